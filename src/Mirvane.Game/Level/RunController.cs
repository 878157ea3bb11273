using System.Numerics;
using Mirvane.Engine;
using Mirvane.Game.Services;
using Mirvane.Game.Content;

namespace Mirvane.Game.Level;

/// <summary>
/// The spine of one level: the run's state and counters, the steering from the pointer (and the
/// keys), endless mode when the song is over, and the listeners told about every change of the run.
/// </summary>
internal sealed class RunController : LevelBehaviour
{
    /// <summary>Invokes one of the listener operations on a listener.</summary>
    public delegate void EventCall(IRunListener listener);

    /// <summary>The level's ambient streak particles, and the ball's shadow shown while waiting for the first tap.</summary>
    public ParticleSystem? streakPs { get; private set; }
    public GameObject? shadowBall { get; private set; }
    /// <summary>The fire effect round the ball (the top bar lights it on every tenth Perfect).</summary>
    public ParticleSystem? particleFireBall { get; private set; }
    /// <summary>Most sideways movement of the ball in one frame (world units).</summary>
    public float maxHorizontalStep { get; } = 0.5f;
    /// <summary>Keyboard steering: share of the ball's fastest sideways travel that a held key asks for.</summary>
    public float keySteerShare { get; } = 0.6f;

    readonly List<IRunListener> listeners = new();

    static readonly EventCall callGameStart = static s => s.OnRunStart();
    static readonly EventCall callGameContinue = static s => s.OnRunContinue();
    static readonly EventCall callGameOver = static s => s.OnRunOver();
    static readonly EventCall callOnGame = static s => s.OnLiveFrame();
    static readonly EventCall callOffGame = static s => s.OnIdleFrame();

    // Stands in for the pre-game panel's visibility while the level runs without its overlay.
    bool preGameShown;
    // Screen position where the current touch began, and the ball's x then.
    Vector2 touchStart;
    float touchStartBallX;
    DateTime playTime;
    // Seconds the level has waited, ready, for the sound device to start delivering.
    float waitedForSound;
    bool gaveUpOnSound;

    /// <summary>Seconds the first tap waits for the sound device at most; then the run starts without it.</summary>
    public float soundWaitLimit { get; private set; } = 5f;

    /// <summary>
    /// The scene's effects, handed by the builder before the controller wakes: the ambient streak
    /// particles (one named "Snow" keeps running before the first tap), the ball's shadow shown
    /// while waiting, and the fire effect.
    /// </summary>
    public void Configure(ParticleSystem? streak, GameObject? shadow = null, ParticleSystem? fireBall = null)
    {
        streakPs = streak;
        shadowBall = shadow;
        particleFireBall = fireBall;
    }

    /// <summary>Waits at most <paramref name="seconds"/> for the sound device (a test shortens it).</summary>
    internal void LimitSoundWait(float seconds) => soundWaitLimit = seconds;

    /// <summary>Ball rest pose taken at the level's start.</summary>
    public Vector3 BallStartPosition { get; private set; }
    public Quaternion BallStartRotation { get; private set; } = Quaternion.Identity;

    public RunState State { get; private set; } = RunState.DIE;
    /// <summary>Continues taken in this level (kept across the runs of one level).</summary>
    public int ContinueCount { get; private set; }
    /// <summary>x the player asks the ball to reach.</summary>
    public float Destination { get; private set; }
    /// <summary>The song has played through: endless mode is on.</summary>
    public bool EndlessStarted { get; private set; }
    /// <summary>Music position saved when the tutorial pause stopped the music.</summary>
    public float PauseTime { get; private set; }

    /// <summary>Screen x where the current touch began, and the ball x then (the pilot reads them).</summary>
    public Vector2 TouchStart => touchStart;
    public float TouchStartBallX => touchStartBallX;

    /// <summary>The pre-game panel is up: the next tap starts the run.</summary>
    public bool IsPreGameShown => Run.Overlay is { } hud ? hud.IsGameUiShown : preGameShown;

