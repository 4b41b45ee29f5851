// A static bounding-volume hierarchy over one mesh's triangles, in the mesh's own space, built by a binned
// surface-area split, for nearest-hit ray casts against models with thousands of triangles.
//
// Nodes are stored depth first: a node's first child follows it, the second is named. Triangles are copied into
// leaf order as a corner and two edges, so the walk reads them in sequence.
namespace Tessel.Engine;

/// <summary>
/// Finds the nearest triangle a ray crosses by skipping groups whose bounding box the ray misses.
/// Build takes a snapshot of the mesh: it filters and measures the triangles, BuildNode recurses
/// while ChooseSplit reorders _order, and the geometry is then copied into slots that follow that
/// final order. Raycast walks the nodes and returns a slot, which TriangleAt and EdgeCross accept
/// until the next Build. Raycast does not check that the snapshot is current; IsBuiltFor answers
/// that. The walk's stack belongs to the instance, so casts and builds on one instance must not
/// overlap.
/// </summary>
internal sealed class TriangleBvh
{
    private struct Node
    {
        public float minX, minY, minZ, maxX, maxY, maxZ;
        /// <summary>Leaf: first triangle slot. Inner: the second child's node index.</summary>
        public int start;
        /// <summary>Triangles in a leaf; 0 for an inner node.</summary>
        public int count;
    }

    private const int Bins = 12;
    /// <summary>
    /// A target, not a hard limit: ChooseSplit may keep up to 16 triangles together when splitting
    /// does not pay, and a node at MaxDepth becomes a leaf whatever its count.
    /// </summary>
    private const int LeafSize = 4;
    private const int MaxDepth = 60;

    private Node[] _nodes = Array.Empty<Node>();
    private int _nodeCount;
    private Vector3[] _a = Array.Empty<Vector3>(), _e1 = Array.Empty<Vector3>(), _e2 = Array.Empty<Vector3>();
    /// <summary>
    /// Maps a slot in leaf order back to the triangle's index in the mesh's list.
    /// </summary>
    private int[] _triangle = Array.Empty<int>();
    /// <summary>
    /// Reused by Raycast to avoid an allocation per cast; Build grows it to suit the tree's depth.
    /// </summary>
    private int[] _stack = new int[4];

    private Mesh? _mesh;
    private int _version;

    // Scratch used while building.
    private float[] _cx = Array.Empty<float>(), _cy = Array.Empty<float>(), _cz = Array.Empty<float>();
    /// <summary>
    /// Boxes and centroids are indexed by mesh triangle, so they stay put while only _order is
    /// shuffled.
    /// </summary>
    private Vector3[] _tmin = Array.Empty<Vector3>(), _tmax = Array.Empty<Vector3>();
    private int[] _order = Array.Empty<int>();
    private int _depth;

    /// <summary>
    /// Counts the triangles kept by Build, which can be fewer than the mesh lists.
    /// </summary>
    public int triangleCount => _triangle.Length;

    /// <summary>
    /// Compares identity and version, so another mesh with equal contents, or the same mesh after
    /// its version moves on, does not match.
    /// </summary>
    public bool IsBuiltFor(Mesh mesh) => ReferenceEquals(mesh, _mesh) && mesh.version == _version;

