/*
 * Builds a playable level entirely in code, from engine primitives and empty objects, with no
 * scene file or art. Register ties a scene name to Build, which creates the run first, then the
 * controller, camera rig, ball, death volume and scenery, and hands the tile, diamond, effects and
 * backgrounds to the spawner. The private builders each return one finished object tree whose
 * optional parts are switched off. Build ends by attaching the scene and ball to the run, letting
 * the caller adjust it, and only then entering it. Positions are tied together by one convention:
 * tile tops lie at y 0.
 */
using System.Numerics;
using Mirvane.Engine;
using Mirvane.Game.Level;
using Mirvane.Game.Services;

namespace Mirvane.Game.Level.Autoplay;

/// <summary>
/// A bare level with every object the level components need (tiles, ball, death object,
/// collector, diamond, camera rig, ground, backgrounds) and plain looks. Tests build it, and the
/// autoplay runner falls back to it when no themed scene is registered.
/// </summary>
internal static class PlainLevel
{
    /// <summary>Ball radius; with the tile tops at y 0 the ball rests (and lands) at y 0.2.</summary>
    public const float BallRadius = 0.2f;

    /// <summary>
    /// Shared by each build: the first colour paints the tile, and each of the three backgrounds
    /// takes the colour at its own index, so the array must keep at least three entries.
    /// </summary>
    public static readonly Color[] TileColors = { new(0.95f, 0.45f, 0.55f), new(0.35f, 0.75f, 0.95f), new(0.55f, 0.9f, 0.45f) };

    /// <summary>
    /// Registers the scene under <paramref name="name"/>. <paramref name="setup"/> gives the run's
    /// setup (default: the launch being entered, else the current song in theme 1); <paramref name="afterBuild"/>
    /// runs once the scene is built, before its components wake.
    /// </summary>
    public static void Register(GameServices game, string name = "PlainLevel", Func<GameServices, RunSetup>? setup = null, Action<LevelRun>? afterBuild = null)
        => SceneManager.Register(name, scene => Build(scene, game, setup, afterBuild));

