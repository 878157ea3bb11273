/*
 * Drops balls onto a flat box and compares the recorded contacts with times worked out from the
 * equations of motion. ContactLog components read the clock and the ball's position inside the
 * callback, and the asserts then go through those records. Hopper and Thrower extend the log with
 * a velocity change, so a later landing depends on the exact moment of an earlier event. A
 * HeadlessHost is built before World.Current is used; some tests let it run frames, others step
 * the physics world by hand.
 */
using System.Numerics;
using Xunit;
using static Mirvane.Engine.Tests.Physics.Bodies;

namespace Mirvane.Engine.Tests.Physics;

using World = Mirvane.Engine.Core.World;

/// <summary>Exact integration, swept contacts and callbacks at the exact contact moment.</summary>
public sealed class SweptContactTests
{
    /// <summary>Like the game's ball: every landing throws it into a hop of a given length.</summary>
    sealed class Hopper : ContactLog
    {
        /// <summary>
        /// Flight times in seconds, used up in order, one per landing; once they run out the ball
        /// keeps its velocity.
        /// </summary>
        public float[] HopLengths = Array.Empty<float>();
        /// <summary>
        /// Rise of a hop above its starting height, in world units.
        /// </summary>
        public float Height = 1.5f;
        /// <summary>
        /// Index of the next hop length; it goes on counting landings after the list has run out.
        /// </summary>
        public int Landings;

        protected internal override void OnTriggerEnter(Collider other)
        {
            // Recording comes first, so the entry shows the landing before gravity and velocity
            // change for the hop.
            base.OnTriggerEnter(other);
            if (Landings >= HopLengths.Length) { Landings++; return; }
            float t = HopLengths[Landings++];
            // A hop that rises by h and is back at its starting height after t needs g = -8h/t²
            // and a launch speed of |g|t/2. With h = 1.5 and t = 0.5 that gives g = -48 and speed
            // 12: 0.25 s up, reaching 12² / 96 = 1.5.
            float g = Height * -8f / (t * t);
            Engine.Physics.Physics.Gravity = new Vector3(0f, g, 0f);
            var rb = GetComponent<Rigidbody>()!;
            rb.Velocity = new Vector3(rb.Velocity.X, MathF.Abs(t * 0.5f * g), rb.Velocity.Z);
        }
    }

    /// <summary>
    /// Frame rate and fixed step, both matching and not, because the landing times must depend on
    /// neither.
    /// </summary>
    public static TheoryData<int, float> StepSizes => new()
    {
        { 30, 1f / 30 },
        { 60, 1f / 60 },
        { 144, 1f / 144 },
        { 50, 0.02f },
        { 60, 0.02f },   // frames and fixed steps out of step: the frame catch-up path
        { 144, 0.02f },
        { 30, 1f / 60 },
    };

    [Theory]
    [MemberData(nameof(StepSizes))]
    public void Every_landing_happens_at_its_exact_moment_with_the_clock_and_body_at_the_contact(int fps, float fixedStep)
    {
        var host = new HeadlessHost(fps);
        World.Current.Clock.FixedDeltaTime = fixedStep;
        Engine.Physics.Physics.Gravity = new Vector3(0, -9.81f, 0);
        Box("Tile", new Vector3(0, -0.05f, 0), new Vector3(2, 0.1f, 2), trigger: true);
        var (ball, _, _) = Ball("Ball", new Vector3(0, 2f, 0));
        var hopper = ball.AddComponent<Hopper>();
        hopper.HopLengths = new[] { 0.5f, 0.4f, 0.6f, 0.45f, 0.5f, 0.3f };

        host.RunSeconds(4.0);

        var landings = hopper.Of("trigger-enter").ToList();
        Assert.True(7 == landings.Count, string.Join("\n", hopper.Records));
        // The centre falls from 2 to 0.25, the radius above the tile top at 0, so the first fall
        // covers 1.75 in about 0.597 s. The six hops add 2.75 s, which puts the seventh landing
        // near 3.35 s, inside the 4 s run.
        double expected = Math.Sqrt(2 * 1.75 / 9.81f);
        for (int k = 0; k < landings.Count; k++)
        {
            var r = landings[k];
            Assert.True(Math.Abs(r.Now - expected) < 1e-5, $"landing {k} at {r.Now:F7}, expected {expected:F7}");
            // Inside the callback the game clock has to read the contact time, as a double and as
            // a float; a clock left at the frame or step time would differ.
            Assert.Equal(r.ContactTime, r.Now);
            Assert.Equal((float)r.ContactTime, r.NowFloat);
            Assert.InRange(r.Position.Y, 0.25f - 1e-4f, 0.25f + 1e-4f); // resting exactly on the tile top
            // The hop length is added to the calculated time, not to the measured one, so errors
            // that build up from hop to hop still show.
            if (k < hopper.HopLengths.Length) expected += hopper.HopLengths[k];
        }
        Assert.Equal(7, hopper.Of("trigger-exit").Count()); // each hop leaves the tile, the last fall goes through it
    }

