namespace Mirvane.Game.Content;

// The diamonds the next GETDIAMOND video pays, and how they grow after each one.
internal partial class AppSettings
{
    /// <summary>The largest video bonus; one more step starts again at the tuning's DiamondsVideoBonus.</summary>
    public const int MaxDiamondsVideoBonus = 40;

    /// <summary>What the next diamond video pays: the bonus, or the tuning's before the first one set it.</summary>
    public int CurrentDiamondsVideoBonus(int tuningBonus) => diamondsVideoBonus > 0 ? diamondsVideoBonus : tuningBonus;

    /// <summary>
    /// Grows the video bonus after a paid video: a bonus of 0 first becomes <paramref name="tuningBonus"/>;
    /// then it goes up by 5, or back to <paramref name="tuningBonus"/> when that would pass 40.
    /// Returns the bonus before and after.
    /// </summary>
    public (int From, int To) GrowDiamondsVideoBonus(int tuningBonus)
    {
        int from = diamondsVideoBonus;
        int bonus = from == 0 ? tuningBonus : from;
        int next = bonus + 5;
        diamondsVideoBonus = next > MaxDiamondsVideoBonus ? tuningBonus : next;
        return (from, diamondsVideoBonus);
    }
}
