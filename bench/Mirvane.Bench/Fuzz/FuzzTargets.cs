/*
 * Defines what the fuzzer runs: for each reader of outside data, some seed inputs and a function
 * that feeds it one input. The functions share a contract: true means the input was taken, false
 * that it was refused in the reader's proper way, and an exception that something broke. After a
 * successful read they check the values that came out and throw FuzzFinding for one outside its
 * bounds. The constructor sets up a headless game that the instance methods work on, so All and
 * the runs need it finished first, and the inputs must go through one at a time.
 */
using Mirvane.Game.Level.Replays;
using System.Text;
using Mirvane.Engine;
using Mirvane.Game.Content;
using Mirvane.Game.Screens.Home;
using Mirvane.Game.Services;
using Mirvane.Game.Services.Ads;

namespace Mirvane.Bench.Fuzz;

/// <summary>One reader of outside data under fuzz: its seed inputs and a run that returns whether the input was taken.</summary>
sealed record FuzzTarget(string Name, IReadOnlyList<byte[]> Seeds, bool IsText, Func<byte[], bool> Run);

/// <summary>A broken promise of a reader (a value it let through that the game cannot use); counts as a crash.</summary>
sealed class FuzzFinding(string message) : Exception(message);

/// <summary>
/// The readers the content server, the disk and the command line feed: the song list, the local
/// song list, the language table, the remote settings (through the tuning store), the categories,
/// the ads manifest, the store's products, input scripts, the MP3 decoder and the picture decoder. Each runs
/// as the game runs it, in a headless game of its own with a data folder of its own.
/// </summary>
sealed class FuzzTargets : IDisposable
{
    readonly HeadlessHost host;
    readonly GameServices game;
    /// <summary>
    /// The random suffix gives each run a folder of its own, so two fuzzers at once do not write
    /// over each other's files.
    /// </summary>
    readonly string dataFolder = Path.Combine(Path.GetTempPath(), "mirvane-fuzz-" + Guid.NewGuid().ToString("N")[..8]);
    string scriptFile => Path.Combine(dataFolder, "flow.txt");

    /// <summary>
    /// FuzzCommand makes this world current on each worker task before calling a target.
    /// </summary>
    public World World => host.World;

    public FuzzTargets()
    {
        // The folder comes first because the script and local song targets write into it.
        Directory.CreateDirectory(dataFolder);
        Log.ConsoleEnabled = false;
        host = new HeadlessHost();
        host.World.MakeCurrent();
        // The data path, preferences and settings address are replaced before the services are
        // created, so creation already works with this run's folder and an in-memory store and not
        // with a player's own data.
        Application.PersistentDataPath = dataFolder;
        Prefs.Store = new MemoryPrefsStore();
        RemoteSettings.Address = "file:///nonexistent-mirvane-fuzz/remote-settings.json";
        AudioEngine.Start(AudioOutputMode.Manual);
        SceneManager.Register("Fuzz", _ => { });
        host.LoadScene("Fuzz");
        game = GameServices.Create(host.World, new GameServicesOptions { FetchRemoteSettings = false, PackagedSounds = false, StoreFolder = Path.Combine(dataFolder, "store") });
        host.Step();
    }