    [Fact]
    public void The_contact_moment_is_inside_the_step_not_at_its_end()
    {
        new HeadlessHost(60);
        World.Current.Physics.Gravity = Vector3.Zero;
        Box("Tile", new Vector3(0, -0.05f, 0), new Vector3(2, 0.1f, 2), trigger: true);
        var (ball, body, _) = Ball("Ball", new Vector3(0, 1.25f, 0));
        var log = ball.AddComponent<ContactLog>();
        body.Velocity = new Vector3(0, -4f, 0); // touches after exactly 0.25 s

        double start = World.Current.Physics.Time;
        // The steps end at 0.1, 0.2 and 0.3 s, so a touch at 0.25 s belongs to the third and
        // nothing may be recorded after two.
        World.Current.Physics.Step(0.1f);
        World.Current.Physics.Step(0.1f);
        Assert.Empty(log.Records);
        World.Current.Physics.Step(0.1f);

        var r = Assert.Single(log.Records);
        Assert.Equal(start + 0.25, r.Now, 6);
        Assert.Equal(0.25f, r.Position.Y, 4);
    }

    /// <summary>
    /// At 30 fps a speed of 60 covers 2 units per step, and 200 at 24 fps covers over 8, while the
    /// tile is 0.1 thick. Comparing positions at step ends alone could miss it.
    /// </summary>
    public static TheoryData<int, float, float, bool> FastFalls => new()
    {
        // fps, fall speed (units/s), ball radius, solid tile
        { 30, 60f, 0.25f, false },
        { 30, 60f, 0.05f, false },
        { 20, 60f, 0.05f, true },
        { 30, 60f, 0.05f, true },
        { 60, 120f, 0.02f, false },
        { 144, 60f, 0.05f, true },
        { 24, 200f, 0.01f, false },
    };

    [Theory]
    [MemberData(nameof(FastFalls))]
    public void A_fast_ball_never_passes_a_thin_tile_unnoticed(int fps, float speed, float radius, bool solid)
    {
        var host = new HeadlessHost(fps);
        World.Current.Clock.FixedDeltaTime = 1f / fps;
        Engine.Physics.Physics.Gravity = new Vector3(0, -9.81f, 0);
        var (tile, _) = Box("Tile", new Vector3(0, -0.05f, 0), new Vector3(1, 0.1f, 1), trigger: !solid);
        var tileLog = tile.AddComponent<ContactLog>();
        var (ball, body, _) = Ball("Ball", new Vector3(0, 7.3f, 0), radius);
        var ballLog = ball.AddComponent<ContactLog>();
        body.Velocity = new Vector3(0, -speed, 0);

        host.RunSeconds(1.0);

        string enter = solid ? "collision-enter" : "trigger-enter";
        var hit = Assert.Single(ballLog.Of(enter));
        Assert.Equal("Tile", hit.Other);
        Assert.Single(tileLog.Of(enter));
        double g = 9.81f, d = 7.3f - radius;
        // Positive root of d = speed·t + g·t²/2. For speed 60 and radius 0.05, d is 7.25 and t
        // about 0.1197 s.
        double expected = (-speed + Math.Sqrt((double)speed * speed + 2 * g * d)) / g;
        Assert.Equal(expected, hit.Now, 5);
        if (solid)
        {
            // Stopped on the top face, and it stays there.
            Assert.Equal(radius, ball.Transform.Position.Y, 4);
            Assert.Equal(0f, body.Velocity.Y, 4);
            Assert.Equal(Vector3.UnitY, hit.Collision!.Normal);
            Assert.Equal(0f, hit.Collision.Point.Y, 4);
            // The collision keeps the velocity from before the stop. Gravity has added to the
            // starting speed by then, so the value lies below -speed although the body itself now
            // rests.
            Assert.True(hit.Collision.RelativeVelocity.Y < -speed);
        }
        else
        {
            // A trigger does not hold the ball, so it must also leave the tile once and keep
            // falling.
            Assert.Single(ballLog.Of("trigger-exit"));
            Assert.True(ball.Transform.Position.Y < -1f);
        }
    }

