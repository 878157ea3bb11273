/*
 * Turns a theme's data into a playable level and starts a run in it. Register ties each theme's
 * scene name to Build, which makes the objects in order of need: render settings, camera rig and
 * overlay first, then the path's template objects, triggers and effects, and the spawner that
 * receives nearly all of them. Only after the caller's hook has run does the run adopt the scene
 * and get its ball, and the game enters the run last. The other methods each build one part and
 * return it for Build to wire up, except those that only set global render state or attach
 * children to the rig.
 */
using System.Numerics;
using Mirvane.Engine;
using Mirvane.Game.Content;
using Mirvane.Game.Level;
using Mirvane.Game.Services;

namespace Mirvane.Game.Scenes;

/// <summary>
/// Builds the level scenes "Theme0".."Theme7" (and "Theme77") from their theme data: camera rig,
/// backgrounds, the template tile, balls, diamond, death object, collector, ground, scenery,
/// ambient and side effects, with the level components wired to them.
/// </summary>
internal static class LevelScenes
{
    /// <summary>Height of a landed ball's centre; tiles' tops sit just below it.</summary>
    public const float BallRestY = 0.2f;
    /// <summary>
    /// Also the radius of the emitter shape in EffectsFactory.FireBall, so the flames fit the ball.
    /// </summary>
    public const float BallRadius = 0.42f;
    const float TileTop = TileFactory.Top;
    /// <summary>
    /// Together with the count below this lays 160 units of ground, from z 0 at the start.
    /// </summary>
    const float GroundPartLength = 40f;
    const int GroundParts = 4;

    /// <summary>
    /// Registers "Theme0".."Theme7"; <paramref name="afterBuild"/> runs after each is built, before
    /// its components wake (the HUD and other overlays add themselves there).
    /// </summary>
    public static void Register(GameServices game, Action<Scene, ThemeData, LevelRun>? afterBuild = null, Func<GameServices, int, RunSetup>? setup = null)
    {
        foreach (var id in ThemeLibrary.SceneThemes)
        {
            int theme = id;
            SceneManager.Register("Theme" + theme, scene => Build(scene, game, theme, afterBuild, setup));
        }
    }

