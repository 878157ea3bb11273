using System.Numerics;
using Mirvane.Engine;
using Mirvane.Game.Level;

namespace Mirvane.Game.Scenes;

/// <summary>
/// The template tile the spawner copies: root (motion, colour index) → "Square" (tagged "Tile",
/// the colliding slab) with "Perfect", "PS", "TOP-FIRE", "HitShadow" (and "Obj/Color" +
/// "Obj/Stroke" for outlined tiles); "Text" for marker words; "Center" for the colour particles.
/// </summary>
static class TileFactory
{
    // The ball (radius LevelScenes.BallRadius) touches a tile top with its centre at y 0.2, the
    // height the ball is put back to on each landing, so every hop lands exactly on schedule.
    public const float Top = 0.2f - LevelScenes.BallRadius;

    public static GameObject Build(GameObject parent, ThemeData data, Color[] colors)
    {
        var t = data.Tile;
        float w = t.Width, d = t.Depth, h = t.Thickness;
        var color = colors.Length > 0 ? colors[0] : Color.White;

        var root = new GameObject("Block");
        root.Transform.SetParent(parent.Transform, false);
        var index = root.AddComponent<TileColorIndex>();
        var joker = root.AddComponent<TileMotion>();

        var square = SceneKit.Primitive(root, PrimitiveType.Cube, "Square", color, new Vector3(0f, Top - h / 2f, 0f), new Vector3(w, h, d));
        square.Tag = "Block";
        SceneKit.Box(square, Vector3.One, Vector3.Zero, true);
        var body = square.GetComponent<MeshRenderer>()!;
        body.SharedMaterial = SceneKit.Lit(color, t.Emission, TextureLibrary.Get(t.Texture), "Tile");
        if (t.Style == "colorStroke") BuildOutlined(square, body, color);

        // Children of the square live in its scaled space: sizes below are divided by its scale.
        float topLocal = 0.5f + 0.01f / h;

        var perfect = SceneKit.FlatSprite(square, "Perfect", "Textures/fx_ring", ThemeLibrary.ColorOf(t.PerfectColor, Color.White).WithAlpha(0.4f),
            new Vector3(0f, topLocal + 0.01f / h, 0f), new Vector2(0.82f, 0.82f * w / d), true);
        var ring = perfect.AddComponent<Animator>();
        var pulse = AnimationClip.LinearKeys((0f, 0.82f), (0.12f, 1.12f), (0.5f, 0.86f));
        var pulseZ = AnimationClip.LinearKeys((0f, 0.82f * w / d), (0.12f, 1.12f * w / d), (0.5f, 0.86f * w / d));
        ring.AddState(new AnimationClip("FadeInOut", 0.5f)
            .Add(AnimatedProperty.ScaleX, pulse)
            .Add(AnimatedProperty.ScaleY, pulseZ)
            .Add(AnimatedProperty.Alpha, AnimationClip.LinearKeys((0f, 0.95f), (0.5f, 0.4f))));

        var psObj = SceneKit.Child(square, "PS", new Vector3(0f, topLocal, 0f));
        var ps = SceneKit.Burst(psObj, "Textures/fx_spark", ThemeLibrary.ColorOf(t.ParticleColor, Color.White), 0.18f, 0.7f, 3.2f, 10);
        ps.ShapeSettings.Shape = ParticleShape.Cone;
        ps.ShapeSettings.Angle = 30f;
        ps.ShapeSettings.Radius = 0.5f;

        // The flame rises from the far edge so it never washes over the face the ball lands on.
        var fire = SceneKit.Sprite(square, "TOP-FIRE", "Textures/fx_fire", new Color(1f, 1f, 1f, 0.3f),
            new Vector3(0f, 0.5f + 0.8f / h, 0.45f), new Vector2(0.7f, 1.6f / h), true);
        fire.SetActive(false);

        var shadow = SceneKit.FlatSprite(square, "HitShadow", "Textures/fx_glow", new Color(1f, 1f, 1f, 0.45f), new Vector3(0f, topLocal, 0f), new Vector2(0.3f, 0.3f), true);
        shadow.AddComponent<HitShadow>();
        shadow.SetActive(false);

        var textObj = SceneKit.Child(root, "Text", new Vector3(0f, 1.1f, 0f));
        var text = textObj.AddComponent<TextMesh3D>();
        text.CharacterSize = 0.85f;
        text.Color = Color.White;
        text.Text = "";
        textObj.AddComponent<MarkerText>().Configure(text);
        // The word slides away as the ball passes it, whatever the theme.
        SceneKit.Box(textObj, new Vector3(40f, 8f, 0.3f), new Vector3(0f, -1.1f, 0f), true);

        var center = SceneKit.Child(root, "Center", Vector3.Zero);
        SceneKit.Box(center, new Vector3(40f, 8f, 0.3f), Vector3.Zero, true);
        var check = center.AddComponent<TileCentreMarker>();
        check.colorIndex = index;
        for (int i = 0; i < colors.Length; i++)
        {
            var pop = SceneKit.Child(center, "Color" + i, new Vector3(0f, Top + 0.1f, 0f));
            var burst = SceneKit.Burst(pop, "Textures/fx_glow", colors[i], 0.3f, 0.5f, 2.5f, 12);
            burst.ShapeSettings.Shape = ParticleShape.Circle;
            burst.ShapeSettings.Radius = w * 0.4f;
            pop.AddComponent<PlayOnEnable>();
            pop.SetActive(false);
            check.listParticle.Add(burst);
        }

        var bottom = SceneKit.Child(root, "Bottom", new Vector3(0f, Top - h - 0.05f, 0f));
        var drip = SceneKit.Burst(bottom, "Textures/fx_glow", color, 0.22f, 0.8f, 1.2f, 10);
        drip.Main.GravityModifier = 0.25f;
        drip.ShapeSettings.Shape = ParticleShape.Box;
        drip.ShapeSettings.Radius = w * 0.4f;
        joker.Configure(drip);

        return root;
    }

