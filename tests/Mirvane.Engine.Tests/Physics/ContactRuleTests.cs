/*
 * Pins down the contact rules of the physics step: which collider pairs report, which objects hear
 * it, at what time, and when a contact ends. Each test builds a small scene with the Box and Ball
 * helpers, adds ContactLog behaviours as listeners, steps the current world and then reads the
 * recorded kinds, times and partners. Solid contacts are also checked by the positions and
 * velocities they leave behind. The last two tests measure that stepping allocates nothing.
 */
using System.Numerics;
using Xunit;
using static Mirvane.Engine.Tests.Physics.Bodies;

namespace Mirvane.Engine.Tests.Physics;

using World = Mirvane.Engine.Core.World;

/// <summary>Which pairs report, to whom, and what ends a contact.</summary>
public sealed class ContactRuleTests
{
    public ContactRuleTests()
    {
        // xUnit builds the class anew for each test, so each one starts from a new host. Gravity
        // is zeroed after that, so bodies keep the velocity a test gives them; tests that need a
        // fall set their own.
        new HeadlessHost(60);
        World.Current.Physics.Gravity = Vector3.Zero;
    }

    sealed class Second : ContactLog { }

    [Fact]
    public void Both_objects_and_every_behaviour_on_them_hear_the_contact_with_the_other_collider()
    {
        var (tile, tileBox) = Box("Tile", Vector3.Zero, new Vector3(1, 0.1f, 1), trigger: true);
        var tileLog = tile.AddComponent<ContactLog>();
        var (ball, body, ballShape) = Ball("Ball", new Vector3(0, 1, 0));
        var first = ball.AddComponent<ContactLog>();
        var second = ball.AddComponent<Second>();
        second.Enabled = false; // disabled behaviours still hear contacts, so a contact can enable them
        body.Velocity = new Vector3(0, -10, 0);

        // In 0.4 s at 10 units/s the ball goes from y = 1 to y = -3, through the trigger and out
        // again. One step covers 0.2, twice the tile's thickness, so the crossing cannot be left
        // to overlap at step ends alone.
        Step(0.02f, 20);

        foreach (var log in new ContactLog[] { first, second })
            Assert.Equal(new[] { "trigger-enter:Tile", "trigger-exit:Tile" }, log.Records.Select(r => r.Kind + ":" + r.Other));
        Assert.Equal(new[] { "trigger-enter:Ball", "trigger-exit:Ball" }, tileLog.Records.Select(r => r.Kind + ":" + r.Other));
        // Both sides of one contact carry the same time.
        Assert.Equal(first.Records[0].Now, tileLog.Records[0].Now);
    }

    [Fact]
    public void A_collider_on_a_child_moves_with_the_parent_body_and_the_body_object_hears_it_too()
    {
        Box("Wall", new Vector3(0, 0, 5), new Vector3(4, 4, 0.2f), trigger: true);
        var root = new GameObject("Root");
        var body = root.AddComponent<Rigidbody>();
        var rootLog = root.AddComponent<ContactLog>();
        var child = new GameObject("Nose");
        child.Transform.SetParent(root.Transform);
        child.Transform.LocalPosition = new Vector3(0, 0, 1);
        child.AddComponent<SphereCollider>().Radius = 0.1f;
        var childLog = child.AddComponent<ContactLog>();
        body.Velocity = new Vector3(0, 0, 10);

        Step(0.1f, 5);

        // The nose (1 ahead of the root, radius 0.1) meets the wall face at z = 4.9 after 0.38 s.
        var hit = Assert.Single(rootLog.Of("trigger-enter"));
        // (4.9 - 1.1) / 10 = 0.38 lies inside the fourth 0.1 s step. The reported time is that of
        // the touch itself, not the step's end at 0.4.
        Assert.Equal(0.38, hit.Now, 5);
        Assert.Single(childLog.Of("trigger-enter"));
    }

    public static TheoryData<string> SilentPairs => new() { "no-body", "inactive", "disabled-collider", "inactive-parent" };

