using System.Globalization;
using Mirvane.Engine;
using Mirvane.Game.Content;
using Mirvane.Game.Economy;
using Mirvane.Game.Screens.Home;
using Mirvane.Game.Tests.Content;
using Mirvane.Game.Tests.Screens.Home;
using Xunit;

namespace Mirvane.Game.Tests.Economy;

public class DailyGiftTests
{
    static readonly Song[] Songs = { GameFixture.Song("a.mp3", "OPEN") };
    const int Start = 100;

    /// <summary>A home screen after the intro, with <paramref name="stored"/> written before it starts.</summary>
    static HomeWorld Home(Action<HomeWorld>? stored = null, DateTime? now = null, TimeZoneInfo? zone = null) => new(Songs, diamonds: Start, before: w =>
    {
        if (zone != null) w.Fixture.Clock.Zone = zone;
        if (now != null) w.Fixture.Clock.Now = now.Value;
        w.Game.Settings.SetIntroOff();
        stored?.Invoke(w);
    });

    static DailyGift? Popup(HomeWorld w) => w.Game.Screens.Find<DailyGift>();

    /// <summary>Lets the popup land, then taps its claim button.</summary>
    static void TapClaim(HomeWorld w)
    {
        w.Host.RunSeconds(0.4);
        var popup = Popup(w) ?? throw new InvalidOperationException("no daily gift open");
        w.Tap(popup.claimBtn!);
        w.Host.RunSeconds(0.4);
    }

    /// <summary>The next start of the game, <paramref name="days"/> later at <paramref name="hour"/>.</summary>
    static void NextStart(HomeWorld w, int days, int hour = 12)
    {
        w.Fixture.Clock.Now = w.Fixture.Clock.Now.Date.AddDays(days).AddHours(hour);
        w.Host.LoadScene(HomeScene.Name);
        w.Host.Step();
    }

    [Theory]
    // number last claimed (null: none stored), days since that claim, the day offered (−1 none)
    [InlineData(null, 0, 0)]       // first start
    [InlineData(0, 1, 1)]          // the next day
    [InlineData(3, 1, 4)]          // the ball day
    [InlineData(4, 1, 0)]          // after the fifth day, day 0 again
    [InlineData(1, 2, 0)]          // a missed day restarts
    [InlineData(2, 30, 0)]
    [InlineData(2, 0, -1)]         // claimed today
    [InlineData(2, -1, -1)]        // a clock set back before the last claim
    [InlineData(-2, 1, 0)]         // after a reset
    public void The_day_offered_follows_the_days_since_the_last_claim(int? number, int daysAgo, int expected)
    {
        using var w = Home(w =>
        {
            if (number is { } n) w.Game.Settings.SetDailyGift(n, w.Fixture.Clock.Now.AddDays(-daysAgo).AddHours(-1));
        });
        Assert.Equal(expected, Popup(w)?.activedDay ?? -1);
        Assert.Equal(expected >= 0, Popup(w) != null);
        if (expected >= 0) Assert.True(Popup(w)!.claimBtn!.ActiveSelf);
    }

    [Fact]
    public void Five_consecutive_days_pay_each_day_then_day_0_comes_again()
    {
        using var w = Home();
        int[] pays = DailyGiftRules.DefaultDayDiamonds;
        for (int day = 0; day < 4; day++)
        {
            Assert.Equal(day, Popup(w)!.activedDay);
            int before = w.Game.Wallet.Balance;
            TapClaim(w);
            Assert.Equal(before + pays[day], w.Game.Wallet.Balance);
            Assert.Null(Popup(w));
            Assert.Equal(day, w.Game.Settings.GetDailyGiftNumber());
            // A second start the same day offers nothing.
            NextStart(w, 0, 20);
            Assert.Null(Popup(w));
            NextStart(w, 1);
        }
        Assert.Equal(4, Popup(w)!.activedDay);
        TapClaim(w);
        Assert.True(Popup(w)!.LastPayout.Ball > 0, "the fifth day gives a ball");
        Assert.True(w.Game.Progress.IsOpenBall(Popup(w)!.LastPayout.Ball));
        Assert.True(Popup(w)!.closeBtn!.ActiveSelf);
        Assert.False(Popup(w)!.claimBtn!.ActiveSelf);
        NextStart(w, 1);
        Assert.Equal(0, Popup(w)!.activedDay);
        Assert.Contains(w.Fixture.Events, e => e.Name == "DailyReward_5");
    }

    [Fact]
    public void The_ball_day_with_every_ball_owned_pays_150_diamonds()
    {
        using var w = Home(w =>
        {
            for (int id = 1; id < w.Game.Progress.ballGradient.Length; id++) w.Game.Progress.SetOpenBall(id, false);
            w.Game.Settings.SetDailyGift(3, w.Fixture.Clock.Now.AddDays(-1));
        });
        Assert.True(w.Game.Progress.ballGradient.Length > 1);
        Assert.Equal(4, Popup(w)!.activedDay);
        TapClaim(w);
        Assert.Equal(Start + DailyGiftRules.AllBallsOwnedDiamonds, w.Game.Wallet.Balance);
        Assert.Equal(-1, Popup(w)!.LastPayout.Ball);
    }

