using System.Diagnostics;
using System.Numerics;
using Mirvane.Engine;
using Mirvane.Game.Content;
using Mirvane.Game.Level;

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
    /// <summary>Seconds of play after which the run stops (0 = no limit).</summary>
    public float seconds;
    /// <summary>Endless laps to play through before stopping.</summary>
    public int lapsToPlay = 2;
    /// <summary>Quit the app when the run ends (the executable); tests keep the world.</summary>
    public bool quitWhenDone = true;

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

    protected override void Awake()
    {
        GameObject.DontDestroyOnLoad(GameObject);
        world = World.Current;
        onEarly = EarlyUpdate;
        onLanded = Landed;
        onLog = Logged;
        world.EarlyUpdate += onEarly;
        LevelHooks.Landed += onLanded;
        Log.Written += onLog;
        report.NoiseMs = pilotNoise;
        wall.Start();
    }

    /// <summary>Noise of the pilot, for the report.</summary>
    public float pilotNoise;

    protected override void OnDestroy() => Unhook();

    void Unhook()
    {
        if (world != null && onEarly != null) world.EarlyUpdate -= onEarly;
        if (onLanded != null) LevelHooks.Landed -= onLanded;
        if (onLog != null) Log.Written -= onLog;
        world = null;
    }

    void Landed(LandingInfo info)
    {
        var sp = TileSpawner.Intance;
        if (report.Landings.Count == 0 && sp.IsAlive() && sp!.song != null) report.StartTime = sp.song.startTime;
        report.Add(info, frameStart, sp.IsAlive() ? sp!.jumpTime : 0f);
        var ball = Ball.b;
        if (ball.IsAlive()) lastLandingX = ball!.cTransform.Position.X;
        fall = null;
        lastRefusal = "";
    }

    // Refused landings are rare; their log line says which side of the window the ball was on.
    void Logged(LogEntry e)
    {
        if (e.Level == LogLevel.Error && e.Message.StartsWith("Mirvane Physical2.Jump", StringComparison.Ordinal)) lastRefusal = e.Message;
    }

    void EarlyUpdate()
    {
        if (Done) return;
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
        var gc = RunController.controller;
        lastFrameLive = gc.IsAlive() && gc!.game == RunState.LIVE;
        if (lastFrameLive && liveStart < 0) liveStart = frameStart;
        if (lastFrameLive)
        {
            if (fall == null) WatchForFall(gc!);
            RememberFrame();
        }

        CheckEnd(gc);
        if (Done) return;

        var cmd = pilot.Next(Time.DeltaTime, Time.NowAsDouble);
        var next = new InputSample { PointerDown = cmd.Down, Position = cmd.Position };
        // The host has fed its own (idle) pointer; feeding the last and then this frame's
        // sample makes began/ended come out as they would from a real finger.
        Input.Feed(previous);
        Input.Feed(next);
        previous = next;
        // Measured from here so the report's own work above stays out of the next frame's figures.
        lastAllocated = GC.GetAllocatedBytesForCurrentThread();
        lastTimestamp = Stopwatch.GetTimestamp();
    }

    void CheckEnd(RunController? gc)
    {
        if (!gc.IsAlive()) return;
        var ball = Ball.b;
        var ph = ball.IsAlive() ? ball!.ph : null;
        if (lastStatus == RunState.LIVE && gc!.game != RunState.LIVE && report.Miss == null)
            ReportMiss(gc, ball, ph);
        lastStatus = gc!.game;
        if (report.Miss != null && !gc.IsPreGameShown && gc.game == RunState.DIE && liveStart >= 0)
        {
            // Wait for the game-over step (2 s after the miss) before closing the report.
            if (Time.NowAsDouble - missSeenAt >= 2.1) Finish(gc, "miss");
            return;
        }
        if (seconds > 0 && liveStart >= 0 && Time.NowAsDouble - liveStart >= seconds) { Finish(gc, "time limit"); return; }
        var music = LevelHooks.Music;
        if (ph.IsAlive() && music != null && ph!.songRestarts >= lapsToPlay && music.IsFinished())
            Finish(gc, lapsToPlay + " endless laps");
    }

    /// <summary>The ball came below its landing height without landing: note where and why, once.</summary>
    void WatchForFall(RunController gc)
    {
        var ball = Ball.b;
        if (!ball.IsAlive() || !ball!.ph.IsAlive() || !ball.ph!.rb.IsAlive()) return;
        if (ball.cTransform.Position.Y >= LandingHeight - 0.01f || ball.ph.rb!.Velocity.Y >= 0f) return;
        // It crossed during the last frame's physics step, against last frame's positions.
        fall = DescribeMiss(gc, ball, ball.ph, prevBallX, prevTileX);
    }

    void RememberFrame()
    {
        var ball = Ball.b;
        var sp = TileSpawner.Intance;
        if (!ball.IsAlive() || !sp.IsAlive()) return;
        prevBallX = ball!.cTransform.Position.X;
        var list = sp!.blockList;
        if (prevTileX.Length < list.Count) prevTileX = new float[list.Count];
        for (int i = 0; i < list.Count; i++) prevTileX[i] = list[i].obj.Transform.Position.X;
    }

    /// <summary>Height of the ball's centre at a landing.</summary>
    const float LandingHeight = 0.2f;

    MissRecord DescribeMiss(RunController gc, Ball? ball, BallHop? ph, float? ballX = null, float[]? tileX = null)
    {
        var miss = new MissRecord
        {
            Score = gc.score,
            Lap = ph != null ? ph.endlessMode : 0,
            EngineTime = Time.NowAsDouble,
            TimeScale = ph != null ? ph.timeScale : 1f,
            BallX = ballX ?? (ball != null ? ball.cTransform.Position.X : 0f),
            AimX = pilot.AimX,
            FromX = lastLandingX,
        };
        var sp = TileSpawner.Intance;
        Tile? nearest = null;
        int nearestIndex = -1;
        if (sp.IsAlive() && ball != null)
        {
            float z = ball.cTransform.Position.Z, best = float.MaxValue;
            var list = sp!.blockList;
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
            miss.TileMoving = nearest.pj != null && nearest.pj.isMoving;
        }
        float hop = ph != null ? ph.GetJumpTime() : 0f;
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

    void ReportMiss(RunController gc, Ball? ball, BallHop? ph)
    {
        // Where it fell past the tiles, if that was seen; else where the run ended.
        report.Miss = fall ?? DescribeMiss(gc, ball, ph);
        missSeenAt = Time.NowAsDouble;
        Log.Warning("[Autoplay] miss at score " + report.Miss.Score + ": " + report.Miss.Reason);
    }

    void Finish(RunController gc, string why)
    {
        Done = true;
        wall.Stop();
        var sp = TileSpawner.Intance;
        var ph = Ball.b.IsAlive() ? Ball.b!.ph : null;
        report.EndReason = why;
        report.Score = gc.score;
        report.Stars = gc.GetStars();
        report.EndlessStarted = gc.endlessTriggered;
        report.EndlessLaps = ph != null ? ph.songRestarts : 0;
        report.Fps = Time.UnscaledDeltaTime > 0f ? (int)MathF.Round(1f / Time.UnscaledDeltaTime) : 0;
        report.SimulatedSeconds = liveStart >= 0 ? Time.NowAsDouble - liveStart : 0;
        report.WallSeconds = wall.Elapsed.TotalSeconds;
        if (sp.IsAlive())
        {
            report.Song = sp!.song?.name ?? "";
            report.SongId = sp.song?.path ?? "";
            report.Tempo = sp.song?.bmp ?? sp.bmp;
            report.StartTime = sp.song?.startTime ?? 0f;
            report.BeatsInSong = sp.jumpTime > 0 ? sp.fullTime / sp.jumpTime : 0;
        }
        Log.Info("[Autoplay] " + report.SummaryLine());
        if (reportPath.Length > 0)
        {
            try { report.Write(reportPath); Log.Info("[Autoplay] report written to " + reportPath); }
            catch (Exception e) { Log.Error("[Autoplay] report could not be written: " + e.Message); }
        }
        Input.Feed(default);
        Unhook();
        if (quitWhenDone) Application.Quit();
    }
}
