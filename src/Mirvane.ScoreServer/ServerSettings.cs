namespace Mirvane.ScoreServer;

/// <summary>
/// What the operator sets: from the command line (--Database PATH, --PostgreSql "…"), from
/// environment variables with the prefix MIRVANE_SCORES_ (the place for a connection string with a
/// password, so it never shows in a process list), or from appsettings.json.
/// </summary>
public sealed class ServerSettings
{
    /// <summary>The SQLite file used when no PostgreSQL connection string is set.</summary>
    public string Database { get; set; } = DefaultDatabasePath();

    /// <summary>A PostgreSQL connection string; when set, every server process sharing it shares one database.</summary>
    public string? PostgreSql { get; set; }

    public long MaxBodyBytes { get; set; } = 6 << 20;
    /// <summary>A window run keeps the sound clock of every frame (about 9 bytes a frame): 30 minutes at 144 fps come to about 2.4 MB.</summary>
    public int MaxReplayBytes { get; set; } = 4 << 20;
    public int RequestsPerMinute { get; set; } = 120;

    /// <summary>Submissions waiting for verification; one more is answered 503 with Retry-After.</summary>
    public int VerifyQueue { get; set; } = 64;
    public int VerifyWorkers { get; set; } = 1;

    /// <summary>How long a submission waits for its verdict before the client is told to ask again.</summary>
    public int VerifyTimeoutSeconds { get; set; } = 60;

    /// <summary>The game's Mirvane.dll that plays replays; without it the server verifies nothing and so keeps no score.</summary>
    public string? GameDll { get; set; } = BuiltGame();

    /// <summary>The content address the game plays replays on (its --content); by default the content the game build carries.</summary>
    public string? GameContent { get; set; }

    /// <summary>How long one replay may play before it counts as refused.</summary>
    public int ReplayTimeoutSeconds { get; set; } = 300;

    public bool UsesPostgreSql => !string.IsNullOrWhiteSpace(PostgreSql);

    /// <summary>The game built beside this server (artifacts/…/bin/Mirvane.Desktop/&lt;configuration&gt;/Mirvane.dll), when there is one.</summary>
    public static string? BuiltGame()
    {
        var here = new DirectoryInfo(AppContext.BaseDirectory.TrimEnd(Path.DirectorySeparatorChar));
        if (here.Parent?.Parent == null) return null;
        string game = Path.Combine(here.Parent.Parent.FullName, "Mirvane.Desktop", here.Name, "Mirvane.dll");
        return File.Exists(game) ? game : null;
    }

    public static string DefaultDatabasePath()
    {
        string root = Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData, Environment.SpecialFolderOption.DoNotVerify);
        if (string.IsNullOrEmpty(root)) root = AppContext.BaseDirectory;
        return Path.Combine(root, "Mirvane", "ScoreServer", "scores.db");
    }

    /// <summary>Settings that cannot work stop the start with a message naming them.</summary>
    public void Validate()
    {
        if (MaxBodyBytes < 1024) throw new InvalidOperationException("MaxBodyBytes must be at least 1024");
        if (MaxReplayBytes < 1 || MaxReplayBytes * 4L / 3 > MaxBodyBytes)
            throw new InvalidOperationException("MaxReplayBytes must be above 0 and fit base64-encoded in MaxBodyBytes");
        if (RequestsPerMinute < 1) throw new InvalidOperationException("RequestsPerMinute must be at least 1");
        if (VerifyQueue < 1) throw new InvalidOperationException("VerifyQueue must be at least 1");
        if (VerifyWorkers < 1) throw new InvalidOperationException("VerifyWorkers must be at least 1");
        if (VerifyTimeoutSeconds < 1) throw new InvalidOperationException("VerifyTimeoutSeconds must be at least 1");
        if (ReplayTimeoutSeconds < 1) throw new InvalidOperationException("ReplayTimeoutSeconds must be at least 1");
        if (!UsesPostgreSql && string.IsNullOrWhiteSpace(Database)) throw new InvalidOperationException("Database must name a file");
    }
}