    [Fact]
    public void A_claim_stored_for_today_is_never_paid_again_even_from_a_second_popup()
    {
        using var w = Home();
        var first = Popup(w)!;
        // The gift button opens no second copy; the one open is claimed, then a late second claim is refused.
        w.Host.RunSeconds(0.4);
        w.Home.ShowDailyGift();
        Assert.Single(w.Game.Screens.Popups.OfType<DailyGift>());
        TapClaim(w);
        Assert.Equal(Start + 10, w.Game.Wallet.Balance);
        var payout = DailyGiftRules.Claim(w.Game, 1, DailyGiftRules.DefaultDayDiamonds);
        Assert.False(payout.Paid);
        Assert.Equal(Start + 10, w.Game.Wallet.Balance);
        // Set back a day, the stored claim is in the future: nothing either.
        w.Fixture.Clock.Now = w.Fixture.Clock.Now.AddDays(-1);
        Assert.Equal(-1, DailyGiftRules.GetActiveDay(w.Game.Settings));
        Assert.False(DailyGiftRules.Claim(w.Game, 0, DailyGiftRules.DefaultDayDiamonds).Paid);
        Assert.Equal(Start + 10, w.Game.Wallet.Balance);
        Assert.Equal(0, w.Game.Settings.GetDailyGiftNumber());
    }

    [Fact]
    public void While_nothing_can_be_claimed_the_countdown_runs_to_midnight_and_midnight_offers_the_next_day()
    {
        using var w = Home(w => w.Game.Settings.SetDailyGift(0, w.Fixture.Clock.Now), now: new DateTime(2026, 3, 1, 23, 59, 57));
        Assert.Null(Popup(w));
        w.Tap(w.Find("Column/TopBar/DailyGiftButton"));
        w.Host.RunSeconds(0.4);
        var popup = Popup(w)!;
        Assert.False(popup.claimBtn!.ActiveSelf);
        Assert.Equal("00 : 00 : 02", popup.countDownText!.Value);
        w.Fixture.Clock.Now = w.Fixture.Clock.Now.AddSeconds(1);
        w.Host.Step();
        Assert.Equal("00 : 00 : 01", popup.countDownText.Value);
        w.Fixture.Clock.Now = w.Fixture.Clock.Now.AddSeconds(3);
        w.Host.Step();
        Assert.Equal(1, popup.activedDay);
        Assert.True(popup.claimBtn.ActiveSelf);
        TapClaim(w);
        Assert.Equal(Start + 15, w.Game.Wallet.Balance);
    }

    [Fact]
    public void A_day_shown_before_midnight_and_claimed_after_it_pays_once_and_counts_for_the_new_day()
    {
        using var w = Home(w => w.Game.Settings.SetDailyGift(0, w.Fixture.Clock.Now.AddDays(-1)), now: new DateTime(2026, 3, 1, 23, 59, 50));
        Assert.Equal(1, Popup(w)!.activedDay);
        w.Fixture.Clock.Now = new DateTime(2026, 3, 2, 0, 0, 5);
        TapClaim(w);
        Assert.Equal(Start + 15, w.Game.Wallet.Balance);
        NextStart(w, 0, 18);
        Assert.Null(Popup(w));
        NextStart(w, 1);
        Assert.Equal(2, Popup(w)!.activedDay);
    }

    static TimeZoneInfo CentralEurope()
    {
        var rule = TimeZoneInfo.AdjustmentRule.CreateAdjustmentRule(DateTime.MinValue.Date, DateTime.MaxValue.Date, TimeSpan.FromHours(1),
            TimeZoneInfo.TransitionTime.CreateFloatingDateRule(new DateTime(1, 1, 1, 2, 0, 0), 3, 5, DayOfWeek.Sunday),
            TimeZoneInfo.TransitionTime.CreateFloatingDateRule(new DateTime(1, 1, 1, 3, 0, 0), 10, 5, DayOfWeek.Sunday));
        return TimeZoneInfo.CreateCustomTimeZone("Test/Central", TimeSpan.FromHours(1), "Test", "Test", "Test summer", new[] { rule });
    }

    [Theory]
    // Last claim and now, local wall clock around the 2026 changes (29 March, 25 October); the day offered.
    [InlineData("2026-03-28 23:30", "2026-03-29 23:10", 1)]  // a 23-hour day is still one day
    [InlineData("2026-03-29 00:10", "2026-03-29 23:50", -1)]
    [InlineData("2026-10-24 23:30", "2026-10-25 23:50", 1)]  // a 25-hour day too
    [InlineData("2026-10-25 00:10", "2026-10-25 23:55", -1)]
    [InlineData("2026-10-25 02:30", "2026-10-25 02:10", -1)]  // the hour passed twice: later, same day
    public void Daylight_saving_changes_neither_skip_nor_repeat_a_day(string claimed, string now, int expected)
    {
        var at = DateTime.ParseExact(now, "yyyy-MM-dd HH:mm", CultureInfo.InvariantCulture);
        var last = DateTime.ParseExact(claimed, "yyyy-MM-dd HH:mm", CultureInfo.InvariantCulture);
        var zone = CentralEurope();
        using var w = Home(w => w.Game.Settings.SetDailyGift(1, last), now: at, zone: zone);
        Assert.Equal(expected == 1 ? 2 : -1, Popup(w)?.activedDay ?? -1);
    }

