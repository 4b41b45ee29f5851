// A world's physics: the colliders that are enabled on active objects, a broad-phase tree over their world boxes,
// and the ray queries. Get it with PhysicsWorld.Get(world), or use the Physics facade for the current world.
//
// Colliders join on OnEnable and leave on OnDisable (destruction disables first). Every query begins by checking
// each registered collider against the transform version and shape it was last cached from, and moves the tree
// leaves of those that changed, so a collider moved, resized or given a new mesh earlier in the same frame is found
// at its new place. That check is a few comparisons per collider; the tree keeps the ray tests themselves to the
// few colliders near the ray.
using System.Runtime.CompilerServices;

namespace Tessel.Engine;

public sealed class PhysicsWorld : IFrameSystem
{
    private readonly AabbTree _tree = new();
    // One record per registered collider, for the per-query check: the collider, its transform, its kind, and the
    // transform version and shape fields its cache (and so its leaf) was built from. The check walks these records in
    // order and makes two independent visits per collider, to its transform's version and to its live shape fields;
    // it is bound by memory, so the kept copies live here rather than beside the live fields.
    private struct Slot
    {
        public Collider collider;
        public Transform transform;
        public ShapeKey key;
        public int version;
        public ShapeKind kind;
    }

    private Slot[] _slots = new Slot[16];
    private int _count;
    private RaycastHit[] _allBuffer = new RaycastHit[8];

    private PhysicsWorld(World world) => this.world = world;

    /// <summary>The world's physics, made on first use.</summary>
    public static PhysicsWorld Get(World world) => world.Service(static w => new PhysicsWorld(w));

    public World world { get; }

    /// <summary>Colliders enabled on active objects, which the queries consider.</summary>
    public int colliderCount => _count;

    internal AabbTree tree => _tree;

    /// <summary>Queries bring the tree up to date themselves; nothing needs to run once per frame.</summary>
    public void Tick(World world, FrameStage stage)
    {
    }

    // --- Queries ---

    /// <summary>The nearest hit within <paramref name="maxDistance"/> on a collider whose layer is in
    /// <paramref name="layerMask"/>. Of hits at the same distance, the first the tree walk meets wins.</summary>
    public bool Raycast(Ray ray, out RaycastHit hit, float maxDistance = float.PositiveInfinity,
        int layerMask = Layers.DefaultRaycastMask, QueryTriggerInteraction triggers = QueryTriggerInteraction.Collide)
    {
        using var profiled = FrameProfile.Measure(world, FrameSection.PhysicsQueries);
        hit = default;
        Vector3 o = ray.origin, d = ray.direction;
        if (!(maxDistance >= 0f) || d.sqrMagnitude == 0f) return false;
        Sync();
        var r = new AabbTree.RayData(o, d);
        _tree.BeginNearest(r, maxDistance);
        float best = maxDistance;
        bool found = false;
        RaycastHit candidate = default;
        int leaf;
        while ((leaf = _tree.NextNearest(r, best)) != AabbTree.Null)
        {
            var c = _tree.ItemAt(leaf)!;
            if (!Accepts(c, layerMask, triggers)) continue;
            if (c.Cast(o, d, best, ref candidate) && (!found || candidate.distance < best))
            {
                found = true;
                best = candidate.distance;
                hit = candidate;
            }
        }
        return found;
    }

    /// <summary>
    /// Every hit within <paramref name="maxDistance"/>, one per collider, in the order the broad phase's tree walk
    /// meets them: NOT sorted by distance. The order is deterministic: the same colliders with the same history
    /// (additions, removals, moves, and the queries that folded the moves into the tree) give the same order.
    /// </summary>
    public RaycastHit[] RaycastAll(Ray ray, float maxDistance = float.PositiveInfinity,
        int layerMask = Layers.DefaultRaycastMask, QueryTriggerInteraction triggers = QueryTriggerInteraction.Collide)
    {
        using var profiled = FrameProfile.Measure(world, FrameSection.PhysicsQueries);
        int n = Collect(ray, ref _allBuffer, grow: true, maxDistance, layerMask, triggers);
        if (n == 0) return Array.Empty<RaycastHit>();
        var result = new RaycastHit[n];
        Array.Copy(_allBuffer, result, n);
        // The buffer is kept for the next call; it should not keep destroyed colliders alive.
        Array.Clear(_allBuffer, 0, n);
        return result;
    }

    /// <summary>As <see cref="RaycastAll"/>, into <paramref name="results"/>, without allocating; returns how many it
    /// wrote. When the array fills, the walk stops, so which hits make it in follows the walk's order.</summary>
    public int RaycastNonAlloc(Ray ray, RaycastHit[] results, float maxDistance = float.PositiveInfinity,
        int layerMask = Layers.DefaultRaycastMask, QueryTriggerInteraction triggers = QueryTriggerInteraction.Collide)
    {
        using var profiled = FrameProfile.Measure(world, FrameSection.PhysicsQueries);
        ArgumentNullException.ThrowIfNull(results);
        return Collect(ray, ref results, grow: false, maxDistance, layerMask, triggers);
    }

