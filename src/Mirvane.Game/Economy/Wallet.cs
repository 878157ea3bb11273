using Mirvane.Engine;
using Mirvane.Game.Audio;
using Mirvane.Game.Content;
using Mirvane.Game.Services;

namespace Mirvane.Game.Economy;

/// <summary>
/// The one owner of the diamond balance and of what a finished run books. It alone credits and
/// debits diamonds: each change is stored at once, reported as currency income unless its type is
/// NONE, sounded (buy for a spend, coins for a gain of 5 or more) and announced through
/// <see cref="Changed"/>, which the top bars listen to only to animate it. A booking that writes
/// several values (a run, a purchase and what it unlocks) is one transaction of the preferences:
/// a crash in the middle leaves the old state or the new one, never half.
/// </summary>
internal sealed class Wallet
{
    readonly ProgressStore progress;
    readonly GameAnalytics analytics;
    readonly SoundEffects? sounds;

    public Wallet(ProgressStore progress, GameAnalytics analytics, SoundEffects? sounds)
    {
        this.progress = progress;
        this.analytics = analytics;
        this.sounds = sounds;
    }

    /// <summary>Raised after every stored change of the balance.</summary>
    public event Action<DiamondChange>? Changed;

    /// <summary>Diamonds the player has.</summary>
    public int Balance => progress.GetDiamonds();

    /// <summary>True when the balance covers <paramref name="price"/> (exactly the price is enough).</summary>
    public bool CanAfford(int price) => price <= Balance;

    /// <summary>Diamonds missing for <paramref name="price"/>; 0 when the balance covers it.</summary>
    public int Shortfall(int price) => Math.Max(0, price - Balance);

    /// <summary>Adds <paramref name="amount"/> (0 or more) earned as <paramref name="income"/>.</summary>
    public void Credit(int amount, IncomeType income)
    {
        if (amount < 0) throw new ArgumentOutOfRangeException(nameof(amount), amount, "a credit is 0 or more; spend with TrySpend");
        progress.StoreDiamonds(Balance + amount);
        Announce(new DiamondChange(amount, Balance, income, null));
    }

    /// <summary>
    /// Credits <paramref name="amount"/> as <paramref name="income"/> together with what the credit
    /// pays for (<paramref name="alsoStore"/>: a gift marked claimed, a reward marked taken): both are
    /// stored in one transaction, so a crash leaves them paid-and-claimed or neither; announced after.
    /// </summary>
    public void CreditWith(int amount, IncomeType income, Action alsoStore)
    {
        if (amount < 0) throw new ArgumentOutOfRangeException(nameof(amount), amount, "a credit is 0 or more");
        using (var booking = progress.BeginBooking())
        {
            if (amount > 0) progress.StoreDiamonds(Balance + amount);
            alsoStore();
            booking.Commit();
        }
        if (amount > 0) Announce(new DiamondChange(amount, Balance, income, null));
    }

    /// <summary>Takes <paramref name="price"/> for <paramref name="purchase"/>; false, and nothing moves, when the balance does not cover it.</summary>
    public bool TrySpend(int price, BuyType purchase)
    {
        if (price < 0) throw new ArgumentOutOfRangeException(nameof(price), price, "a price is 0 or more");
        if (!CanAfford(price)) return false;
        progress.StoreDiamonds(Balance - price);
        Announce(new DiamondChange(-price, Balance, IncomeType.NONE, purchase));
        return true;
    }

    /// <summary>
    /// Buys the song <paramref name="songId"/> for <paramref name="price"/> diamonds: the debit and the
    /// unlock are stored together. False, and nothing changes, when the balance does not cover it.
    /// </summary>
    public bool TryBuySong(string songId, int price)
    {
        if (!CanAfford(price)) return false;
        using (var booking = progress.BeginBooking())
        {
            progress.StoreDiamonds(Balance - price);
            progress.SetOpenSong(songId, true);
            booking.Commit();
        }
        Announce(new DiamondChange(-price, Balance, IncomeType.NONE, BuyType.SONG));
        return true;
    }

    /// <summary>
    /// Buys the ball <paramref name="ballId"/> for <paramref name="price"/> diamonds: the debit, the
    /// ownership and the choice of the ball are stored together, then the ball achievements are
    /// asked to look. False, and nothing changes, when the balance does not cover it.
    /// </summary>
    public bool TryBuyBall(int ballId, int price)
    {
        if (!CanAfford(price)) return false;
        using (var booking = progress.BeginBooking())
        {
            progress.StoreDiamonds(Balance - price);
            progress.SetOpenBall(ballId, false);
            progress.SetSelectedBall(ballId);
            booking.Commit();
        }
        Announce(new DiamondChange(-price, Balance, IncomeType.NONE, BuyType.BALL));
        Check("UNLOCK_BALL_5", "UNLOCK_BALL_10", "UNLOCK_BALL_ALL");
        return true;
    }

