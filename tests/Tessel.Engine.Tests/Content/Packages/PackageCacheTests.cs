// The world's package cache: one per world, loads by address, replaced on a second add, and forgotten on clearing.
using Tessel.Testing;

namespace Tessel.Engine.Tests.Content.Packages;

/// <summary>
/// Adds loads to a world's PackageCache under their addresses, then looks them up, replaces one and
/// clears the lot.
/// </summary>
public class PackageCacheTests
{
    [Fact]
    public void Holds_loads_by_address_per_world_until_cleared()
    {
        var test = new TestWorld();
        var cache = PackageCache.Get(test.world);
        Assert.Same(cache, PackageCache.Get(test.world));
        Assert.NotSame(cache, PackageCache.Get(new TestWorld().world));

        var bytes = PackageKit.Package();
        var first = PackageLoader.LoadAsync(bytes, "a", PackageKit.Registry());
        var second = PackageLoader.LoadAsync(bytes, "a", PackageKit.Registry());
        // Three adds leave two entries: the second add for a.zip replaces the first, while b.zip
        // counts separately although it shares a load.
        cache.Add("https://cdn/a.zip", first);
        cache.Add("https://cdn/b.zip", first);
        cache.Add("https://cdn/a.zip", second);
        Assert.Equal(2, cache.loadedCount);
        Assert.True(cache.TryGet("https://cdn/a.zip", out var found));
        Assert.Same(second, found);
        Assert.False(cache.TryGet("https://cdn/c.zip", out _));

        Assert.True(cache.ready);
        Assert.True(cache.ClearCache());
        Assert.True(cache.ready);
        Assert.Equal(0, cache.loadedCount);
        Assert.False(cache.TryGet("https://cdn/a.zip", out _));
        // Nothing above waited for these loads, so they may still be running; waiting here keeps
        // them from outliving the test.
        first.Wait(TimeSpan.FromSeconds(30));
        second.Wait(TimeSpan.FromSeconds(30));
    }
}
