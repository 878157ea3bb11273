using System.Numerics;
using Mirvane.Engine;
using Mirvane.Game.Content;

namespace Mirvane.Game.Level;

/// <summary>
/// The ball: judges each landing on a tile (Perfect or not), hands it to the run's score and
/// reports it to the spawner; breaks spare grid tiles it passes through. The ball's pose changes only through its
/// own methods.
/// </summary>
internal sealed class Ball : LevelBehaviour
{
    /// <summary>A display copy of the ball in a menu, not the playing ball.</summary>
    public bool isUi { get; private set; }
    BallHop? hop;
    /// <summary>The ball model's animator (its roll).</summary>
    public Animator? Animator => anim;
    /// <summary>Burst played when a spare grid tile is broken.</summary>
    public ParticleSystem? brokenEffect { get; private set; }
    Animator? anim;
    /// <summary>Share of its size the ball keeps at the top of endless mode.</summary>
    readonly float endlessScaleMin = 0.85f;
    readonly bool scaleInEndless = true;

    Vector3 baseScale = Vector3.One;

    /// <summary>The ball's hops (on the same object).</summary>
    public BallHop Hop => hop!;

    /// <summary>The ball's parts, handed by its builder before it wakes.</summary>
    public void Configure(BallHop? hopper = null, Animator? animator = null, ParticleSystem? brokenEffect = null, bool displayCopy = false)
    {
        hop = hopper;
        anim = animator;
        this.brokenEffect = brokenEffect;
        isUi = displayCopy;
    }

    /// <summary>The level's one broken-tile burst, shared by every ball model.</summary>
    public void UseBrokenEffect(ParticleSystem effect) => brokenEffect = effect;

    protected override void Awake()
    {
        if (isUi)
        {
            SetIsRun();
            return;
        }
        hop ??= GetComponent<BallHop>();
        contact = GetComponent<SphereCollider>();
        if (contact != null) contactRadius = contact.Radius;
    }

    SphereCollider? contact;
    float contactRadius;

    public void SetIsRun()
    {
        if (anim.IsAlive()) anim!.SetBool("Run", true);
    }

    /// <summary>The ball's size at the run's start (endless mode shrinks it from there).</summary>
    public Vector3 BaseScale => baseScale;

    // ---- pose ----------------------------------------------------------------------------

    /// <summary>Before a run: the start rotation, full size, shown.</summary>
    public void PrepareForRun(Quaternion rotation)
    {
        Transform.LocalRotation = rotation;
        baseScale = Transform.LocalScale;
        Transform.LocalScale = baseScale;
        if (contact.IsAlive()) contact!.Radius = contactRadius;
        GameObject.SetActive(true);
        Hop.PrepareForRun();
    }

    /// <summary>Before a continue: the start rotation, no gravity until the run goes on.</summary>
    public void PrepareForContinue(Quaternion rotation)
    {
        Transform.LocalRotation = rotation;
        Hop.HoldForContinue();
    }

    /// <summary>Puts the ball (and its trail) at <paramref name="position"/>, shown.</summary>
    public void PlaceAt(Vector3 position)
    {
        GameObject.SetActive(true);
        Transform.Position = position;
        var trail = Hop.trailParticleSystem;
        if (trail.IsAlive()) trail!.Transform.Position = position;
    }

    public void MoveSideways(float dx) => Transform.Position += new Vector3(dx, 0f, 0f);

    public void MoveForward(float dz)
    {
        var p = Transform.Position;
        p.Z += dz;
        Transform.Position = p;
    }

    /// <summary>
    /// Endless mode shrinks the ball a little as it speeds up (<paramref name="progress"/> 0..1).
    /// Only its look: the contact sphere keeps its size, since each hop is timed to come down when
    /// the ball's centre is at the landing height. A smaller sphere touched down after that moment,
    /// in a later frame at high frame rates, when the steering had already moved on to the next tile.
    /// </summary>
    public void ShrinkForEndless(float progress)
    {
        if (!scaleInEndless) return;
        float factor = 1f + (endlessScaleMin - 1f) * progress;
        Transform.LocalScale = baseScale * factor;
        if (contact.IsAlive()) contact!.Radius = contactRadius / factor;
    }

    /// <summary>The run is over: the ball stops and hides.</summary>
    public void Hide()
    {
        Hop.Halt();
        GameObject.SetActive(false);
    }

    // ---- contacts --------------------------------------------------------------------------

    protected override void OnTriggerEnter(Collider other) => HandleTrigger(other);

