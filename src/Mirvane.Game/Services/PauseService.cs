using Mirvane.Engine;

namespace Mirvane.Game.Services;

/// <summary>Why the game stands still; each reason is held and released by its own owner.</summary>
internal enum PauseReason
{
    /// <summary>The level's pause panel (Escape, P or its button).</summary>
    PlayerPause,
    /// <summary>The tutorial run stops while the finger is lifted in the air.</summary>
    Tutorial,
    /// <summary>A full-screen ad covers the game.</summary>
    FullScreenAd,
    /// <summary>The window lost the focus during a run.</summary>
    FocusLost,
}

/// <summary>
/// The one writer of the world's time scale. Game time stands still while any reason is held
/// and runs at normal speed when the last one is released, so two owners never undo each
/// other's pause (an ad ending over the pause panel leaves the level paused).
/// </summary>
internal sealed class PauseService
{
    readonly FrameClock clock;
    readonly bool[] held = new bool[Enum.GetValues<PauseReason>().Length];

    public PauseService(FrameClock clock) => this.clock = clock;

    /// <summary>Some reason holds the game.</summary>
    public bool IsPaused => Array.IndexOf(held, true) >= 0;

    public bool IsHeld(PauseReason reason) => held[(int)reason];

    /// <summary>Holds the game still for <paramref name="reason"/> (holding it twice is holding it once).</summary>
    public void Hold(PauseReason reason)
    {
        held[(int)reason] = true;
        Apply();
    }

    /// <summary>Ends <paramref name="reason"/>'s hold; the game runs again when no other reason holds it.</summary>
    public void Release(PauseReason reason)
    {
        held[(int)reason] = false;
        Apply();
    }

    /// <summary>The reasons held now, in declaration order (for logs and tests).</summary>
    public IReadOnlyList<PauseReason> Held
    {
        get
        {
            var list = new List<PauseReason>();
            for (int i = 0; i < held.Length; i++)
                if (held[i]) list.Add((PauseReason)i);
            return list;
        }
    }

    void Apply() => clock.TimeScale = IsPaused ? 0f : 1f;
}