    /// <summary>
    /// Builds the level for themeId and returns its run. When setup is missing or returns null,
    /// RunSetup.ForScene supplies the setup.
    /// </summary>
    public static LevelRun Build(Scene scene, GameServices game, int themeId, Action<Scene, ThemeData, LevelRun>? afterBuild = null, Func<GameServices, int, RunSetup>? setup = null)
    {
        // The scene is the theme: a level opened straight from the command line plays its own.
        var run = new LevelRun(game, setup?.Invoke(game, themeId) ?? RunSetup.ForScene(game, themeId));
        var data = ThemeLibrary.Load(themeId);
        var colors = ThemeLibrary.Colors(data);

        ApplyRenderSettings(data);
        var backgrounds = BuildBackgrounds(data);
        var (rig, overlay) = BuildCameraRig(data);
        var sun = new GameObject("Directional Light").AddComponent<Light>();
        sun.Type = LightType.Directional;
        sun.Color = ThemeLibrary.ColorOf(data.Light.Color, Color.White);
        sun.Intensity = data.Light.Intensity;
        // The theme's direction must not be zero: normalizing a zero vector gives NaN, which would
        // end up in the light's rotation.
        sun.Transform.Rotation = LookRotation(Vector3.Normalize(SceneKit.V(data.Light.Direction)));

        var controllerObj = new GameObject("GameController");
        var gc = controllerObj.AddComponent<RunController>();

        var levelRoot = new GameObject("Level");
        var tile = TileFactory.Build(levelRoot, data, colors);
        var diamond = BuildDiamond(levelRoot);
        var (burst, burned) = BuildLandingBursts();
        var ground = BuildGround(levelRoot, data);
        var trees = SceneryFactory.Build(levelRoot, data);
        BuildTriggers(rig);
        var sides = BuildSideEffects(overlay, data, colors);

        var prefabs = BallFactory.BuildAll(out var brokenEffect);
        var follow = rig.AddComponent<CameraRig>();
        // Has to come before CreateBall below, which makes the chosen ball from these models.
        follow.Configure(prefabs, new Vector3(0f, BallRestY, 0f), overlay);
        // The models share a single broken effect, and each must carry a Ball component.
        foreach (var p in prefabs) p.GetComponent<Ball>()!.UseBrokenEffect(brokenEffect);

        var streak = EffectsFactory.Streak(overlay, data);
        // The streak is null for themes whose streak kind is "none", so the controller has to
        // accept that.
        gc.Configure(streak,
            SceneKit.FlatSprite(levelRoot, "ShadowBall", "Textures/fx_shadow", new Color(0f, 0f, 0f, 0.55f), new Vector3(0f, TileTop + 0.02f, 0f), new Vector2(1.3f, 1.3f), false),
            EffectsFactory.FireBall());

        var spawnerObj = new GameObject("Spawner");
        var sp = spawnerObj.AddComponent<TileSpawner>();
        // The haze is built here because it measures the horizon through the finished camera. Of
        // the ambient effects only "dust" and "stars" are passed on for tinting; other kinds, or
        // none, give an empty array.
        sp.Configure(new TileSpawnerParts
        {
            // Marker tiles as thick as the others, so their tops are level with the path.
            MarkerThickness = data.Tile.Thickness,
            Block = tile,
            Trees = trees,
            Diamond = diamond,
            FollowCamera = rig,
            BurstEffect = burst,
            BurnedEffect = burned,
            GroundParts = ground,
            TextPosition = SceneKit.V(data.TextPosition),
            FireColor = ThemeLibrary.ColorOf(data.Tile.FireColor, Color.Black),
            Backgrounds = backgrounds,
            TileColors = colors,
            SceneryColors = ThemeLibrary.ColorSubs(data),
            Haze = BuildTintedHaze(data, rig.GetComponentInChildren<Camera>()!),
            SideEffects = sides,
            MinSideEffectCombo = data.SideEffects.MinCombo,
            TintedEffects = streak != null && data.Streak.Kind is "dust" or "stars" ? new[] { streak } : Array.Empty<ParticleSystem>(),
        });

        foreach (var deco in data.Decorations) DecorationFactory.Build(rig, deco);
        // Effects burst during play; their buffers are sized now so that a burst allocates nothing.
        ParticleWarmup.ReserveAll();
        // The hook can find the whole level by now, but the run has no ball yet, so a callback
        // must not ask for one.
        afterBuild?.Invoke(scene, data, run);
        run.AdoptScene(scene);
        // A null ball stops the build with an exception, before the game has entered the run.
        var ball = follow.CreateBall(run.Setup.SelectedBall) ?? throw new InvalidOperationException("no ball models in the level");
        run.SetBall(ball);
        // Last, so that the game is handed a run that already has its scene and ball.
        game.EnterRun(run);
        return run;
    }

    /// <summary>
    /// Reset runs first for two reasons: nothing set earlier carries over into this theme, and the
    /// current values passed as fallback colours below are then the defaults.
    /// </summary>
    static void ApplyRenderSettings(ThemeData data)
    {
        RenderSettings.Reset();
        RenderSettings.AmbientLight = ThemeLibrary.ColorOf(data.Ambient, RenderSettings.AmbientLight);
        RenderSettings.Fog = data.Fog.Enabled;
        RenderSettings.FogColor = ThemeLibrary.ColorOf(data.Fog.Color, RenderSettings.FogColor);
        RenderSettings.FogStart = data.Fog.Start;
        // Keeps the end at least one unit past the start, so the fog range is never zero or
        // negative: start 30 with end 20 becomes 30 to 31.
        RenderSettings.FogEnd = MathF.Max(data.Fog.End, data.Fog.Start + 1f);
    }

    /// <summary>
    /// One object for each picture in the theme, in the same order, with only the first active. A
    /// theme without pictures gives an empty array.
    /// </summary>
    static BackgroundImage[] BuildBackgrounds(ThemeData data)
    {
        var root = new GameObject("Backgrounds");
        var list = new BackgroundImage[data.Backgrounds.Count];
        for (int i = 0; i < list.Length; i++)
        {
            var go = new GameObject("Background" + i);
            go.Transform.SetParent(root.Transform, false);
            var bg = go.AddComponent<BackgroundImage>();
            bg.Texture = TextureLibrary.Get(data.Backgrounds[i].Picture);
            bg.Order = i;
            go.SetActive(i == 0);
            list[i] = bg;
        }
        return list;
    }

