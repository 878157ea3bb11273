using System.Collections;
using System.Diagnostics;
using Mirvane.Engine;

namespace Mirvane.Game.Content;

/// <summary>Where a bounded wait of the catalogue stands.</summary>
internal enum WaitOutcome
{
    Waiting,
    Ready,
    Failed,
}

/// <summary>
/// The start-up's wait for the catalogue (<see cref="SongCatalogue.WaitUntilReady"/>): a routine
/// yields it and goes on once it is <see cref="WaitOutcome.Ready"/> or <see cref="WaitOutcome.Failed"/>,
/// the latter with a line for the player in <see cref="Error"/>.
/// </summary>
internal sealed class CatalogueStartup : IYieldInstruction
{
    public WaitOutcome Outcome { get; internal set; }
    public string? Error { get; internal set; }
    public bool KeepWaiting => Outcome == WaitOutcome.Waiting;
}

internal partial class SongCatalogue
{
    /// <summary>Seconds of real time the start-up waits for the song list download before it goes on with the cached or packaged list.</summary>
    public float startupTimeout = 10f;

    /// <summary>Seconds of real time past the tuning fallback after which the start-up stops waiting for the tuning values.</summary>
    public const float TuningGrace = 5f;

    /// <summary>Real seconds for the bounded waits (downloads run in real time, even when a headless run's frames do not).</summary>
    public Func<double> WallClock { get; set; } = StopwatchSeconds;

    static readonly Stopwatch wall = Stopwatch.StartNew();
    static double StopwatchSeconds() => wall.Elapsed.TotalSeconds;

    CatalogueStartup? startup;

    /// <summary>The start-up wait of this run, once <see cref="WaitUntilReady"/> started it.</summary>
    public CatalogueStartup? Startup => startup;

    /// <summary>The error of the last song list download of this run, or null.</summary>
    public string? ConfigDownloadError => configDownloadError;

    /// <summary>
    /// Starts (once per run) the start-up's wait: for the tuning values, then for the song list
    /// download to end, at most <see cref="startupTimeout"/> seconds. The cached or packaged list is
    /// loaded at once, so a download that fails or never ends leaves the songs there were. The
    /// wait ends <see cref="WaitOutcome.Ready"/> with a non-empty catalogue, else
    /// <see cref="WaitOutcome.Failed"/> saying why.
    /// </summary>
    public CatalogueStartup WaitUntilReady()
    {
        if (startup != null) return startup;
        startup = new CatalogueStartup();
        StartCoroutine(StartupRoutine(startup));
        return startup;
    }

    IEnumerator StartupRoutine(CatalogueStartup wait)
    {
        double start = WallClock();
        while (!Game.Tuning.loaded)
        {
            if (WallClock() - start > Tuning.FallbackDelay + TuningGrace)
            {
                Log.Warning($"[RemoteFilesData] the tuning values are not loaded after {Tuning.FallbackDelay + TuningGrace:0} s; going on with the cached or built-in ones");
                Game.Tuning.HandleRemoteUpdate();
                break;
            }
            yield return null;
        }
        if (songList.Count == 0) LoadConfigData();
        IsReady();
        while (!configDownloadSettled && WallClock() - start < startupTimeout) yield return null;
        if (!configDownloadSettled)
            Log.Warning($"[RemoteFilesData] the song list download has not ended after {startupTimeout:0.#} s; going on with the {(songList.Count > 0 ? "cached or packaged list" : "songs there are")}");
        if (songList.Count > 0)
        {
            wait.Outcome = WaitOutcome.Ready;
            yield break;
        }
        wait.Error = "No songs to play: " + (configDownloadError ?? (configDownloadSettled ? "the song list is empty" : "the song list download did not end in time"))
            + ", and there is no cached or packaged song list.";
        Log.Error("[RemoteFilesData] " + wait.Error);
        wait.Outcome = WaitOutcome.Failed;
    }
}
