// Makes the binary assets of the Rocket Launch sample with our own code, deterministically: the hangar, the launch
// pad with its tower and fixtures, the two-stage rocket with its legs and fins, the globe seen from orbit, the
// pictures (floors, globe, smoke, gesture icons), the sounds (a small synthesiser writing WAV) and the flight's
// animation clips with their events. `tessel make-samples` writes them beside the other samples.
//
// Model units: the scenery is built at one unit = 2.5 cm and the template scales it by 0.025, so the rocket is
// 40 units (1 m) tall and the taxi's 40 units are one metre.
using System.Globalization;
using System.Text;
using Tessel.Engine;
using static Tessel.Desktop.GeneratedAssets;

namespace Tessel.Desktop;

public static class RocketLaunchAssets
{
    /// <summary>Writes every generated file below <paramref name="experienceFolder"/> (the folder holding
    /// experience.json) and returns their paths.</summary>
    public static IReadOnlyList<string> Write(string experienceFolder)
    {
        var written = new List<string>();
        void Save(string relative, byte[] data) => written.Add(WriteFile(experienceFolder, relative, data));

        Save("content/models/hangar.glb", GlbWriter.Encode(new (string, Mesh, Material?)[]
        {
            ("Terrain", Box(new Vector3(0, -0.2f, 0), new Vector3(44, 0.4f, 44), uvTiles: 1f), new Material("Tarmac")),
            ("Shed", Shed(9.5f, 30f, 9.5f), new Material("ShedWall")),
            ("ShedFrame", ShedFrame(9.7f, 30f, 9.7f), new Material("ShedFrame")),
        }));
        Save("content/models/pad.glb", GlbWriter.Encode(new (string, Mesh, Material?)[]
        {
            ("Deck", Box(new Vector3(0, -0.3f, 0), new Vector3(44, 0.6f, 44), uvTiles: 1f), new Material("Concrete")),
            ("Trench", Box(new Vector3(0, 0.02f, 6f), new Vector3(5f, 0.06f, 10f)), new Material("Trench")),
            ("Mount", Mount(), new Material("Steel")),
            ("Tower", Tower(44f), new Material("Tower")),
            ("Arm", Box(new Vector3(-3.2f, 0, 0), new Vector3(6.4f, 0.8f, 1.2f)), new Material("Steel")),
            ("Tank", Join(Sphere(new Vector3(0, 3.2f, 0), 3f), Box(new Vector3(0, 1f, 0), new Vector3(1.2f, 2f, 1.2f))), new Material("TankWhite")),
            ("Mast", Join(Cylinder(new Vector3(0, 0, 0), 0.25f, 22f), Box(new Vector3(0, 22f, 0), new Vector3(2.2f, 1f, 0.5f))), new Material("Steel")),
            ("Pipe", Box(new Vector3(0, 0.3f, 0), new Vector3(0.5f, 0.5f, 1f)), new Material("Steel")),
        }));
        Save("content/models/rocket.glb", GlbWriter.Encode(new (string, Mesh, Material?)[]
        {
            ("Booster", Lathe(new[] { (1.2f, 0f), (1.2f, 26f) }, 32, capBottom: true), new Material("Hull")),
            ("Interstage", Lathe(new[] { (1.22f, 26f), (1.22f, 28.6f) }, 32), new Material("Interstage")),
            ("Engines", Engines(), new Material("Engine")),
            ("Upper", Lathe(new[] { (1.2f, 28.6f), (1.2f, 33f) }, 32, capBottom: true), new Material("Hull")),
            ("Nozzle", Lathe(new[] { (0.95f, -1.8f), (0.3f, 0f) }, 24, capBottom: false), new Material("Engine")),
            ("FairingHalf", FairingHalf(), new Material("Fairing")),
            ("Leg", Join(Box(new Vector3(0, 4.5f, 0.15f), new Vector3(0.55f, 9f, 0.3f)), Box(new Vector3(0, 8.8f, 0.1f), new Vector3(0.9f, 0.5f, 0.5f))), new Material("Leg")),
            ("Fin", GridFin(), new Material("Fin")),
            ("Flame", Lathe(new[] { (0.9f, 0f), (0.55f, -3f), (0f, -9f) }, 16, capBottom: false), new Material("Flame")),
            ("Satellite", Satellite(), new Material("Satellite")),
            ("Panel", Box(Vector3.zero, new Vector3(4.4f, 0.08f, 1.6f)), new Material("SolarPanel")),
        }));
        Save("content/models/props.glb", GlbWriter.Encode(new (string, Mesh, Material?)[]
        {
            ("Globe", Sphere(Vector3.zero, 1f, 48, 32), new Material("Earth")),
            ("Atmosphere", Sphere(Vector3.zero, 1.04f, 48, 32), new Material("Atmosphere")),
            ("OrbitRing", Ring(1.4f, 0.012f, 96), new Material("Orbit")),
            ("GaugeFrame", GaugeFrame(), new Material("GaugeFrame")),
            ("GaugeBar", Box(new Vector3(0, 0.5f, 0), new Vector3(0.8f, 1f, 0.3f)), new Material("Fuel")),
            ("ButtonBase", Box(new Vector3(0, 0, -0.25f), new Vector3(3.6f, 3.6f, 0.5f)), new Material("ButtonBase")),
            ("ButtonCap", Turned(Lathe(new[] { (1.3f, 0f), (1.3f, 0.6f), (1.1f, 0.9f) }, 32, capTop: true), Quaternion.identity, toMinusZ: true), new Material("ButtonRed")),
            ("Nozzle", Join(Cylinder(new Vector3(0, -0.6f, 0), 0.35f, 1.2f), Lathe(new[] { (0.35f, 0f), (0.6f, 0.5f), (0.2f, 0.9f) }, 16, capTop: true)), new Material("FuelNozzle")),
            ("Hose", Join(Cylinder(new Vector3(0, 0, 0), 0.35f, 1f), Sphere(new Vector3(0, 1f, 0), 0.45f)), new Material("Hose")),
            ("Arrow", Arrow(), new Material("Arrow")),
        }));
        Save("placeholder/models/pad.glb", GlbWriter.Encode(new (string, Mesh, Material?)[]
        {
            ("Plot", Box(new Vector3(0, 0.01f, 0), new Vector3(1.1f, 0.02f, 1.1f)), new Material("Ghost")),
            ("Outline", Lathe(new[] { (0.03f, 0f), (0.03f, 1f) }, 16, capTop: true, capBottom: true), new Material("Ghost")),
        }));

        Save("content/textures/tarmac.png", PngWriter.Encode(Tarmac(128)));
        Save("content/textures/pad.png", PngWriter.Encode(PadDeck(128)));
        Save("content/textures/shed.png", PngWriter.Encode(Corrugated(64)));
        Save("content/textures/earth.png", PngWriter.Encode(Earth(256, 128)));
        Save("content/textures/smoke.png", PngWriter.Encode(Puff(64, soft: true)));
        Save("content/textures/spark.png", PngWriter.Encode(Puff(32, soft: false)));
        Save("content/textures/icons.png", PngWriter.Encode(Icons()));
        Save("content/textures/stars.png", PngWriter.Encode(Stars(128)));

        Save("content/audio/vent.wav", Wav(Vent(3f)));
        Save("content/audio/roar.wav", Wav(Roar(4f)));
        Save("content/audio/bang.wav", Wav(Bang(1.2f)));
        Save("content/audio/upper.wav", Wav(Upper(3f)));
        Save("content/audio/thud.wav", Wav(Thud(0.8f)));
        Save("content/audio/beep.wav", Wav(Beep(0.18f, 1320f)));
        Save("content/audio/clank.wav", Wav(Clank(0.6f)));

        foreach (var (file, text) in FlightClips())
            Save("content/animation/" + file, Encoding.UTF8.GetBytes(text));
        return written;
    }