    private int Collect(Ray ray, ref RaycastHit[] into, bool grow, float maxDistance, int layerMask,
        QueryTriggerInteraction triggers)
    {
        Vector3 o = ray.origin, d = ray.direction;
        if (!(maxDistance >= 0f) || d.sqrMagnitude == 0f || (into.Length == 0 && !grow)) return 0;
        Sync();
        var r = new AabbTree.RayData(o, d);
        _tree.BeginWalk();
        int count = 0;
        int leaf;
        while ((leaf = _tree.NextLeaf(r, maxDistance)) != AabbTree.Null)
        {
            var c = _tree.ItemAt(leaf)!;
            if (!Accepts(c, layerMask, triggers)) continue;
            if (count == into.Length)
            {
                if (!grow) break;
                Array.Resize(ref into, into.Length * 2);
            }
            if (c.Cast(o, d, maxDistance, ref into[count])) count++;
        }
        return count;
    }

    private static bool Accepts(Collider c, int layerMask, QueryTriggerInteraction triggers) =>
        (layerMask & (1 << c._obj!.layer)) != 0 && !(c.isTrigger && triggers == QueryTriggerInteraction.Ignore);

    // --- Membership ---

    internal void Add(Collider c)
    {
        if (c._physics != null) return;
        c.Refresh();
        if (_count == _slots.Length) Array.Resize(ref _slots, _count * 2);
        int slot = _count++;
        c._physics = this;
        c._slot = slot;
        ref var s = ref _slots[slot];
        s.collider = c;
        s.transform = c._tf!;
        s.kind = c switch
        {
            BoxCollider => ShapeKind.Box,
            SphereCollider => ShapeKind.Sphere,
            CapsuleCollider => ShapeKind.Capsule,
            _ => ShapeKind.Other,
        };
        s.version = c.syncedVersion;
        c.WriteKey(ref s.key);
        c._leaf = _tree.Insert(c, c._bounds);
    }

    internal void Remove(Collider c)
    {
        if (!ReferenceEquals(c._physics, this)) return;
        _tree.Remove(c._leaf);
        int last = --_count;
        int slot = c._slot;
        _slots[slot] = _slots[last];
        _slots[slot].collider._slot = slot;
        _slots[last] = default;
        c._physics = null;
        c._slot = -1;
        c._leaf = -1;
    }

    /// <summary>A registered collider rebuilt its cache: its record and its leaf follow.</summary>
    internal void Moved(Collider c)
    {
        ref var s = ref _slots[c._slot];
        s.version = c.syncedVersion;
        c.WriteKey(ref s.key);
        _tree.Move(c._leaf, c._bounds);
    }

    /// <summary>Re-caches every collider whose transform or shape changed; each moves its own leaf.</summary>
    internal void Sync()
    {
        var slots = _slots;
        int n = Math.Min(_count, slots.Length);
        for (int i = 0; i < n; i++)
        {
            ref var s = ref slots[i];
            if (s.transform._version == s.version && !ShapeDiffers(ref s)) continue;
            Refresh(s.collider);
        }
    }

    // Out of line, so the check loop above stays small enough to keep everything in registers.
    [MethodImpl(MethodImplOptions.NoInlining)]
    private static void Refresh(Collider c) => c.Refresh();

    // The kind was taken from the collider's type when it joined, so the casts are exact; they skip the type check,
    // and the fields are read by value, so neither reads the object's header: one cache line fewer per collider.
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static bool ShapeDiffers(ref Slot s)
    {
        switch (s.kind)
        {
            case ShapeKind.Box:
                var box = Unsafe.As<BoxCollider>(s.collider);
                return (ShapeKey.Diff(box.center, s.key.a) | ShapeKey.Diff(box.size, s.key.b)) != 0;
            case ShapeKind.Sphere:
                var sphere = Unsafe.As<SphereCollider>(s.collider);
                return (ShapeKey.Diff(sphere.center, s.key.a) | ShapeKey.Diff(sphere.radius, s.key.b.x)) != 0;
            case ShapeKind.Capsule:
                var capsule = Unsafe.As<CapsuleCollider>(s.collider);
                return (ShapeKey.Diff(capsule.center, s.key.a) | ShapeKey.Diff(capsule.radius, s.key.b.x)
                    | ShapeKey.Diff(capsule.height, s.key.b.y) | (capsule.direction ^ s.key.c)) != 0;
            default:
                return s.collider.ShapeChanged();
        }
    }
}
