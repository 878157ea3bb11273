using System.Numerics;
using Mirvane.Engine;
using Mirvane.Game.Level;
using Mirvane.Game.Content;

namespace Mirvane.Game.Level.Autoplay;

/// <summary>Where the simulated finger is for the next frame.</summary>
internal readonly record struct PointerCommand(bool Down, Vector2 Position);

/// <summary>
/// Plays a level the way a player does: one finger on the screen, dragged so that the ball is
/// over the next tile (where a sliding tile will be) when it lands. It never moves the ball;
/// it only decides the pointer, which the run controller reads like any touch.
/// </summary>
internal sealed class AutoplayPilot
{
    readonly System.Random noiseRandom;
    readonly float noiseMs;
    bool down;
    bool pressedThisRun;
    float aimOffset;
    double aimForLanding = double.NaN;
    // Tile span of the level being played (world units along z).
    float span = 9f;

    /// <param name="noiseMs">Aim error: the spread of the sideways error, in ms of the ball's fastest sideways travel (0 = exact).</param>
    public AutoplayPilot(float noiseMs = 0f, int seed = 1)
    {
        this.noiseMs = MathF.Max(0f, noiseMs);
        noiseRandom = new System.Random(seed);
    }

    /// <summary>The x the pilot aimed at for the coming landing (for the run report).</summary>
    public float AimX { get; private set; }

    /// <summary>
    /// Decides the pointer for the frame about to run: <paramref name="dt"/> seconds long, ending
    /// at engine time <paramref name="frameTime"/> (its Update runs at that time).
    /// </summary>
    public PointerCommand Next(LevelRun? run, float dt, double frameTime)
    {
        var centre = new Vector2(Screen.Width * 0.5f, Screen.Height * 0.7f);
        if (run == null || !run.Controller.IsAlive() || !run.Ball.IsAlive()) return Release(centre);
        var gc = run.Controller;
        var ball = run.Ball;
        var sp = run.Spawner;
        span = run.Tuning.Block_Span;
        if (gc.State == RunState.DIE)
        {
            // A fresh press starts the run once the pre-game panel is up.
            if (down || !gc.IsPreGameShown) return Release(centre);
            pressedThisRun = true;
            return Press(centre);
        }
        if (gc.State != RunState.LIVE || !pressedThisRun) return new PointerCommand(down, centre);
        var ph = ball.Hop;

        double now = frameTime;
        double landing = ph.NextLandingTime;
        float ballX = ball.Transform.Position.X;
        float ballZ = ball.Transform.Position.Z;
        float landingZ = ballZ + ph.forwardSpeed * (float)Math.Max(0.0, landing - now);
        var tile = NextTile(sp, landingZ);
        // Frame updates still to run before the contact: this frame's and those ending before the
        // landing. The moment comes from the ball's own flight (double precision), so a landing
        // right at a frame's end is counted on the side the physics will put it.
        double lastFrameEnd = frameTime - dt;
        double landingAt = FlightTimeLeft(ball, ph) is { } left ? lastFrameEnd + left : landing;
        int updatesLeft = landingAt > now ? (int)Math.Ceiling((landingAt - now) / dt) : 0;
        if (updatesLeft == 0 && tile != null && After(sp, tile) is { } after)
        {
            // The contact comes in this frame's physics step, before its Update: that Update is
            // already the first sideways step of the hop after it.
            tile = after;
            landingAt += ph.GetJumpTime();
            updatesLeft = Math.Max(1, (int)Math.Ceiling((landingAt - now) / dt));
        }
        float target = tile?.pj != null ? tile.pj.PredictX(updatesLeft, dt) : tile?.obj.Transform.Position.X ?? 0f;
        if (landing != aimForLanding)
        {
            aimForLanding = landing;
            aimOffset = noiseMs > 0f ? Gaussian() * noiseMs / 1000f * gc.maxHorizontalStep / MathF.Max(dt, 1e-4f) : 0f;
        }
        target = Plan(sp, tile, target, ballX, updatesLeft, ph.GetJumpTime(), dt, gc.maxHorizontalStep);
        AimX = target + aimOffset;

        float wanted = Mathf.Clamp(AimX - ballX, -gc.maxHorizontalStep, gc.maxHorizontalStep);
        // The steering gain of the coming frame: in endless mode its pace step comes first.
        var (ts, bmp) = gc.EndlessStarted ? run.Beat.PreviewEndlessPace(dt) : (run.Beat.HopSpeed, run.Beat.Pace);
        float s = run.Tuning.FingerSensitivity > 0f ? run.Tuning.FingerSensitivity : 1f;
        float gain = ts / s * (bmp / 100f);
        float destination = ballX + (gain > 0f ? wanted / gain : 0f);
        float px = gc.TouchStart.X + (destination - gc.TouchStartBallX) * Screen.Width / MathF.Max(run.Tuning.FingerSpeed, 1e-4f);
        if (!down) return Press(centre);
        // A finger near the screen's edge lifts and comes down again in the middle.
        if (px < 8f || px > Screen.Width - 8f) return Release(new Vector2(Mathf.Clamp(px, 0f, Screen.Width), centre.Y));
        return new PointerCommand(true, new Vector2(px, gc.TouchStart.Y));
    }

