/*
 * Draws one frame of UI through raylib. Draw takes the laid-out nodes of each canvas, skips faded
 * ones, and for each remaining node with graphics sets the clip, pushes a matrix and hands the
 * graphics to DrawImage, DrawText or DrawBlocker. Nine-piece boxes, pies and focus rings all
 * reduce to DrawSliced or DrawRadial, which work in the node's own space and rely on that matrix.
 * SetClip remembers the current scissor between nodes, and two scratch lists are reused. The
 * constructor installs the font measurer that text layout uses, and Detach takes it out again.
 */
using System.Numerics;
using Raylib_cs;
using Color = Mirvane.Engine.Core.Color;
using RlColor = Raylib_cs.Color;

namespace Mirvane.Engine.UI;

/// <summary>Measures with the window's loaded fonts.</summary>
internal sealed class FontTextMeasurer : ITextMeasurer
{
    /// <summary>
    /// Uses the same font lookup and TextDrawing class that DrawLines draws with, so laid-out
    /// widths agree with the drawn text.
    /// </summary>
    public float Measure(ReadOnlySpan<char> text, float size, bool bold) => TextDrawing.Measure(FontLibrary.Get(bold), text, size);
}

/// <summary>
/// Draws the canvases (ascending sort order) and then the immediate-mode windows. Each UI
/// object is drawn in its own space, top-left origin and y down, through one matrix, so
/// rotation and scale from its Transform apply to images and text alike.
/// </summary>
internal sealed class UIRenderer
{
    /// <summary>
    /// One instance serves both the static slot and DrawText, and Detach recognises it by
    /// reference.
    /// </summary>
    readonly FontTextMeasurer measurer = new();
    /// <summary>
    /// Scratch list of the current node's enabled graphics, valid only within one pass of the node
    /// loop.
    /// </summary>
    readonly List<Graphic> graphics = new(4);
    /// <summary>
    /// Scratch list of DrawRadial's edge points, stored as offsets from the pie's centre.
    /// </summary>
    readonly List<Vector2> fan = new(16);
    /// <summary>
    /// Mirrors whether raylib's scissor mode is on. Switching the mode anywhere but in SetClip
    /// would make this stale.
    /// </summary>
    bool scissor;
    /// <summary>
    /// The active clip in canvas units, not pixels, so it is comparable only between nodes of one
    /// canvas.
    /// </summary>
    Rect scissorRect;
    int framesSinceSweep;

    public UIRenderer() => TextLayout.Measurer = measurer;

    /// <summary>
    /// Restores the estimating measurer only while this renderer's own is still installed, so one
    /// set later by another renderer stays in place.
    /// </summary>
    public void Detach()
    {
        if (TextLayout.Measurer == measurer) TextLayout.Measurer = EstimateTextMeasurer.Instance;
    }

