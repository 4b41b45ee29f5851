// The one shader every 3D surface draws with: texture times colour times vertex colour, lit by a directional
// light, a sky-and-ground ambient, and a few point and spot lights with smooth range and cone falloffs, or flat when unlit.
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

    // Without point or spot lights a surface's light is a directional light and an ambient: smooth across a
    // triangle, so it is worked out at the vertices, for both faces (the fragment takes the side it sees), and a
    // software rasteriser pays for a select per fragment instead of the lighting. Local lights fall off too fast
    // for that and stay per fragment.
    private const string VertexSource =
        """
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec3 vertexNormal;
        in vec4 vertexColor;
        uniform mat4 mvp;
        uniform mat4 matModel;
        uniform mat4 matNormal;
        uniform vec4 uvTransform;
        out vec2 fragUv;
        out vec4 fragColor;
        #ifdef LOCAL_LIGHTS
        out vec3 fragNormal;
        out vec3 fragPosition;
        #else
        uniform vec3 lightDirection;
        uniform vec3 lightColor;
        uniform vec3 skyAmbient;
        uniform vec3 groundAmbient;
        uniform float lit;
        out vec3 frontLight;
        out vec3 backLight;
        vec3 LightFacing(vec3 n)
        {
            return mix(groundAmbient, skyAmbient, n.y * 0.5 + 0.5) + lightColor * max(dot(n, -lightDirection), 0.0);
        }
        #endif
        void main()
        {
            fragUv = vertexTexCoord * uvTransform.xy + uvTransform.zw;
            fragColor = vertexColor;
            vec3 normal = vec3(matNormal * vec4(vertexNormal, 0.0));
            #ifdef LOCAL_LIGHTS
            fragNormal = normal;
            fragPosition = vec3(matModel * vec4(vertexPosition, 1.0));
            #else
            if (lit > 0.5)
            {
                vec3 n = normalize(normal);
                frontLight = LightFacing(n);
                backLight = LightFacing(-n);
            }
            else
            {
                frontLight = vec3(1.0);
                backLight = vec3(1.0);
            }
            #endif
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    private const string FragmentSource =
        """
        in vec2 fragUv;
        in vec4 fragColor;
        uniform sampler2D texture0;
        uniform vec4 colDiffuse;
        uniform vec3 emission;
        #ifdef LOCAL_LIGHTS
        in vec3 fragNormal;
        in vec3 fragPosition;
        uniform vec3 lightDirection;
        uniform vec3 lightColor;
        // Light from all around: the sky's (or ceiling's) from above, the floor's bounce from below.
        uniform vec3 skyAmbient;
        uniform vec3 groundAmbient;
        uniform float lit;
        uniform int localCount;
        // xyz where the light stands, w its range.
        uniform vec4 localPosition[MAX_LOCAL];
        // rgb colour times intensity, w the cosine of the cone's inner edge.
        uniform vec4 localColor[MAX_LOCAL];
        // xyz the way a spot points, w the cosine of the cone's outer edge (below -1 for a point light).
        uniform vec4 localAxis[MAX_LOCAL];
        #else
        in vec3 frontLight;
        in vec3 backLight;
        #endif
        out vec4 finalColor;
        void main()
        {
            vec4 base = texture(texture0, fragUv) * colDiffuse * fragColor;
            #ifdef LOCAL_LIGHTS
            vec3 light = vec3(1.0);
            if (lit > 0.5)
            {
                // Both sides of a thin surface catch the light: flip the normal towards the viewer's side.
                vec3 n = normalize(fragNormal);
                if (!gl_FrontFacing) n = -n;
                light = mix(groundAmbient, skyAmbient, n.y * 0.5 + 0.5) + lightColor * max(dot(n, -lightDirection), 0.0);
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
            #else
            vec3 light = gl_FrontFacing ? frontLight : backLight;
            #endif
            finalColor = vec4(base.rgb * light + emission, base.a);
        }
        """;

    // Two builds of the same program: frames without point or spot lights draw with the one lit at the vertices.
    private sealed class Program
    {
        public readonly Shader shader;
        public readonly bool valid;
        public readonly int uvTransform, lightDirection, lightColor, skyAmbient, groundAmbient, emission, lit;
        public readonly int localCount, localPosition, localColor, localAxis;
        // What the surface uniforms hold now: most draws in a row share them, and each set binds the program again.
        public float litSet = float.NaN;
        public NVector4 uvSet = new(float.NaN);
        public NVector3 emissionSet = new(float.NaN);

        public Program(string defines)
        {
            string head = "#version 330\n" + defines;
            shader = Raylib.LoadShaderFromMemory(head + VertexSource, head + FragmentSource);
            valid = Raylib.IsShaderValid(shader);
            uvTransform = Raylib.GetShaderLocation(shader, "uvTransform");
            lightDirection = Raylib.GetShaderLocation(shader, "lightDirection");
            lightColor = Raylib.GetShaderLocation(shader, "lightColor");
            skyAmbient = Raylib.GetShaderLocation(shader, "skyAmbient");
            groundAmbient = Raylib.GetShaderLocation(shader, "groundAmbient");
            emission = Raylib.GetShaderLocation(shader, "emission");
            lit = Raylib.GetShaderLocation(shader, "lit");
            localCount = Raylib.GetShaderLocation(shader, "localCount");
            localPosition = Raylib.GetShaderLocation(shader, "localPosition");
            localColor = Raylib.GetShaderLocation(shader, "localColor");
            localAxis = Raylib.GetShaderLocation(shader, "localAxis");
        }
    }

    private readonly Program _plain;
    // Built when a frame first has a point or spot light, so a start without any compiles one program, not two.
    private Program? _withLocal;
    private readonly Program?[] _programs = new Program?[2];
    private Program _active;

    public LitShader()
    {
        _plain = new Program("");
        _programs[0] = _plain;
        _active = _plain;
    }

    /// <summary>The build the draws that follow use: the one <see cref="SetLocalLights"/> chose.</summary>
    public Shader shader => _active.shader;
    /// <summary>False when the driver refused it; surfaces then draw with Raylib's default shader, unlit.</summary>
    public bool valid => _plain.valid;

    private NVector3 _travel, _colour, _sky, _ground;

    private void CopyLight(Program to)
    {
        Raylib.SetShaderValue(to.shader, to.lightDirection, _travel, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(to.shader, to.lightColor, _colour, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(to.shader, to.skyAmbient, _sky, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(to.shader, to.groundAmbient, _ground, ShaderUniformDataType.Vec3);
    }

    /// <summary>The directional light (the way it travels, its colour) and the ambient that a surface facing up
    /// (<paramref name="sky"/>) or down (<paramref name="ground"/>) receives; sides get the mean of the two.</summary>
    public void SetLight(NVector3 travel, NVector3 colour, NVector3 sky, NVector3 ground)
    {
        (_travel, _colour, _sky, _ground) = (travel, colour, sky, ground);
        foreach (var p in _programs)
        {
            if (p == null || !p.valid) continue;
            CopyLight(p);
        }
    }

    /// <summary>The point and spot lights for the draws that follow, packed as the shader's arrays lay them out;
    /// picks the build that has them (or, with none, the one without).</summary>
    public void SetLocalLights(Span<NVector4> position, Span<NVector4> colour, Span<NVector4> axis, int count)
    {
        count = Math.Min(count, MaxLocalLights);
        if (count > 0 && _withLocal == null && _plain.valid)
        {
            _withLocal = new Program($"#define LOCAL_LIGHTS\n#define MAX_LOCAL {MaxLocalLights}\n");
            _programs[1] = _withLocal;
            // The directional light was set before this build existed.
            if (_withLocal.valid) CopyLight(_withLocal);
        }
        _active = count > 0 && _withLocal is { valid: true } ? _withLocal : _plain;
        if (!_active.valid || _active == _plain) return;
        var p = _active;
        Raylib.SetShaderValue(p.shader, p.localCount, count, ShaderUniformDataType.Int);
        Raylib.SetShaderValueV(p.shader, p.localPosition, position, ShaderUniformDataType.Vec4, count);
        Raylib.SetShaderValueV(p.shader, p.localColor, colour, ShaderUniformDataType.Vec4, count);
        Raylib.SetShaderValueV(p.shader, p.localAxis, axis, ShaderUniformDataType.Vec4, count);
    }

    public void SetSurface(bool lit, NVector4 uvTransform, NVector3 emission)
    {
        var p = _active;
        if (!p.valid) return;
        float on = lit ? 1f : 0f;
        if (on != p.litSet) Raylib.SetShaderValue(p.shader, p.lit, p.litSet = on, ShaderUniformDataType.Float);
        if (uvTransform != p.uvSet) Raylib.SetShaderValue(p.shader, p.uvTransform, p.uvSet = uvTransform, ShaderUniformDataType.Vec4);
        if (emission != p.emissionSet) Raylib.SetShaderValue(p.shader, p.emission, p.emissionSet = emission, ShaderUniformDataType.Vec3);
    }

    public void Dispose()
    {
        if (_plain.valid) Raylib.UnloadShader(_plain.shader);
        if (_withLocal is { valid: true }) Raylib.UnloadShader(_withLocal.shader);
    }
}
