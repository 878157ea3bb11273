/*
 * Checks the shipped content by reading it straight from the repository, without starting a game
 * or a server. Most tests parse a file under content with the game's own parsers or as JSON, then
 * compare it with a second source: the packaged copy, the generator's song list, or the key lists
 * held here. The tempo and reachability tests both depend on the catalogue's song speeds, so
 * changing a song's bpm can fail either one. The tests share only fixed paths and key lists and
 * read their files afresh, so they can run in any order.
 */
using System.Globalization;
using System.Text.Json;
using Mirvane.Engine;
using Xunit;
using Mirvane.Game.Content;

namespace Mirvane.Game.Tests.Catalogue;

/// <summary>The shipped content folder and packaged texts are complete and agree with each other.</summary>
public sealed class ContentPackTests
{
    static readonly string repo = FindRepo();
    static string Content(string name) => Path.Combine(repo, "content", name);

    /// <summary>
    /// Climbs from the test binaries' folder to the first parent holding the solution file, so it
    /// works from any build output depth. Outside a checkout it throws, and since a static field
    /// calls it, every test of the class then fails.
    /// </summary>
    static string FindRepo()
    {
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d != null; d = d.Parent)
            if (File.Exists(Path.Combine(d.FullName, "Mirvane.slnx"))) return d.FullName;
        throw new InvalidOperationException("repository root not found");
    }

    /// <summary>
    /// A parse failure fails the calling test with the parser's own message. Each call returns a
    /// newly parsed list, in file order.
    /// </summary>
    static List<Song> Catalogue()
    {
        Assert.True(SongConfig.TryParse(File.ReadAllText(Content("songconfig.json")), out var items, out var error), error);
        return items;
    }

    /// <summary>
    /// The parameter names double as the JSON property names, matched case-sensitively by default.
    /// Renaming one would leave its value at the default instead of raising an error.
    /// </summary>
    sealed record GeneratedSong(string file, string name, double bpm, double startTime, double lengthSeconds, string? style);

    static List<GeneratedSong> Generated()
    {
        var path = Content("songs.generated.json");
        // The list in the content folder wins when it exists; otherwise the copy kept with the
        // generator tool is used.
        if (!File.Exists(path)) path = Path.Combine(repo, "tools", "contentgen", "songs.used.json");
        return JsonSerializer.Deserialize<List<GeneratedSong>>(File.ReadAllText(path))!;
    }

    [Fact]
    public void The_packaged_configuration_is_the_served_one()
    {
        // Compares decoded text, so line endings count as differences. A change to either
        // configuration or language file must be made in both places.
        Assert.Equal(File.ReadAllText(Content("songconfig.json")), File.ReadAllText(Path.Combine(repo, "resources", "Sound", "songconfig.json")));
        Assert.Equal(File.ReadAllText(Content("localization.csv")), File.ReadAllText(Path.Combine(repo, "resources", "localization.csv")));
    }

    [Fact]
    public void Every_unlock_state_and_category_is_represented()
    {
        var items = Catalogue();
        Assert.True(items.Count >= 11);
        Assert.Equal(items.Count, items.Select(i => i.path).Distinct().Count());
        Assert.All(items, i => Assert.True(Enum.TryParse<SongType>(i.type, out _), i.type));
        // Indexing a type that no song has throws, so a missing LOCK, VIDEO, PUSH, HIDE or OPEN
        // group fails the test even before its own assertion runs.
        var byType = items.GroupBy(i => i.type).ToDictionary(g => g.Key, g => g.ToList());
        // Counts different prices, not songs: two locked songs at 50 diamonds give 1 and fail,
        // while 50 and 100 give 2 and pass.
        Assert.True(byType["LOCK"].Select(i => i.diamonds).Distinct().Count() >= 2);
        Assert.All(byType["LOCK"], i => Assert.True(i.diamonds > 0));
        Assert.True(byType["VIDEO"].Count >= 2);
        Assert.NotEmpty(byType["PUSH"]);
        Assert.NotEmpty(byType["HIDE"]);
        Assert.NotEmpty(byType["OPEN"]);
        var first = items[0];
        // Position matters here: the song that ships inside the app must stay the first entry and
        // be open.
        Assert.Equal(("Perfect Fresh Boyfriend.mp3", "OPEN"), (first.path, first.type));

        var categories = JsonSerializer.Deserialize<List<JsonElement>>(File.ReadAllText(Content("category.json")))!
            .Select(c => (id: c.GetProperty("id").GetString()!, title: c.GetProperty("kategori").GetString()!)).ToList();
        Assert.All(categories, c => Assert.False(string.IsNullOrWhiteSpace(c.title)));
        foreach (var id in new[] { "1", "2", "3", "4", "5", "6" })
        {
            Assert.Contains(categories, c => c.id == id);
            Assert.Contains(items, i => i.categoryId == id);
        }
        // Completes the check in the other direction: the loop proves that the six ids exist and
        // are used, this that no song points to an unknown category. A further category without
        // songs is allowed if it has a title.
        Assert.All(items, i => Assert.Contains(categories, c => c.id == i.categoryId));
        Assert.Contains(items, i => i.version > 1);
    }

    [Fact]
    public void Tempo_and_first_beat_match_the_generated_songs()
    {
        var generated = Generated().ToDictionary(g => g.file);
        var items = Catalogue();
        // Both sides are sorted, so file order is free, but a song missing from either side fails
        // here. That also guarantees the lookup by path in the loop finds an entry.
        Assert.Equal(generated.Keys.OrderBy(k => k), items.Select(i => i.path).OrderBy(k => k));
        foreach (var item in items)
        {
            var g = generated[item.path];
            Assert.Equal(g.name, item.name);
            // The catalogue value is a float widened to double, so exact equality would fail for
            // many decimals. 128.2 becomes about 128.199997, which rounds back to 128.2 at three
            // places.
            Assert.Equal(g.bpm, item.bmp, 3);
            Assert.Equal(g.startTime, item.startTime, 4);
            Assert.InRange(item.bmp, 80, 190);
            Assert.InRange(item.startTime, 0, g.lengthSeconds);
        }
    }

    static readonly string[] tuningKeys =
    {
        "BallSpeed", "FingerSensitivity", "FingerSpeed", "CameraFollowSpeed", "JumpHeight", "Block_MaxDistance",
        "Block_Span", "FixLatency_Superpowered", "UpSpeedMax", "Block_DeltaSize", "Block_PerfectSize", "AdsTime",
        "Block_MaxSize", "Block_MinSize", "Block_Sag", "Block_MovingTime", "PushNewSongDate", "Block_Total",
        "UpSpeedFromScore", "ContinueMax", "Block_EndlessMovingOnly", "Video_LocalSong", "EnableCBCrosspromotion",
        "EnablePokkt", "PriceBall", "PriceTheme", "Tutorial_AdsStar", "Block_PerfectTrigger", "Block_BadTrigger",
        "UnlockAllSongs", "DiamondsRate", "StarBonus", "BurstMarketing", "DefaultThemeNew", "DiamondsVideoBonus",
        "RateAtScore", "RateAtPlayCount", "Unlock_NewChallenge", "ConfigPathNew2", "DataPath", "DataCategory", "DataVersion", "LanguageVersion",
        "Distance_Interval", "Distance_MinMax1", "Distance_MinMax2", "Distance_MinMax3", "Distance_MinMax4",
    };

    /// <summary>
    /// Within this class the name means this method, not the engine's RemoteSettings class. Values
    /// keep their JSON kind, so reading a quoted number with GetSingle throws.
    /// </summary>
    static Dictionary<string, JsonElement> RemoteSettings() =>
        JsonSerializer.Deserialize<Dictionary<string, JsonElement>>(File.ReadAllText(Content("remote-settings.json")))!;

    [Fact]
    public void Remote_settings_hold_every_tuning_key_with_addresses_relative_to_the_pack()
    {
        var settings = RemoteSettings();
        foreach (var (key, file) in new[] { ("ConfigPathNew2", "songconfig.json"), ("DataPath", ""), ("DataCategory", "category.json") })
        {
            var address = settings[key].GetString()!;
            Assert.False(Uri.TryCreate(address, UriKind.Absolute, out _), $"{key} = {address} is absolute");
            if (file.Length > 0) Assert.True(File.Exists(Content(address)), $"{key} names a missing file");
        }
        // Together with the next line this requires the same keys on both sides, so a setting is
        // added or removed in the file and in tuningKeys together. Comparing filtered arrays with
        // an empty one makes a failure print the offending keys.
        Assert.Equal(Array.Empty<string>(), tuningKeys.Where(k => !settings.ContainsKey(k)).ToArray());
        Assert.Equal(Array.Empty<string>(), settings.Keys.Where(k => !tuningKeys.Contains(k)).ToArray());
        Assert.True(SongCatalogue.ParseVersion(settings["DataVersion"].GetString()) > SongCatalogue.ParseVersion("4.0"));
        Assert.True(SongCatalogue.ParseVersion(settings["LanguageVersion"].GetString()) > SongCatalogue.ParseVersion("2.0"));
    }

    /// <summary>
    /// The ball moves sideways once per frame by at most 0.5 units (less once close to the
    /// finger), whatever the frame time, and a hop lasts one beat divided by the speed-up. The
    /// widest move between two tiles is twice a phase's maximum (the row turns back to the other
    /// side). At the fastest song, full speed-up and the lowest frame rate played (30 fps), that
    /// move must fit into the whole frames of one hop, ending within half of the narrowest tile:
    /// 2 max &lt;= 0.5 floor(30 * 60 / bpm / UpSpeedMax) + Block_MinSize / 2.
    /// </summary>
    [Theory]
    [InlineData(30)]
    [InlineData(60)]
    public void Every_tile_can_be_reached_and_each_phase_swings_wider_than_the_last(int fps)
    {
        var s = RemoteSettings();
        float F(string key) => s[key].GetSingle();
        float fastest = Catalogue().Max(i => i.bmp);
        float speed = F("UpSpeedMax"), sensitivity = F("FingerSensitivity"), minTile = F("Block_MinSize");
        const float step = 0.5f;
        // Rounds down because a partly elapsed frame gives no movement. At 150 bpm, speed-up 1.25
        // and 30 fps a hop lasts 0.32 s, or 9.6 frames, so 9 count. With a narrowest tile of 1 the
        // reach is then 0.5 * 9 + 0.5 = 5, which allows a maximum of 2.5.
        int hopFrames = (int)Math.Floor(60.0 / fastest / speed * fps);
        float reach = step * hopFrames + minTile / 2;

        float previousMean = 0f;
        (float min, float max) previous = (0, 0);
        for (int phase = 1; phase <= 4; phase++)
        {
            var parts = s["Distance_MinMax" + phase].GetString()!.Split(':');
            Assert.Equal(2, parts.Length);
            float min = float.Parse(parts[0], CultureInfo.InvariantCulture), max = float.Parse(parts[1], CultureInfo.InvariantCulture);
            Assert.True(min >= 0 && min <= max);
            Assert.True(2 * max <= reach, $"phase {phase}: a move of {2 * max} is beyond the reach {reach} of a {hopFrames}-frame hop");

            // The steering rule itself, with the finger held on the far tile.
            float gap = 2 * max, x = 0;
            int frames = 0;
            // Stricter than the reach formula, because steps shrink near the finger. With a gap of
            // 4, a tile of 1 and a combined factor of 0.25, the formula needs 7 frames but this
            // loop takes 9. The 1000-frame cap ends the loop when the settings barely move the
            // ball.
            while (gap - x > minTile / 2 && frames < 1000)
            {
                x += Math.Min(step, speed * (gap - x) / sensitivity * (fastest / 100f));
                frames++;
            }
            Assert.True(frames <= hopFrames, $"phase {phase}: a move of {gap} needs {frames} frames, a hop lasts {hopFrames}");

            // The spawner draws 0, min, three steps to max and max four times out of nine.
            float mean = (min + (min + 0.25f * (max - min)) + (min + 0.5f * (max - min)) + (min + 0.75f * (max - min)) + 4 * max) / 9f;
            // Either bound may stay level between phases, but the mean must strictly rise: 1:2
            // (mean 1.5) may be followed by 1.5:2. Phase 1 is compared with zeros, so it only
            // needs a mean above 0.
            Assert.True(min >= previous.min && max >= previous.max && mean > previousMean, $"phase {phase} is not harder than phase {phase - 1}");
            previous = (min, max);
            previousMean = mean;
        }
        Assert.True(s["Distance_Interval"].GetInt32() > 0);
    }

    /// <summary>
    /// Checked one way only: each key here must be in the table, while the table may hold others.
    /// </summary>
    static readonly string[] keysLookedUp =
    {
        "CANT_LOAD_SONG", "CONTINUE_TEXT", "NEED_MORE_SCORE", "DOWNLOAD_FAILED", "X_DIAMONDS", "BEST_X", "SCORE_X",
        "MISSING_SONG_FILE", "FAILED_LOAD_FOLDER", "SUCCESSFULLY", "IMPORTING", "ASK_IMPORT", "SONG_UNLOCKED",
        "NEW_SONG_CAN_UNLOCK", "SONG_NEED_IMPROVE", "NEW_CHALLENGE", "NEW_CHALLENGE_DESC", "ON", "OFF",
        "NEED_MORE_DIAMONDS", "PURCHASE_SUCCESS", "FREE", "THEME", "THEME2_NAME", "DAILY_QUEST", "LEADERBOARD",
        "REWARD_VIDEO_UNAVAILABLE", "PUSH_1", "PUSH_2", "PUSH_3",
        "LOGIN_1ST", "SCORE_100", "SCORE_250", "SCORE_500", "SCORE_1000", "STARS_1", "STARS_10", "STARS_ALL",
        "UNLOCK_SONG_5", "UNLOCK_SONG_10", "UNLOCK_SONG_ALL", "PERFECT_10", "UNLOCK_BALL_5", "UNLOCK_BALL_10",
        "UNLOCK_BALL_ALL", "UNLOCK_THEME_2", "UNLOCK_THEME_ALL", "RETRY_50", "RETRY_100", "REVIVE_20", "REVIVE_50",
        "HIGHEST_SCORE", "FB_SHARE", "TWITTER_SHARE",
    };

    [Fact]
    public void The_language_table_has_English_and_Indonesian_for_every_key_with_its_placeholders()
    {
        Assert.True(LocalizationTable.TryParse(File.ReadAllText(Content("localization.csv")), out var table, out var error), error);
        // Compares order too, so English must stay the first language column.
        Assert.Equal(new[] { "en", "id" }, table!.Languages);
        foreach (var key in table.Keys)
            foreach (var lang in table.Languages)
            {
                Assert.True(table.TryGet(key, lang, out var text) && text.Trim().Length > 0, $"{key}/{lang}");
                Assert.True(table.IndexOf(lang) >= 0);
            }
        Assert.Equal(Array.Empty<string>(), keysLookedUp.Where(k => !table.ContainsKey(k)).ToArray());
        foreach (var key in new[] { "NEED_MORE_SCORE", "BEST_X", "SCORE_X", "NEED_MORE_DIAMONDS", "NEW_CHALLENGE_DESC", "UNLOCK_PUSH_SONG" })
            foreach (var lang in table.Languages)
            {
                table.TryGet(key, lang, out var text);
                Assert.True(text.Contains("{0}"), $"{key}/{lang} lacks {{0}}");
            }
        foreach (var lang in table.Languages)
        {
            table.TryGet("X_DIAMONDS", lang, out var text);
            // Splitting yields one more piece than there are matches, so this demands exactly one
            // "10" in the text. "10 of 10" would give 2 and fail.
            Assert.Equal(1, text.Split("10").Length - 1);
        }
        // Indonesian is a translation, not a copy of the English column.
        int same = table.Keys.Count(k => table.TryGet(k, "en", out var en) && table.TryGet(k, "id", out var id) && en == id);
        Assert.True(same < table.Count / 10, $"{same} keys have the same text in both languages");
    }
}
