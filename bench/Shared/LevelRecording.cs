/*
 * Stores a sequence of drawn frames in one binary file and reads it back. Save writes the header
 * and texture names, then has each RecordedFrame write itself; Load checks the marker and calls
 * RecordedFrame.Read as many times as the stored count says. The format has no field tags, only
 * counts before lists, so writer and reader must handle the same fields in the same order and
 * types. The small structs are plain carriers that a frame holds in lists.
 */
using System.Numerics;
using System.Text;

namespace Mirvane.Bench.Recording;

/// <summary>
/// What a level showed, frame by frame, as plain data: the camera, lights and fog, the
/// background layers with their screen rectangles, every mesh with its world matrix and look,
/// the particles as camera-facing quads and the 3-D texts. Written by the bench while the
/// engine plays a level; read by the bare raylib program that draws the same frames.
/// Pictures are PNG files beside the recording, referred to by index (-1 = none).
/// </summary>
public sealed class LevelRecording
{
    /// <summary>
    /// Written first and checked on load. A change of the layout needs a new value here, or old
    /// files would be misread instead of refused.
    /// </summary>
    const string Magic = "MVLR1";

    public int Width, Height;
    public string FontPath = "";
    /// <summary>PNG file names, relative to the recording's folder.</summary>
    public readonly List<string> Textures = new();
    public readonly List<RecordedFrame> Frames = new();

    public void Save(string path)
    {
        using var w = new BinaryWriter(File.Create(path), Encoding.UTF8);
        w.Write(Magic);
        w.Write(Width); w.Write(Height); w.Write(FontPath);
        w.Write(Textures.Count);
        // The order must be kept, since draws name a picture by its place in this list.
        foreach (var t in Textures) w.Write(t);
        w.Write(Frames.Count);
        foreach (var f in Frames) f.Write(w);
    }

    public static LevelRecording Load(string path)
    {
        using var r = new BinaryReader(File.OpenRead(path), Encoding.UTF8);
        if (r.ReadString() != Magic) throw new InvalidDataException($"{path} is not a level recording");
        // Object initialisers run in the order written, so these reads follow Save: width, height,
        // font path. Reordering them would misread the header.
        var rec = new LevelRecording { Width = r.ReadInt32(), Height = r.ReadInt32(), FontPath = r.ReadString() };
        int n = r.ReadInt32();
        for (int i = 0; i < n; i++) rec.Textures.Add(r.ReadString());
        int frames = r.ReadInt32();
        for (int i = 0; i < frames; i++) rec.Frames.Add(RecordedFrame.Read(r));
        return rec;
    }
}

/// <summary>
/// Stored as its byte value, so new shapes go at the end; one put in the middle would change the
/// meaning of meshes already recorded.
/// </summary>
public enum RecordedMesh : byte { Cube, Sphere, Plane, Cylinder, Cone, Quad }

/// <summary>
/// Bits, stored as one byte: Unlit | Additive is 3, and a further look needs the next free bit, 4.
/// </summary>
[Flags]
public enum MeshLook : byte { None = 0, Unlit = 1, Additive = 2 }

public struct MeshDraw
{
    public RecordedMesh Mesh;
    public MeshLook Look;
    public int Texture;
    public Matrix4x4 Model;
    public Vector4 Color;
    public Vector3 Emission;
}

public struct LightDraw
{
    /// <summary>xyz = direction (w 0) or position (w 1).</summary>
    public Vector4 Vector;
    /// <summary>rgb = colour × intensity, a = range.</summary>
    public Vector4 Color;
}

public struct BackgroundDraw
{
    public int Texture;
    /// <summary>Screen pixels: x, y, width, height.</summary>
    public Vector4 Dest;
    public uint Rgba;
}

public struct ParticleBatch
{
    public int Texture;
    public bool Additive;
    public int Start, Count;
}

public struct ParticleQuad
{
    public Vector3 Position;
    public float Size;
    public uint Rgba;
}

