/*
 * Flattens the camera, render settings and components of World.Current into lists of draws, then
 * writes them to a folder with the pictures they use. Capture walks the objects once and passes
 * what qualifies to the Add methods, which append to the frame; backgrounds wait in a shared list
 * until they can be sorted. Draws name a texture by index: Id hands out the numbers during
 * capture, and Save writes the pictures in that same order. Call Save after the last Capture,
 * since a texture first seen later has an index but no file.
 */
using System.Diagnostics;
using System.Numerics;
using Mirvane.Bench.Recording;
using Mirvane.Engine;

namespace Mirvane.Bench;

/// <summary>
/// Copies what the current world shows into a <see cref="LevelRecording"/>, one frame per
/// call: everything active and enabled that the window renderer would consider (it culls
/// nothing here, the bare program decides for itself). Runs after a frame's timing ends.
/// </summary>
sealed class LevelRecorder
{
    /// <summary>
    /// Keyed by object identity, so two textures with equal content still get separate indices.
    /// Grows in step with the textures list, and only in Id.
    /// </summary>
    readonly Dictionary<Texture2D, int> textureIds = new(ReferenceEqualityComparer.Instance);
    readonly List<Texture2D> textures = new();
    /// <summary>
    /// Scratch list for one Capture call, kept as a field so its storage is reused between frames.
    /// </summary>
    readonly List<BackgroundImage> layers = new();

    public LevelRecording Recording { get; }

    /// <summary>The pictures the recording refers to, by index.</summary>
    public IReadOnlyList<Texture2D> Textures => textures;

    public LevelRecorder(int width, int height)
    {
        // The font lookup starts a process, so it happens once here and not per frame.
        Recording = new LevelRecording { Width = width, Height = height, FontPath = FindFont() };
    }

    public void Capture()
    {
        var f = new RecordedFrame();
        var cam = Camera.Main;
        // Without a main camera the frame is still recorded, with its camera fields left at their
        // defaults.
        if (cam != null)
        {
            var t = cam.Transform;
            f.Clear = V(cam.BackgroundColor);
            // Multiplying on the right applies the scale after the view transform, so only the
            // sign of view-space z changes: a point at z = 5 ends up at z = -5.
            f.View = cam.WorldToCameraMatrix * Matrix4x4.CreateScale(1f, 1f, -1f);
            f.Eye = t.Position; f.Right = t.Right; f.Up = t.Up; f.Forward = t.Forward;
            f.Fov = cam.FieldOfView; f.Near = cam.NearClip; f.Far = cam.FarClip;
        }
        var amb = RenderSettings.AmbientLight;
        f.Ambient = new Vector3(amb.r, amb.g, amb.b);
        f.Fog = RenderSettings.Fog;
        f.FogColor = new Vector3(RenderSettings.FogColor.r, RenderSettings.FogColor.g, RenderSettings.FogColor.b);
        f.FogStart = RenderSettings.FogStart; f.FogEnd = RenderSettings.FogEnd;
        layers.Clear();

        var objects = World.Current.AllObjects;
        for (int i = 0; i < objects.Count; i++)
        {
            var o = objects[i];
            if (!o.IsAlive() || !o.ActiveInHierarchy) continue;
            // The tests are independent, so one object can add a mesh, a light and a text to the
            // same frame.
            if (o.GetComponent<MeshRenderer>() is { Enabled: true } r) AddMesh(f, r);
            // At most eight lights per frame; the first eight in object order win, whatever their
            // distance or brightness.
            if (o.GetComponent<Light>() is { Enabled: true } l && f.Lights.Count < 8) AddLight(f, l);
            if (o.GetComponent<ParticleSystem>() is { Enabled: true, ParticleCount: > 0 } p) AddParticles(f, p);
            if (o.GetComponent<TextMesh3D>() is { Enabled: true, Text.Length: > 0 } x) AddText(f, x);
            if (o.GetComponent<BackgroundImage>() is { Enabled: true, Texture: not null } b && b.Color.a > 0.001f) layers.Add(b);
        }
        // Backgrounds are recorded by ascending Order, not in the order the objects were walked.
        layers.Sort(static (a, b) => a.Order.CompareTo(b.Order));
        foreach (var b in layers)
        {
            var rect = b.ScreenRect(Recording.Width, Recording.Height);
            f.Backgrounds.Add(new BackgroundDraw
            {
                Texture = Id(b.Texture), Dest = new Vector4(rect.x, rect.y, rect.width, rect.height),
                Rgba = RecordedFrame.Pack(b.Color.r, b.Color.g, b.Color.b, b.Color.a),
            });
        }
        Recording.Frames.Add(f);
    }

