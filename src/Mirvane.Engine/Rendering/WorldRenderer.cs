using System.Numerics;
using Raylib_cs;
using RlColor = Raylib_cs.Color;
using RlMaterial = Raylib_cs.Material;
using RlTexture = Raylib_cs.Texture2D;

namespace Mirvane.Engine;

/// <summary>
/// Draws the 3-D world for each camera: opaque meshes, then transparent meshes back to front,
/// particles as camera-facing quads and 3-D text. World axes are left-handed (z away from the
/// camera) while GL is right-handed, so the view flips z and the front faces are culled instead
/// of the back faces: +x stays on the right of the screen.
/// </summary>
internal sealed class WorldRenderer
{
    // rlgl's face constants (RL_CULL_FACE_FRONT / RL_CULL_FACE_BACK).
    const int CullFront = 0, CullBack = 1;

    readonly List<Camera> cameras = new(4);
    readonly List<Light> lights = new(8);
    readonly List<MeshRenderer> opaque = new(256);
    readonly List<(MeshRenderer R, float Depth)> transparent = new(64);
    readonly List<ParticleSystem> particles = new(16);
    readonly List<TextMesh3D> texts = new(16);
    readonly List<BackgroundImage> backgrounds = new(4);
    readonly LitShader? lit;
    RlMaterial material;
    RlTexture softDot;

    static readonly Comparison<Camera> byDepth = static (a, b) => a.Depth.CompareTo(b.Depth);
    static readonly Comparison<(MeshRenderer R, float Depth)> farFirst = static (a, b) => b.Depth.CompareTo(a.Depth);
    static readonly Comparison<BackgroundImage> byOrder = static (a, b) => a.Order.CompareTo(b.Order);

    public bool Lit => lit != null;

    public unsafe WorldRenderer()
    {
        lit = LitShader.TryCreate();
        material = Raylib.LoadMaterialDefault();
        if (lit != null) material.Shader = lit.Shader;
        softDot = GpuTextures.Get(MakeSoftDot(64));
    }

    /// <summary>Clears, draws the background layers and every camera's view.</summary>
    public void Draw()
    {
        Collect();
        if (cameras.Count == 0 || cameras[0].ClearFlags != CameraClearFlags.SolidColor)
        {
            Raylib.ClearBackground(ToRl(cameras.Count == 0 ? Color.Black : cameras[0].BackgroundColor));
            DrawBackgrounds();
        }
        for (int i = 0; i < cameras.Count; i++)
        {
            var cam = cameras[i];
            if (cam.ClearFlags == CameraClearFlags.SolidColor)
            {
                Raylib.ClearBackground(ToRl(cam.BackgroundColor));
                DrawBackgrounds();
            }
            DrawCamera(cam);
        }
    }

    void Collect()
    {
        cameras.Clear(); lights.Clear(); opaque.Clear(); transparent.Clear();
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
                    case MeshRenderer r when r.Enabled: opaque.Add(r); break;
                    case Camera c when c.Enabled: cameras.Add(c); break;
                    case Light l when l.Enabled: lights.Add(l); break;
                    case ParticleSystem p when p.Enabled && p.ParticleCount > 0: particles.Add(p); break;
                    case TextMesh3D t when t.Enabled && t.Text.Length > 0: texts.Add(t); break;
                    case BackgroundImage b when b.Enabled && b.Texture != null && b.Color.a > 0.001f: backgrounds.Add(b); break;
                }
            }
        }
        cameras.Sort(byDepth);
        backgrounds.Sort(byOrder);
    }

    void DrawBackgrounds()
    {
        float w = Raylib.GetScreenWidth(), h = Raylib.GetScreenHeight();
        for (int i = 0; i < backgrounds.Count; i++)
        {
            var b = backgrounds[i];
            var tex = GpuTextures.Get(b.Texture!);
            // Cover the window, keeping the picture's proportions, centred.
            float scale = MathF.Max(w / tex.Width, h / tex.Height);
            float dw = tex.Width * scale, dh = tex.Height * scale;
            var dest = new Rectangle((w - dw) / 2f, (h - dh) / 2f, dw, dh);
            Raylib.DrawTexturePro(tex, new Rectangle(0, 0, tex.Width, tex.Height), dest, Vector2.Zero, 0f, ToRl(b.Color));
            RenderStats.BackgroundsDrawn++;
        }
    }

    unsafe void DrawCamera(Camera cam)
    {
        var t = cam.Transform;
        var eye = t.Position;
        var forward = t.Forward;
        var view = cam.WorldToCameraMatrix * Matrix4x4.CreateScale(1f, 1f, -1f);

        Rlgl.DrawRenderBatchActive();
        Rlgl.MatrixMode(MatrixMode.Projection);
        Rlgl.PushMatrix();
        Rlgl.LoadIdentity();
        double aspect = Raylib.GetScreenWidth() / (double)Math.Max(1, Raylib.GetScreenHeight());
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
        Rlgl.MatrixMode(MatrixMode.ModelView);
        Rlgl.LoadIdentity();
        Rlgl.MultMatrixf(&view.M11);
        Rlgl.EnableDepthTest();
        Rlgl.SetCullFace(CullFront);

        lit?.SetFrame(eye, lights);

        for (int i = 0; i < opaque.Count; i++)
        {
            var r = opaque[i];
            if (r.EffectiveMaterial.Transparent)
            {
                transparent.Add((r, Vector3.Dot(r.Transform.Position - eye, forward)));
                continue;
            }
            DrawMesh(r);
        }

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

        DrawParticles(t);
        DrawTexts();

        Raylib.EndMode3D();
        Rlgl.SetCullFace(CullBack);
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