    // ---------------------------------------------------------------- meshes

    private sealed class MeshBuilder
    {
        public readonly List<Vector3> vertices = new();
        public readonly List<Vector3> normals = new();
        public readonly List<Vector2> uv = new();
        public readonly List<int> triangles = new();

        public void Append(Mesh mesh)
        {
            int start = vertices.Count;
            vertices.AddRange(mesh.vertices);
            normals.AddRange(mesh.normals.Length == mesh.vertices.Length ? mesh.normals : new Vector3[mesh.vertices.Length]);
            uv.AddRange(mesh.uv.Length == mesh.vertices.Length ? mesh.uv : new Vector2[mesh.vertices.Length]);
            foreach (int t in mesh.triangles) triangles.Add(start + t);
        }

        public Mesh ToMesh(string name, bool smooth = true)
        {
            var mesh = new Mesh { name = name, vertices = vertices.ToArray(), uv = uv.ToArray() };
            mesh.triangles = triangles.ToArray();
            if (smooth) mesh.normals = normals.ToArray();
            else mesh.RecalculateNormals();
            return mesh;
        }
    }

    private static Mesh Join(params Mesh[] parts)
    {
        var b = new MeshBuilder();
        foreach (var p in parts) b.Append(p);
        return b.ToMesh(parts[0].name);
    }

    /// <summary>A box; with <paramref name="uvTiles"/> its top's uv spans 0..1 once over the whole face.</summary>
    private static Mesh Box(Vector3 centre, Vector3 size, float uvTiles = 1f, Quaternion? turn = null) =>
        Shape(PrimitiveKind.Cube, centre, size, turn);

    private static Mesh Sphere(Vector3 centre, float radius, int segments = 24, int rings = 16)
    {
        var source = MeshPrimitives.Sphere(segments, rings);
        var moved = new Vector3[source.vertices.Length];
        var normals = new Vector3[moved.Length];
        for (int i = 0; i < moved.Length; i++)
        {
            moved[i] = source.vertices[i] * (radius * 2f) + centre;
            normals[i] = source.vertices[i].normalized;
        }
        var mesh = new Mesh { name = "Sphere", vertices = moved, uv = source.uv, normals = normals };
        mesh.triangles = source.triangles;
        return mesh;
    }

    /// <summary>An upright cylinder standing on <paramref name="foot"/>.</summary>
    private static Mesh Cylinder(Vector3 foot, float radius, float height) =>
        Shape(PrimitiveKind.Cylinder, foot + new Vector3(0, height * 0.5f, 0), new Vector3(radius * 2f, height * 0.5f, radius * 2f));

    /// <summary>A surface of revolution about y through the profile's (radius, height) points, smooth around and
    /// creased at each profile point, with flat caps where asked.</summary>
    private static Mesh Lathe((float r, float y)[] profile, int segments, bool capBottom = false, bool capTop = false)
    {
        var b = new MeshBuilder();
        for (int k = 0; k + 1 < profile.Length; k++)
        {
            var (r0, y0) = profile[k];
            var (r1, y1) = profile[k + 1];
            // The side's slope normal: out by the height step, up by the radius shrinking.
            float dy = y1 - y0, dr = r1 - r0;
            float len = MathF.Sqrt(dy * dy + dr * dr);
            // Outward whichever way the profile runs: a flame's profile runs downwards.
            float nOut = MathF.Abs(dy) / len, nUp = (dy >= 0 ? -dr : dr) / len;
            int start = b.vertices.Count;
            for (int j = 0; j <= segments; j++)
            {
                float a = 2f * MathF.PI * j / segments;
                float c = MathF.Cos(a), s = MathF.Sin(a);
                var n = new Vector3(c * nOut, nUp, s * nOut);
                b.vertices.Add(new Vector3(c * r0, y0, s * r0)); b.normals.Add(n); b.uv.Add(new Vector2((float)j / segments, k / (float)profile.Length));
                b.vertices.Add(new Vector3(c * r1, y1, s * r1)); b.normals.Add(n); b.uv.Add(new Vector2((float)j / segments, (k + 1) / (float)profile.Length));
            }
            for (int j = 0; j < segments; j++)
            {
                int lo = start + 2 * j;
                // Clockwise from outside: bottom-left, top-left, bottom-right, as the engine's primitives wind.
                b.triangles.Add(lo); b.triangles.Add(lo + 1); b.triangles.Add(lo + 2);
                b.triangles.Add(lo + 2); b.triangles.Add(lo + 1); b.triangles.Add(lo + 3);
            }
        }
        if (capBottom) Cap(b, profile[0].r, profile[0].y, Vector3.down, segments);
        if (capTop) Cap(b, profile[^1].r, profile[^1].y, Vector3.up, segments);
        var mesh = b.ToMesh("Lathe");
        return FixWinding(mesh);
    }

    private static void Cap(MeshBuilder b, float r, float y, Vector3 normal, int segments)
    {
        int centre = b.vertices.Count;
        b.vertices.Add(new Vector3(0, y, 0)); b.normals.Add(normal); b.uv.Add(new Vector2(0.5f, 0.5f));
        for (int j = 0; j <= segments; j++)
        {
            float a = 2f * MathF.PI * j / segments;
            b.vertices.Add(new Vector3(MathF.Cos(a) * r, y, MathF.Sin(a) * r)); b.normals.Add(normal);
            b.uv.Add(new Vector2(0.5f + 0.5f * MathF.Cos(a), 0.5f + 0.5f * MathF.Sin(a)));
        }
        for (int j = 0; j < segments; j++)
        {
            b.triangles.Add(centre); b.triangles.Add(centre + 1 + j); b.triangles.Add(centre + 2 + j);
        }
    }

