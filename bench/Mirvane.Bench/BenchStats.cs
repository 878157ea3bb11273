using System.Globalization;

namespace Mirvane.Bench;

/// <summary>The few figures the commands print of their samples.</summary>
static class BenchStats
{
    public static double Mean(IReadOnlyList<double> v) => v.Count == 0 ? 0 : v.Average();

    /// <summary>The sample at rank q·n of the sorted samples (0 when there are none).</summary>
    public static double Percentile(IReadOnlyList<double> v, double q)
    {
        if (v.Count == 0) return 0;
        var sorted = v.ToArray();
        Array.Sort(sorted);
        return sorted[Math.Min(sorted.Length - 1, (int)(q * sorted.Length))];
    }

    /// <summary>The middle sample, or the mean of the two middle ones (NaN when there are none).</summary>
    public static double Median(IReadOnlyList<double> v)
    {
        if (v.Count == 0) return double.NaN;
        var s = v.OrderBy(x => x).ToList();
        return s.Count % 2 == 1 ? s[s.Count / 2] : (s[s.Count / 2 - 1] + s[s.Count / 2]) / 2;
    }

    /// <summary>Seconds as milliseconds with <paramref name="decimals"/> decimals.</summary>
    public static string Ms(double seconds, int decimals = 2)
        => (seconds * 1000).ToString("0." + new string('0', decimals), CultureInfo.InvariantCulture);
}