    /// <summary>
    /// Buys the theme <paramref name="themeId"/> for <paramref name="price"/> diamonds: the debit, the
    /// ownership and the choice of the theme are stored together, then the theme achievements are
    /// asked to look. False, and nothing changes, when the balance does not cover it.
    /// </summary>
    public bool TryBuyTheme(int themeId, int price)
    {
        if (!CanAfford(price)) return false;
        using (var booking = progress.BeginBooking())
        {
            progress.StoreDiamonds(Balance - price);
            progress.SetOpenTheme(themeId, false);
            progress.SetSelectedTheme(themeId);
            booking.Commit();
        }
        // Themes have no kind of their own among the bought things reported to analytics.
        Announce(new DiamondChange(-price, Balance, IncomeType.NONE, null));
        Check("UNLOCK_THEME_2", "UNLOCK_THEME_ALL");
        return true;
    }

    /// <summary>
    /// Credits a store receipt once: in one transaction the receipt is marked credited, its
    /// diamonds are added (income IAP) and <paramref name="alsoStore"/> writes what else the
    /// purchase brings (the no-ads flag). False, and nothing moves, when the receipt was credited
    /// already, cannot be read, or the store failed (logged).
    /// </summary>
    public bool CreditReceipt(in Receipt receipt, Action? alsoStore = null)
    {
        var state = progress.GetReceipt(receipt.TransactionId, out _);
        if (state == ReceiptState.Credited)
        {
            Log.Info($"[Store] transaction {receipt.TransactionId} ({receipt.ProductId}): credited already, nothing more");
            return false;
        }
        if (state == ReceiptState.Damaged) return false;
        int balanceBefore = Balance;
        try
        {
            using var booking = progress.BeginBooking();
            progress.MarkReceiptCredited(receipt);
            if (receipt.Diamonds > 0) progress.StoreDiamonds(balanceBefore + receipt.Diamonds);
            alsoStore?.Invoke();
            booking.Commit();
        }
        catch (Exception e)
        {
            Log.Error($"[Store] crediting transaction {receipt.TransactionId} ({receipt.ProductId}) failed, nothing of it was stored: {e.Message}");
            return false;
        }
        Log.Info($"[Store] transaction {receipt.TransactionId} ({receipt.ProductId}): credited" + (receipt.Diamonds > 0 ? $" {receipt.Diamonds} diamonds" : ""));
        if (receipt.Diamonds > 0) Announce(new DiamondChange(receipt.Diamonds, Balance, IncomeType.IAP, null));
        return true;
    }

    /// <summary>
    /// Books a finished run in one transaction: the diamonds collected (income COLLECT_DIAMOND),
    /// the star bonus of each star the song never had, the ad-free doubling of both, a strictly
    /// better score with its stars, and the achievement counters ("revive" when the run used
    /// continues, else "retry" after a replay; "perfect_count" when the streak beats it). Then
    /// asks the achievements to look at what changed. The pickups are announced at once; the
    /// star bonuses and the doubling are stored now but announced by the result as each star
    /// lands (<see cref="AnnounceBooked"/>), so a crash while the stars land loses none of them.
    /// When the store fails, nothing is booked, the failure is logged and the booking says so.
    /// </summary>
    public RunBooking BookRun(in RunOutcome run)
    {
        string id = run.SongId;
        int oldBest = progress.GetBestScore(id);
        int oldStars = progress.GetBestStars(id);
        bool better = run.Score > oldBest;
        bool revived = run.Continues >= 1;
        bool retried = !revived && run.Replayed;
        bool record = progress.PerfectRecord < run.LongestStreak;
        int credit = Math.Max(0, run.Diamonds);
        int newStars = Math.Max(0, Math.Min(run.Stars, 3) - oldStars);
        int starBonus = Math.Max(0, run.StarBonus);
        int doubling = run.DoubleForNoAds ? credit + newStars * starBonus : 0;
        int total = credit + newStars * starBonus + doubling;
        int balanceBefore = Balance;
        try
        {
            using var booking = progress.BeginBooking();
            if (total > 0) progress.StoreDiamonds(balanceBefore + total);
            if (better)
            {
                progress.SetBestScore(run.Score, id);
                progress.SetBestStars(run.Stars, id);
            }
            if (revived) progress.AddRevives(run.Continues);
            else if (retried) progress.AddRetry();
            if (record) progress.SetPerfectRecord(run.LongestStreak);
            booking.Commit();
        }
        catch (Exception e)
        {
            Log.Error($"[Wallet] booking the run of '{id}' failed, nothing of it was stored: {e.Message}");
            return new RunBooking(false, oldBest, oldStars, oldBest, false, 0, 0, 0, 0, balanceBefore);
        }
        if (credit > 0) Announce(new DiamondChange(credit, balanceBefore + credit, IncomeType.COLLECT_DIAMOND, null));
        if (better) Check("SCORE_100", "SCORE_250", "SCORE_500", "SCORE_1000", "STARS_1", "STARS_10", "STARS_ALL");
        if (revived) Check("REVIVE_20", "REVIVE_50");
        else if (retried) Check("RETRY_50", "RETRY_100");
        if (record) Check("PERFECT_10");
        return new RunBooking(true, oldBest, oldStars, better ? run.Score : oldBest, better, credit, newStars, starBonus, doubling, balanceBefore + credit);
    }

