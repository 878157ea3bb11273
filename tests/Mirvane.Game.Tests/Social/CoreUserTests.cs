/*
 * Runs a started game against an in-memory preferences store that notes written keys, and checks
 * what the profile, scores, run history and replays leave behind. Most tests act through
 * Game.Progress or User and then read one of three places: the progress getters, the keys in the
 * store, or User.Updates, where the updates built for a signed-in profile collect. The store has
 * to be in place before the fixture starts, and a sign-in needs two steps before its update can be
 * read. The last class plays whole runs in an overlay world, to check what the result screen books
 * and shows.
 */
using System.Globalization;
using Mirvane.Engine;
using Mirvane.Game.Content;
using Mirvane.Game.Services;
using Mirvane.Game.Social;
using Mirvane.Game.Tests.Content;
using Xunit;

namespace Mirvane.Game.Tests.Social;

/// <summary>A preferences store that notes every key written (to see what an operation touched).</summary>
sealed class WatchedPrefs : IPrefsStore
{
    readonly MemoryPrefsStore inner = new();
    /// <summary>
    /// Holds keys that were set, deleted or committed since the last clear, so a key in here may no
    /// longer exist in the store. DeleteAll adds nothing to it.
    /// </summary>
    public readonly HashSet<string> Written = new(StringComparer.Ordinal);
    public bool TryGet(string key, out PrefValue value) => inner.TryGet(key, out value);
    public void Set(string key, PrefValue value) { Written.Add(key); inner.Set(key, value); }
    public bool Delete(string key) { Written.Add(key); return inner.Delete(key); }
    public void DeleteAll() => inner.DeleteAll();
    public int Flushes;
    public void Flush() => Flushes++;
    public void Commit(IEnumerable<PrefWrite> writes)
    {
        // The sequence is walked here and again by the inner store, so callers must pass one that
        // can be enumerated twice.
        foreach (var w in writes) Written.Add(w.Key);
        inner.Commit(writes);
    }
}

public sealed class CoreUserTests : IDisposable
{
    readonly GameFixture fx = new();
    readonly WatchedPrefs prefs = new();

    GameServices Game => fx.Game;
    CoreUser User => fx.Game.User;

    public CoreUserTests()
    {
        // Replaced before Start, so what the game writes while starting already goes to the
        // watched store.
        Prefs.Store = prefs;
        fx.Start();
        // Two open songs and one locked, set after Start so that they replace whatever list the
        // start left. The totals below add up a and b only.
        Game.Catalogue.songList = new Dictionary<string, Song>(StringComparer.Ordinal)
        {
            ["a.mp3"] = new Song("a.mp3", "A", 120, 0.5f, 0, "OPEN", 1),
            ["b.mp3"] = new Song("b.mp3", "B", 120, 0.5f, 0, "OPEN", 1),
            ["c.mp3"] = new Song("c.mp3", "C", 120, 0.5f, 0, "LOCK", 1),
        };
    }

    public void Dispose() => fx.Dispose();

    /// <summary>
    /// Leaves the new profile's rebuild as the last entry in User.Updates, which is why tests can
    /// read it straight after this call.
    /// </summary>
    void SignIn(string name = "Ayu")
    {
        Assert.True(User.CreateLocalProfile(name));
        fx.Host.Step(2); // the profile's scores are rebuilt a frame later
    }

    [Theory]
    // held before (a, b), the report (song, score), then stored (a, b, Total)
    [InlineData(0, 300, "a.mp3", 120, 120, 300, 420)]     // the sum over the catalogue's best scores
    [InlineData(200, 300, "a.mp3", 120, 200, 300, 500)]   // a lower score never lowers a best
    [InlineData(200, 300, "a.mp3", 250, 250, 300, 550)]
    [InlineData(50, 60, "/home/me/own.mp3", 900, 50, 60, 110)] // the player's own song is not in the total
    public void Reporting_a_score_stores_the_best_and_the_total_of_the_catalogue(int a, int b, string song, int score, int bestA, int bestB, int total)
    {
        // The score comes before the song in these calls. In the second row a holds 200, so the
        // reported 120 is ignored and the total becomes 200 + 300 = 500. In the last row the 900
        // belongs to a path outside the catalogue, so the total stays 50 + 60 = 110.
        Game.Progress.SetBestScore(a, "a.mp3");
        Game.Progress.SetBestScore(b, "b.mp3");
        User.ReportScore(score, song);
        Assert.Equal((bestA, bestB, total), (Game.Progress.GetBestScore("a.mp3"), Game.Progress.GetBestScore("b.mp3"), Game.Progress.GetBestScore("Total")));
    }