    /// <summary>
    /// A soft band over the horizon tinted with the scenery colour (themes with scenery tints):
    /// the picture's middle row on the horizon, its lower edge on the screen's lower edge.
    /// </summary>
    static BackgroundImage? BuildTintedHaze(ThemeData data, Camera cam)
    {
        // Themes without scenery tints get no haze, and neither does a missing texture, so callers
        // must accept null.
        if (ThemeLibrary.ColorSubs(data).Length == 0) return null;
        var tex = TextureLibrary.Get("Textures/haze");
        if (tex == null) return null;
        var bg = new GameObject("ColoryHaze").AddComponent<BackgroundImage>();
        bg.Texture = tex;
        // Far above the orders of the theme's own pictures, which count up from 0.
        bg.Order = 100;
        var t = cam.Transform;
        // The view direction flattened to eye height; a far point along it projects onto the
        // horizon whatever the camera's pitch. It needs a camera that is not looking straight up
        // or down.
        var level = Vector3.Normalize(new Vector3(t.Forward.X, 0f, t.Forward.Z));
        float horizon = Math.Clamp(1f - cam.WorldToViewportPoint(t.Position + level * 1000f).Y, 0.05f, 0.95f);
        // With the horizon at 0.4 from the top, the area starts at -0.2 and is 1.2 high: its
        // middle falls on 0.4 and its lower edge on 1.
        bg.Area = new Rect(0f, 2f * horizon - 1f, 1f, 2f * (1f - horizon));
        bg.Fit = BackgroundFit.Stretch;
        return bg;
    }

    /// <summary>
    /// The rig itself is never turned here; pitch and backward offset go on the camera child. The
    /// trigger boxes hung on the rig therefore stay level.
    /// </summary>
    static (GameObject Rig, GameObject Overlay) BuildCameraRig(ThemeData data)
    {
        var rig = new GameObject("FollowCamera");
        rig.Transform.Position = new Vector3(0f, data.Camera.Height, -7f);
        var camObj = new GameObject("Main Camera") { Tag = "MainCamera" };
        camObj.Transform.SetParent(rig.Transform, false);
        camObj.Transform.LocalPosition = new Vector3(0f, 0f, -data.Camera.Back);
        camObj.Transform.LocalEulerAngles = new Vector3(data.Camera.Pitch, 0f, 0f);
        var cam = camObj.AddComponent<Camera>();
        cam.FieldOfView = data.Camera.Fov;
        cam.FarClip = 260f;
        cam.BackgroundColor = ThemeLibrary.ColorOf(data.ClearColor, cam.BackgroundColor);
        // Effects that ride along with the view but not sideways with it.
        var overlay = new GameObject("Overlay");
        // Not a child of the rig, but at the same starting z of -7; CameraRig receives it in
        // Configure.
        overlay.Transform.Position = new Vector3(0f, 0f, -7f);
        return (rig, overlay);
    }

    /// <summary>
    /// Makes the diamond for the spawner. The pickup child carries the spin, glow, burst and
    /// trigger, while the outer holder stays free to be placed.
    /// </summary>
    static GameObject BuildDiamond(GameObject levelRoot)
    {
        var holder = new GameObject("Diamond");
        holder.Transform.SetParent(levelRoot.Transform, false);
        var pickup = SceneKit.Child(holder, "Pickup", new Vector3(0f, 0.55f, 0f));
        var gem = SceneKit.Primitive(pickup, PrimitiveType.Cube, "Gem", Color.FromHex("#5ef2ff"), Vector3.Zero, new Vector3(0.42f, 0.42f, 0.42f));
        // Two turns of 45 degrees stand the cube on a corner, so it looks like a gem.
        gem.Transform.LocalRotation = Quaternion.CreateFromYawPitchRoll(0f, MathF.PI / 4f, MathF.PI / 4f);
        gem.GetComponent<MeshRenderer>()!.SharedMaterial = SceneKit.Lit(Color.FromHex("#7ff6ff"), 0.6f, null, "Gem");
        SceneKit.Sprite(pickup, "Glow", "Textures/fx_glow", Color.FromHex("#5ef2ff").WithAlpha(0.55f), Vector3.Zero, new Vector2(1.6f, 1.6f), true);
        var spin = pickup.AddComponent<Animator>();
        // Linear keys over a full turn give an even speed and no jump where the loop restarts.
        // Only "Gem" turns, not the glow.
        spin.AddState(new AnimationClip("Spin", 2f, true).Add(AnimatedProperty.RotationY, AnimationClip.LinearKeys((0f, 0f), (2f, 360f)), "Gem"));
        spin.DefaultState = "Spin";
        var fx = SceneKit.Child(pickup, "Effect", Vector3.Zero);
        var effect = SceneKit.Burst(fx, "Textures/fx_spark", Color.FromHex("#bffcff"), 0.35f, 0.6f, 4f, 18);
        var d = pickup.AddComponent<DiamondPickup>();
        d.Configure(effect, gem.GetComponent<MeshRenderer>());
        var col = pickup.AddComponent<SphereCollider>();
        // Larger than the 0.42 gem, so the ball need not touch the visible shape to set off the
        // trigger.
        col.Radius = 0.7f;
        col.IsTrigger = true;
        // Inactive, so the diamond stays out of sight until something activates it.
        holder.SetActive(false);
        return holder;
    }