    /// <summary>Turns every triangle so its winding agrees with its vertices' normals (clockwise seen from the
    /// front, the engine's convention), whichever way it was written.</summary>
    private static Mesh FixWinding(Mesh mesh)
    {
        var v = mesh.vertices;
        var n = mesh.normals;
        var t = mesh.triangles;
        for (int i = 0; i < t.Length; i += 3)
        {
            var face = Vector3.Cross(v[t[i + 1]] - v[t[i]], v[t[i + 2]] - v[t[i]]);
            var wanted = n[t[i]] + n[t[i + 1]] + n[t[i + 2]];
            if (Vector3.Dot(face, wanted) < 0f) (t[i + 1], t[i + 2]) = (t[i + 2], t[i + 1]);
        }
        mesh.triangles = t;
        return mesh;
    }

    /// <summary>Maps the mesh's up axis onto −z (so a button's face looks back along its forward axis).</summary>
    private static Mesh Turned(Mesh mesh, Quaternion turn, bool toMinusZ)
    {
        var v = mesh.vertices;
        var n = mesh.normals;
        for (int i = 0; i < v.Length; i++)
        {
            v[i] = toMinusZ ? new Vector3(v[i].x, v[i].z, -v[i].y) : turn * v[i];
            if (i < n.Length) n[i] = toMinusZ ? new Vector3(n[i].x, n[i].z, -n[i].y) : turn * n[i];
        }
        mesh.vertices = v;
        mesh.normals = n;
        return FixWinding(mesh);
    }

    /// <summary>The hangar: a half-tube arch along z, open at both ends, drawn from both sides.</summary>
    private static Mesh Shed(float radius, float length, float height)
    {
        var b = new MeshBuilder();
        const int segments = 24;
        for (int j = 0; j <= segments; j++)
        {
            float a = MathF.PI * j / segments;
            float c = MathF.Cos(a), s = MathF.Sin(a);
            var n = new Vector3(c, s * radius / height, 0).normalized;
            b.vertices.Add(new Vector3(c * radius, s * height, -length / 2)); b.normals.Add(n); b.uv.Add(new Vector2(j / (float)segments * 4f, 0));
            b.vertices.Add(new Vector3(c * radius, s * height, length / 2)); b.normals.Add(n); b.uv.Add(new Vector2(j / (float)segments * 4f, 3f));
        }
        for (int j = 0; j < segments; j++)
        {
            int lo = 2 * j;
            b.triangles.Add(lo); b.triangles.Add(lo + 1); b.triangles.Add(lo + 2);
            b.triangles.Add(lo + 2); b.triangles.Add(lo + 1); b.triangles.Add(lo + 3);
        }
        // Seen from outside while it slides away and from inside at the start: the inner face is a second, turned copy.
        int count = b.vertices.Count;
        for (int i = 0; i < count; i++)
        {
            b.vertices.Add(b.vertices[i]);
            b.normals.Add(-b.normals[i]);
            b.uv.Add(b.uv[i]);
        }
        int triangles = b.triangles.Count;
        for (int i = 0; i < triangles; i += 3)
        {
            b.triangles.Add(b.triangles[i] + count);
            b.triangles.Add(b.triangles[i + 2] + count);
            b.triangles.Add(b.triangles[i + 1] + count);
        }
        return FixWinding(b.ToMesh("Shed"));
    }

    /// <summary>The arch's ribs and its back wall's frame, in a darker steel.</summary>
    private static Mesh ShedFrame(float radius, float length, float height)
    {
        var parts = new List<Mesh>();
        const int segments = 16;
        for (int rib = 0; rib < 6; rib++)
        {
            float z = -length / 2 + rib * length / 5f;
            for (int j = 0; j < segments; j++)
            {
                float a0 = MathF.PI * j / segments, a1 = MathF.PI * (j + 1) / segments;
                var p0 = new Vector3(MathF.Cos(a0) * radius, MathF.Sin(a0) * height, z);
                var p1 = new Vector3(MathF.Cos(a1) * radius, MathF.Sin(a1) * height, z);
                var mid = (p0 + p1) * 0.5f;
                var along = p1 - p0;
                float angle = MathF.Atan2(along.y, along.x) * Mathf.Rad2Deg;
                parts.Add(Box(mid, new Vector3(along.magnitude + 0.1f, 0.35f, 0.35f), turn: Quaternion.Euler(0, 0, angle)));
            }
        }
        return Join(parts.ToArray());
    }

    /// <summary>The launch mount: four hold-down posts round the rocket's foot on a ring.</summary>
    private static Mesh Mount()
    {
        var parts = new List<Mesh> { Lathe(new[] { (2.6f, 0f), (2.6f, 0.6f), (1.7f, 0.6f) }, 32, capBottom: false) };
        for (int i = 0; i < 4; i++)
        {
            float a = (45f + i * 90f) * Mathf.Deg2Rad;
            parts.Add(Box(new Vector3(MathF.Cos(a) * 1.9f, 1.2f, MathF.Sin(a) * 1.9f), new Vector3(0.5f, 1.4f, 0.5f)));
        }
        return FixWinding(Join(parts.ToArray()));
    }

    /// <summary>A square lattice tower: four legs with cross braces every four units and a cap.</summary>
    private static Mesh Tower(float height)
    {
        const float half = 1.6f;
        var parts = new List<Mesh>();
        foreach (var (x, z) in new[] { (-half, -half), (half, -half), (half, half), (-half, half) })
            parts.Add(Box(new Vector3(x, height / 2, z), new Vector3(0.35f, height, 0.35f)));
        for (float y = 2f; y < height; y += 4f)
        {
            parts.Add(Box(new Vector3(0, y, -half), new Vector3(half * 2, 0.22f, 0.22f)));
            parts.Add(Box(new Vector3(0, y, half), new Vector3(half * 2, 0.22f, 0.22f)));
            parts.Add(Box(new Vector3(-half, y, 0), new Vector3(0.22f, 0.22f, half * 2)));
            parts.Add(Box(new Vector3(half, y, 0), new Vector3(0.22f, 0.22f, half * 2)));
            float diagonal = MathF.Sqrt(16f + 4f * half * half);
            float tilt = MathF.Atan2(4f, half * 2) * Mathf.Rad2Deg;
            parts.Add(Box(new Vector3(0, y + 2, -half), new Vector3(diagonal, 0.16f, 0.16f), turn: Quaternion.Euler(0, 0, tilt)));
            parts.Add(Box(new Vector3(0, y + 2, half), new Vector3(diagonal, 0.16f, 0.16f), turn: Quaternion.Euler(0, 0, -tilt)));
        }
        parts.Add(Box(new Vector3(0, height + 0.4f, 0), new Vector3(half * 2 + 0.6f, 0.8f, half * 2 + 0.6f)));
        return Join(parts.ToArray());
    }

