namespace Mirvane.Game.Screens.Level;

/// <summary>The streak label's mode; the label shows the member's name.</summary>
internal enum StreakMode
{
    NONE = 0,
    PERFECT = 1,
    GOOD = 2,
    MISS = 3,
}

/// <summary>What one landing (or a miss) does to the fire effect round the ball.</summary>
internal enum FireChange { Keep, Show, Hide }

/// <summary>What the top bar shows after one landing or a miss.</summary>
internal readonly record struct StreakLook(StreakMode Shown, int Combo, StreakMode Burst, FireChange Fire, bool Line);

/// <summary>
/// The rules of the streak label ("PERFECT", "GOOD", "MISS" with a combo count): PERFECT by
/// default, GOOD after a miss or a passed diamond until the combo count exceeds
/// <see cref="LimitGood"/>, and the ball's fire on every tenth combo in PERFECT.
/// </summary>
internal sealed class StreakLabel
{
    /// <summary>Mode of the next landing.</summary>
    public StreakMode Mode { get; private set; } = StreakMode.PERFECT;
    /// <summary>Landings counted since the last miss (the combo count).</summary>
    public int Combo { get; private set; }
    /// <summary>Combo count up to which the label stays GOOD; 10 when the bar starts.</summary>
    public int LimitGood { get; private set; } = 10;

    /// <summary>A fresh run: PERFECT, no combo (the GOOD limit stays).</summary>
    public void Prepare()
    {
        Mode = StreakMode.PERFECT;
        Combo = 0;
    }

    /// <summary>A diamond was passed by: GOOD for the next seven landings.</summary>
    public void GoodForSeven()
    {
        LimitGood = Combo + 7;
        Mode = StreakMode.GOOD;
    }

    /// <summary>One landing, or the miss that ends a run.</summary>
    public StreakLook Land(bool isMiss)
    {
        Combo += 1;
        var burst = Mode is StreakMode.PERFECT or StreakMode.GOOD ? Mode : StreakMode.NONE;
        bool line = Mode == StreakMode.PERFECT;
        StreakMode shown;
        if (isMiss)
        {
            shown = StreakMode.MISS;
            Mode = StreakMode.GOOD;
            Combo = 0;
            // A miss gets no burst of its own.
            burst = StreakMode.NONE;
            line = false;
        }
        else
        {
            shown = Mode;
            if (Mode == StreakMode.GOOD && Combo > LimitGood) Mode = StreakMode.PERFECT;
        }
        var fire = Mode != StreakMode.PERFECT ? FireChange.Hide : Combo % 10 == 0 ? FireChange.Show : FireChange.Keep;
        return new StreakLook(shown, Combo, burst, fire, line);
    }
}