    /// <summary>
    /// The first tap may start the run: the song is loaded and the sound output delivers (or the
    /// silent one runs), so the run never starts before its music can be heard. Until then the
    /// pre-game panel says the game is getting ready.
    /// </summary>
    public bool IsReadyForFirstTap => Run.Music.isReady && (Run.SoundDelivers() || gaveUpOnSound);

    protected override void Awake()
    {
        if (particleFireBall.IsAlive()) particleFireBall!.GameObject.SetActive(false);
    }

    protected override void OnDestroy()
    {
        if (Run == null) return;
        Run.Beat.Detach();
        // A run left in its tutorial pause must not leave the next scene frozen.
        Run.Game.Pause.Release(PauseReason.Tutorial);
        Run.Game.LeaveRun(Run);
    }

    protected override void Start()
    {
        Input.MultiTouchEnabled = false;
        var ball = Run.Ball;
        BallStartRotation = ball.Transform.LocalRotation;
        BallStartPosition = ball.Transform.Position;
        var music = Run.Music;
        if (music.isReady) GamePrepare();
        else Run.ShowMessage("CANT_LOAD_SONG");
        Run.MarkGameLoaded();
        Run.ReportSong(SongStatus.song_start, 0f, 0, PlayCost.None);
        if (Run.Setup.IsTutorial)
        {
            Run.ReportTutorial("tutorial");
            Run.ReportTutorial("tutorial_start");
        }
    }

    public void AddListener(IRunListener? s)
    {
        if (s != null) listeners.Add(s);
    }

    public void CallEvent(EventCall? call)
    {
        if (listeners.Count == 0 || call == null) return;
        for (int i = 0; i < listeners.Count; i++) call(listeners[i]);
    }

    public void GamePrepare()
    {
        Run.Score.Reset();
        Run.Landings.Reset();
        EndlessStarted = false;
        Run.Ball.PrepareForRun(BallStartRotation);
        Run.Hop.PrepareForRun();
        Run.Beat.ResetPace();
        Run.Music.SetSpeed(1f);
        var hud = Run.Overlay;
        hud?.ShowGameUi();
        preGameShown = true;
        hud?.TopBarPrepare();
        Run.Spawner.gamePrepare();
        if (streakPs.IsAlive())
        {
            streakPs!.Stop(true, true);
            if (streakPs.GameObject.Name == "Snow") streakPs.Play();
        }
        ShowShadow();
        hud?.ResetRoadPercent();
    }

    void ShowShadow()
    {
        if (!shadowBall.IsAlive()) return;
        shadowBall!.SetActive(true);
        var p = shadowBall.Transform.Position;
        shadowBall.Transform.Position = new Vector3(p.X, p.Y, Run.Ball.Transform.Position.Z);
    }

    protected override void Update()
    {
        if (State == RunState.LIVE) OnGame();
        else OffGame();
    }

    void OnGame()
    {
        if (MathF.Abs(Time.TimeScale - 1f) <= 1e-6f) CallEvent(callOnGame);
        if (EndlessStarted) TickEndlessPace(Time.DeltaTime);
        GameInput();
    }

    void OffGame()
    {
        if (!Run.Music.isReady) return;
        WaitForSound();
        CallEvent(callOffGame);
        if (IsPreGameShown && IsReadyForFirstTap && StartPressed()) GameStart();
    }

    // A device that never starts must not hold the level for good: after the limit the run may start silent.
    void WaitForSound()
    {
        if (gaveUpOnSound || Run.SoundDelivers()) return;
        waitedForSound += Time.UnscaledDeltaTime;
        if (waitedForSound < soundWaitLimit) return;
        gaveUpOnSound = true;
        Log.Warning($"[GameController] the sound device has not started after {soundWaitLimit:0} s; the run may start without it");
    }