    /// <summary>
    /// Both bursts start just above the tiles' top and use a hemisphere shape. One object of each
    /// kind is made and handed to the spawner.
    /// </summary>
    static (ParticleSystem Burst, ParticleSystem Burned) BuildLandingBursts()
    {
        var a = new GameObject("BrustEffect");
        a.Transform.Position = new Vector3(0f, TileTop + 0.05f, 0f);
        var burst = SceneKit.Burst(a, "Textures/fx_glow", new Color(1f, 1f, 1f, 0.9f), 0.35f, 0.45f, 3.5f, 16);
        burst.ShapeSettings.Shape = ParticleShape.Hemisphere;
        var b = new GameObject("BurnedEffect");
        b.Transform.Position = new Vector3(0f, TileTop + 0.05f, 0f);
        var burned = SceneKit.Burst(b, "Textures/fx_spark", Color.FromHex("#ffb347"), 0.5f, 0.6f, 5f, 24);
        burned.ShapeSettings.Shape = ParticleShape.Hemisphere;
        burned.Main.GravityModifier = 0.15f;
        return (burst, burned);
    }

    static List<GameObject> BuildGround(GameObject levelRoot, ThemeData data)
    {
        var parts = new List<GameObject>();
        var g = data.Ground;
        for (int i = 0; i < GroundParts; i++)
        {
            var part = new GameObject("Ground" + i) { Tag = "Ground" };
            part.Transform.SetParent(levelRoot.Transform, false);
            // A part's origin is its near edge, as box and floor are centred half a length further
            // on: part 1 stands at z 40 and covers 40 to 80.
            part.Transform.LocalPosition = new Vector3(0f, g.Depth, i * GroundPartLength);
            SceneKit.Box(part, new Vector3(g.Width, 0.2f, GroundPartLength), new Vector3(0f, 0f, GroundPartLength / 2f), true);
            var color = ThemeLibrary.ColorOf(g.Color, Color.Gray);
            // A style that matches no case leaves the part with its box but no visible floor.
            switch (g.Style)
            {
                case "plane":
                case "snow":
                {
                    // The plane is scaled by size / 10, as the primitive is 10 units across: a
                    // length of 40 needs a scale of 4.
                    var floor = SceneKit.Primitive(part, PrimitiveType.Plane, "Floor", color, new Vector3(0f, 0f, GroundPartLength / 2f), new Vector3(g.Width / 10f, 1f, GroundPartLength / 10f));
                    floor.GetComponent<MeshRenderer>()!.SharedMaterial = SceneKit.Lit(color, g.Emission, TextureLibrary.Get(g.Texture), "Ground");
                    break;
                }
                case "grid":
                {
                    var floor = SceneKit.Primitive(part, PrimitiveType.Plane, "Floor", color, new Vector3(0f, 0f, GroundPartLength / 2f), new Vector3(g.Width / 10f, 1f, GroundPartLength / 10f));
                    // Unlit and additive, so the half-transparent grid brightens what lies behind
                    // it instead of covering it.
                    floor.GetComponent<MeshRenderer>()!.SharedMaterial = new Material(color.WithAlpha(0.5f), "Grid") { MainTexture = TextureLibrary.Get(g.Texture), Unlit = true, Additive = true };
                    break;
                }
            }
            parts.Add(part);
        }
        return parts;
    }

