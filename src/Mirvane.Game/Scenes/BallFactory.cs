/*
 * Builds ball objects in code from the entries of ThemeLibrary. Build and BuildDisplay both take
 * their look and roll Animator from BuildModel, so a change there shows in play and in the menu
 * alike. Build then adds the body, collider, trail, light and hop that play needs, while
 * BuildDisplay adds a trail and a light and marks its Ball as a display copy. BuildAll runs Build
 * over the whole ball list and returns the templates with one break effect. The class keeps no
 * state, so every call makes new objects.
 */
using System.Numerics;
using Mirvane.Engine;
using Mirvane.Game.Level;

namespace Mirvane.Game.Scenes;

/// <summary>The playing-ball templates, one per ball in ball order, kept under an inactive holder.</summary>
static class BallFactory
{
    /// <summary>
    /// The list follows the order of LoadBalls, so a position in it picks the same ball in both. An
    /// empty ball list gives an empty result, but the break effect is still made.
    /// </summary>
    public static List<GameObject> BuildAll(out ParticleSystem brokenEffect)
    {
        var holder = new GameObject("BallPrefabs");
        // Switched off before anything is put under it, so the templates are inactive in the scene
        // even though their own active flags stay untouched.
        holder.SetActive(false);
        var list = new List<GameObject>();
        foreach (var ball in ThemeLibrary.LoadBalls())
        {
            var b = Build(ball);
            b.Transform.SetParent(holder.Transform, false);
            list.Add(b);
        }
        // One effect serves all the balls. It stays outside the holder, which would otherwise keep
        // it inactive too.
        var broken = new GameObject("BrokenEffect");
        brokenEffect = SceneKit.Burst(broken, "Textures/fx_spark", Color.White, 0.3f, 0.5f, 5f, 20);
        return list;
    }

    public static GameObject Build(BallData data)
    {
        var color = ThemeLibrary.ColorOf(data.Color, Color.White);
        var glow = ThemeLibrary.ColorOf(data.Glow, Color.Black);
        // BallRadius sets both the collider and this diameter, from which the model and trail are
        // scaled, so look and contact stay matched when it changes.
        float size = LevelScenes.BallRadius * 2f;

        var root = new GameObject("Ball") { Tag = "Ball" };
        var rb = root.AddComponent<Rigidbody>();
        var col = root.AddComponent<SphereCollider>();
        col.Radius = LevelScenes.BallRadius;

        var roll = BuildModel(root, data);

        var trailObj = SceneKit.Child(root, "Trail", Vector3.Zero);
        var trail = SceneKit.Particles(trailObj, "Textures/fx_glow", Color.White, size * 1.05f, 0.45f, 0f, 30f, false);
        trail.Main.StartSizeVariation = 0.1f;
        // With the shape off, particles are not spread over an emitter volume; the smoke below
        // keeps a small radius instead.
        trail.ShapeSettings.Enabled = false;
        trail.SizeOverLifetime.Enabled = true;
        trail.SizeOverLifetime.Size = AnimationCurve.Linear(0f, 1f, 1f, 0.1f);
        trail.ColorOverLifetime.Color = Gradient.Of(Color.White, Color.White.WithAlpha(0f));
        var smokeObj = SceneKit.Child(trailObj, "Smoke", Vector3.Zero);
        var smoke = SceneKit.Particles(smokeObj, "Textures/fx_smoke", Color.White.WithAlpha(0.35f), size * 0.8f, 0.2f, 0.4f, 24f, false, false);
        smoke.ShapeSettings.Radius = 0.05f;

        var lightObj = SceneKit.Child(root, "RoundLight", new Vector3(0f, 0.6f, 0f));
        var light = lightObj.AddComponent<Light>();
        light.Type = LightType.Point;
        // A black glow means the ball has none of its own, and a black light would show nothing,
        // so the ball's colour is used instead.
        light.Color = glow == Color.Black ? color : glow;
        light.Range = 1.6f;
        light.Intensity = 1.4f;

        var character = root.AddComponent<Ball>();
        var ph = root.AddComponent<BallHop>();
        // The hop gets its body, trail and light before it is handed to the Ball.
        ph.rb = rb;
        ph.trailParticleSystem = trail;
        ph.roundLight = light;
        character.Configure(ph, roll);
        return root;
    }

    /// <summary>
    /// A menu copy of a ball: the same model rolling (its run animation), lit by its own glow, with
    /// a stream of its trail colours behind it as if it ran; no body, no hops, no tile contacts.
    /// </summary>
    public static GameObject BuildDisplay(BallData data, Gradient trailColors)
    {
        var color = ThemeLibrary.ColorOf(data.Color, Color.White);
        var glow = ThemeLibrary.ColorOf(data.Glow, Color.Black);
        float size = LevelScenes.BallRadius * 2f;
        var root = new GameObject("Ball");
        var roll = BuildModel(root, data);

        // The stream leaves backwards (+z, away from a camera in front), as behind a ball running.
        var trailObj = SceneKit.Child(root, "Trail", new Vector3(0f, 0f, 0.1f));
        // 0.42π is about 75.6 degrees around x; it tips the cone's axis, so changing it changes
        // where the stream points.
        trailObj.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI * 0.42f);
        var trail = SceneKit.Particles(trailObj, "Textures/fx_glow", Color.White, size * 0.8f, 1.1f, 1.4f, 40f, true);
        trail.Main.StartSizeVariation = 0.25f;
        // Particles in local space move with the trail object, so the stream stays attached when
        // the copy is moved or turned.
        trail.Main.SimulationSpace = SimulationSpace.Local;
        trail.ShapeSettings.Enabled = true;
        trail.ShapeSettings.Shape = ParticleShape.Cone;
        trail.ShapeSettings.Angle = 8f;
        trail.ShapeSettings.Radius = size * 0.25f;
        trail.SizeOverLifetime.Enabled = true;
        trail.SizeOverLifetime.Size = AnimationCurve.Linear(0f, 1f, 1f, 0.15f);
        trail.ColorOverLifetime.Enabled = true;
        trail.ColorOverLifetime.Color = trailColors;

