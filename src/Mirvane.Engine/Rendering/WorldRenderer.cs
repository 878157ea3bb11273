using System.Numerics;
using Raylib_cs;
using Color = Mirvane.Engine.Core.Color;
using RlColor = Raylib_cs.Color;
using RlMaterial = Raylib_cs.Material;
using RlTexture = Raylib_cs.Texture2D;
using Transform = Mirvane.Engine.Core.Transform;

namespace Mirvane.Engine.Rendering;

/// <summary>
/// Draws the 3-D world for each camera: opaque meshes, then transparent meshes back to front,
/// particles as camera-facing quads and 3-D text. Meshes wholly outside a camera's view are
/// skipped, opaque ones draw nearest first so hidden pixels fail the depth test before they are
/// shaded, and the background layers draw after them, behind everything, only where nothing
/// opaque stands (a see-through texture makes its mesh transparent, so none lets them show). World axes are left-handed (z away from the
/// camera) while GL is right-handed, so the view flips z and the front faces are culled instead
/// of the back faces: +x stays on the right of the screen.
/// </summary>
internal sealed class WorldRenderer
{
    // rlgl's face constants (RL_CULL_FACE_FRONT / RL_CULL_FACE_BACK).
    const int CullFront = 0, CullBack = 1;

    readonly List<Camera> cameras = new(4);
    readonly List<Camera> targetCameras = new(2);
    readonly List<Light> lights = new(8);
    readonly List<MeshRenderer> meshes = new(256);
    readonly List<DrawItem> opaque = new(256);
    readonly List<DrawItem> transparent = new(64);
    readonly List<ParticleSystem> particles = new(16);
    readonly List<TextMesh3D> texts = new(16);
    readonly List<BackgroundImage> backgrounds = new(4);
    LitShader? lit;
    bool litTried;
    RlMaterial material;
    RlTexture softDot;

    static readonly Comparison<Camera> byDepth = static (a, b) => a.Depth.CompareTo(b.Depth);
    /// <summary>A mesh to draw this camera, its distance along the view and its place in the scene (ties keep scene order).</summary>
    internal readonly record struct DrawItem(MeshRenderer R, float Depth, int Index);

    internal static readonly Comparison<DrawItem> farFirst = static (a, b) =>
        a.Depth != b.Depth ? b.Depth.CompareTo(a.Depth) : a.Index.CompareTo(b.Index);
    internal static readonly Comparison<DrawItem> nearFirst = static (a, b) =>
        a.Depth != b.Depth ? a.Depth.CompareTo(b.Depth) : a.Index.CompareTo(b.Index);
    static readonly Comparison<BackgroundImage> byOrder = static (a, b) => a.Order.CompareTo(b.Order);

    public bool Lit => EnsureLit() != null;

    public unsafe WorldRenderer()
    {
        material = Raylib.LoadMaterialDefault();
        softDot = GpuTextures.Get(MakeSoftDot(64));
    }

    /// <summary>
    /// The lit shader, compiled at its first use rather than with the window: on a software GL
    /// the compile takes longer than the whole first frame, which needs no meshes.
    /// </summary>
    LitShader? EnsureLit()
    {
        if (litTried) return lit;
        litTried = true;
        lit = LitShader.TryCreate();
        if (lit != null) material.Shader = lit.Shader;
        return lit;
    }

    /// <summary>Clears, draws the background layers and every camera's view.</summary>
    public void Draw()
    {
        Collect();
        for (int i = 0; i < targetCameras.Count; i++) DrawIntoTarget(targetCameras[i]);
        if (cameras.Count == 0 || cameras[0].ClearFlags != CameraClearFlags.SolidColor)
        {
            Raylib.ClearBackground(ToRl(cameras.Count == 0 ? Color.Black : cameras[0].BackgroundColor));
            DrawBackgrounds();
        }
        for (int i = 0; i < cameras.Count; i++)
        {
            var cam = cameras[i];
            bool behind = false;
            if (cam.ClearFlags == CameraClearFlags.SolidColor)
            {
                Raylib.ClearBackground(ToRl(cam.BackgroundColor));
                // Every opaque surface covers what is behind it (see-through textures draw blended),
                // so the background layers go in after them, where nothing opaque stands.
                behind = backgrounds.Count > 0;
            }
            DrawCamera(cam, behind);
        }
    }

