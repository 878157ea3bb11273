using System.Numerics;
using Raylib_cs;

namespace Mirvane.Engine.Rendering;

/// <summary>
/// The mesh shader: ambient (a little brighter from above) + directional and point lights with
/// a soft wrap and a small highlight, emission, linear fog. When it fails to compile the
/// renderer falls back to flat colours.
/// </summary>
internal sealed class LitShader
{
    public const int MaxLights = 8;

    const string Vertex = """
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

    // Compiled once per combination of the #defines below: a CPU rasteriser (llvmpipe) runs
    // every instruction for every pixel, so lighting, fog and texturing that a draw does not
    // need are left out instead of branched over. The maths is the same in every variant.
    const string Fragment = """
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
        #if LIGHT_COUNT > 0
        void addLight(int i, bool point, vec3 n, vec3 v, inout vec3 light, inout vec3 specular)
        {
            vec3 l;
            float atten = 1.0;
            if (!point)
            {
                l = -normalize(lightVector[i].xyz);
            }
            else
            {
                vec3 d = lightVector[i].xyz - fragPosition;
                float dist = length(d);
                l = d / max(dist, 0.0001);
                float k = clamp(1.0 - dist / max(lightColor[i].a, 0.0001), 0.0, 1.0);
                atten = k * k;
            }
            float ndl = dot(n, l);
            float wrapped = max((ndl + 0.25) / 1.25, 0.0);
            light += lightColor[i].rgb * wrapped * atten;
            if (ndl > 0.0)
            {
                vec3 h = normalize(l + v);
                specular += lightColor[i].rgb * pow(max(dot(n, h), 0.0), 40.0) * 0.25 * atten;
            }
        }
        #endif
        void main()
        {
        #if TEXTURED
            vec4 base = texture(texture0, fragTexCoord) * colDiffuse * fragColor;
        #else
            vec4 base = colDiffuse * fragColor;
        #endif
            vec3 col = base.rgb;
        #if LIT
            vec3 n = normalize(fragNormal);
            vec3 v = normalize(viewPos - fragPosition);
            vec3 light = ambient * (0.85 + 0.15 * n.y);
            vec3 specular = vec3(0.0);
        #if LIGHT_COUNT > 0
            // A constant trip count: the compiler unrolls it and folds each light's kind.
            for (int i = 0; i < LIGHT_COUNT; i++)
                addLight(i, (POINT_MASK & (1 << i)) != 0, n, v, light, specular);
        #endif
            col = base.rgb * light + specular;
        #endif
            col += emission;
        #if FOG
            float d = length(viewPos - fragPosition);
            float f = clamp((fogRange.y - d) / max(fogRange.y - fogRange.x, 0.0001), 0.0, 1.0);
            col = mix(fogColor, col, f);
        #endif
            finalColor = vec4(col, base.a);
        }
        """;

    /// <summary>One compiled combination: its program and where its uniforms live.</summary>
    sealed class Variant
    {
        public Shader Shader;
        public int AmbientLoc, LightVectorLoc, LightColorLoc, ViewPosLoc, EmissionLoc, FogColorLoc, FogRangeLoc;
        public int FrameStamp = -1;
        public Vector3 Emission = new(-1f);
    }

    readonly Dictionary<int, Variant?> variants = new();
    readonly Vector4[] lightVectors = new Vector4[MaxLights];
    readonly Vector4[] lightColors = new Vector4[MaxLights];
    int lightCount, pointMask, frameStamp;
    bool fog;
    Vector3 ambient, eye, fogColor;
    Vector2 fogRange;

    /// <summary>The full variant (lit, textured, fogged): proof that the driver takes the shader.</summary>
    public Shader Shader { get; }

    LitShader(Variant first, int key)
    {
        variants[key] = first;
        Shader = first.Shader;
    }

    /// <summary>Compiles the shader; null (and a log line) when the GL driver refuses it.</summary>
    public static LitShader? TryCreate()
    {
        int key = Key(lit: true, textured: true, fog: true, lights: 1, pointMask: 0);
        var v = Compile(key);
        if (v == null)
        {
            Log.Warning("[Renderer] lit shader did not compile; drawing flat colours");
            return null;
        }
        return new LitShader(v, key);
    }

    static int Key(bool lit, bool textured, bool fog, int lights, int pointMask)
        => (lit ? 1 : 0) | (textured ? 2 : 0) | (fog ? 4 : 0) | (lit ? lights << 3 | pointMask << 7 : 0);

    static unsafe Variant? Compile(int key)
    {
        bool lit = (key & 1) != 0;
        int lights = lit ? (key >> 3) & 15 : 0, mask = lit ? key >> 7 : 0;
        string header = $"#version 330\n#define LIT {(lit ? 1 : 0)}\n#define TEXTURED {((key & 2) != 0 ? 1 : 0)}\n" +
            $"#define FOG {((key & 4) != 0 ? 1 : 0)}\n#define LIGHT_COUNT {lights}\n#define POINT_MASK {mask}\n";
        var shader = Raylib.LoadShaderFromMemory(Vertex, header + Fragment);
        if (!Raylib.IsShaderValid(shader) || shader.Id == Rlgl.GetShaderIdDefault()) return null;
        NativeResources.Add(NativeKind.Shader);
        shader.Locs[(int)ShaderLocationIndex.MatrixModel] = Raylib.GetShaderLocation(shader, "matModel");
        shader.Locs[(int)ShaderLocationIndex.MatrixNormal] = Raylib.GetShaderLocation(shader, "matNormal");
        return new Variant
        {
            Shader = shader,
            AmbientLoc = Raylib.GetShaderLocation(shader, "ambient"),
            LightVectorLoc = Raylib.GetShaderLocation(shader, "lightVector"),
            LightColorLoc = Raylib.GetShaderLocation(shader, "lightColor"),
            ViewPosLoc = Raylib.GetShaderLocation(shader, "viewPos"),
            EmissionLoc = Raylib.GetShaderLocation(shader, "emission"),
            FogColorLoc = Raylib.GetShaderLocation(shader, "fogColor"),
            FogRangeLoc = Raylib.GetShaderLocation(shader, "fogRange"),
        };
    }

    /// <summary>Per-camera values: eye, ambient, fog and up to <see cref="MaxLights"/> lights.</summary>
    public void SetFrame(Vector3 eye, List<Light> lights)
    {
        var amb = RenderSettings.AmbientLight;
        ambient = new Vector3(amb.r, amb.g, amb.b);
        this.eye = eye;
        int n = Math.Min(MaxLights, lights.Count);
        pointMask = 0;
        for (int i = 0; i < n; i++)
        {
            var l = lights[i];
            var c = l.Color;
            float k = l.Intensity;
            if (l.Type == LightType.Directional)
            {
                lightVectors[i] = new Vector4(l.Transform.Forward, 0f);
            }
            else
            {
                lightVectors[i] = new Vector4(l.Transform.Position, 1f);
                pointMask |= 1 << i;
            }
            lightColors[i] = new Vector4(c.r * k, c.g * k, c.b * k, l.Range);
        }
        lightCount = n;
        fog = RenderSettings.Fog;
        var fc = RenderSettings.FogColor;
        fogColor = new Vector3(fc.r, fc.g, fc.b);
        fogRange = new Vector2(RenderSettings.FogStart, RenderSettings.FogEnd);
        // Each variant takes the new frame values the first time it draws after this.
        frameStamp++;
    }

    /// <summary>
    /// The program for a surface, with this frame's values and the surface's emission loaded;
    /// the default shader's id when a variant fails to compile (never expected once one did).
    /// </summary>
    public unsafe Shader Use(Material m, bool textured)
    {
        bool lit = !m.Unlit;
        int key = Key(lit, textured, fog, lightCount, pointMask);
        if (!variants.TryGetValue(key, out var v))
        {
            v = Compile(key);
            if (v == null) Log.Warning($"[Renderer] shader variant {key} did not compile; those surfaces draw with the full shader");
            variants[key] = v;
        }
        v ??= variants[Key(true, true, true, 1, 0)]!;
        var sh = v.Shader;
        if (v.FrameStamp != frameStamp)
        {
            v.FrameStamp = frameStamp;
            SetVec3(sh, v.AmbientLoc, ambient);
            SetVec3(sh, v.ViewPosLoc, eye);
            if (lightCount > 0 && v.LightVectorLoc >= 0)
            {
                fixed (Vector4* p = lightVectors) Raylib.SetShaderValueV(sh, v.LightVectorLoc, p, ShaderUniformDataType.Vec4, lightCount);
                fixed (Vector4* p = lightColors) Raylib.SetShaderValueV(sh, v.LightColorLoc, p, ShaderUniformDataType.Vec4, lightCount);
            }
            SetVec3(sh, v.FogColorLoc, fogColor);
            var range = fogRange;
            Raylib.SetShaderValue(sh, v.FogRangeLoc, &range, ShaderUniformDataType.Vec2);
        }
        var e = new Vector3(m.EmissionColor.r, m.EmissionColor.g, m.EmissionColor.b);
        if (e != v.Emission)
        {
            SetVec3(sh, v.EmissionLoc, e);
            v.Emission = e;
        }
        return sh;
    }

    static unsafe void SetVec3(Shader shader, int loc, Vector3 v)
    {
        if (loc >= 0) Raylib.SetShaderValue(shader, loc, &v, ShaderUniformDataType.Vec3);
    }
}
