using System.Numerics;
using Mirvane.Engine;

namespace Mirvane.Game;

/// <summary>Where the simulated finger is for the next frame.</summary>
public readonly record struct PointerCommand(bool Down, Vector2 Position);

/// <summary>
/// Plays a level the way a player does: one finger on the screen, dragged so that the ball is
/// over the next tile (where a sliding tile will be) when it lands. It never moves the ball;
/// it only decides the pointer, which the run controller reads like any touch.
/// </summary>
public sealed class AutoplayPilot
{
    readonly System.Random noiseRandom;
    readonly float noiseMs;
    bool down;
    bool pressedThisRun;
    float aimOffset;
    float aimForLanding = float.NaN;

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
    public PointerCommand Next(float dt, float frameTime)
    {
        var gc = GameController.controller;
        var ball = Character.b;
        var sp = Spawner.Intance;
        var centre = new Vector2(Screen.Width * 0.5f, Screen.Height * 0.7f);
        if (!gc.IsAlive() || !ball.IsAlive() || !sp.IsAlive()) return Release(centre);
        if (gc!.game == GameStatus.DIE)
        {
            // A fresh press starts the run once the pre-game panel is up.
            if (down || !gc.IsPreGameShown) return Release(centre);
            pressedThisRun = true;
            return Press(centre);
        }
        if (gc.game != GameStatus.LIVE || !pressedThisRun) return new PointerCommand(down, centre);
        var ph = ball!.ph;
        if (!ph.IsAlive()) return new PointerCommand(down, centre);

        float now = frameTime;
        float landing = ph!.beginTime + ph.trustTime;
        float ballX = ball.cTransform.Position.X;
        float ballZ = ball.cTransform.Position.Z;
        float landingZ = ballZ + ph.forwardSpeed * MathF.Max(0f, landing - now);
        var tile = NextTile(sp!, landingZ);
        // Frame updates still to run before the contact: this frame's and those ending before the landing.
        int updatesLeft = landing > now - 1e-6f ? Math.Max(0, (int)MathF.Ceiling((landing - now) / dt - 1e-4f)) : 0;
        float target = tile?.pj != null ? tile.pj.PredictX(updatesLeft, dt) : tile?.obj.Transform.Position.X ?? 0f;
        if (landing != aimForLanding)
        {
            aimForLanding = landing;
            aimOffset = noiseMs > 0f ? Gaussian() * noiseMs / 1000f * gc.maxHorizontalStep / MathF.Max(dt, 1e-4f) : 0f;
        }
        AimX = target + aimOffset;

        float wanted = Mathf.Clamp(AimX - ballX, -gc.maxHorizontalStep, gc.maxHorizontalStep);
        float ts = ph.timeScale, bmp = sp!.bmp;
        if (gc.endlessTriggered)
        {
            ts = Mathf.MoveTowards(ts, gc.endlessTimeScaleMax, gc.endlessTimeScaleAccel * dt);
            bmp = Mathf.MoveTowards(bmp, gc.endlessBpmMax, gc.endlessBpmAccel * dt);
        }
        float s = LevelTuning.FingerSensitivity > 0f ? LevelTuning.FingerSensitivity : 1f;
        float gain = ts / s * (bmp / 100f);
        float destination = ballX + (gain > 0f ? wanted / gain : 0f);
        float px = gc.pos.X + (destination - gc.centerX) * Screen.Width / MathF.Max(LevelTuning.FingerSpeed, 1e-4f);
        if (!down) return Press(centre);
        // A finger near the screen's edge lifts and comes down again in the middle.
        if (px < 8f || px > Screen.Width - 8f) return Release(new Vector2(Mathf.Clamp(px, 0f, Screen.Width), centre.Y));
        return new PointerCommand(true, new Vector2(px, gc.pos.Y));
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

    static Block? NextTile(Spawner sp, float landingZ)
    {
        Block? best = null;
        float bestGap = float.MaxValue;
        var list = sp.blockList;
        for (int i = 0; i < list.Count; i++)
        {
            var b = list[i];
            if (!b.obj.ActiveSelf) continue;
            // A tile still flying in is judged by where it will come to rest.
            float z = b.pj != null && b.pj.flyTime > 0f ? b.pj.flyEndPosition.Z : b.obj.Transform.Position.Z;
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
