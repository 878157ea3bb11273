using Mirvane.Engine;

namespace Mirvane.Game.Level;

/// <summary>Sizes particle buffers before play, so that bursts in play allocate nothing.</summary>
internal static class ParticleWarmup
{
    /// <summary>
    /// Grows a system's particle buffer now to what it will hold at most in play (its bursts,
    /// plus twice what its rate keeps alive), so that a burst during play does not grow it.
    /// Leaves no particle behind.
    /// </summary>
    public static void Reserve(ParticleSystem ps)
    {
        int bursts = 0;
        foreach (var b in ps.Emission.Bursts) bursts += b.count;
        float alive = MathF.Max(ps.Emission.RateOverTime, 50f) * ps.Main.StartLifetime * 2f;
        int peak = Math.Min(ps.Main.MaxParticles, bursts + (int)MathF.Ceiling(alive) + 16);
        if (peak <= 16) return;
        bool wasPlaying = ps.IsPlaying;
        ps.Emit(peak);
        ps.Clear(false);
        if (!wasPlaying) ps.Stop(false, true);
    }

    /// <summary><see cref="Reserve"/> for every particle system in the world.</summary>
    public static void ReserveAll()
    {
        var objects = World.Current.AllObjects;
        for (int i = 0; i < objects.Count; i++)
        {
            var list = objects[i].GetComponents<ParticleSystem>();
            foreach (var ps in list) Reserve(ps);
        }
    }
}