    [Theory]
    [MemberData(nameof(SilentPairs))]
    public void Pairs_that_must_not_report(string setup)
    {
        // A spans x from -0.5 to 0.5 and B from 0 to 1, so they overlap by half a unit from the
        // start. Silence can only come from the setup, not from distance.
        var (a, _) = Box("A", Vector3.Zero, Vector3.One, trigger: true);
        var logA = a.AddComponent<ContactLog>();
        var (b, boxB) = Box("B", new Vector3(0.5f, 0, 0), Vector3.One);
        var logB = b.AddComponent<ContactLog>();
        // In the "no-body" case neither box has a Rigidbody. The other cases get one, so that the
        // switch below is the only thing keeping the pair silent.
        if (setup != "no-body") b.AddComponent<Rigidbody>().IsKinematic = true;
        switch (setup)
        {
            case "inactive": b.SetActive(false); break;
            case "disabled-collider": boxB.Enabled = false; break;
            case "inactive-parent":
                var parent = new GameObject("Parent");
                b.Transform.SetParent(parent.Transform);
                parent.SetActive(false);
                break;
        }

        Step(0.02f, 5);

        Assert.Empty(logA.Records);
        Assert.Empty(logB.Records);
        Assert.Equal(0, World.Current.Physics.ContactCount);
    }

    [Fact]
    public void A_kinematic_body_moved_by_its_transform_enters_and_leaves_by_overlap()
    {
        var (zone, _) = Box("Collector", Vector3.Zero, new Vector3(2, 2, 2), trigger: true);
        var zoneLog = zone.AddComponent<ContactLog>();
        var (tree, _) = Box("Tree", new Vector3(0, 0, 5), Vector3.One);
        tree.AddComponent<Rigidbody>().IsKinematic = true;

        Step(0.02f, 2);
        Assert.Empty(zoneLog.Records);
        tree.Transform.Position = new Vector3(0, 0, 1.4f); // overlaps by 0.1
        Step(0.02f, 1);
        Assert.Equal("trigger-enter", Assert.Single(zoneLog.Records).Kind);
        // Standing overlap adds no record: an enter is reported when the contact begins, not on
        // each step.
        Step(0.02f, 5);
        Assert.Single(zoneLog.Records);
        tree.Transform.Position = new Vector3(0, 0, 1.6f); // apart by 0.1
        Step(0.02f, 1);
        Assert.Equal(new[] { "trigger-enter", "trigger-exit" }, zoneLog.Records.Select(r => r.Kind));
    }

    [Fact]
    public void Destroyed_and_disabled_colliders_drop_their_contacts_without_callbacks()
    {
        // The constructor keeps no reference to its host, and this test needs one to step whole
        // frames, so it sets up its own and zeroes gravity again.
        var host = new HeadlessHost(60);
        World.Current.Physics.Gravity = Vector3.Zero;
        var (zone, _) = Box("Zone", Vector3.Zero, new Vector3(4, 4, 4), trigger: true);
        var zoneLog = zone.AddComponent<ContactLog>();
        var (a, _, _) = Ball("A", new Vector3(1, 0, 0));
        var (b, _, shapeB) = Ball("B", new Vector3(-1, 0, 0));
        host.Step(2);
        Assert.Equal(2, World.Current.Physics.ContactCount);

        GameObject.Destroy(a);
        shapeB.Enabled = false;
        host.Step(2);

        Assert.Equal(0, World.Current.Physics.ContactCount);
        // Still the two enters from before: both contacts are gone from the count, yet the zone
        // heard no exit for either.
        Assert.Equal(2, zoneLog.Records.Count);
        Assert.All(zoneLog.Records, r => Assert.Equal("trigger-enter", r.Kind));

        // Enabled again while still inside: a new contact.
        shapeB.Enabled = true;
        host.Step(1);
        // The dropped contact was forgotten, so the same ball counts as entering anew and brings
        // the third record.
        Assert.Equal(3, zoneLog.Records.Count);
    }

    [Fact]
    public void A_body_resting_on_a_solid_stays_on_its_surface_reports_once_and_slides_off_the_edge()
    {
        World.Current.Physics.Gravity = new Vector3(0, -9.81f, 0);
        var (floor, _) = Box("Floor", new Vector3(0, -0.5f, 0), new Vector3(10, 1, 10));
        var floorLog = floor.AddComponent<ContactLog>();
        var (ball, body, _) = Ball("Ball", new Vector3(0, 3, 0), 0.5f);
        body.Velocity = new Vector3(1, 0, 0); // slides along while it rests

        // Four seconds. The ball drops 2.5 units in about 0.71 s and then rests with its centre
        // one radius above the floor's top at y = 0. The solid takes away only the speed into it,
        // so x still grows by 1 unit/s and reaches 4.
        Step(0.02f, 200);

        Assert.Single(floorLog.Records);
        Assert.Equal(0.5f, ball.Transform.Position.Y, 4);
        Assert.Equal(0f, body.Velocity.Y, 5);
        Assert.Equal(1f, body.Velocity.X, 5);
        Assert.Equal(4f, ball.Transform.Position.X, 3);

        Step(0.02f, 150); // past the edge at x = 5: over it and down, still a single contact

        Assert.Single(floorLog.Records);
        Assert.True(ball.Transform.Position.Y < -2f, $"ended at {ball.Transform.Position}");
        Assert.True(ball.Transform.Position.X > 5f);
    }

