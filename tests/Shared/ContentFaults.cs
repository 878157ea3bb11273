using System.Text;
using System.Text.RegularExpressions;

namespace Mirvane.Tests;

/// <summary>What a run of the game against one fault must end in.</summary>
public enum FaultExpectation
{
    /// <summary>The level opens (with the cached, packaged or remaining songs).</summary>
    Level,
    /// <summary>The level opens, or the run stops with a clear error and a non-zero exit.</summary>
    LevelOrError,
}

/// <summary>
/// One hostile reply of the content server. <see cref="Path"/> is served with <see cref="Reply"/>
/// instead of the pack's file; <see cref="Song"/> is the song the run asks for (empty: the current one).
/// <see cref="Probe"/> names the part of the game it tries (song list, song names, song update,
/// settings, language table).
/// </summary>
public sealed record ContentFault(string Probe, string Name, string Path, Func<ContentPack, FaultReply> Reply,
    FaultExpectation Expect = FaultExpectation.Level, string Song = "", bool SeedOlderCopy = false,
    Func<ContentPack, string>? SongList = null);

/// <summary>The bundled content folder's files, read once, with helpers to spoil them.</summary>
public sealed class ContentPack
{
    public string Folder { get; }
    public string SongList { get; }
    public byte[] SongListBytes => Encoding.UTF8.GetBytes(SongList);

    public ContentPack(string folder)
    {
        Folder = folder;
        SongList = File.ReadAllText(System.IO.Path.Combine(folder, "songconfig.json"));
    }

    public byte[] Bytes(string relativePath) => File.ReadAllBytes(System.IO.Path.Combine(Folder, relativePath));

    /// <summary>The song list with the first occurrence of <paramref name="field"/>'s value replaced by <paramref name="rawValue"/> (JSON text).</summary>
    public string WithField(string field, string rawValue)
        => new Regex("\"" + field + "\"\\s*:\\s*(\"[^\"]*\"|[^,}\\s]+)").Replace(SongList, $"\"{field}\": {rawValue}", 1);

    /// <summary>The song list with one more record whose path is <paramref name="path"/>.</summary>
    public string WithRecord(string path, int version = 1)
    {
        int end = SongList.LastIndexOf(']');
        var record = $",\n  {{\"path\": \"{path}\", \"name\": \"Hostile\", \"bmp\": 120, \"startTime\": 0, \"diamonds\": 0, \"type\": \"OPEN\", \"version\": {version}, \"categoryId\": \"1\"}}\n";
        return SongList[..end].TrimEnd() + record + "]";
    }

    /// <summary>The song list with every version of <paramref name="song"/> set to <paramref name="version"/>.</summary>
    public string WithVersion(string song, int version)
    {
        int at = SongList.IndexOf("\"path\": \"" + song + "\"", StringComparison.Ordinal);
        if (at < 0) throw new ArgumentException("no song " + song);
        var v = new Regex("\"version\"\\s*:\\s*\\d+");
        var m = v.Match(SongList, at);
        return SongList[..m.Index] + $"\"version\": {version}" + SongList[(m.Index + m.Length)..];
    }
}

/// <summary>
/// The content server of the fault runs: the bundled pack on <see cref="FaultServer"/> (127.0.0.1),
/// where any path can be made to answer with a fault instead of its file.
/// </summary>
public sealed class FaultyContentServer : IDisposable
{
    public FaultServer Server { get; } = new();
    public ContentPack Pack { get; }
    public string BaseUrl => Server.BaseUrl;

    public FaultyContentServer(string contentFolder)
    {
        Pack = new ContentPack(contentFolder);
        ServePack();
    }

    /// <summary>Every file of the pack at its path, as a static file server would.</summary>
    public void ServePack()
    {
        foreach (var file in Directory.GetFiles(Pack.Folder, "*", SearchOption.AllDirectories))
        {
            var relative = System.IO.Path.GetRelativePath(Pack.Folder, file).Replace('\\', '/');
            Server.Map("/" + relative, FaultReply.Bytes(File.ReadAllBytes(file), ContentType(file)));
        }
    }

    /// <summary>Serves the fault's reply (and its song list, when it brings one).</summary>
    public void Apply(ContentFault fault)
    {
        if (fault.SongList != null) Server.Map("/songconfig.json", FaultReply.Json(fault.SongList(Pack)));
        Server.Map("/" + fault.Path, fault.Reply(Pack));
    }

    static string ContentType(string file) => System.IO.Path.GetExtension(file).ToLowerInvariant() switch
    {
        ".json" => "application/json",
        ".csv" => "text/csv; charset=utf-8",
        ".mp3" => "audio/mpeg",
        _ => "application/octet-stream",
    };

    public void Dispose() => Server.Dispose();

    /// <summary>The song the MP3 cases spoil: not the packaged one (that one is copied, never downloaded).</summary>
    public const string VictimSong = "Pixel Orchard Parade.mp3";

    /// <summary>The game's own files in the data folder, which no song may overwrite.</summary>
    public static readonly string[] ReservedNames =
        { "prefs.db", "prefs.db-wal", "mirvane.log", "content-url.txt", "songconfig.json", "localization.csv", "mirvane.lock" };

    static byte[] Noise(int length, int seed)
    {
        var bytes = new byte[length];
        new Random(seed).NextBytes(bytes);
        return bytes;
    }