    /// <summary>
    /// The seed files are read here for the whole list, including targets the caller then filters
    /// out, so a missing file ends the run before the first pass.
    /// </summary>
    public IReadOnlyList<FuzzTarget> All(string repo)
    {
        string content = Path.Combine(repo, "content");
        byte[] Read(params string[] parts) => File.ReadAllBytes(Path.Combine(parts));
        var songList = Read(content, "songconfig.json");
        // The seed is written by the game's own formatter, and its second song has a comma and
        // quotes, so mutations start from a row that needs escaping.
        var localSongs = Encoding.UTF8.GetBytes(SongCatalogue.FormatLocalSongs(new[]
        {
            new Song("/home/player/Music/One.mp3", "One", 120, 0.5f, 0, "OPEN", 1),
            new Song("/home/player/Music/Two, with a comma.mp3", "Two \"quoted\"", 30, 0, 10, "LOCK", 2),
        }));
        var mp3 = Read(content, "Pixel Orchard Parade.mp3");
        var replay = SampleReplay();
        return new[]
        {
            new FuzzTarget("song list", new[] { songList, Encoding.UTF8.GetBytes("[]"), Encoding.UTF8.GetBytes("[{\"path\":\"a.mp3\",\"name\":\"A\",\"bmp\":120}]") }, true, SongList),
            new FuzzTarget("local songs CSV", new[] { localSongs, Encoding.UTF8.GetBytes(SongCatalogue.LocalSongHeader + "\n") }, true, LocalSongs),
            new FuzzTarget("language table", new[] { Read(content, "localization.csv"), Read(repo, "resources", "localization.csv") }, true, Language),
            new FuzzTarget("remote settings", new[] { Read(content, "remote-settings.json"), Encoding.UTF8.GetBytes("{\"Block_Total\": 5}") }, true, Settings),
            new FuzzTarget("categories", new[] { Read(content, "category.json"), Encoding.UTF8.GetBytes("[{\"id\":1,\"kategori\":\"Pop\"}]") }, true, Categories),
            new FuzzTarget("ads manifest", new[] { Read(content, "ads", "manifest.json") }, true, AdsManifest),
            new FuzzTarget("store products", new[] { Read(content, "store", "products.json") }, true, StoreProducts),
            new FuzzTarget("input script", new[] { Read(repo, "docs", "flows", "home-loop.txt"), Encoding.UTF8.GetBytes("wait 1\ntap 270 770\ndrag 1 2 3 4 0.5\nkey Back\nscreenshot a.png\nquit\n") }, true, Script),
            new FuzzTarget("replay file", new[] { replay, replay[..40] }, false, ReplayFile),
            // Past the checksum: mutations of the packed body reach the inflater and the frame decoder.
            new FuzzTarget("replay body", new[] { replay[14..] }, false, input => ReplayFile(WithHeader(input))),
            // The unpacked body, packed again after each mutation: the reader's own parsing, past the checksum and the inflater.
            new FuzzTarget("replay unpacked", new[] { Unpacked(replay) }, false, input => ReplayFile(WithHeader(Packed(input)))),
            new FuzzTarget("score replies", ScoreReplySeeds(), true, ScoreReplies),
            new FuzzTarget("MP3 decoder", new[] { mp3[..(64 * 1024)], mp3[..(16 * 1024)], Read(repo, "resources", "Sound", "click.wav") }, false, Mp3),
            new FuzzTarget("PNG decoder", new[] { Read(repo, "resources", "Textures", "fx_glow.png"), Read(repo, "resources", "Textures", "theme1_bg0.png"), Mirvane.Tests.PictureBombs.Png(4100, 64) }, false, Picture),
        };
    }

    // One good body of each reply the score server sends, and an error body.
    static byte[][] ScoreReplySeeds() => new[]
    {
        """{"token":"t0k3n-abc","player":"p-12","name":"Ayu","friendCode":"K7Q2-M9XD"}""",
        """{"runId":"r-1","board":"a","score":120,"best":150,"place":3,"total":900,"totalPlace":12,"duplicate":false}""",
        """{"board":"a","entries":[{"place":1,"player":"p-1","name":"Ayu","score":300},{"place":2,"player":"p-2","name":"Bo","score":250}]}""",
        """{"place":4,"score":90}""",
        """{"player":"p-9","name":"Cy","added":true}""",
        """{"error":"name_taken","message":"that name is taken"}""",
    }.Select(Encoding.UTF8.GetBytes).ToArray();

