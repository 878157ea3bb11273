using System.Collections;
using System.Globalization;
using Mirvane.Engine;
using Mirvane.Game.Audio;
using Mirvane.Game.Content;
using Mirvane.Game.Services;

namespace Mirvane.Game.Level.Launch;

/// <summary>
/// The one way into a level, kept by the root. <see cref="Launch"/> turns a request into one
/// preparation: the song id resolved, its MP3 downloaded when missing or outdated (with its
/// progress), checked and loaded into the music player, and then the theme's level scene entered,
/// built from that launch (<see cref="Entering"/>). Each failure ends the start at once with the
/// player's message and leaves them where they were; a start while another runs is ignored.
/// The scene fader, when there is one, only shows what a launch does.
/// </summary>
internal sealed class LevelLauncher : GameService, ILevelStarter
{
    /// <summary>The bare level entered when the theme's scene is not registered.</summary>
    public const string PlainLevelScene = "PlainLevel";
    /// <summary>The message popup's action that leads back to the home tab.</summary>
    const int MessageGoesHome = 1;

    /// <summary>Seconds (unscaled) a file may take to become ready, and the music player to load it.</summary>
    float loadSeconds = 5f;
    ISongLoader? songLoader;
    ILaunchView? view;
    LevelLaunch? running;
    LevelLaunch? entering;
    /// <summary>The player of a replay whose level is being prepared.</summary>
    Replays.ReplayPlayer? waitingPlayer;

    public float LoadSeconds => loadSeconds;

    /// <summary>The start that runs (from <see cref="Launch"/> until its level is entered or it failed), or null.</summary>
    public LevelLaunch? Running => running;

    public bool IsLaunching => running != null;

    /// <summary>The launch whose level scene is being built; the level builders read their run's setup from it.</summary>
    public LevelLaunch? Entering => entering;

    ISongLoader Music => songLoader ?? Game.Music;

    static double Now => Time.UnscaledNow;

    /// <summary>What tests and tools change: the load time, the music player the song goes into.</summary>
    public void Configure(float? loadSeconds = null, ISongLoader? music = null)
    {
        if (loadSeconds is { } seconds) this.loadSeconds = seconds;
        if (music != null) songLoader = music;
    }

    /// <summary>The view that shows the starts from now on (one at a time).</summary>
    public void Attach(ILaunchView shown) => view = shown;

    public void Detach(ILaunchView shown)
    {
        if (view == shown) view = null;
    }

    protected override void OnEnable() => SceneManager.SceneLoaded += OnSceneLoaded;

    protected override void OnDisable() => SceneManager.SceneLoaded -= OnSceneLoaded;

    /// <summary>
    /// Starts the level <paramref name="request"/> asks for and returns its launch (a routine may
    /// yield it); null when a start or a scene change already runs, which is then left alone.
    /// A replay of the song of the level that is loaded starts again in place, at once.
    /// </summary>
    public LevelLaunch? Launch(LevelRequest request)
    {
        if (running != null || view is { IsBusy: true })
        {
            Log.Info($"[LevelLauncher] a transition is running; Launch '{SongConfig.Printable(request.Song)}' ignored");
            return null;
        }
        var launch = new LevelLaunch(request);
        if (Game.CurrentRun is { } run && PlaysInPlace(request, run, launch.SongId))
        {
            // The song is loaded and its level stands: the run starts over in it.
            launch.Resolved(launch.SongId, run.Setup.Song, run.Setup.IsLocalSong);
            launch.Chose(run.Setup.Theme, run.Setup.NewChallenge, SceneManager.ActiveScene.Name);
            run.StartOver(request.Watch);
            // Watched from a popup or a dropped file: the result of the run before must not cover the playback.
            if (request.Watch != null) run.Overlay?.HideGameOver();
            if (request.Watch is { } replay && request.StartsPlayer) StartPlayer(replay);
            run.Controller.GamePrepare();
            launch.MoveTo(LaunchStage.Entered);
            return launch;
        }
        // A replay watched in another level: its player waits for the level built for it (and goes if none is).
        if (request.Watch is { } watched && request.StartsPlayer) waitingPlayer = StartPlayer(watched);
        running = launch;
        StartCoroutine(Prepare(launch));
        return launch;
    }

    /// <summary>
    /// Whether <paramref name="request"/> starts over in the level of <paramref name="run"/>: a replay
    /// of its song; a replay watched also needs the level to be set up as the recorded run's was.
    /// </summary>
    static bool PlaysInPlace(LevelRequest request, LevelRun run, string songId)
    {
        if ((run.Setup.Song?.path ?? "") != songId) return false;
        if (request.Watch is not { } replay) return request.Kind == LaunchKind.Replay;
        return request.Kind is LaunchKind.Replay or LaunchKind.Watch
            && replay.Theme == run.Setup.Theme
            && (replay.NewChallenge ?? RowsOn(run)) == RowsOn(run)
            && (replay.Tutorial ?? run.Setup.IsTutorial) == run.Setup.IsTutorial;
    }