    // A tap, a click or the Space key starts the run; not a press on the bar's shop button, nor one while a popup (the shop) is open.
    bool StartPressed()
    {
        if (Run.Game.Screens.Top != null) return false;
        if (Input.GetKeyDown(Key.Space)) return true;
        return Input.PointerBegan && !(Run.Overlay is { } hud && hud.TakesPress(Input.PointerPosition));
    }

    public void GameStart()
    {
        playTime = DateTime.Now;
        if (shadowBall.IsAlive()) shadowBall!.SetActive(false);
        State = RunState.LIVE;
        preGameShown = false;
        if (EndlessStarted) Run.Beat.ResumeEndlessRamp();
        CallEvent(callGameStart);
        Run.Hop.BeginRun();
        var sp = Run.Spawner;
        if (sp.blockList.Count > 0) sp.Hit(sp.blockList[0], 0);
        if (streakPs.IsAlive()) streakPs!.Play();
        if (ContinueCount == 0) Run.CountPlay();
        Destination = touchStartBallX = Run.Ball.Transform.Position.X;
        touchStart = Input.PointerPosition;
    }

    public void GameContinue(PlayCost cost)
    {
        ContinueCount += 1;
        Run.ReportSong(SongStatus.song_revival, Run.Spawner.savedMusicTime, ContinueCount, cost);
        Run.Ball.PrepareForContinue(BallStartRotation);
        Run.Overlay?.ShowGameUi();
        preGameShown = true;
        if (State == RunState.DIE) CallEvent(callGameContinue);
        ShowShadow();
    }

    /// <summary>The result has booked the continues: the next run starts from none.</summary>
    public void ResetContinueCount() => ContinueCount = 0;

    /// <summary>
    /// The player gives the run up (a restart from the pause): it ends at once, with neither the
    /// continue offer nor the result; the listeners hear it is over.
    /// </summary>
    public void AbandonRun()
    {
        if (State == RunState.DIE) return;
        State = RunState.DIE;
        CallEvent(callGameOver);
        var now = DateTime.Now;
        Run.AddPlayDuration((float)(now - playTime).TotalSeconds);
        playTime = now;
    }

    /// <summary>Sets the state outright, with none of its steps (a test looks at one rule in a state).</summary>
    internal void ForceState(RunState state) => State = state;

    /// <summary>The ball struck the death object: the run ends now, its result follows.</summary>
    public void MarkDead()
    {
        Run.Landings.AddMiss();
        State = RunState.DIE;
        Run.Beat.HoldEndlessRamp();
    }

    /// <summary>The ball touched the death object's body (it bounced back).</summary>
    public void MarkDying() => State = RunState.P_DIE;

    public void GameStop()
    {
        State = RunState.DIE;
        Run.Beat.HoldEndlessRamp();
        var hud = Run.Overlay;
        // The result asks for the between-runs interstitial: one ask per game over.
        if (ContinueCount >= Run.Tuning.MaxContinue || Run.Score.Points <= 10 || Run.Setup.IsDebug) hud?.ShowGameOver();
        else hud?.ShowContinue();
        CallEvent(callGameOver);
        var now = DateTime.Now;
        Run.AddPlayDuration((float)(now - playTime).TotalSeconds);
        playTime = now;
    }

    /// <summary>Stars earned so far: 1 for 30 % of the song's beats, 2 for 60 %, 3 for all.</summary>
    public int GetStars() => StarsFor(Run.Score.Points, Run.Spawner.fullTime, Run.Beat.BeatLength);

    public static int StarsFor(int score, float fullTime, float jumpTime)
    {
        if (jumpTime <= 0f) return 0;
        float beats = fullTime / jumpTime;
        if (beats <= 0f) return 0;
        float ratio = score / beats;
        return ratio >= 1f ? 3 : ratio >= 0.6f ? 2 : ratio >= 0.3f ? 1 : 0;
    }

