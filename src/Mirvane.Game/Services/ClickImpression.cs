namespace Mirvane.Game.Services;

/// <summary>What happened to an ad or offer; the name is part of the event name ("rad_click").</summary>
internal enum ClickImpression
{
    click = 0,
    impression = 1,
    finish = 2,
}
