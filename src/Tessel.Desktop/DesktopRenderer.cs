// Draws a world into the open Raylib window: every SceneShape the active camera can see, then a line of text.
// It only reads the world; the engine's own mesh renderers will replace it.
// Raylib's types come in by alias, never by namespace: the engine grows types of the same names (Mesh, Material...).
using Material = Raylib_cs.Material;
using MaterialMapIndex = Raylib_cs.MaterialMapIndex;
using Mesh = Raylib_cs.Mesh;
using Raylib = Raylib_cs.Raylib;
using RlColor = Raylib_cs.Color;
using Rlgl = Raylib_cs.Rlgl;
using Shader = Raylib_cs.Shader;
using ShaderUniformDataType = Raylib_cs.ShaderUniformDataType;

namespace Tessel.Desktop;

internal sealed class DesktopRenderer : IDisposable
{
    // A single directional light plus ambient, so the faces of a cube read apart; flat colour alone shows outlines only.
    private const string VertexShader =
        """
        #version 330
        in vec3 vertexPosition;
        in vec3 vertexNormal;
        uniform mat4 mvp;
        uniform mat4 matNormal;
        out vec3 fragNormal;
        void main()
        {
            fragNormal = normalize(vec3(matNormal * vec4(vertexNormal, 0.0)));
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    private const string FragmentShader =
        """
        #version 330
        in vec3 fragNormal;
        uniform vec4 colDiffuse;
        uniform vec3 lightDirection;
        out vec4 finalColor;
        void main()
        {
            float lit = max(dot(normalize(fragNormal), -lightDirection), 0.0);
            finalColor = vec4(colDiffuse.rgb * (0.45 + 0.55 * lit), colDiffuse.a);
        }
        """;

    /// <summary>Where the light travels, in engine axes: down, to the right and away from the default camera.</summary>
    private static readonly Vector3 LightTravel = new Vector3(0.45f, -1f, 0.6f).normalized;

    private readonly Mesh _cube;
    private readonly Mesh _sphere;
    private readonly Mesh _plane;
    private Material _material;

    /// <summary>Needs an open window: meshes and the shader go straight to the GPU.</summary>
    public DesktopRenderer()
    {
        _cube = Raylib.GenMeshCube(1f, 1f, 1f);
        _sphere = Raylib.GenMeshSphere(0.5f, 16, 24);
        _plane = Raylib.GenMeshPlane(1f, 1f, 1, 1);
        _material = Raylib.LoadMaterialDefault();
        // A shader that fails to build falls back to Raylib's default one: unlit, but the scene still shows.
        Shader shader = Raylib.LoadShaderFromMemory(VertexShader, FragmentShader);
        if (Raylib.IsShaderValid(shader))
        {
            Raylib.SetShaderValue(shader, Raylib.GetShaderLocation(shader, "lightDirection"),
                RaylibSpace.Direction(LightTravel), ShaderUniformDataType.Vec3);
            _material.Shader = shader;
        }
    }

    public bool showFrameTimes { get; set; }

    /// <summary>Draws one frame, in the world's screen size, between BeginDrawing and EndDrawing, which the caller owns so it can read the pixels first.</summary>
    public void Draw(World world, FrameTimes frameTimes)
    {
        var camera = world.firstCamera;
        Raylib.ClearBackground(camera != null ? RaylibSpace.Colour(camera.backgroundColor) : RlColor.Black);

        if (camera != null)
        {
            Raylib.BeginMode3D(RaylibSpace.Camera(camera));
            // BeginMode3D has put its own projection on the stack; EndMode3D pops whatever is there.
            Rlgl.SetMatrixProjection(RaylibSpace.Projection(camera));
            foreach (var shape in world.FindAll<SceneShape>())
            {
                if ((camera.cullingMask & (1 << shape.sceneObject.layer)) == 0) continue;
                DrawShape(shape);
            }
            Raylib.EndMode3D();
        }

        Raylib.DrawText($"Tessel  frame {world.time.frameCount}", 8, 8, 20, RlColor.RayWhite);
        if (camera == null) Raylib.DrawText("no camera in the scene", 8, 32, 20, RlColor.RayWhite);
        if (showFrameTimes)
        {
            string line = $"{frameTimes.averageSeconds * 1000:0.0} ms avg  {frameTimes.longestSeconds * 1000:0.0} max  {frameTimes.perSecond:0} fps";
            Raylib.DrawText(line, 8, Raylib.GetScreenHeight() - 24, 16, RlColor.RayWhite);
        }
    }

    private unsafe void DrawShape(SceneShape shape)
    {
        var mesh = shape.kind switch
        {
            ShapeKind.Sphere => _sphere,
            ShapeKind.Plane => _plane,
            _ => _cube,
        };
        _material.Maps[(int)MaterialMapIndex.Albedo].Color = RaylibSpace.Colour(shape.color);
        Raylib.DrawMesh(mesh, _material, RaylibSpace.Matrix(shape.transform.localToWorldMatrix));
    }

    public void Dispose()
    {
        Raylib.UnloadMesh(_cube);
        Raylib.UnloadMesh(_sphere);
        Raylib.UnloadMesh(_plane);
        // Unloading the material also unloads its shader when it is not the default one.
        Raylib.UnloadMaterial(_material);
    }
}
