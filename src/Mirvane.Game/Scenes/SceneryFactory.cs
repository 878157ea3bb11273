using System.Numerics;
using Mirvane.Engine;

namespace Mirvane.Game.Scenes;

/// <summary>
/// The scenery template the spawner clones at each prepare: "Left" and "Right" rows of sprites
/// tagged "Tree", spread over 120 units so that each one leaving the collector hops 120 ahead.
/// Child i of both rows is the same kind of sprite, so the two rows tint together.
/// </summary>
static class SceneryFactory
{
    public const float Loop = 120f;

    public static GameObject Build(GameObject parent, ThemeData data)
    {
        var s = data.Scenery;
        var root = new GameObject("Trees");
        root.Transform.SetParent(parent.Transform, false);
        var subs = ThemeLibrary.ColorSubs(data);
        // A tint that is slightly translucent keeps the sprites in the blended pass, so their
        // transparent corners never hide what stands behind them.
        var color = subs.Length > 0 ? subs[0] : ThemeLibrary.ColorOf(s.Color, Color.White);
        color = color.WithAlpha(MathF.Min(color.a, 0.99f));
        var rng = new Random(data.Id * 7919 + 17);
        foreach (var (side, sign) in new[] { ("Left", -1f), ("Right", 1f) })
        {
            var row = SceneKit.Child(root, side, Vector3.Zero);
            if (s.Sprites.Count == 0) continue;
            int n = Math.Max(1, s.PerSide);
            for (int i = 0; i < n; i++)
            {
                var picture = s.Sprites[i % s.Sprites.Count];
                var tex = TextureLibrary.Get(picture);
                float aspect = tex != null ? tex.Width / (float)tex.Height : 0.5f;
                float h = Lerp(s.Height[0], s.Height[1], (float)rng.NextDouble());
                float x = sign * Lerp(s.Distance[0], s.Distance[1], (float)Math.Pow(rng.NextDouble(), 1.5));
                float z = -12f + i * (Loop / n) + (float)rng.NextDouble() * (Loop / n) * 0.6f;
                var sprite = SceneKit.Sprite(row, "Tree" + i, picture, color, new Vector3(x, s.BaseY + h / 2f, z), new Vector2(h * aspect, h), s.Glow);
                sprite.Tag = "Tree";
                SceneKit.Box(sprite, new Vector3(1f, 1f, 1f), Vector3.Zero, true);
            }
        }
        root.SetActive(false);
        return root;
    }

    static float Lerp(float a, float b, float t) => a + (b - a) * t;
}