    public unsafe void Draw()
    {
        var entries = EventSystem.Layout(force: true);
        var focused = UIContext.Current.Focused;
        // Focus comes from Tab only (a press of the pointer clears it), so the ring marks keyboard use.
        bool focusRing = focused != null;
        // Counts calls to Draw, not time: the 120th call sweeps and starts the count again.
        if (++framesSinceSweep >= 120)
        {
            framesSinceSweep = 0;
            GpuTextures.ReleaseUnused();
            RenderTargets.ReleaseUnused();
        }
        // Batched shapes take the GL state in force when they are sent, so anything queued earlier
        // goes out before culling changes.
        Rlgl.DrawRenderBatchActive();
        // Clockwise and counter-clockwise pies wind opposite ways, and a negative scale on one
        // axis flips winding too, so culling would drop some shapes.
        Rlgl.DisableBackfaceCulling();
        float screenH = Screen.Height;
        for (int e = 0; e < entries.Count; e++)
        {
            var canvas = entries[e].Canvas;
            float k = canvas.ScaleFactor;
            // Canvas units (y up) to screen pixels (y down). With k = 2 on a 1080 high screen,
            // canvas point (100, 50) lands at (200, 980).
            var canvasToScreen = new Matrix3x2(k, 0f, 0f, -k, 0f, screenH);
            var nodes = entries[e].Nodes;
            // Index of the focused node in this canvas, or -1. The ring waits until the loop ends
            // so that later nodes can't cover it.
            int ringAt = -1;
            for (int i = 0; i < nodes.Count; i++)
            {
                var n = nodes[i];
                // Groups only ever multiply alpha by 0 to 1, so the children of a node skipped
                // here are skipped too. A focused widget this faint gets no ring.
                if (n.Alpha <= 0.001f) continue;
                if (focusRing && focused!.GameObject == n.Obj) ringAt = i;
                graphics.Clear();
                var comps = n.Obj.components;
                for (int j = 0; j < comps.Count; j++)
                    if (comps[j] is Graphic g && g.Enabled && !g.destroyed) graphics.Add(g);
                if (graphics.Count == 0) continue;
                SetClip(n.Clipped, n.Clip, k, screenH);
                var r = n.LocalRect;
                // Row vectors apply the leftmost matrix first: drawing space to pivot space, then
                // canvas, then screen. For a 100 by 40 node with a centred pivot, drawing point
                // (0, 0) becomes (-50, 20), its top-left corner.
                var local = new Matrix3x2(1f, 0f, 0f, -1f, r.xMin, r.yMax) * n.ToCanvas * canvasToScreen;
                var m4 = new Matrix4x4(local.M11, local.M12, 0f, 0f, local.M21, local.M22, 0f, 0f, 0f, 0f, 1f, 0f, local.M31, local.M32, 0f, 1f);
                Rlgl.PushMatrix();
                // Passes sixteen consecutive floats. The rows of this row-vector matrix are the
                // columns rlgl reads, which puts the translation in the last four.
                Rlgl.MultMatrixf(&m4.M11);
                for (int j = 0; j < graphics.Count; j++)
                {
                    switch (graphics[j])
                    {
                        case Image img: DrawImage(img, n.Size, n.Alpha); break;
                        case Text txt: DrawText(txt, n.Size, n.Alpha); break;
                        case InputBlocker blocker: DrawBlocker(blocker, n.Size, n.Alpha); break;
                    }
                }
                Rlgl.PopMatrix();
            }
            // Over the widget and all it holds (a button's face is often a child, the button itself draws nothing).
            if (ringAt >= 0)
            {
                var n = nodes[ringAt];
                // The ring reaches outside the rectangle but keeps the node's clip, so a mask on
                // the widget or above it can cut the ring.
                SetClip(n.Clipped, n.Clip, k, screenH);
                var r = n.LocalRect;
                var local = new Matrix3x2(1f, 0f, 0f, -1f, r.xMin, r.yMax) * n.ToCanvas * canvasToScreen;
                var m4 = new Matrix4x4(local.M11, local.M12, 0f, 0f, local.M21, local.M22, 0f, 0f, 0f, 0f, 1f, 0f, local.M31, local.M32, 0f, 1f);
                Rlgl.PushMatrix();
                Rlgl.MultMatrixf(&m4.M11);
                DrawFocusRing(focused!, n.Size, n.Alpha);
                Rlgl.PopMatrix();
            }
            // Must be off before the next canvas: SetClip compares clips in canvas units and would
            // miss a change of scale. It also leaves the immediate-mode windows unclipped.
            SetClip(false, default, k, screenH);
        }
        IMGUI.RunFrame();
        DrawImmediate();
        // Sends the remaining shapes while culling is still off.
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableBackfaceCulling();
    }

