// Loading writes nothing to disk: with the temporary folder and the working folder pointed at empty folders,
// loading a good package and hostile ones leaves both empty and puts nothing where the hostile names point.
// Alone in its collection, because it changes the process's working folder and environment.
using static Tessel.Engine.Tests.Content.Packages.ArchiveBytes;

namespace Tessel.Engine.Tests.Content.Packages;

[CollectionDefinition(nameof(PackageDiskTests), DisableParallelization = true)]
public sealed class PackageDiskCollection;

[Collection(nameof(PackageDiskTests))]
public class PackageDiskTests
{
    [Fact]
    public void Loading_good_and_hostile_packages_writes_nothing()
    {
        var root = Directory.CreateTempSubdirectory("tessel-packages-");
        var temp = root.CreateSubdirectory("temp");
        var work = root.CreateSubdirectory("work").CreateSubdirectory("inner");
        string? oldTemp = Environment.GetEnvironmentVariable("TMPDIR");
        string oldWork = Environment.CurrentDirectory;
        try
        {
            Environment.SetEnvironmentVariable("TMPDIR", temp.FullName);
            Environment.CurrentDirectory = work.FullName;
            Assert.Equal(temp.FullName.TrimEnd('/'), Path.GetTempPath().TrimEnd('/'));

            Assert.Null(PackageKit.Load(PackageKit.Package()).error);
            string escape = "../evil-" + Guid.NewGuid().ToString("N") + ".txt";
            Assert.NotNull(PackageKit.Load(Zip(("manifest.json", Text("{}")), (escape, Text("x")))).error);
            Assert.NotNull(PackageKit.Load(Zip((work.FullName + "/planted.txt", Text("x")))).error);

            Assert.Empty(temp.EnumerateFileSystemInfos("*", SearchOption.AllDirectories));
            Assert.Empty(work.EnumerateFileSystemInfos("*", SearchOption.AllDirectories));
            Assert.False(File.Exists(Path.Combine(work.FullName, escape)));
        }
        finally
        {
            Environment.CurrentDirectory = oldWork;
            Environment.SetEnvironmentVariable("TMPDIR", oldTemp);
            root.Delete(recursive: true);
        }
    }
}