    // Each body as an answer of every request (200) and as a refusal (409): the reply is read, never thrown out of.
    static bool ScoreReplies(byte[] input)
    {
        // Becomes true when at least one of the five readers accepts the body under at least one
        // of the three statuses.
        bool taken = false;
        foreach (int status in new[] { 200, 409, 503 })
        {
            // The same bytes go to each of the five readers, so a body meant for one request is
            // also tried as the answer to the others.
            var account = Mirvane.Game.Social.ScoreServerClient.Interpret(status, "Reason", input, Mirvane.Game.Social.ScoreServerClient.ReadAccount);
            var verdict = Mirvane.Game.Social.ScoreServerClient.Interpret(status, "Reason", input, Mirvane.Game.Social.ScoreServerClient.ReadVerdict);
            var rows = Mirvane.Game.Social.ScoreServerClient.Interpret(status, "Reason", input, Mirvane.Game.Social.ScoreServerClient.ReadRows);
            var place = Mirvane.Game.Social.ScoreServerClient.Interpret(status, "Reason", input, Mirvane.Game.Social.ScoreServerClient.ReadPlace);
            var friend = Mirvane.Game.Social.ScoreServerClient.Interpret(status, "Reason", input, Mirvane.Game.Social.ScoreServerClient.ReadFriend);
            // A status other than 200 must not yield an account or rows, however well the body
            // parses.
            if (status != 200 && (account.Ok || rows.Ok)) throw new FuzzFinding($"a {status} reply was read as an answer");
            // These bounds are checked under each status, since error texts come from the body or
            // the reason and go on to the caller.
            if (account.Message.Length > 300 || account.Code.Length > 64) throw new FuzzFinding($"an error text of {account.Message.Length} characters got through");
            if (account.Ok)
            {
                // The token goes into every later request's Authorization header.
                var t = account.Value!.Token;
                // Accepts 1 to 512 characters from '!' to '~', which leaves out spaces, line
                // breaks and non-ASCII letters: t0k3n-abc passes and `a b` does not.
                if (t.Length == 0 || t.Length > 512 || t.Any(c => c <= ' ' || c > '~'))
                    throw new FuzzFinding($"a token that is no header value got through: {t.Length} characters");
            }
            taken |= account.Ok || verdict.Ok || rows.Ok || place.Ok || friend.Ok;
        }
        return taken;
    }

    static byte[] SampleReplay()
    {
        // In the current format: the run's start (best score, rows, tutorial) is there.
        var r = new Replay { SongPath = "Pixel Orchard Parade.mp3", SongName = "Pixel Orchard Parade", SongVersion = 1, Tempo = 120, StartTime = 0.5f, Seed = 7,
            BestScoreAtStart = 42, NewChallenge = false, Tutorial = false };
        r.Tuning.Add(new("BallSpeed", 1));
        // 600 frames of 1/60 s make a ten-second run. The touch begins at frame 11 and stays down,
        // x swings between about 190 and 350, and one key is pressed at frame 300. Nothing is
        // random, so the seed's content is the same in each run.
        for (int i = 0; i < 600; i++)
            r.Frames.Add(new ReplayFrame { Down = i > 10, Began = i == 11, Position = new System.Numerics.Vector2(270 + MathF.Sin(i * 0.05f) * 80, 700), Keys = i == 300 ? Replay.KeyBit(Key.P) : 0, Delta = 1f / 60 });
        return r.ToBytes();
    }

    static byte[] Unpacked(byte[] file)
    {
        // The first 14 bytes are the header WithHeader lays out; the deflated body starts right
        // after it.
        using var inflate = new System.IO.Compression.DeflateStream(new MemoryStream(file, 14, file.Length - 14), System.IO.Compression.CompressionMode.Decompress);
        var body = new MemoryStream();
        inflate.CopyTo(body);
        return body.ToArray();
    }

    static byte[] Packed(byte[] body)
    {
        // The deflate stream has to be closed before ToArray, because it writes its last bytes on
        // closing; without that the body would be cut short.
        var packed = new MemoryStream();
        using (var deflate = new System.IO.Compression.DeflateStream(packed, System.IO.Compression.CompressionLevel.Fastest, leaveOpen: true))
            deflate.Write(body);
        return packed.ToArray();
    }

