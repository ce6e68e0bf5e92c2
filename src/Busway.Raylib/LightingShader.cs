using System.Numerics;
using Raylib_cs;
using static Raylib_cs.Raylib;

namespace Busway.Raylib;

/// <summary>
/// The one lighting shader: vertex colour × texture × tint, lit by ambient light, one directional
/// light and up to <see cref="MaxPointLights"/> point lights, then faded by linear fog towards the
/// sky's horizon colour. Unlit surfaces skip the light but still fade into the fog.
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
        out vec3 fragPosition;
        out vec2 fragTexCoord;
        out vec3 fragNormal;
        out vec4 fragColor;
        void main()
        {
            fragPosition = vec3(matModel * vec4(vertexPosition, 1.0));
            fragTexCoord = vertexTexCoord;
            fragNormal = normalize(vec3(matNormal * vec4(vertexNormal, 0.0)));
            fragColor = vertexColor;
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    private const string FragmentSource = """
        #version 330
        in vec3 fragPosition;
        in vec2 fragTexCoord;
        in vec3 fragNormal;
        in vec4 fragColor;
        uniform sampler2D texture0;
        uniform vec4 colDiffuse;
        uniform vec3 lightDir;
        uniform vec3 lightColor;
        uniform vec3 ambientColor;
        uniform vec3 viewPos;
        uniform vec3 fogColor;
        uniform vec2 fogRange;
        uniform int unlit;
        uniform int pointCount;
        uniform vec3 pointPos[8];
        uniform vec4 pointColor[8];
        out vec4 finalColor;
        void main()
        {
            vec4 base = texture(texture0, fragTexCoord) * colDiffuse * fragColor;
            vec3 color = base.rgb;
            if (unlit == 0)
            {
                vec3 n = normalize(fragNormal);
                vec3 light = ambientColor + lightColor * max(dot(n, -lightDir), 0.0);
                for (int i = 0; i < pointCount; i++)
                {
                    vec3 d = pointPos[i] - fragPosition;
                    float dist = length(d);
                    float fall = clamp(1.0 - dist / pointColor[i].w, 0.0, 1.0);
                    float facing = 0.35 + 0.65 * max(dot(n, d / max(dist, 0.001)), 0.0);
                    light += pointColor[i].rgb * (fall * fall * facing);
                }
                color *= light;
            }
            float dist = length(fragPosition - viewPos);
            float fog = clamp((dist - fogRange.x) / max(fogRange.y - fogRange.x, 0.001), 0.0, 1.0);
            finalColor = vec4(mix(color, fogColor, fog), base.a);
        }
        """;

    private readonly int _lightDir;
    private readonly int _lightColor;
    private readonly int _ambientColor;
    private readonly int _viewPos;
    private readonly int _fogColor;
    private readonly int _fogRange;
    private readonly int _unlit;
    private readonly int _pointCount;
    private readonly int _pointPos;
    private readonly int _pointColor;
    private int _unlitValue = -1;

    public LightingShader()
    {
        Shader = LoadShaderFromMemory(VertexSource, FragmentSource);
        _lightDir = GetShaderLocation(Shader, "lightDir");
        _lightColor = GetShaderLocation(Shader, "lightColor");
        _ambientColor = GetShaderLocation(Shader, "ambientColor");
        _viewPos = GetShaderLocation(Shader, "viewPos");
        _fogColor = GetShaderLocation(Shader, "fogColor");
        _fogRange = GetShaderLocation(Shader, "fogRange");
        _unlit = GetShaderLocation(Shader, "unlit");
        _pointCount = GetShaderLocation(Shader, "pointCount");
        _pointPos = GetShaderLocation(Shader, "pointPos");
        _pointColor = GetShaderLocation(Shader, "pointColor");
    }

    public Shader Shader { get; }

    /// <summary>Sets the light and fog of one camera pass.</summary>
    public void SetScene(Vector3 lightDir, Vector3 lightColor, Vector3 ambient, Vector3 viewPos, Vector3 fogColor, float fogStart, float fogEnd)
    {
        SetVec3(_lightDir, lightDir);
        SetVec3(_lightColor, lightColor);
        SetVec3(_ambientColor, ambient);
        SetVec3(_viewPos, viewPos);
        SetVec3(_fogColor, fogColor);
        SetShaderValue(Shader, _fogRange, new Vector2(fogStart, fogEnd), ShaderUniformDataType.Vec2);
    }

    /// <summary>Sets the point lights of one pass: positions, and colour × intensity with the range in w.</summary>
    public unsafe void SetPointLights(ReadOnlySpan<Vector3> positions, ReadOnlySpan<Vector4> colorsAndRanges, int count)
    {
        SetShaderValue(Shader, _pointCount, count, ShaderUniformDataType.Int);
        if (count == 0)
        {
            return;
        }
        fixed (Vector3* p = positions)
        {
            SetShaderValueV(Shader, _pointPos, p, ShaderUniformDataType.Vec3, count);
        }
        fixed (Vector4* c = colorsAndRanges)
        {
            SetShaderValueV(Shader, _pointColor, c, ShaderUniformDataType.Vec4, count);
        }
    }

    /// <summary>Switches lighting off for the next draws (lamps, screens); only sends a change.</summary>
    public void SetUnlit(bool unlit)
    {
        var v = unlit ? 1 : 0;
        if (v == _unlitValue)
        {
            return;
        }
        _unlitValue = v;
        SetShaderValue(Shader, _unlit, v, ShaderUniformDataType.Int);
    }

    private void SetVec3(int loc, Vector3 v) => SetShaderValue(Shader, loc, v, ShaderUniformDataType.Vec3);

    public void Dispose() => UnloadShader(Shader);
}
