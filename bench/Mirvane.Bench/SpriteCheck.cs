using System.Numerics;
using Mirvane.Bench.Recording;
using Mirvane.Engine;

namespace Mirvane.Bench;

/// <summary>
/// Looks for sprites drawn as opaque rectangles: at points of each see-through sprite where its
/// texture is fully transparent, the level's screenshot must show what the bare program's
/// screenshot of the same frame shows there (what lies behind the sprite), not a block of
/// background or clear colour.
/// </summary>
static class SpriteCheck
{
    /// <summary>Per channel, 0..1: more than this between the two pictures counts as a different pixel.</summary>
    const float Tolerance = 0.2f;
    const int Grid = 8;

    public readonly record struct Outcome(int Sprites, int Points, int Differing)
    {
        /// <summary>True when at most 3 % of the looked-at points differ (edges, sort ties and MSAA may move a few).</summary>
        public bool Pass => Points == 0 || Differing <= Points * 0.03;
    }

    public static Outcome Run(RecordedFrame frame, IReadOnlyList<Texture2D> textures, Texture2D level, Texture2D bare, int width, int height)
    {
        var proj = Matrix4x4.CreatePerspectiveFieldOfView(frame.Fov * MathF.PI / 180f, width / (float)height, frame.Near, frame.Far);
        var quad = Matrix4x4.CreateRotationX(-MathF.PI / 2f);
        int sprites = 0, points = 0, differing = 0;
        foreach (var m in frame.Meshes)
        {
            if (m.Mesh != RecordedMesh.Quad || m.Texture < 0 || textures[m.Texture].IsOpaque) continue;
            var tex = textures[m.Texture];
            var toClip = quad * m.Model * frame.View * proj;
            bool any = false;
            for (int gy = 0; gy < Grid; gy++)
                for (int gx = 0; gx < Grid; gx++)
                {
                    float u = (gx + 0.5f) / Grid, v = (gy + 0.5f) / Grid;
                    if (tex.GetPixel((int)(u * tex.Width), (int)(v * tex.Height)).a > 0f) continue;
                    var c = Vector4.Transform(new Vector4(u - 0.5f, 0f, v - 0.5f, 1f), toClip);
                    if (c.W <= frame.Near) continue;
                    float sx = (c.X / c.W + 1f) * 0.5f * width, sy = (1f - c.Y / c.W) * 0.5f * height;
                    if (sx < 1 || sy < 1 || sx >= width - 1 || sy >= height - 1) continue;
                    any = true;
                    points++;
                    if (Differs(level.GetPixel((int)sx, (int)sy), bare.GetPixel((int)sx, (int)sy))) differing++;
                }
            if (any) sprites++;
        }
        return new Outcome(sprites, points, differing);
    }

    static bool Differs(Color a, Color b)
        => MathF.Abs(a.r - b.r) > Tolerance || MathF.Abs(a.g - b.g) > Tolerance || MathF.Abs(a.b - b.b) > Tolerance;
}