    [Fact]
    public void Two_moving_bodies_meet_and_stop_closing_in()
    {
        var (a, bodyA, _) = Ball("A", new Vector3(-2, 0, 0), 0.5f);
        var (b, bodyB, _) = Ball("B", new Vector3(2, 0, 0), 0.5f);
        var logA = a.AddComponent<ContactLog>();
        bodyA.Velocity = new Vector3(3, 0, 0);
        bodyB.Velocity = new Vector3(-1, 0, 0);

        Step(0.05f, 40);

        var hit = Assert.Single(logA.Records);
        Assert.Equal(0.75, hit.Now, 5); // gap 3 closed at 4 units/s
        // The normal points from the other collider towards the one that hears it: A is on the
        // left, so it gets -x.
        Assert.Equal(-Vector3.UnitX, hit.Collision!.Normal);
        Assert.Equal(bodyA.Velocity.X, bodyB.Velocity.X, 5); // no closing speed left
        // Two radii of 0.5 must still separate the centres, with a small slack for rounding.
        Assert.True(b.Transform.Position.X - a.Transform.Position.X >= 1f - 1e-3f);
    }

    [Fact]
    public void A_kinematic_box_pushed_into_a_resting_ball_pushes_it_out()
    {
        var (ball, body, _) = Ball("Ball", Vector3.Zero, 0.5f);
        var (pusher, _) = Box("Pusher", new Vector3(-2, 0, 0), Vector3.One);
        pusher.AddComponent<Rigidbody>().IsKinematic = true;
        var log = ball.AddComponent<ContactLog>();

        pusher.Transform.Position = new Vector3(-0.8f, 0, 0); // 0.2 into the ball
        Step(0.02f, 1);

        Assert.Equal("collision-enter", Assert.Single(log.Records).Kind);
        // The ball is moved out by exactly the depth of overlap, 0.2, and gains no speed from it.
        // The pusher is kinematic, so the ball does the yielding.
        Assert.Equal(0.2f, ball.Transform.Position.X, 4);
        Assert.Equal(Vector3.Zero, body.Velocity);
    }

    /// <summary>
    /// The near misses matter as much as the hits. At 45° the ball at x = 0.65 is hit only because
    /// of the turn, as the unturned side ends at 0.5. The ball at (0.55, 0.55) lies within the
    /// turned box's bounding square, which reaches 0.707, but is 0.78 from the centre along a face
    /// normal where the box ends at 0.5, so testing bounds alone would report a false hit.
    /// </summary>
    public static TheoryData<Vector3, float, float, float, bool, float> ScaledAndTurned => new()
    {
        // box scale, yaw (degrees), ball x, ball z, expect a hit, top of the box
        { new Vector3(1, 1, 1), 0f, 0.6f, 0f, false, 0.5f },
        { new Vector3(2, 1, 1), 0f, 0.6f, 0f, true, 0.5f },
        { new Vector3(1, 0.2f, 1), 0f, 0f, 0f, true, 0.1f },
        { new Vector3(1, 3, 1), 0f, 0f, 0f, true, 1.5f },
        // a 4 x 0.2 plank turned 90° about y lies along z
        { new Vector3(4, 1, 0.2f), 90f, 0f, 1.5f, true, 0.5f },
        { new Vector3(4, 1, 0.2f), 90f, 1.5f, 0f, false, 0.5f },
        // turned 45°: its corner reaches out along x to 0.707
        { new Vector3(1, 1, 1), 45f, 0.65f, 0f, true, 0.5f },
        { new Vector3(1, 1, 1), 45f, 0.55f, 0.55f, false, 0.5f },
    };

