// The world's loaded packages by address, kept in memory so a second request for the same package reuses the
// first load; clearing forgets them all (their assets live on only where objects still use them).
namespace Tessel.Engine;

public sealed class PackageCache
{
    private readonly Dictionary<string, PackageLoad> _loads = new(StringComparer.Ordinal);
    private readonly object _gate = new();
    private int _clearing;

    public PackageCache(World world) => this.world = world;

    public static PackageCache Get(World world) => world.Service(static w => new PackageCache(w));

    public World world { get; }

    /// <summary>False only while a clearing is under way.</summary>
    public bool ready => Volatile.Read(ref _clearing) == 0;

    /// <summary>Packages held, finished or still loading.</summary>
    public int loadedCount
    {
        get
        {
            lock (_gate) return _loads.Count;
        }
    }

    /// <summary>Holds <paramref name="load"/> for <paramref name="url"/>, in place of any load held for it before.</summary>
    public void Add(string url, PackageLoad load)
    {
        ArgumentNullException.ThrowIfNull(url);
        ArgumentNullException.ThrowIfNull(load);
        lock (_gate) _loads[url] = load;
    }

    public bool TryGet(string url, out PackageLoad load)
    {
        ArgumentNullException.ThrowIfNull(url);
        lock (_gate)
        {
            if (_loads.TryGetValue(url, out var found))
            {
                load = found;
                return true;
            }
        }
        load = null!;
        return false;
    }

    /// <summary>Forgets every package held. Loads still running finish, but nothing here keeps them.</summary>
    public bool ClearCache()
    {
        Interlocked.Increment(ref _clearing);
        try
        {
            lock (_gate) _loads.Clear();
        }
        finally
        {
            Interlocked.Decrement(ref _clearing);
        }
        return true;
    }
}