    public void Build(Mesh mesh)
    {
        _mesh = mesh;
        _version = mesh.version;
        var verts = mesh.vertices;
        var tris = mesh.triangles;
        int total = tris.Length / 3;

        // Triangles whose indices no longer fit the vertex list (vertices replaced after the triangles) are left out.
        int n = 0;
        var order = new int[total];
        for (int i = 0; i < total; i++)
        {
            int a = tris[3 * i], b = tris[3 * i + 1], c = tris[3 * i + 2];
            // The unsigned casts fold two tests into one: a negative index such as -1 becomes
            // 4294967295 and fails the upper bound.
            if ((uint)a < (uint)verts.Length && (uint)b < (uint)verts.Length && (uint)c < (uint)verts.Length) order[n++] = i;
        }
        _cx = new float[total]; _cy = new float[total]; _cz = new float[total];
        _tmin = new Vector3[total]; _tmax = new Vector3[total];
        for (int k = 0; k < n; k++)
        {
            int i = order[k];
            Vector3 a = verts[tris[3 * i]], b = verts[tris[3 * i + 1]], c = verts[tris[3 * i + 2]];
            var lo = Vector3.Min(a, Vector3.Min(b, c));
            var hi = Vector3.Max(a, Vector3.Max(b, c));
            _tmin[i] = lo;
            _tmax[i] = hi;
            // The centroid is the middle of the triangle's box, not the mean of its corners; it
            // only decides which side of a split the triangle goes to.
            _cx[i] = (lo.x + hi.x) * 0.5f; _cy[i] = (lo.y + hi.y) * 0.5f; _cz[i] = (lo.z + hi.z) * 0.5f;
        }
        _order = order;
        // Each leaf holds at least one triangle, so n triangles need at most n leaves and n - 1
        // inner nodes. The array therefore never grows during the build, which keeps the ref held
        // in BuildNode valid.
        _nodes = new Node[Math.Max(1, 2 * n)];
        _nodeCount = 0;
        _depth = 0;
        if (n > 0) BuildNode(0, n, 1);

        // Copying has to wait until BuildNode is done, because leaves name ranges of the final
        // order.
        _a = new Vector3[n]; _e1 = new Vector3[n]; _e2 = new Vector3[n];
        _triangle = new int[n];
        for (int k = 0; k < n; k++)
        {
            int i = order[k];
            Vector3 a = verts[tris[3 * i]], b = verts[tris[3 * i + 1]], c = verts[tris[3 * i + 2]];
            _a[k] = a;
            _e1[k] = b - a;
            _e2[k] = c - a;
            _triangle[k] = i;
        }
        // Each inner node visited takes one entry off and puts back at most two, so the walk's
        // stack grows by at most one per level and the deepest level bounds it.
        if (_stack.Length < _depth + 2) _stack = new int[_depth + 2];
        _cx = _cy = _cz = Array.Empty<float>();
        _tmin = _tmax = Array.Empty<Vector3>();
        _order = Array.Empty<int>();
    }

    /// <summary>
    /// Makes the node for _order[start .. start + count) and everything below it, returning its
    /// index. The index is taken before recursing, so the first child lands at id + 1, as Raycast
    /// assumes.
    /// </summary>
    private int BuildNode(int start, int count, int depth)
    {
        if (depth > _depth) _depth = depth;
        int id = _nodeCount++;
        // An inverted, empty box: the first triangle merged replaces both ends.
        Vector3 lo = new(float.PositiveInfinity, float.PositiveInfinity, float.PositiveInfinity), hi = -lo;
        Vector3 clo = lo, chi = hi;
        for (int k = start; k < start + count; k++)
        {
            int i = _order[k];
            lo = Vector3.Min(lo, _tmin[i]);
            hi = Vector3.Max(hi, _tmax[i]);
            var c = new Vector3(_cx[i], _cy[i], _cz[i]);
            clo = Vector3.Min(clo, c);
            chi = Vector3.Max(chi, c);
        }
        ref var node = ref _nodes[id];
        node.minX = lo.x; node.minY = lo.y; node.minZ = lo.z;
        node.maxX = hi.x; node.maxY = hi.y; node.maxZ = hi.z;

        // Splits are placed within the bounds of the centroids (clo, chi), while cost is weighed
        // with the bounds of the whole triangles (lo, hi).
        int split = count <= LeafSize || depth >= MaxDepth ? -1 : ChooseSplit(start, count, lo, hi, clo, chi);
        if (split < 0)
        {
            node.start = start;
            node.count = count;
            return id;
        }
        BuildNode(start, split, depth + 1);
        int second = BuildNode(start + split, count - split, depth + 1);
        // The second child's index is known only once the first child's whole subtree has been
        // numbered.
        _nodes[id].start = second;
        _nodes[id].count = 0;
        return id;
    }

