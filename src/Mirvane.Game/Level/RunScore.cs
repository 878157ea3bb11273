namespace Mirvane.Game.Level;

/// <summary>
/// The numbers of one run, and their only writer: fed by the ball's judged landings and the
/// diamond pickups, read by the overlay, the result and the booking. A plain object of the run
/// (<see cref="LevelRun.Score"/>), so a table of landings can be scored without a scene.
/// </summary>
internal sealed class RunScore
{
    /// <summary>Tiles landed on in this run (the score).</summary>
    public int Points { get; private set; }
    /// <summary>Perfect streak: above 0 centre landings in a row, below 0 off-centre ones.</summary>
    public int Streak { get; private set; }
    /// <summary>The longest Perfect streak of the run.</summary>
    public int LongestStreak { get; private set; }
    /// <summary>Landings of the run, and how many of them were Perfect (continues included).</summary>
    public int Landings { get; private set; }
    public int PerfectLandings { get; private set; }
    /// <summary>Diamonds picked up in the run.</summary>
    public int Diamonds { get; private set; }

    /// <summary>Share of Perfect landings in whole percent (halves to even); null before the first landing.</summary>
    public int? AccuracyPercent => Landings > 0 ? (int)MathF.Round(100f * PerfectLandings / Landings) : null;

    /// <summary>A fresh run: everything back to 0.</summary>
    public void Reset()
    {
        Points = Streak = LongestStreak = Landings = PerfectLandings = Diamonds = 0;
    }

    /// <summary>The streak starts again (at every start of play, a continue's too).</summary>
    public void ResetStreak() => Streak = 0;

    /// <summary>Starts the streak at <paramref name="streak"/> (a test seeds it to reach a rule quickly).</summary>
    internal void SetStreak(int streak) => Streak = streak;

    /// <summary>The streak after one landing (Perfect or not).</summary>
    public static int NextStreak(int streak, bool perfect)
        => perfect ? (streak < 0 ? 1 : streak + 1) : (streak <= 0 ? streak - 1 : -1);

    /// <summary>
    /// One landing that counted: a point, the streak moved on. The <paramref name="badTrigger"/>th
    /// off-centre landing in a row shrinks the tiles and starts the streak again from 0.
    /// </summary>
    public Judgement Land(bool perfect, int badTrigger)
    {
        Points++;
        Landings++;
        if (perfect) PerfectLandings++;
        int judged = NextStreak(Streak, perfect);
        if (judged > LongestStreak) LongestStreak = judged;
        bool shrink = judged == -badTrigger;
        Streak = shrink ? 0 : judged;
        return new Judgement(judged, shrink);
    }

    public void PickDiamond() => Diamonds++;
}

/// <summary>What one landing did to the run's streak.</summary>
/// <param name="Streak">The streak the landing made (before a shrink starts it again).</param>
/// <param name="Shrinks">The landing completed a run of off-centre landings: the tiles shrink.</param>
internal readonly record struct Judgement(int Streak, bool Shrinks);
