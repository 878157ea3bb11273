/*
 * Hangs moving scenery pictures in front of the level camera, one call to Build for each
 * decoration kind. The calls share a single "Decorations" layer under the rig's "Main Camera": the
 * first call creates and scales it, later calls find it by name. A decoration is a parent object
 * with two sprites, an Animator whose clips move the child "Front", and a flight or walk component
 * that receives that Animator.
 */
using System.Numerics;
using Mirvane.Engine;
using Mirvane.Game.Level;

namespace Mirvane.Game.Scenes;

/// <summary>
/// Screen decorations drawn on a layer in front of the camera where one unit is one pixel of a
/// 1080-high reference screen: Santa's sleigh arcs over the sky, a deer wanders the skyline.
/// </summary>
static class DecorationFactory
{
    const float LayerDistance = 12f;

    public static void Build(GameObject rig, string kind)
    {
        var cam = rig.Transform.Find("Main Camera");
        // A rig without a child of this name gets no decoration, with no warning.
        if (cam == null) return;
        var layer = cam.Find("Decorations")?.GameObject;
        if (layer == null)
        {
            layer = SceneKit.Child(cam.GameObject, "Decorations", new Vector3(0f, 0f, LayerDistance));
            float fov = cam.GameObject.GetComponent<Camera>()?.FieldOfView ?? 60f;
            // The view's height at the layer's distance divided by 1080: with a 60 degree view, 2
            // * 12 * tan(30°) is about 13.86 units, so one pixel is about 0.0128 units.
            float pixel = 2f * LayerDistance * MathF.Tan(fov * 0.5f * Mathf.Deg2Rad) / 1080f;
            layer.Transform.LocalScale = new Vector3(pixel);
        }
        switch (kind)
        {
            case "Santa": Santa(layer); break;
            case "Deer": Deer(layer); break;
            default: Log.Warning($"[LevelScenes] unknown decoration '{kind}'"); break;
        }
    }

    static void Santa(GameObject layer)
    {
        var santa = SceneKit.Child(layer, "Santa", new Vector3(350f, 180f, 0f));
        TwoSided(santa, "Textures/santa", new Vector2(240f, 96f), new Color(1f, 1f, 1f, 0.95f));
        var bob = santa.AddComponent<Animator>();
        // The last argument names the child to turn, so it must match the name given in TwoSided.
        bob.AddState(new AnimationClip("Fly", 1.2f, true).Add(AnimatedProperty.RotationZ, AnimationClip.Keys((0f, -4f), (0.6f, 4f), (1.2f, -4f)), "Front"));
        bob.DefaultState = "Fly";
        santa.AddComponent<SantaFlight>().Configure(bob);
    }

    static void Deer(GameObject layer)
    {
        var deer = SceneKit.Child(layer, "Deer", new Vector3(-420f, 90f, 0f));
        TwoSided(deer, "Textures/deer", new Vector2(110f, 100f), new Color(0.2f, 0.16f, 0.2f, 0.9f));
        var anim = deer.AddComponent<Animator>();
        anim.AddState(new AnimationClip("Walk", 0.6f, true).Add(AnimatedProperty.PositionY, AnimationClip.Keys((0f, 0f), (0.3f, 4f), (0.6f, 0f)), "Front"));
        anim.AddState(new AnimationClip("Eat", 1.6f, true).Add(AnimatedProperty.RotationZ, AnimationClip.Keys((0f, 0f), (0.8f, 8f), (1.6f, 0f)), "Front"));
        deer.AddComponent<DeerWalk>().Configure(anim);
    }

    /// <summary>Front and back quads, so the picture shows (mirrored) when the decoration turns round.</summary>
    static void TwoSided(GameObject parent, string texture, Vector2 size, Color color)
    {
        SceneKit.Sprite(parent, "Front", texture, color, Vector3.Zero, size);
        var back = SceneKit.Sprite(parent, "Back", texture, color, Vector3.Zero, size);
        // Half a turn about the vertical axis, added to whatever rotation Sprite gave the quad.
        back.Transform.LocalRotation = back.Transform.LocalRotation * Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI);
    }
}
