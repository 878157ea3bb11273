/*
 * Tests the wallet against real preferences on disk, without a home screen or level. The
 * constructor starts the game and records achievement checks and diamond changes, and the fixture
 * keeps the analytics events, so a test can compare what was stored with what was announced. Seed
 * puts a known state in place, then a booking, purchase or spend is made. The failure and restart
 * tests also reopen the preferences, to tell what is on disk from what is in memory.
 */
using Mirvane.Tests;
using Microsoft.Data.Sqlite;
using Mirvane.Engine;
using Mirvane.Game.Content;
using Mirvane.Game.Economy;
using Mirvane.Game.Services;
using Mirvane.Game.Tests.Content;
using Xunit;

namespace Mirvane.Game.Tests.Economy;

/// <summary>The wallet books runs and moves diamonds with no scene at all: only the game's root.</summary>
public sealed class WalletTests : IDisposable
{
    readonly GameFixture fx = new();
    /// <summary>
    /// Holds the names of the achievement rules asked about, in order; the run test compares the
    /// order as well.
    /// </summary>
    readonly List<string> checks = new();
    readonly List<DiamondChange> changes = new();

    GameServices Game => fx.Game;
    Wallet Wallet => fx.Game.Wallet;

    public WalletTests()
    {
        // The game has to be started before its progress and wallet can be subscribed to.
        fx.Start();
        Game.Progress.AchievementCheck += checks.Add;
        Wallet.Changed += changes.Add;
    }

    public void Dispose()
    {
        // The preferences are closed and the pooled SQLite connections dropped before the fixture
        // goes, because a pooled connection keeps the database file open.
        Prefs.Close();
        SqliteConnection.ClearAllPools();
        fx.Dispose();
    }

    (string Source, string Value)[] Incomes()
        => fx.Events.Where(e => e.Name == "currency_income").Select(e => (e["item_source"]!.ToString()!, e["item_value"]!.ToString()!)).ToArray();

    /// <summary>
    /// Writes the state straight to the progress and preferences. This raises neither a diamond
    /// change nor an achievement check, so the recorded lists are still empty when the tested call
    /// begins.
    /// </summary>
    void Seed(int balance, int best, int stars, int revive = 0, int retry = 0, int perfect = 0)
    {
        Game.Progress.StoreDiamonds(balance);
        Game.Progress.SetBestScore(best, "song.mp3");
        Game.Progress.SetBestStars(stars, "song.mp3");
        Prefs.SetInt("revive", revive);
        Prefs.SetInt("retry", retry);
        Prefs.SetInt("perfect_count", perfect);
    }

    /// <summary>
    /// Every case starts from 20 diamonds, best 30, 1 star, 3 revives, 5 retries and a streak of
    /// 10. With 3 stars and a bonus of 10, two stars are new: 20 + 7 + 2 * 10 = 47. The ad-free
    /// game adds the 27 earned once more, which gives 74. Equal scores and equal streaks are not
    /// records.
    /// </summary>
    public static TheoryData<string, int[], int[], string[]> Runs => new()
    {
        // case, the run (score, stars, diamonds, continues, replayed, longest streak, star bonus, ad-free), stored after (diamonds, best, stars, revive, retry, perfect_count), achievement rules asked about
        { "a better run with pickups", new[] { 40, 2, 7, 0, 0, 12, 0, 0 }, new[] { 27, 40, 2, 3, 5, 12 },
            new[] { "SCORE_100", "SCORE_250", "SCORE_500", "SCORE_1000", "STARS_1", "STARS_10", "STARS_ALL", "PERFECT_10" } },
        { "an equal score stores no stars", new[] { 30, 3, 0, 0, 0, 4, 0, 0 }, new[] { 20, 30, 1, 3, 5, 10 }, Array.Empty<string>() },
        { "continues are counted, a replay then is not", new[] { 10, 0, 1, 2, 1, 2, 0, 0 }, new[] { 21, 30, 1, 5, 5, 10 },
            new[] { "REVIVE_20", "REVIVE_50" } },
        { "a result after a replay counts a retry", new[] { 10, 0, 0, 0, 1, 2, 0, 0 }, new[] { 20, 30, 1, 3, 6, 10 },
            new[] { "RETRY_50", "RETRY_100" } },
        { "each star the song never had adds its bonus", new[] { 40, 3, 7, 0, 0, 12, 10, 0 }, new[] { 47, 40, 3, 3, 5, 12 },
            new[] { "SCORE_100", "SCORE_250", "SCORE_500", "SCORE_1000", "STARS_1", "STARS_10", "STARS_ALL", "PERFECT_10" } },
        { "the ad-free game doubles pickups and bonuses", new[] { 40, 3, 7, 0, 0, 12, 10, 1 }, new[] { 74, 40, 3, 3, 5, 12 },
            new[] { "SCORE_100", "SCORE_250", "SCORE_500", "SCORE_1000", "STARS_1", "STARS_10", "STARS_ALL", "PERFECT_10" } },
        { "an equal streak is no record", new[] { 5, 0, 0, 0, 0, 10, 0, 0 }, new[] { 20, 30, 1, 3, 5, 10 }, Array.Empty<string>() },
    };

