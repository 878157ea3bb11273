using System.Diagnostics;
using System.Numerics;
using Mirvane.Engine;
using Mirvane.Game.Content;
using Mirvane.Game.Level;
using Mirvane.Game.Services;

namespace Mirvane.Game.Level.Autoplay;

/// <summary>
/// Runs autoplay inside the frame loop: before each frame the pilot decides the finger and it is
/// fed to the input like a touch; landings go into the run report; the run ends after two
/// endless laps, a miss, or the time limit, and the report is written.
/// </summary>
internal sealed class AutoplayDriver : Behaviour
{
    public AutoplayPilot pilot = new();
    public RunReport report = new();
    /// <summary>Report file; none when empty.</summary>
    public string reportPath = "";
    bool reportFailed;
    /// <summary>Seconds of play after which the run stops (0 = no limit).</summary>
    public float seconds;
    /// <summary>Endless laps to play through before stopping.</summary>
    public int lapsToPlay = 2;
    /// <summary>Quit the app when the run ends (the executable); tests keep the world.</summary>
    public bool quitWhenDone = true;
    /// <summary>Whether the pilot steers; a replay's playback feeds the input itself and this only reports.</summary>
    public bool steers = true;
    /// <summary>A script plays along and answers what covers the level (the consent form), as a player would.</summary>
    public bool scriptAnswers;

    public bool Done { get; private set; }

    World? world;
    InputSample previous;
    double frameStart;
    long lastAllocated;
    long lastTimestamp;
    bool lastFrameLive;
    double liveStart = -1;
    RunState lastStatus;
    readonly Stopwatch wall = new();
    Action? onEarly;
    Action<LandingInfo>? onLanded;
    LevelRun? watched;
    Action<LogEntry>? onLog;
    // Where the ball was when it passed the tile tops without landing (the miss itself is only
    // seen later, when it reaches the death object).
    MissRecord? fall;
    float lastLandingX;
    double missSeenAt;
    // Ball and tile x as the last frame left them: what the physics saw while the ball came down.
    float prevBallX;
    float[] prevTileX = new float[8];
    string lastRefusal = "";
    // Landings whose frame has not been presented yet (indices into the report).
    readonly List<int> awaitingPresent = new(8);
    long underrunsAtStart = -1;

    protected override void Awake()
    {
        GameObject.DontDestroyOnLoad(GameObject);
        // A measuring run plays on when another window on the display takes the focus.
        WindowFocus.PausesApp = false;
        world = World.Current;
        onEarly = EarlyUpdate;
        onLanded = Landed;
        onLog = Logged;
        world.EarlyUpdate += onEarly;
        Log.Written += onLog;
        report.NoiseMs = pilotNoise;
        wall.Start();
    }

    /// <summary>Noise of the pilot, for the report.</summary>
    public float pilotNoise;

    protected override void OnDestroy()
    {
        Unhook();
        WindowFocus.PausesApp = true;
    }

    void Unhook()
    {
        if (world != null && onEarly != null) world.EarlyUpdate -= onEarly;
        if (watched != null && onLanded != null) watched.Landed -= onLanded;
        watched = null;
        if (onLog != null) Log.Written -= onLog;
        world = null;
    }

    /// <summary>The run being played, if a level is loaded.</summary>
    LevelRun? CurrentRun => world?.Services.Find<GameServices>()?.CurrentRun;

    // Listens to the landings of the run being played (a new level brings a new run).
    void Watch(LevelRun? run)
    {
        if (run == watched) return;
        if (watched != null && onLanded != null) watched.Landed -= onLanded;
        watched = run;
        if (watched != null && onLanded != null) watched.Landed += onLanded;
    }