    /// <summary>Tiles looked at ahead of the coming landing when choosing where to land.</summary>
    const int PlanDepth = 4;

    /// <summary>Part of a tile's half width the pilot lands within (the rest is its edge).</summary>
    const float Inside = 0.8f;

    readonly float[] planCentre = new float[PlanDepth];
    readonly float[] planHalf = new float[PlanDepth];
    readonly float[] planLo = new float[PlanDepth];
    readonly float[] planHi = new float[PlanDepth];

    /// <summary>
    /// Where to land on <paramref name="tile"/>: its centre when the tiles after it can still be
    /// reached from there, else the nearest point of it from which they can, as a player who
    /// sees a wide swing coming lands on the near side of the tile before it. From the last of
    /// the tiles looked at back to this one, each landing's room is what lies on its tile within
    /// one hop's reach of the next landing's room.
    /// </summary>
    float Plan(TileSpawner sp, Tile? tile, float centre, float ballX, int updatesLeft, float hop, float dt, float step)
    {
        if (tile == null) return centre;
        int hopFrames = (int)MathF.Floor(hop / MathF.Max(dt, 1e-4f));
        float reach = step * hopFrames;
        int n = 0;
        var b = tile;
        while (b != null && n < PlanDepth)
        {
            planCentre[n] = n == 0 ? centre
                : b.pj != null && b.pj.IsMoving ? b.pj.PredictX(updatesLeft + n * hopFrames, dt) : RestX(b);
            planHalf[n] = b.sq.Transform.LocalScale.X * 0.5f * Inside;
            n++;
            b = After(sp, b);
        }
        planLo[n - 1] = planCentre[n - 1] - planHalf[n - 1];
        planHi[n - 1] = planCentre[n - 1] + planHalf[n - 1];
        for (int i = n - 2; i >= 0; i--)
        {
            float lo = planCentre[i] - planHalf[i], hi = planCentre[i] + planHalf[i];
            float nlo = planLo[i + 1] - reach, nhi = planHi[i + 1] + reach;
            if (hi < nlo) lo = hi;          // out of reach either way: as near as this tile allows
            else if (lo > nhi) hi = lo;
            else { lo = MathF.Max(lo, nlo); hi = MathF.Min(hi, nhi); }
            planLo[i] = lo;
            planHi[i] = hi;
        }
        float target = Mathf.Clamp(centre, planLo[0], planHi[0]);
        // Not all of that room may be reachable before this landing: take the part that is.
        float now = step * updatesLeft;
        float rlo = MathF.Max(centre - planHalf[0], ballX - now), rhi = MathF.Min(centre + planHalf[0], ballX + now);
        if (MathF.Abs(target - ballX) > now && rlo <= rhi) target = Mathf.Clamp(target, rlo, rhi);
        return target;
    }

    /// <summary>Forgets the finger (a new run).</summary>
    public void Reset()
    {
        down = false;
        pressedThisRun = false;
        aimForLanding = float.NaN;
    }

    PointerCommand Press(Vector2 at)
    {
        down = true;
        return new PointerCommand(true, at);
    }

    PointerCommand Release(Vector2 at)
    {
        down = false;
        return new PointerCommand(false, at);
    }

    /// <summary>Seconds from the last frame's end until the falling ball is back at its landing height.</summary>
    static double? FlightTimeLeft(Ball ball, BallHop ph)
    {
        if (!ph.rb.IsAlive()) return null;
        double g = Physics.Gravity.Y, v = ph.rb!.Velocity.Y, y = ball.Transform.Position.Y - 0.2;
        if (g >= 0) return null;
        double disc = v * v - 2 * g * y;
        if (disc < 0) return null;
        return (-v - Math.Sqrt(disc)) / g;
    }

    /// <summary>The tile one span further on, if it is laid.</summary>
    Tile? After(TileSpawner sp, Tile b)
    {
        float z = RestZ(b) + span;
        var next = NextTile(sp, z);
        return next != null && next != b && MathF.Abs(RestZ(next) - z) < span * 0.5f ? next : null;
    }

    static float RestZ(Tile b) => b.pj != null && b.pj.FlyTime > 0f ? b.pj.FlyEndPosition.Z : b.obj.Transform.Position.Z;

    static float RestX(Tile b) => b.pj != null && b.pj.FlyTime > 0f ? b.pj.FlyEndPosition.X : b.obj.Transform.Position.X;

    static Tile? NextTile(TileSpawner sp, float landingZ)
    {
        Tile? best = null;
        float bestGap = float.MaxValue;
        var list = sp.blockList;
        for (int i = 0; i < list.Count; i++)
        {
            var b = list[i];
            if (!b.obj.ActiveSelf) continue;
            // A tile still flying in is judged by where it will come to rest.
            float z = b.pj != null && b.pj.FlyTime > 0f ? b.pj.FlyEndPosition.Z : b.obj.Transform.Position.Z;
            float gap = MathF.Abs(z - landingZ);
            if (gap < bestGap) { bestGap = gap; best = b; }
        }
        return best;
    }

    float Gaussian()
    {
        double u1 = 1.0 - noiseRandom.NextDouble(), u2 = noiseRandom.NextDouble();
        return (float)(Math.Sqrt(-2.0 * Math.Log(u1)) * Math.Cos(2.0 * Math.PI * u2));
    }
}