    /// <summary>
    /// Tells of a credit that a booking already stored (a star bonus as its star lands, the
    /// ad-free doubling): reported, sounded and shown as any credit, but not stored again.
    /// </summary>
    public void AnnounceBooked(int amount, IncomeType income)
    {
        if (amount < 0) throw new ArgumentOutOfRangeException(nameof(amount), amount, "a credit is 0 or more");
        Announce(new DiamondChange(amount, Balance, income, null));
    }

    void Check(params string[] rules)
    {
        foreach (var rule in rules) progress.CheckAchievement(rule);
    }

    void Announce(in DiamondChange change)
    {
        if (change.Income != IncomeType.NONE) analytics.Currency_Income(change.Income, change.Amount);
        if (change.Amount < 0) sounds?.PlayBuy();
        else if (change.Amount >= 5) sounds?.PlayCoins();
        Changed?.Invoke(change);
    }
}

/// <summary>One stored change of the balance: <paramref name="Amount"/> (negative for a spend) and the balance after it.</summary>
/// <param name="Purchase">What a spend bought; null for a credit (and for a theme, which has no kind of its own).</param>
internal readonly record struct DiamondChange(int Amount, int Balance, IncomeType Income, BuyType? Purchase);

/// <summary>What a finished run hands the wallet to book.</summary>
/// <param name="SongId">The song's id (its path).</param>
/// <param name="Stars">The run's stars, 0..3 (stored only with a better score).</param>
/// <param name="Diamonds">Diamonds picked up in the run.</param>
/// <param name="Continues">Continues used in the run.</param>
/// <param name="Replayed">The run was replayed from the result screen at least once in this level.</param>
/// <param name="LongestStreak">The run's longest Perfect streak.</param>
/// <param name="StarBonus">Diamonds for each star the song never had (the tuning's StarBonus).</param>
/// <param name="DoubleForNoAds">The player bought the ad-free game: the run's diamonds (pickups and star bonuses) are credited twice.</param>
internal readonly record struct RunOutcome(string SongId, int Score, int Stars, int Diamonds, int Continues, bool Replayed, int LongestStreak,
    int StarBonus = 0, bool DoubleForNoAds = false);

/// <summary>What a booking stored.</summary>
/// <param name="Stored">False when the store failed and nothing was booked.</param>
/// <param name="OldBest">The song's best score before the run.</param>
/// <param name="OldStars">The song's best stars before the run.</param>
/// <param name="Best">The song's best score after the run.</param>
/// <param name="NewBest">The run set a strictly better score.</param>
/// <param name="Credited">Diamonds credited for the pickups.</param>
/// <param name="NewStars">Stars the song never had: each one's bonus is stored, to be announced as it lands.</param>
/// <param name="StarBonus">The bonus of each new star.</param>
/// <param name="Doubling">The ad-free doubling stored with them (0 without it).</param>
/// <param name="BalanceAfterPickups">The balance with the pickups in, before the bonuses (what the result's offer reads).</param>
internal readonly record struct RunBooking(bool Stored, int OldBest, int OldStars, int Best, bool NewBest, int Credited,
    int NewStars, int StarBonus, int Doubling, int BalanceAfterPickups);