    void Landed(LandingInfo info)
    {
        var run = watched!;
        // The landing that would start one lap more than the run plays ends the run: at every frame rate the same one.
        if (run.Hop.SongRestarts > lapsToPlay) return;
        if (report.Landings.Count == 0 && run.Setup.Song != null) report.StartTime = run.Setup.Song.startTime;
        report.Add(info, run.Beat.BeatLength, Time.FrameCount, run.Beat.FrameTime);
        if (FrameTiming.FrameStart != 0)
        {
            // The touch on the game's own timeline: the moment this frame is meant to be shown,
            // less the part of the frame after the contact. (Its real presentation, with the
            // spread of the drawing times, is taken when it has happened.)
            int last = report.Landings.Count - 1;
            var l = report.Landings[last];
            l.TouchNs = ToNs(run.Beat.FrameShownAt) - (long)((l.FrameTime - l.EngineTime) * 1e9);
            l.ScheduleHeardNs = HeardNs(run, l.ScheduledTime + run.Beat.LatencyOffset);
            report.Landings[last] = l;
            awaitingPresent.Add(last);
            if (report.MusicStartNs == 0 && info.EndlessLap == 0) report.MusicStartNs = SongZeroHeardNs(run);
        }
        lastLandingX = run.Ball.Transform.Position.X;
        fall = null;
        lastRefusal = "";
    }

    static long ToNs(long ticks) => (long)(ticks * (1e9 / Stopwatch.Frequency));

    // When the output says song time 0 was heard: its heard position and the moment that holds.
    static long SongZeroHeardNs(LevelRun run) => HeardNs(run, 0);

    /// <summary>When the output says song position <paramref name="position"/> is (or was) heard, from its last report.</summary>
    static long HeardNs(LevelRun run, double position)
    {
        var source = run.Music.MusicSource;
        float pitch = source != null && source.Pitch > 0f ? source.Pitch : 1f;
        return ToNs(AudioEngine.ClockTimestamp) + (long)((position - run.Music.GetPosition()) / pitch * 1e9);
    }

    /// <summary>The landings of the frame just presented get the moment it was.</summary>
    void NotePresented()
    {
        if (awaitingPresent.Count == 0) return;
        var shown = FrameTiming.LastPresented;
        for (int i = awaitingPresent.Count - 1; i >= 0; i--)
        {
            var l = report.Landings[awaitingPresent[i]];
            if (shown.Frame < l.Frame) continue;
            l.PresentedNs = ToNs(shown.Presented);
            report.Landings[awaitingPresent[i]] = l;
            awaitingPresent.RemoveAt(i);
        }
    }

    // Refused landings are rare; their log line says which side of the window the ball was on.
    void Logged(LogEntry e)
    {
        if (e.Level == LogLevel.Error && e.Message.StartsWith("Mirvane Physical2.Jump", StringComparison.Ordinal)) lastRefusal = e.Message;
    }

    void EarlyUpdate()
    {
        if (Done) return;
        NotePresented();
        frameStart = Time.NowAsDouble;
        long allocated = GC.GetAllocatedBytesForCurrentThread();
        long stamp = Stopwatch.GetTimestamp();
        if (lastTimestamp != 0 && liveStart >= 0)
        {
            report.Frames++;
            report.FrameMs.Add((stamp - lastTimestamp) * 1000.0 / Stopwatch.Frequency);
            if (lastFrameLive)
            {
                long bytes = allocated - lastAllocated;
                report.LiveFrames++;
                report.LiveBytes += bytes;
                if (bytes > 0) report.LiveFramesAllocating++;
                if (bytes > report.LiveBytesMax) report.LiveBytesMax = bytes;
            }
        }
        var run = CurrentRun;
        Watch(run);
        var gc = run?.Controller;
        lastFrameLive = gc.IsAlive() && gc!.State == RunState.LIVE;
        if (lastFrameLive && liveStart < 0)
        {
            liveStart = frameStart;
            underrunsAtStart = AudioEngine.Underruns;
        }
        if (lastFrameLive)
        {
            if (fall == null) WatchForFall(run!);
            RememberFrame(run!);
        }

        if (run != null) CheckEnd(run);
        if (Done) return;

        // While the game stands paused (the desktop pause) or an ad or the consent form covers
        // it, the finger rests: those are the player's. The tutorial's pause is the pilot's to
        // end, with its next touch.
        bool covered = run != null && run.Game.Ads.IsShowingFullScreen;
        // Headless nobody can answer what covers the level before the run (the first start's
        // consent form): the autoplay dismisses it with Back, which answers nothing. A script
        // answers it itself, the same way in the window and headless.
        if (covered && liveStart < 0 && Application.IsHeadless && !scriptAnswers && run!.Game.Ads.HandleBackKey())
        {
            Log.Info("[Autoplay] dismissed what covered the level with Back");
            covered = run.Game.Ads.IsShowingFullScreen;
        }
        // Outside a level the pointer stays the player's (or the script's): a flow can walk the
        // menus to a level, which the autoplay then plays.
        if (steers && run != null && !covered && (Time.TimeScale != 0f || (run.Overlay?.IsPauseShown ?? false)))
        {
            var cmd = pilot.Next(run, Time.DeltaTime, Time.NowAsDouble);
            var next = new InputSample { PointerDown = cmd.Down, Position = cmd.Position };
            // The host has fed its own (idle) pointer; this frame's comes from the last one as a
            // real finger's would. The host's keys stay, so Escape, P and R work under autoplay.
            Input.SimulatePointer(previous, next);
            previous = next;
        }
        // Measured from here so the report's own work above stays out of the next frame's figures.
        lastAllocated = GC.GetAllocatedBytesForCurrentThread();
        lastTimestamp = Stopwatch.GetTimestamp();
    }

