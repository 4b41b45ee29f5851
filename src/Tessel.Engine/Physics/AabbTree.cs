// The broad phase: a dynamic bounding-volume tree over the colliders' world boxes, with leaves kept a little
// larger than their collider ("fat") so small moves need no tree work, insertion by a surface-area cost and
// AVL-style rotations to keep it shallow, and a ray walk over an explicit, reused stack.
//
// Everything is deterministic: node slots come from a LIFO free list and each step depends only on the sequence of
// insert, remove and move calls, so the same history gives the same tree and the same traversal order.
namespace Tessel.Engine;

internal sealed class AabbTree
{
    internal const int Null = -1;

    internal struct Node
    {
        public float minX, minY, minZ, maxX, maxY, maxZ;
        /// <summary>The parent while in use, the next free slot while free.</summary>
        public int parent;
        public int child1, child2;
        /// <summary>0 for a leaf, -1 for a free slot.</summary>
        public int height;

        public readonly bool isLeaf => child1 == Null;
    }

    private Node[] _nodes;
    private Collider?[] _items;
    private int _freeList = Null;
    private int _capacity;
    private int _root = Null;
    private int _stackTop;
    private int[] _stack = new int[64];

    public AabbTree(int capacity = 16)
    {
        _capacity = Math.Max(capacity, 2);
        _nodes = new Node[_capacity];
        _items = new Collider?[_capacity];
        LinkFree(0);
    }

    public int root => _root;
    public int height => _root == Null ? 0 : _nodes[_root].height;
    internal Node[] nodes => _nodes;
    internal Collider? ItemAt(int node) => _items[node];

    // --- Leaves ---

    /// <summary>Adds a leaf for <paramref name="item"/> around <paramref name="exact"/>; returns its node id.</summary>
    public int Insert(Collider item, in Bounds exact)
    {
        int leaf = Allocate();
        SetFat(ref _nodes[leaf], exact);
        _nodes[leaf].height = 0;
        _items[leaf] = item;
        InsertLeaf(leaf);
        return leaf;
    }

    public void Remove(int leaf)
    {
        RemoveLeaf(leaf);
        Free(leaf);
    }

    /// <summary>Follows a collider to its new box; the leaf stays put while its fat box still fits the new one.</summary>
    public bool Move(int leaf, in Bounds exact)
    {
        ref var n = ref _nodes[leaf];
        Vector3 lo = exact.min, hi = exact.max;
        float margin = Margin(exact.extents);
        bool inside = n.minX <= lo.x && n.minY <= lo.y && n.minZ <= lo.z
            && n.maxX >= hi.x && n.maxY >= hi.y && n.maxZ >= hi.z;
        // A fat box far larger than its collider (it shrank or jumped inside it) would draw needless narrow tests.
        float slack = 4f * margin;
        bool snug = lo.x - n.minX <= slack && lo.y - n.minY <= slack && lo.z - n.minZ <= slack
            && n.maxX - hi.x <= slack && n.maxY - hi.y <= slack && n.maxZ - hi.z <= slack;
        if (inside && snug) return false;
        RemoveLeaf(leaf);
        SetFat(ref _nodes[leaf], exact);
        InsertLeaf(leaf);
        return true;
    }

    private static float Margin(Vector3 extents) =>
        0.01f + 0.1f * MathF.Max(extents.x, MathF.Max(extents.y, extents.z));

    private static void SetFat(ref Node n, in Bounds exact)
    {
        Vector3 c = exact.center, e = exact.extents;
        float m = Margin(e);
        n.minX = c.x - e.x - m; n.minY = c.y - e.y - m; n.minZ = c.z - e.z - m;
        n.maxX = c.x + e.x + m; n.maxY = c.y + e.y + m; n.maxZ = c.z + e.z + m;
    }

    // --- Ray walks ---