    /// <summary>Nine engine bells under the booster, one in the middle and eight round it.</summary>
    private static Mesh Engines()
    {
        var bell = new (float, float)[] { (0.36f, -1.3f), (0.18f, 0f) };
        var parts = new List<Mesh> { Lathe(bell, 16) };
        for (int i = 0; i < 8; i++)
        {
            float a = i * MathF.PI / 4f;
            var one = Lathe(bell, 16);
            var v = one.vertices;
            for (int k = 0; k < v.Length; k++) v[k] += new Vector3(MathF.Cos(a) * 0.8f, 0, MathF.Sin(a) * 0.8f);
            one.vertices = v;
            parts.Add(one);
        }
        parts.Add(Lathe(new[] { (1.2f, -0.05f), (1.2f, 0.05f) }, 32, capBottom: true));
        return Join(parts.ToArray());
    }

    /// <summary>One half of the payload fairing, the x ≥ 0 side, from the top of the upper stage to its nose.</summary>
    private static Mesh FairingHalf()
    {
        var profile = new (float r, float y)[] { (1.2f, 33f), (1.5f, 34f), (1.5f, 37f), (1.3f, 38.4f), (0.85f, 39.4f), (0.2f, 40f) };
        var b = new MeshBuilder();
        const int segments = 16;
        for (int k = 0; k + 1 < profile.Length; k++)
        {
            var (r0, y0) = profile[k];
            var (r1, y1) = profile[k + 1];
            float dy = y1 - y0, dr = r1 - r0, len = MathF.Sqrt(dy * dy + dr * dr);
            int start = b.vertices.Count;
            for (int j = 0; j <= segments; j++)
            {
                float a = -MathF.PI / 2 + MathF.PI * j / segments;
                float c = MathF.Cos(a), s = MathF.Sin(a);
                var n = new Vector3(c * dy / len, -dr / len, s * dy / len);
                b.vertices.Add(new Vector3(c * r0, y0, s * r0)); b.normals.Add(n); b.uv.Add(Vector2.zero);
                b.vertices.Add(new Vector3(c * r1, y1, s * r1)); b.normals.Add(n); b.uv.Add(Vector2.one);
            }
            for (int j = 0; j < segments; j++)
            {
                int lo = start + 2 * j;
                b.triangles.Add(lo); b.triangles.Add(lo + 1); b.triangles.Add(lo + 2);
                b.triangles.Add(lo + 2); b.triangles.Add(lo + 1); b.triangles.Add(lo + 3);
            }
        }
        return FixWinding(b.ToMesh("FairingHalf"));
    }

    /// <summary>A grid fin: a square frame with a lattice, hinged at its inner edge (z = 0) and reaching out along +z.</summary>
    private static Mesh GridFin()
    {
        var parts = new List<Mesh>
        {
            Box(new Vector3(0, 0, 0.1f), new Vector3(1.5f, 0.16f, 0.2f)),
            Box(new Vector3(0, 0, 1.5f), new Vector3(1.5f, 0.16f, 0.14f)),
            Box(new Vector3(-0.7f, 0, 0.8f), new Vector3(0.12f, 0.16f, 1.4f)),
            Box(new Vector3(0.7f, 0, 0.8f), new Vector3(0.12f, 0.16f, 1.4f)),
        };
        for (int i = 1; i < 4; i++)
        {
            parts.Add(Box(new Vector3(-0.7f + i * 0.35f, 0, 0.8f), new Vector3(0.05f, 0.14f, 1.4f)));
            parts.Add(Box(new Vector3(0, 0, 0.15f + i * 0.34f), new Vector3(1.4f, 0.14f, 0.05f)));
        }
        return Join(parts.ToArray());
    }

    private static Mesh Satellite() => Join(
        Box(new Vector3(0, 0, 0), new Vector3(1.4f, 1.8f, 1.4f)),
        Lathe(new[] { (0.7f, 0.9f), (0.15f, 1.4f) }, 16),
        Box(new Vector3(0, 0, 0), new Vector3(5.6f, 0.1f, 0.1f)));

    /// <summary>A thin flat ring in the x-z plane: the drawn orbit.</summary>
    private static Mesh Ring(float radius, float width, int segments)
    {
        var b = new MeshBuilder();
        for (int j = 0; j <= segments; j++)
        {
            float a = 2f * MathF.PI * j / segments;
            float c = MathF.Cos(a), s = MathF.Sin(a);
            b.vertices.Add(new Vector3(c * (radius - width), 0, s * (radius - width))); b.normals.Add(Vector3.up); b.uv.Add(new Vector2(j, 0));
            b.vertices.Add(new Vector3(c * (radius + width), 0, s * (radius + width))); b.normals.Add(Vector3.up); b.uv.Add(new Vector2(j, 1));
        }
        for (int j = 0; j < segments; j++)
        {
            int lo = 2 * j;
            b.triangles.Add(lo); b.triangles.Add(lo + 1); b.triangles.Add(lo + 2);
            b.triangles.Add(lo + 2); b.triangles.Add(lo + 1); b.triangles.Add(lo + 3);
        }
        return FixWinding(b.ToMesh("Ring"));
    }

    /// <summary>The fuel gauge's frame, a hollow upright box one unit tall that the bar fills.</summary>
    private static Mesh GaugeFrame() => Join(
        Box(new Vector3(-0.5f, 0.5f, 0), new Vector3(0.12f, 1.12f, 0.4f)),
        Box(new Vector3(0.5f, 0.5f, 0), new Vector3(0.12f, 1.12f, 0.4f)),
        Box(new Vector3(0, -0.03f, 0), new Vector3(1.12f, 0.1f, 0.4f)),
        Box(new Vector3(0, 1.03f, 0), new Vector3(1.12f, 0.1f, 0.4f)),
        Box(new Vector3(0, 0.5f, 0.16f), new Vector3(1f, 1f, 0.04f)));

    /// <summary>A hint arrow pointing up +y: a shaft and a head, flat in x-y.</summary>
    private static Mesh Arrow() => Join(
        Box(new Vector3(0, 0.35f, 0), new Vector3(0.25f, 0.7f, 0.08f)),
        Shape(PrimitiveKind.Cone, new Vector3(0, 0.7f, 0), new Vector3(0.7f, 0.45f, 0.12f)));

    // ---------------------------------------------------------------- pictures

    /// <summary>Smooth value noise in 0..1 over a lattice of <paramref name="cell"/> pixels, wrapping at <paramref name="period"/> cells across.</summary>
    private static float Smooth(float x, float y, int cell, int salt, int period)
    {
        float fx = x / cell, fy = y / cell;
        int x0 = (int)MathF.Floor(fx), y0 = (int)MathF.Floor(fy);
        float tx = fx - x0, ty = fy - y0;
        tx = tx * tx * (3 - 2 * tx);
        ty = ty * ty * (3 - 2 * ty);
        float V(int i, int j) => Noise(((i % period) + period) % period, j, salt) / 255f;
        float a = V(x0, y0), b = V(x0 + 1, y0), c = V(x0, y0 + 1), d = V(x0 + 1, y0 + 1);
        return a + (b - a) * tx + (c - a) * ty + (a - b - c + d) * tx * ty;
    }

