namespace Mirvane.Game;

/// <summary>What happened to an ad or offer; the name is part of the event name ("rad_click").</summary>
public enum Click_Impression
{
    click = 0,
    impression = 1,
    finish = 2,
}
