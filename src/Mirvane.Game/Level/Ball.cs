using System.Numerics;
using Mirvane.Engine;

namespace Mirvane.Game.Level;

/// <summary>
/// The ball: judges each landing on a tile (Perfect or not), scores it and reports it to the
/// spawner; breaks spare grid tiles it passes through.
/// </summary>
internal sealed class Ball : Behaviour
{
    /// <summary>A display copy of the ball in a menu, not the playing ball.</summary>
    public bool isUi;
    public BallHop? ph;
    /// <summary>The playing ball.</summary>
    public static Ball? b;
    /// <summary>Perfect streak: above 0 centre landings in a row, below 0 off-centre ones.</summary>
    public int perfectCount;
    public ParticleSystem? brokenEffect;
    public Transform cTransform = null!;
    public Animator? anim;

    protected override void Awake()
    {
        if (isUi)
        {
            SetIsRun();
            return;
        }
        cTransform = Transform;
        ph ??= GetComponent<BallHop>();
        b = this;
    }

    protected override void OnDestroy()
    {
        if (b == this) b = null;
    }

    public void SetIsRun()
    {
        if (anim.IsAlive()) anim!.SetBool("Run", true);
    }

    public void Reset() => perfectCount = 0;

    /// <summary>The streak after one landing (Perfect or not).</summary>
    public static int NextStreak(int streak, bool perfect)
        => perfect ? (streak < 0 ? 1 : streak + 1) : (streak <= 0 ? streak - 1 : -1);

    protected override void OnTriggerEnter(Collider other) => HandleTrigger(other);

    internal void HandleTrigger(Collider other)
    {
        if (isUi || b != this) return;
        var gc = RunController.controller;
        if (!gc.IsAlive() || gc!.game != RunState.LIVE) return;
        try
        {
            var tag = other.GameObject.Tag;
            if (tag == "Block") LandOn(other, gc);
            else if (tag == "BlockClone") Break(other);
        }
        catch (Exception e)
        {
            Log.Error("Mirvane Ball.OnTriggerEnter ex:" + e.Message);
        }
    }

    void LandOn(Collider other, RunController gc)
    {
        if (!ph.IsAlive()) return;
        double scheduled = ph!.beginTime + ph.trustTime;
        float timeScale = ph.timeScale;
        if (!ph.Jump()) return;
        var sq = other.Transform;
        var sqPos = sq.Position;
        var p = cTransform.Position;
        cTransform.Position = new Vector3(p.X, 0.2f, sqPos.Z);
        var sp = TileSpawner.Intance;
        var root = sq.Parent;
        var tile = sp.IsAlive() && root != null ? sp!.GetBlockByName(root.GameObject.Name) : null;

        bool perfect = MathF.Abs(p.X - sqPos.X) <= LevelTuning.Block_PerfectSize;
        perfectCount = NextStreak(perfectCount, perfect);
        gc.score += 1;
        var hud = LevelHooks.Hud();
        hud?.UpdateScore(gc.score);
        if (sp.IsAlive() && sp!.spawnCount == LevelTuning.UpSpeedScore) ph.UpSpeed();
        if (sp.IsAlive() && tile != null) sp!.Hit(tile, perfectCount);
        if (perfectCount >= LevelTuning.Block_PerfectTrigger)
        {
            if (sp.IsAlive()) sp!.ChangeBlockSize(perfectCount);
            LevelHooks.PlaySound("impactExtend");
        }
        if (perfectCount > gc.perfectCountMax) gc.perfectCountMax = perfectCount;
        int reported = perfectCount;
        if (perfectCount == -LevelTuning.Block_BadTrigger)
        {
            if (sp.IsAlive()) sp!.ChangeBlockSize(perfectCount);
            perfectCount = 0;
        }
        LevelHooks.RaiseLanded(new LandingInfo(
            int.TryParse(root?.GameObject.Name, out int idx) ? idx : -1,
            Time.NowAsDouble, scheduled, sp.IsAlive() ? sp!.GetMusicTime() : 0f,
            perfect, gc.score, reported, timeScale, ph.endlessMode, p.X - sqPos.X, sq.LocalScale.X * 0.5f));
    }

    void Break(Collider other)
    {
        LevelHooks.PlaySound("diamond");
        var root = other.Transform.Parent?.GameObject ?? other.GameObject;
        if (brokenEffect.IsAlive())
        {
            brokenEffect!.Transform.Position = cTransform.Position;
            var r = other.GameObject.GetComponent<MeshRenderer>();
            var c = r != null ? r.EffectiveMaterial.Color : Color.White;
            brokenEffect.Main.StartColor = new Color(c.r + (1 - c.r) * 0.6f, c.g + (1 - c.g) * 0.6f, c.b + (1 - c.b) * 0.6f, c.a + (1 - c.a) * 0.6f);
            brokenEffect.GameObject.SetActive(true);
            brokenEffect.Play();
        }
        root.SetActive(false);
    }
}
