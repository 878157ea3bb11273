using System.Numerics;
using Mirvane.Engine;
using Mirvane.Game.Content;

namespace Mirvane.Game.Level;

/// <summary>
/// The ball's beat-timed hops: each landing throws the ball up again with a gravity and speed
/// that bring it down on the next tile one beat (divided by the hop speed) later. Two schedules
/// meet here. A contact is judged against the ball's own one (when its last hop brings it down):
/// one too early or too late for it is refused. The next hop is timed on the music's one: the
/// hop ends at the next landing of the song's schedule on the heard music clock, so whatever the
/// sound does (a late start, a stall, a sink clock that runs fast or slow) the ball comes back
/// onto the beat, by at most a fifth of a hop each landing. Also the speed-up, the endless laps
/// and the trail's look.
/// </summary>
internal sealed class BallHop : LevelBehaviour
{
    /// <summary>Forward (world z) speed in units per second: one tile span per hop.</summary>
    public float forwardSpeed;
    /// <summary>Music time of the next landing, in seconds after <see cref="ScheduleStart"/>.</summary>
    public double ScheduledLanding { get; private set; }
    /// <summary>The run's clock (music time) at which the schedule started: where the music was started from.</summary>
    public double ScheduleStart { get; private set; }
    /// <summary>The coming landing on the music clock.</summary>
    public double NextLandingMusic => ScheduleStart + ScheduledLanding;
    /// <summary>When the hop in the air comes down (on <see cref="BeatClock.Now"/>'s clock): the ball's own schedule.</summary>
    public double NextLandingTime { get; private set; }

    // Engine time from which the ball moves forward (the start of the run or of a continue).
    double forwardFrom = double.NegativeInfinity;
    /// <summary>0 while the song plays the first time; counts the endless restarts.</summary>
    public int EndlessLap { get; private set; }
    public Rigidbody? rb;
    public ParticleSystem? trailParticleSystem;
    public Light? roundLight;
    public ParticleSystem.ColorOverLifetimeModule? colorModule;
    public ParticleSystem.EmissionModule? emiModule;
    public ParticleSystem.ShapeModule? shapeModule;
    public ParticleSystem? smokeParticleSystem;
    public ParticleSystem.MainModule? smokeMainModule;
    public Gradient? trailGradient;
    public Gradient? mmGradient;
    public GradientColorKey[] colorKeys = Array.Empty<GradientColorKey>();
    public GradientAlphaKey[] alphaKeys = Array.Empty<GradientAlphaKey>();
    /// <summary>Light range at full effect.</summary>
    public float maxRange = 2.2f;
    /// <summary>Light range at no effect.</summary>
    public float minRange = 1.6f;

    /// <summary>Times the song was restarted for an endless lap in this run (for the run report).</summary>
    public int SongRestarts { get; private set; }

    BeatClock Beat => Run.Beat;

    // Working keys written into the trail each effect update (kept to avoid new arrays per hop).
    GradientColorKey[] outColorKeys = Array.Empty<GradientColorKey>();
    GradientAlphaKey[] outAlphaKeys = Array.Empty<GradientAlphaKey>();

    protected override void Awake()
    {
        _ = endlessLogLines; // made on first use; here, not at the first lap restart in play
        rb ??= GetComponent<Rigidbody>();
        trailParticleSystem ??= GetComponentInChildren<ParticleSystem>(true);
        if (!trailParticleSystem.IsAlive())
        {
            trailParticleSystem = null;
            Log.Warning("[Physics2] trailParticleSystem tidak ditemukan pada '" + GameObject.Name + "'. Efek visual dimatikan agar tidak NRE.");
            return;
        }
        var trail = trailParticleSystem!;
        if (trail.Transform.ChildCount > 0)
        {
            smokeParticleSystem = trail.Transform.GetChild(0).GameObject.GetComponent<ParticleSystem>();
            if (smokeParticleSystem != null)
            {
                shapeModule = smokeParticleSystem.ShapeSettings;
                smokeMainModule = smokeParticleSystem.Main;
            }
        }
        emiModule = trail.Emission;
        colorModule = trail.ColorOverLifetime;
        trailGradient = Run.Setup.BallGradient ?? WhiteGradient();
        mmGradient = colorModule.Color;
        colorKeys = (GradientColorKey[])trailGradient.ColorKeys.Clone();
        alphaKeys = (GradientAlphaKey[])trailGradient.AlphaKeys.Clone();
    }