    /// <summary>Partitions the range by the cheapest binned split and returns the size of the first part, or -1 for
    /// a leaf when no split pays.</summary>
    private int ChooseSplit(int start, int count, Vector3 lo, Vector3 hi, Vector3 clo, Vector3 chi)
    {
        Span<int> binCount = stackalloc int[Bins];
        Span<float> binBox = stackalloc float[Bins * 6];
        Span<float> rightArea = stackalloc float[Bins];
        Span<int> rightCount = stackalloc int[Bins];
        Span<float> acc = stackalloc float[6];

        float bestCost = float.PositiveInfinity;
        int bestAxis = -1, bestBin = -1;
        for (int axis = 0; axis < 3; axis++)
        {
            float cmin = axis == 0 ? clo.x : axis == 1 ? clo.y : clo.z;
            float cmax = axis == 0 ? chi.x : axis == 1 ? chi.y : chi.z;
            float extent = cmax - cmin;
            // Skips an axis on which the centroids coincide, which would divide by zero below;
            // written negated so a NaN extent is skipped too.
            if (!(extent > 0f)) continue;
            float scale = Bins / extent;
            binCount.Clear();
            for (int b = 0; b < Bins; b++) ResetBox(binBox.Slice(b * 6, 6));
            for (int k = start; k < start + count; k++)
            {
                int i = _order[k];
                int b = Bin(Centroid(i, axis), cmin, scale);
                binCount[b]++;
                Grow(binBox.Slice(b * 6, 6), _tmin[i], _tmax[i]);
            }
            ResetBox(acc);
            int accCount = 0;
            // Sweeps from the right so that entry b describes bins b to 11 together; the left
            // sweep below then prices each plane in one pass.
            for (int b = Bins - 1; b > 0; b--)
            {
                accCount += binCount[b];
                Merge(acc, binBox.Slice(b * 6, 6));
                rightCount[b] = accCount;
                rightArea[b] = accCount > 0 ? Area(acc) : 0f;
            }
            ResetBox(acc);
            accCount = 0;
            for (int b = 0; b < Bins - 1; b++)
            {
                accCount += binCount[b];
                Merge(acc, binBox.Slice(b * 6, 6));
                // A plane with nothing on one side separates nothing. Skipping it also avoids the
                // area of an empty box, which is infinite.
                if (accCount == 0 || rightCount[b + 1] == 0) continue;
                // Area stands for the chance of a ray entering the box, and count for the tests
                // done once inside.
                float cost = Area(acc) * accCount + rightArea[b + 1] * rightCount[b + 1];
                if (cost < bestCost)
                {
                    bestCost = cost;
                    bestAxis = axis;
                    bestBin = b;
                }
            }
        }

        // Compared as half areas like bestCost, so the missing factor of two cancels. With area 10
        // and 6 triangles a leaf costs 60; a best split of 45 costs 55 and is taken, one of 52
        // costs 62 and is not. Above 16 triangles the node is split regardless.
        float area = AreaOf(lo, hi);
        if (bestAxis < 0)
        {
            // Every centroid in one place: no plane separates them, so halve the list to keep leaves small.
            return count > 2 * LeafSize ? count / 2 : -1;
        }
        // Splitting costs one more box test; a leaf costs testing every triangle.
        if (area + bestCost >= area * count && count <= 4 * LeafSize) return -1;

        // Must repeat the origin and scale used when scoring, so that each triangle falls in the
        // bin it was counted in.
        float lo0 = bestAxis == 0 ? clo.x : bestAxis == 1 ? clo.y : clo.z;
        float ext0 = (bestAxis == 0 ? chi.x : bestAxis == 1 ? chi.y : chi.z) - lo0;
        float sc = Bins / ext0;
        int left = start, right = start + count - 1;
        while (left <= right)
        {
            if (Bin(Centroid(_order[left], bestAxis), lo0, sc) <= bestBin) left++;
            else
            {
                (_order[left], _order[right]) = (_order[right], _order[left]);
                // The element swapped in from the right is still unclassified, so left stays where
                // it is and tests it next.
                right--;
            }
        }
        int firstCount = left - start;
        // Neither child may be empty, or the recursion would repeat the same range.
        return firstCount == 0 || firstCount == count ? count / 2 : firstCount;
    }

    private float Centroid(int i, int axis) => axis == 0 ? _cx[i] : axis == 1 ? _cy[i] : _cz[i];

    /// <summary>
    /// The largest centroid computes to bin 12 and is clamped into 11: with cmin 0 and extent 6 the
    /// scale is 2, so 2.6 goes to bin 5 and 6 to bin 11.
    /// </summary>
    private static int Bin(float c, float cmin, float scale) => Math.Clamp((int)((c - cmin) * scale), 0, Bins - 1);

    private static void ResetBox(Span<float> box)
    {
        box[0] = box[1] = box[2] = float.PositiveInfinity;
        box[3] = box[4] = box[5] = float.NegativeInfinity;
    }

    private static void Grow(Span<float> box, Vector3 lo, Vector3 hi)
    {
        box[0] = MathF.Min(box[0], lo.x); box[1] = MathF.Min(box[1], lo.y); box[2] = MathF.Min(box[2], lo.z);
        box[3] = MathF.Max(box[3], hi.x); box[4] = MathF.Max(box[4], hi.y); box[5] = MathF.Max(box[5], hi.z);
    }

