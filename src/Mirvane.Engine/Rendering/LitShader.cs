using System.Numerics;
using Raylib_cs;

namespace Mirvane.Engine;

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

    const string Fragment = """
        #version 330
        in vec3 fragPosition;
        in vec2 fragTexCoord;
        in vec3 fragNormal;
        in vec4 fragColor;
        uniform sampler2D texture0;
        uniform vec4 colDiffuse;
        uniform vec3 ambient;
        uniform int lightCount;
        uniform vec4 lightVector[8];
        uniform vec4 lightColor[8];
        uniform vec3 viewPos;
        uniform vec3 emission;
        uniform int unlit;
        uniform int fogOn;
        uniform vec3 fogColor;
        uniform vec2 fogRange;
        out vec4 finalColor;
        void main()
        {
            vec4 base = texture(texture0, fragTexCoord) * colDiffuse * fragColor;
            vec3 col = base.rgb;
            if (unlit == 0)
            {
                vec3 n = normalize(fragNormal);
                vec3 v = normalize(viewPos - fragPosition);
                vec3 light = ambient * (0.85 + 0.15 * n.y);
                vec3 spec = vec3(0.0);
                for (int i = 0; i < 8; i++)
                {
                    if (i >= lightCount) break;
                    vec3 l;
                    float atten = 1.0;
                    if (lightVector[i].w < 0.5)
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
                        spec += lightColor[i].rgb * pow(max(dot(n, h), 0.0), 40.0) * 0.25 * atten;
                    }
                }
                col = base.rgb * light + spec;
            }
            col += emission;
            if (fogOn == 1)
            {
                float d = length(viewPos - fragPosition);
                float f = clamp((fogRange.y - d) / max(fogRange.y - fogRange.x, 0.0001), 0.0, 1.0);
                col = mix(fogColor, col, f);
            }
            finalColor = vec4(col, base.a);
        }
        """;

    readonly int ambientLoc, lightCountLoc, lightVectorLoc, lightColorLoc, viewPosLoc, emissionLoc, unlitLoc,
        fogOnLoc, fogColorLoc, fogRangeLoc;
    readonly Vector4[] lightVectors = new Vector4[MaxLights];
    readonly Vector4[] lightColors = new Vector4[MaxLights];
    Vector3 lastEmission = new(-1f);
    int lastUnlit = -1;

    public Shader Shader { get; }

    LitShader(Shader shader)
    {
        Shader = shader;
        ambientLoc = Raylib.GetShaderLocation(shader, "ambient");
        lightCountLoc = Raylib.GetShaderLocation(shader, "lightCount");
        lightVectorLoc = Raylib.GetShaderLocation(shader, "lightVector");
        lightColorLoc = Raylib.GetShaderLocation(shader, "lightColor");
        viewPosLoc = Raylib.GetShaderLocation(shader, "viewPos");
        emissionLoc = Raylib.GetShaderLocation(shader, "emission");
        unlitLoc = Raylib.GetShaderLocation(shader, "unlit");
        fogOnLoc = Raylib.GetShaderLocation(shader, "fogOn");
        fogColorLoc = Raylib.GetShaderLocation(shader, "fogColor");
        fogRangeLoc = Raylib.GetShaderLocation(shader, "fogRange");
    }

    /// <summary>Compiles the shader; null (and a log line) when the GL driver refuses it.</summary>
    public static unsafe LitShader? TryCreate()
    {
        var shader = Raylib.LoadShaderFromMemory(Vertex, Fragment);
        if (!Raylib.IsShaderValid(shader) || shader.Id == Rlgl.GetShaderIdDefault())
        {
            Log.Warning("[Renderer] lit shader did not compile; drawing flat colours");
            return null;
        }
        shader.Locs[(int)ShaderLocationIndex.MatrixModel] = Raylib.GetShaderLocation(shader, "matModel");
        shader.Locs[(int)ShaderLocationIndex.MatrixNormal] = Raylib.GetShaderLocation(shader, "matNormal");
        return new LitShader(shader);
    }

    /// <summary>Per-camera values: eye, ambient, fog and up to <see cref="MaxLights"/> lights.</summary>
    public unsafe void SetFrame(Vector3 eye, List<Light> lights)
    {
        var amb = RenderSettings.AmbientLight;
        SetVec3(ambientLoc, new Vector3(amb.r, amb.g, amb.b));
        SetVec3(viewPosLoc, eye);
        int n = Math.Min(MaxLights, lights.Count);
        for (int i = 0; i < n; i++)
        {
            var l = lights[i];
            var c = l.Color;
            float k = l.Intensity;
            if (l.Type == LightType.Directional)
            {
                var f = l.Transform.Forward;
                lightVectors[i] = new Vector4(f, 0f);
            }
            else
            {
                lightVectors[i] = new Vector4(l.Transform.Position, 1f);
            }
            lightColors[i] = new Vector4(c.r * k, c.g * k, c.b * k, l.Range);
        }
        Raylib.SetShaderValue(Shader, lightCountLoc, &n, ShaderUniformDataType.Int);
        if (n > 0)
        {
            fixed (Vector4* p = lightVectors) Raylib.SetShaderValueV(Shader, lightVectorLoc, p, ShaderUniformDataType.Vec4, n);
            fixed (Vector4* p = lightColors) Raylib.SetShaderValueV(Shader, lightColorLoc, p, ShaderUniformDataType.Vec4, n);
        }
        int fog = RenderSettings.Fog ? 1 : 0;
        Raylib.SetShaderValue(Shader, fogOnLoc, &fog, ShaderUniformDataType.Int);
        var fc = RenderSettings.FogColor;
        SetVec3(fogColorLoc, new Vector3(fc.r, fc.g, fc.b));
        var range = new Vector2(RenderSettings.FogStart, RenderSettings.FogEnd);
        Raylib.SetShaderValue(Shader, fogRangeLoc, &range, ShaderUniformDataType.Vec2);
        lastEmission = new Vector3(-1f);
        lastUnlit = -1;
    }

    /// <summary>Per-draw values; unchanged ones are not sent again.</summary>
    public unsafe void SetSurface(Material m)
    {
        var e = new Vector3(m.EmissionColor.r, m.EmissionColor.g, m.EmissionColor.b);
        if (e != lastEmission) { SetVec3(emissionLoc, e); lastEmission = e; }
        int unlit = m.Unlit ? 1 : 0;
        if (unlit != lastUnlit)
        {
            Raylib.SetShaderValue(Shader, unlitLoc, &unlit, ShaderUniformDataType.Int);
            lastUnlit = unlit;
        }
    }

    unsafe void SetVec3(int loc, Vector3 v) => Raylib.SetShaderValue(Shader, loc, &v, ShaderUniformDataType.Vec3);
}