    // The sample is written in the current format; its body goes under that format's header.
    static byte[] WithHeader(byte[] body)
    {
        // The layout is the magic at 0, the version at 4, the body length at 6, the checksum at 10
        // and the body from 14.
        var file = new byte[14 + body.Length];
        "MVRP"u8.CopyTo(file);
        BitConverter.TryWriteBytes(file.AsSpan(4), Replay.FormatVersion);
        BitConverter.TryWriteBytes(file.AsSpan(6), body.Length);
        // Length and checksum are computed from the mutated body, so the reader does not stop at a
        // mismatch and goes on to the damaged content.
        BitConverter.TryWriteBytes(file.AsSpan(10), Crc32.Of(body));
        body.CopyTo(file, 14);
        return file;
    }

    static bool ReplayFile(byte[] input)
    {
        Replay replay;
        // Only ReplayFormatException is a proper refusal; another exception type leaves this
        // method and is counted as a crash.
        try { replay = Replay.FromBytes(input); }
        catch (ReplayFormatException) { return false; }
        // The range is written as a negated "inside" test so that NaN is caught as well: NaN >= 0
        // is false, and the negation makes it a finding. The other range checks in this class use
        // the same form.
        foreach (var f in replay.Frames)
            if (!(f.Delta >= 0 && f.Delta <= 1) || !float.IsFinite(f.Position.X) || !float.IsFinite(f.Position.Y))
                throw new FuzzFinding($"a frame with time {f.Delta} at {f.Position} got through");
        // Unlike a single frame's time, the step may not be 0.
        if (!(replay.FrameStep > 0 && replay.FrameStep <= 1)) throw new FuzzFinding($"a frame step of {replay.FrameStep} got through");
        return true;
    }

    static bool SongList(byte[] input)
    {
        // A failed parse is a refusal. After a successful one, each record has to keep the rules
        // below, so one bad record among good ones is still a finding.
        if (!SongConfig.TryParse(SongConfig.DecodeText(input), out var items, out _)) return false;
        foreach (var song in items)
        {
            if (!IsPlainMp3Name(song.path)) throw new FuzzFinding($"a record with path '{song.path}' got through");
            if (!float.IsFinite(song.bmp) || !float.IsFinite(song.startTime)) throw new FuzzFinding($"a record with bmp {song.bmp}, startTime {song.startTime} got through");
        }
        // The dictionary itself is not needed; building it shows whether a list that passed the
        // checks, duplicates included, can be indexed without an exception.
        _ = SongConfig.ToDictionary(items);
        return true;
    }

    // Stated here, not borrowed from the reader under test: a plain "name.mp3" that is none of the game's own files.
    static bool IsPlainMp3Name(string path) =>
        path.Length > 4 && path.EndsWith(".mp3", StringComparison.OrdinalIgnoreCase) && path == path.Trim()
        && path.IndexOfAny(new[] { '/', '\\', ':', '\0' }) < 0 && !path.Contains("..", StringComparison.Ordinal)
        && !path.StartsWith('.') && !path.Any(char.IsControl);

    bool LocalSongs(byte[] input)
    {
        var store = game.Catalogue;
        File.WriteAllBytes(SongCatalogue.DataFilePath(SongCatalogue.localSongFileName), input);
        // The catalogue is shared by all inputs, so it is emptied first; otherwise songs from an
        // earlier input would be counted for this one.
        store.localSongList.Clear();
        store.LoadSongLocal();
        // The negated comparison catches a NaN tempo along with one below 50.
        foreach (var song in store.localSongList.Values)
            if (!(song.bmp >= 50) || !float.IsFinite(song.startTime)) throw new FuzzFinding($"a local song with bmp {song.bmp}, startTime {song.startTime} got through");
        // A file that leaves no song in the list counts as refused, even when it was read without
        // an error.
        return store.localSongList.Count > 0;
    }

