// The one shader every 3D surface draws with: texture times colour times vertex colour, lit by a directional
// light, ambient, and a few point and spot lights with smooth range and cone falloffs, or flat when unlit.
using Raylib = Raylib_cs.Raylib;
using Shader = Raylib_cs.Shader;
using ShaderUniformDataType = Raylib_cs.ShaderUniformDataType;
using NVector3 = System.Numerics.Vector3;
using NVector4 = System.Numerics.Vector4;

namespace Tessel.Desktop.Rendering;

internal sealed class LitShader : IDisposable
{
    /// <summary>Local lights one draw takes; the shader's arrays are this long.</summary>
    public const int MaxLocalLights = 8;

    private const string VertexSource =
        """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec3 vertexNormal;
        in vec4 vertexColor;
        uniform mat4 mvp;
        uniform mat4 matModel;
        uniform mat4 matNormal;
        uniform vec4 uvTransform;
        out vec2 fragUv;
        out vec3 fragNormal;
        out vec3 fragPosition;
        out vec4 fragColor;
        void main()
        {
            fragUv = vertexTexCoord * uvTransform.xy + uvTransform.zw;
            fragNormal = vec3(matNormal * vec4(vertexNormal, 0.0));
            fragPosition = vec3(matModel * vec4(vertexPosition, 1.0));
            fragColor = vertexColor;
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    private const string FragmentSource =
        """
        #version 330
        #define MAX_LOCAL 8
        in vec2 fragUv;
        in vec3 fragNormal;
        in vec3 fragPosition;
        in vec4 fragColor;
        uniform sampler2D texture0;
        uniform vec4 colDiffuse;
        uniform vec3 lightDirection;
        uniform vec3 lightColor;
        uniform vec3 ambient;
        uniform vec3 emission;
        uniform float lit;
        uniform int localCount;
        // xyz where the light stands, w its range.
        uniform vec4 localPosition[MAX_LOCAL];
        // rgb colour times intensity, w the cosine of the cone's inner edge.
        uniform vec4 localColor[MAX_LOCAL];
        // xyz the way a spot points, w the cosine of the cone's outer edge (below -1 for a point light).
        uniform vec4 localAxis[MAX_LOCAL];
        out vec4 finalColor;
        void main()
        {
            vec4 base = texture(texture0, fragUv) * colDiffuse * fragColor;
            vec3 light = vec3(1.0);
            if (lit > 0.5)
            {
                // Both sides of a thin surface catch the light: flip the normal towards the viewer's side.
                vec3 n = normalize(fragNormal);
                if (!gl_FrontFacing) n = -n;
                light = ambient + lightColor * max(dot(n, -lightDirection), 0.0);
                for (int i = 0; i < MAX_LOCAL; i++)
                {
                    if (i >= localCount) break;
                    vec3 toLight = localPosition[i].xyz - fragPosition;
                    float d = length(toLight);
                    float range = localPosition[i].w;
                    if (d >= range) continue;
                    vec3 l = toLight / max(d, 1e-5);
                    // Full at the light, easing to exactly nothing at the range with no visible edge.
                    float r = d / range;
                    float reach = 1.0 - r * r;
                    reach *= reach;
                    float cone = smoothstep(localAxis[i].w, localColor[i].w, dot(-l, localAxis[i].xyz));
                    light += localColor[i].rgb * (max(dot(n, l), 0.0) * reach * cone);
                }
            }
            finalColor = vec4(base.rgb * light + emission, base.a);
        }
        """;

    private readonly int _uvTransform, _lightDirection, _lightColor, _ambient, _emission, _lit;
    private readonly int _localCount, _localPosition, _localColor, _localAxis;

    public LitShader()
    {
        shader = Raylib.LoadShaderFromMemory(VertexSource, FragmentSource);
        valid = Raylib.IsShaderValid(shader);
        _uvTransform = Raylib.GetShaderLocation(shader, "uvTransform");
        _lightDirection = Raylib.GetShaderLocation(shader, "lightDirection");
        _lightColor = Raylib.GetShaderLocation(shader, "lightColor");
        _ambient = Raylib.GetShaderLocation(shader, "ambient");
        _emission = Raylib.GetShaderLocation(shader, "emission");
        _lit = Raylib.GetShaderLocation(shader, "lit");
        _localCount = Raylib.GetShaderLocation(shader, "localCount");
        _localPosition = Raylib.GetShaderLocation(shader, "localPosition");
        _localColor = Raylib.GetShaderLocation(shader, "localColor");
        _localAxis = Raylib.GetShaderLocation(shader, "localAxis");
    }

    public Shader shader { get; }
    /// <summary>False when the driver refused it; surfaces then draw with Raylib's default shader, unlit.</summary>
    public bool valid { get; }

    public void SetLight(NVector3 travel, NVector3 colour, NVector3 ambient)
    {
        if (!valid) return;
        Raylib.SetShaderValue(shader, _lightDirection, travel, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(shader, _lightColor, colour, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(shader, _ambient, ambient, ShaderUniformDataType.Vec3);
    }

    /// <summary>The point and spot lights for the draws that follow, packed as the shader's arrays lay them out.</summary>
    public void SetLocalLights(Span<NVector4> position, Span<NVector4> colour, Span<NVector4> axis, int count)
    {
        if (!valid) return;
        count = Math.Min(count, MaxLocalLights);
        Raylib.SetShaderValue(shader, _localCount, count, ShaderUniformDataType.Int);
        if (count == 0) return;
        Raylib.SetShaderValueV(shader, _localPosition, position, ShaderUniformDataType.Vec4, count);
        Raylib.SetShaderValueV(shader, _localColor, colour, ShaderUniformDataType.Vec4, count);
        Raylib.SetShaderValueV(shader, _localAxis, axis, ShaderUniformDataType.Vec4, count);
    }

    public void SetSurface(bool lit, NVector4 uvTransform, NVector3 emission)
    {
        if (!valid) return;
        Raylib.SetShaderValue(shader, _lit, lit ? 1f : 0f, ShaderUniformDataType.Float);
        Raylib.SetShaderValue(shader, _uvTransform, uvTransform, ShaderUniformDataType.Vec4);
        Raylib.SetShaderValue(shader, _emission, emission, ShaderUniformDataType.Vec3);
    }

    public void Dispose()
    {
        if (valid) Raylib.UnloadShader(shader);
    }
}
