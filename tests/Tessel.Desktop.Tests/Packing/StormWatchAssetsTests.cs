// The Storm Watch generator makes exactly the model and pictures the repository holds, so a changed generator
// cannot leave stale files behind it.
namespace Tessel.Desktop.Tests.Packing;

public sealed class StormWatchAssetsTests : IDisposable
{
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "tessel-storm-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        if (Directory.Exists(_folder)) Directory.Delete(_folder, recursive: true);
    }

    [Fact]
    public void The_generated_files_are_the_ones_the_repository_holds()
    {
        string repository = Path.Combine(PackerTests.RepositoryContent(), "experiences", "storm-watch");
        var written = StormWatchAssets.Write(_folder);
        Assert.Equal(9, written.Count);
        foreach (var path in written)
        {
            string relative = Path.GetRelativePath(_folder, path);
            Assert.True(File.ReadAllBytes(path).AsSpan().SequenceEqual(File.ReadAllBytes(Path.Combine(repository, relative))),
                $"{relative} differs from what the generator makes: run tessel make-samples");
        }
    }
}
