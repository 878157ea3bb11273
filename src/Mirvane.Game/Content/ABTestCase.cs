namespace Mirvane.Game.Content;

/// <summary>Which A/B case this build forces; <see cref="Auto"/> draws one per player.</summary>
internal enum ABTestCase
{
    Auto = 0,
    A = 1,
    B = 2,
    C = 3,
}
