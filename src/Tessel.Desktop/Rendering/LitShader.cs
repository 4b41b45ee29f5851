// The one shader every 3D surface draws with: texture times colour times vertex colour, lit by a single
// directional light plus ambient, or flat when the material is unlit.
using Raylib = Raylib_cs.Raylib;
using Shader = Raylib_cs.Shader;
using ShaderUniformDataType = Raylib_cs.ShaderUniformDataType;
using NVector3 = System.Numerics.Vector3;
using NVector4 = System.Numerics.Vector4;

namespace Tessel.Desktop.Rendering;

internal sealed class LitShader : IDisposable
{
    private const string VertexSource =
        """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec3 vertexNormal;
        in vec4 vertexColor;
        uniform mat4 mvp;
        uniform mat4 matNormal;
        uniform vec4 uvTransform;
        out vec2 fragUv;
        out vec3 fragNormal;
        out vec4 fragColor;
        void main()
        {
            fragUv = vertexTexCoord * uvTransform.xy + uvTransform.zw;
            fragNormal = vec3(matNormal * vec4(vertexNormal, 0.0));
            fragColor = vertexColor;
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    private const string FragmentSource =
        """
        #version 330
        in vec2 fragUv;
        in vec3 fragNormal;
        in vec4 fragColor;
        uniform sampler2D texture0;
        uniform vec4 colDiffuse;
        uniform vec3 lightDirection;
        uniform vec3 lightColor;
        uniform vec3 ambient;
        uniform vec3 emission;
        uniform float lit;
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
            }
            finalColor = vec4(base.rgb * light + emission, base.a);
        }
        """;

    private readonly int _uvTransform, _lightDirection, _lightColor, _ambient, _emission, _lit;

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
