// A world's physics: the colliders that are enabled on active objects, a broad-phase tree over their world boxes,
// and the ray queries. Get it with PhysicsWorld.Get(world), or use the Physics facade for the current world.
//
// Colliders join on OnEnable and leave on OnDisable (destruction disables first). A registered collider that may
// have changed (its transform or an ancestor moved, a shape setting or its mesh changed) marks its slot in a dirty
// set as the change happens; every query begins by re-caching the marked colliders, in slot order, each moving its
// own tree leaf, so a collider changed earlier in the same frame is found at its new place. A query over a world
// where nothing changed starts at once; the tree keeps the ray tests themselves to the few colliders near the ray.
using System.Runtime.CompilerServices;

namespace Tessel.Engine;

public sealed class PhysicsWorld : IFrameSystem
{
    private readonly AabbTree _tree = new();
    // Registered colliders by slot; a collider knows its own slot, and removal moves the last one into the gap.
    private Collider[] _slots = new Collider[16];
    private int _count;
    // One bit per slot: set when the collider may have changed since its cache was built; setting it twice is
    // setting it once. Slot order, not the order the changes came in, decides the order of re-caching, so the tree's
    // shape (and RaycastAll's order with it) does not depend on which of a frame's objects moved first.
    private ulong[] _dirty = new ulong[1];
    private bool _anyDirty;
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
        if (_count == _slots.Length)
        {
            Array.Resize(ref _slots, _count * 2);
            Array.Resize(ref _dirty, (_slots.Length + 63) >> 6);
        }
        int slot = _count++;
        c._physics = this;
        c._slot = slot;
        _slots[slot] = c;
        c._leaf = _tree.Insert(c, c._bounds);
        c.Listen();
    }

    internal void Remove(Collider c)
    {
        if (!ReferenceEquals(c._physics, this)) return;
        c.StopListening();
        _tree.Remove(c._leaf);
        int last = --_count;
        int slot = c._slot;
        var moved = _slots[last];
        _slots[slot] = moved;
        moved._slot = slot;
        _slots[last] = null!;
        // The last collider's mark moves with it; the leaver's goes.
        bool lastDirty = (_dirty[last >> 6] & (1UL << last)) != 0;
        _dirty[last >> 6] &= ~(1UL << last);
        _dirty[slot >> 6] &= ~(1UL << slot);
        if (lastDirty && slot != last) _dirty[slot >> 6] |= 1UL << slot;
        c._physics = null;
        c._slot = -1;
        c._leaf = -1;
    }

    /// <summary>The collider in <paramref name="slot"/> may have changed: the next query re-caches it.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal void MarkDirty(int slot)
    {
        _dirty[slot >> 6] |= 1UL << slot;
        _anyDirty = true;
    }

    /// <summary>A registered collider rebuilt its cache: its leaf follows, and it is current again.</summary>
    internal void Moved(Collider c)
    {
        _dirty[c._slot >> 6] &= ~(1UL << c._slot);
        _tree.Move(c._leaf, c._bounds);
    }

    /// <summary>Re-caches the colliders marked since the last query, in slot order; each moves its own leaf.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal void Sync()
    {
        if (_anyDirty) SyncDirty();
    }

    private void SyncDirty()
    {
        _anyDirty = false;
        var dirty = _dirty;
        var slots = _slots;
        int words = (_count + 63) >> 6;
        for (int w = 0; w < words; w++)
        {
            ulong bits = dirty[w];
            if (bits == 0) continue;
            // Re-caching reads transforms and meshes, never changes them, so no mark is set while this runs; each
            // refresh clears its own bit.
            do
            {
                int slot = (w << 6) | System.Numerics.BitOperations.TrailingZeroCount(bits);
                bits &= bits - 1;
                slots[slot].Refresh();
            } while (bits != 0);
            dirty[w] = 0;
        }
    }
}
