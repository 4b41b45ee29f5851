// The published folder on its own: published once, then started from a folder far from the source tree, on the
// content built into it and on an author's own content folder.
using System.Diagnostics;
using System.Reflection;

namespace Tessel.Desktop.Tests.Authoring;

public sealed class PublishTests : IDisposable
{
    private readonly string _folder = Directory.CreateTempSubdirectory("tessel-publish-").FullName;

    public void Dispose()
    {
        try { Directory.Delete(_folder, recursive: true); } catch (IOException) { }
    }

    private static string Repository()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "Tessel.sln"))) return dir.FullName;
        throw new InvalidOperationException("The repository was not found above the tests.");
    }

    private static (int code, string output, string error) Start(string file, IEnumerable<string> args, string workingDirectory)
    {
        var start = new ProcessStartInfo(file)
        {
            WorkingDirectory = workingDirectory,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        foreach (var a in args) start.ArgumentList.Add(a);
        // The published app host looks for the runtime where this test's own runtime lives.
        string runtime = Path.GetFullPath(Path.Combine(Path.GetDirectoryName(typeof(object).Assembly.Location)!, "..", "..", ".."));
        if (string.IsNullOrEmpty(start.Environment.TryGetValue("DOTNET_ROOT", out var root) ? root : null)) start.Environment["DOTNET_ROOT"] = runtime;
        using var process = Process.Start(start)!;
        var output = process.StandardOutput.ReadToEndAsync();
        var error = process.StandardError.ReadToEndAsync();
        if (!process.WaitForExit(TimeSpan.FromMinutes(3)))
        {
            process.Kill(entireProcessTree: true);
            throw new TimeoutException($"{file} {string.Join(' ', args)} did not finish within three minutes.");
        }
        return (process.ExitCode, output.Result, error.Result);
    }

    [Fact]
    public void The_published_folder_runs_from_elsewhere_on_its_own_content_and_on_an_authors()
    {
        string published = Path.Combine(_folder, "published"), elsewhere = Path.Combine(_folder, "elsewhere"), data = Path.Combine(_folder, "data");
        Directory.CreateDirectory(elsewhere);
        // The build the tests run on is already there: publishing it without building keeps this to a copy.
        string configuration = typeof(Program).Assembly.GetCustomAttribute<AssemblyConfigurationAttribute>()?.Configuration ?? "Debug";
        var publish = Start(Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet",
            ["publish", Path.Combine(Repository(), "src", "Tessel.Desktop"), "-c", configuration, "--no-build", "-o", published, "-nologo"], elsewhere);
        Assert.True(publish.code == 0, publish.output + publish.error);
        string tessel = Path.Combine(published, OperatingSystem.IsWindows() ? "tessel.exe" : "tessel");
        string[] shipped = Directory.GetFileSystemEntries(published, "*", SearchOption.AllDirectories);

        var own = Start(tessel, ["--headless", "--duration", "1", "--data-dir", data], elsewhere);

        Assert.True(own.code == 0 && own.error == "", $"exit {own.code}\n{own.output}\n{own.error}");
        Assert.EndsWith("done: 60 frames, 1.000 s, phase 0", own.output.Trim());
        Assert.Contains("4 experience(s) into", own.output);
        // Packed into the data folder's cache: the published folder is the program's, and may be read-only.
        Assert.Single(Directory.GetDirectories(Path.Combine(data, EmbeddedContent.CacheFolder)));
        Assert.Equal(shipped, Directory.GetFileSystemEntries(published, "*", SearchOption.AllDirectories));

        // An author's content folder, holding the app's first scene and one experience of its own.
        string authored = Path.Combine(_folder, "authored", "content");
        Assert.Equal(0, global::Tessel.Desktop.Authoring.NewCommand.Run("Tree Garden", authored, TextWriter.Null, TextWriter.Null));
        var theirs = Start(tessel, ["--headless", "--duration", "1", "--data-dir", data, "--content", authored, "--experience", "Tree Garden"], elsewhere);

        Assert.True(theirs.code == 0 && theirs.error == "", $"exit {theirs.code}\n{theirs.output}\n{theirs.error}");
        Assert.Contains("1 experience(s) into", theirs.output);
        Assert.True(File.Exists(Path.Combine(_folder, "authored", PackCommand.DefaultOut, Packer.IndexPath)));
    }
}