    /// <summary>
    /// Objects are created in dependency order, since the spawner is configured with references to
    /// the rig, tile, diamond, effects and scenery made before it. The returned run has already
    /// been entered.
    /// </summary>
    public static LevelRun Build(Scene scene, GameServices game, Func<GameServices, RunSetup>? setup = null, Action<LevelRun>? afterBuild = null)
    {
        // The setup is resolved before the first object exists; without a callback, it comes from
        // RunSetup.ForScene with theme 1.
        var run = new LevelRun(game, setup?.Invoke(game) ?? RunSetup.ForScene(game, 1));
        var controller = new GameObject("GameController").AddComponent<RunController>();
        var streak = new GameObject("Streak").AddComponent<ParticleSystem>();
        streak.Main.PlayOnAwake = false;
        controller.Configure(streak);

        var rig = new GameObject("CameraRig");
        rig.Transform.Position = new Vector3(0f, 6f, -7f);
        rig.AddComponent<CameraRig>();
        var cam = new GameObject("Camera");
        cam.Tag = "MainCamera";
        cam.Transform.SetParent(rig.Transform, false);
        // The tilt sits on the camera and not on the rig, so the collector, the rig's other child,
        // stays upright.
        cam.Transform.LocalEulerAngles = new Vector3(25f, 0f, 0f);
        cam.AddComponent<Camera>();
        var collector = new GameObject("Collector");
        collector.Transform.SetParent(rig.Transform, false);
        // Cancels the rig's height: 6 - 6 puts the collector at world y 0, and -7 - 6 puts it at z
        // -13, behind the rig. Moving the rig's start position means changing this offset too.
        collector.Transform.LocalPosition = new Vector3(0f, -6f, -6f);
        var collectorBox = collector.AddComponent<BoxCollider>();
        collectorBox.IsTrigger = true;
        collectorBox.Size = new Vector3(80f, 30f, 2f);
        // Contacts need a body on one side; the collector moves with the rig, so its body is kinematic.
        collector.AddComponent<Rigidbody>().IsKinematic = true;
        collector.AddComponent<PathRecycler>();

        var ball = BuildBall();

        var death = new GameObject("Death");
        // One unit thick around y -4, so it spans -3.5 to -4.5: below the tiles, whose undersides
        // are at -0.6, and above the ground at -6. A falling ball therefore meets it before the
        // ground.
        death.Transform.Position = new Vector3(0f, -4f, 0f);
        var deathBox = death.AddComponent<BoxCollider>();
        deathBox.IsTrigger = true;
        // Reaches 1,000,000 units each way along z, so the volume stays put instead of following
        // the ball.
        deathBox.Size = new Vector3(400f, 1f, 2_000_000f);
        death.AddComponent<DeathTrigger>();

        var spawner = new GameObject("Spawner").AddComponent<TileSpawner>();
        var block = BuildTile();
        var diamond = BuildDiamond();
        var burst = Effect("Burst");
        var burned = Effect("Burned");
        var bgs = new BackgroundImage[3];
        for (int i = 0; i < bgs.Length; i++)
        {
            var bg = new GameObject("Background" + i);
            bgs[i] = bg.AddComponent<BackgroundImage>();
            // Dimmed to 0.4 of the tile colour, for example red 0.95 becomes 0.38, which keeps
            // tiles distinct from the backdrop.
            bgs[i].Color = TileColors[i] * 0.4f;
            bgs[i].Order = i;
        }
        var ground = new List<GameObject>();
        for (int i = 0; i < 3; i++)
        {
            var g = MeshRenderer.CreatePrimitive(PrimitiveType.Plane, "Ground" + i, new Color(0.15f, 0.15f, 0.2f));
            g.Tag = "Ground";
            // The pieces start one path length apart, at 0, 1 and 2 lengths, using the spawner's
            // own constant so that both agree on the spacing.
            g.Transform.Position = new Vector3(0f, -6f, i * TileSpawner.groundPathLength);
            g.Transform.LocalScale = new Vector3(60f, 1f, TileSpawner.groundPathLength);
            var box = g.AddComponent<BoxCollider>();
            box.IsTrigger = true;
            ground.Add(g);
        }
        var trees = new GameObject("Trees");
        for (int i = 0; i < 2; i++)
        {
            var side = new GameObject(i == 0 ? "Left" : "Right");
            side.Transform.SetParent(trees.Transform, false);
            for (int k = 0; k < 6; k++)
            {
                var tree = MeshRenderer.CreatePrimitive(PrimitiveType.Cone, "Tree", new Color(0.2f, 0.5f, 0.3f));
                tree.Tag = "Tree";
                tree.Transform.SetParent(side.Transform, false);
                // Two rows at x -14 and 14, with six trees each at z 0, 20, up to 100.
                tree.Transform.LocalPosition = new Vector3(i == 0 ? -14f : 14f, -3f, k * 20f);
                tree.Transform.LocalScale = new Vector3(2f, 5f, 2f);
                var tb = tree.AddComponent<BoxCollider>();
                tb.IsTrigger = true;
            }
        }
        trees.SetActive(false);
        // The tile colours are passed as a clone, so a change to the spawner's array cannot reach
        // the static one that later builds read.
        spawner.Configure(new TileSpawnerParts
        {
            Block = block,
            Trees = trees,
            Diamond = diamond,
            FollowCamera = rig,
            BurstEffect = burst,
            BurnedEffect = burned,
            GroundParts = ground,
            Backgrounds = bgs,
            TileColors = (Color[])TileColors.Clone(),
            SceneryColors = new[] { new Color(0.2f, 0.3f, 0.4f), new Color(0.3f, 0.2f, 0.4f), new Color(0.2f, 0.4f, 0.3f) },
        });
        // Must follow the creation of the particle systems above, including those made inside the
        // ball, tile and diamond builders.
        ParticleWarmup.ReserveAll();
        run.AdoptScene(scene);
        run.SetBall(ball.GetComponent<Ball>()!);
        // The callback sees a run that already has its scene and ball but that the game has not
        // entered yet, so changes made here are in place before EnterRun.
        afterBuild?.Invoke(run);
        game.EnterRun(run);
        return run;
    }

    static GameObject BuildBall()
    {
        var ball = MeshRenderer.CreatePrimitive(PrimitiveType.Sphere, "Ball", Color.White);
        ball.Tag = "Ball";
        ball.Transform.Position = new Vector3(0f, BallRadius, 0f);
        ball.Transform.LocalScale = new Vector3(BallRadius * 2f);
        var sphere = ball.AddComponent<SphereCollider>();
        // Measured before scaling: 0.5 times the scale of 0.4 gives the 0.2 of BallRadius.
        // Changing either number alone would part the collider from the visible ball.
        sphere.Radius = 0.5f;
        var body = ball.AddComponent<Rigidbody>();
        // Engine gravity is off so that it does not add its own pull to the ball's height.
        body.UseGravity = false;
        var trail = new GameObject("Trail").AddComponent<ParticleSystem>();
        trail.Transform.SetParent(ball.Transform, false);
        trail.Main.PlayOnAwake = false;
        trail.Main.StartLifetime = 0.4f;
        trail.Main.StartSpeed = 0f;
        var smoke = new GameObject("Smoke").AddComponent<ParticleSystem>();
        smoke.Transform.SetParent(trail.Transform, false);
        smoke.Main.PlayOnAwake = false;
        var ph = ball.AddComponent<BallHop>();
        // The hop starts disabled and is handed to Ball below, so the ball rests until the
        // component is enabled.
        ph.Enabled = false;
        var character = ball.AddComponent<Ball>();
        character.Configure(ph, brokenEffect: Effect("Broken"));
        return ball;
    }