    /// <summary>Gathers what draws.</summary>
    void Collect()
    {
        cameras.Clear(); targetCameras.Clear(); lights.Clear(); meshes.Clear(); opaque.Clear(); transparent.Clear();
        particles.Clear(); texts.Clear(); backgrounds.Clear();
        var objects = World.Current.AllObjects;
        for (int i = 0; i < objects.Count; i++)
        {
            var o = objects[i];
            if (o.destroyed || !o.ActiveInHierarchy) continue;
            var comps = o.components;
            for (int j = 0; j < comps.Count; j++)
            {
                switch (comps[j])
                {
                    case MeshRenderer r when r.Enabled: meshes.Add(r); break;
                    case Camera c when c.Enabled: (c.TargetTexture == null ? cameras : targetCameras).Add(c); break;
                    case Light l when l.Enabled: lights.Add(l); break;
                    case ParticleSystem p when p.Enabled && p.ParticleCount > 0: particles.Add(p); break;
                    case TextMesh3D t when t.Enabled && t.Text.Length > 0: texts.Add(t); break;
                    case BackgroundImage b when b.Enabled && b.Texture != null && b.Color.a > 0.001f: backgrounds.Add(b); break;
                }
            }
        }
        cameras.Sort(byDepth);
        targetCameras.Sort(byDepth);
        backgrounds.Sort(byOrder);
    }

    void DrawBackgrounds()
    {
        float w = Raylib.GetScreenWidth(), h = Raylib.GetScreenHeight();
        for (int i = 0; i < backgrounds.Count; i++)
        {
            var b = backgrounds[i];
            var tex = GpuTextures.Get(b.Texture!);
            var r = b.ScreenRect(w, h);
            var c = ToRl(b.Color);
            var cheap = BeginLayer(b, tex, r, c);
            Raylib.DrawTexturePro(tex, new Rectangle(0, 0, tex.Width, tex.Height), new Rectangle(r.x, r.y, r.width, r.height), Vector2.Zero, 0f, c);
            EndLayer(tex, cheap);
        }
    }

    /// <summary>
    /// Makes a background layer cheaper to fill without changing a pixel: a picture drawn at
    /// its size or larger is only ever magnified, so it samples bilinearly instead of walking
    /// its mipmaps, and a layer with no see-through pixel overwrites instead of blending. Returns what was changed, for <see cref="EndLayer"/> to put back.
    /// </summary>
    static LayerState BeginLayer(BackgroundImage b, RlTexture tex, Rect r, RlColor c)
    {
        var state = LayerState.None;
        if (r.width >= tex.Width && r.height >= tex.Height && tex.Mipmaps > 1) state |= LayerState.Bilinear;
        if (c.A == 255 && b.Texture!.IsOpaque) state |= LayerState.Overwrite;
        if (state == LayerState.None) return state;
        Rlgl.DrawRenderBatchActive();
        if ((state & LayerState.Bilinear) != 0) Raylib.SetTextureFilter(tex, TextureFilter.Bilinear);
        if ((state & LayerState.Overwrite) != 0) Rlgl.DisableColorBlend();
        return state;
    }

    [Flags]
    enum LayerState { None = 0, Bilinear = 1, Overwrite = 2 }

    static void EndLayer(RlTexture tex, LayerState state)
    {
        RenderStats.BackgroundsDrawn++;
        if (state == LayerState.None) return;
        Rlgl.DrawRenderBatchActive();
        // Mipmapped textures are uploaded with trilinear filtering.
        if ((state & LayerState.Bilinear) != 0) Raylib.SetTextureFilter(tex, TextureFilter.Trilinear);
        if ((state & LayerState.Overwrite) != 0) Rlgl.EnableColorBlend();
    }

    /// <summary>
    /// The background layers as full-screen quads at the far end of the depth range, depth
    /// tested, not written: they fill only the pixels no opaque mesh covered.
    /// </summary>
    unsafe void DrawBackgroundsBehind(Camera cam, in Matrix4x4 view)
    {
        // Just inside the far plane: anything the camera draws is nearer.
        const float farDepth = 0.999999f;
        Rlgl.DrawRenderBatchActive();
        Rlgl.MatrixMode(MatrixMode.Projection);
        Rlgl.LoadIdentity();
        Rlgl.MatrixMode(MatrixMode.ModelView);
        Rlgl.LoadIdentity();
        Rlgl.DisableDepthMask();
        Rlgl.DisableBackfaceCulling();
        float w = Raylib.GetScreenWidth(), h = Raylib.GetScreenHeight();
        for (int i = 0; i < backgrounds.Count; i++)
        {
            var b = backgrounds[i];
            var tex = GpuTextures.Get(b.Texture!);
            // The same rectangle as the flat drawing, in clip space (y up).
            var r = b.ScreenRect(w, h);
            float x0 = r.x / w * 2f - 1f, x1 = r.xMax / w * 2f - 1f;
            float y0 = 1f - r.y / h * 2f, y1 = 1f - r.yMax / h * 2f;
            var c = ToRl(b.Color);
            var cheap = BeginLayer(b, tex, r, c);
            Rlgl.SetTexture(tex.Id);
            Rlgl.Begin(DrawMode.Quads);
            Rlgl.Color4ub(c.R, c.G, c.B, c.A);
            Rlgl.TexCoord2f(0f, 0f); Rlgl.Vertex3f(x0, y0, farDepth);
            Rlgl.TexCoord2f(0f, 1f); Rlgl.Vertex3f(x0, y1, farDepth);
            Rlgl.TexCoord2f(1f, 1f); Rlgl.Vertex3f(x1, y1, farDepth);
            Rlgl.TexCoord2f(1f, 0f); Rlgl.Vertex3f(x1, y0, farDepth);
            Rlgl.End();
            Rlgl.SetTexture(0);
            EndLayer(tex, cheap);
        }
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableBackfaceCulling();
        Rlgl.EnableDepthMask();
        LoadProjection(cam);
        Rlgl.MatrixMode(MatrixMode.ModelView);
        Rlgl.LoadIdentity();
        fixed (float* m = &view.M11) Rlgl.MultMatrixf(m);
    }

