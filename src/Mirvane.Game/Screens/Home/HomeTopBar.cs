using System.Globalization;
using Mirvane.Engine;
using Mirvane.Game.Economy;
using Mirvane.Game.Services;

namespace Mirvane.Game.Screens.Home;

/// <summary>
/// The home screen's top bar with the diamond balance. It listens to the wallet and only animates
/// its changes: a "+N" / "-N" mark, then the shown number counts over a few frames.
/// </summary>
internal sealed class HomeTopBar : Behaviour
{
    public GameServices Game { get; set; } = null!;
    public Text? diamondText { get; private set; }
    /// <summary>The "+N" / "-N" mark that pops up beside the balance.</summary>
    public Text? diamondPlusText { get; private set; }
    /// <summary>The balance group; hidden by <see cref="ToggleDiamond"/>.</summary>
    public GameObject? diamondContainer { get; private set; }

    int shown;
    int updateAmount, updateAmountFrame, updateSign = 1;
    float countAt = -1f;
    Action<DiamondChange>? onWalletChanged;

    /// <summary>The balance on show (it trails the stored one while it counts).</summary>
    public int ShownDiamonds => shown;

    /// <summary>The bar's parts, handed by its builder before it starts.</summary>
    public void Configure(Text balance, Text plusMark, GameObject balanceGroup)
    {
        diamondText = balance;
        diamondPlusText = plusMark;
        diamondContainer = balanceGroup;
    }

    protected override void Start()
    {
        shown = Game.Wallet.Balance;
        Draw();
        diamondPlusText?.GameObject.SetActive(false);
        onWalletChanged = ShowChange;
        Game.Wallet.Changed += onWalletChanged;
    }

    protected override void OnDestroy()
    {
        if (onWalletChanged != null) Game.Wallet.Changed -= onWalletChanged;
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
        else if (shown != Game.Wallet.Balance)
        {
            // Whatever came between, the bar ends on the stored balance.
            shown = Game.Wallet.Balance;
            Draw();
        }
    }

    public void ToggleDiamond(bool enable) => diamondContainer?.SetActive(enable);

    /// <summary>A change the wallet stored: a "+N" / "-N" mark shows for 0.4 s, then the number counts to the new balance.</summary>
    void ShowChange(DiamondChange c)
    {
        int change = c.Amount;
        if (diamondPlusText != null && diamondContainer is { ActiveInHierarchy: true })
        {
            diamondPlusText.Value = (change < 0 ? "-" : "+") + Math.Abs(change).ToString(CultureInfo.InvariantCulture);
            diamondPlusText.GameObject.SetActive(true);
            countAt = Time.Now + 0.4f;
        }
        updateSign = change < 0 ? -1 : 1;
        updateAmount += Math.Abs(change);
        updateAmountFrame = Math.Max(1, 4 * (int)(Time.DeltaTime * updateAmount));
    }

    void Draw()
    {
        if (diamondText != null) diamondText.Value = shown.ToString("N0", CultureInfo.InvariantCulture);
    }
}