    void GameInput()
    {
        var ball = Run.Ball;
        if (Input.PointerBegan)
        {
            touchStart = Input.PointerPosition;
            touchStartBallX = Destination = ball.Transform.Position.X;
            var hud = Run.Overlay;
            if (hud != null && hud.IsPauseShown) hud.Resume();
        }
        else if (Run.Setup.IsTutorial && Input.PointerEnded && Time.TimeScale == 1f)
        {
            var sp = Run.Spawner;
            if (sp.block.IsAlive() && ball.Transform.Position.Y > sp.block!.Transform.Position.Y)
            {
                Run.Music.SmoothStop(0.5f);
                PauseTime = Run.Music.GetPosition();
                Run.Game.Pause.Hold(PauseReason.Tutorial);
                Run.Overlay?.ShowPause();
            }
        }
        if (Time.TimeScale != 1f) return;
        if (Input.PointerHeld)
            Destination = touchStartBallX + (Input.PointerPosition.X - touchStart.X) * Run.Tuning.FingerSpeed / Screen.Width;
        else SteerByKeys();
        float s = Run.Tuning.FingerSensitivity > 0f ? Run.Tuning.FingerSensitivity : 1f;
        float step = Run.Beat.HopSpeed * (Destination - ball.Transform.Position.X) / s * (Run.Beat.Pace / 100f);
        step = Mathf.Clamp(step, -maxHorizontalStep, maxHorizontalStep);
        ball.MoveSideways(step);
    }

    /// <summary>
    /// Left/Right or A/D (a pad's D-pad arrives as Left/Right) move the target at a share of the
    /// ball's fastest sideways travel; the pad's stick does so by how far it leans, at full lean
    /// exactly as fast as the keys.
    /// </summary>
    void SteerByKeys()
    {
        float dir = (Input.GetKey(Key.Right) || Input.GetKey(Key.D) ? 1 : 0) - (Input.GetKey(Key.Left) || Input.GetKey(Key.A) ? 1 : 0);
        if (dir == 0f) dir = StickSteer(Input.LeftStick.X);
        if (dir == 0f) return;
        // The target moves at the ball's own top speed times the share, and never runs away from the ball.
        float x = Run.Ball.Transform.Position.X;
        float reach = maxHorizontalStep * 2f;
        Destination = Mathf.Clamp(Destination + dir * maxHorizontalStep * keySteerShare, x - reach, x + reach);
    }

    /// <summary>
    /// The share of the keys' steering speed a stick lean gives: nothing inside the dead zone (a
    /// resting stick drifts), then growing in proportion to full speed a little before the rim,
    /// which worn sticks and diagonals do not quite reach.
    /// </summary>
    public static float StickSteer(float x)
    {
        float lean = MathF.Abs(x);
        if (lean <= StickDeadZone) return 0f;
        float share = MathF.Min(1f, (lean - StickDeadZone) / (StickFullLean - StickDeadZone));
        return x < 0f ? -share : share;
    }

    /// <summary>Stick lean (0..1) below which the stick counts as centred, and from which it steers at full speed.</summary>
    public const float StickDeadZone = 0.2f, StickFullLean = 0.9f;

    /// <summary>The song has played through: endless mode, its climb counted from the moment the end was heard.</summary>
    public void StartEndlessMode()
    {
        EndlessStarted = true;
        Run.Hop.StartEndlessLap();
        Run.Music.SetSpeed(1f);
        double end = Run.Beat.SongEndTime;
        double now = Run.Beat.Now;
        Run.Beat.StartEndlessRamp(double.IsNaN(end) || end > now ? now : end);
    }

    public void TickEndlessPace(float dt)
    {
        Run.Beat.TickEndlessPace(dt);
        Run.Ball.ShrinkForEndless(Run.Beat.EndlessProgress);
    }

    /// <summary>Points the steering at <paramref name="x"/> (a hands-free showcase steers this way).</summary>
    public void SteerTowards(float x) => Destination = x;
}