    [Fact]
    public void Without_a_profile_reporting_changes_only_the_two_best_scores_and_builds_no_update()
    {
        Game.Progress.SetBestScore(300, "b.mp3");
        // Forgets the keys written by the start and the setup, so that only those from ReportScore
        // are compared.
        prefs.Written.Clear();
        User.ReportScore(120, "a.mp3");
        Assert.False(User.IsSignedIn);
        // The set has no order of its own, hence the sort. Ordinal order puts the capital T of
        // Total before the small a.
        Assert.Equal(new[] { "bestscoreTotal", "bestscorea.mp3" }, prefs.Written.Order(StringComparer.Ordinal));
        Assert.Empty(User.Updates);
    }

    [Fact]
    public void A_local_profile_is_made_once_kept_over_a_restart_and_renamed_without_a_new_id()
    {
        // Nothing is left of this name once blanks and control characters are taken off, so no
        // profile is made.
        Assert.False(User.CreateLocalProfile("   \u0001 "));
        Assert.False(User.IsSignedIn);
        SignIn("  Ayu  ");
        string id = User.user!.auId;
        Assert.StartsWith("local-", id);
        Assert.Equal("Ayu", User.user.name);
        // Nobody signs in again after this, so the profile has to come back from what was stored.
        fx.Restart();
        Assert.True(fx.Game.User.IsSignedIn);
        Assert.Equal(id, fx.Game.User.user!.auId);
        // A second call on a signed-in profile renames it. The 60 characters are cut to the limit,
        // and the id must stay, because scores are filed under it.
        Assert.True(fx.Game.User.CreateLocalProfile(new string('x', 60)));
        Assert.Equal(id, fx.Game.User.user!.auId);
        Assert.Equal(AppSettings.MaxProfileName, fx.Game.User.user.name.Length);
    }

    /// <summary>
    /// Fills in a path pattern: paths below the profile use profileKey, while leaderboard paths use
    /// auId.
    /// </summary>
    static string At(UserEntry u, string path) => path.Replace("{key}", u.profileKey).Replace("{id}", u.auId);

