using System.Numerics;
using Mirvane.Engine;

namespace Mirvane.Game.Level;

/// <summary>
/// The ball's beat-timed hops: each landing throws the ball up again with a gravity and speed
/// that bring it down on the next tile exactly one beat (divided by the time scale) later, on a
/// schedule that runs against a clock so small drifts do not add up. Also the speed-up, the
/// endless laps and the trail's look.
/// </summary>
internal sealed class BallHop : Behaviour
{
    /// <summary>Ball speed factor; 1 = the song's own tempo.</summary>
    public float timeScale = 1f;
    public float timeScaleRoot = 1f;
    /// <summary>Forward (world z) speed in units per second.</summary>
    public float forwardSpeed;
    public Vector3 playerPosition;
    /// <summary>Scheduled time of the next landing, seconds after <see cref="beginTime"/>.</summary>
    public double trustTime;
    /// <summary>Music time at which the speed-up began (0 = not begun).</summary>
    public float speedUpTime;
    /// <summary>Engine time (scaled) at which the schedule started.</summary>
    public double beginTime;

    // Engine time from which the ball moves forward (the start of the run or of a continue).
    double forwardFrom = double.NegativeInfinity;
    /// <summary>0 while the song plays the first time; counts the endless restarts.</summary>
    public int endlessMode;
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
    internal int songRestarts;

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
        int ball = LevelHooks.SelectedBall();
        trailGradient = LevelHooks.BallGradient(ball) ?? WhiteGradient();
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
        var gc = RunController.controller;
        if (!gc.IsAlive() || gc!.replayCount == 0)
        {
            UpdateTimeScale(1f);
            speedUpTime = 0f;
            timeScaleRoot = 1f;
            endlessMode = 0;
            songRestarts = 0;
            if (trailParticleSystem.IsAlive())
            {
                trailParticleSystem!.Transform.Position = Transform.Position;
                UpTrailerEffect(0f);
                trailParticleSystem.Emission.RateOverDistance = 0f;
            }
        }
        trustTime = 0.0;
        var ball = Ball.b;
        if (ball.IsAlive()) ball!.Reset();
        beginTime = Time.NowAsDouble;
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
        var gc = RunController.controller;
        if (!gc.IsAlive() || gc!.game == RunState.DIE || Time.TimeScale != 1f) return;
        // A run starts inside a frame (at the tap): the ball moves forward only for the part of
        // the frame after that moment, so a long frame at the start cannot push it past a tile.
        float dt = Time.DeltaTime;
        double since = Time.NowAsDouble - forwardFrom;
        if (since < dt) dt = (float)Math.Max(0.0, since);
        var p = Transform.Position;
        p.Z += forwardSpeed * dt;
        Transform.Position = p;
        if (trailParticleSystem.IsAlive()) trailParticleSystem!.Transform.Position = p;
    }

    /// <summary>Seconds per hop: the beat divided by the time scale.</summary>
    public float GetJumpTime()
    {
        var sp = TileSpawner.Intance;
        float beat = sp.IsAlive() ? sp!.jumpTime : 0.3f;
        return beat / MathF.Max(timeScale, 0.0001f);
    }

    public static float GetGravity(float height, float t) => height * -8f / (t * t);

    public static float GetHeight(float g, float t) => g * t * t * 0.5f;

    public void UpdateTimeScale(float scale)
    {
        timeScale = MathF.Max(scale, 0.0001f);
        forwardSpeed = LevelTuning.Block_Span / MathF.Max(GetJumpTime(), 0.0001f);
        LevelHooks.Music?.SetSpeed(timeScale);
    }

    public void UpSpeed()
    {
        var sp = TileSpawner.Intance;
        speedUpTime = sp.IsAlive() ? sp!.GetMusicTime() : 0f;
    }

    /// <summary>Throws the ball into its next hop; false when the landing is off the schedule.</summary>
    public bool Jump()
    {
        var music = LevelHooks.Music;
        var gc = RunController.controller;
        int score = gc.IsAlive() ? gc!.score : 0;
        if (music != null && !music.IsPlaying() && score > LevelTuning.Block_Total) SetEndlessMode();
        if (endlessMode == 0 && trailParticleSystem.IsAlive() && music != null)
            UpTrailerEffect(music.GetPosition() / MathF.Max(music.musicLength, 0.0001f));
        if (speedUpTime > 0f || timeScale > 1f) UpdateTimeScale(GetTimeScale());
        if (!rb.IsAlive())
        {
            Log.Error("[Physics2] Rigidbody tidak ada.");
            return false;
        }
        var sp = TileSpawner.Intance;
        float T = (sp.IsAlive() ? sp!.GetCurrentJumpTime(true) : 0.2f) / timeScale;
        trustTime += T;
        float remaining = (float)(trustTime - (Time.NowAsDouble - beginTime));
        if (remaining < 0.8f * T)
        {
            Log.Error("Mirvane Physical2.Jump (num2 < jumpTimeNow * 0.8f) num2:" + remaining + "/jumpTimeNow * 0.8f:" + 0.8f * T);
            trustTime -= T;
            if (sp.IsAlive()) sp!.DecreaseJumpNote();
            return false;
        }
        if (remaining > 1.2f * T)
        {
            Log.Error("Mirvane Physical2.Jump (num2 > jumpTimeNow * 1.2f) num2:" + remaining + "/jumpTimeNow * 1.2f:" + 1.2f * T);
            trustTime -= T;
            if (sp.IsAlive()) sp!.DecreaseJumpNote();
            return false;
        }
        var g = Physics.Gravity;
        g.Y = LevelTuning.JumpHeight * -8f / (remaining * remaining);
        Physics.Gravity = g;
        var v = rb!.Velocity;
        v.Y = MathF.Abs(remaining * 0.5f * g.Y);
        rb.Velocity = v;
        if (sp.IsAlive() && music != null) sp!.savedMusicTime = music.GetPosition();
        return true;
    }

    float GetTimeScale()
    {
        var sp = TileSpawner.Intance;
        float m = sp.IsAlive() ? sp!.GetMusicTime() : 0f;
        float length = LevelHooks.Music?.musicLength ?? 0f;
        float since = m - speedUpTime;
        if (since >= 0f) return timeScaleRoot + since / MathF.Max(length, 0.0001f) * (LevelTuning.UpSpeedMax - 1f);
        Log.Info("time= " + since);
        return timeScaleRoot + (LevelTuning.UpSpeedMax - 1f);
    }

    // The lap restart's log line, made up front for the first laps: a restart comes during play.
    static readonly string[] endlessLogLines = Enumerable.Range(0, 16).Select(n => EndlessLogLine(n)).ToArray();

    static string EndlessLogLine(int lap) => "Mirvane Physics2.SetEndlessMode endlessMode:" + lap;

    /// <summary>Restarts the song for another endless lap; the next lap starts at the speed reached.</summary>
    public void SetEndlessMode()
    {
        Log.Error(endlessMode >= 0 && endlessMode < endlessLogLines.Length ? endlessLogLines[endlessMode] : EndlessLogLine(endlessMode));
        var sp = TileSpawner.Intance;
        if (sp.IsAlive()) sp!.PlayMusic(false);
        trustTime = 0.0;
        speedUpTime = 0f;
        beginTime = Time.NowAsDouble;
        timeScaleRoot = timeScale;
        endlessMode += 1;
        songRestarts += 1;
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
