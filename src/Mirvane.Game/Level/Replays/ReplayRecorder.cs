using Mirvane.Engine;
using Mirvane.Game.Content;
using Mirvane.Game.Services;

namespace Mirvane.Game.Level.Replays;

/// <summary>
/// Records the input of every frame from the moment a level's run is up, with what the run was
/// started with, and saves it as a replay when the app quits (or when asked). Frames go into a
/// list made large up front: recording allocates nothing per frame.
/// </summary>
internal sealed class ReplayRecorder : Behaviour
{
    static readonly Key[] keys = Enum.GetValues<Key>();

    /// <summary>File the replay is saved to when the app quits; none when empty.</summary>
    public string savePath = "";
    public Replay Replay { get; } = new() { Frames = new List<ReplayFrame>(60 * 60 * 8) };
    public bool Recording { get; private set; }
    public bool Stopped { get; private set; }

    /// <summary>Each new level's run starts the replay over (the game's own recorder); a file's recorder keeps the first.</summary>
    public bool keepsLastRun;
    /// <summary>The run the replay is of.</summary>
    public LevelRun? RecordedRun => recorded;
    /// <summary>The song's best score when the recorded run started (the layout marks it).</summary>
    public int BestScoreAtStart { get; private set; }

    World? world;
    LevelRun? recorded;
    int recordedAttempt;
    bool playingBack;
    Action? onFrame;
    bool saved;

    protected override void Awake()
    {
        GameObject.DontDestroyOnLoad(GameObject);
        world = World.Current;
        onFrame = Record;
        // At the frame's end: whatever replaced the host's input (the autoplay's finger) is what the frame saw.
        world.PostLateUpdate += onFrame;
    }

    protected override void OnDestroy() => Unhook();

    protected override void OnApplicationQuit()
    {
        Stop();
        Save();
    }

    void Unhook()
    {
        if (world != null && onFrame != null) world.PostLateUpdate -= onFrame;
        world = null;
    }

    /// <summary>Stops recording: the frames so far are the replay.</summary>
    public void Stop()
    {
        Stopped = true;
        Unhook();
    }

    void Record()
    {
        if (Stopped) return;
        // The frame in which the run ends the app is not part of the run.
        if (Application.QuitRequested) { Stop(); return; }
        if (!Recording || keepsLastRun)
        {
            var run = world?.Services.Find<GameServices>()?.CurrentRun;
            if (run == null) return;
            // Kept for the result's "Watch replay": each new level, and each run started over in
            // one, starts the replay over. A run started over in this frame begins with the next
            // one (this frame's click on Replay is not the new run's).
            if (!Recording || run != recorded) Begin(run);
            else if (run.Attempt != recordedAttempt) { Begin(run); return; }
            // A replay played back is not the player's run: nothing of it is kept.
            if (playingBack) return;
        }
        uint held = 0;
        foreach (var k in keys)
            if (Input.GetKey(k)) held |= Replay.KeyBit(k);
        Replay.Frames.Add(new ReplayFrame
        {
            Down = Input.PointerHeld,
            Began = Input.PointerBegan,
            Ended = Input.PointerEnded,
            Position = Input.PointerPosition,
            Wheel = Input.Wheel,
            Keys = held,
            Delta = Time.UnscaledDeltaTime,
            StickX = Input.LeftStickSteps.X,
            StickY = Input.LeftStickSteps.Y,
            Sound = recorded?.Beat.Reading ?? SoundReading.None,
        });
    }

    void Begin(LevelRun run)
    {
        Recording = true;
        recorded = run;
        recordedAttempt = run.Attempt;
        playingBack = keepsLastRun && (run.Playback != null || run.Game.PlayingReplay);
        BestScoreAtStart = run.ReadBestScore();
        var r = Replay;
        r.Frames.Clear();
        var song = run.Setup.Song;
        r.SongPath = song?.path ?? "";
        r.SongName = song?.name ?? "";
        r.SongVersion = song?.version ?? 0;
        r.Tempo = song?.bmp ?? 0f;
        r.StartTime = song?.startTime ?? 0f;
        r.Theme = run.Setup.Theme;
        r.Seed = Rng.Seed;
        r.LayoutSeed = run.LayoutSeed;
        r.BestScoreAtStart = BestScoreAtStart;
        // The rows as the level lays them (the challenge chosen, or the gate on a song that takes them): played back exactly so.
        r.NewChallenge = run.Spawner.IsAlive() ? run.Spawner.isNewChallenge : run.Setup.NewChallenge;
        r.Tutorial = run.Setup.IsTutorial;
        r.FrameStep = Time.UnscaledDeltaTime > 0f ? Time.UnscaledDeltaTime : 1.0 / 60;
        r.Calibration = run.Game.Settings.PlayerLatencyOffset;
        r.RecordedAt = DateTimeOffset.UtcNow.ToUnixTimeMilliseconds();
        (r.ScreenWidth, r.ScreenHeight) = (Math.Max(1, Screen.Width), Math.Max(1, Screen.Height));
        r.Tuning = ReplayCheck.TuningInForce(run.Game.Tuning);
        if (!playingBack) Log.Info($"[Replay] recording {r.SongName} from frame {Time.FrameCount}");
    }

    /// <summary>Whether the recorder holds <paramref name="run"/>'s present try from its start (the player's own, not a playback).</summary>
    public bool Holds(LevelRun run) => Recording && !Stopped && !playingBack && recorded == run && recordedAttempt == run.Attempt;

    /// <summary>A copy of the replay so far (the frames go on being recorded into the recorder's own).</summary>
    public Replay Snapshot() => Replay.FromBytes(Replay.ToBytes());

    /// <summary>Saves to <see cref="savePath"/> once; a failure is logged and the app's exit code says so.</summary>
    public void Save()
    {
        if (saved || savePath.Length == 0) return;
        saved = true;
        if (!Recording)
        {
            Log.Error($"[Replay] no run was played: nothing saved to {savePath}");
            Application.Quit(1);
            return;
        }
        try
        {
            Replay.Save(savePath);
            Log.Info($"[Replay] {Replay.Frames.Count} frames ({Replay.Seconds:0.0} s) saved to {savePath} ({new FileInfo(savePath).Length} bytes)");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException or ArgumentException)
        {
            Log.Error($"[Replay] the replay could not be saved to {savePath}: {e.Message}");
            Application.Quit(1);
        }
    }
}