    void CheckEnd(LevelRun run)
    {
        var gc = run.Controller;
        if (!gc.IsAlive()) return;
        if (lastStatus == RunState.LIVE && gc.State != RunState.LIVE && report.Miss == null)
            ReportMiss(run);
        lastStatus = gc.State;
        if (report.Miss != null && !gc.IsPreGameShown && gc.State == RunState.DIE && liveStart >= 0)
        {
            // Wait for the game-over step (2 s after the miss) before closing the report.
            if (Time.NowAsDouble - missSeenAt >= 2.1) Finish(run, "miss");
            return;
        }
        if (seconds > 0 && liveStart >= 0 && Time.NowAsDouble - liveStart >= seconds) { Finish(run, "time limit"); return; }
        // The landing after the last lap's song ended (it starts the song once more) ends the run.
        if (run.Hop.SongRestarts > lapsToPlay)
            Finish(run, lapsToPlay + " endless laps");
    }

    /// <summary>The ball came below its landing height without landing: note where and why, once.</summary>
    void WatchForFall(LevelRun run)
    {
        var ball = run.Ball;
        if (!ball.Hop.rb.IsAlive()) return;
        if (ball.Transform.Position.Y >= LandingHeight - 0.01f || ball.Hop.rb!.Velocity.Y >= 0f) return;
        // It crossed during the last frame's physics step, against last frame's positions.
        fall = DescribeMiss(run, prevBallX, prevTileX);
    }

    void RememberFrame(LevelRun run)
    {
        prevBallX = run.Ball.Transform.Position.X;
        var list = run.Spawner.blockList;
        if (prevTileX.Length < list.Count) prevTileX = new float[list.Count];
        for (int i = 0; i < list.Count; i++) prevTileX[i] = list[i].obj.Transform.Position.X;
    }

    /// <summary>Height of the ball's centre at a landing.</summary>
    const float LandingHeight = 0.2f;

