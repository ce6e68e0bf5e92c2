using System.Numerics;
using Raylib_cs;
using static Raylib_cs.Raylib;

namespace Busway.Raylib;

/// <summary>
/// The lighting shader: vertex colour × texture × tint, lit by ambient light, one directional
/// light and up to <see cref="MaxPointLights"/> point lights (each either all round or a spot
/// into a cone), then faded by linear fog towards the sky's horizon colour. Unlit surfaces skip
/// the light but still fade into the fog.
///
/// The software rasteriser pays for every instruction and every interpolated value of a pixel,
/// so the shader comes in four programs that draw the same picture: the ambient and directional
/// light are worked out per vertex (the world is flat-shaded, so a face's light is the same at
/// its corners as inside it), the fog per pixel from the interpolated offset to the eye (exact
/// over long ground quads); the normal and position go to the pixel only while point lights
/// shine, and texture coordinates only for a textured material.
/// </summary>
internal sealed class LightingShader : IDisposable
{
    public const int MaxPointLights = 8;

    private const string VertexSource = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec3 vertexNormal;
        in vec4 vertexColor;
        uniform mat4 mvp;
        uniform mat4 matModel;
        uniform mat4 matNormal;
        uniform vec4 colDiffuse;
        uniform vec3 lightDir;
        uniform vec3 lightColor;
        uniform vec3 ambientColor;
        uniform vec3 viewPos;
        uniform int unlit;
        out vec4 fragColor;
        out vec3 fragLight;
        out vec3 fragView;
        #ifdef TEXTURED
        out vec2 fragTexCoord;
        #endif
        #ifdef POINTS
        out vec3 fragNormal;
        #endif
        void main()
        {
            vec3 world = vec3(matModel * vec4(vertexPosition, 1.0));
            vec3 n = normalize(vec3(matNormal * vec4(vertexNormal, 0.0)));
            fragColor = vertexColor * colDiffuse;
            fragLight = unlit != 0 ? vec3(1.0) : ambientColor + lightColor * max(dot(n, -lightDir), 0.0);
            fragView = world - viewPos;
            #ifdef TEXTURED
            fragTexCoord = vertexTexCoord;
            #endif
            #ifdef POINTS
            fragNormal = n;
            #endif
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    private const string FragmentSource = """
        #version 330
        in vec4 fragColor;
        in vec3 fragLight;
        in vec3 fragView;
        #ifdef TEXTURED
        in vec2 fragTexCoord;
        uniform sampler2D texture0;
        #endif
        #ifdef POINTS
        in vec3 fragNormal;
        uniform vec3 viewPos;
        uniform int unlit;
        uniform int pointCount;
        uniform vec3 pointPos[8];
        uniform vec4 pointColor[8];
        uniform vec4 pointDir[8];
        #endif
        uniform vec3 fogColor;
        uniform vec2 fogRange;
        out vec4 finalColor;
        void main()
        {
            #ifdef TEXTURED
            vec4 base = texture(texture0, fragTexCoord) * fragColor;
            #else
            vec4 base = fragColor;
            #endif
            vec3 light = fragLight;
            #ifdef POINTS
            if (unlit == 0)
            {
                vec3 n = normalize(fragNormal);
                vec3 p = viewPos + fragView;
                for (int i = 0; i < pointCount; i++)
                {
                    vec3 d = pointPos[i] - p;
                    float dist = length(d);
                    vec3 toLight = d / max(dist, 0.001);
                    float fall = clamp(1.0 - dist / pointColor[i].w, 0.0, 1.0);
                    float facing = 0.35 + 0.65 * max(dot(n, toLight), 0.0);
                    // A spot: w is the cosine of the cone's half angle (below -1 for all round);
                    // the outer third of the cone fades to its edge.
                    float c = dot(-toLight, pointDir[i].xyz);
                    float spot = clamp((c - pointDir[i].w) / max((1.0 - pointDir[i].w) * 0.35, 0.001), 0.0, 1.0);
                    light += pointColor[i].rgb * (fall * fall * facing * spot);
                }
            }
            #endif
            float fog = clamp((length(fragView) - fogRange.x) / max(fogRange.y - fogRange.x, 0.001), 0.0, 1.0);
            finalColor = vec4(mix(base.rgb * light, fogColor, fog), base.a);
        }
        """;

    /// <summary>One compiled variant and where its uniforms live.</summary>
    private sealed class Program
    {
        public Program(bool textured, bool points)
        {
            var defines = (textured ? "#define TEXTURED\n" : "") + (points ? "#define POINTS\n" : "");
            Shader = LoadShaderFromMemory(WithDefines(VertexSource, defines), WithDefines(FragmentSource, defines));
            LightDir = GetShaderLocation(Shader, "lightDir");
            LightColor = GetShaderLocation(Shader, "lightColor");
            Ambient = GetShaderLocation(Shader, "ambientColor");
            ViewPos = GetShaderLocation(Shader, "viewPos");
            FogColor = GetShaderLocation(Shader, "fogColor");
            FogRange = GetShaderLocation(Shader, "fogRange");
            Unlit = GetShaderLocation(Shader, "unlit");
            PointCount = GetShaderLocation(Shader, "pointCount");
            PointPos = GetShaderLocation(Shader, "pointPos");
            PointColor = GetShaderLocation(Shader, "pointColor");
            PointDir = GetShaderLocation(Shader, "pointDir");
        }

        public Shader Shader { get; }
        public int LightDir { get; }
        public int LightColor { get; }
        public int Ambient { get; }
        public int ViewPos { get; }
        public int FogColor { get; }
        public int FogRange { get; }
        public int Unlit { get; }
        public int PointCount { get; }
        public int PointPos { get; }
        public int PointColor { get; }
        public int PointDir { get; }

        /// <summary>The unlit flag last sent, so that only changes are sent; -1 before the first.</summary>
        public int UnlitValue { get; set; } = -1;

        /// <summary>The defines go after the version line, which must come first.</summary>
        private static string WithDefines(string source, string defines)
        {
            var end = source.IndexOf('\n') + 1;
            return source[..end] + defines + source[end..];
        }
    }

    /// <summary>Indexed by (textured ? 1 : 0) + (points ? 2 : 0).</summary>
    private readonly Program[] _programs =
    {
        new(textured: false, points: false),
        new(textured: true, points: false),
        new(textured: false, points: true),
        new(textured: true, points: true),
    };

    private bool _points;

    /// <summary>The program for a material with or without a texture, in the current pass.</summary>
    public Shader For(bool textured) => _programs[(textured ? 1 : 0) + (_points ? 2 : 0)].Shader;

    /// <summary>Sets the light and fog of one camera pass.</summary>
    public void SetScene(Vector3 lightDir, Vector3 lightColor, Vector3 ambient, Vector3 viewPos, Vector3 fogColor, float fogStart, float fogEnd)
    {
        var fog = new Vector2(fogStart, fogEnd);
        foreach (var p in _programs)
        {
            SetShaderValue(p.Shader, p.LightDir, lightDir, ShaderUniformDataType.Vec3);
            SetShaderValue(p.Shader, p.LightColor, lightColor, ShaderUniformDataType.Vec3);
            SetShaderValue(p.Shader, p.Ambient, ambient, ShaderUniformDataType.Vec3);
            SetShaderValue(p.Shader, p.ViewPos, viewPos, ShaderUniformDataType.Vec3);
            SetShaderValue(p.Shader, p.FogColor, fogColor, ShaderUniformDataType.Vec3);
            SetShaderValue(p.Shader, p.FogRange, fog, ShaderUniformDataType.Vec2);
        }
    }

    /// <summary>
    /// Sets the point lights of one pass: positions, colour × intensity with the range in w, and
    /// the direction a spot shines along with the cosine of its cone's half angle in w (below -1
    /// for a light that shines all round). With none, the pass draws with the programs that leave
    /// them out.
    /// </summary>
    public unsafe void SetPointLights(ReadOnlySpan<Vector3> positions, ReadOnlySpan<Vector4> colorsAndRanges, ReadOnlySpan<Vector4> directionsAndCones, int count)
    {
        _points = count > 0;
        if (!_points)
        {
            return;
        }
        for (var i = 2; i < _programs.Length; i++)
        {
            var p = _programs[i];
            SetShaderValue(p.Shader, p.PointCount, count, ShaderUniformDataType.Int);
            fixed (Vector3* pos = positions)
            {
                SetShaderValueV(p.Shader, p.PointPos, pos, ShaderUniformDataType.Vec3, count);
            }
            fixed (Vector4* c = colorsAndRanges)
            {
                SetShaderValueV(p.Shader, p.PointColor, c, ShaderUniformDataType.Vec4, count);
            }
            fixed (Vector4* d = directionsAndCones)
            {
                SetShaderValueV(p.Shader, p.PointDir, d, ShaderUniformDataType.Vec4, count);
            }
        }
    }

    /// <summary>Switches lighting off for the next draws with <paramref name="shader"/> (lamps, screens); only sends a change.</summary>
    public void SetUnlit(Shader shader, bool unlit)
    {
        var v = unlit ? 1 : 0;
        foreach (var p in _programs)
        {
            if (p.Shader.Id != shader.Id)
            {
                continue;
            }
            if (v != p.UnlitValue)
            {
                p.UnlitValue = v;
                SetShaderValue(p.Shader, p.Unlit, v, ShaderUniformDataType.Int);
            }
            return;
        }
    }

    public void Dispose()
    {
        foreach (var p in _programs)
        {
            UnloadShader(p.Shader);
        }
    }
}
