/*
 * Measures and draws text glyph by glyph from a font's atlas. The 2-D path hands each glyph to
 * Raylib, while the 3-D path lays lines out in font pixels and sends textured quads through
 * Corner, which scales them and applies the object's matrix. Both step the pen by the same advance
 * rule, so measured widths match what is drawn.
 */
using System.Numerics;
using Raylib_cs;

namespace Mirvane.Engine.Rendering;

/// <summary>Glyph-level text drawing shared by the UI and 3-D text (window only).</summary>
internal static unsafe class TextDrawing
{
    /// <summary>Width in pixels of <paramref name="text"/> at a pixel height.</summary>
    public static float Measure(Font font, ReadOnlySpan<char> text, float size)
    {
        float scale = size / font.BaseSize;
        float w = 0f;
        for (int i = 0; i < text.Length; i++) w += Advance(font, text[i]) * scale;
        return w;
    }

    public static float Advance(Font font, int codepoint)
    {
        int idx = Raylib.GetGlyphIndex(font, codepoint);
        var g = font.Glyphs[idx];
        // A glyph without an advance of its own moves the pen by its width in the atlas.
        return g.AdvanceX != 0 ? g.AdvanceX : font.Recs[idx].Width;
    }

    /// <summary>Draws one line with its top-left at (x, y) in the current 2-D space.</summary>
    public static void DrawLine(Font font, ReadOnlySpan<char> text, float x, float y, float size, Raylib_cs.Color color)
    {
        float scale = size / font.BaseSize;
        for (int i = 0; i < text.Length; i++)
        {
            char c = text[i];
            // Blanks draw nothing but still move the pen below.
            if (c != ' ' && c != '\t') Raylib.DrawTextCodepoint(font, c, new Vector2(x, y), size, color);
            x += Advance(font, c) * scale;
        }
    }

    /// <summary>A 3-D text in its object's XY plane, readable from −z, anchored as asked.</summary>
    public static void DrawWorldText(TextMesh3D t)
    {
        var font = FontLibrary.Regular;
        // World units per font pixel: a CharacterSize of 0.5 with a base size of 50 gives 0.01.
        // Layout stays in font pixels until Corner applies this.
        float scale = t.CharacterSize / font.BaseSize;
        float lineHeight = font.BaseSize * t.LineSpacing;
        var text = t.Text.AsSpan();
        int lineCount = 1;
        for (int i = 0; i < text.Length; i++) if (text[i] == '\n') lineCount++;
        float blockH = lineCount * lineHeight;
        // Top of the first line, with y running down: two lines of 50 make a block of 100, which
        // starts at 0, −50 or −100 for upper, middle and lower anchors.
        float y0 = t.Anchor switch
        {
            TextAnchor.UpperLeft or TextAnchor.UpperCenter or TextAnchor.UpperRight => 0f,
            TextAnchor.MiddleLeft or TextAnchor.MiddleCenter or TextAnchor.MiddleRight => -blockH / 2f,
            _ => -blockH,
        };
        int column = t.Anchor switch
        {
            TextAnchor.UpperLeft or TextAnchor.MiddleLeft or TextAnchor.LowerLeft => 0,
            TextAnchor.UpperCenter or TextAnchor.MiddleCenter or TextAnchor.LowerCenter => 1,
            _ => 2,
        };
        var m = t.Transform.LocalToWorld;
        var c = WorldRenderer.ToRl(t.Color);
        float tw = font.Texture.Width, th = font.Texture.Height;
        Rlgl.SetTexture(font.Texture.Id);
        Rlgl.Begin(DrawMode.Quads);
        Rlgl.Color4ub(c.R, c.G, c.B, c.A);
        int start = 0;
        float y = y0;
        // Runs one step past the end so the last line, which has no newline after it, is drawn
        // too.
        for (int i = 0; i <= text.Length; i++)
        {
            if (i < text.Length && text[i] != '\n') continue;
            var line = text[start..i];
            // Measuring at the base size makes the scale 1, so the width is in font pixels like
            // the rest of the layout.
            float w = Measure(font, line, font.BaseSize);
            float x = column == 0 ? 0f : column == 1 ? -w / 2f : -w;
            for (int k = 0; k < line.Length; k++)
            {
                char ch = line[k];
                int idx = Raylib.GetGlyphIndex(font, ch);
                var g = font.Glyphs[idx];
                var r = font.Recs[idx];
                if (ch != ' ')
                {
                    // Quad and atlas rectangle grow by the same padding, so the glyph keeps its
                    // size while its soft edges are not cut off.
                    float pad = font.GlyphPadding;
                    float gx = x + g.OffsetX - pad, gy = y + g.OffsetY - pad;
                    float gw = r.Width + 2 * pad, gh = r.Height + 2 * pad;
                    float u0 = (r.X - pad) / tw, v0 = (r.Y - pad) / th, u1 = (r.X + r.Width + pad) / tw, v1 = (r.Y + r.Height + pad) / th;
                    // The four corners go round the edge in order, as quad mode expects; swapping
                    // two would twist the glyph.
                    Corner(m, gx, gy, scale, u0, v0);
                    Corner(m, gx, gy + gh, scale, u0, v1);
                    Corner(m, gx + gw, gy + gh, scale, u1, v1);
                    Corner(m, gx + gw, gy, scale, u1, v0);
                }
                x += g.AdvanceX != 0 ? g.AdvanceX : r.Width;
            }
            y += lineHeight;
            start = i + 1;
        }
        Rlgl.End();
        Rlgl.SetTexture(0);
    }

    static void Corner(in Matrix4x4 m, float x, float y, float scale, float u, float v)
    {
        // Text space is y down; the object's plane is y up.
        var p = Vector3.Transform(new Vector3(x * scale, -y * scale, 0f), m);
        // The texture coordinate must come first, because Rlgl attaches the current one to the
        // vertex when that is sent.
        Rlgl.TexCoord2f(u, v);
        Rlgl.Vertex3f(p.X, p.Y, p.Z);
    }
}
