// The Rocket Launch generator makes exactly the models, pictures, sounds and flight clips the repository holds, so
// a changed generator cannot leave stale files behind it.
namespace Tessel.Desktop.Tests.Packing;

public sealed class RocketLaunchAssetsTests : IDisposable
{
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "tessel-rocket-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        if (Directory.Exists(_folder)) Directory.Delete(_folder, recursive: true);
    }

    [Fact]
    public void The_generated_files_are_the_ones_the_repository_holds()
    {
        string repository = Path.Combine(PackerTests.RepositoryContent(), "experiences", "rocket-launch");
        var written = RocketLaunchAssets.Write(_folder);
        Assert.Contains(written, p => p.EndsWith("separation.clip.json", StringComparison.Ordinal));
        Assert.Contains(written, p => p.EndsWith("roar.wav", StringComparison.Ordinal));
        foreach (var path in written)
        {
            string relative = Path.GetRelativePath(_folder, path);
            Assert.True(File.ReadAllBytes(path).AsSpan().SequenceEqual(File.ReadAllBytes(Path.Combine(repository, relative))),
                $"{relative} differs from what the generator makes: run tessel make-samples");
        }
    }
}