    private static Texture2D Picture(int width, int height, string name, Func<int, int, Color32> pixel)
    {
        var texture = new Texture2D(width, height) { name = name };
        var pixels = new Color32[width * height];
        for (int y = 0; y < height; y++)
            for (int x = 0; x < width; x++)
                pixels[y * width + x] = pixel(x, y);
        texture.SetPixels32(pixels);
        return texture;
    }

    private static byte B(float v) => (byte)Math.Clamp((int)MathF.Round(v), 0, 255);

    /// <summary>The hangar floor: grey concrete slabs with a yellow guide line down the middle and a hazard border.</summary>
    private static Texture2D Tarmac(int size) => Picture(size, size, "Tarmac", (x, y) =>
    {
        int n = Noise(x, y, 11) / 14;
        float g = 118 + n;
        if (x % 32 == 0 || y % 32 == 0) g -= 22;
        if (Math.Abs(x - size / 2) <= 1) return new Color32(226, 186, 40, 255);
        bool border = x < 5 || y < 5 || x >= size - 5 || y >= size - 5;
        if (border) return ((x + y) / 6) % 2 == 0 ? new Color32(220, 180, 30, 255) : new Color32(30, 30, 30, 255);
        return new Color32(B(g), B(g + 2), B(g + 6), 255);
    });

    /// <summary>The pad's concrete deck: a scorched circle round the mount, a painted ring and a landing cross.</summary>
    private static Texture2D PadDeck(int size) => Picture(size, size, "Pad", (x, y) =>
    {
        float cx = x - size / 2f + 0.5f, cy = y - size / 2f + 0.5f;
        float r = MathF.Sqrt(cx * cx + cy * cy);
        int n = Noise(x, y, 12) / 12;
        float g = 150 + n;
        if (x % 16 == 0 || y % 16 == 0) g -= 18;
        if (r < 14) g *= 0.45f + 0.55f * r / 14f;
        if (r > 36 && r < 39.5f) return new Color32(236, 236, 230, 255);
        if (r < 30 && (Math.Abs(cx) < 2 || Math.Abs(cy) < 2) && r > 16) return new Color32(236, 236, 230, 255);
        return new Color32(B(g), B(g), B(g - 6), 255);
    });

    /// <summary>The hangar's corrugated metal: light grey ribs with darker troughs.</summary>
    private static Texture2D Corrugated(int size) => Picture(size, size, "Shed", (x, y) =>
    {
        float wave = 0.5f + 0.5f * MathF.Sin(x * MathF.PI * 2f / 8f);
        float g = 150 + 70 * wave + Noise(x, y, 13) / 32;
        return new Color32(B(g), B(g + 4), B(g + 10), 255);
    });

    /// <summary>The globe: oceans, continents from layered noise with greener lowlands and brown highlands, ice at
    /// the poles and a few cloud bands. Equirectangular, wrapping round in x.</summary>
    private static Texture2D Earth(int width, int height) => Picture(width, height, "Earth", (x, y) =>
    {
        float land = 0.6f * Smooth(x, y, 32, 21, width / 32) + 0.3f * Smooth(x, y, 16, 22, width / 16) + 0.1f * Smooth(x, y, 8, 23, width / 8);
        float lat = MathF.Abs((y + 0.5f) / height - 0.5f) * 2f;
        float cloud = Smooth(x * 1f, y * 2.5f, 16, 24, width / 16);
        Color32 c;
        if (lat > 0.86f) c = new Color32(236, 242, 248, 255);
        else if (land > 0.56f)
        {
            float high = Math.Clamp((land - 0.56f) * 5f, 0, 1);
            float dry = lat < 0.4f ? 0.5f : 0.1f;
            c = new Color32(B(70 + 90 * high + 60 * dry), B(120 + 20 * high - 10 * dry), B(50 + 30 * high), 255);
        }
        else
        {
            float deep = Math.Clamp((0.56f - land) * 3f, 0, 1);
            c = new Color32(B(30 - 14 * deep), B(90 - 30 * deep), B(170 - 30 * deep), 255);
        }
        if (cloud > 0.68f)
        {
            float w = Math.Clamp((cloud - 0.68f) * 5f, 0, 0.85f);
            c = new Color32(B(c.r + (250 - c.r) * w), B(c.g + (250 - c.g) * w), B(c.b + (252 - c.b) * w), 255);
        }
        return c;
    });

    /// <summary>A round puff fading to clear at its edge: soft for smoke, a tighter bright core for sparks.</summary>
    private static Texture2D Puff(int size, bool soft) => Picture(size, size, soft ? "Smoke" : "Spark", (x, y) =>
    {
        float cx = (x + 0.5f) / size * 2f - 1f, cy = (y + 0.5f) / size * 2f - 1f;
        float r = MathF.Sqrt(cx * cx + cy * cy);
        float a = Math.Clamp(1f - r, 0f, 1f);
        if (soft)
        {
            a = a * a * (3 - 2 * a);
            a *= 0.75f + 0.25f * Smooth(x, y, 8, 31, size / 8);
        }
        else a = a * a * a;
        return new Color32(255, 255, 255, B(a * 255));
    });

    /// <summary>Stars for the speed lines: a streak bright in the middle.</summary>
    private static Texture2D Stars(int size) => Picture(size / 4, size, "Streak", (x, y) =>
    {
        float cx = MathF.Abs((x + 0.5f) / (size / 4) * 2f - 1f), cy = MathF.Abs((y + 0.5f) / size * 2f - 1f);
        float a = Math.Clamp(1f - cx, 0, 1) * Math.Clamp(1f - cy, 0, 1);
        return new Color32(255, 255, 255, B(a * a * 255));
    });