    /// <summary>A ray prepared for slab tests: components too small to divide by are nudged, so no slab gives NaN.</summary>
    internal readonly struct RayData
    {
        public readonly float ox, oy, oz, ix, iy, iz;

        public RayData(Vector3 origin, Vector3 direction)
        {
            ox = origin.x; oy = origin.y; oz = origin.z;
            ix = 1f / Nudge(direction.x);
            iy = 1f / Nudge(direction.y);
            iz = 1f / Nudge(direction.z);
        }

        /// <summary>Entry distance into the box (0 from inside), or +∞ when the ray misses it within <paramref name="maxT"/>.</summary>
        [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveInlining)]
        public float Enter(float minX, float minY, float minZ, float maxX, float maxY, float maxZ, float maxT)
        {
            // Native min and max: no operand is NaN here, so the IEEE special cases they skip cannot arise.
            float x1 = (minX - ox) * ix, x2 = (maxX - ox) * ix;
            float y1 = (minY - oy) * iy, y2 = (maxY - oy) * iy;
            float z1 = (minZ - oz) * iz, z2 = (maxZ - oz) * iz;
            float lo = float.MaxNative(float.MaxNative(float.MinNative(x1, x2), float.MinNative(y1, y2)),
                float.MaxNative(float.MinNative(z1, z2), 0f));
            float hi = float.MinNative(float.MinNative(float.MaxNative(x1, x2), float.MaxNative(y1, y2)),
                float.MinNative(float.MaxNative(z1, z2), maxT));
            return lo <= hi ? lo : float.PositiveInfinity;
        }