    static Gradient WhiteGradient()
    {
        var g = new Gradient();
        g.SetKeys(new[] { new GradientColorKey(Color.White, 0f), new GradientColorKey(Color.White, 1f) },
                  new[] { new GradientAlphaKey(1f, 0f), new GradientAlphaKey(1f, 1f) });
        return g;
    }

    protected override void OnEnable()
    {
        if (Run.Controller.ContinueCount == 0)
        {
            Beat.ResetSpeedUp();
            UpdateForwardSpeed();
            EndlessLap = 0;
            SongRestarts = 0;
            if (trailParticleSystem.IsAlive())
            {
                trailParticleSystem!.Transform.Position = Transform.Position;
                UpTrailerEffect(0f);
                trailParticleSystem.Emission.RateOverDistance = 0f;
            }
        }
        RestartSchedule();
        Run.Score.ResetStreak();
        forwardFrom = Time.NowAsDouble;
        if (trailParticleSystem.IsAlive())
        {
            trailParticleSystem!.Clear();
            trailParticleSystem.Play();
        }
    }

    protected override void OnDisable()
    {
        if (trailParticleSystem.IsAlive()) trailParticleSystem!.Stop();
        if (roundLight.IsAlive()) roundLight!.Range = 0f;
    }

    protected override void Update()
    {
        if (Run.Controller.State == RunState.DIE || Time.TimeScale != 1f) return;
        // A run starts inside a frame (at the tap): the ball moves forward only for the part of
        // the frame after that moment, so a long frame at the start cannot push it past a tile.
        float dt = Time.DeltaTime;
        double since = Time.NowAsDouble - forwardFrom;
        if (since < dt) dt = (float)Math.Max(0.0, since);
        Run.Ball.MoveForward(forwardSpeed * dt);
        if (trailParticleSystem.IsAlive()) trailParticleSystem!.Transform.Position = Transform.Position;
        if (Run.Controller.State == RunState.LIVE) FollowTheMusic();
    }

    // The hop in the air: when it was thrown, and its beat (seconds at the hop speed then).
    double hopThrownAt;
    float hopBeat;

    /// <summary>Differences below this between the ball's landing and the music's are left alone (seconds).</summary>
    const double RetimeThreshold = 0.001;

    /// <summary>
    /// When the music clock moved during a hop (the sound of a start began later than guessed, a
    /// stall, a catch-up), the hop in the air is bent to come down where the music's schedule
    /// has its landing, the whole hop kept within 0.8 to 1.2 of its beat. Only where the clock
    /// follows a real sound: headless the music clock is the game clock.
    /// </summary>
    void FollowTheMusic()
    {
        if (!Beat.FollowsSound || hopBeat <= 0f) return;
        double now = Beat.Now;
        double flown = now - hopThrownAt;
        double total = Math.Clamp(flown + (NextLandingMusic - Beat.MusicAt(now)), 0.8 * hopBeat, 1.2 * hopBeat);
        if (Math.Abs(hopThrownAt + total - NextLandingTime) >= RetimeThreshold) BendHop(hopThrownAt + total);
    }

    /// <summary>
    /// Bends the hop in the air to come down at game time <paramref name="landing"/>: a new
    /// gravity from the ball's height and speed now, and the forward speed to match. Left as
    /// thrown when less than two frames remain, or when the ball would have to be held up.
    /// </summary>
    internal bool BendHop(double landing)
    {
        if (!rb.IsAlive() || !rb!.UseGravity) return false;
        double now = Beat.Now;
        double left = NextLandingTime - now, tau = landing - now;
        double minimum = 2.0 * Math.Max(Time.DeltaTime, 1e-3);
        if (left < minimum || tau < minimum) return false;
        double height = Transform.Position.Y - LandingHeight;
        double g = -2.0 * (height + rb.Velocity.Y * tau) / (tau * tau);
        if (g >= 0) return false;
        var gravity = Physics.Gravity;
        gravity.Y = (float)g;
        Physics.Gravity = gravity;
        forwardSpeed = (float)(forwardSpeed * left / tau);
        NextLandingTime = landing;
        return true;
    }

    /// <summary>Height of the ball's centre on a tile (where a hop starts and ends).</summary>
    const float LandingHeight = 0.2f;

    /// <summary>A fresh schedule from where the music was started, with the first hop due now.</summary>
    void RestartSchedule()
    {
        ScheduledLanding = 0.0;
        ScheduleStart = Beat.SongStart;
        NextLandingTime = Beat.Now;
    }

