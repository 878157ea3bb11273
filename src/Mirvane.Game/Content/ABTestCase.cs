namespace Mirvane.Game;

/// <summary>Which A/B case this build forces; <see cref="Auto"/> draws one per player.</summary>
public enum ABTestCase
{
    Auto = 0,
    A = 1,
    B = 2,
    C = 3,
}
