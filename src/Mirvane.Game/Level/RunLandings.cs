namespace Mirvane.Game.Level;

/// <summary>
/// Where each landing of the run came down, for the result's chart and the HUD's landing meter:
/// the ball's offset from the tile's centre, whether it was Perfect, and where the misses fell.
/// Everything is preallocated, so a landing costs no allocation in play. A run longer than
/// <see cref="Capacity"/> landings is kept at half the resolution each time it fills (two
/// neighbours become one entry holding the wider offset), so the whole run always fits.
/// </summary>
internal sealed class RunLandings
{
    /// <summary>Entries kept before neighbours are merged.</summary>
    public const int Capacity = 4096;
    /// <summary>Misses kept (a run has one plus its continues).</summary>
    public const int MaxMisses = 16;
    /// <summary>Landings the HUD's meter remembers.</summary>
    public const int RecentCount = 12;

    readonly float[] offsets = new float[Capacity];
    readonly bool[] perfects = new bool[Capacity];
    readonly int[] misses = new int[MaxMisses];
    readonly float[] recent = new float[RecentCount];
    readonly bool[] recentPerfect = new bool[RecentCount];
    int entries;
    // Landings one entry stands for (1, then 2, 4... after merges), and how many the last one holds.
    int span = 1;
    int lastFill;
    int recentNext, recentCount;
    int streakStart, streakLength;

    /// <summary>Landings of the run (continues included).</summary>
    public int Count { get; private set; }
    public int MissCount { get; private set; }
    /// <summary>The widest half tile width seen (world units): how far off a landing could still be.</summary>
    public float MaxHalfWidth { get; private set; }
    /// <summary>The widest offset either way (world units).</summary>
    public float MaxOffset { get; private set; }
    /// <summary>First landing (0-based) and length of the longest run of Perfect landings.</summary>
    public int LongestStreakStart { get; private set; }
    public int LongestStreakLength { get; private set; }
    /// <summary>Entries kept; each stands for <see cref="LandingsPerEntry"/> landings (the last for fewer).</summary>
    public int Entries => entries;
    public int LandingsPerEntry => span;
    /// <summary>Bumped at every change, so a view redraws only when there is something new.</summary>
    public int Version { get; private set; }

    /// <summary>A fresh run: nothing landed yet.</summary>
    public void Reset()
    {
        entries = 0;
        span = 1;
        lastFill = 0;
        recentNext = recentCount = 0;
        streakStart = streakLength = 0;
        Count = MissCount = 0;
        MaxHalfWidth = MaxOffset = 0f;
        LongestStreakStart = LongestStreakLength = 0;
        Version++;
    }

    /// <summary>One judged landing: <paramref name="offset"/> is ball x less tile x, <paramref name="halfWidth"/> half the tile's width.</summary>
    public void Add(float offset, bool perfect, float halfWidth)
    {
        if (!float.IsFinite(offset)) offset = 0f;
        if (float.IsFinite(halfWidth) && halfWidth > MaxHalfWidth) MaxHalfWidth = halfWidth;
        if (MathF.Abs(offset) > MaxOffset) MaxOffset = MathF.Abs(offset);
        if (entries == Capacity && lastFill == span) Halve();
        if (entries == 0 || lastFill == span)
        {
            offsets[entries] = offset;
            perfects[entries] = perfect;
            entries++;
            lastFill = 1;
        }
        else
        {
            int last = entries - 1;
            if (MathF.Abs(offset) > MathF.Abs(offsets[last])) offsets[last] = offset;
            perfects[last] &= perfect;
            lastFill++;
        }
        recent[recentNext] = offset;
        recentPerfect[recentNext] = perfect;
        recentNext = (recentNext + 1) % RecentCount;
        if (recentCount < RecentCount) recentCount++;
        if (perfect)
        {
            if (streakLength == 0) streakStart = Count;
            streakLength++;
            if (streakLength > LongestStreakLength)
            {
                LongestStreakLength = streakLength;
                LongestStreakStart = streakStart;
            }
        }
        else streakLength = 0;
        Count++;
        Version++;
    }

    /// <summary>The ball missed after the landings so far (said once per miss, however often it is reported).</summary>
    public void AddMiss()
    {
        streakLength = 0;
        if (MissCount > 0 && misses[MissCount - 1] == Count) return;
        if (MissCount == MaxMisses) return;
        misses[MissCount++] = Count;
        Version++;
    }

    /// <summary>The <paramref name="index"/>th entry: its offset (the widest of its landings) and whether all its landings were Perfect.</summary>
    public (float Offset, bool Perfect) Entry(int index) => (offsets[index], perfects[index]);

    /// <summary>Landings before the <paramref name="index"/>th miss.</summary>
    public int MissAt(int index) => misses[index];

    /// <summary>Landings the meter can show (up to <see cref="RecentCount"/>).</summary>
    public int RecentLandings => recentCount;

    /// <summary>The <paramref name="back"/>th landing from the last (0 = the last one).</summary>
    public (float Offset, bool Perfect) Recent(int back)
    {
        int i = ((recentNext - 1 - back) % RecentCount + RecentCount) % RecentCount;
        return (recent[i], recentPerfect[i]);
    }

    // Two neighbours become one: the run keeps its whole length at half the resolution.
    void Halve()
    {
        int half = entries / 2;
        for (int i = 0; i < half; i++)
        {
            float a = offsets[2 * i], b = offsets[2 * i + 1];
            offsets[i] = MathF.Abs(b) > MathF.Abs(a) ? b : a;
            perfects[i] = perfects[2 * i] && perfects[2 * i + 1];
        }
        entries = half;
        span *= 2;
        lastFill = span;
    }
}