    /// <summary>
    /// Hangs both boxes on the rig so that they travel with the view. The rig's height must be set
    /// already, since the first box is placed from it.
    /// </summary>
    static void BuildTriggers(GameObject rig)
    {
        // Below the path: a ball that misses a tile falls into it.
        var death = new GameObject("Death");
        death.Transform.SetParent(rig.Transform, false);
        // Taking off the rig's height puts the centre at world height -5 in any theme: a rig at 6
        // gives a local -11. The box then reaches from -6.5 to -3.5.
        death.Transform.LocalPosition = new Vector3(0f, -rig.Transform.Position.Y - 5f, 20f);
        SceneKit.Box(death, new Vector3(300f, 3f, 80f), Vector3.Zero, true);
        death.AddComponent<DeathTrigger>();
        // Behind the ball: tiles, scenery and ground that leave it are placed again ahead.
        var collector = new GameObject("Colletor");
        collector.Transform.SetParent(rig.Transform, false);
        // With a depth of 6 the box covers 1 to 7 units behind the rig.
        collector.Transform.LocalPosition = new Vector3(0f, 0f, -4f);
        SceneKit.Box(collector, new Vector3(300f, 80f, 6f), Vector3.Zero, true);
        // Contacts need a body on one side; the collector moves with the rig, so its body is kinematic.
        collector.AddComponent<Rigidbody>().IsKinematic = true;
        collector.AddComponent<PathRecycler>();
    }

    /// <summary>
    /// Makes one group for each tile colour, so entry i of the result matches entry i of the
    /// colours. Kind "none" gives an empty array.
    /// </summary>
    static GameObject[] BuildSideEffects(GameObject overlay, ThemeData data, Color[] colors)
    {
        if (data.SideEffects.Kind == "none") return Array.Empty<GameObject>();
        var list = new GameObject[colors.Length];
        for (int i = 0; i < colors.Length; i++)
        {
            var side = SceneKit.Child(overlay, "EffectSide" + i, Vector3.Zero);
            foreach (float x in new[] { -6.5f, 6.5f })
            {
                for (int k = 0; k < 4; k++)
                {
                    // Four rows on each side, at z 12, 26, 40 and 54 within the overlay.
                    float z = 12f + k * 14f;
                    SceneKit.Sprite(side, "Beam", "Textures/fx_glow", colors[i].WithAlpha(0.55f), new Vector3(x, 3f, z), new Vector2(1.2f, 16f), true);
                    SceneKit.Primitive(side, PrimitiveType.Cube, "Post", colors[i], new Vector3(x, -1.5f, z), new Vector3(0.25f, 3f, 0.25f))
                        .GetComponent<MeshRenderer>()!.SharedMaterial = new Material(colors[i], "Post") { Unlit = true };
                }
            }
            // Groups start hidden; the spawner gets them together with the combo from which they
            // may show.
            side.SetActive(false);
            list[i] = side;
        }
        return list;
    }

    internal static Quaternion LookRotation(Vector3 forward)
    {
        // Rotation taking +z onto forward (y up where possible).
        var f = Vector3.Normalize(forward);
        // For a nearly vertical direction the cross product with y would shrink towards zero and
        // could not be normalized, so z stands in as the up hint.
        var up = MathF.Abs(Vector3.Dot(f, Vector3.UnitY)) > 0.99f ? Vector3.UnitZ : Vector3.UnitY;
        var right = Vector3.Normalize(Vector3.Cross(up, f));
        // Already of length 1, because f and right are unit vectors at right angles.
        var u = Vector3.Cross(f, right);
        // System.Numerics multiplies row vectors, so the rows are the turned x, y and z axes. For
        // forward (1, 0, 0) they are (0, 0, -1), (0, 1, 0) and (1, 0, 0).
        var m = new Matrix4x4(right.X, right.Y, right.Z, 0, u.X, u.Y, u.Z, 0, f.X, f.Y, f.Z, 0, 0, 0, 0, 1);
        return Quaternion.CreateFromRotationMatrix(m);
    }
}