    [Theory]
    [MemberData(nameof(ScaledAndTurned))]
    public void World_scale_and_turn_about_y_shape_the_box(Vector3 scale, float yaw, float x, float z, bool hit, float top)
    {
        World.Current.Physics.Gravity = new Vector3(0, -10, 0);
        var (box, _) = Box("Box", Vector3.Zero, Vector3.One, trigger: true);
        box.Transform.LocalScale = scale;
        box.Transform.LocalEulerAngles = new Vector3(0, yaw, 0);
        var (ball, _, _) = Ball("Ball", new Vector3(x, 5, z), 0.01f);
        var log = ball.AddComponent<ContactLog>();

        Step(0.05f, 40);

        var enters = log.Of("trigger-enter").ToList();
        Assert.Equal(hit, enters.Count == 1);
        if (hit)
        {
            // Free fall from rest: t = sqrt(2d / g), where d runs from the ball's underside to the
            // box's top. With top = 0.5, d = 4.49 and t is about 0.948 s. Four decimals at 0.05 s
            // steps hold only if the path within a step follows the parabola.
            double expected = Math.Sqrt(2 * (5 - 0.01 - top) / 10.0);
            Assert.Equal(expected, enters[0].Now, 4);
        }
    }

    [Fact]
    public void More_pairs_touching_at_once_than_ever_before_allocate_nothing()
    {
        // Warm with one trigger at a time, then let a dozen overlap the ball together: a level
        // reaches its most contacts at once only some time into play.
        World.Current.Physics.Gravity = Vector3.Zero;
        var (ball, body, _) = Ball("Ball", new Vector3(0, 0, -2));
        var (first, _) = Box("First", new Vector3(0, 0, 0), new Vector3(1, 1, 0.2f), trigger: true);
        body.Velocity = new Vector3(0, 0, 1);
        Step(0.02f, 200);
        Assert.Equal(0, World.Current.Physics.ContactCount);
        // The near faces lie at z = 2.5 to 3.6 and the far faces at 5.5 to 6.6, so a ball centred
        // between 3.6 and 5.5 is inside all twelve. It stands at z = 2 now and at 2.2 after the
        // ten steps, so the measured steps carry it into the stack.
        for (int i = 0; i < 12; i++) Box("Zone" + i, new Vector3(0, 0, 4 + i * 0.1f), new Vector3(2, 2, 3), trigger: true);
        Step(0.02f, 10);

        // Each pass of 50 steps moves the ball 1 unit. The count below therefore depends on where
        // the passes leave it, so a change to speed, steps or zones must keep that end point
        // inside all twelve.
        long allocated = AllocatedInQuietestRun(() => Step(0.02f, 50));

        Assert.Equal(12, World.Current.Physics.ContactCount);
        Assert.Equal(0, allocated);
    }

    [Fact]
    public void Stepping_allocates_nothing_once_warm()
    {
        World.Current.Physics.Gravity = new Vector3(0, -9.81f, 0);
        Box("Floor", new Vector3(0, -0.5f, 0), new Vector3(100, 1, 100));
        for (int i = 0; i < 30; i++) Box("Tile" + i, new Vector3(i % 5, 0.05f, i), new Vector3(1, 0.1f, 1), trigger: true);
        var (ball, body, _) = Ball("Ball", new Vector3(0, 2, 0));
        // Room made ahead, so that the log's own list does not grow during the measurement and
        // count as an allocation.
        ball.AddComponent<ContactLog>().Records.Capacity = 4096;
        var (zone, _) = Box("Collector", new Vector3(0, 0, -3), new Vector3(4, 4, 1), trigger: true);
        zone.AddComponent<Rigidbody>().IsKinematic = true;
        body.Velocity = new Vector3(0, 0, 2);
        Step(0.02f, 200); // warm: lists grown, code compiled

        // Kept outside the measured action so it runs on from pass to pass, and the zone creeps
        // forward instead of jumping back.
        int step = 0;
        long allocated = AllocatedInQuietestRun(() =>
        {
            for (int i = 0; i < 167; i++, step++)
            {
                // Moving the kinematic zone on each step keeps the handling of transform-driven
                // bodies within what is measured.
                zone.Transform.Position = new Vector3(0, 0, -3 + step * 0.001f);
                World.Current.Physics.Step(0.02f);
            }
        });

        // Guards against an empty measurement. At 2 units/s the ball is at z = 8 after warming up
        // and gains 6.68 a pass, so it takes at least two passes to get beyond 20.
        Assert.True(ball.Transform.Position.Z > 20, "the ball should have crossed many trigger tiles");
        Assert.Equal(0, allocated);
    }
}
