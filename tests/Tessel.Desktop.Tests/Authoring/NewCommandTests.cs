// `tessel new`: what it makes packs and runs the whole road at once, and what it refuses leaves nothing behind.
using Tessel.Desktop.Authoring;
using Tessel.Desktop.Tests.Flow;

namespace Tessel.Desktop.Tests.Authoring;

/// <summary>
/// Exercises the command at three depths: the whole command line through Program.Run,
/// NewCommand.Run called directly with its exit code and messages, and NewCommand.Slug alone. Each
/// test works in its own temporary folder, which either starts bare or is given the repository's
/// app scene by CopyAppScene. What the command makes is judged by packing it, and in the first test
/// also by playing it through a scripted run. What it refuses is judged by comparing the folder's
/// entries before and after.
/// </summary>
public sealed class NewCommandTests : IDisposable
{
    private readonly string _folder = Directory.CreateTempSubdirectory("tessel-new-").FullName;
    private string content => Path.Combine(_folder, "content");

    public void Dispose()
    {
        try { Directory.Delete(_folder, recursive: true); } catch (IOException) { }
    }

    /// <summary>
    /// Throws instead of passing a null on, so a test started where the repository can't be found
    /// says so plainly.
    /// </summary>
    private static string RepositoryContent =>
        Packer.FindContentFolder() ?? throw new InvalidOperationException("The repository's content folder was not found.");

    /// <summary>
    /// Gives the test folder the app's scene and an empty experiences folder, so that the
    /// experiences in it are just those the test adds. File.Copy throws on a file that exists, so
    /// call this once per test.
    /// </summary>
    private void CopyAppScene()
    {
        string source = Path.Combine(RepositoryContent, Packer.AppFolder);
        foreach (var file in Directory.GetFiles(source, "*", SearchOption.AllDirectories))
        {
            string target = Path.Combine(content, Packer.AppFolder, Path.GetRelativePath(source, file));
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(file, target);
        }
        Directory.CreateDirectory(Path.Combine(content, "experiences"));
    }

    private static (int code, string output, string error) Tessel(params string[] args)
    {
        var output = new StringWriter();
        var error = new StringWriter();
        int code = Program.Run(args, output, error);
        return (code, output.ToString(), error.ToString());
    }

    [Fact]
    public void A_new_experience_packs_without_a_word_its_placeholder_drags_and_it_runs_the_road_to_its_start()
    {
        CopyAppScene();

        var made = Tessel("new", "Tree Garden", "--content", content);
        Assert.True(made.code == 0, made.error);
        Assert.Contains("tree-garden/experience.json", made.output);
        Assert.Contains($"tessel pack --content {content}", made.output);
        // The name holds a space, so the command shown to the user must quote it to work when
        // pasted into a shell.
        Assert.Contains($"tessel --experience 'Tree Garden' --content {content}", made.output);

        var packed = Tessel("pack", "--content", content);
        // Not even a warning: a starter that the pack finds fault with would teach the wrong thing.
        Assert.True(packed.code == 0 && packed.error == "", packed.error);

        string script = Path.Combine(_folder, "road.txt");
        // The times leave each stage room to finish: the pose follows the scan button, the drag
        // waits until the box is placed, and the start button is pressed at 20, ahead of the run's
        // end at 22.
        File.WriteAllText(script, """
            at 1 press BeginScanningButton
            at 1.5 pose 0 1.5 -1.5 0 -45
            # Once placed, the box fills the top of the screen: a finger on it drags it.
            at 12 drag 270 700 320 640 1
            at 20 press StartExperienceButton
            """);
        string analytics = Path.Combine(_folder, "analytics.jsonl");
        var run = TesselProcess.Run(["--headless", "--content", content, "--experience", "Tree Garden", "--camera", "granted",
            "--script", script, "--analytics", analytics, "--duration", "22", "--data-dir", _folder]);

        Assert.True(run.exitCode == 0 && run.error == "", run.ToString());
        // The output is trimmed first; otherwise a closing line break would make the last piece
        // empty. The last line gives the phase the run ended in, and 6 is the running experience.
        Assert.Contains("phase 6", run.output.Trim().Split('\n')[^1]);
        var lines = FlowRun.ReadAnalytics(analytics);
        // The phase alone would not show that the box was placed and dragged on the way, so the
        // analytics are searched for those steps and for the session under the new name.
        Assert.Contains(lines, l => l.name == "Completed Section" && l.Text("Name") == "Placeholder Placed");
        Assert.Contains(lines, l => l.name == "Dragged Placeholder");
        Assert.Contains(lines, l => l.name == "Real Session Time" && l.Text("ExperienceName") == "Tree Garden");
    }