    /// <summary>Moves the moment the ball is due down by <paramref name="seconds"/> (a test puts a landing off its moment).</summary>
    internal void ShiftSchedule(double seconds) => NextLandingTime += seconds;

    /// <summary>Sets both schedules outright (a test starts from chosen ones).</summary>
    internal void SetSchedule(double musicStart, double landing, double due)
    {
        ScheduleStart = musicStart;
        ScheduledLanding = landing;
        NextLandingTime = due;
    }

    /// <summary>Before a run: no gravity until the first hop, first lap.</summary>
    public void PrepareForRun()
    {
        if (rb.IsAlive()) rb!.UseGravity = false;
        EndlessLap = 0;
    }

    /// <summary>The run starts (or goes on after a continue): a fresh schedule from now and the first hop.</summary>
    public void BeginRun()
    {
        // The schedule restarts on enable; a hop left enabled by the scene is cycled so it does.
        if (Enabled) Enabled = false;
        Enabled = true;
        if (rb.IsAlive()) rb!.UseGravity = true;
        Jump();
    }

    /// <summary>The run is over: the ball stops and its hops with it.</summary>
    public void Halt()
    {
        if (rb.IsAlive()) rb!.Velocity = Vector3.Zero;
        Enabled = false;
    }

    /// <summary>No gravity until the run goes on.</summary>
    public void HoldForContinue()
    {
        if (rb.IsAlive()) rb!.UseGravity = false;
    }

    /// <summary>Seconds per hop: the beat divided by the hop speed.</summary>
    public float GetJumpTime() => Beat.HopLength;

    public static float GetGravity(float height, float t) => height * -8f / (t * t);

    public static float GetHeight(float g, float t) => g * t * t * 0.5f;

    public void UpdateTimeScale(float scale)
    {
        Beat.SetHopSpeed(scale);
        UpdateForwardSpeed();
    }

    void UpdateForwardSpeed() => forwardSpeed = Run.Tuning.Block_Span / MathF.Max(GetJumpTime(), 0.0001f);

    /// <summary>The song is over: the next landing restarts it for the first endless lap.</summary>
    public void StartEndlessLap() => EndlessLap = 1;

    /// <summary>Throws the ball into its next hop; false when the landing is off the schedule.</summary>
    public bool Jump()
    {
        double now = Beat.Now;
        var music = Run.Music;
        // The song has played through when this landing was due at or after its end (the
        // schedule, not the contact: a contact comes a hair early or late with the frame rate).
        // Endless mode begins at that landing.
        bool songOver = Beat.SongOverBy(NextLandingMusic);
        if (songOver && !Run.Controller.EndlessStarted) Run.Controller.StartEndlessMode();
        if (songOver && Run.Score.Points > Run.Tuning.Block_Total) SetEndlessMode();
        if (EndlessLap == 0 && trailParticleSystem.IsAlive())
            UpTrailerEffect(music.GetPosition() / MathF.Max(music.musicLength, 0.0001f));
        if (Beat.SpeedUpStart > 0f || Beat.HopSpeed > 1f) UpdateTimeScale(Beat.SpeedUpTarget());
        if (!rb.IsAlive())
        {
            Log.Error("[Physics2] Rigidbody tidak ada.");
            return false;
        }
        float T = Run.Spawner.GetCurrentJumpTime(true) / Beat.HopSpeed;
        // Judged on the ball's own schedule: a contact this far from when its hop comes down is not the landing.
        float remaining = (float)(T - (now - NextLandingTime));
        if (remaining < 0.8f * T)
        {
            Log.Error("Mirvane Physical2.Jump (num2 < jumpTimeNow * 0.8f) num2:" + remaining + "/jumpTimeNow * 0.8f:" + 0.8f * T);
            Run.Spawner.DecreaseJumpNote();
            return false;
        }
        if (remaining > 1.2f * T)
        {
            Log.Error("Mirvane Physical2.Jump (num2 > jumpTimeNow * 1.2f) num2:" + remaining + "/jumpTimeNow * 1.2f:" + 1.2f * T);
            Run.Spawner.DecreaseJumpNote();
            return false;
        }
        // Timed on the music: down at the next landing of the song's schedule, within the same window.
        ScheduledLanding += T;
        double heard = Beat.MusicAt(now);
        float hop = Math.Clamp((float)(NextLandingMusic - heard), 0.8f * T, 1.2f * T);
        var g = Physics.Gravity;
        g.Y = Run.Tuning.JumpHeight * -8f / (hop * hop);
        Physics.Gravity = g;
        var v = rb!.Velocity;
        v.Y = MathF.Abs(hop * 0.5f * g.Y);
        rb.Velocity = v;
        NextLandingTime = now + hop;
        hopThrownAt = now;
        hopBeat = T;
        forwardSpeed = Run.Tuning.Block_Span / hop;
        Run.Spawner.RememberMusicTime((float)(heard + Beat.LatencyOffset));
        return true;
    }