    static bool Language(byte[] input) => Localization.LoadTable(SongConfig.DecodeText(input));

    bool Settings(byte[] input)
    {
        // The settings take the game's own route: applied first, then handed to the tuning store,
        // and only then are the held values read back. This happens for refused texts too, because
        // a refusal must not leave a value out of bounds either.
        bool taken = RemoteSettings.Apply(SongConfig.DecodeText(input), out _);
        game.Tuning.HandleRemoteUpdate();
        foreach (var e in TuningTable.All)
        {
            // NaN marks the types without a single number; the type test below keeps it from being
            // taken for a bad value.
            double held = e.Type switch
            {
                TuningType.Float => Prefs.GetFloat(e.Key),
                TuningType.Int => Prefs.GetInt(e.Key),
                _ => double.NaN,
            };
            // The `or` belongs to the type pattern, so the bounds test applies to floats and ints
            // alike.
            if (e.Type is TuningType.Float or TuningType.Int && !(held >= e.Min && held <= e.Max))
                throw new FuzzFinding($"{e.Key} is held at {held}, outside {e.Min}..{e.Max}");
            if (e.Type == TuningType.Range)
            {
                // A range is held as text, so it is parsed again as the game would, and both ends
                // are tested against the entry's limits.
                var range = Tuning.ParseRange(Prefs.GetString(e.Key));
                if (!(range[0] >= e.Min && range[0] <= e.Max && range[1] >= e.Min && range[1] <= e.Max))
                    throw new FuzzFinding($"{e.Key} is held at {range[0]}:{range[1]}, outside {e.Min}..{e.Max}");
            }
        }
        return taken;
    }

    static bool Categories(byte[] input)
    {
        if (!CategoryMusic.TryParse(SongConfig.DecodeText(input), out var list, out _)) return false;
        // An id must have at least one character, while an empty kategori is allowed and only null
        // is a finding.
        foreach (var c in list)
            if (string.IsNullOrEmpty(c.id) || c.kategori == null) throw new FuzzFinding($"a category '{c.id}' / '{c.kategori}' got through");
        return true;
    }

    /// <summary>
    /// The closing slash matters for the prefix tests below: without it a neighbour such as
    /// /ads-old/ would pass as being inside the folder.
    /// </summary>
    const string AdsFolder = "http://127.0.0.1:8000/ads/";

    static bool AdsManifest(byte[] input)
    {
        // The manifest's address is passed along with its text, so the picture addresses checked
        // below are full ones.
        var manifest = HouseAdManifest.Parse(SongConfig.DecodeText(input), AdsFolder + "manifest.json", out _);
        if (manifest == null) return false;
        foreach (var unit in manifest.Units)
        {
            if (string.IsNullOrEmpty(unit.Id)) throw new FuzzFinding("a unit without an id got through");
            foreach (var c in unit.Creatives)
            {
                // The prefix alone is not enough: an address ending in /ads/../x.png starts with
                // the folder and still leads out of it, hence the tests for dot segments.
                if (!c.ImageUrl.StartsWith(AdsFolder, StringComparison.Ordinal) || c.ImageUrl.Contains("/../", StringComparison.Ordinal) || c.ImageUrl.Contains("/./", StringComparison.Ordinal))
                    throw new FuzzFinding($"a picture outside the ads folder got through: {c.ImageUrl}");
                if (c.ClickUrl != null && !c.ClickUrl.StartsWith(AdsFolder, StringComparison.Ordinal) && !c.ClickUrl.StartsWith("http://", StringComparison.Ordinal) && !c.ClickUrl.StartsWith("https://", StringComparison.Ordinal))
                    throw new FuzzFinding($"a click address that is not http(s) got through: {c.ClickUrl}");
                if (!(c.Duration >= 1f && c.Duration <= 120f)) throw new FuzzFinding($"a duration of {c.Duration} s got through");
            }
        }
        return true;
    }