    [Fact]
    public void A_second_experience_comes_after_the_others_and_a_bare_content_folder_gets_the_apps_first_scene()
    {
        // CopyAppScene is left out on purpose: the first scene found below can then only have come
        // from the command.
        Directory.CreateDirectory(content);

        Assert.Equal(0, NewCommand.Run("Tree Garden", content, TextWriter.Null, TextWriter.Null));
        Assert.Equal(0, NewCommand.Run("Café Garden 2", content, TextWriter.Null, TextWriter.Null));

        Assert.True(File.Exists(Path.Combine(content, Packer.AppFolder, Packer.AppSceneFile)));
        // The folder loses the accent and the capitals, while the name inside experience.json
        // keeps them. Order 2 comes from being the second experience, not from the 2 in its name.
        string second = File.ReadAllText(Path.Combine(content, "experiences", "cafe-garden-2", Packer.ExperienceFile));
        Assert.Contains("\"name\": \"Café Garden 2\"", second);
        Assert.Contains("\"order\": 2", second);
        var result = Packer.Pack(content, Path.Combine(_folder, "out"), null, TextWriter.Null);
        Assert.True(result.ok, string.Join("\n", result.errors));
    }

    /// <summary>
    /// The first eight names fail by themselves; the last four clash with what the test sets up.
    /// "Tree-Garden!" shortens to the existing tree-garden, and "old oak" meets Old-Oak although
    /// the case differs. "harbour LIGHT" would get a free folder, but its name is used in
    /// lighthouse/experience.json. "Old Tree" has both folder and name free, yet its slug old-tree
    /// is the end of the address that lighthouse already uses.
    /// </summary>
    [Theory]
    [InlineData("", "needs a name")]
    [InlineData("   ", "needs a name")]
    [InlineData("../outside", "cannot hold \"/\"")]
    [InlineData("a\\b", "cannot hold \"\\\"")]
    [InlineData(".hidden", "cannot start with \".\"")]
    [InlineData("--help-me", "cannot start with \"-\"")]
    [InlineData("tab\there", "control characters")]
    [InlineData("!!! ???", "no letters or digits")]
    // Taken: the folder, or the name in another folder's experience.json (whatever its case).
    [InlineData("Tree-Garden!", "tree-garden already exists")]
    [InlineData("old oak", "Old-Oak already exists")]
    [InlineData("harbour LIGHT", "\"Harbour Light\" is already the name in")]
    [InlineData("Old Tree", "lighthouse/experience.json already serves its packages at the addresses")]
    public void A_taken_empty_or_unsafe_name_is_refused_and_nothing_is_written(string name, string message)
    {
        CopyAppScene();
        Assert.Equal(0, NewCommand.Run("Tree Garden", content, TextWriter.Null, TextWriter.Null));
        // Left without an experience.json: the folder's existence is enough to take the name.
        Directory.CreateDirectory(Path.Combine(content, "experiences", "Old-Oak"));
        string other = Path.Combine(content, "experiences", "lighthouse");
        Directory.CreateDirectory(other);
        File.WriteAllText(Path.Combine(other, Packer.ExperienceFile), "{\"name\": \"Harbour Light\", \"order\": 5, \"address\": \"virtual-reality/native_ar/Android/old-tree\"}");
        // Taken after the setup and over the whole temporary folder, not just the content, so an
        // entry written beside the content folder would show too.
        string[] before = Directory.GetFileSystemEntries(_folder, "*", SearchOption.AllDirectories);

        var error = new StringWriter();
        int code = NewCommand.Run(name, content, TextWriter.Null, error);

        Assert.Equal(2, code);
        Assert.Contains(message, error.ToString());
        Assert.Equal(before, Directory.GetFileSystemEntries(_folder, "*", SearchOption.AllDirectories));
    }

    /// <summary>
    /// Accents are dropped, and a run of other characters becomes a single hyphen, as ": " does in
    /// "Storm 2026: Live". None is left at either end, so "東京 Tower" gives "tower" and not
    /// "-tower".
    /// </summary>
    [Theory]
    [InlineData("Tree Garden", "tree-garden")]
    [InlineData("  Crème   Brûlée!! ", "creme-brulee")]
    [InlineData("Storm 2026: Live", "storm-2026-live")]
    [InlineData("東京 Tower", "tower")]
    public void The_folder_is_named_by_a_slug_of_the_name(string name, string slug) => Assert.Equal(slug, NewCommand.Slug(name));
}
