using Mirvane.Engine;

namespace Mirvane.Game.Level;

/// <summary>A streak-label burst that removes itself 6 s after it appears.</summary>
internal sealed class StreakBurst : Behaviour
{
    protected override void OnEnable() => GameObject.Destroy(GameObject, 6f);
}