    void SetClip(bool on, Rect clip, float k, float screenH)
    {
        // Returning early on an unchanged clip matters because each scissor switch flushes the
        // batch. When both states are off the rectangle is ignored.
        if (on == scissor && (!on || clip == scissorRect)) return;
        if (scissor) Raylib.EndScissorMode();
        scissor = on;
        scissorRect = clip;
        if (on)
        {
            // The scissor starts at the clip's upper edge, hence yMax. A clip from y 10 to 60 at k
            // = 1.5 on a 720 high screen starts at pixel 630 and is 75 tall.
            int x = (int)MathF.Floor(clip.xMin * k), y = (int)MathF.Floor(screenH - clip.yMax * k);
            int w = (int)MathF.Ceiling(clip.width * k), h = (int)MathF.Ceiling(clip.height * k);
            // GL rejects negative scissor sizes. Zero is valid and hides everything.
            Raylib.BeginScissorMode(x, y, Math.Max(0, w), Math.Max(0, h));
        }
    }

    void DrawImage(Image img, Vector2 size, float groupAlpha)
    {
        var c = img.DrawColor(groupAlpha);
        if (c.a <= 0.001f) return;
        var color = WorldRenderer.ToRl(c);
        float w = size.X, h = size.Y;
        var dest = new Rectangle(0f, 0f, w, h);
        // A render target wins over the texture and ignores image type, fill and aspect.
        if (img.RenderTarget != null)
        {
            DrawTarget(img.RenderTarget, dest, color);
            return;
        }
        Raylib_cs.Texture2D? tex = img.Texture != null ? GpuTextures.Get(img.Texture) : null;
        if (tex is { } t0 && img.PreserveAspect)
        {
            // The smaller ratio fits the whole texture inside the box. A 200 by 100 texture in a
            // 100 by 100 box gives s = 0.5, drawn 100 by 50 at y = 25.
            float s = MathF.Min(w / t0.Width, h / t0.Height);
            float dw = t0.Width * s, dh = t0.Height * s;
            dest = new Rectangle((w - dw) / 2f, (h - dh) / 2f, dw, dh);
        }
        float tw = tex?.Width ?? 1f, th = tex?.Height ?? 1f;
        var src = new Rectangle(0f, 0f, tw, th);
        if (img.Type == ImageType.Sliced && tex is { } sliced)
        {
            // A horizontal fill narrows the box from its right side before slicing, so both end
            // caps keep their shape. A sliced image without a texture skips this branch and is
            // drawn as a plain or rounded box.
            float fw = img.FillAmount < 1f && img.FillMethod == FillMethod.Horizontal ? w * img.FillAmount : w;
            if (fw <= 0f) return;
            DrawSliced(sliced, img.Border, img.BorderScale, new Rectangle(0f, 0f, fw, h), color);
            return;
        }
        if (img.Type == ImageType.Filled)
        {
            float f = img.FillAmount;
            if (f <= 0f) return;
            switch (img.FillMethod)
            {
                case FillMethod.Horizontal:
                    // Moving and shrinking source and destination by the same fraction crops the
                    // picture instead of squeezing it. At f = 0.25 a 200 wide box draws its last
                    // 50 units with the texture's last quarter.
                    if (img.FillOrigin == 1) { dest.X += dest.Width * (1f - f); src.X += tw * (1f - f); }
                    dest.Width *= f; src.Width *= f;
                    break;
                case FillMethod.Vertical:
                    // Origin 0 is the bottom; local space here is y down.
                    if (img.FillOrigin != 1) { dest.Y += dest.Height * (1f - f); src.Y += th * (1f - f); }
                    dest.Height *= f; src.Height *= f;
                    break;
                case FillMethod.Radial360:
                    // An almost full pie falls through to the plain rectangle draw below.
                    if (f < 0.999f) { DrawRadial(img, dest, tex, color); return; }
                    break;
            }
        }
        if (tex is { } t)
        {
            Raylib.DrawTexturePro(t, src, dest, Vector2.Zero, 0f, color);
        }
        else if (img.CornerRadius > 0f && dest.Width > 0f && dest.Height > 0f)
        {
            // From the smooth-edged sprite: round corners stay clean without multisampling.
            var rounded = GpuTextures.Get(UIContext.Current.Sprites.RoundedRect);
            // The sprite's corner is CornerPixels wide, so this scale makes the drawn corner
            // exactly CornerRadius, unless DrawSliced has to shrink it.
            DrawSliced(rounded, new Vector4(UISprites.CornerPixels), img.CornerRadius / UISprites.CornerPixels, dest, color);
        }
        else
        {
            Raylib.DrawRectangleRec(dest, color);
        }
    }