    /// <summary>A dark glass body ("Obj/Color") inside a glowing frame ("Obj/Stroke"); both take the tile colour.</summary>
    static void BuildOutlined(GameObject square, MeshRenderer slab, Color color)
    {
        slab.Enabled = false;
        var obj = SceneKit.Child(square, "Obj", Vector3.Zero);
        var bodyObj = SceneKit.Primitive(obj, PrimitiveType.Cube, "Color", color, new Vector3(0f, 0.04f, 0f), new Vector3(0.9f, 0.95f, 0.92f));
        bodyObj.GetComponent<MeshRenderer>()!.SharedMaterial = new Material(color, "TileBody") { MainTexture = TextureLibrary.Get("Textures/tile_dark") };
        var stroke = SceneKit.Child(obj, "Stroke", Vector3.Zero);
        // Four bars round the top edge, unlit so the frame glows in the tile colour.
        float bar = 0.06f;
        (Vector3 Pos, Vector3 Scale)[] bars =
        {
            (new(0f, 0.35f, 0.5f - bar / 2f), new(1f, 0.4f, bar)),
            (new(0f, 0.35f, -0.5f + bar / 2f), new(1f, 0.4f, bar)),
            (new(0.5f - bar / 2f, 0.35f, 0f), new(bar, 0.4f, 1f)),
            (new(-0.5f + bar / 2f, 0.35f, 0f), new(bar, 0.4f, 1f)),
        };
        for (int i = 0; i < bars.Length; i++)
        {
            var b = SceneKit.Primitive(stroke, PrimitiveType.Cube, "Edge" + i, color, bars[i].Pos, bars[i].Scale);
            b.GetComponent<MeshRenderer>()!.SharedMaterial = new Material(color, "TileStroke") { Unlit = true, EmissionColor = color };
        }
    }
}
