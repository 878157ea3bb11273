using System.Numerics;
using Mirvane.Engine;
using Mirvane.Game.Content;

namespace Mirvane.Game.Level;

/// <summary>
/// Motion of one tile: the fly-in when placed, the sideways slide of a moving tile and the
/// short bounce when the ball lands on it. All driven by this component's own frame step.
/// </summary>
internal sealed class TileMotion : LevelBehaviour
{
    /// <summary>Seconds per pass when the tuned moving time is not above 0.</summary>
    const float BaseMovingTime = 2f;
    /// <summary>Slide amplitude when the tuned distance is 0.</summary>
    const float MaxDistance = 2f;
    /// <summary>Bounce height when the tuned sag is 0.</summary>
    const float SagAmount = 0.2f;
    /// <summary>Bounce clock speed (the bounce lasts 1/7 s).</summary>
    const float SinkSpeed = 7f;
    const float FlyReturnSpeedTheme77 = 3f;
    const float FlyReturnSpeedDefault = 5f;
    const float FlyDownDistance = 10f;
    const float FlyForwardDistance = 50f;
    const float FlyForwardVisual = 40f;

    readonly AnimationCurve slide = OutAndBack();
    readonly AnimationCurve bounce = AnimationCurve.EaseInOut(0f, 0f, 1f, 1f);
    bool forward;
    float center;
    float t;

    /// <summary>The drips under the tile; its colour follows the tile's.</summary>
    public ParticleSystem? BottomParticles { get; private set; }
    public bool IsMoving { get; private set; }
    /// <summary>Left of the landing bounce, 1 → 0.</summary>
    public float SinkTime { get; private set; }
    /// <summary>Left of the fly-in, 1 → 0; while above 0 the tile is on its way to <see cref="FlyEndPosition"/>.</summary>
    public float FlyTime { get; private set; }
    /// <summary>Seconds per slide pass.</summary>
    public float MovingTime { get; private set; }
    public Vector3 FlyEndPosition { get; private set; }
    /// <summary>Rest height of the tile.</summary>
    public float BaseY { get; private set; }

    /// <summary>
    /// A slide shape that goes out and back within each pass. The backward pass mirrors the
    /// forward one on the other side of the centre, so only a curve that starts and ends at 0
    /// turns without a jump (a rising curve would leap from one end of the slide to the centre).
    /// </summary>
    static AnimationCurve OutAndBack() => AnimationClip.Keys((0f, 0f), (0.5f, 1f), (1f, 0f));

    static readonly AnimationCurve fallbackFlyCurve = AnimationCurve.EaseInOut(0f, 0f, 1f, 1f);

    /// <summary>Set by the tile's builder: the particles that drip from the tile's bottom.</summary>
    public void Configure(ParticleSystem? bottomParticles) => BottomParticles = bottomParticles;

    protected override void Awake() => BaseY = Transform.Position.Y;

    /// <summary>Ends the slide, the fly-in and the bounce where they are (a tile going back to the pool).</summary>
    public void Stop()
    {
        IsMoving = false;
        FlyTime = 0f;
        SinkTime = 0f;
    }

    protected override void OnDisable()
    {
        SinkTime = 0f;
        FlyTime = 0f;
        var p = Transform.Position;
        Transform.Position = new Vector3(p.X, BaseY, p.Z);
    }

    bool IsTheme77 => Run.Setup.Theme == 77;

    float SlideDistance(float own) => Run.Tuning.Block_MaxDistance != 0f ? Run.Tuning.Block_MaxDistance : own;

    public void Moving(bool isMoving, bool forward, bool isPingPong)
    {
        IsMoving = isMoving;
        this.forward = forward;
        t = Run.LayoutRandom.Range(0f, 1f);
        float s = Run.Beat.HopSpeed > 0f ? Run.Beat.HopSpeed : 1f;
        MovingTime = MathF.Max((Run.Tuning.Block_MovingTime > 0f ? Run.Tuning.Block_MovingTime : BaseMovingTime) / s, 0.0001f);
        center = 0f;
        if (isMoving)
        {
            var p = Transform.Position;
            Transform.Position = new Vector3(SlideDistance(MaxDistance) * slide.Evaluate(t) + center, p.Y, p.Z);
        }
    }