    /// <summary>
    /// A camera's picture: GL keeps it bottom row first, so it is drawn flipped; what the camera
    /// drew over see-through is already multiplied by its alpha, so it blends premultiplied.
    /// </summary>
    static void DrawTarget(RenderTarget target, Rectangle dest, RlColor color)
    {
        if (RenderTargets.Picture(target) is not { } tex) return;
        // Shapes already queued must go out under the normal blend mode.
        Rlgl.DrawRenderBatchActive();
        Raylib.BeginBlendMode(BlendMode.AlphaPremultiply);
        float a = color.A / 255f;
        // Premultiplied blending doesn't scale colour by alpha, so the tint does: (200, 100, 50)
        // at alpha 51 becomes (40, 20, 10).
        var tint = new RlColor((byte)(color.R * a), (byte)(color.G * a), (byte)(color.B * a), color.A);
        Raylib.DrawTexturePro(tex, new Rectangle(0f, 0f, tex.Width, -tex.Height), dest, System.Numerics.Vector2.Zero, 0f, tint);
        Raylib.EndBlendMode();
    }

    /// <summary>Nine pieces: corners at the border's size (scaled), edges stretched one way, the middle both.</summary>
    static void DrawSliced(Raylib_cs.Texture2D tex, Vector4 border, float scale, Rectangle dest, RlColor color)
    {
        // Border order is left, bottom, right, top, in texture pixels. Only the destination sizes
        // are scaled; the source cuts stay in pixels.
        float l = border.X, b = border.Y, r = border.Z, t = border.W;
        float dl = l * scale, db = b * scale, dr = r * scale, dt = t * scale;
        // A box smaller than its corners shrinks them evenly.
        float kx = dl + dr > dest.Width ? dest.Width / (dl + dr) : 1f, ky = dt + db > dest.Height ? dest.Height / (dt + db) : 1f;
        // One factor for both axes keeps the corners' proportions. Two 30 wide corners in a 40
        // wide box shrink to 20 each and leave no middle.
        float k = MathF.Min(kx, ky);
        dl *= k; dr *= k; dt *= k; db *= k;
        float tw = tex.Width, th = tex.Height;
        // Four cuts per axis bound three columns and three rows. Rows run downwards, so the top
        // border comes first.
        Span<float> sx = stackalloc float[] { 0f, l, tw - r, tw };
        Span<float> sy = stackalloc float[] { 0f, t, th - b, th };
        Span<float> dx = stackalloc float[] { dest.X, dest.X + dl, dest.X + dest.Width - dr, dest.X + dest.Width };
        Span<float> dy = stackalloc float[] { dest.Y, dest.Y + dt, dest.Y + dest.Height - db, dest.Y + dest.Height };
        for (int row = 0; row < 3; row++)
            for (int col = 0; col < 3; col++)
            {
                float w = dx[col + 1] - dx[col], h = dy[row + 1] - dy[row];
                if (w <= 0.001f || h <= 0.001f) continue;
                var src = new Rectangle(sx[col], sy[row], sx[col + 1] - sx[col], sy[row + 1] - sy[row]);
                // Borders that together exceed the texture give a negative middle, which raylib
                // would read as a flip.
                if (src.Width <= 0f || src.Height <= 0f) continue;
                Raylib.DrawTexturePro(tex, src, new Rectangle(dx[col], dy[row], w, h), Vector2.Zero, 0f, color);
            }
    }