        /// <summary>Keeps a direction component away from zero (keeping its sign), so 1 / d is finite.</summary>
        [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveInlining)]
        internal static float Nudge(float d) => MathF.CopySign(float.MaxNative(MathF.Abs(d), 1e-20f), d);
    }

    /// <summary>Entry distance of the ray into the node's box, or +∞ when it misses within <paramref name="maxT"/>.</summary>
    internal static float Enter(in Node n, in RayData r, float maxT) =>
        r.Enter(n.minX, n.minY, n.minZ, n.maxX, n.maxY, n.maxZ, maxT);

    /// <summary>Starts a walk: the caller loops on <see cref="NextLeaf"/>. Leaves come depth first, first child first,
    /// which is the order RaycastAll reports.</summary>
    internal void BeginWalk()
    {
        // A depth-first walk that pushes both children holds at most height + 1 entries.
        if (_stack.Length < height + 2) _stack = new int[Math.Max(_stack.Length * 2, height + 2)];
        _stackTop = 0;
        if (_root != Null) _stack[_stackTop++] = _root;
    }

    /// <summary>The next leaf whose box the ray crosses within <paramref name="maxT"/>, or <see cref="Null"/>.</summary>
    internal int NextLeaf(in RayData ray, float maxT)
    {
        var nodes = _nodes;
        var stack = _stack;
        while (_stackTop > 0)
        {
            int id = stack[--_stackTop];
            ref readonly var n = ref nodes[id];
            if (Enter(n, ray, maxT) == float.PositiveInfinity) continue;
            if (n.isLeaf) return id;
            stack[_stackTop++] = n.child2;
            stack[_stackTop++] = n.child1;
        }
        return Null;
    }

    /// <summary>Starts a nearest-first walk: children are visited nearer entry first, and anything entering beyond
    /// the best hit so far is skipped.</summary>
    internal void BeginNearest(in RayData ray, float maxT)
    {
        BeginWalk();
        if (_stackTop == 1 && Enter(_nodes[_root], ray, maxT) == float.PositiveInfinity) _stackTop = 0;
    }

    /// <summary>The next leaf to test for a nearest hit, given the best distance so far; its box's entry distance is
    /// already known to be within <paramref name="best"/> when pushed, and is checked again here as best shrinks.</summary>
    internal int NextNearest(in RayData ray, float best)
    {
        var nodes = _nodes;
        var stack = _stack;
        while (_stackTop > 0)
        {
            int id = stack[--_stackTop];
            ref readonly var n = ref nodes[id];
            if (n.isLeaf)
            {
                if (Enter(n, ray, best) == float.PositiveInfinity) continue;
                return id;
            }
            float t1 = Enter(nodes[n.child1], ray, best);
            float t2 = Enter(nodes[n.child2], ray, best);
            int near = n.child1, far = n.child2;
            if (t2 < t1) { (t1, t2) = (t2, t1); near = n.child2; far = n.child1; }
            if (t2 != float.PositiveInfinity) stack[_stackTop++] = far;
            if (t1 != float.PositiveInfinity) stack[_stackTop++] = near;
        }
        return Null;
    }

    // --- Node slots ---

    private int Allocate()
    {
        if (_freeList == Null)
        {
            int old = _capacity;
            _capacity *= 2;
            Array.Resize(ref _nodes, _capacity);
            Array.Resize(ref _items, _capacity);
            LinkFree(old);
        }
        int id = _freeList;
        _freeList = _nodes[id].parent;
        ref var n = ref _nodes[id];
        n.parent = Null;
        n.child1 = Null;
        n.child2 = Null;
        n.height = 0;
        return id;
    }

    private void Free(int id)
    {
        _items[id] = null;
        _nodes[id].height = -1;
        _nodes[id].parent = _freeList;
        _freeList = id;
    }

    private void LinkFree(int from)
    {
        for (int i = from; i < _capacity - 1; i++)
        {
            _nodes[i].parent = i + 1;
            _nodes[i].height = -1;
        }
        _nodes[_capacity - 1].parent = Null;
        _nodes[_capacity - 1].height = -1;
        _freeList = from;
    }

    // --- Structure ---

    private static float Area(float minX, float minY, float minZ, float maxX, float maxY, float maxZ)
    {
        float dx = maxX - minX, dy = maxY - minY, dz = maxZ - minZ;
        return dx * dy + dy * dz + dz * dx;
    }

    private static float Area(in Node n) => Area(n.minX, n.minY, n.minZ, n.maxX, n.maxY, n.maxZ);

    private static float UnionArea(in Node a, in Node b) => Area(
        MathF.Min(a.minX, b.minX), MathF.Min(a.minY, b.minY), MathF.Min(a.minZ, b.minZ),
        MathF.Max(a.maxX, b.maxX), MathF.Max(a.maxY, b.maxY), MathF.Max(a.maxZ, b.maxZ));

    private void Refit(int id)
    {
        ref var n = ref _nodes[id];
        ref readonly var a = ref _nodes[n.child1];
        ref readonly var b = ref _nodes[n.child2];
        n.minX = MathF.Min(a.minX, b.minX); n.minY = MathF.Min(a.minY, b.minY); n.minZ = MathF.Min(a.minZ, b.minZ);
        n.maxX = MathF.Max(a.maxX, b.maxX); n.maxY = MathF.Max(a.maxY, b.maxY); n.maxZ = MathF.Max(a.maxZ, b.maxZ);
        n.height = 1 + Math.Max(a.height, b.height);
    }

    private void InsertLeaf(int leaf)
    {
        if (_root == Null)
        {
            _root = leaf;
            _nodes[leaf].parent = Null;
            return;
        }

        // Walk down to the sibling that costs least, by the surface area the new pair would add up the tree.
        ref readonly var box = ref _nodes[leaf];
        int index = _root;
        while (!_nodes[index].isLeaf)
        {
            ref readonly var n = ref _nodes[index];
            float area = Area(n);
            float combined = UnionArea(n, box);
            float cost = 2f * combined;
            float inherited = 2f * (combined - area);
            float cost1 = ChildCost(n.child1, box) + inherited;
            float cost2 = ChildCost(n.child2, box) + inherited;
            if (cost < cost1 && cost < cost2) break;
            index = cost1 <= cost2 ? n.child1 : n.child2;
        }

        int sibling = index;
        int oldParent = _nodes[sibling].parent;
        int newParent = Allocate();
        _nodes[newParent].parent = oldParent;
        _nodes[newParent].child1 = sibling;
        _nodes[newParent].child2 = leaf;
        _nodes[sibling].parent = newParent;
        _nodes[leaf].parent = newParent;
        if (oldParent == Null) _root = newParent;
        else if (_nodes[oldParent].child1 == sibling) _nodes[oldParent].child1 = newParent;
        else _nodes[oldParent].child2 = newParent;
        Refit(newParent);

        for (int i = _nodes[newParent].parent; i != Null; i = _nodes[i].parent)
        {
            i = Balance(i);
            Refit(i);
        }
    }

    private float ChildCost(int child, in Node box)
    {
        ref readonly var c = ref _nodes[child];
        float union = UnionArea(c, box);
        return c.isLeaf ? union : union - Area(c);
    }

    private void RemoveLeaf(int leaf)
    {
        if (leaf == _root)
        {
            _root = Null;
            return;
        }
        int parent = _nodes[leaf].parent;
        int grand = _nodes[parent].parent;
        int sibling = _nodes[parent].child1 == leaf ? _nodes[parent].child2 : _nodes[parent].child1;
        if (grand == Null)
        {
            _root = sibling;
            _nodes[sibling].parent = Null;
        }
        else
        {
            if (_nodes[grand].child1 == parent) _nodes[grand].child1 = sibling;
            else _nodes[grand].child2 = sibling;
            _nodes[sibling].parent = grand;
            for (int i = grand; i != Null; i = _nodes[i].parent)
            {
                i = Balance(i);
                Refit(i);
            }
        }
        Free(parent);
        _nodes[leaf].parent = Null;
    }

    /// <summary>Rotates the taller grandchild up when the two sides of <paramref name="a"/> differ in height by more
    /// than one; returns the node now standing where <paramref name="a"/> stood.</summary>
    private int Balance(int a)
    {
        ref readonly var n = ref _nodes[a];
        if (n.isLeaf || n.height < 2) return a;
        int b = n.child1, c = n.child2;
        int diff = _nodes[c].height - _nodes[b].height;
        if (diff > 1) return RotateUp(a, c, ownerSlotIsChild2: true);
        if (diff < -1) return RotateUp(a, b, ownerSlotIsChild2: false);
        return a;
    }

    // Lifts `up` (a child of a) into a's place; a takes up's shorter child in the slot `up` held and keeps its other
    // child; up keeps its taller child.
    private int RotateUp(int a, int up, bool ownerSlotIsChild2)
    {
        ref var U = ref _nodes[up];
        int f = U.child1, g = U.child2;
        U.child1 = a;
        U.parent = _nodes[a].parent;
        _nodes[a].parent = up;
        if (U.parent == Null) _root = up;
        else if (_nodes[U.parent].child1 == a) _nodes[U.parent].child1 = up;
        else _nodes[U.parent].child2 = up;

        int keep = f, give = g;
        if (_nodes[f].height < _nodes[g].height) { keep = g; give = f; }
        U.child2 = keep;
        if (ownerSlotIsChild2) _nodes[a].child2 = give;
        else _nodes[a].child1 = give;
        _nodes[give].parent = a;
        Refit(a);
        Refit(up);
        return up;
    }

    /// <summary>Checks parent links, heights and that every box encloses its children; for tests. (Rotations keep the
    /// tree shallow but, as a heuristic, do not promise that every node is balanced to within one.)</summary>
    internal void Validate()
    {
        if (_root == Null) return;
        if (_nodes[_root].parent != Null) throw new InvalidOperationException("The root has a parent.");
        ValidateNode(_root);
    }

    private int ValidateNode(int id)
    {
        ref readonly var n = ref _nodes[id];
        if (n.isLeaf)
        {
            if (n.height != 0 || _items[id] == null) throw new InvalidOperationException($"Leaf {id} is malformed.");
            return 0;
        }
        ref readonly var a = ref _nodes[n.child1];
        ref readonly var b = ref _nodes[n.child2];
        if (a.parent != id || b.parent != id) throw new InvalidOperationException($"Node {id} has a child that does not point back.");
        if (a.minX < n.minX || a.minY < n.minY || a.minZ < n.minZ || a.maxX > n.maxX || a.maxY > n.maxY || a.maxZ > n.maxZ
            || b.minX < n.minX || b.minY < n.minY || b.minZ < n.minZ || b.maxX > n.maxX || b.maxY > n.maxY || b.maxZ > n.maxZ)
            throw new InvalidOperationException($"Node {id} does not enclose its children.");
        int h = 1 + Math.Max(ValidateNode(n.child1), ValidateNode(n.child2));
        if (h != n.height) throw new InvalidOperationException($"Node {id} has height {n.height}, not {h}.");
        return h;
    }
}