    [Fact]
    public void Every_update_path_of_a_signed_in_local_profile_carries_its_value()
    {
        // Set before signing in, so that the rebuild has a score to pick up.
        Game.Progress.SetBestScore(300, "b.mp3");
        SignIn();
        var u = User.user!;
        // The rebuild at sign-in: the open songs with a best score, and the total.
        var profiles = User.Updates.Last();
        Assert.Equal("Ayu", profiles[At(u, "{key}/name")]);
        Assert.Equal(300, profiles[At(u, "/LeaderBoards/b/{id}")]);
        Assert.Equal(300, profiles[At(u, "/LeaderBoards/Total/{id}")]);
        // Song a has no score yet and c is locked, so only b and the total appear. Board names are
        // the song paths without ".mp3". The cast also pins the type of the stored value.
        Assert.Equal(new Dictionary<string, int> { ["b"] = 300, ["Total"] = 300 }, (Dictionary<string, int>)profiles[At(u, "{key}/score")]);
        // The path is left out altogether while no fbId is set, not sent with an empty value.
        Assert.False(profiles.ContainsKey(At(u, "{key}/fbId")));

        User.ReportScore(120, "a.mp3");
        var scores = User.Updates.Last();
        // The total is 120 for a plus the 300 already held for b. The whole dictionary is
        // compared, so a path too many fails as much as a missing one.
        var expected = new Dictionary<string, object>
        {
            [At(u, "/LeaderBoards/a/{id}")] = 120,
            [At(u, "/LeaderBoards/Total/{id}")] = 420,
            [At(u, "{key}/score/a")] = 120,
            [At(u, "{key}/score/Total")] = 420,
        };
        Assert.Equal(expected, scores);

        // With an fbId set, the same rebuild gains two paths: the id below the profile, and a link
        // from it back to auId.
        u.fbId = "fb42";
        var linked = u.SaveProfiles();
        Assert.Equal("fb42", linked[At(u, "{key}/fbId")]);
        Assert.Equal(u.auId, linked["/Links/fb42"]);
        Assert.Equal(120, linked[At(u, "/LeaderBoards/a/{id}")]);

        // An afternoon time is used because the hour is written on a twelve-hour clock: 15 becomes
        // 03 in lastDate.
        var now = new DateTime(2026, 3, 1, 15, 4, 5);
        var backup = u.Backup("{}", "en", now, "1.2.3");
        Assert.Equal("{}", backup[At(u, "{key}/gameData")]);
        Assert.Equal("en", backup[At(u, "{key}/lang")]);
        Assert.Equal("2026-03-01 03:04:05", backup[At(u, "{key}/lastDate")]);
        Assert.Equal("1.2.3", backup[At(u, "{key}/version")]);
        // Only the shape of the created date is checked, not its value.
        Assert.Matches(@"^\d{4}-\d\d-\d\d \d\d:\d\d:\d\d$", (string)backup[At(u, "{key}/createdDate")]);
        // The created date goes out once.
        Assert.False(u.Backup("{}", "en", now, "1.2.3").ContainsKey(At(u, "{key}/createdDate")));
    }

    [Fact]
    public void The_friend_list_places_those_with_a_score_on_the_board_highest_first_from_1()
    {
        SignIn();
        User.ReportScore(300, "a.mp3");
        User.friendList.Add(new UserEntry { auId = "f1", scores = { ["a"] = 500 } });
        User.friendList.Add(new UserEntry { auId = "f2", scores = { ["b"] = 900 } });
        User.friendList.Add(new UserEntry { auId = "f3", scores = { ["a"] = 120 } });
        // The player's own entry joins the friends. On board a the scores are 500, 300 and 120,
        // while f2 has a score on b only and is left out.
        var list = User.GetFriendList("a");
        Assert.Equal(new[] { "f1", User.user!.auId, "f3" }, list.Select(e => e.auId));
        // Building the list also writes each place into the entry's ranks under the board name;
        // f2, not being listed, gets no key there.
        Assert.Equal(new long[] { 1, 2, 3 }, list.Select(e => e.ranks["a"]));
        Assert.False(User.friendList[1].ranks.ContainsKey("a"));
        Assert.Equal(2, User.user.GetMyRank("a"));
        Assert.Equal(0, User.user.GetMyRank("b")); // no score there: no place
    }

    [Fact]
    public void The_game_data_holds_the_progress_keys_and_the_open_songs()
    {
        Game.Progress.StoreDiamonds(77);
        Game.Progress.SetBestStars(2, "a.mp3");
        SignIn();
        var doc = System.Text.Json.JsonDocument.Parse(User.GetGameData()).RootElement;
        Assert.Equal(77, doc.GetProperty("diamonds").GetInt32());
        Assert.Equal(2, doc.GetProperty("beststarsa.mp3").GetInt32());
        Assert.False(doc.TryGetProperty("beststarsc.mp3", out _)); // a locked song is not in it
        Assert.Equal("OPEN", doc.GetProperty("a.mp3").GetString()); // no score on its board yet
        // Only the presence of these keys is checked, with the key as the failure message. The
        // test sets none of them, so they must be written even when the player never touched them.
        foreach (var key in new[] { "noads", "bonus_fb_login", "bonus_sharing", "themes", "selected_theme", "balls", "selected_ball", "RateLater", "dailygift_number", "dailygift_date", "retry", "revive", "istop1", "perfect_count" })
            Assert.True(doc.TryGetProperty(key, out _), key);
    }