    static void DrawBlocker(InputBlocker blocker, Vector2 size, float groupAlpha)
    {
        var c = blocker.DrawColor(groupAlpha);
        if (c.a <= 0.001f) return;
        Raylib.DrawRectangleRec(new Rectangle(0f, 0f, size.X, size.Y), WorldRenderer.ToRl(c));
    }

    /// <summary>A rounded outline just outside the focused widget: white on a dark edge, so it shows on light and dark faces alike.</summary>
    static void DrawFocusRing(Selectable s, Vector2 size, float groupAlpha)
    {
        var outline = UIContext.Current.Sprites.RoundedOutline;
        var tex = GpuTextures.Get(outline);
        // The corner radius follows the face: the scaled left border of a sliced image, the radius
        // of a rounded one, otherwise a fifth of the shorter side, also when there is no target
        // graphic.
        float radius = s.TargetGraphic is Image { Type: ImageType.Sliced } img ? img.Border.X * img.BorderScale
            : s.TargetGraphic is Image { CornerRadius: > 0f } rounded ? rounded.CornerRadius : MathF.Min(size.X, size.Y) * 0.2f;
        radius = MathF.Min(radius, MathF.Min(size.X, size.Y) / 2f);
        // The dark ring goes first and 3 units further out, so it shows around the white one.
        Ring(tex, radius, 7f, size, new Color(0.05f, 0.02f, 0.12f, 0.75f * groupAlpha));
        Ring(tex, radius, 4f, size, new Color(1f, 1f, 1f, 0.95f * groupAlpha));
    }

    /// <summary>
    /// Growing the radius by the gap keeps the ring's curve parallel to the widget's: radius 10 and
    /// gap 4 give corners of 14.
    /// </summary>
    static void Ring(Raylib_cs.Texture2D tex, float radius, float gap, Vector2 size, Color color)
        => DrawSliced(tex, new Vector4(UISprites.CornerPixels), (radius + gap) / UISprites.CornerPixels,
            new Rectangle(-gap, -gap, size.X + 2 * gap, size.Y + 2 * gap), WorldRenderer.ToRl(color));

    /// <summary>A pie of the rectangle swept from the fill origin, clockwise or not.</summary>
    void DrawRadial(Image img, Rectangle dest, Raylib_cs.Texture2D? tex, RlColor color)
    {
        float hw = dest.Width / 2f, hh = dest.Height / 2f;
        var centre = new Vector2(dest.X + hw, dest.Y + hh);
        // Angles from "up", growing clockwise on screen (local space is y down).
        float start = img.FillOrigin switch { 1 => 90f, 2 => 0f, 3 => 270f, _ => 180f };
        float sweep = 360f * img.FillAmount * (img.FillClockwise ? 1f : -1f);
        fan.Clear();
        fan.Add(Edge(start, hw, hh));
        // Angle from straight up to the top-right corner; the other three mirror it. Half sizes
        // 100 and 50 give about 63.4 degrees.
        float cornerA = MathF.Atan2(hw, hh) * Mathf.Rad2Deg;
        Span<float> corners = stackalloc float[] { cornerA, 180f - cornerA, 180f + cornerA, 360f - cornerA };
        float end = start + sweep;
        float lo = MathF.Min(start, end), hi = MathF.Max(start, end);
        // The sweep can go below 0 or past 360, so corners are tried over several turns. On a
        // square, a half fill counter-clockwise from 90 ends at -90 and finds 45 and -45. A sweep
        // under one full turn meets at most four corners.
        int firstTurn = (int)MathF.Floor(lo / 360f) - 1;
        Span<float> found = stackalloc float[12];
        int count = 0;
        for (int turn = firstTurn; turn <= firstTurn + 3 && count < found.Length; turn++)
            foreach (var ca in corners)
            {
                float a = ca + turn * 360f;
                if (a > lo && a < hi && count < found.Length) found[count++] = a;
            }
        var sorted = found[..count];
        sorted.Sort();
        // Points must follow the sweep direction, or neighbouring triangles would overlap.
        if (sweep < 0f) sorted.Reverse();
        // Without the corner points, the straight line between two edge points would cut the
        // rectangle's corners off.
        foreach (var a in sorted) fan.Add(Edge(a, hw, hh));
        fan.Add(Edge(end, hw, hh));
        uint texId = tex?.Id ?? GpuTextures.White.Id;
        // rlgl resets the texture when the draw mode changes, so the texture goes after Begin.
        Rlgl.Begin(DrawMode.Triangles);
        Rlgl.SetTexture(texId);
        Rlgl.Color4ub(color.R, color.G, color.B, color.A);
        // Each neighbouring pair of edge points makes one triangle with the centre.
        for (int i = 0; i + 1 < fan.Count; i++)
        {
            Vert(centre, Vector2.Zero, dest);
            Vert(centre, fan[i], dest);
            Vert(centre, fan[i + 1], dest);
        }
        Rlgl.End();
        // Back to quads with the default texture, as raylib's own texture draws expect.
        Rlgl.Begin(DrawMode.Quads);
        Rlgl.End();
        Rlgl.SetTexture(0);
    }

