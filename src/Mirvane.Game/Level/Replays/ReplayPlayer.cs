using Mirvane.Engine;
using Mirvane.Game.Level.Autoplay;
using Mirvane.Game.Services;

namespace Mirvane.Game.Level.Replays;

/// <summary>
/// Plays a replay: once the level's run is up it checks the run is the one recorded (song,
/// content, tuning), puts the recorded calibration in force for the playback, and then feeds
/// each recorded frame's pointer and keys in place of the host's. A replay that does not fit is
/// refused with a message and nothing is played.
/// </summary>
internal sealed class ReplayPlayer : Behaviour
{
    static readonly Key[] keys = Enum.GetValues<Key>();

    public Replay replay = new();
    /// <summary>The report of the playback (an autoplay driver that only watches); ended when the frames are out.</summary>
    public AutoplayDriver? reporter;
    /// <summary>Quit the app when the playback ends or is refused (the executable); tests keep the world.</summary>
    public bool quitWhenDone = true;
    /// <summary>The player goes once the frames are out (a replay watched in the game): the next run is the player's again.</summary>
    public bool goesWhenDone;
    /// <summary>Plays only the run set up for this replay (a level being built for it), not the run that stands now.</summary>
    public bool waitsForItsRun;

    public bool Started { get; private set; }
    public bool Done { get; private set; }
    /// <summary>Why the replay was not played; null while it plays or when it played.</summary>
    public string? Refusal { get; private set; }
    public int FramesPlayed => next;

    World? world;
    Action? onEarly;
    Func<double?>? frameTime;
    Func<SoundReading?>? sound;
    BeatClock? clock;
    int next;
    bool exhausted;
    HashSet<Key> held = new(), heldBefore = new();
    LevelRun? run;
    float? calibrationBefore;

    protected override void Awake()
    {
        GameObject.DontDestroyOnLoad(GameObject);
        world = World.Current;
        onEarly = FeedFrame;
        world.InputOverride += onEarly;
        frameTime = RecordedFrameTime;
        world.FrameTimeOverride = frameTime;
    }

    // Each frame lasts as long as its recorded one: a run recorded at an uneven frame rate (a
    // window) plays on the same steps, whatever the host's clock does.
    double? RecordedFrameTime() => Started && !Done && next < replay.Frames.Count ? replay.Frames[next].Delta : null;

    // The clock reads what it read in the recording, frame for frame, not the sound device here.
    SoundReading? RecordedSound() => Started && !Done && next > 0 && next <= replay.Frames.Count ? replay.Frames[next - 1].Sound : null;

    protected override void OnDestroy()
    {
        Unhook();
        if (run != null) run.Game.PlayingReplay = false;
        RestoreCalibration();
    }

    void Unhook()
    {
        if (world != null && onEarly != null) world.InputOverride -= onEarly;
        if (world != null && world.FrameTimeOverride == frameTime) world.FrameTimeOverride = null;
        if (clock != null && clock.SoundOverride == sound) clock.SoundOverride = null;
        clock = null;
        world = null;
    }

    void FeedFrame()
    {
        if (Done) return;
        if (!Started)
        {
            run = world?.Services.Find<GameServices>()?.CurrentRun;
            if (run == null || (waitsForItsRun && run.Playback != replay)) { run = null; return; }
            if (ReplayCheck.Problem(replay, run.Setup.Song, run.Game.Tuning) is { } problem) { Refuse(problem); return; }
            var settings = run.Game.Settings;
            if (settings.PlayerLatencyOffset != replay.Calibration)
            {
                calibrationBefore = settings.PlayerLatencyOffset;
                settings.PlayerLatencyOffset = replay.Calibration;
            }
            Started = true;
            run.Game.PlayingReplay = true;
            if (replay.HasSound)
            {
                clock = run.Beat;
                sound = RecordedSound;
                clock.SoundOverride = sound;
            }
            Log.Info($"[Replay] playing {replay.SongName} from frame {Time.FrameCount}: {replay.Frames.Count} frames recorded at {replay.FramesPerSecond} fps");
        }
        if (next >= replay.Frames.Count)
        {
            // The frame after the last recorded one is where an autoplay run closed its report; a
            // run that ended the app without one closes here a frame later.
            if (!exhausted && reporter is { Done: false }) { exhausted = true; return; }
            Finish();
            return;
        }
        var f = replay.Frames[next++];
        (heldBefore, held) = (held, heldBefore);
        held.Clear();
        foreach (var k in keys)
            if ((f.Keys & Replay.KeyBit(k)) != 0) held.Add(k);
        // On another screen size the finger moves by the same share of the screen: the steering is the same.
        var at = new System.Numerics.Vector2(f.Position.X * Screen.Width / replay.ScreenWidth, f.Position.Y * Screen.Height / replay.ScreenHeight);
        Input.SimulateFrame(f.Down, f.Began, f.Ended, at, f.Wheel, heldBefore, held, f.StickX, f.StickY);
    }

    void Refuse(string why)
    {
        Refusal = why;
        Done = true;
        Log.Error("[Replay] refused: " + why);
        Unhook();
        if (quitWhenDone)
        {
            Console.Error.WriteLine("Mirvane: replay refused: " + why);
            Application.Quit(3);
        }
        // Watched in the game: the player is told in one line, and the level is theirs again.
        if (goesWhenDone)
        {
            run?.Game.Screens.ShowMessage(ReplayCheck.Told(why), 0);
            GameObject.Destroy(GameObject);
        }
    }

    void Finish()
    {
        Done = true;
        Unhook();
        Input.Feed(default);
        RestoreCalibration();
        Log.Info($"[Replay] played {next} frames");
        if (reporter != null && !reporter.Done) reporter.End("replay ended");
        else if (quitWhenDone) Application.Quit(0);
        if (goesWhenDone) GameObject.Destroy(GameObject);
    }

    void RestoreCalibration()
    {
        if (calibrationBefore is not float before || run == null) return;
        calibrationBefore = null;
        run.Game.Settings.PlayerLatencyOffset = before;
    }
}
