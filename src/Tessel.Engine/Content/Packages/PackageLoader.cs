// Loads a content package on worker threads into world-free assets: the archive is checked, then every asset
// entry is inflated and decoded in parallel (largest first), then the content documents are read in dependency
// order, each level of independent documents in parallel, with references resolved within the package. A small
// package is read on one worker, where handing its entries out would cost more than reading them.
// A load never throws and never touches a world or the disk: it ends with its assets or with one PackageException.
namespace Tessel.Engine;

public static class PackageLoader
{
    /// <summary>The package version this engine reads, the manifest's format.</summary>
    public const int version = 1;

    /// <param name="package">The archive's bytes; the load keeps them until it ends, and they must not change meanwhile.</param>
    /// <param name="name">Names the package in errors (its file or address).</param>
    /// <param name="registry">The types the documents may name; it must not change while the load runs.</param>
    public static PackageLoad LoadAsync(byte[] package, string name, ContentRegistry registry) =>
        LoadAsync(package, name, registry, version, 0);

    /// <param name="packageVersion">The version the catalogue gives; only <see cref="version"/> is read.</param>
    /// <param name="checksum">The CRC-32 of <paramref name="package"/> the catalogue gives; 0 skips the test.</param>
    public static PackageLoad LoadAsync(byte[] package, string name, ContentRegistry registry, int packageVersion, uint checksum)
    {
        ArgumentNullException.ThrowIfNull(package);
        ArgumentNullException.ThrowIfNull(name);
        ArgumentNullException.ThrowIfNull(registry);
        var load = new PackageLoad(name);
        WorkerTask.Start(() => Run(load, package, registry, packageVersion, checksum), WorkerPriority.Normal, "Package load");
        return load;
    }

    private static void Run(PackageLoad load, byte[] package, ContentRegistry registry, int packageVersion, uint checksum)
    {
        try
        {
            if (packageVersion != version)
                throw new PackageException(load.name, null, null, $"package version {packageVersion} is not read; this engine reads version {version}");
            if (checksum != 0)
            {
                uint crc = Crc32.Compute(package);
                if (crc != checksum)
                    throw new PackageException(load.name, null, null, $"the package's CRC32 is {crc:x8}, not the expected {checksum:x8}");
            }
            var session = new PackageSession(load, SafeArchive.Open(package, load.name), registry);
            session.Load(out var assets, out var template);
            load.Succeed(assets, template);
        }
        catch (PackageException e)
        {
            load.Fail(e);
        }
        catch (Exception e)
        {
            // Whatever slipped past the readers' own checks still ends the load, not the process.
            load.Fail(new PackageException(load.name, null, null, $"the load failed: {e.GetType().Name}: {e.Message}", e));
        }
    }
}