    /// <summary>
    /// Follows a ray from the centre to the first side it meets. With half sizes 100 and 50, 45
    /// degrees stops at the top side, at (50, -50). A ray parallel to a side gets an unreachable
    /// distance for it instead of a division by zero.
    /// </summary>
    static Vector2 Edge(float angleDeg, float hw, float hh)
    {
        float a = angleDeg * Mathf.Deg2Rad;
        float dx = MathF.Sin(a), dy = -MathF.Cos(a);
        float t = MathF.Min(MathF.Abs(dx) < 1e-6f ? float.MaxValue : hw / MathF.Abs(dx), MathF.Abs(dy) < 1e-6f ? float.MaxValue : hh / MathF.Abs(dy));
        return new Vector2(dx * t, dy * t);
    }

    static void Vert(Vector2 centre, Vector2 offset, Rectangle dest)
    {
        var p = centre + offset;
        // Maps the position within dest to 0..1, so the pie reveals the texture in place. It comes
        // before the vertex because rlgl attaches the current coordinate to the next vertex.
        Rlgl.TexCoord2f((p.X - dest.X) / MathF.Max(1e-6f, dest.Width), (p.Y - dest.Y) / MathF.Max(1e-6f, dest.Height));
        Rlgl.Vertex2f(p.X, p.Y);
    }

    void DrawText(Text txt, Vector2 size, float groupAlpha)
    {
        var baseColor = txt.DrawColor(groupAlpha);
        if (baseColor.a <= 0.001f || txt.Value.Length == 0) return;
        var layout = txt.LayoutIn(size, measurer, out var runs);
        int column = TextLayout.Column(txt.Alignment), row = TextLayout.Row(txt.Alignment);
        // Text taller than its box gets a negative top unless aligned to the top: 60 units of text
        // in a 40 unit box start at -10 centred and -20 at the bottom.
        float top = row == 0 ? 0f : row == 1 ? (size.Y - layout.Height) / 2f : size.Y - layout.Height;
        var shadow = txt.ShadowColor;
        if (shadow.a > 0f)
        {
            // The shadow fades together with the text.
            shadow.a *= baseColor.a;
            // Drawn first, so it lies underneath. The offset is given y up, hence the sign change,
            // and the flat flag makes coloured runs use the shadow colour.
            DrawLines(txt, layout, runs, column, top, size, new Vector2(txt.ShadowOffset.X, -txt.ShadowOffset.Y), shadow, true);
        }
        DrawLines(txt, layout, runs, column, top, size, Vector2.Zero, baseColor, false);
    }