    /// <summary>Whether the level of <paramref name="run"/> lays rows of two and three tiles (what a replay records).</summary>
    static bool RowsOn(LevelRun run) => run.Spawner.IsAlive() ? run.Spawner.isNewChallenge : run.Setup.NewChallenge;

    /// <summary>The replay's input plays the run, as --replay does; the player goes when it is done.</summary>
    static Replays.ReplayPlayer StartPlayer(Replays.Replay replay)
    {
        using (World.Current.DeferLifecycle())
        {
            var player = new GameObject("ReplayPlayer").AddComponent<Replays.ReplayPlayer>();
            player.replay = replay;
            player.quitWhenDone = false;
            player.goesWhenDone = true;
            player.waitsForItsRun = true;
            return player;
        }
    }

    IEnumerator Prepare(LevelLaunch launch)
    {
        view?.Begin(launch);
        var catalogue = Game.Catalogue;
        var request = launch.Request;
        bool found = catalogue.TryResolveSongId(request.Song, out var id);
        bool local = catalogue.IsLocalSong(id);
        Song? song = local ? catalogue.localSongList[id] : catalogue.songList.GetValueOrDefault(id);
        launch.Resolved(id, song, local);
        // The stored choice of the home screen follows the song started; the level reads the launch.
        Game.Progress.SetCurrentSong(id);
        Log.Info(string.Format(CultureInfo.InvariantCulture, "SceneFader.FadeOut song:{0} -> resolved:{1} inData:{2}", request.Song, id, found));
        if (song == null)
        {
            Fail(launch, "the catalogue has no song '" + SongConfig.Printable(id) + "'");
            yield break;
        }
        if (!ChooseScene(launch)) yield break;

        SongFile? file = null;
        bool download = false;
        if (!local)
        {
            download = catalogue.IsNewData(id, out file);
            launch.Checked(file, download);
            Log.Info(string.Format(CultureInfo.InvariantCulture, "SceneFader.FadeOut: newData={0} (song='{1}')", download, id));
            if (file.Status == DownloadStatus.ERROR)
            {
                Fail(launch, "its file name is refused");
                yield break;
            }
        }

        AsyncOperation? scene = null;
        if (!download)
        {
            if (view != null) yield return view.Cover(launch);
            scene = LoadHeld(launch.SceneName);
        }
        else
        {
            Game.Settings.SetCurrentLocation(ScreenLocation.DOWNLOAD_SONG);
            view?.ShowDownload(launch);
        }

        if (file != null)
        {
            yield return download ? Download(launch, file) : WaitForFile(launch, file);
            if (launch.Stage == LaunchStage.Failed) yield break;
        }

        string music = launch.MusicFile ?? SongCatalogue.LocalPath(id);
        launch.PlayFrom(music);
        launch.MoveTo(LaunchStage.LoadingMusic);
        bool ownCopy = !local && music == SongCatalogue.LocalPath(id);
        Music.LoadSong(music, fresh: download && ownCopy);
        double start = Now;
        while (!Music.IsSongReady)
        {
            var error = Music.SongLoadError;
            if (error != null || Now - start > loadSeconds)
            {
                // A catalogue copy that does not load is damaged: the next start fetches it again. The player's own file is left alone.
                if (ownCopy) catalogue.DeleteLocalFile(id);
                Fail(launch, error != null ? "it cannot be played: " + error : string.Format(CultureInfo.InvariantCulture, "it did not load within {0:0.#} s", loadSeconds));
                yield break;
            }
            yield return null;
        }
        Music.TakeLoadedSong();

        scene ??= LoadHeld(launch.SceneName);
        launch.MoveTo(LaunchStage.Entering);
        entering = launch;
        scene.AllowSceneActivation = true;
        // Another scene asked for meanwhile replaces the held one: the start must not stay running for good.
        start = Now;
        while (!scene.IsDone && entering == launch)
        {
            if (Now - start > loadSeconds)
            {
                entering = null;
                Fail(launch, "its level scene " + launch.SceneName + " was not entered");
                yield break;
            }
            yield return null;
        }
    }