    static void LoadProjection(Camera cam)
    {
        Rlgl.MatrixMode(MatrixMode.Projection);
        Rlgl.LoadIdentity();
        double aspect = SurfaceAspect(cam);
        if (cam.Orthographic)
        {
            double top = cam.OrthographicSize;
            Rlgl.Ortho(-top * aspect, top * aspect, -top, top, cam.NearClip, cam.FarClip);
        }
        else
        {
            double top = cam.NearClip * Math.Tan(cam.FieldOfView * 0.5 * Math.PI / 180.0);
            Rlgl.Frustum(-top * aspect, top * aspect, -top, top, cam.NearClip, cam.FarClip);
        }
    }

    unsafe void DrawCamera(Camera cam, bool backgroundsBehind)
    {
        var t = cam.Transform;
        var eye = t.Position;
        var forward = t.Forward;
        var view = cam.WorldToCameraMatrix * Matrix4x4.CreateScale(1f, 1f, -1f);

        Rlgl.DrawRenderBatchActive();
        Rlgl.MatrixMode(MatrixMode.Projection);
        Rlgl.PushMatrix();
        LoadProjection(cam);
        Rlgl.MatrixMode(MatrixMode.ModelView);
        Rlgl.LoadIdentity();
        Rlgl.MultMatrixf(&view.M11);
        Rlgl.EnableDepthTest();
        Rlgl.SetCullFace(CullFront);

        if (meshes.Count > 0) EnsureLit()?.SetFrame(eye, lights);

        var frustum = ViewFrustum.Of(cam, (float)SurfaceAspect(cam));
        opaque.Clear();
        transparent.Clear();
        for (int i = 0; i < meshes.Count; i++)
        {
            var r = meshes[i];
            PrimitiveBounds.WorldSphere(r.Mesh, r.Transform.LocalToWorld, out var centre, out float radius);
            if (!frustum.Intersects(centre, radius))
            {
                RenderStats.MeshesCulled++;
                continue;
            }
            if (r.EffectiveMaterial.Transparent)
                transparent.Add(new DrawItem(r, Vector3.Dot(r.Transform.Position - eye, forward), i));
            else
                opaque.Add(new DrawItem(r, Vector3.Dot(centre - eye, forward), i));
        }
        opaque.Sort(nearFirst);
        for (int i = 0; i < opaque.Count; i++) DrawMesh(opaque[i].R);
        if (backgroundsBehind) DrawBackgroundsBehind(cam, view);

        if (transparent.Count > 0)
        {
            transparent.Sort(farFirst);
            Rlgl.DisableDepthMask();
            for (int i = 0; i < transparent.Count; i++)
            {
                var r = transparent[i].R;
                bool additive = r.EffectiveMaterial.Additive;
                if (additive) Raylib.BeginBlendMode(BlendMode.Additive);
                DrawMesh(r);
                if (additive) Raylib.EndBlendMode();
            }
            Rlgl.EnableDepthMask();
            transparent.Clear();
        }
        opaque.Clear();

        DrawParticles(t);
        DrawTexts();

        Raylib.EndMode3D();
        Rlgl.SetCullFace(CullBack);
    }

    static double SurfaceAspect(Camera cam)
        => cam.TargetTexture is { } t ? t.Width / (double)t.Height : Raylib.GetScreenWidth() / (double)Math.Max(1, Raylib.GetScreenHeight());

    /// <summary>A camera with a target draws the world into its picture (cleared to the target's colour, no background layers).</summary>
    void DrawIntoTarget(Camera cam)
    {
        var target = cam.TargetTexture!;
        var rt = RenderTargets.Get(target);
        Rlgl.DrawRenderBatchActive();
        Raylib.BeginTextureMode(rt);
        Raylib.ClearBackground(ToRl(target.ClearColor));
        DrawCamera(cam, false);
        Rlgl.DrawRenderBatchActive();
        Raylib.EndTextureMode();
        target.FramesDrawn++;
    }

