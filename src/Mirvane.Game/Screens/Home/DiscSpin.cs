using System.Numerics;
using Mirvane.Engine;

namespace Mirvane.Game.Screens.Home;

/// <summary>Turns a disc picture while its song plays (a row's preview disc, the current song's disc).</summary>
internal sealed class DiscSpin : Behaviour
{
    /// <summary>Degrees per second, clockwise.</summary>
    public float speed = 90f;

    public bool IsPlaying { get; private set; }

    public void Play() => IsPlaying = true;

    /// <summary>Stops the turn; <paramref name="rewind"/> puts the disc back upright.</summary>
    public void Stop(bool rewind = false)
    {
        IsPlaying = false;
        if (rewind) Transform.LocalEulerAngles = Vector3.Zero;
    }

    protected override void Update()
    {
        if (!IsPlaying) return;
        var e = Transform.LocalEulerAngles;
        Transform.LocalEulerAngles = e with { Z = (e.Z - speed * Time.UnscaledDeltaTime) % 360f };
    }
}