    /// <summary>Every case of the hostile-content runs.</summary>
    public static IReadOnlyList<ContentFault> Cases()
    {
        var list = new List<ContentFault>
        {
            new("song list", "truncated JSON", "songconfig.json", p => FaultReply.Json(p.SongList[..(p.SongList.Length / 2)])),
            new("song list", "empty 200", "songconfig.json", _ => FaultReply.Text("", "application/json")),
            new("song list", "HTML page", "songconfig.json", _ => FaultReply.Html()),
            new("song list", "{}", "songconfig.json", _ => FaultReply.Json("{}")),
            new("song list", "null", "songconfig.json", _ => FaultReply.Json("null")),
            new("song list", "UTF-16 with BOM", "songconfig.json", p => FaultReply.Utf16(p.SongList)),
            new("song list", "UTF-16 without BOM", "songconfig.json", p => FaultReply.Bytes(Encoding.Unicode.GetBytes(p.SongList), "application/json")),
            new("song list", "cut, no Content-Length", "songconfig.json", p => FaultReply.Truncated(p.SongListBytes, p.SongListBytes.Length * 2 / 3, announceLength: false)),
            new("song list", "cut, Content-Length", "songconfig.json", p => FaultReply.Truncated(p.SongListBytes, p.SongListBytes.Length / 3, announceLength: true)),
            new("song list", "\"bmp\":\"abc\"", "songconfig.json", p => FaultReply.Json(p.WithField("bmp", "\"abc\""))),
            new("song list", "\"version\":1.5", "songconfig.json", p => FaultReply.Json(p.WithField("version", "1.5"))),
            new("song list", "\"diamonds\":99999999999", "songconfig.json", p => FaultReply.Json(p.WithField("diamonds", "99999999999"))),
            new("song list", "\"bmp\":1e39", "songconfig.json", p => FaultReply.Json(p.WithField("bmp", "1e39"))),
            // Parsed fine, but reading the text threw InvalidOperationException: the start waited its 10 s for the packaged list.
            new("song list", "path with an unpaired surrogate", "songconfig.json", p => FaultReply.Json(p.WithRecord("Bad\\ud800.mp3"))),
            new("song list", "endless body", "songconfig.json", _ => FaultReply.Endless()),
            new("song list", "404", "songconfig.json", _ => FaultReply.Status(404, "Not Found")),
            new("song list", "connection dropped", "songconfig.json", _ => FaultReply.Drop()),
            new("song list", "no answer for 90 s", "songconfig.json", p => FaultReply.Json(p.SongList).After(TimeSpan.FromSeconds(90))),
        };
        foreach (var name in ReservedNames)
            list.Add(new("song names", name, name, _ => FaultReply.Bytes(Encoding.UTF8.GetBytes("overwritten by the content server\n")),
                FaultExpectation.LevelOrError, Song: name, SongList: p => p.WithRecord(name)));
        list.Add(new("song names", "../escape.mp3", "escape.mp3", _ => FaultReply.Bytes(Encoding.UTF8.GetBytes("outside\n")),
            FaultExpectation.LevelOrError, Song: "../escape.mp3", SongList: p => p.WithRecord("../escape.mp3")));
        var updates = new (string Name, Func<ContentPack, FaultReply> Reply)[]
        {
            ("HTML page", _ => FaultReply.Html()),
            ("empty body", _ => FaultReply.Bytes(Array.Empty<byte>(), "audio/mpeg")),
            ("random bytes", _ => FaultReply.Bytes(Noise(300_000, 7), "audio/mpeg")),
            ("cut, no Content-Length", p => FaultReply.Truncated(p.Bytes(VictimSong), p.Bytes(VictimSong).Length / 2, announceLength: false)),
            ("404", _ => FaultReply.Status(404, "Not Found")),
            ("endless body", _ => FaultReply.Endless()),
        };
        foreach (var (name, reply) in updates)
            list.Add(new("song update", name, VictimSong, reply, FaultExpectation.Level, Song: VictimSong, SeedOlderCopy: true,
                SongList: p => p.WithVersion(VictimSong, 2)));
        list.Add(new("song update", "random bytes, no older copy", VictimSong, _ => FaultReply.Bytes(Noise(300_000, 8), "audio/mpeg"),
            FaultExpectation.LevelOrError, Song: VictimSong));
        var settings = new (string Name, string Json)[]
        {
            ("Block_Total 2147483647", "{\"Block_Total\": 2147483647, \"DataPath\": \"./\", \"ConfigPathNew2\": \"songconfig.json\"}"),
            ("Block_Total 10000", "{\"Block_Total\": 10000, \"DataPath\": \"./\", \"ConfigPathNew2\": \"songconfig.json\"}"),
            ("JumpHeight 1e39", "{\"JumpHeight\": 1e39, \"Block_Span\": -5, \"DataPath\": \"./\", \"ConfigPathNew2\": \"songconfig.json\"}"),
            ("ranges 0:1e6", "{\"Distance_MinMax1\": \"0:1000000\", \"Distance_MinMax4\": \"NaN:2\", \"DataPath\": \"./\", \"ConfigPathNew2\": \"songconfig.json\"}"),
            // Each crashed every start (exit 134) before: the text reads as missing now.
            ("unpaired surrogates", "{\"DataVersion\": \"1\\ud800\", \"LanguageVersion\": \"\\udc00\", \"Distance_MinMax1\": \"1\\ud800\", \"DataPath\": \"./\", \"ConfigPathNew2\": \"songconfig.json\"}"),
        };
        foreach (var (name, json) in settings)
            list.Add(new("settings", name, "remote-settings.json", _ => FaultReply.Json(json)));
        list.Add(new("settings", "endless body", "remote-settings.json", _ => FaultReply.Endless()));
        list.Add(new("settings", "HTML page", "remote-settings.json", _ => FaultReply.Html()));
        list.Add(new("language table", "endless body", "localization.csv", _ => FaultReply.Endless()));
        list.Add(new("language table", "HTML page", "localization.csv", _ => FaultReply.Html()));
        return list;
    }
}