    [Theory]
    [MemberData(nameof(Runs))]
    public void A_run_is_booked_without_a_scene(string name, int[] outcome, int[] stored, string[] rules)
    {
        // The table holds only integers, so the replayed and ad-free flags are written as 0 or 1
        // and turned into booleans here.
        var run = new RunOutcome("song.mp3", outcome[0], outcome[1], outcome[2], outcome[3], outcome[4] == 1, outcome[5], outcome[6], outcome[7] == 1);
        Seed(balance: 20, best: 30, stars: 1, revive: 3, retry: 5, perfect: 10);
        var booking = Wallet.BookRun(run);

        Assert.True(booking.Stored, name);
        // The booking reports the best score and stars from before the run, though the stored ones
        // may have changed by now.
        Assert.Equal((30, 1), (booking.OldBest, booking.OldStars));
        Assert.Equal(stored, new[] { Wallet.Balance, Game.Progress.GetBestScore("song.mp3"), Game.Progress.GetBestStars("song.mp3"),
            Prefs.GetInt("revive"), Prefs.GetInt("retry"), Prefs.GetInt("perfect_count") });
        Assert.Equal(run.Score > 30, booking.NewBest);
        Assert.Equal(Math.Max(30, run.Score), booking.Best);
        Assert.Equal(rules, checks);
        // The pickups are income of their own kind, told at once; the star bonuses and the doubling wait for the result to tell them.
        Assert.Equal(run.Diamonds > 0 ? new[] { ("COLLECT_DIAMOND", run.Diamonds.ToString()) } : Array.Empty<(string, string)>(), Incomes());
        // The one change announced carries the balance after the pickups alone. In the 74 case
        // that is 27, so a listener does not see the final balance in it.
        Assert.Equal(run.Diamonds > 0 ? new[] { new DiamondChange(run.Diamonds, 20 + run.Diamonds, IncomeType.COLLECT_DIAMOND, null) } : Array.Empty<DiamondChange>(), changes);
        Assert.Equal(20 + run.Diamonds, booking.BalanceAfterPickups);
        // What remains after the old balance and the pickups must be the star bonuses plus the
        // doubling: 74 - 20 - 7 = 47, made of 2 * 10 and 27.
        Assert.Equal(stored[0] - 20 - run.Diamonds, booking.NewStars * booking.StarBonus + booking.Doubling);
    }

