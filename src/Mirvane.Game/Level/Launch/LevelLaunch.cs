using Mirvane.Engine;
using Mirvane.Game.Content;

namespace Mirvane.Game.Level.Launch;

/// <summary>Where a level start stands.</summary>
internal enum LaunchStage
{
    /// <summary>Looking the song up and checking its file.</summary>
    Checking,
    /// <summary>The MP3 is being downloaded (the bar shows <see cref="LevelLaunch.Progress"/>).</summary>
    Downloading,
    /// <summary>Waiting for a file that is on its way without a download (the packaged copy).</summary>
    WaitingForFile,
    LoadingMusic,
    /// <summary>The song is loaded; the level scene is being entered.</summary>
    Entering,
    /// <summary>The level scene has been built from this launch.</summary>
    Entered,
    Failed,
}

/// <summary>
/// One level start: its request, the song it resolved to, the MP3's own status (<see cref="File"/>),
/// the download's progress and how it ended. <see cref="LevelLauncher"/> alone advances it; the
/// scene fader shows it, the level scene is built from it, and a routine can yield it (it waits
/// until the level is entered or the start failed).
/// </summary>
internal sealed class LevelLaunch : IYieldInstruction
{
    public const string DownloadFailedKey = "DOWNLOAD_FAILED";
    public const string CantLoadSongKey = "CANT_LOAD_SONG";

    public LevelLaunch(LevelRequest request)
    {
        Request = request;
        SongId = request.Song.Trim();
    }

    public LevelRequest Request { get; }
    public LaunchStage Stage { get; private set; } = LaunchStage.Checking;
    /// <summary>The catalogue or local-song key the request's song stands for (the trimmed text when none).</summary>
    public string SongId { get; private set; }
    /// <summary>The song's record; null until it is found.</summary>
    public Song? Song { get; private set; }
    public bool IsLocal { get; private set; }
    public int Theme { get; private set; }
    public bool NewChallenge { get; private set; }
    /// <summary>The scene the level is entered by ("Theme" + theme, or the plain level).</summary>
    public string SceneName { get; private set; } = "";
    /// <summary>The state of a catalogue song's MP3 (null for a local song, or before the check).</summary>
    public SongFile? File { get; private set; }
    /// <summary>True when the MP3 had to be downloaded.</summary>
    public bool Downloaded { get; private set; }
    /// <summary>Share 0..1 of the download shown so far; it never moves back.</summary>
    public float Progress { get; private set; }
    /// <summary>The MP3 that was loaded into the music player (or was meant to be).</summary>
    public string? MusicFile { get; private set; }
    /// <summary>Why it failed, for the log.</summary>
    public string? Error { get; private set; }
    /// <summary>The player's message key when it failed: "DOWNLOAD_FAILED" for a catalogue song, "CANT_LOAD_SONG" for a local one.</summary>
    public string? MessageKey { get; private set; }

    public WaitOutcome Outcome => Stage switch
    {
        LaunchStage.Entering or LaunchStage.Entered => WaitOutcome.Ready,
        LaunchStage.Failed => WaitOutcome.Failed,
        _ => WaitOutcome.Waiting,
    };

    public bool KeepWaiting => Outcome == WaitOutcome.Waiting;

    /// <summary>The text for the message popup: the localized message, with the path for a local song.</summary>
    public string PlayerMessage => MessageKey == null ? ""
        : MessageKey == CantLoadSongKey ? Localization.Get(MessageKey) + ": " + SongId
        : Localization.Get(MessageKey);

    /// <summary>The bar's next fill: the reported share clamped to 0..1, but never below what is shown.</summary>
    public static float NextFill(float shown, float reported)
        => float.IsNaN(reported) ? shown : Math.Max(shown, Math.Clamp(reported, 0f, 1f));

    // ---- what the launcher records -------------------------------------------------------

    internal void Resolved(string id, Song? song, bool local)
    {
        SongId = id;
        Song = song;
        IsLocal = local;
        if (local) MusicFile = id;
    }

    internal void Chose(int theme, bool newChallenge, string scene)
    {
        Theme = theme;
        NewChallenge = newChallenge;
        SceneName = scene;
    }

    internal void Checked(SongFile file, bool download)
    {
        File = file;
        Downloaded = download;
    }

    internal void MoveTo(LaunchStage stage) => Stage = stage;

    internal void ReportProgress(float reported) => Progress = NextFill(Progress, reported);

    internal void PlayFrom(string file) => MusicFile = file;

    internal void Fail(string why)
    {
        MessageKey = IsLocal ? CantLoadSongKey : DownloadFailedKey;
        Error = why;
        Stage = LaunchStage.Failed;
    }
}
