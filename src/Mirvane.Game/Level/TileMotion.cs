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
    public AnimationCurve curve_moving = AnimationCurve.Linear(0f, 0f, 1f, 1f);
    /// <summary>Seconds per pass when the tuned moving time is not above 0.</summary>
    public float baseMovingTime = 2f;
    /// <summary>Slide amplitude when the tuned distance is 0.</summary>
    public float maxDistance = 2f;
    public float center;
    public AnimationCurve curve = AnimationCurve.EaseInOut(0f, 0f, 1f, 1f);
    /// <summary>Bounce height when the tuned sag is 0.</summary>
    public float sagAmount = 0.2f;
    /// <summary>Bounce clock speed (the bounce lasts 1/7 s).</summary>
    public float sinkSpeed = 7f;
    public float flyReturnSpeedTheme77 = 3f;
    public float flyReturnSpeedDefault = 5f;
    public float flyDownDistance = 10f;
    public float flyForwardDistance = 50f;
    public float flyForwardVisual = 40f;
    public ParticleSystem? particleBottum;
    public bool forward;
    public bool isMoving;
    public float sinkTime;
    public float flyTime;
    public float t;
    public float movingTime;
    public Vector3 flyEndPosition;
    public float baseY;

    /// <summary>
    /// A slide shape that goes out and back within each pass. The backward pass mirrors the
    /// forward one on the other side of the centre, so only a curve that starts and ends at 0
    /// turns without a jump (a rising curve would leap from one end of the slide to the centre).
    /// </summary>
    public static AnimationCurve OutAndBack() => AnimationClip.Keys((0f, 0f), (0.5f, 1f), (1f, 0f));

    static readonly AnimationCurve fallbackFlyCurve = AnimationCurve.EaseInOut(0f, 0f, 1f, 1f);

    protected override void Awake() => baseY = Transform.Position.Y;

    protected override void OnDisable()
    {
        sinkTime = 0f;
        flyTime = 0f;
        var p = Transform.Position;
        Transform.Position = new Vector3(p.X, baseY, p.Z);
    }

    bool IsTheme77 => Run.Setup.Theme == 77;

    float SlideDistance(float own) => Run.Tuning.Block_MaxDistance != 0f ? Run.Tuning.Block_MaxDistance : own;

    public void Moving(bool isMoving, bool forward, bool isPingPong)
    {
        this.isMoving = isMoving;
        this.forward = forward;
        t = Run.LayoutRandom.Range(0f, 1f);
        float s = Run.Beat.HopSpeed > 0f ? Run.Beat.HopSpeed : 1f;
        movingTime = MathF.Max((Run.Tuning.Block_MovingTime > 0f ? Run.Tuning.Block_MovingTime : baseMovingTime) / s, 0.0001f);
        center = 0f;
        if (isMoving)
        {
            var p = Transform.Position;
            Transform.Position = new Vector3(SlideDistance(maxDistance) * curve_moving.Evaluate(t) + center, p.Y, p.Z);
        }
    }

    public void SinkEffect()
    {
        sinkTime = 1f;
        PlayBottomFX();
    }

    public void FlyEffect()
    {
        if (Run.Controller.State == RunState.DIE) return;
        flyTime = 1f;
        flyEndPosition = Transform.Position;
        Transform.Position = IsTheme77
            ? flyEndPosition - new Vector3(0f, flyDownDistance, 0f)
            : flyEndPosition + new Vector3(0f, 0f, flyForwardDistance);
    }

    public void PlayBottomFX()
    {
        if (particleBottum.IsAlive()) particleBottum!.Play();
    }

    public void StopBottomFX()
    {
        if (particleBottum.IsAlive()) particleBottum!.Stop();
    }

    /// <summary>
    /// The x this tile will have after <paramref name="steps"/> more frame steps of <paramref name="dt"/>
    /// seconds, without moving it (what an aiming player reads from a sliding tile).
    /// </summary>
    public float PredictX(int steps, float dt)
    {
        float x = Transform.Position.X;
        float fly = flyTime, phase = t;
        bool fwd = forward;
        bool t77 = IsTheme77;
        float d = SlideDistance(maxDistance);
        for (int i = 0; i < steps && dt > 0f; i++)
        {
            if (fly > 0f)
            {
                fly -= dt * (t77 ? flyReturnSpeedTheme77 : flyReturnSpeedDefault);
                if (fly < 0f) { x = flyEndPosition.X; fly = 0f; }
                continue;
            }
            if (!isMoving) continue;
            if (fwd && phase > 1f) fwd = false;
            else if (!fwd && phase < 0f) fwd = true;
            float e = dt / movingTime;
            if (fwd) { phase += e; x = center + d * curve_moving.Evaluate(phase); }
            else { phase -= e; x = center - d * curve_moving.Evaluate(1f - phase); }
        }
        return x;
    }

    protected override void Update() => Step(Time.TimeScale == 0f ? Time.UnscaledDeltaTime : Time.DeltaTime);

    /// <summary>One motion step of <paramref name="dt"/> seconds.</summary>
    public void Step(float dt)
    {
        if (dt <= 0f) return;
        if (flyTime > 0f)
        {
            bool t77 = IsTheme77;
            flyTime -= dt * (t77 ? flyReturnSpeedTheme77 : flyReturnSpeedDefault);
            if (flyTime < 0f)
            {
                Transform.Position = flyEndPosition;
                flyTime = 0f;
                return;
            }
            var fly = Run.Game.Settings.defaultCurve ?? fallbackFlyCurve;
            Transform.Position = t77
                ? flyEndPosition - new Vector3(0f, flyDownDistance * fly.Evaluate(flyTime), 0f)
                : flyEndPosition + new Vector3(0f, 0f, flyForwardVisual * fly.Evaluate(flyTime));
            return;
        }
        var pos = Transform.Position;
        if (isMoving)
        {
            if (forward && t > 1f) forward = false;
            else if (!forward && t < 0f) forward = true;
            float e = dt / movingTime;
            float d = SlideDistance(maxDistance);
            if (forward)
            {
                t += e;
                pos.X = center + d * curve_moving.Evaluate(t);
            }
            else
            {
                t -= e;
                pos.X = center - d * curve_moving.Evaluate(1f - t);
            }
        }
        if (sinkTime > 0f)
        {
            sinkTime -= dt * sinkSpeed;
            float g = Run.Tuning.Block_Sag != 0f ? Run.Tuning.Block_Sag : sagAmount;
            // The tile dips by the sag and eases back; rising would meet the ball leaving it.
            pos.Y = baseY - g * curve.Evaluate(sinkTime);
        }
        else pos.Y = baseY;
        Transform.Position = pos;
    }
}
