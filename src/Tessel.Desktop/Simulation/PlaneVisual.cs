// How a found plane is drawn, as AR apps draw them: a light grid of lines with a dot in each square over the
// surface, fading out over its last centimetres, so the room stays readable beneath it.
using Tessel;

namespace Tessel.Desktop.Simulation;

public sealed class PlaneVisual
{
    /// <summary>The side of one grid square, in metres.</summary>
    public const float SquareMetres = 0.12f;
    /// <summary>How far in from the plane's edge the grid reaches full strength.</summary>
    public const float FadeMetres = 0.12f;
    public static readonly Color Tint = new(0.88f, 0.96f, 1f, 0.9f);

    // A 4 × 4 grid of corners: the outer ring transparent, the inner ring opaque; the eighteen triangles between them
    // blend the edge. Filled in place on every change, so a growing plane allocates nothing.
    private const int Side = 4;
    private readonly Vector3[] _vertices = new Vector3[Side * Side];
    private readonly Vector2[] _uv = new Vector2[Side * Side];
    private readonly Vector3[] _normals = new Vector3[Side * Side];
    private readonly Color[] _colors = new Color[Side * Side];
    private readonly float[] _xs = new float[Side], _ys = new float[Side];

    public PlaneVisual(SceneObject visual)
    {
        mesh = new Mesh { name = "ARPlaneGrid" };
        Array.Fill(_normals, Vector3.up);
        for (int row = 0; row < Side; row++)
        for (int column = 0; column < Side; column++)
        {
            bool edge = row == 0 || column == 0 || row == Side - 1 || column == Side - 1;
            _colors[row * Side + column] = new Color(1f, 1f, 1f, edge ? 0f : 1f);
        }
        mesh.vertices = _vertices;
        mesh.normals = _normals;
        mesh.colors = _colors;
        mesh.uv = _uv;
        var triangles = new int[(Side - 1) * (Side - 1) * 6];
        int t = 0;
        for (int row = 0; row < Side - 1; row++)
        for (int column = 0; column < Side - 1; column++)
        {
            int bl = row * Side + column, br = bl + 1, tl = bl + Side, tr = tl + 1;
            // Clockwise seen from above, the plane's front.
            triangles[t++] = bl; triangles[t++] = tl; triangles[t++] = tr;
            triangles[t++] = bl; triangles[t++] = tr; triangles[t++] = br;
        }
        mesh.triangles = triangles;

        var renderer = visual.AddComponent<MeshRenderer>();
        renderer.mesh = mesh;
        renderer.sharedMaterial = new Material("ARPlaneVisual")
        {
            color = Tint, mainTexture = RoomTextures.PlaneTile(), transparent = true, shading = ShadingMode.Unlit,
        };
        renderer.castShadows = false;
        this.visual = visual;
    }

    public Mesh mesh { get; }
    public SceneObject visual { get; }

    /// <summary>Lays the grid over a plane of these half extents whose centre lies at <paramref name="centre"/> in
    /// its surface's coordinates. The visual object is scaled as a 10-unit plane would be (the plane's own
    /// convention), so corners are placed in units of that scale: the fade and the squares keep their size in metres.</summary>
    public void Shape(Vector2 centre, Vector2 extents)
    {
        float sx = MathF.Max(extents.x * 0.2f, 1e-6f), sy = MathF.Max(extents.y * 0.2f, 1e-6f);
        float fx = MathF.Min(FadeMetres, extents.x * 0.5f), fy = MathF.Min(FadeMetres, extents.y * 0.5f);
        _xs[0] = -extents.x; _xs[1] = -extents.x + fx; _xs[2] = extents.x - fx; _xs[3] = extents.x;
        _ys[0] = -extents.y; _ys[1] = -extents.y + fy; _ys[2] = extents.y - fy; _ys[3] = extents.y;
        for (int row = 0; row < Side; row++)
        for (int column = 0; column < Side; column++)
        {
            float x = _xs[column], y = _ys[row];
            _vertices[row * Side + column] = new Vector3(x / sx, 0f, y / sy);
            // Squares fixed to the surface, so the lines stay put while the plane grows over them.
            _uv[row * Side + column] = new Vector2((centre.x + x) / SquareMetres, (centre.y + y) / SquareMetres);
        }
        mesh.uv = _uv;
        mesh.vertices = _vertices;
    }
}
