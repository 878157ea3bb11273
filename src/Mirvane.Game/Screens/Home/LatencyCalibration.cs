namespace Mirvane.Game.Screens.Home;

/// <summary>
/// The arithmetic of the audio-offset calibration: taps against a steady click track, each taken
/// as its distance to the nearest click; the offset is their median and the spread a robust
/// standard deviation (1.4826 × the median absolute deviation), so a few stray taps do not
/// move either. The result counts only after <see cref="RequiredTaps"/> taps with a spread under
/// <see cref="MaxSpread"/>.
/// </summary>
internal sealed class LatencyCalibration
{
    /// <summary>Taps needed before a result is given.</summary>
    public const int RequiredTaps = 24;
    /// <summary>Largest spread, in seconds, that a result may have to be taken.</summary>
    public const float MaxSpread = 0.030f;

    readonly List<double> offsets = new();

    /// <param name="beat">Seconds between clicks.</param>
    public LatencyCalibration(double beat)
    {
        if (!(beat > 0.0) || double.IsInfinity(beat)) throw new ArgumentOutOfRangeException(nameof(beat));
        Beat = beat;
    }

    /// <summary>Seconds between clicks.</summary>
    public double Beat { get; }

    public int Count => offsets.Count;

    public IReadOnlyList<double> Offsets => offsets;

    public bool IsComplete => offsets.Count >= RequiredTaps;

    /// <summary>Median distance of the taps to their clicks, in seconds (positive: the player taps after the click plays).</summary>
    public double Median => MedianOf(offsets);

    /// <summary>Robust standard deviation of the taps around the median, in seconds.</summary>
    public double Spread
    {
        get
        {
            if (offsets.Count < 2) return double.PositiveInfinity;
            double m = Median;
            var deviations = new List<double>(offsets.Count);
            foreach (var o in offsets) deviations.Add(Math.Abs(o - m));
            return 1.4826 * MedianOf(deviations);
        }
    }

    /// <summary>Enough taps, close enough together, for the median to be taken as the offset.</summary>
    public bool IsSteady => IsComplete && Spread < MaxSpread;

    /// <summary>
    /// Adds a tap at <paramref name="clickTrackTime"/> seconds of the click track (its heard
    /// position, as the level reads the music); clicks sound at whole multiples of the beat.
    /// Returns the tap's offset from the nearest click.
    /// </summary>
    public double AddTap(double clickTrackTime)
    {
        double nearest = Math.Round(clickTrackTime / Beat) * Beat;
        double offset = clickTrackTime - nearest;
        offsets.Add(offset);
        return offset;
    }

    public void Clear() => offsets.Clear();

    static double MedianOf(List<double> values)
    {
        if (values.Count == 0) return 0.0;
        var sorted = values.ToArray();
        Array.Sort(sorted);
        int mid = sorted.Length / 2;
        return sorted.Length % 2 == 1 ? sorted[mid] : (sorted[mid - 1] + sorted[mid]) / 2.0;
    }
}