    [Theory]
    [InlineData(1f / 30)]
    [InlineData(1f / 60)]
    [InlineData(1f / 144)]
    [InlineData(0.02f)]
    public void A_thrown_body_comes_back_down_after_two_v_over_g(float dt)
    {
        new HeadlessHost(60);
        const float v = 7f, g = -13f;
        World.Current.Physics.Gravity = new Vector3(0, g, 0);
        Box("Floor", new Vector3(0, -0.5f, 0), new Vector3(4, 1, 4));
        var (ball, body, _) = Ball("Ball", new Vector3(0, 0.5f, 0), 0.5f);
        var log = ball.AddComponent<ContactLog>();
        double start = World.Current.Physics.Time;
        Step(dt, 3);        // settle: touching the floor from the start
        Assert.True(1 == log.Records.Count, string.Join("\n", log.Records));
        Assert.Equal(0.5f, ball.Transform.Position.Y, 5);
        double thrown = World.Current.Physics.Time;
        body.Velocity = new Vector3(0, v, 0);

        // The flight lasts 2·7/13, about 1.077 s. Rounding up and adding five steps makes the run
        // outlast it: 54 + 5 steps at 0.02 s.
        Step(dt, (int)Math.Ceiling(2 * v / -g / dt) + 5);

        Assert.Equal(2, log.Records.Count);
        Assert.Equal(start, log.Records[0].Now, 9);
        Assert.True(Math.Abs(log.Records[1].Now - thrown - 2 * v / -g) < 1e-4, $"landed after {log.Records[1].Now - thrown:F7}");
        Assert.Equal(0.5f, ball.Transform.Position.Y, 4);
    }

    [Fact]
    public void A_velocity_set_in_Update_starts_the_motion_at_that_frame_time()
    {
        // 60 frames/s with 0.02 s fixed steps: the physics would otherwise lag the frame by up to a step.
        var host = new HeadlessHost(60);
        World.Current.Clock.FixedDeltaTime = 0.02f;
        Engine.Physics.Physics.Gravity = new Vector3(0, -20f, 0);
        Box("Floor", new Vector3(0, -0.05f, 0), new Vector3(4, 0.1f, 4), trigger: true);
        var (ball, body, _) = Ball("Ball", new Vector3(0, 0.25f, 0));
        // Without gravity the ball stays at the floor's surface until the throw.
        body.UseGravity = false;
        var thrower = ball.AddComponent<Thrower>();
        thrower.AtFrame = 7;

        host.Step(120);

        // The ball touches the floor from the start, so an earlier enter may be in the log. The
        // last one is the landing, 0.5 s after the throw; the ball then falls through the trigger
        // and cannot land again.
        var landing = thrower.Of("trigger-enter").Last();
        Assert.True(thrower.ThrownAt > 0);
        Assert.Equal(thrower.ThrownAt + 2 * 5.0 / 20.0, landing.Now, 5);
    }

    /// <summary>
    /// Launches its body in the frame numbered AtFrame and keeps the clock reading of that moment,
    /// from which the expected landing is counted.
    /// </summary>
    sealed class Thrower : ContactLog
    {
        public int AtFrame;
        public double ThrownAt;

        protected internal override void Update()
        {
            if (Time.FrameCount != AtFrame) return;
            ThrownAt = Time.NowAsDouble;
            var rb = GetComponent<Rigidbody>()!;
            rb.UseGravity = true;
            rb.Velocity = new Vector3(0, 5f, 0);
        }
    }
}