    /// <summary>The three gesture pictures the panel shows, side by side in one 384×128 picture (sprites cut them
    /// out): a finger tapping (rings round a dot), a drag (a dot with a dashed path to a target ring), and a
    /// swipe up (a dot with an arrow above it). White on clear, the panel tints them.</summary>
    private static Texture2D Icons() => Picture(384, 128, "Icons", (x, y) =>
    {
        int cell = x / 128;
        float px = x % 128 + 0.5f, py = y + 0.5f;
        float Disc(float cx, float cy, float r) => Math.Clamp(r - MathF.Sqrt((px - cx) * (px - cx) + (py - cy) * (py - cy)) + 0.5f, 0, 1);
        float RingAt(float cx, float cy, float r, float w) =>
            Math.Clamp(w / 2 - MathF.Abs(MathF.Sqrt((px - cx) * (px - cx) + (py - cy) * (py - cy)) - r) + 0.5f, 0, 1);
        float a = 0;
        switch (cell)
        {
            case 0:
                a = Math.Max(Disc(64, 64, 16), Math.Max(RingAt(64, 64, 30, 5) * 0.8f, RingAt(64, 64, 46, 4) * 0.45f));
                break;
            case 1:
                a = Math.Max(Disc(30, 36, 13), RingAt(96, 92, 18, 5));
                // A dashed line from the finger to the target.
                float t = ((px - 30) * 66 + (py - 36) * 56) / (66f * 66 + 56f * 56);
                if (t > 0.2f && t < 0.78f && ((int)(t * 12)) % 2 == 0)
                {
                    float qx = 30 + 66 * t, qy = 36 + 56 * t;
                    float d = MathF.Sqrt((px - qx) * (px - qx) + (py - qy) * (py - qy));
                    a = Math.Max(a, Math.Clamp(3.5f - d, 0, 1));
                }
                break;
            case 2:
                a = Disc(64, 30, 14);
                if (MathF.Abs(px - 64) < 4 && py > 48 && py < 96) a = 1;
                if (py >= 92 && py < 118 && MathF.Abs(px - 64) < (118 - py) * 0.9f) a = 1;
                break;
        }
        return new Color32(255, 255, 255, B(a * 255));
    });

    // ---------------------------------------------------------------- sounds

    private const int Rate = 22050;

    /// <summary>A deterministic white-noise source, so the sounds come out the same on every machine.</summary>
    private struct NoiseSource
    {
        private uint _state;
        public NoiseSource(uint seed) => _state = seed;

        public float Next()
        {
            _state ^= _state << 13;
            _state ^= _state >> 17;
            _state ^= _state << 5;
            return (_state / (float)uint.MaxValue) * 2f - 1f;
        }
    }

    /// <summary>Rocket engine roar: low-passed noise with a rumbling swell, made to loop (its ends cross-fade).</summary>
    private static float[] Roar(float seconds)
    {
        var noise = new NoiseSource(7);
        int n = (int)(seconds * Rate);
        var s = new float[n];
        float lo1 = 0, lo2 = 0, crackle = 0;
        for (int i = 0; i < n; i++)
        {
            float w = noise.Next();
            lo1 += (w - lo1) * 0.08f;
            lo2 += (lo1 - lo2) * 0.05f;
            crackle += (w - crackle) * 0.4f;
            float swell = 0.8f + 0.2f * MathF.Sin(2f * MathF.PI * i / n * 3f);
            s[i] = (lo2 * 3.2f + crackle * 0.12f) * swell;
        }
        return Looped(s, Rate / 4);
    }

    /// <summary>The upper stage's thinner engine: noise through a higher band, steady, looping.</summary>
    private static float[] Upper(float seconds)
    {
        var noise = new NoiseSource(9);
        int n = (int)(seconds * Rate);
        var s = new float[n];
        float lo = 0, lo2 = 0;
        for (int i = 0; i < n; i++)
        {
            float w = noise.Next();
            lo += (w - lo) * 0.25f;
            lo2 += (lo - lo2) * 0.2f;
            s[i] = (lo - lo2) * 1.4f + lo2 * 0.8f;
        }
        return Looped(s, Rate / 4);
    }

    /// <summary>Venting oxygen on the pad: a soft hiss that loops.</summary>
    private static float[] Vent(float seconds)
    {
        var noise = new NoiseSource(5);
        int n = (int)(seconds * Rate);
        var s = new float[n];
        float lo = 0;
        for (int i = 0; i < n; i++)
        {
            float w = noise.Next();
            lo += (w - lo) * 0.5f;
            s[i] = (w - lo) * 0.35f * (0.85f + 0.15f * MathF.Sin(2f * MathF.PI * i / n * 2f));
        }
        return Looped(s, Rate / 4);
    }

    /// <summary>Stage separation: a sharp crack of noise and a falling thump, decaying over a second.</summary>
    private static float[] Bang(float seconds)
    {
        var noise = new NoiseSource(3);
        int n = (int)(seconds * Rate);
        var s = new float[n];
        float lo = 0;
        for (int i = 0; i < n; i++)
        {
            float t = i / (float)Rate;
            float w = noise.Next();
            lo += (w - lo) * 0.12f;
            float thump = MathF.Sin(2f * MathF.PI * (70f * t - 20f * t * t)) * MathF.Exp(-t * 5f);
            s[i] = w * MathF.Exp(-t * 30f) * 0.8f + lo * MathF.Exp(-t * 4f) * 1.8f + thump * 0.7f;
        }
        return s;
    }

    /// <summary>The booster touching down: a low thud.</summary>
    private static float[] Thud(float seconds)
    {
        var noise = new NoiseSource(4);
        int n = (int)(seconds * Rate);
        var s = new float[n];
        float lo = 0;
        for (int i = 0; i < n; i++)
        {
            float t = i / (float)Rate;
            lo += (noise.Next() - lo) * 0.05f;
            s[i] = (MathF.Sin(2f * MathF.PI * 48f * t) * 0.8f + lo * 2f) * MathF.Exp(-t * 7f);
        }
        return s;
    }

    /// <summary>A mechanical clank for the legs and fins locking out: two metallic partials, quickly damped.</summary>
    private static float[] Clank(float seconds)
    {
        int n = (int)(seconds * Rate);
        var s = new float[n];
        for (int i = 0; i < n; i++)
        {
            float t = i / (float)Rate;
            s[i] = (MathF.Sin(2f * MathF.PI * 420f * t) * 0.5f + MathF.Sin(2f * MathF.PI * 1130f * t) * 0.3f) * MathF.Exp(-t * 12f);
        }
        return s;
    }

    /// <summary>A short tone for the countdown and the panel, soft at both ends so it does not click.</summary>
    private static float[] Beep(float seconds, float frequency)
    {
        int n = (int)(seconds * Rate);
        var s = new float[n];
        int fade = Rate / 100;
        for (int i = 0; i < n; i++)
        {
            float envelope = Math.Min(1f, Math.Min(i, n - 1 - i) / (float)fade);
            s[i] = MathF.Sin(2f * MathF.PI * frequency * i / Rate) * 0.4f * envelope;
        }
        return s;
    }

    /// <summary>Cross-fades the sound's last <paramref name="overlap"/> samples into its start, so it loops without a seam.</summary>
    private static float[] Looped(float[] s, int overlap)
    {
        int n = s.Length - overlap;
        var o = new float[n];
        for (int i = 0; i < n; i++)
        {
            o[i] = s[i];
            if (i < overlap)
            {
                float w = i / (float)overlap;
                o[i] = s[i] * w + s[n + i] * (1 - w);
            }
        }
        return o;
    }