    public void SinkEffect()
    {
        SinkTime = 1f;
        PlayBottomFX();
    }

    public void FlyEffect()
    {
        if (Run.Controller.State == RunState.DIE) return;
        FlyTime = 1f;
        FlyEndPosition = Transform.Position;
        Transform.Position = IsTheme77
            ? FlyEndPosition - new Vector3(0f, FlyDownDistance, 0f)
            : FlyEndPosition + new Vector3(0f, 0f, FlyForwardDistance);
    }

    public void PlayBottomFX()
    {
        if (BottomParticles.IsAlive()) BottomParticles!.Play();
    }

    public void StopBottomFX()
    {
        if (BottomParticles.IsAlive()) BottomParticles!.Stop();
    }

    /// <summary>
    /// The x this tile will have after <paramref name="steps"/> more frame steps of <paramref name="dt"/>
    /// seconds, without moving it (what an aiming player reads from a sliding tile).
    /// </summary>
    public float PredictX(int steps, float dt)
    {
        float x = Transform.Position.X;
        float fly = FlyTime, phase = t;
        bool fwd = forward;
        bool t77 = IsTheme77;
        float d = SlideDistance(MaxDistance);
        for (int i = 0; i < steps && dt > 0f; i++)
        {
            if (fly > 0f)
            {
                fly -= dt * (t77 ? FlyReturnSpeedTheme77 : FlyReturnSpeedDefault);
                if (fly < 0f) { x = FlyEndPosition.X; fly = 0f; }
                continue;
            }
            if (!IsMoving) continue;
            if (fwd && phase > 1f) fwd = false;
            else if (!fwd && phase < 0f) fwd = true;
            float e = dt / MovingTime;
            if (fwd) { phase += e; x = center + d * slide.Evaluate(phase); }
            else { phase -= e; x = center - d * slide.Evaluate(1f - phase); }
        }
        return x;
    }

    protected override void Update() => Step(Time.TimeScale == 0f ? Time.UnscaledDeltaTime : Time.DeltaTime);

    /// <summary>One motion step of <paramref name="dt"/> seconds.</summary>
    public void Step(float dt)
    {
        if (dt <= 0f) return;
        if (FlyTime > 0f)
        {
            bool t77 = IsTheme77;
            FlyTime -= dt * (t77 ? FlyReturnSpeedTheme77 : FlyReturnSpeedDefault);
            if (FlyTime < 0f)
            {
                Transform.Position = FlyEndPosition;
                FlyTime = 0f;
                return;
            }
            var fly = Run.Game.Settings.defaultCurve ?? fallbackFlyCurve;
            Transform.Position = t77
                ? FlyEndPosition - new Vector3(0f, FlyDownDistance * fly.Evaluate(FlyTime), 0f)
                : FlyEndPosition + new Vector3(0f, 0f, FlyForwardVisual * fly.Evaluate(FlyTime));
            return;
        }
        var pos = Transform.Position;
        if (IsMoving)
        {
            if (forward && t > 1f) forward = false;
            else if (!forward && t < 0f) forward = true;
            float e = dt / MovingTime;
            float d = SlideDistance(MaxDistance);
            if (forward)
            {
                t += e;
                pos.X = center + d * slide.Evaluate(t);
            }
            else
            {
                t -= e;
                pos.X = center - d * slide.Evaluate(1f - t);
            }
        }
        if (SinkTime > 0f)
        {
            SinkTime -= dt * SinkSpeed;
            float g = Run.Tuning.Block_Sag != 0f ? Run.Tuning.Block_Sag : SagAmount;
            // The tile dips by the sag and eases back; rising would meet the ball leaving it.
            pos.Y = BaseY - g * bounce.Evaluate(SinkTime);
        }
        else pos.Y = BaseY;
        Transform.Position = pos;
    }
}