    [Theory]
    [InlineData(true, true)]
    [InlineData(false, false)]
    public void Going_to_the_background_saves_the_preferences_and_backs_a_profile_up(bool signedIn, bool backedUp)
    {
        if (signedIn) SignIn();
        int before = prefs.Flushes;
        fx.Host.World.SendApplicationPause(true);
        // Asks for at least one more flush, so the exact number is free to change.
        Assert.True(prefs.Flushes > before);
        Assert.Equal(backedUp, User.Updates.Any(u => u.Keys.Any(k => k.EndsWith("/gameData", StringComparison.Ordinal))));
        // Counted afresh, because quitting has to flush by itself and not lean on the flush made
        // at the pause.
        before = prefs.Flushes;
        fx.Host.World.SendApplicationQuit();
        Assert.True(prefs.Flushes > before);
    }

    [Fact]
    public void Runs_kept_per_song_survive_a_damaged_list_and_never_lose_the_best()
    {
        // The list is broken on purpose and then added to: it must read as empty, and AddRun must
        // be able to start over from it.
        Prefs.SetString("runhistorya.mp3", "{not json");
        Assert.Empty(Game.Progress.GetRuns("a.mp3"));
        // The best run is also the oldest, so dropping by age alone would lose it first. With it,
        // RunsKeptPerSong + 6 runs are added and six must go.
        Game.Progress.AddRun("a.mp3", new RunRecord(999, 3, 90, 40, 1, false));
        for (int i = 0; i < ProgressStore.RunsKeptPerSong + 5; i++)
            Game.Progress.AddRun("a.mp3", new RunRecord(i, 1, 50, 3, 2 + i, i % 2 == 0));
        var runs = Game.Progress.GetRuns("a.mp3");
        Assert.Equal(ProgressStore.RunsKeptPerSong, runs.Count);
        Assert.Contains(runs, r => r.Score == 999);
        // The list ends with the newest run; the loop's last score is RunsKeptPerSong + 4.
        Assert.Equal(ProgressStore.RunsKeptPerSong + 4, runs[^1].Score);
    }

    [Fact]
    public void Replays_are_kept_for_the_best_and_the_latest_runs_of_a_song_and_the_others_are_let_go()
    {
        // Scores up and down: the best five are 90, 80, 70, 60, 50; the latest three 5, 15, 25.
        int[] scores = { 10, 90, 20, 80, 30, 70, 40, 60, 50, 35, 45, 5, 15, 25 };
        // The first byte of each recording is the run's index, so a replay read back later can be
        // matched to its run.
        for (int i = 0; i < scores.Length; i++)
            Game.Progress.AddRun("a.mp3", new RunRecord(scores[i], 1, 50, 3, 100 + i, false), new byte[] { (byte)i, 7, 7 });
        // A run without a recording (none was made) keeps no replay and lets none go.
        Game.Progress.AddRun("a.mp3", new RunRecord(1, 0, 0, 0, 200, false));
        var runs = Game.Progress.GetRuns("a.mp3");
        // Letting a replay go does not remove its run: all 14 scores and the run without a
        // recording are still listed.
        Assert.Equal(scores.Length + 1, runs.Count);
        // An empty Replay marks a run without one. Five best and three latest do not overlap here,
        // which gives eight.
        var kept = runs.Where(r => r.Replay.Length > 0).Select(r => r.Score).Order().ToArray();
        Assert.Equal(new[] { 5, 15, 25, 50, 60, 70, 80, 90 }, kept);
        // The scores are all different, so IndexOf finds the right run: 90 is at index 1, and its
        // replay must begin with 1.
        foreach (var r in runs.Where(r => r.Replay.Length > 0))
            Assert.Equal((byte)Array.IndexOf(scores, r.Score), Game.Progress.GetRunReplay("a.mp3", r)![0]);
        // What was let go is gone from the store, not only unlinked.
        Assert.Equal(8, CountReplayKeys("a.mp3"));
    }

    /// <summary>
    /// Written still has the keys of deleted replays, so TryGet narrows the count to those present
    /// now.
    /// </summary>
    int CountReplayKeys(string song) => prefs.Written.Count(k => k.StartsWith("runreplay" + song + "#", StringComparison.Ordinal) && prefs.TryGet(k, out _));