    /// <summary>A mono 16-bit WAV of the samples, scaled so the loudest sits at 0.9 of full scale.</summary>
    private static byte[] Wav(float[] samples)
    {
        float peak = 1e-6f;
        foreach (float v in samples) peak = Math.Max(peak, MathF.Abs(v));
        float gain = 0.9f / peak;
        var scaled = new float[samples.Length];
        for (int i = 0; i < samples.Length; i++) scaled[i] = samples[i] * gain;
        return GeneratedAssets.Wav(scaled, Rate);
    }

    // ---------------------------------------------------------------- flight clips

    private static string F(float v) => v.ToString("0.###", CultureInfo.InvariantCulture);

    private sealed class Clip
    {
        private readonly string _name;
        private readonly float _length;
        private readonly bool _loop;
        private readonly List<string> _curves = new();
        private readonly List<string> _events = new();

        public Clip(string name, float length, bool loop = false)
        {
            _name = name;
            _length = length;
            _loop = loop;
        }

        public Clip Curve(string path, string property, params (float t, float v)[] keys) => Curve(path, "Transform", property, keys);

        public Clip Curve(string path, string type, string property, params (float t, float v)[] keys)
        {
            _curves.Add($"    {{\"path\": \"{path}\", \"type\": \"{type}\", \"property\": \"{property}\", \"keys\": [" +
                string.Join(", ", keys.Select(k => $"[{F(k.t)}, {F(k.v)}]")) + "]}");
            return this;
        }

        /// <summary>A rotation about one axis written as all three Euler angles, so the animator never reads the
        /// rotation back (a read-back Euler above 90 degrees comes out as another triple).</summary>
        public Clip Turn(string path, char axis, params (float t, float v)[] keys)
        {
            var zero = new[] { (keys[0].t, 0f), (keys[^1].t, 0f) };
            foreach (char a in "xyz") Curve(path, "localEulerAngles." + a, a == axis ? keys : zero);
            return this;
        }

        public Clip Show(string path, params (float t, float v)[] keys) => Curve(path, "SceneObject", "activeSelf", keys);

        public Clip Event(float time, string function, int? i = null, float? f = null)
        {
            string args = (i.HasValue ? $", \"int\": {i}" : "") + (f.HasValue ? $", \"float\": {F(f.Value)}" : "");
            _events.Add($"    {{\"time\": {F(time)}, \"function\": \"{function}\"{args}}}");
            return this;
        }

        public string Text()
        {
            var sb = new StringBuilder();
            sb.Append("{\n  \"kind\": \"clip\",\n");
            sb.Append($"  \"name\": \"{_name}\",\n  \"length\": {F(_length)},\n");
            if (_loop) sb.Append("  \"loop\": true,\n");
            sb.Append("  \"curves\": [\n").Append(string.Join(",\n", _curves)).Append("\n  ]");
            if (_events.Count > 0) sb.Append(",\n  \"events\": [\n").Append(string.Join(",\n", _events)).Append("\n  ]");
            sb.Append("\n}\n");
            return sb.ToString();
        }
    }

    // Indices into the rig's lists, as the template orders them.
    private const int SoundVent = 0, SoundRoar = 1, SoundBang = 2, SoundUpper = 3, SoundThud = 4, SoundClank = 5, SoundBeep = 6;
    // Entries of the rig's action bank: OrientSpeedParticles takes a bool, which an animation event cannot carry.
    private const int SpeedLinesRising = 0, SpeedLinesLevel = 1;
    private const int EffectExhaust = 0, EffectSmoke = 1, EffectSeparation = 2, EffectVent = 3, EffectUpper = 4, EffectLanding = 5, EffectTouchdown = 6, EffectSpeedLines = 7;

