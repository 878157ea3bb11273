using Mirvane.Engine;

namespace Mirvane.Game.Screens.Home;

/// <summary>Turns a loading ring for as long as it is shown.</summary>
internal sealed class Spinner : Behaviour
{
    /// <summary>Degrees per second, clockwise.</summary>
    public float speed = 300f;

    protected override void Update()
    {
        var e = Transform.LocalEulerAngles;
        Transform.LocalEulerAngles = e with { Z = (e.Z - speed * Time.UnscaledDeltaTime) % 360f };
    }
}