public struct TextDraw
{
    /// <summary>
    /// Must be set before saving: a default struct holds null here, which BinaryWriter.Write
    /// rejects.
    /// </summary>
    public string Text;
    public Matrix4x4 Model;
    public float CharacterSize, LineSpacing;
    /// <summary>0..8: upper/middle/lower × left/centre/right, row first.</summary>
    public byte Anchor;
    public uint Rgba;
}

public sealed class RecordedFrame
{
    public Vector4 Clear;
    /// <summary>World → GL eye space (the z flip already in).</summary>
    public Matrix4x4 View;
    public Vector3 Eye, Right, Up, Forward;
    public float Fov, Near, Far;
    public Vector3 Ambient;
    public bool Fog;
    public Vector3 FogColor;
    public float FogStart, FogEnd;
    public readonly List<LightDraw> Lights = new();
    public readonly List<BackgroundDraw> Backgrounds = new();
    public readonly List<MeshDraw> Meshes = new();
    public readonly List<ParticleBatch> Batches = new();
    public readonly List<ParticleQuad> Particles = new();
    public readonly List<TextDraw> Texts = new();

    /// <summary>
    /// The counterpart of Read: a field added here has to be added there at the same place. A list
    /// is its count and then its items, so an empty one costs just four bytes.
    /// </summary>
    internal void Write(BinaryWriter w)
    {
        W(w, Clear); W(w, View); W(w, Eye); W(w, Right); W(w, Up); W(w, Forward);
        w.Write(Fov); w.Write(Near); w.Write(Far);
        W(w, Ambient); w.Write(Fog); W(w, FogColor); w.Write(FogStart); w.Write(FogEnd);
        w.Write(Lights.Count);
        foreach (var l in Lights) { W(w, l.Vector); W(w, l.Color); }
        w.Write(Backgrounds.Count);
        foreach (var b in Backgrounds) { w.Write(b.Texture); W(w, b.Dest); w.Write(b.Rgba); }
        w.Write(Meshes.Count);
        foreach (var m in Meshes)
        {
            // A mesh takes 98 bytes: 1 + 1 + 4 for shape, look and texture, 64 for the matrix, 16
            // for the colour and 12 for the emission.
            w.Write((byte)m.Mesh); w.Write((byte)m.Look); w.Write(m.Texture);
            W(w, m.Model); W(w, m.Color); W(w, m.Emission);
        }
        w.Write(Batches.Count);
        foreach (var b in Batches) { w.Write(b.Texture); w.Write(b.Additive); w.Write(b.Start); w.Write(b.Count); }
        w.Write(Particles.Count);
        foreach (var p in Particles) { W(w, p.Position); w.Write(p.Size); w.Write(p.Rgba); }
        w.Write(Texts.Count);
        foreach (var t in Texts)
        {
            w.Write(t.Text); W(w, t.Model); w.Write(t.CharacterSize); w.Write(t.LineSpacing); w.Write(t.Anchor); w.Write(t.Rgba);
        }
    }

