using Mirvane.Engine;

namespace Mirvane.Game.Screens.Shell;

/// <summary>Turns its object round the screen's axis (a record spinning), on real time.</summary>
internal sealed class SpinForever : Behaviour
{
    /// <summary>Degrees per second; negative turns clockwise.</summary>
    public float degreesPerSecond = -24f;

    protected override void Update()
    {
        var e = Transform.LocalEulerAngles;
        Transform.LocalEulerAngles = e with { Z = (e.Z + degreesPerSecond * Time.UnscaledDeltaTime) % 360f };
    }
}