    [Fact]
    public void A_kept_replay_that_is_damaged_or_missing_reads_as_none_and_an_old_record_has_none()
    {
        // The returned record is the one to use, since its Replay names the stored recording and
        // forms the end of its key.
        var run = Game.Progress.AddRun("a.mp3", new RunRecord(50, 2, 80, 10, 1, false), new byte[] { 1, 2, 3 });
        Assert.Equal(new byte[] { 1, 2, 3 }, Game.Progress.GetRunReplay("a.mp3", run));
        Prefs.SetString("runreplaya.mp3#" + run.Replay, "%%% not base64");
        Assert.Null(Game.Progress.GetRunReplay("a.mp3", run));
        Prefs.DeleteKey("runreplaya.mp3#" + run.Replay);
        Assert.Null(Game.Progress.GetRunReplay("a.mp3", run));
        // A list stored before replays were kept: its records have none.
        Prefs.SetString("runhistoryb.mp3", "[{\"Score\":5,\"Stars\":1,\"Accuracy\":50,\"LongestStreak\":2,\"Date\":3,\"Continued\":false}]");
        var old = Assert.Single(Game.Progress.GetRuns("b.mp3"));
        // A field missing from the stored text reads as an empty string, so code can test its
        // length without a null check.
        Assert.Equal("", old.Replay);
        Assert.Null(Game.Progress.GetRunReplay("b.mp3", old));
    }
}

public sealed class ResultScoresTests
{
    [Fact]
    public void The_result_reports_the_score_with_its_total_and_shows_the_place_of_the_run_among_the_players_own()
    {
        var w = new Mirvane.Game.Tests.Screens.Level.OverlayWorld(seconds: 40f);
        w.PlayThenMiss(9);
        w.WaitForRunEnd();
        Assert.True(w.Host.RunUntil(() => w.Result.IsShown, 600));
        int first = w.Run.Score.Points;
        // Only one song has been scored, so the total equals that run's points.
        Assert.Equal(first, w.Game.Progress.GetBestScore("Total"));
        Assert.Equal(1, w.Result.RunPlace);
        Assert.Equal("This run: #1 of your 1", w.Result.runPlaceText.Value);

        w.Press(Mirvane.Game.Tests.Screens.Level.OverlayWorld.Find(w.Result, "Replay"));
        // Fewer landings than the nine before, to get a lower score; the assertion below makes
        // sure of it.
        w.PlayThenMiss(3);
        Assert.True(w.Host.RunUntil(() => w.Result.IsShown, 600));
        Assert.True(w.Run.Score.Points < first);
        Assert.Equal(2, w.Result.RunPlace);
        Assert.Equal("This run: #2 of your 2", w.Result.runPlaceText.Value);
        // The lower score left the best and the total as they were.
        Assert.Equal(first, w.Game.Progress.GetBestScore("Total"));
        var runs = w.Game.Progress.GetRuns(w.Song.path);
        // Runs are kept in the order played, not by score.
        Assert.Equal(new[] { first, w.Run.Score.Points }, runs.Select(r => r.Score));
    }

    // A replay watched would otherwise pay its diamonds and keep its run a second time.
    [Fact]
    public void The_result_of_a_replay_being_watched_books_nothing()
    {
        var w = new Mirvane.Game.Tests.Screens.Level.OverlayWorld(seconds: 40f, diamonds: 15);
        // Set before the run is played, so it holds when the result would do its booking.
        w.Game.PlayingReplay = true;
        w.PlayThenMiss(9);
        Assert.True(w.Host.RunUntil(() => w.Result.IsShown, 600));
        // Leaves time after the result appears, so that anything booked late would be noticed too.
        w.Host.RunSeconds(3);
        Assert.Equal(0, w.Game.Progress.GetBestScore(w.Song.path));
        Assert.Empty(w.Game.Progress.GetRuns(w.Song.path));
        Assert.Equal(15, w.Game.Progress.GetDiamonds());
    }
}