    internal void HandleTrigger(Collider other)
    {
        if (isUi || Run == null || Run.Ball != this) return;
        var gc = Run.Controller;
        if (gc.State != RunState.LIVE) return;
        try
        {
            var tag = other.GameObject.Tag;
            if (tag == "Block") LandOn(other);
            else if (tag == "BlockClone") Break(other);
        }
        catch (Exception e)
        {
            Log.Error("Mirvane Ball.OnTriggerEnter ex:" + e.Message);
        }
    }

    void LandOn(Collider other)
    {
        var hop = Hop;
        var tuning = Run.Tuning;
        var beat = Run.Beat;
        double now = beat.Now;
        // The landing as it happens, before the hop (or a lap restart) moves the clocks on.
        double scheduled = hop.NextLandingMusic;
        double due = hop.NextLandingTime;
        double music = beat.MusicAt(now);
        float timeScale = beat.HopSpeed;
        int lap = hop.EndlessLap;
        if (!hop.Jump()) return;
        var sq = other.Transform;
        var sqPos = sq.Position;
        var p = Transform.Position;
        Transform.Position = new Vector3(p.X, 0.2f, sqPos.Z);
        var sp = Run.Spawner;
        var root = sq.Parent;
        var tile = root != null ? sp.GetBlockByName(root.GameObject.Name) : null;

        bool perfect = MathF.Abs(p.X - sqPos.X) <= tuning.Block_PerfectSize;
        var score = Run.Score;
        var judged = score.Land(perfect, tuning.Block_BadTrigger);
        Run.Landings.Add(p.X - sqPos.X, perfect, sq.LocalScale.X * 0.5f);
        int streak = judged.Streak;
        Run.Overlay?.UpdateScore(score.Points);
        if (tile != null)
        {
            sp.NoteLanding(music + beat.LatencyOffset);
            sp.RecycleBehind(tile);
        }
        // Once a run: when the tiles placed reach the tuned count (they are placed at the landings, so at every frame rate on the same one).
        if (!beat.SpeedUpBegun && sp.spawnCount >= tuning.UpSpeedScore) beat.BeginSpeedUp();
        if (tile != null) sp.Hit(tile, streak);
        if (streak >= tuning.Block_PerfectTrigger)
        {
            sp.ChangeBlockSize(streak);
            Run.PlaySound("impactExtend");
        }
        if (judged.Shrinks) sp.ChangeBlockSize(streak);
        Run.RaiseLanded(new LandingInfo(
            int.TryParse(root?.GameObject.Name, out int idx) ? idx : -1,
            now, scheduled, music,
            perfect, score.Points, streak, timeScale, lap, p.X - sqPos.X, sq.LocalScale.X * 0.5f, now - due));
    }

    void Break(Collider other)
    {
        Run.PlaySound("diamond");
        var root = other.Transform.Parent?.GameObject ?? other.GameObject;
        if (brokenEffect.IsAlive())
        {
            brokenEffect!.Transform.Position = Transform.Position;
            var r = other.GameObject.GetComponent<MeshRenderer>();
            var c = r != null ? r.EffectiveMaterial.Color : Color.White;
            brokenEffect.Main.StartColor = new Color(c.r + (1 - c.r) * 0.6f, c.g + (1 - c.g) * 0.6f, c.b + (1 - c.b) * 0.6f, c.a + (1 - c.a) * 0.6f);
            brokenEffect.GameObject.SetActive(true);
            brokenEffect.Play();
        }
        root.SetActive(false);
    }
}

/// <summary>One judged landing, as the run report sees it.</summary>
/// <param name="EngineTime">Time of the contact on the physics' clock (<see cref="BeatClock.Now"/>).</param>
/// <param name="ScheduledMusicTime">Where the music's schedule had this landing (the run's clock).</param>
/// <param name="MusicTime">The run's clock at the contact: the heard music less the latency setting.</param>
/// <param name="EndlessLap">The lap the landing ended (a landing that restarts the song belongs to the lap before).</param>
/// <param name="Offset">Ball x less the tile's x at the contact.</param>
/// <param name="HalfWidth">Half the tile's width: a larger offset is a contact on the tile's edge.</param>
/// <param name="Late">Seconds the contact came after the ball's own schedule had it (its hop coming down).</param>
internal readonly record struct LandingInfo(int TileIndex, double EngineTime, double ScheduledMusicTime, double MusicTime, bool Perfect, int Score, int Streak, float TimeScale, int EndlessLap, float Offset = 0f, float HalfWidth = 0f, double Late = 0);