    /// <summary>
    /// The root stays unscaled and carries the motion and colour components, while the square under
    /// it is stretched to 2 by 0.6 by 3. Children of the square inherit that stretch; the centre
    /// marker and text hang from the root to avoid it.
    /// </summary>
    static GameObject BuildTile()
    {
        var root = new GameObject("Block");
        root.AddComponent<TileMotion>();
        root.AddComponent<TileColorIndex>();
        var sq = MeshRenderer.CreatePrimitive(PrimitiveType.Cube, "Square", TileColors[0]);
        sq.Tag = "Block";
        sq.Transform.SetParent(root.Transform, false);
        // As thick as a marker tile (scaleTextSize y 0.6), so every tile's top is at y 0.
        sq.Transform.LocalPosition = new Vector3(0f, -0.3f, 0f);
        sq.Transform.LocalScale = new Vector3(2f, 0.6f, 3f);
        var box = sq.AddComponent<BoxCollider>();
        box.IsTrigger = true;

        var ring = MeshRenderer.CreatePrimitive(PrimitiveType.Cylinder, "Perfect", new Color(1f, 1f, 1f, 0.6f));
        ring.Transform.SetParent(sq.Transform, false);
        // In the square's scaled space: 0.55 times 0.6 is 0.33, less the square's 0.3 drop, so the
        // ring's centre is 0.03 above the tile top.
        ring.Transform.LocalPosition = new Vector3(0f, 0.55f, 0f);
        ring.Transform.LocalScale = new Vector3(0.2f, 0.05f, 0.2f);
        var anim = ring.AddComponent<Animator>();
        // Over half a second the ring grows from 0.2 to 0.45 while its alpha falls from 0.8 to 0,
        // so it ends invisible.
        anim.AddState(new AnimationClip("FadeInOut", 0.5f)
            .Add(AnimatedProperty.Scale, AnimationClip.LinearKeys((0f, 0.2f), (0.5f, 0.45f)))
            .Add(AnimatedProperty.Alpha, AnimationClip.LinearKeys((0f, 0.8f), (0.5f, 0f))));

        var ps = new GameObject("PS").AddComponent<ParticleSystem>();
        ps.Transform.SetParent(sq.Transform, false);
        ps.Main.PlayOnAwake = false;
        ps.GameObject.SetActive(false);

        var shadow = MeshRenderer.CreatePrimitive(PrimitiveType.Quad, "HitShadow", new Color(0f, 0f, 0f, 0.3f));
        shadow.Transform.SetParent(sq.Transform, false);
        shadow.AddComponent<HitShadow>();
        shadow.SetActive(false);

        var fire = MeshRenderer.CreatePrimitive(PrimitiveType.Quad, "TOP-FIRE", Color.Black);
        fire.Transform.SetParent(sq.Transform, false);
        fire.SetActive(false);

        var center = new GameObject("Center");
        center.Transform.SetParent(root.Transform, false);
        var cbox = center.AddComponent<BoxCollider>();
        cbox.IsTrigger = true;
        cbox.Size = new Vector3(0.2f, 0.2f, 0.2f);
        // Half the box's height of 0.2, so the trigger spans y 0 to 0.2 and stands exactly on the
        // tile top.
        center.Transform.LocalPosition = new Vector3(0f, 0.1f, 0f);
        center.AddComponent<TileCentreMarker>();

        var text = new GameObject("Text");
        text.Transform.SetParent(root.Transform, false);
        text.Transform.LocalPosition = new Vector3(0f, 0.5f, 0f);
        text.AddComponent<TextMesh3D>();
        text.AddComponent<MarkerText>();
        text.SetActive(false);
        return root;
    }

    /// <summary>
    /// The gem floats 1.2 above an unscaled holder, so placing or hiding the holder carries the gem
    /// with it. The burst effect has no parent, so it is not switched off along with the holder.
    /// </summary>
    static GameObject BuildDiamond()
    {
        var holder = new GameObject("DiamondHolder");
        var gem = MeshRenderer.CreatePrimitive(PrimitiveType.Sphere, "Diamond", new Color(0.3f, 0.9f, 1f));
        gem.Transform.SetParent(holder.Transform, false);
        gem.Transform.LocalPosition = new Vector3(0f, 1.2f, 0f);
        gem.Transform.LocalScale = new Vector3(0.5f);
        var trigger = gem.AddComponent<SphereCollider>();
        trigger.IsTrigger = true;
        var d = gem.AddComponent<DiamondPickup>();
        d.Configure(Effect("DiamondBurst"), gem.GetComponent<MeshRenderer>());
        holder.SetActive(false);
        return holder;
    }

    /// <summary>
    /// Makes a one-shot effect: no steady emission and no loop, just 12 particles at time 0 of each
    /// play. It stays silent until something plays it.
    /// </summary>
    static ParticleSystem Effect(string name)
    {
        var ps = new GameObject(name).AddComponent<ParticleSystem>();
        ps.Main.PlayOnAwake = false;
        ps.Main.Loop = false;
        ps.Emission.RateOverTime = 0f;
        ps.Emission.Bursts.Add(new ParticleBurst(0f, 12));
        return ps;
    }
}