    static bool StoreProducts(byte[] input)
    {
        var catalog = Mirvane.Game.Services.Store.ProductCatalog.Parse(SongConfig.DecodeText(input), out _);
        if (catalog == null) return false;
        // Ids are compared ordinally, so ids that differ only in case count as two products.
        var ids = new HashSet<string>(StringComparer.Ordinal);
        foreach (var p in catalog.Products)
        {
            if (p.Id.Length == 0 || p.Id.Length > 100 || p.Id.Any(c => char.IsControl(c) || char.IsWhiteSpace(c))) throw new FuzzFinding($"a bad product id got through: '{p.Id}'");
            if (!ids.Add(p.Id)) throw new FuzzFinding($"product '{p.Id}' got through twice");
            // A price needs 1 to 24 characters, whereas a title may be empty.
            if (p.Price.Length is 0 or > 24) throw new FuzzFinding($"a price text of {p.Price.Length} characters got through");
            if (p.Title.Length > 60) throw new FuzzFinding($"a title of {p.Title.Length} characters got through");
        }
        // Zero is allowed for both waits; NaN, negative values and more than 600 seconds are
        // findings.
        if (!(catalog.SlowSeconds >= 0f && catalog.SlowSeconds <= 600f) || !(catalog.PendingSeconds >= 0f && catalog.PendingSeconds <= 600f))
            throw new FuzzFinding($"store seconds {catalog.SlowSeconds}/{catalog.PendingSeconds} got through");
        // A catalogue that parses but holds no product counts as refused.
        return catalog.Products.Count > 0;
    }

    bool Script(byte[] input)
    {
        // Through the file, as --script reads it (the size and line bounds are part of the reader).
        File.WriteAllBytes(scriptFile, input);
        InputScript script;
        // FormatException is the loader's proper refusal; other exceptions, file errors included,
        // count as crashes.
        try { script = InputScript.Load(scriptFile); }
        catch (FormatException) { return false; }
        foreach (var step in script.Steps)
        {
            if (!(step.Seconds >= 0f && step.Seconds <= InputScript.MaxSeconds)) throw new FuzzFinding($"a step of {step.Seconds} s got through");
            // Both ends of the step are checked for each kind of step, and the absolute value
            // bounds them on the negative side too.
            foreach (var v in new[] { step.From.X, step.From.Y, step.To.X, step.To.Y })
                if (!(MathF.Abs(v) <= InputScript.MaxCoordinate)) throw new FuzzFinding($"a coordinate {v} got through");
        }
        return true;
    }

    static bool Picture(byte[] input)
    {
        // Null is the refusal. A picture that does come back has to respect the limit passed in,
        // so a decoder that ignored it would show up here.
        var picture = Texture2D.FromFileBytes(input, "fuzz", PictureLimit.Ad);
        if (picture == null) return false;
        if (picture.Width > PictureLimit.Ad.MaxWidth || picture.Height > PictureLimit.Ad.MaxHeight)
            throw new FuzzFinding($"a picture of {picture.Width}×{picture.Height} got through");
        return true;
    }

    static bool Mp3(byte[] input)
    {
        // The check's answer is dropped, but it runs outside the try, so even an
        // AudioDecodeException from it would count as a crash.
        _ = SongFileCheck.Problem(input, "fuzz");
        try
        {
            var clip = AudioDecoder.Decode(input, "fuzz");
            // One second of slack is given over the decoder's limit. The finding is not an
            // AudioDecodeException, so the catch below does not turn it into a refusal.
            if (clip.Length > AudioDecoder.MaxDurationSeconds + 1) throw new FuzzFinding($"a clip of {clip.Length} s got through");
            return true;
        }
        catch (AudioDecodeException) { return false; }
    }

    public void Dispose()
    {
        // A folder that cannot be deleted, for example because a file in it is still open, is left
        // behind so that cleaning up does not hide the run's result.
        try { Directory.Delete(dataFolder, true); } catch (IOException) { }
    }
}