    internal static RecordedFrame Read(BinaryReader r)
    {
        // The order of these assignments is the read order and mirrors the first three lines of
        // Write.
        var f = new RecordedFrame
        {
            Clear = V4(r), View = M(r), Eye = V3(r), Right = V3(r), Up = V3(r), Forward = V3(r),
            Fov = r.ReadSingle(), Near = r.ReadSingle(), Far = r.ReadSingle(),
            Ambient = V3(r), Fog = r.ReadBoolean(), FogColor = V3(r), FogStart = r.ReadSingle(), FogEnd = r.ReadSingle(),
        };
        int n = r.ReadInt32();
        for (int i = 0; i < n; i++) f.Lights.Add(new LightDraw { Vector = V4(r), Color = V4(r) });
        n = r.ReadInt32();
        for (int i = 0; i < n; i++) f.Backgrounds.Add(new BackgroundDraw { Texture = r.ReadInt32(), Dest = V4(r), Rgba = r.ReadUInt32() });
        n = r.ReadInt32();
        for (int i = 0; i < n; i++)
            f.Meshes.Add(new MeshDraw
            {
                Mesh = (RecordedMesh)r.ReadByte(), Look = (MeshLook)r.ReadByte(), Texture = r.ReadInt32(),
                Model = M(r), Color = V4(r), Emission = V3(r),
            });
        n = r.ReadInt32();
        for (int i = 0; i < n; i++) f.Batches.Add(new ParticleBatch { Texture = r.ReadInt32(), Additive = r.ReadBoolean(), Start = r.ReadInt32(), Count = r.ReadInt32() });
        n = r.ReadInt32();
        for (int i = 0; i < n; i++) f.Particles.Add(new ParticleQuad { Position = V3(r), Size = r.ReadSingle(), Rgba = r.ReadUInt32() });
        n = r.ReadInt32();
        for (int i = 0; i < n; i++)
            f.Texts.Add(new TextDraw
            {
                Text = r.ReadString(), Model = M(r), CharacterSize = r.ReadSingle(), LineSpacing = r.ReadSingle(),
                Anchor = r.ReadByte(), Rgba = r.ReadUInt32(),
            });
        return f;
    }

    /// <summary>Packs 0..1 channels as R | G &lt;&lt; 8 | B &lt;&lt; 16 | A &lt;&lt; 24.</summary>
    public static uint Pack(float r, float g, float b, float a)
        => Byte(r) | (uint)Byte(g) << 8 | (uint)Byte(b) << 16 | (uint)Byte(a) << 24;

    /// <summary>
    /// Adding 0.5 before the cast rounds to the nearest step, and the clamp catches values outside
    /// 0..1: 0.5 gives 128, 1.2 gives 306 and then 255, -0.2 gives -50 and then 0. Pack(1, 0.5, 0,
    /// 1) is therefore 0xFF0080FF.
    /// </summary>
    static byte Byte(float v) => (byte)Math.Clamp((int)(v * 255f + 0.5f), 0, 255);

    /// <summary>
    /// The overload is picked by the field's type, 12 bytes for a Vector3 and 16 for a Vector4, so
    /// changing a field's type changes the format and needs V3 or V4 swapped in Read.
    /// </summary>
    static void W(BinaryWriter w, Vector3 v) { w.Write(v.X); w.Write(v.Y); w.Write(v.Z); }
    static void W(BinaryWriter w, Vector4 v) { w.Write(v.X); w.Write(v.Y); w.Write(v.Z); w.Write(v.W); }
    /// <summary>
    /// Row by row, M11 to M44, the order in which the Matrix4x4 constructor used by M takes its
    /// arguments.
    /// </summary>
    static void W(BinaryWriter w, in Matrix4x4 m)
    {
        w.Write(m.M11); w.Write(m.M12); w.Write(m.M13); w.Write(m.M14);
        w.Write(m.M21); w.Write(m.M22); w.Write(m.M23); w.Write(m.M24);
        w.Write(m.M31); w.Write(m.M32); w.Write(m.M33); w.Write(m.M34);
        w.Write(m.M41); w.Write(m.M42); w.Write(m.M43); w.Write(m.M44);
    }

    /// <summary>
    /// C# evaluates arguments from left to right, so the components come off the stream in the
    /// order W wrote them.
    /// </summary>
    static Vector3 V3(BinaryReader r) => new(r.ReadSingle(), r.ReadSingle(), r.ReadSingle());
    static Vector4 V4(BinaryReader r) => new(r.ReadSingle(), r.ReadSingle(), r.ReadSingle(), r.ReadSingle());
    static Matrix4x4 M(BinaryReader r) => new(
        r.ReadSingle(), r.ReadSingle(), r.ReadSingle(), r.ReadSingle(),
        r.ReadSingle(), r.ReadSingle(), r.ReadSingle(), r.ReadSingle(),
        r.ReadSingle(), r.ReadSingle(), r.ReadSingle(), r.ReadSingle(),
        r.ReadSingle(), r.ReadSingle(), r.ReadSingle(), r.ReadSingle());
}