    /// <summary>Writes the recording and its pictures into <paramref name="folder"/>; returns the recording's path.</summary>
    public string Save(string folder)
    {
        Directory.CreateDirectory(folder);
        // Cleared first so that saving twice does not list the names twice, which would break the
        // match between list position and texture index.
        Recording.Textures.Clear();
        for (int i = 0; i < textures.Count; i++)
        {
            string name = $"texture{i}.png";
            textures[i].SavePng(Path.Combine(folder, name));
            Recording.Textures.Add(name);
        }
        string path = Path.Combine(folder, "level.rec");
        Recording.Save(path);
        return path;
    }

    void AddMesh(RecordedFrame f, MeshRenderer r)
    {
        var m = r.EffectiveMaterial;
        var look = MeshLook.None;
        if (m.Unlit) look |= MeshLook.Unlit;
        if (m.Additive) look |= MeshLook.Additive;
        f.Meshes.Add(new MeshDraw
        {
            Mesh = (RecordedMesh)r.Mesh, Look = look, Texture = Id(m.MainTexture),
            Model = r.Transform.LocalToWorld, Color = V(m.Color),
            Emission = new Vector3(m.EmissionColor.r, m.EmissionColor.g, m.EmissionColor.b),
        });
    }

    static void AddLight(RecordedFrame f, Light l)
    {
        var c = l.Color;
        float k = l.Intensity;
        // W tells the two kinds apart: 0 marks a direction, 1 a position. Intensity is already
        // multiplied into the colour, so red 0.5 at intensity 2 is stored as 1, and the fourth
        // component carries the range.
        f.Lights.Add(new LightDraw
        {
            Vector = l.Type == LightType.Directional ? new Vector4(l.Transform.Forward, 0f) : new Vector4(l.Transform.Position, 1f),
            Color = new Vector4(c.r * k, c.g * k, c.b * k, l.Range),
        });
    }

    void AddParticles(RecordedFrame f, ParticleSystem ps)
    {
        var mat = ps.Material;
        // All systems share one particle list, and a batch is a slice of it. With 100 quads
        // already present and 30 added here, the batch gets Start 100 and Count 30.
        int start = f.Particles.Count;
        var list = ps.Particles;
        for (int i = 0; i < list.Length; i++)
        {
            var c = ps.ColorOf(list[i]) * mat.Color;
            // Nearly transparent particles are dropped, so Count comes from the list's growth and
            // not from list.Length.
            if (c.a <= 0.002f) continue;
            f.Particles.Add(new ParticleQuad { Position = ps.WorldPositionOf(list[i]), Size = ps.SizeOf(list[i]), Rgba = RecordedFrame.Pack(c.r, c.g, c.b, c.a) });
        }
        f.Batches.Add(new ParticleBatch { Texture = Id(mat.MainTexture), Additive = mat.Additive, Start = start, Count = f.Particles.Count - start });
    }

    static void AddText(RecordedFrame f, TextMesh3D t)
        => f.Texts.Add(new TextDraw
        {
            Text = t.Text, Model = t.Transform.LocalToWorld, CharacterSize = t.CharacterSize, LineSpacing = t.LineSpacing,
            Anchor = (byte)t.Anchor, Rgba = RecordedFrame.Pack(t.Color.r, t.Color.g, t.Color.b, t.Color.a),
        });

    int Id(Texture2D? t)
    {
        // -1 stands for no texture; real indices start at 0.
        if (t == null) return -1;
        if (!textureIds.TryGetValue(t, out int id))
        {
            // The index is the list's count before the add, which is the slot the texture then
            // takes.
            id = textures.Count;
            textures.Add(t);
            textureIds[t] = id;
        }
        return id;
    }

    static Vector4 V(Color c) => new(c.r, c.g, c.b, c.a);

    /// <summary>The sans-serif TTF the window's texts use (fontconfig), or "" for raylib's own font.</summary>
    static string FindFont()
    {
        try
        {
            using var p = Process.Start(new ProcessStartInfo("fc-match", new[] { "-f", "%{file}", "sans-serif" })
            { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false });
            if (p == null) return "";
            string path = p.StandardOutput.ReadToEnd().Trim();
            p.WaitForExit(3000);
            // Covers empty output as well as a path that does not exist.
            return File.Exists(path) ? path : "";
        }
        catch (System.ComponentModel.Win32Exception)
        {
            // Process.Start throws this when fc-match cannot be started, for example where it is
            // not installed; other exceptions reach the constructor's caller.
            return "";
        }
    }
}