    /// <summary>A region whose dates put the day first ("01.03.2026 12:00:00"); the game runs without culture data, so it is made here.</summary>
    static CultureInfo DayFirst()
    {
        var c = (CultureInfo)CultureInfo.InvariantCulture.Clone();
        c.DateTimeFormat.ShortDatePattern = "dd.MM.yyyy";
        c.DateTimeFormat.DateSeparator = ".";
        c.DateTimeFormat.LongTimePattern = "HH:mm:ss";
        return c;
    }

    [Fact]
    public void Gift_dates_are_written_in_one_form_whatever_the_culture_and_old_default_format_text_still_reads()
    {
        var culture = CultureInfo.CurrentCulture;
        try
        {
            using var w = Home(w =>
            {
                CultureInfo.CurrentCulture = DayFirst();
                // Stored by an older version in this machine's default format, day first: "03.02.2026", 26 days ago.
                Prefs.SetString("dailygift_date", w.Fixture.Clock.Now.AddDays(-26).ToString(CultureInfo.CurrentCulture));
                Prefs.SetInt("dailygift_number", 1);
            });
            // Read right, a missed day: day 0 (unread it would be day 2; read month first, a date to come and nothing).
            Assert.Equal(0, Popup(w)!.activedDay);
            TapClaim(w);
            var text = Prefs.GetString("dailygift_date", "");
            Assert.Equal("2026-03-01T12:00:00+00:00", text);
            CultureInfo.CurrentCulture = CultureInfo.InvariantCulture;
            Assert.Equal(new DateTime(2026, 3, 1, 12, 0, 0), w.Game.Settings.DailyGiftDate().DateTime);
        }
        finally { CultureInfo.CurrentCulture = culture; }
    }

    [Theory]
    [InlineData("not a date")]
    [InlineData("2026-13-45T99:00:00+00:00")]
    public void An_unreadable_gift_date_counts_as_missing_with_one_log_line(string stored)
    {
        using var w = Home(w =>
        {
            Prefs.SetString("dailygift_date", stored);
            Prefs.SetInt("dailygift_number", 2);
        });
        // Missing reads as yesterday: the day after the one stored.
        Assert.Equal(3, Popup(w)!.activedDay);
        DailyGiftRules.GetActiveDay(w.Game.Settings);
        lock (w.LogLines) Assert.Single(w.LogLines, l => l.Message.Contains("cannot be read") && l.Message.Contains("dailygift_date"));
    }
}

/// <summary>The daily gift claimed by a real child process that is killed with SIGKILL while it stores the claim.</summary>
public class DailyGiftKillTests : IDisposable
{
    readonly string dir = Path.Combine(Path.GetTempPath(), "mirvane-gift-kill-" + Guid.NewGuid().ToString("N"));

    public DailyGiftKillTests() => Directory.CreateDirectory(dir);

    public void Dispose()
    {
        Prefs.Close();
        try { Directory.Delete(dir, true); } catch (IOException) { }
    }

    [Theory]
    // Writes handed to the store before the kill (−1: killed after the commit); whether the claim is then stored.
    [InlineData(1, false)]
    [InlineData(2, false)]
    [InlineData(-1, true)]
    public async Task A_claim_killed_while_it_is_stored_is_either_claimed_and_paid_or_neither(int stop, bool claimed)
    {
        string probe = Path.Combine(AppContext.BaseDirectory, "Mirvane.GameProbe.dll");
        Assert.True(File.Exists(probe), "probe not built beside the tests: " + probe);
        var psi = new System.Diagnostics.ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in new[] { probe, dir, "--daily-claim", stop.ToString(CultureInfo.InvariantCulture), GameFixture.NoRemote }) psi.ArgumentList.Add(a);
        using var child = System.Diagnostics.Process.Start(psi)!;
        try
        {
            string? line = await child.StandardOutput.ReadLineAsync().WaitAsync(TimeSpan.FromSeconds(60));
            Assert.Equal(claimed ? "written 0 25" : "inside", line);
            Assert.False(child.HasExited);
        }
        finally
        {
            child.Kill(); // SIGKILL: no flush, no quit handlers
            await child.WaitForExitAsync();
        }
        Assert.Equal(137, child.ExitCode);

        Prefs.Open(dir);
        int diamonds = Prefs.GetInt("diamonds", ProgressStore.DefaultDiamonds);
        int number = Prefs.GetInt("dailygift_number", -1);
        Assert.Equal(claimed ? (25, 0) : (ProgressStore.DefaultDiamonds, -1), (diamonds, number));
        Assert.Equal(claimed, Prefs.GetString("dailygift_date", "").Length > 0);
    }
}