    MissRecord DescribeMiss(LevelRun run, float? ballX = null, float[]? tileX = null)
    {
        var gc = run.Controller;
        var ball = run.Ball;
        var ph = run.Hop;
        var miss = new MissRecord
        {
            Score = run.Score.Points,
            Lap = ph.EndlessLap,
            EngineTime = Time.NowAsDouble,
            TimeScale = run.Beat.HopSpeed,
            BallX = ballX ?? ball.Transform.Position.X,
            AimX = pilot.AimX,
            FromX = lastLandingX,
        };
        Tile? nearest = null;
        int nearestIndex = -1;
        {
            float z = ball.Transform.Position.Z, best = float.MaxValue;
            var list = run.Spawner.blockList;
            for (int i = 0; i < list.Count; i++)
            {
                var b = list[i];
                if (!b.obj.ActiveSelf) continue;
                float gap = MathF.Abs(b.obj.Transform.Position.Z - z);
                if (gap < best) { best = gap; nearest = b; nearestIndex = i; }
            }
        }
        if (nearest != null)
        {
            miss.TileX = tileX != null && nearestIndex < tileX.Length ? tileX[nearestIndex] : nearest.obj.Transform.Position.X;
            miss.TileHalfWidth = nearest.sq.Transform.LocalScale.X * 0.5f;
            miss.TileMoving = nearest.pj != null && nearest.pj.IsMoving;
        }
        float hop = ph.GetJumpTime();
        float dt = Time.DeltaTime;
        miss.HopFrames = dt > 0f ? (int)MathF.Floor(hop / dt) : 0;
        miss.Reach = gc.maxHorizontalStep * miss.HopFrames;
        float off = MathF.Abs(miss.BallX - miss.TileX);
        float move = MathF.Abs(miss.TileX - miss.FromX);
        miss.Reason = nearest == null ? "no tile under the ball"
            : off > miss.TileHalfWidth
                ? FormattableString.Invariant($"ball {off:0.###} off the centre of a {(miss.TileMoving ? "sliding" : "fixed")} tile (half width {miss.TileHalfWidth:0.###}) that lay {move:0.###} from the last landing; the hop had {miss.HopFrames} frames at {gc.maxHorizontalStep} per frame, a reach of {miss.Reach:0.###}")
                : lastRefusal.Length > 0 ? "landing refused by the jump schedule: " + lastRefusal
                : FormattableString.Invariant($"ball over the tile ({off:0.###} off centre, half width {miss.TileHalfWidth:0.###}) without a contact");
        return miss;
    }

    void ReportMiss(LevelRun run)
    {
        // Where it fell past the tiles, if that was seen; else where the run ended.
        report.Miss = fall ?? DescribeMiss(run);
        missSeenAt = Time.NowAsDouble;
        Log.Warning("[Autoplay] miss at score " + report.Miss.Score + ": " + report.Miss.Reason);
    }

    /// <summary>Ends the report now (the input that drove the run has run out).</summary>
    public void End(string why)
    {
        if (Done) return;
        if (CurrentRun is { } run) Finish(run, why);
        else
        {
            Done = true;
            Unhook();
            if (quitWhenDone) Application.Quit(reportFailed ? 1 : 0);
        }
    }

    void Finish(LevelRun run, string why)
    {
        Done = true;
        wall.Stop();
        var gc = run.Controller;
        report.EndReason = why;
        report.Score = run.Score.Points;
        report.Stars = gc.GetStars();
        report.EndlessStarted = gc.EndlessStarted;
        report.EndlessLaps = Math.Min(run.Hop.SongRestarts, lapsToPlay);
        report.Fps = Time.UnscaledDeltaTime > 0f ? (int)MathF.Round(1f / Time.UnscaledDeltaTime) : 0;
        report.SimulatedSeconds = liveStart >= 0 ? Time.NowAsDouble - liveStart : 0;
        report.WallSeconds = wall.Elapsed.TotalSeconds;
        var song = run.Setup.Song;
        report.Song = song?.name ?? "";
        report.SongId = song?.path ?? "";
        report.Tempo = song?.bmp ?? run.Beat.SongTempo;
        report.StartTime = song?.startTime ?? 0f;
        report.BeatsInSong = run.Beat.BeatLength > 0 ? run.Beat.PlayableLength / run.Beat.BeatLength : 0;
        report.AudioBackend = AudioEngine.Backend;
        report.OutputLatencyMs = AudioEngine.OutputLatency * 1000;
        (report.PeriodFrames, report.QueueFrames) = AudioEngine.Buffering;
        report.Underruns = underrunsAtStart >= 0 ? AudioEngine.Underruns - underrunsAtStart : 0;
        Log.Info("[Autoplay] " + report.SummaryLine());
        if (reportPath.Length > 0)
        {
            try
            {
                report.Write(reportPath);
                Log.Info("[Autoplay] report written to " + reportPath);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException or ArgumentException)
            {
                Log.Error($"[Autoplay] report could not be written to {reportPath}: {e.Message}");
                reportFailed = true;
            }
        }
        Input.Feed(default);
        Unhook();
        // A report asked for and not written is a failed run for whoever reads the exit code.
        if (quitWhenDone) Application.Quit(reportFailed ? 1 : 0);
    }
}
