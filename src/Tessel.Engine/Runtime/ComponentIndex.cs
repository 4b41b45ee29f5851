// The world's index of live components by type: for each type anyone has looked up (a component class, a base
// class or an interface), the registered components that are of it, in creation order. It is kept up to date as
// components are registered and unregistered, so a lookup reads one short list instead of walking every component.
//
// What it holds is structure only: which components exist. Whether an object is active or a component enabled is
// read at lookup time from the component itself, so activating, deactivating and reparenting need no bookkeeping
// here and are seen at once. The structure version counts the changes to what the index holds (a component added,
// a component removed or destroyed); other caches of "the components of the world" compare it to know when to
// gather again.
namespace Tessel.Engine;

internal sealed class ComponentIndex
{
    /// <summary>The live components of one looked-up type, in creation order. Components unregistered since the
    /// last lookup stay in place until the next lookup of this type squeezes them out.</summary>
    internal sealed class Bucket
    {
        public readonly Type type;
        public readonly List<Component> items;
        public int removed;

        public Bucket(Type type, int capacity)
        {
            this.type = type;
            items = new List<Component>(capacity);
        }
    }

    private readonly Dictionary<Type, Bucket> _byType = new();
    // For each concrete component class seen so far, the buckets its instances belong to.
    private readonly Dictionary<Type, Bucket[]> _bucketsOfClass = new();
    // Buckets holding destroyed components, squeezed at the end of the frame so that a type looked up once and
    // never again does not keep every destroyed component of it alive.
    private readonly List<Bucket> _untidy = new();

    /// <summary>Changes each time a component is added to or removed from the world; never otherwise.</summary>
    public int version { get; private set; }

    public void Added(Component c)
    {
        version++;
        var buckets = BucketsOfClass(c.GetType());
        for (int i = 0; i < buckets.Length; i++) buckets[i].items.Add(c);
    }

    public void Removed(Component c)
    {
        version++;
        var buckets = BucketsOfClass(c.GetType());
        for (int i = 0; i < buckets.Length; i++)
        {
            if (buckets[i].removed++ == 0) _untidy.Add(buckets[i]);
        }
    }

    /// <summary>Drops destroyed components from every bucket; the world calls it at the end of each frame.</summary>
    public void Tidy()
    {
        if (_untidy.Count == 0) return;
        for (int i = 0; i < _untidy.Count; i++)
        {
            if (_untidy[i].removed > 0) Squeeze(_untidy[i]);
        }
        _untidy.Clear();
    }

    /// <summary>The components of <paramref name="type"/>, tidied; the first lookup of a type fills its bucket from
    /// <paramref name="all"/> (the world's registration list, in creation order, with holes).</summary>
    public List<Component> Of(Type type, List<Component?> all)
    {
        if (!_byType.TryGetValue(type, out var bucket)) bucket = Open(type, all);
        if (bucket.removed > 0) Squeeze(bucket);
        return bucket.items;
    }

    private Bucket Open(Type type, List<Component?> all)
    {
        var bucket = new Bucket(type, 4);
        for (int i = 0; i < all.Count; i++)
        {
            var c = all[i];
            if (c != null && type.IsInstanceOfType(c)) bucket.items.Add(c);
        }
        _byType.Add(type, bucket);
        // Every class already seen that is of this type now feeds the new bucket too.
        foreach (var cls in _bucketsOfClass.Keys.ToArray())
        {
            if (!type.IsAssignableFrom(cls)) continue;
            var old = _bucketsOfClass[cls];
            var grown = new Bucket[old.Length + 1];
            old.CopyTo(grown, 0);
            grown[^1] = bucket;
            _bucketsOfClass[cls] = grown;
        }
        return bucket;
    }

    private Bucket[] BucketsOfClass(Type cls)
    {
        if (_bucketsOfClass.TryGetValue(cls, out var buckets)) return buckets;
        var matching = new List<Bucket>();
        foreach (var bucket in _byType.Values)
            if (bucket.type.IsAssignableFrom(cls)) matching.Add(bucket);
        buckets = matching.ToArray();
        _bucketsOfClass.Add(cls, buckets);
        return buckets;
    }

    /// <summary>Drops the unregistered components in place, keeping the order of the rest.</summary>
    private static void Squeeze(Bucket bucket)
    {
        var items = bucket.items;
        int write = 0;
        for (int read = 0; read < items.Count; read++)
        {
            var c = items[read];
            if (!c._registered) continue;
            items[write++] = c;
        }
        items.RemoveRange(write, items.Count - write);
        bucket.removed = 0;
    }
}