    /// <summary>
    /// The download with its progress; a failure falls back on the older copy, then on the request's
    /// other copy, else ends the start. With such a copy at hand the start waits for the download only
    /// the load time: a slow or silent server held it until the request's own timeout (60 s). The
    /// level then plays that copy and the download goes on, so the next start has the update.
    /// </summary>
    IEnumerator Download(LevelLaunch launch, SongFile file)
    {
        launch.MoveTo(LaunchStage.Downloading);
        launch.ReportProgress(0f);
        StartCoroutine(Game.Catalogue.DownloadMp3Data(file));
        double start = Now;
        while (file.Status != DownloadStatus.READY)
        {
            if (file.Status != DownloadStatus.ERROR && Now - start > loadSeconds && CopyAtHand(launch, file) is { } copy)
            {
                Log.Warning(string.Format(CultureInfo.InvariantCulture,
                    "[LevelLauncher] the download of {0} is still running after {1:0.#} s; playing {2}, the download goes on for the next start",
                    file.Song, loadSeconds, copy == SongCatalogue.LocalPath(file.Song) ? "the copy already here" : copy));
                launch.PlayFrom(copy);
                yield break;
            }
            if (file.Status == DownloadStatus.ERROR)
            {
                if (file.HasOlderCopy && File.Exists(SongCatalogue.LocalPath(file.Song)))
                {
                    Log.Warning($"[LevelLauncher] the update of {file.Song} failed ({file.Error ?? "not saved"}); playing the copy already here");
                    file.UseOlderCopy();
                    break;
                }
                if (launch.Request.FallbackFile?.Invoke(launch.Song!) is { } other)
                {
                    Log.Warning($"[LevelLauncher] the download of {file.Song} failed ({file.Error ?? "not saved"}); playing {other}");
                    launch.PlayFrom(other);
                    break;
                }
                Fail(launch, "the download failed: " + (file.Error ?? "error"));
                yield break;
            }
            launch.ReportProgress(file.Progress);
            yield return null;
        }
        launch.ReportProgress(file.Progress);
    }

    /// <summary>The older copy on disk, else the request's other copy, or null when there is none.</summary>
    static string? CopyAtHand(LevelLaunch launch, SongFile file)
    {
        var own = SongCatalogue.LocalPath(file.Song);
        if (file.HasOlderCopy && File.Exists(own)) return own;
        return launch.Request.FallbackFile?.Invoke(launch.Song!);
    }

    /// <summary>A file on its way without a download (the packaged copy): ready within the load time, or the start ends.</summary>
    IEnumerator WaitForFile(LevelLaunch launch, SongFile file)
    {
        launch.MoveTo(LaunchStage.WaitingForFile);
        double start = Now;
        while (file.Status != DownloadStatus.READY)
        {
            bool failed = file.Status == DownloadStatus.ERROR;
            if (failed || Now - start > loadSeconds)
            {
                if (launch.Request.FallbackFile?.Invoke(launch.Song!) is { } other)
                {
                    launch.PlayFrom(other);
                    yield break;
                }
                Fail(launch, failed
                    ? "its file could not be made ready: " + (file.Error ?? "error")
                    : string.Format(CultureInfo.InvariantCulture, "its file was not ready after {0:0.#} s", loadSeconds));
                yield break;
            }
            yield return null;
        }
    }

    /// <summary>The theme, the challenge and the scene of the level; false (the start ended) when no level scene is there.</summary>
    bool ChooseScene(LevelLaunch launch)
    {
        var request = launch.Request;
        int theme = request.Theme ?? Game.Progress.GetLevelTheme(launch.SongId);
        bool challenge = request.NewChallenge ?? Game.Progress.CheckNewChallenge();
        string scene = "Theme" + theme.ToString(CultureInfo.InvariantCulture);
        if (!SceneManager.Exists(scene))
        {
            if (!SceneManager.Exists(PlainLevelScene))
            {
                Fail(launch, "no level scene " + scene);
                return false;
            }
            Log.Warning("[LevelLauncher] no scene " + scene + "; playing the plain level");
            scene = PlainLevelScene;
        }
        launch.Chose(theme, challenge, scene);
        return true;
    }

    static AsyncOperation LoadHeld(string scene)
    {
        var op = SceneManager.LoadSceneAsync(scene);
        op.AllowSceneActivation = false;
        return op;
    }

    void Fail(LevelLaunch launch, string why)
    {
        launch.Fail(why);
        running = null;
        if (waitingPlayer.IsAlive()) GameObject.Destroy(waitingPlayer!.GameObject);
        waitingPlayer = null;
        Log.Warning($"[LevelLauncher] cannot start '{SongConfig.Printable(launch.SongId)}': {why}");
        view?.Abort(launch);
        if (launch.Request.TellPlayer) Game.Screens.ShowMessage(launch.PlayerMessage, MessageGoesHome);
    }

    void OnSceneLoaded(Scene scene)
    {
        if (entering == null) return;
        entering.MoveTo(LaunchStage.Entered);
        entering = null;
        running = null;
        waitingPlayer = null;
        CompactAfterLoad();
    }

    // The song's download and check copies and the last screen's objects are garbage now, and
    // play allocates nothing, so nothing would ever collect them: one compacting collection
    // while the level waits for its first tap gives their memory back, and the C heap's free
    // pages (what the decoder and the GL freed) go back to the system too. Headless runs (tests,
    // the run check) skip it.
    static void CompactAfterLoad()
    {
        if (Application.IsHeadless) return;
        System.Runtime.GCSettings.LargeObjectHeapCompactionMode = System.Runtime.GCLargeObjectHeapCompactionMode.CompactOnce;
        GC.Collect(2, GCCollectionMode.Forced, blocking: true, compacting: true);
        NativeHeap.Trim();
    }
}
