namespace Mirvane.Game.Tests.Songs;

/// <summary>Checks decoded audio against a constant beat grid startTime + k · 60 / bpm.</summary>
public static class BeatGrid
{
    /// <summary>How far from the grid the onset may sit (decoder and block resolution).</summary>
    public const double ToleranceSeconds = 0.005;
    /// <summary>Search radius: the strongest rise this close to a beat must be the beat's own.</summary>
    public const double SearchSeconds = 0.03;
    /// <summary>Minimum rise in dB for an onset; sustained pads and off-grid noise stay well under it.</summary>
    public const double MinStrengthDb = 3.0;

    /// <summary>Every beat from the first up to endTime whose onset is missing or misplaced, as readable lines.</summary>
    public static List<string> MissingBeats(BeatOnsets onsets, double bpm, double startTime, double endTime)
    {
        var problems = new List<string>();
        var spb = 60.0 / bpm;
        for (var k = 0; startTime + k * spb <= endTime; k++)
        {
            var t = startTime + k * spb;
            var (at, strength) = onsets.Strongest(t, SearchSeconds);
            if (strength < MinStrengthDb || Math.Abs(at - t) > ToleranceSeconds)
                problems.Add($"beat {k} at {t:0.000}s: strongest rise {strength:0.0} dB at {(at - t) * 1000:+0.0;-0.0} ms");
        }
        return problems;
    }

    /// <summary>Strength of the first beat and of the strongest rise one beat before it (0 when that lies before the file).</summary>
    public static (double first, double beatBefore) FirstBeat(BeatOnsets onsets, double bpm, double startTime)
    {
        var spb = 60.0 / bpm;
        var first = onsets.Strongest(startTime, ToleranceSeconds).strength;
        var before = startTime - spb >= SearchSeconds ? onsets.Strongest(startTime - spb, SearchSeconds).strength : 0;
        return (first, before);
    }
}