    // Regression: the result wrote the balance, the best score, the stars and the counters one by one, so a crash between them left half a run.
    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(4)]
    [InlineData(5)]
    public void A_failure_in_the_middle_of_a_booking_leaves_the_old_balance_and_best_score_on_disk(int failAt)
    {
        var file = Prefs.Open(fx.DataFolder);
        Seed(balance: 20, best: 30, stars: 1, revive: 3, retry: 5, perfect: 10);
        // Swapped in after Seed, so the old state reaches the real store and the failure falls
        // inside the booking.
        Prefs.Store = new FailingStore(file, failAt);
        using (var log = new LogLines())
        {
            // This run would change five stored values: diamonds, best score, stars, revives and
            // the streak. It is no replay, so the retry count is not touched and is left out of
            // the check below.
            var booking = Wallet.BookRun(new RunOutcome("song.mp3", 40, 3, 7, 1, false, 12, StarBonus: 10, DoubleForNoAds: true));
            Assert.False(booking.Stored);
            // A failed booking must report zero for everything earned, or the result screen would
            // show diamonds that were not stored.
            Assert.Equal((0, 0, 0), (booking.NewStars, booking.Doubling, booking.Credited));
            Assert.False(booking.NewBest);
            Assert.Contains(log.Lines, l => l.Contains("[Wallet] booking the run of 'song.mp3' failed, nothing of it was stored"));
        }
        // The real store is put back before reading, so the values compared are the ones it holds.
        Prefs.Store = file;
        void AssertOld()
        {
            Assert.Equal(new[] { 20, 30, 1, 3, 10 }, new[] { Wallet.Balance, Game.Progress.GetBestScore("song.mp3"), Game.Progress.GetBestStars("song.mp3"),
                Prefs.GetInt("revive"), Prefs.GetInt("perfect_count") });
        }
        AssertOld();
        // Nothing may be announced for a run that was not stored: no change, no income event and
        // no achievement check.
        Assert.Empty(changes);
        Assert.Empty(Incomes());
        Assert.Empty(checks);
        // The first check reads the open preferences; closing and opening them again repeats it on
        // what was written to disk.
        Prefs.Close();
        Prefs.Open(fx.DataFolder);
        AssertOld();
    }

    [Fact]
    public void A_booking_that_went_through_is_all_on_disk_after_a_restart()
    {
        Prefs.Open(fx.DataFolder);
        // The counters are seeded with 0, so one continue gives revive 1 and the streak of 12
        // becomes the record.
        Seed(balance: 20, best: 30, stars: 1);
        Assert.True(Wallet.BookRun(new RunOutcome("song.mp3", 40, 2, 7, 1, false, 12)).Stored);
        Prefs.Close();
        Prefs.Open(fx.DataFolder);
        Assert.Equal(new[] { 27, 40, 2, 1, 12 }, new[] { Wallet.Balance, Game.Progress.GetBestScore("song.mp3"), Game.Progress.GetBestStars("song.mp3"),
            Prefs.GetInt("revive"), Prefs.GetInt("perfect_count") });
    }

    [Theory]
    [InlineData(40, 40, true)]     // exactly the price
    [InlineData(39, 40, false)]    // one short
    [InlineData(0, 0, true)]       // a free song with nothing in the wallet
    public void A_song_is_bought_with_exactly_its_price_and_the_debit_and_unlock_are_stored_together(int balance, int price, bool bought)
    {
        // The song is listed as locked, so an OPEN type afterwards can come only from the stored
        // unlock.
        fx.Catalogue(new[] { new Song("lock.mp3", "Locked", 120f, 0.5f, price, "LOCK", 1) });
        Game.Progress.StoreDiamonds(balance);
        Assert.Equal(bought, Wallet.CanAfford(price));
        // The shortfall is 0 when the price is covered, and otherwise what is missing: 40 - 39 =
        // 1.
        Assert.Equal(bought ? 0 : price - balance, Wallet.Shortfall(price));

        Assert.Equal(bought, Wallet.TryBuySong("lock.mp3", price));

        Assert.Equal(bought ? balance - price : balance, Wallet.Balance);
        Assert.Equal(bought ? SongType.OPEN : SongType.LOCK, Game.Progress.GetSongType("lock.mp3", "LOCK"));
        // A free song is still announced as a purchase, with an amount of 0. A refused one
        // announces nothing.
        Assert.Equal(bought ? new[] { new DiamondChange(-price, balance - price, IncomeType.NONE, BuyType.SONG) } : Array.Empty<DiamondChange>(), changes);
        Assert.Empty(Incomes());   // a spend is no income
        Assert.Equal(bought ? 1 : 0, fx.Events.Count(e => e.Name == "item_buy"));
    }

    [Fact]
    public void A_spend_the_balance_does_not_cover_moves_nothing_and_a_covered_one_goes_to_zero()
    {
        Game.Progress.StoreDiamonds(30);
        // One diamond too many refuses the whole spend; the wallet does not take what is there.
        Assert.False(Wallet.TrySpend(31, BuyType.CONTINUE));
        Assert.Equal(30, Wallet.Balance);
        Assert.Empty(changes);
        Assert.True(Wallet.TrySpend(30, BuyType.CONTINUE));
        Assert.Equal(0, Wallet.Balance);
        Assert.Equal(new DiamondChange(-30, 0, IncomeType.NONE, BuyType.CONTINUE), Assert.Single(changes));
        // Negative amounts are refused with an exception, so a credit cannot be used to take
        // diamonds nor a spend to add them.
        Assert.Throws<ArgumentOutOfRangeException>(() => Wallet.Credit(-1, IncomeType.VIDEO));
        Assert.Throws<ArgumentOutOfRangeException>(() => Wallet.TrySpend(-1, BuyType.SONG));
    }

    /// <summary>
    /// Collects log messages only between its creation and its disposal, so it must be wrapped
    /// tightly around the call being tested.
    /// </summary>
    sealed class LogLines : IDisposable
    {
        public readonly List<string> Lines = new();
        /// <summary>
        /// Kept in a field because the event can only drop the same delegate that was added; a
        /// second lambda would not match.
        /// </summary>
        readonly Action<LogEntry> onLog;
        public LogLines()
        {
            // The lock guards the list in case messages are written from more than one thread.
            onLog = e => { lock (Lines) Lines.Add(e.Message); };
            Log.Written += onLog;
        }
        public void Dispose() => Log.Written -= onLog;
    }
}
