using System.Numerics;
using Mirvane.Bench.Recording;
using Raylib_cs;
using Color = Raylib_cs.Color;

namespace Mirvane.BareLevel;

/// <summary>
/// Draws recorded frames with plain raylib calls: the background pictures with DrawTexturePro,
/// every mesh with DrawMesh (lit ones through one lighting shader, unlit ones through a colour,
/// glow and fog shader), see-through meshes far to near, particles as billboard quads in the batch,
/// texts as glyph quads; meshes glow and sit in the scene's fog, lit or not. No culling and no reordering beyond what a correct picture needs.
/// </summary>
sealed class BareScene
{
    const string LitVertex = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec3 vertexNormal;
        in vec4 vertexColor;
        uniform mat4 mvp;
        uniform mat4 matModel;
        uniform mat4 matNormal;
        out vec3 fragPosition;
        out vec2 fragTexCoord;
        out vec3 fragNormal;
        out vec4 fragColor;
        void main()
        {
            fragPosition = vec3(matModel * vec4(vertexPosition, 1.0));
            fragTexCoord = vertexTexCoord;
            fragColor = vertexColor;
            fragNormal = normalize(vec3(matNormal * vec4(vertexNormal, 0.0)));
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    // Ambient brighter from above, wrapped diffuse and a small highlight per light, emission, linear fog.
    const string LitFragment = """
        in vec3 fragPosition;
        in vec2 fragTexCoord;
        in vec3 fragNormal;
        in vec4 fragColor;
        uniform sampler2D texture0;
        uniform vec4 colDiffuse;
        uniform vec3 ambient;
        uniform vec4 lightVector[8];
        uniform vec4 lightColor[8];
        uniform vec3 viewPos;
        uniform vec3 emission;
        uniform vec3 fogColor;
        uniform vec2 fogRange;
        out vec4 finalColor;
        void main()
        {
            vec4 base = texture(texture0, fragTexCoord) * colDiffuse * fragColor;
            vec3 n = normalize(fragNormal);
            vec3 v = normalize(viewPos - fragPosition);
            vec3 light = ambient * (0.85 + 0.15 * n.y);
            vec3 specular = vec3(0.0);
            for (int i = 0; i < LIGHTS; i++)
            {
                vec3 l;
                float atten = 1.0;
                if (lightVector[i].w == 0.0) l = -normalize(lightVector[i].xyz);
                else
                {
                    vec3 d = lightVector[i].xyz - fragPosition;
                    float dist = length(d);
                    l = d / max(dist, 0.0001);
                    float k = clamp(1.0 - dist / max(lightColor[i].a, 0.0001), 0.0, 1.0);
                    atten = k * k;
                }
                float ndl = dot(n, l);
                light += lightColor[i].rgb * max((ndl + 0.25) / 1.25, 0.0) * atten;
                if (ndl > 0.0) specular += lightColor[i].rgb * pow(max(dot(n, normalize(l + v)), 0.0), 40.0) * 0.25 * atten;
            }
            vec3 col = base.rgb * light + specular + emission;
        #if FOG
            float f = clamp((fogRange.y - length(viewPos - fragPosition)) / max(fogRange.y - fogRange.x, 0.0001), 0.0, 1.0);
            col = mix(fogColor, col, f);
        #endif
            finalColor = vec4(col, base.a);
        }
        """;

    // Unlit surfaces (glows, sprites, grids): colour plus glow, in the same fog as the lit ones.
    const string UnlitFragment = """
        in vec3 fragPosition;
        in vec2 fragTexCoord;
        in vec4 fragColor;
        uniform sampler2D texture0;
        uniform vec4 colDiffuse;
        uniform vec3 viewPos;
        uniform vec3 emission;
        uniform vec3 fogColor;
        uniform vec2 fogRange;
        out vec4 finalColor;
        void main()
        {
            vec4 base = texture(texture0, fragTexCoord) * colDiffuse * fragColor;
            vec3 col = base.rgb + emission;
        #if FOG
            float f = clamp((fogRange.y - length(viewPos - fragPosition)) / max(fogRange.y - fogRange.x, 0.0001), 0.0, 1.0);
            col = mix(fogColor, col, f);
        #endif
            finalColor = vec4(col, base.a);
        }
        """;

    readonly Texture2D[] textures;
    readonly bool[] opaqueTexture;
    readonly Mesh[] meshes = new Mesh[6];
    readonly Matrix4x4[] offsets = new Matrix4x4[6];
    readonly Material litMaterial, plainMaterial;
    readonly Shader lit, unlit;
    readonly int unlitViewPosLoc, unlitEmissionLoc, unlitFogColorLoc, unlitFogRangeLoc;
    readonly int ambientLoc, lightVectorLoc, lightColorLoc, viewPosLoc, emissionLoc, fogColorLoc, fogRangeLoc;
    readonly Texture2D white, softDot;
    readonly Font font;
    readonly List<(int Index, float Depth)> blended = new(64);
    readonly Vector4[] lightVectors = new Vector4[8], lightColors = new Vector4[8];

    public int LastMeshes { get; private set; }
    public int LastParticles { get; private set; }

    public unsafe BareScene(LevelRecording rec, string folder)
    {
        var first = rec.Frames[0];
        var backgroundOnly = BackgroundOnlyTextures(rec);
        textures = new Texture2D[rec.Textures.Count];
        opaqueTexture = new bool[rec.Textures.Count];
        for (int i = 0; i < textures.Length; i++)
        {
            var image = Raylib.LoadImage(Path.Combine(folder, rec.Textures[i]));
            opaqueTexture[i] = AllOpaque(image);
            textures[i] = Raylib.LoadTextureFromImage(image);
            Raylib.UnloadImage(image);
            // Pictures seen smaller than they are (tiles far away) need mipmaps; a background is only ever enlarged.
            if (!backgroundOnly[i])
            {
                Raylib.GenTextureMipmaps(ref textures[i]);
                Raylib.SetTextureFilter(textures[i], TextureFilter.Trilinear);
            }
            else Raylib.SetTextureFilter(textures[i], TextureFilter.Bilinear);
            Raylib.SetTextureWrap(textures[i], TextureWrap.Clamp);
        }
        var whiteImage = Raylib.GenImageColor(1, 1, Color.White);
        white = Raylib.LoadTextureFromImage(whiteImage);
        Raylib.UnloadImage(whiteImage);
        var dot = Raylib.GenImageGradientRadial(64, 64, 0f, Color.White, new Color(255, 255, 255, 0));
        softDot = Raylib.LoadTextureFromImage(dot);
        Raylib.UnloadImage(dot);

        meshes[0] = Raylib.GenMeshCube(1f, 1f, 1f);
        meshes[1] = Raylib.GenMeshSphere(0.5f, 32, 48);
        meshes[2] = Raylib.GenMeshPlane(10f, 10f, 4, 4);
        meshes[3] = Raylib.GenMeshCylinder(0.5f, 2f, 48);
        meshes[4] = Raylib.GenMeshCone(0.5f, 1f, 48);
        meshes[5] = Raylib.GenMeshPlane(1f, 1f, 1, 1);
        for (int i = 0; i < 6; i++) offsets[i] = Matrix4x4.Identity;
        offsets[3] = Matrix4x4.CreateTranslation(0f, -1f, 0f);
        offsets[4] = Matrix4x4.CreateTranslation(0f, -0.5f, 0f);
        offsets[5] = Matrix4x4.CreateRotationX(-MathF.PI / 2f);

        string header = $"#version 330\n#define LIGHTS {Math.Max(1, first.Lights.Count)}\n#define FOG {(first.Fog ? 1 : 0)}\n";
        lit = Raylib.LoadShaderFromMemory(LitVertex, header + LitFragment);
        lit.Locs[(int)ShaderLocationIndex.MatrixModel] = Raylib.GetShaderLocation(lit, "matModel");
        lit.Locs[(int)ShaderLocationIndex.MatrixNormal] = Raylib.GetShaderLocation(lit, "matNormal");
        ambientLoc = Raylib.GetShaderLocation(lit, "ambient");
        lightVectorLoc = Raylib.GetShaderLocation(lit, "lightVector");
        lightColorLoc = Raylib.GetShaderLocation(lit, "lightColor");
        viewPosLoc = Raylib.GetShaderLocation(lit, "viewPos");
        emissionLoc = Raylib.GetShaderLocation(lit, "emission");
        fogColorLoc = Raylib.GetShaderLocation(lit, "fogColor");
        fogRangeLoc = Raylib.GetShaderLocation(lit, "fogRange");
        litMaterial = Raylib.LoadMaterialDefault();
        litMaterial.Shader = lit;
        plainMaterial = Raylib.LoadMaterialDefault();
        unlit = Raylib.LoadShaderFromMemory(LitVertex, $"#version 330\n#define FOG {(first.Fog ? 1 : 0)}\n" + UnlitFragment);
        unlitViewPosLoc = Raylib.GetShaderLocation(unlit, "viewPos");
        unlitEmissionLoc = Raylib.GetShaderLocation(unlit, "emission");
        unlitFogColorLoc = Raylib.GetShaderLocation(unlit, "fogColor");
        unlitFogRangeLoc = Raylib.GetShaderLocation(unlit, "fogRange");
        plainMaterial.Shader = unlit;

        font = rec.FontPath.Length > 0 ? Raylib.LoadFontEx(rec.FontPath, 96, null, 0) : Raylib.GetFontDefault();
        if (rec.FontPath.Length > 0)
        {
            Raylib.GenTextureMipmaps(ref font.Texture);
            Raylib.SetTextureFilter(font.Texture, TextureFilter.Trilinear);
        }
    }

    public unsafe void Draw(RecordedFrame f, string? screenshot = null)
    {
        int w = Raylib.GetScreenWidth(), h = Raylib.GetScreenHeight();
        Raylib.BeginDrawing();
        Raylib.ClearBackground(C(f.Clear));
        foreach (var b in f.Backgrounds)
        {
            var tex = textures[b.Texture];
            Raylib.DrawTexturePro(tex, new Rectangle(0, 0, tex.Width, tex.Height), new Rectangle(b.Dest.X, b.Dest.Y, b.Dest.Z, b.Dest.W), Vector2.Zero, 0f, C(b.Rgba));
        }

        Rlgl.DrawRenderBatchActive();
        Rlgl.MatrixMode(MatrixMode.Projection);
        Rlgl.PushMatrix();
        Rlgl.LoadIdentity();
        double top = f.Near * Math.Tan(f.Fov * 0.5 * Math.PI / 180.0), aspect = w / (double)h;
        Rlgl.Frustum(-top * aspect, top * aspect, -top, top, f.Near, f.Far);
        Rlgl.MatrixMode(MatrixMode.ModelView);
        Rlgl.LoadIdentity();
        var view = f.View;
        Rlgl.MultMatrixf(&view.M11);
        Rlgl.EnableDepthTest();
        // The recorded view mirrors z (a left-handed world), so the faces to skip are the front ones.
        Rlgl.SetCullFace(0);
        SetFrameUniforms(f);

        blended.Clear();
        LastMeshes = f.Meshes.Count;
        for (int i = 0; i < f.Meshes.Count; i++)
        {
            var m = f.Meshes[i];
            bool seeThrough = m.Color.W < 0.999f || (m.Look & MeshLook.Additive) != 0 || (m.Texture >= 0 && !opaqueTexture[m.Texture]);
            if (seeThrough) blended.Add((i, Vector3.Dot(m.Model.Translation - f.Eye, f.Forward)));
            else DrawMesh(m);
        }
        blended.Sort(static (a, b) => b.Depth.CompareTo(a.Depth));
        Rlgl.DisableDepthMask();
        foreach (var (index, _) in blended)
        {
            var m = f.Meshes[index];
            bool additive = (m.Look & MeshLook.Additive) != 0;
            if (additive) Raylib.BeginBlendMode(BlendMode.Additive);
            DrawMesh(m);
            if (additive) Raylib.EndBlendMode();
        }
        DrawParticles(f);
        DrawTexts(f);
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableDepthMask();
        Rlgl.EnableBackfaceCulling();
        Raylib.EndMode3D();
        Rlgl.SetCullFace(1);
        if (screenshot != null)
        {
            var image = Raylib.LoadImageFromScreen();
            Raylib.ExportImage(image, screenshot);
            Raylib.UnloadImage(image);
        }
        long p0 = System.Diagnostics.Stopwatch.GetTimestamp();
        Raylib.EndDrawing();
        LastPresentSeconds = System.Diagnostics.Stopwatch.GetElapsedTime(p0).TotalSeconds;
    }

    /// <summary>Seconds the last frame spent in EndDrawing (swap; a software GL finishes its rasterising here).</summary>
    public double LastPresentSeconds { get; private set; }

    unsafe void SetFrameUniforms(RecordedFrame f)
    {
        var amb = f.Ambient;
        Raylib.SetShaderValue(lit, ambientLoc, &amb, ShaderUniformDataType.Vec3);
        var eye = f.Eye;
        Raylib.SetShaderValue(lit, viewPosLoc, &eye, ShaderUniformDataType.Vec3);
        int n = Math.Min(8, f.Lights.Count);
        for (int i = 0; i < n; i++) { lightVectors[i] = f.Lights[i].Vector; lightColors[i] = f.Lights[i].Color; }
        if (n > 0)
        {
            fixed (Vector4* p = lightVectors) Raylib.SetShaderValueV(lit, lightVectorLoc, p, ShaderUniformDataType.Vec4, n);
            fixed (Vector4* p = lightColors) Raylib.SetShaderValueV(lit, lightColorLoc, p, ShaderUniformDataType.Vec4, n);
        }
        var fc = f.FogColor;
        Raylib.SetShaderValue(lit, fogColorLoc, &fc, ShaderUniformDataType.Vec3);
        var range = new Vector2(f.FogStart, f.FogEnd);
        Raylib.SetShaderValue(lit, fogRangeLoc, &range, ShaderUniformDataType.Vec2);
        Raylib.SetShaderValue(unlit, unlitViewPosLoc, &eye, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(unlit, unlitFogColorLoc, &fc, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(unlit, unlitFogRangeLoc, &range, ShaderUniformDataType.Vec2);
    }

    unsafe void DrawMesh(in MeshDraw m)
    {
        bool unlit = (m.Look & MeshLook.Unlit) != 0;
        var mat = unlit ? plainMaterial : litMaterial;
        mat.Maps[(int)MaterialMapIndex.Albedo].Color = C(m.Color);
        mat.Maps[(int)MaterialMapIndex.Albedo].Texture = m.Texture >= 0 ? textures[m.Texture] : white;
        var e = m.Emission;
        Raylib.SetShaderValue(unlit ? this.unlit : lit, unlit ? unlitEmissionLoc : emissionLoc, &e, ShaderUniformDataType.Vec3);
        bool twoSided = m.Mesh == RecordedMesh.Quad;
        if (twoSided) Rlgl.DisableBackfaceCulling();
        Raylib.DrawMesh(meshes[(int)m.Mesh], mat, Matrix4x4.Transpose(offsets[(int)m.Mesh] * m.Model));
        if (twoSided) Rlgl.EnableBackfaceCulling();
    }

    void DrawParticles(RecordedFrame f)
    {
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableBackfaceCulling();
        int drawn = 0;
        foreach (var b in f.Batches)
        {
            if (b.Count == 0) continue;
            Raylib.BeginBlendMode(b.Additive ? BlendMode.Additive : BlendMode.Alpha);
            Rlgl.SetTexture((b.Texture >= 0 ? textures[b.Texture] : softDot).Id);
            Rlgl.Begin(DrawMode.Quads);
            for (int i = b.Start; i < b.Start + b.Count; i++)
            {
                var p = f.Particles[i];
                var c = p.Rgba;
                Rlgl.Color4ub((byte)c, (byte)(c >> 8), (byte)(c >> 16), (byte)(c >> 24));
                var rx = f.Right * (p.Size * 0.5f);
                var uy = f.Up * (p.Size * 0.5f);
                Vertex(p.Position - rx + uy, 0f, 0f);
                Vertex(p.Position - rx - uy, 0f, 1f);
                Vertex(p.Position + rx - uy, 1f, 1f);
                Vertex(p.Position + rx + uy, 1f, 0f);
            }
            Rlgl.End();
            Rlgl.SetTexture(0);
            Raylib.EndBlendMode();
            drawn += b.Count;
        }
        LastParticles = drawn;
    }

    unsafe void DrawTexts(RecordedFrame f)
    {
        if (f.Texts.Count == 0) return;
        Rlgl.DrawRenderBatchActive();
        float tw = font.Texture.Width, th = font.Texture.Height;
        foreach (var t in f.Texts)
        {
            float scale = t.CharacterSize / font.BaseSize;
            string[] lines = t.Text.Split('\n');
            float lineHeight = font.BaseSize * t.LineSpacing;
            int row = t.Anchor / 3, column = t.Anchor % 3;
            float y = row == 0 ? 0f : row == 1 ? -lines.Length * lineHeight / 2f : -lines.Length * lineHeight;
            var c = t.Rgba;
            Rlgl.SetTexture(font.Texture.Id);
            Rlgl.Begin(DrawMode.Quads);
            Rlgl.Color4ub((byte)c, (byte)(c >> 8), (byte)(c >> 16), (byte)(c >> 24));
            foreach (var line in lines)
            {
                float width = 0f;
                foreach (char ch in line) width += Advance(ch);
                float x = column == 0 ? 0f : column == 1 ? -width / 2f : -width;
                foreach (char ch in line)
                {
                    int idx = Raylib.GetGlyphIndex(font, ch);
                    var g = font.Glyphs[idx];
                    var r = font.Recs[idx];
                    if (ch != ' ')
                    {
                        float pad = font.GlyphPadding;
                        float gx = x + g.OffsetX - pad, gy = y + g.OffsetY - pad, gw = r.Width + 2 * pad, gh = r.Height + 2 * pad;
                        float u0 = (r.X - pad) / tw, v0 = (r.Y - pad) / th, u1 = (r.X + r.Width + pad) / tw, v1 = (r.Y + r.Height + pad) / th;
                        Corner(t.Model, gx, gy, scale, u0, v0);
                        Corner(t.Model, gx, gy + gh, scale, u0, v1);
                        Corner(t.Model, gx + gw, gy + gh, scale, u1, v1);
                        Corner(t.Model, gx + gw, gy, scale, u1, v0);
                    }
                    x += Advance(ch);
                }
                y += lineHeight;
            }
            Rlgl.End();
            Rlgl.SetTexture(0);
        }
    }

    unsafe float Advance(char ch)
    {
        int idx = Raylib.GetGlyphIndex(font, ch);
        return font.Glyphs[idx].AdvanceX != 0 ? font.Glyphs[idx].AdvanceX : font.Recs[idx].Width;
    }

    static void Corner(in Matrix4x4 m, float x, float y, float scale, float u, float v)
    {
        var p = Vector3.Transform(new Vector3(x * scale, -y * scale, 0f), m);
        Rlgl.TexCoord2f(u, v);
        Rlgl.Vertex3f(p.X, p.Y, p.Z);
    }

    static void Vertex(Vector3 p, float u, float v)
    {
        Rlgl.TexCoord2f(u, v);
        Rlgl.Vertex3f(p.X, p.Y, p.Z);
    }

    public void Unload()
    {
        foreach (var t in textures) Raylib.UnloadTexture(t);
        Raylib.UnloadTexture(white);
        Raylib.UnloadTexture(softDot);
        Raylib.UnloadShader(lit);
        Raylib.UnloadShader(unlit);
    }

    static bool[] BackgroundOnlyTextures(LevelRecording rec)
    {
        var asBackground = new bool[rec.Textures.Count];
        var elsewhere = new bool[rec.Textures.Count];
        foreach (var f in rec.Frames)
        {
            foreach (var b in f.Backgrounds) asBackground[b.Texture] = true;
            foreach (var m in f.Meshes) if (m.Texture >= 0) elsewhere[m.Texture] = true;
            foreach (var b in f.Batches) if (b.Texture >= 0) elsewhere[b.Texture] = true;
        }
        var only = new bool[asBackground.Length];
        for (int i = 0; i < only.Length; i++) only[i] = asBackground[i] && !elsewhere[i];
        return only;
    }

    static unsafe bool AllOpaque(Image image)
    {
        var colors = Raylib.LoadImageColors(image);
        bool opaque = true;
        for (int i = 0, n = image.Width * image.Height; i < n && opaque; i++) opaque = colors[i].A == 255;
        Raylib.UnloadImageColors(colors);
        return opaque;
    }

    static Color C(Vector4 v) => new((byte)Math.Clamp((int)(v.X * 255f + 0.5f), 0, 255), (byte)Math.Clamp((int)(v.Y * 255f + 0.5f), 0, 255),
        (byte)Math.Clamp((int)(v.Z * 255f + 0.5f), 0, 255), (byte)Math.Clamp((int)(v.W * 255f + 0.5f), 0, 255));

    static Color C(uint c) => new((byte)c, (byte)(c >> 8), (byte)(c >> 16), (byte)(c >> 24));
}