    // The lap restart's log line, made up front for the first laps: a restart comes during play.
    static readonly string[] endlessLogLines = Enumerable.Range(0, 16).Select(n => EndlessLogLine(n)).ToArray();

    static string EndlessLogLine(int lap) => "Mirvane Physics2.SetEndlessMode endlessMode:" + lap;

    /// <summary>Restarts the song for another endless lap; the next lap starts at the speed reached.</summary>
    public void SetEndlessMode()
    {
        // Every endless lap passes here in normal play: a note, not a fault.
        Log.Info(EndlessLap >= 0 && EndlessLap < endlessLogLines.Length ? endlessLogLines[EndlessLap] : EndlessLogLine(EndlessLap));
        Run.Spawner.PlayMusic(false);
        RestartSchedule();
        Beat.BeginLap();
        EndlessLap += 1;
        SongRestarts += 1;
        UpTrailerEffect(1f);
    }

    /// <summary>The trail's look for effect strength <paramref name="t"/> (0 = faint white, 1 = the ball's colours).</summary>
    public void UpTrailerEffect(float t)
    {
        var trail = trailParticleSystem;
        if (!trail.IsAlive()) return;
        t = Mathf.Clamp01(t);
        trail!.Emission.RateOverTime = 30f + 20f * t;
        if (colorKeys.Length == 0 || alphaKeys.Length == 0)
        {
            colorKeys = new[] { new GradientColorKey(Color.White, 0f), new GradientColorKey(Color.White, 1f) };
            alphaKeys = new[] { new GradientAlphaKey(1f, 0f), new GradientAlphaKey(1f, 1f) };
        }
        var src = trailGradient;
        if (outColorKeys.Length != colorKeys.Length) outColorKeys = new GradientColorKey[colorKeys.Length];
        if (outAlphaKeys.Length != alphaKeys.Length) outAlphaKeys = new GradientAlphaKey[alphaKeys.Length];
        var srcColors = src?.ColorKeys;
        var srcAlphas = src?.AlphaKeys;
        for (int i = 0; i < colorKeys.Length; i++)
        {
            var target = srcColors != null && i < srcColors.Length ? srcColors[i].color : Color.White;
            outColorKeys[i] = new GradientColorKey(Color.White + (target - Color.White) * t, colorKeys[i].time);
        }
        for (int i = 0; i < alphaKeys.Length; i++)
        {
            float a = srcAlphas != null && i < srcAlphas.Length ? srcAlphas[i].alpha : 1f;
            outAlphaKeys[i] = new GradientAlphaKey(a / 15f + t * (a - a / 15f), alphaKeys[i].time);
        }
        var gradient = mmGradient ?? trail.ColorOverLifetime.Color;
        // Same key layout as last time: write in place, so a hop allocates nothing.
        var liveColors = gradient.ColorKeys;
        var liveAlphas = gradient.AlphaKeys;
        if (liveColors.Length == outColorKeys.Length && liveAlphas.Length == outAlphaKeys.Length)
        {
            outColorKeys.CopyTo(liveColors, 0);
            outAlphaKeys.CopyTo(liveAlphas, 0);
        }
        else gradient.SetKeys(outColorKeys, outAlphaKeys);
        trail.ColorOverLifetime.Color = gradient;
        trail.ColorOverLifetime.Enabled = true;
        if (smokeParticleSystem.IsAlive())
        {
            smokeParticleSystem!.ShapeSettings.Radius = 0.01f + 0.29f * t;
            smokeParticleSystem.Main.StartLifetime = 0.15f + 0.15f * t;
        }
        if (roundLight.IsAlive())
        {
            roundLight!.Range = minRange + t * (maxRange - minRange);
            roundLight.Color = outColorKeys.Length > 0 ? outColorKeys[0].color : Color.White;
        }
    }
}