    private static void Merge(Span<float> box, ReadOnlySpan<float> other)
    {
        for (int k = 0; k < 3; k++) box[k] = MathF.Min(box[k], other[k]);
        for (int k = 3; k < 6; k++) box[k] = MathF.Max(box[k], other[k]);
    }

    /// <summary>
    /// Half the surface area, which is enough for comparing costs.
    /// </summary>
    private static float Area(ReadOnlySpan<float> box)
    {
        float dx = box[3] - box[0], dy = box[4] - box[1], dz = box[5] - box[2];
        return dx * dy + dy * dz + dz * dx;
    }

    private static float AreaOf(Vector3 lo, Vector3 hi)
    {
        Vector3 d = hi - lo;
        return d.x * d.y + d.y * d.z + d.z * d.x;
    }

    /// <summary>The nearest triangle the ray crosses from either side within <paramref name="maxT"/>; the ray's
    /// direction need not be unit length, and t is measured in its units.</summary>
    public bool Raycast(Vector3 origin, Vector3 direction, float maxT, out float t, out int slot, out float u, out float v)
    {
        t = 0f; slot = -1; u = 0f; v = 0f;
        if (_nodeCount == 0) return false;
        var ray = new AabbTree.RayData(origin, direction);
        var nodes = _nodes;
        var stack = _stack;
        // Shrinks to each closer hit, so boxes and triangles beyond it are rejected.
        float best = maxT;
        bool found = false;
        int top = 0;
        stack[top++] = 0;
        while (top > 0)
        {
            int id = stack[--top];
            ref readonly var n = ref nodes[id];
            // Tested again on leaving the stack, since best may have shrunk after the node was
            // pushed.
            if (ray.Enter(n.minX, n.minY, n.minZ, n.maxX, n.maxY, n.maxZ, best) == float.PositiveInfinity) continue;
            if (n.count > 0)
            {
                for (int k = n.start; k < n.start + n.count; k++)
                {
                    if (Intersect(origin, direction, _a[k], _e1[k], _e2[k], best, out float tk, out float uk, out float vk)
                        && (!found || tk < best))
                    {
                        found = true;
                        best = tk;
                        slot = k;
                        u = uk;
                        v = vk;
                    }
                }
                continue;
            }
            int first = id + 1, second = n.start;
            ref readonly var a = ref nodes[first];
            ref readonly var b = ref nodes[second];
            float ta = ray.Enter(a.minX, a.minY, a.minZ, a.maxX, a.maxY, a.maxZ, best);
            float tb = ray.Enter(b.minX, b.minY, b.minZ, b.maxX, b.maxY, b.maxZ, best);
            // The nearer child is pushed last and so visited first, which tends to shrink best
            // before the farther one is reached.
            if (tb < ta) { (ta, tb) = (tb, ta); (first, second) = (second, first); }
            if (tb != float.PositiveInfinity) stack[top++] = second;
            if (ta != float.PositiveInfinity) stack[top++] = first;
        }
        t = best;
        return found;
    }

    /// <summary>Möller–Trumbore from both sides, with a hair of slack on the edges so rays along a shared edge
    /// cannot slip between its two triangles.</summary>
    private static bool Intersect(Vector3 o, Vector3 d, Vector3 a, Vector3 e1, Vector3 e2, float maxT,
        out float t, out float u, out float v)
    {
        t = u = v = 0f;
        Vector3 p = Vector3.Cross(d, e2);
        float det = Vector3.Dot(e1, p);
        // Zero means the ray is parallel to the plane or the triangle has no area. The sign is not
        // tested, which is what admits hits from both sides.
        if (det == 0f || !float.IsFinite(det)) return false;
        float inv = 1f / det;
        Vector3 s = o - a;
        // u and v weigh the second and third corners, leaving 1 - u - v for the first.
        u = Vector3.Dot(s, p) * inv;
        const float Slack = 1e-6f;
        if (u < -Slack || u > 1f + Slack) return false;
        Vector3 q = Vector3.Cross(s, e1);
        v = Vector3.Dot(d, q) * inv;
        if (v < -Slack || u + v > 1f + Slack) return false;
        t = Vector3.Dot(e2, q) * inv;
        return t >= 0f && t <= maxT;
    }

    public int TriangleAt(int slot) => _triangle[slot];
    /// <summary>
    /// Not normalised: its length is twice the triangle's area, and its direction follows the
    /// corner order, not the ray.
    /// </summary>
    public Vector3 EdgeCross(int slot) => Vector3.Cross(_e1[slot], _e2[slot]);
}