    /// <summary>The flight, in the rig's own units. "Idle" holds the rocket on the pad with the clock stopped;
    /// "Ascent" (the Launch trigger) runs the last ten seconds of the count, lift-off, the climb and Max Q to main
    /// engine cut-off; "Separation" (the Separate trigger) drops the booster back to a landing with its fins and
    /// legs and then takes the upper stage to orbit round the globe; "Orbit" circles it there. Each lesson stage
    /// ends on a FreezeAndAdvance event.</summary>
    private static IEnumerable<(string file, string text)> FlightClips()
    {
        var idle = new Clip("Idle", 2f, loop: false)
            .Curve("Falcon", "localPosition.y", (0, 2.4f), (2, 2.4f))
            .Event(0.05f, "SetSpeed", f: 0);
        yield return ("idle.clip.json", idle.Text());

        // Ascent: 0 to 10 s the count (the clock from T- 10 s), lift-off at 10.
        var ascent = new Clip("Ascent", 30f)
            .Curve("Falcon", "localPosition.y", (0, 2.4f), (10, 2.4f), (11, 2.7f), (12.5f, 4.4f), (15, 8f), (18.5f, 14f), (22, 22f), (26, 32f), (30, 40f))
            .Curve("Falcon", "localPosition.z", (0, 0), (15, 0), (22, -4f), (26, -9f), (30, -15f))
            .Show("LaunchButton", (0, 1), (0.4f, 1), (0.41f, 0))
            .Turn("Falcon", 'x', (0, 0), (14, 0), (22, -14f), (26, -24f), (30, -32f))
            .Curve("Falcon/Booster/Engines/Exhaust", "localScale.y", (0, 0.2f), (7, 0.2f), (10, 1f), (26, 1.6f), (27, 0.01f))
            .Event(0.1f, "PlaySound", i: SoundBeep)
            .Event(3.1f, "PlaySound", i: SoundBeep)
            .Event(6.1f, "PlaySound", i: SoundBeep)
            .Event(7.0f, "PlayEffect", i: EffectExhaust)
            .Event(7.0f, "PlaySoundFadeIn", i: SoundRoar, f: 0.6f)
            .Event(7.3f, "PlayEffect", i: EffectSmoke)
            .Event(10.0f, "StopEffect", i: EffectVent)
            .Event(10.0f, "StopSoundFadeOut", i: SoundVent, f: 1f)
            .Event(11.0f, "FreezeAndAdvance")
            .Event(12.5f, "StopEffect", i: EffectSmoke)
            .Event(13.0f, "CallActionByIndex", i: SpeedLinesRising)
            .Event(13.0f, "PlayEffect", i: EffectSpeedLines)
            .Event(14.0f, "SetSpeed", f: 6f)
            .Event(18.5f, "FreezeAndAdvance")
            .Event(20.0f, "EMCPlayInfoPoint", i: 0)
            .Event(22.5f, "SetSpeed", f: 10f)
            .Event(26.0f, "FreezeAndAdvance")
            .Event(26.5f, "StopEffect", i: EffectSpeedLines)
            .Event(27.0f, "StopEffect", i: EffectExhaust)
            .Event(27.0f, "StopSoundFadeOut", i: SoundRoar, f: 0.8f)
            .Event(28.0f, "Separate");
        yield return ("ascent.clip.json", ascent.Text());

        // Separation: the rig's Falcon stays where the ascent left it; the booster falls away below it, flips and
        // comes back to the pad; the upper stage climbs on, then the view opens on the globe.
        var separation = new Clip("Separation", 24f)
            .Curve("Falcon", "localPosition.y", (0, 40f), (24, 40f))
            .Curve("Falcon", "localPosition.z", (0, -15f), (24, -15f))
            .Turn("Falcon", 'x', (0, -32f), (24, -32f))
            .Curve("Falcon/Booster", "localPosition.y", (0, 0), (1, -1.5f), (3, -6f))
            .Curve("Falcon/Upper", "localPosition.y", (0, 0), (1, 0.6f), (3, 6f), (5, 18f), (6, 30f))
            .Show("Falcon/Upper", (0, 1), (6, 1), (6.01f, 0))
            .Curve("Falcon/Upper/FairingLeft", "localPosition.x", (0, 0), (2.5f, 0), (4.5f, -5f))
            .Curve("Falcon/Upper/FairingRight", "localPosition.x", (0, 0), (2.5f, 0), (4.5f, 5f))
            .Show("Falcon/Upper/FairingLeft", (0, 1), (4.5f, 1), (4.51f, 0))
            .Show("Falcon/Upper/FairingRight", (0, 1), (4.5f, 1), (4.51f, 0))
            // The booster's return: it leaves the falling Falcon frame and flies in the rig's own space.
            .Show("Falcon/Booster", (0, 1), (5, 1), (5.01f, 0))
            .Show("Lander", (0, 0), (5, 0), (5.01f, 1), (17, 1), (17.01f, 0))
            .Curve("Lander", "localPosition.y", (5, 36f), (9, 26f), (12, 11f), (13.5f, 4.4f), (14.5f, 2.4f))
            .Curve("Lander", "localPosition.z", (5, -14f), (9, -7f), (12, -2f), (14.5f, 0f))
            .Turn("Lander", 'x', (5, 160f), (7, 40f), (9, 8f), (12, 0f), (14.5f, 0f))
            .Curve("Lander/Booster/Engines/Exhaust", "localScale.y", (5, 0.01f), (11, 0.01f), (11.3f, 0.8f), (14.3f, 0.5f), (14.5f, 0.01f))
            .Event(0.02f, "PlaySound", i: SoundBang)
            .Event(0.02f, "PlayEffect", i: EffectSeparation)
            .Event(1.0f, "PlayEffect", i: EffectUpper)
            .Event(1.0f, "PlaySoundFadeIn", i: SoundUpper, f: 0.5f)
            .Event(5.0f, "FreezeAndAdvance")
            .Event(6.0f, "ExtendFins")
            .Event(6.0f, "PlaySound", i: SoundClank)
            .Event(6.5f, "SetSpeed", f: 20f)
            .Event(10.5f, "SetSpeed", f: 1f)
            .Event(12.5f, "EMCPlayInfoPoint", i: 1)
            .Event(11.0f, "PlayEffect", i: EffectLanding)
            .Event(11.0f, "PlaySoundFadeIn", i: SoundRoar, f: 0.3f)
            .Event(12.0f, "ExendLegs")
            .Event(12.0f, "PlaySound", i: SoundClank)
            .Event(14.5f, "StopEffect", i: EffectLanding)
            .Event(14.5f, "StopSoundFadeOut", i: SoundRoar, f: 0.4f)
            .Event(14.5f, "PlaySound", i: SoundThud)
            .Event(14.5f, "PlayEffect", i: EffectTouchdown)
            .Event(16.0f, "FreezeAndAdvance")
            // To orbit: the pad and the landed booster give way to the globe, the upper stage rising round it.
            .Show("Pad", (0, 1), (17, 1), (17.01f, 0))
            .Show("Space", (0, 0), (17, 0), (17.01f, 1))
            .Curve("Space", "localScale.x", (17, 0.2f), (19, 1f))
            .Curve("Space", "localScale.y", (17, 0.2f), (19, 1f))
            .Curve("Space", "localScale.z", (17, 0.2f), (19, 1f))
            .Turn("Space/World/Carrier", 'y', (17, -40f), (24, 60f))
            .Curve("Space/World/Carrier/Ship", "localPosition.x", (17, 1.06f), (22, 1.34f), (24, 1.4f))
            .Event(17.0f, "CallActionByIndex", i: SpeedLinesLevel)
            .Event(17.5f, "SetSpeed", f: 10f)
            .Event(17.5f, "PlayEffect", i: EffectSpeedLines)
            .Event(22.5f, "StopEffect", i: EffectSpeedLines)
            .Event(23.0f, "StopEffect", i: EffectUpper)
            .Event(23.0f, "StopSoundFadeOut", i: SoundUpper, f: 0.5f)
            .Event(24.0f, "FreezeAndAdvance");
        yield return ("separation.clip.json", separation.Text());

        // Orbit: the carrier keeps circling; the satellite drifts away from the spent stage and opens its panels.
        var orbit = new Clip("Orbit", 24f, loop: true)
            .Turn("Space/World/Carrier", 'y', (0, 60f), (24, 420f))
            .Curve("Space/World/Carrier/Ship", "localPosition.x", (0, 1.4f), (24, 1.4f))
            .Curve("Space/World/Carrier/Ship/Satellite", "localPosition.y", (0, 5.2f), (4, 9f), (24, 9f))
            .Curve("Space/World/Carrier/Ship/Satellite/PanelLeft", "localScale.x", (0, 0.05f), (3, 0.05f), (5, 1f), (24, 1f))
            .Curve("Space/World/Carrier/Ship/Satellite/PanelRight", "localScale.x", (0, 0.05f), (3, 0.05f), (5, 1f), (24, 1f));
        yield return ("orbit.clip.json", orbit.Text());

        yield return ("extend-legs.clip.json", new Clip("ExtendLegs", 1.2f)
            .Turn("LegA/Strut", 'x', (0, 0), (1.2f, 152f)).Turn("LegB/Strut", 'x', (0, 0), (1.2f, 152f))
            .Turn("LegC/Strut", 'x', (0, 0), (1.2f, 152f)).Turn("LegD/Strut", 'x', (0, 0), (1.2f, 152f)).Text());
        yield return ("extend-fins.clip.json", new Clip("ExtendFins", 0.8f)
            .Turn("FinA/Blade", 'x', (0, -90f), (0.8f, 0)).Turn("FinB/Blade", 'x', (0, -90f), (0.8f, 0))
            .Turn("FinC/Blade", 'x', (0, -90f), (0.8f, 0)).Turn("FinD/Blade", 'x', (0, -90f), (0.8f, 0)).Text());
    }
}
