using System.Globalization;
using Mirvane.Engine;
using Mirvane.Game.Services;

namespace Mirvane.Game.Screens.Home;

/// <summary>
/// The home screen's top bar with the diamond balance. Every diamond change on the home screen
/// goes through <see cref="UpdateDiamond"/>: it reports the income, plays the sound, stores the
/// change at once and counts the shown number up or down over a few frames.
/// </summary>
internal sealed class HomeTopBar : Behaviour, IDiamondBar
{
    public GameServices Game { get; set; } = null!;
    public Text? diamondText;
    /// <summary>The "+N" / "-N" mark that pops up beside the balance.</summary>
    public Text? diamondPlusText;
    /// <summary>The balance group; hidden by <see cref="ToggleDiamond"/>.</summary>
    public GameObject? diamondContainer;

    int shown;
    int updateAmount, updateAmountFrame, updateSign = 1;
    float countAt = -1f;

    /// <summary>The balance on show (it trails the stored one while it counts).</summary>
    public int ShownDiamonds => shown;

    protected override void Start()
    {
        shown = Game.Progress.GetDiamonds();
        Draw();
        diamondPlusText?.GameObject.SetActive(false);
    }

    protected override void Update()
    {
        if (countAt >= 0f)
        {
            if (Time.Now < countAt) return;
            countAt = -1f;
            diamondPlusText?.GameObject.SetActive(false);
        }
        if (updateAmount > 0)
        {
            int step = Math.Min(updateAmountFrame, updateAmount);
            updateAmount -= step;
            shown += step * updateSign;
            Draw();
        }
        else if (shown != Game.Progress.GetDiamonds())
        {
            // The balance changed elsewhere (a reward of another screen): show it as it is.
            shown = Game.Progress.GetDiamonds();
            Draw();
        }
    }

    public void ToggleDiamond(bool enable) => diamondContainer?.SetActive(enable);

    /// <summary>
    /// Adds <paramref name="change"/> diamonds (negative to spend) and reports it unless the type
    /// is NONE. The balance is stored at once; on screen a "+N" / "-N" mark shows for 0.4 s, then
    /// the number counts to the new balance.
    /// </summary>
    public void UpdateDiamond(int change, IncomeType type)
    {
        if (type != IncomeType.NONE) Game.Analytics.Currency_Income(type, change);
        if (change < 0) Game.Sounds.PlayBuy();
        else if (change >= 5) Game.Sounds.PlayCoins();
        if (diamondPlusText != null && diamondContainer is { ActiveInHierarchy: true })
        {
            diamondPlusText.Value = (change < 0 ? "-" : "+") + Math.Abs(change).ToString(CultureInfo.InvariantCulture);
            diamondPlusText.GameObject.SetActive(true);
            countAt = Time.Now + 0.4f;
        }
        updateSign = change < 0 ? -1 : 1;
        updateAmount += Math.Abs(change);
        updateAmountFrame = Math.Max(1, 4 * (int)(Time.DeltaTime * updateAmount));
        Game.Progress.IncreaseDiamonds(change);
    }

    void Draw()
    {
        if (diamondText != null) diamondText.Value = shown.ToString("N0", CultureInfo.InvariantCulture);
    }
}
