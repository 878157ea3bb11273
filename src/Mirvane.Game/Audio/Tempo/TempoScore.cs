namespace Mirvane.Game.Audio.Tempo;

/// <summary>How a found grid relates to a song's true tempo.</summary>
internal enum TempoRelation { Same, Double, Half, Other }

/// <summary>
/// A found beat grid measured against a song's true beat times: the tempo's relation, the share
/// of the grid's lines (from its first beat to the song's last) on a true beat — on a half-beat
/// too for a doubled tempo — and where the grid starts, in true beats from the music's first.
/// </summary>
internal readonly record struct TempoScore(TempoRelation Relation, double TempoError, double LinesOnBeats, double StartInBeats, double FirstBeatError)
{
    /// <summary>A line counts as on a beat within this many seconds.</summary>
    public const double Tolerance = 0.035;

    /// <summary>Hops a minute a player can follow.</summary>
    public const double PlayableMin = 70, PlayableMax = 190;

    public bool TempoPlayable(double found) => Relation == TempoRelation.Same
        || (Relation is TempoRelation.Double or TempoRelation.Half && found >= PlayableMin && found <= PlayableMax);

    /// <summary>The goal: a playable tempo, 90 % of the lines on beats, and a start within two beats of the music's.</summary>
    public bool Playable(double found) => TempoPlayable(found) && LinesOnBeats >= 0.9 && Math.Abs(StartInBeats) <= 2;

    /// <param name="beats">The true beat times, in seconds, ascending.</param>
    /// <param name="trueTempo">The song's tempo in beats per minute (the mean, for a drifting one).</param>
    public static TempoScore Of(TempoEstimate found, IReadOnlyList<double> beats, double trueTempo)
    {
        double ratio = found.Tempo / trueTempo;
        var relation = Math.Abs(ratio - 1) <= 0.04 ? TempoRelation.Same
            : Math.Abs(ratio / 2 - 1) <= 0.04 ? TempoRelation.Double
            : Math.Abs(ratio * 2 - 1) <= 0.04 ? TempoRelation.Half
            : TempoRelation.Other;
        double error = relation switch
        {
            TempoRelation.Double => ratio / 2 - 1,
            TempoRelation.Half => ratio * 2 - 1,
            _ => ratio - 1,
        };
        // For a doubled grid the half-beats are targets as well.
        var targets = new List<double>(beats);
        if (relation == TempoRelation.Double)
            for (int i = 0; i + 1 < beats.Count; i++) targets.Add((beats[i] + beats[i + 1]) / 2);
        targets.Sort();
        double last = beats[^1], step = 60 / found.Tempo;
        int lines = 0, on = 0;
        for (double t = found.FirstBeat; t <= last + Tolerance; t += step)
        {
            lines++;
            if (Distance(targets, t) <= Tolerance) on++;
        }
        double beat = 60 / trueTempo;
        double start = (found.FirstBeat - beats[0]) / beat;
        return new TempoScore(relation, error, lines > 0 ? on / (double)lines : 0, start, SignedDistance(beats, found.FirstBeat));
    }

    static double Distance(List<double> sorted, double t) => Math.Abs(SignedDistanceList(sorted, t));

    static double SignedDistance(IReadOnlyList<double> sorted, double t) => SignedDistanceList(sorted, t);

    static double SignedDistanceList(IReadOnlyList<double> sorted, double t)
    {
        int lo = 0, hi = sorted.Count - 1;
        while (lo < hi)
        {
            int mid = (lo + hi) / 2;
            if (sorted[mid] < t) lo = mid + 1; else hi = mid;
        }
        double best = t - sorted[lo];
        if (lo > 0 && Math.Abs(t - sorted[lo - 1]) < Math.Abs(best)) best = t - sorted[lo - 1];
        return best;
    }
}