        var lightObj = SceneKit.Child(root, "RoundLight", new Vector3(0f, 0.6f, -0.4f));
        var light = lightObj.AddComponent<Light>();
        light.Type = LightType.Point;
        light.Color = glow == Color.Black ? color : glow;
        light.Range = 1.6f;
        light.Intensity = 1.2f;

        // No hop is passed, as this copy has none; the roll is the one part it shares with a
        // playing ball's setup.
        root.AddComponent<Ball>().Configure(animator: roll, displayCopy: true);
        return root;
    }

    /// <summary>The ball's look under <paramref name="root"/> ("Model": the sphere, its accent, the halo) and its roll.</summary>
    static Animator BuildModel(GameObject root, BallData data)
    {
        var color = ThemeLibrary.ColorOf(data.Color, Color.White);
        var glow = ThemeLibrary.ColorOf(data.Glow, Color.Black);
        var accent = ThemeLibrary.ColorOf(data.Accent, Color.White);
        float size = LevelScenes.BallRadius * 2f;
        var model = SceneKit.Child(root, "Model", Vector3.Zero);
        // The name "Sphere" is also the target of both roll clips below; rename one without the
        // other and the ball stops turning.
        var sphere = SceneKit.Primitive(model, PrimitiveType.Sphere, "Sphere", color, Vector3.Zero, new Vector3(size));
        // A new material per ball keeps its colours apart from other balls. A black glow times 0.6
        // is still black, so such a ball emits nothing.
        sphere.GetComponent<MeshRenderer>()!.SharedMaterial = new Material(color, data.Name) { EmissionColor = glow * 0.6f };
        // Accents hang under the model beside the sphere, so the roll does not turn them. A model
        // name not listed here gets no accent and leaves the plain sphere.
        switch (data.Model)
        {
            case "ringed":
            {
                var ring = SceneKit.Primitive(model, PrimitiveType.Cylinder, "Ring", accent, Vector3.Zero, new Vector3(size * 1.7f, 0.012f, size * 1.7f));
                ring.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, 0.45f);
                ring.GetComponent<MeshRenderer>()!.SharedMaterial = new Material(accent.WithAlpha(0.85f), "Ring") { Unlit = true };
                break;
            }
            case "banded":
            {
                // Two per cent wider than the sphere, so the band stands just clear of its surface
                // rather than being hidden in it.
                var band = SceneKit.Primitive(model, PrimitiveType.Cylinder, "Band", accent, Vector3.Zero, new Vector3(size * 1.02f, 0.06f, size * 1.02f));
                band.GetComponent<MeshRenderer>()!.SharedMaterial = new Material(accent, "Band") { Unlit = true };
                break;
            }
            case "crystal":
            {
                var gem = SceneKit.Primitive(model, PrimitiveType.Cube, "Core", accent, Vector3.Zero, new Vector3(size * 0.62f));
                gem.Transform.LocalRotation = Quaternion.CreateFromYawPitchRoll(0.6f, 0.6f, 0.6f);
                gem.GetComponent<MeshRenderer>()!.SharedMaterial = new Material(accent, "Core") { Unlit = true };
                // Replaces the opaque material set above, since the gem inside could not be seen
                // through it.
                sphere.GetComponent<MeshRenderer>()!.SharedMaterial = new Material(color.WithAlpha(0.55f), data.Name) { EmissionColor = glow * 0.4f };
                break;
            }
            case "core":
            {
                var core = SceneKit.Primitive(model, PrimitiveType.Sphere, "Core", accent, Vector3.Zero, new Vector3(size * 0.55f));
                core.GetComponent<MeshRenderer>()!.SharedMaterial = new Material(accent, "Core") { Unlit = true };
                sphere.GetComponent<MeshRenderer>()!.SharedMaterial = new Material(color.WithAlpha(0.6f), data.Name) { EmissionColor = glow * 0.5f };
                break;
            }
        }
        SceneKit.Sprite(model, "Halo", "Textures/fx_glow", (glow == Color.Black ? color : glow).WithAlpha(0.35f), Vector3.Zero, new Vector2(size * 2.2f, size * 2.2f), true);
        var roll = model.AddComponent<Animator>();
        // A full turn in half a second, looped: 180 degrees at 0.25 s, and 360 at the end looks
        // the same as 0, so the loop has no visible jump.
        roll.AddState(new AnimationClip("Run", 0.5f, true).Add(AnimatedProperty.RotationX, AnimationClip.LinearKeys((0f, 0f), (0.5f, 360f)), "Sphere"));
        // Both keys are 0, so idling holds the sphere at its rest angle.
        roll.AddState(new AnimationClip("Idle", 1f, true).Add(AnimatedProperty.RotationX, AnimationClip.LinearKeys((0f, 0f), (1f, 0f)), "Sphere"));
        roll.AddBoolState("Run", "Run", "Idle");
        return roll;
    }
}