    static void DrawLines(Text txt, TextLayout layout, IReadOnlyList<TextRun> runs, int column, float top, Vector2 size,
        Vector2 offset, Color baseColor, bool flat)
    {
        var lines = layout.Lines;
        for (int l = 0; l < lines.Count; l++)
        {
            var line = lines[l];
            float y = top + line.Y;
            // The first line that passes the bottom by more than half a unit ends the text; the
            // slack absorbs rounding.
            if (txt.VerticalOverflow == VerticalWrapMode.Truncate && y + line.Height > size.Y + 0.5f) break;
            float x0 = TextLayout.AlignX(line.Width, size.X, column);
            float lead = (line.Height - line.MaxSize) / 2f;
            for (int s = 0; s < line.Segments.Count; s++)
            {
                var seg = line.Segments[s];
                var run = runs[seg.Run];
                Color c;
                if (flat) c = baseColor;
                else if (run.ColorSet) { c = run.Color; c.a *= baseColor.a; }
                else c = baseColor;
                // Smaller runs sit on the line's baseline.
                float dy = lead + (line.MaxSize - run.Size) * 0.8f;
                TextDrawing.DrawLine(FontLibrary.Get(run.Bold), run.Text.AsSpan(seg.Start, seg.Length),
                    x0 + seg.X + offset.X, y + dy + offset.Y, run.Size, WorldRenderer.ToRl(c));
            }
        }
    }

    /// <summary>
    /// Replays the commands in screen pixels, y down, with no matrix or clip. Text breaks only at
    /// line feeds, never by width.
    /// </summary>
    void DrawImmediate()
    {
        var cmds = IMGUI.Commands;
        for (int i = 0; i < cmds.Count; i++)
        {
            var c = cmds[i];
            var r = new Rectangle(c.Rect.x, c.Rect.y, c.Rect.width, c.Rect.height);
            if (c.Kind == IMGUI.CommandKind.Box)
            {
                // Raylib takes roundness as a fraction of the shorter side, so this gives a 4
                // pixel radius: 0.2 for a 100 by 40 box. Boxes thinner than 8 are capped at fully
                // round.
                Raylib.DrawRectangleRounded(r, Math.Min(1f, 8f / MathF.Max(1f, MathF.Min(r.Width, r.Height))), 8, WorldRenderer.ToRl(c.Color));
                continue;
            }
            var font = FontLibrary.Get(c.Bold);
            int column = TextLayout.Column(c.Alignment), row = TextLayout.Row(c.Alignment);
            var text = c.Text.AsSpan();
            int lineCount = 1;
            foreach (var ch in text) if (ch == '\n') lineCount++;
            float lineH = c.FontSize * TextLayout.LineHeightFactor;
            // A trailing line break adds no visible line.
            if (text.Length > 0 && text[^1] == '\n') lineCount--;
            float blockH = lineCount * lineH;
            float y = r.Y + (row == 0 ? 0f : row == 1 ? (r.Height - blockH) / 2f : r.Height - blockH);
            int start = 0;
            // Runs one step past the end so that the last line, which has no break after it, is
            // drawn too.
            for (int k = 0; k <= text.Length; k++)
            {
                if (k < text.Length && text[k] != '\n') continue;
                var line = text[start..k];
                // An empty line between breaks still moves y down, while the empty rest after a
                // trailing break doesn't, matching lineCount.
                if (line.Length > 0 || k < text.Length)
                {
                    float w = TextDrawing.Measure(font, line, c.FontSize);
                    float x = r.X + TextLayout.AlignX(w, r.Width, column);
                    TextDrawing.DrawLine(font, line, x, y, c.FontSize, WorldRenderer.ToRl(c.Color));
                    y += lineH;
                }
                start = k + 1;
            }
        }
    }
}