    unsafe void DrawMesh(MeshRenderer r)
    {
        var m = r.EffectiveMaterial;
        PrimitiveMeshes.Get(r.Mesh, out var mesh, out var offset);
        var model = offset * r.Transform.LocalToWorld;
        var color = m.Color;
        if (lit == null && !m.Unlit)
        {
            // Flat fallback: the colour under ambient plus a fixed share of light.
            var a = RenderSettings.AmbientLight;
            float k = Math.Min(1f, (a.r + a.g + a.b) / 3f + 0.45f);
            color = new Color(color.r * k + m.EmissionColor.r, color.g * k + m.EmissionColor.g, color.b * k + m.EmissionColor.b, color.a);
        }
        material.Maps[(int)MaterialMapIndex.Albedo].Color = ToRl(color);
        material.Maps[(int)MaterialMapIndex.Albedo].Texture = m.MainTexture != null ? GpuTextures.Get(m.MainTexture) : GpuTextures.White;
        if (lit != null) material.Shader = lit.Use(m, m.MainTexture != null);
        bool twoSided = r.Mesh == PrimitiveType.Quad;
        if (twoSided) Rlgl.DisableBackfaceCulling();
        Raylib.DrawMesh(mesh, material, Matrix4x4.Transpose(model));
        RenderStats.MeshesDrawn++;
        RenderStats.MeshDrawCalls++;
        if (twoSided) Rlgl.EnableBackfaceCulling();
    }

    void DrawParticles(Transform cam)
    {
        if (particles.Count == 0) return;
        var right = cam.Right;
        var up = cam.Up;
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableBackfaceCulling();
        Rlgl.DisableDepthMask();
        for (int s = 0; s < particles.Count; s++)
        {
            var ps = particles[s];
            var mat = ps.Material;
            var tex = mat.MainTexture != null ? GpuTextures.Get(mat.MainTexture) : softDot;
            Raylib.BeginBlendMode(mat.Additive ? BlendMode.Additive : BlendMode.Alpha);
            Rlgl.SetTexture(tex.Id);
            Rlgl.Begin(DrawMode.Quads);
            var list = ps.Particles;
            for (int i = 0; i < list.Length; i++)
            {
                ref readonly var p = ref list[i];
                var c = ps.ColorOf(p) * mat.Color;
                if (c.a <= 0.002f) continue;
                float half = ps.SizeOf(p) * 0.5f;
                var pos = ps.WorldPositionOf(p);
                var rx = right * half;
                var uy = up * half;
                var rc = ToRl(c);
                Rlgl.Color4ub(rc.R, rc.G, rc.B, rc.A);
                RenderStats.ParticlesDrawn++;
                Vertex(pos - rx + uy, 0f, 0f);
                Vertex(pos - rx - uy, 0f, 1f);
                Vertex(pos + rx - uy, 1f, 1f);
                Vertex(pos + rx + uy, 1f, 0f);
            }
            Rlgl.End();
            Rlgl.SetTexture(0);
            Raylib.EndBlendMode();
        }
        Rlgl.EnableDepthMask();
        Rlgl.EnableBackfaceCulling();
    }

    static void Vertex(Vector3 p, float u, float v)
    {
        Rlgl.TexCoord2f(u, v);
        Rlgl.Vertex3f(p.X, p.Y, p.Z);
    }

    void DrawTexts()
    {
        if (texts.Count == 0) return;
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableBackfaceCulling();
        Rlgl.DisableDepthMask();
        for (int i = 0; i < texts.Count; i++) TextDrawing.DrawWorldText(texts[i]);
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableDepthMask();
        Rlgl.EnableBackfaceCulling();
    }

    /// <summary>A round spot fading to the edge: the default particle look.</summary>
    static Texture2D MakeSoftDot(int size)
    {
        var t = new Texture2D(size, size) { Name = "soft-dot" };
        float r = size / 2f;
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
            {
                float dx = (x + 0.5f - r) / r, dy = (y + 0.5f - r) / r;
                float d = MathF.Sqrt(dx * dx + dy * dy);
                float a = Mathf.Clamp01(1f - d);
                t.SetPixel(x, y, new Color(1f, 1f, 1f, a * a * (3f - 2f * a)));
            }
        return t;
    }

    public static RlColor ToRl(Color c) => new(
        (byte)Math.Clamp((int)(c.r * 255f + 0.5f), 0, 255),
        (byte)Math.Clamp((int)(c.g * 255f + 0.5f), 0, 255),
        (byte)Math.Clamp((int)(c.b * 255f + 0.5f), 0, 255),
        (byte)Math.Clamp((int)(c.a * 255f + 0.5f), 0, 255));
}
