namespace Mirvane.Engine.Audio;

/// <summary>
/// The smoothing of the heard position between device reports: a stopwatch that runs at the
/// output rate and is pulled a tenth of the way toward the output's own figure each 1/60 s, so
/// report jitter never shows; when the two are further apart than a couple of frames (a stall,
/// an underrun, a hitch) it takes the output's figure. Once the output delivers it never runs
/// backwards (a seek moves a source's position, not this clock); it never runs ahead of what was mixed.
/// </summary>
internal static class HeardClock
{
    const double Pull = 0.1;

    /// <summary>The smoothed output frame heard now.</summary>
    /// <param name="previous">Smoothed frame of the last update.</param>
    /// <param name="reported">The output's estimate for now.</param>
    /// <param name="settled">The output delivered at the last update too. Until then nothing is heard (or the
    /// first sound is): the clock is the output's figure as it stands, back too if the device settled
    /// there, so the first sound starts from the truth instead of a clock that ran ahead.</param>
    /// <param name="wallSeconds">Real seconds since the last update.</param>
    /// <param name="frameSeconds">The game frame's length (the snap threshold is two of them).</param>
    public static double Follow(double previous, double reported, bool settled, double wallSeconds, double frameSeconds, int rate, long rendered)
    {
        if (!settled) return Math.Clamp(reported, 0, rendered);
        double predicted = previous + Math.Max(0, wallSeconds) * rate;
        double error = reported - predicted;
        double snap = 2 * Math.Clamp(frameSeconds, 1 / 240.0, 0.05) * rate;
        // A tenth per 1/60 s of real time, so a slow frame rate follows as fast as a quick one.
        double pull = 1 - Math.Pow(1 - Pull, Math.Clamp(wallSeconds, 0, 0.25) * 60);
        double next = Math.Abs(error) > snap ? reported : predicted + error * pull;
        return Math.Min(Math.Max(next, previous), rendered);
    }
}
