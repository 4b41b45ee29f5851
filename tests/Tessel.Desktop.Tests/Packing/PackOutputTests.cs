// What a pack leaves in its output folder: exactly what content/ makes (and files no pack wrote), swapped in whole,
// the previous output kept when a pack fails, and the app's own pack getting past one broken experience.
using Tessel.Desktop.Tests.Serving;

namespace Tessel.Desktop.Tests.Packing;

/// <summary>
/// Packs a private copy of the repository's content, often twice with a change between, and looks
/// at what is left in the output folder. Some tests call the packer directly through Pack, others
/// go through EmbeddedContent.EnsurePacked or the program itself, as the app does at its start.
/// IndexNames reads the published list back, Snapshot records the files to prove that a failed pack
/// changed nothing, and Break spoils one experience. The constructor prepares the copy for each
/// test, so edits never reach the repository.
/// </summary>
public sealed class PackOutputTests : IDisposable
{
    private readonly string _scratch = Path.Combine(Path.GetTempPath(), "tessel-output-" + Guid.NewGuid().ToString("N"));
    private readonly string _content;
    private readonly string _out;

    public PackOutputTests()
    {
        _content = PackerTests.CopyOfContent(_scratch);
        // Two levels deep, so that the parent folder holds nothing but the output and a leftover
        // build folder beside it can be noticed.
        _out = Path.Combine(_scratch, "out", "content");
    }

    public void Dispose()
    {
        if (Directory.Exists(_scratch)) Directory.Delete(_scratch, recursive: true);
    }

    private string Experience(string folder) => Path.Combine(_content, "experiences", folder);

    private PackResult Pack(PackMode mode = PackMode.Whole) => Packer.Pack(_content, _out, null, TextWriter.Null, mode);

    private IReadOnlyList<string> IndexNames()
    {
        var entries = JsonItem.Parse(File.ReadAllText(Path.Combine(_out, Packer.IndexPath)))["experiences"];
        return Enumerable.Range(0, entries.count).Select(i => entries[i]["name"].asText).ToList();
    }

    /// <summary>Every file of the output with its bytes, to show that a failed pack touched nothing.</summary>
    private Dictionary<string, byte[]> Snapshot() => Directory.EnumerateFiles(_out, "*", SearchOption.AllDirectories)
        .ToDictionary(f => Path.GetRelativePath(_out, f), File.ReadAllBytes);

    /// <summary>
    /// The file stays valid JSON, but its address is a number where text is needed, so the pack's
    /// complaint is about $.address.
    /// </summary>
    private static void Break(string experienceFolder) =>
        File.WriteAllText(Path.Combine(experienceFolder, "experience.json"), "{\"name\": \"Broken\", \"address\": 7}");

    /// <summary>
    /// The address in rocket-garden's experience.json. It serves both as the package's path below
    /// the output and as its path on the server.
    /// </summary>
    private const string RocketPackage = "virtual-reality/native_ar/Android/rocket-garden";

    [Fact]
    public void A_removed_experience_is_gone_from_the_index_and_its_packages_from_the_output_a_running_server_serves()
    {
        Assert.True(Pack().ok);
        using var server = ContentServer.Start(_out);
        Assert.Equal(200, RawHttp.Send(server.port, "GET", "/" + RocketPackage).status);

        // The server is already running and has served this package once, so the later 404 can
        // only come from the new output.
        Directory.Delete(Experience("rocket-garden"), recursive: true);
        Assert.True(Packer.IsStale(_content, _out));
        var result = Pack();

        Assert.True(result.ok, string.Join("\n", result.errors));
        Assert.Equal(new[] { "Harbour Light", "Storm Watch", "Rocket Launch" }, IndexNames());
        Assert.False(File.Exists(Path.Combine(_out, RocketPackage)));
        Assert.False(File.Exists(Path.Combine(_out, RocketPackage + Packer.PlaceholderSuffix)));
        // The server started before the swap serves the new output, not the folder that went away.
        Assert.Equal(404, RawHttp.Send(server.port, "GET", "/" + RocketPackage).status);
        Assert.DoesNotContain("Rocket Garden", RawHttp.Send(server.port, "GET", "/" + Packer.IndexPath).text);
        // Nothing of the build is left beside the output.
        Assert.Equal(new[] { "content" }, Directory.GetFileSystemEntries(Path.GetDirectoryName(_out)!).Select(Path.GetFileName));
        // Stale before the repack and not after it: removing an experience counts as a change, and
        // packing settles it.
        Assert.False(Packer.IsStale(_content, _out));
    }

    [Fact]
    public void Two_experiences_of_one_name_are_refused_naming_both_files_and_the_previous_output_stays_whole()
    {
        Assert.True(Pack().ok);
        var before = Snapshot();
        string copy = Experience("rocket-garden-copy");
        PackerTests.CopyFolder(Experience("rocket-garden"), copy);
        string file = Path.Combine(copy, "experience.json");
        // Only the address is changed, so the name is the one thing the two experiences share. The
        // closing quote in the pattern limits the match to the end of the address.
        File.WriteAllText(file, File.ReadAllText(file).Replace("Android/rocket-garden\"", "Android/rocket-garden-copy\""));

        var result = Pack();

        Assert.False(result.ok);
        // Both files are blamed, each pointing to the other. The path ends in /experience.json, so
        // rocket-garden can't match as a prefix of rocket-garden-copy.
        Assert.Contains(result.errors, e => e.StartsWith(PathOf("rocket-garden-copy")) && e.Contains("$.name: \"Rocket Garden\" is also the name in " + PathOf("rocket-garden")));
        Assert.Contains(result.errors, e => e.StartsWith(PathOf("rocket-garden")) && e.Contains("is also the name in " + PathOf("rocket-garden-copy")));
        Assert.DoesNotContain(result.errors, e => e.Contains("$.address"));
        Assert.Equal(before, Snapshot());
    }

    /// <summary>
    /// The rows cover the same address, the path of the other's placeholder package, a path that
    /// needs the other's package file to be a folder, the reverse where a folder is needed and a
    /// file would stand, and two paths the pack writes for itself.
    /// </summary>
    [Theory]
    [InlineData(RocketPackage, "is also the address in")]
    [InlineData(RocketPackage + "_placeholder", "would collide with those of")]
    [InlineData(RocketPackage + "/inner", "would collide with those of")]
    [InlineData("virtual-reality/native_ar/Android", "would collide with those of")]
    [InlineData(Packer.AppScenePath, "would take the place of the app's first scene")]
    [InlineData(Packer.IndexPath, "would take the place of the experience index")]
    public void An_address_whose_packages_land_on_anothers_is_refused(string address, string expected)
    {
        string copy = Experience("rocket-copy");
        PackerTests.CopyFolder(Experience("rocket-garden"), copy);
        string file = Path.Combine(copy, "experience.json");
        // The name changes as well, so a clash of names can't be what makes the pack fail.
        File.WriteAllText(file, File.ReadAllText(file)
            .Replace("\"Rocket Garden\"", "\"Rocket Copy\"")
            .Replace("\"" + RocketPackage + "\"", "\"" + address + "\""));

        var result = Pack();

        Assert.False(result.ok);
        Assert.Contains(result.errors, e => e.StartsWith(PathOf("rocket-copy") + ": $.address: ") && e.Contains(expected));
        // Nothing was packed before, so a refused pack must not even create the folder.
        Assert.False(Directory.Exists(_out));
    }

    /// <summary>
    /// Paths in messages have the form Packer.Shown gives them, so the expected text is built the
    /// same way.
    /// </summary>
    private string PathOf(string folder) => Packer.Shown(Path.Combine(Experience(folder), "experience.json"));

    [Fact]
    public void The_app_repacks_an_output_made_for_a_fixed_address_so_its_own_server_can_serve_it()
    {
        Assert.True(Packer.Pack(_content, _out, "http://192.0.2.7:8080", TextWriter.Null).ok);
        // The content is unchanged; the output counts as stale because its links carry a fixed
        // address instead of the token.
        Assert.True(Packer.IsStale(_content, _out));

        Assert.Equal(_out, EmbeddedContent.EnsurePacked(_content, _out, TextWriter.Null));
        // The token stands where the address was, which leaves the base open until the content is
        // served.
        Assert.StartsWith(Packer.BaseToken + "/", JsonItem.Parse(File.ReadAllText(Path.Combine(_out, Packer.IndexPath)))["experiences"][0]["android_url"].asText);
        Assert.False(Packer.IsStale(_content, _out));
    }

    [Fact]
    public void A_folder_that_is_no_packed_output_is_not_replaced()
    {
        Directory.CreateDirectory(_out);
        File.WriteAllText(Path.Combine(_out, "notes.txt"), "mine");

        var result = Pack();

        Assert.False(result.ok);
        Assert.Contains(result.errors, e => e.Contains("holds files (notes.txt) but no packed output"));
        // The refusal has to leave the folder as it was: the same single file and nothing added.
        Assert.Equal(new[] { "notes.txt" }, Directory.GetFileSystemEntries(_out).Select(Path.GetFileName));
    }

    [Fact]
    public void Files_someone_put_beside_the_packages_are_kept_and_one_in_the_way_of_a_package_stops_the_pack()
    {
        Assert.True(Pack().ok);
        string data = Path.Combine(_out, "data", "scores.json");
        Directory.CreateDirectory(Path.GetDirectoryName(data)!);
        File.WriteAllText(data, "{\"score\": 3}");
        // Changes the content, so the next pack has a package to drop while it carries the foreign
        // file over.
        Directory.Delete(Experience("rocket-garden"), recursive: true);

        Assert.True(Pack().ok);
        Assert.Equal("{\"score\": 3}", File.ReadAllText(data));
        Assert.False(File.Exists(Path.Combine(_out, RocketPackage)));

        // Repacked again, the kept file is still nobody's package, and stays.
        Assert.True(Pack().ok);
        Assert.True(File.Exists(data));

        // A file of the user's where a package now goes is neither overwritten nor deleted.
        PackerTests.CopyFolder(Path.Combine(PackerTests.RepositoryContent(), "experiences", "rocket-garden"), Experience("rocket-garden"));
        Directory.CreateDirectory(Path.GetDirectoryName(Path.Combine(_out, RocketPackage))!);
        // The experience is back and wants this very path, but the file there now came from the
        // user.
        File.WriteAllText(Path.Combine(_out, RocketPackage), "mine");
        var result = Pack();
        Assert.False(result.ok);
        Assert.Contains(result.errors, e => e.Contains(RocketPackage + " was not written by a pack"));
        Assert.Equal("mine", File.ReadAllText(Path.Combine(_out, RocketPackage)));
    }

    [Fact]
    public void An_output_written_before_outputs_had_a_manifest_is_recognised_and_replaced()
    {
        Assert.True(Pack().ok);
        // Without .pack.json the folder looks like an older output, and it must still be told
        // apart from a folder of someone's own files. The .tmp file beside the index counts as a
        // leftover of a pack and goes, unlike scores.json in the test above.
        File.Delete(Path.Combine(_out, ".pack.json"));
        File.WriteAllText(Path.Combine(_out, Packer.IndexPath + ".tmp"), "half");

        Assert.True(Pack().ok);
        Assert.False(File.Exists(Path.Combine(_out, Packer.IndexPath + ".tmp")));
    }

    [Fact]
    public void The_good_subset_leaves_a_broken_experience_out_and_names_it()
    {
        Break(Experience("rocket-garden"));

        var result = Pack(PackMode.GoodSubset);

        // In this mode ok means that something usable was published. The errors and the broken
        // list are still filled, so callers must read those to learn what is missing.
        Assert.True(result.ok);
        Assert.Equal(new[] { Packer.Shown(Experience("rocket-garden")) }, result.broken);
        Assert.Contains(result.errors, e => e.Contains("rocket-garden/experience.json: $.address"));
        Assert.Equal(new[] { "Harbour Light", "Storm Watch", "Rocket Launch" }, IndexNames());
        Assert.False(File.Exists(Path.Combine(_out, RocketPackage)));
    }

    [Fact]
    public void The_app_runs_on_the_last_good_output_when_a_repack_fails()
    {
        Assert.True(Pack().ok);
        var before = Snapshot();
        Break(Experience("rocket-garden"));
        var log = new MemoryLogSink();
        var logger = new Logger();
        logger.AddSink(log);

        // The pack behind this call fails, yet the folder is returned, because the earlier output
        // is still there to run on.
        string? folder = EmbeddedContent.EnsurePacked(_content, _out, TextWriter.Null, logger);

        Assert.Equal(_out, folder);
        Assert.Equal(before, Snapshot());
        Assert.Contains(log.Entries, e => e.Level == LogLevel.Warning && e.Text.Contains("rocket-garden/experience.json: $.address"));
        Assert.Contains(log.Entries, e => e.Level == LogLevel.Warning
            && e.Text.Contains(Packer.Shown(Experience("rocket-garden")) + " did not pack; running on the last good packed content"));
    }

    [Fact]
    public void A_fresh_app_pack_publishes_the_experiences_that_pack_and_keeps_saying_which_was_left_out()
    {
        Break(Experience("harbour-light"));
        var log = new MemoryLogSink();
        var logger = new Logger();
        logger.AddSink(log);

        Assert.Equal(_out, EmbeddedContent.EnsurePacked(_content, _out, TextWriter.Null, logger));
        Assert.Equal(new[] { "Rocket Garden", "Storm Watch", "Rocket Launch" }, IndexNames());
        string leftOut = Packer.Shown(Experience("harbour-light")) + " did not pack and is left out of the index";
        // Single with the exact text: the line must appear once, not again for each error found in
        // the experience.
        Assert.Single(log.Entries, e => e.Level == LogLevel.Warning && e.Text == "tessel: " + leftOut);
        Assert.Contains(log.Entries, e => e.Level == LogLevel.Warning && e.Text.Contains("harbour-light/experience.json: $.address"));

        // The next start finds nothing changed, packs nothing, and says it again.
        var modified = File.GetLastWriteTimeUtc(Path.Combine(_out, Packer.IndexPath));
        // A new logger and sink, so that the warning from the first start can't satisfy the check
        // on the second.
        var again = new MemoryLogSink();
        var second = new Logger();
        second.AddSink(again);
        Assert.Equal(_out, EmbeddedContent.EnsurePacked(_content, _out, TextWriter.Null, second));
        Assert.Equal(modified, File.GetLastWriteTimeUtc(Path.Combine(_out, Packer.IndexPath)));
        Assert.Contains(again.Entries, e => e.Text == "tessel: " + leftOut);
    }

    [Fact]
    public void Without_a_good_first_scene_or_any_good_experience_a_fresh_app_pack_gives_nothing()
    {
        // Here objects is a number instead of a list, which spoils the app's first scene while all
        // the experiences stay good.
        File.WriteAllText(Path.Combine(_content, Packer.AppFolder, Packer.AppSceneFile), "{\"kind\": \"scene\", \"objects\": 3}");
        Assert.Null(EmbeddedContent.EnsurePacked(_content, _out, TextWriter.Null, new Logger()));
        Assert.False(Directory.Exists(_out));

        // Restores the first scene, so the second half fails for its experiences alone. All four
        // are broken, because a single good one would be published.
        PackerTests.CopyFolder(Path.Combine(PackerTests.RepositoryContent(), Packer.AppFolder), Path.Combine(_content, Packer.AppFolder));
        Break(Experience("harbour-light"));
        Break(Experience("rocket-garden"));
        Break(Experience("storm-watch"));
        Break(Experience("rocket-launch"));
        Assert.Null(EmbeddedContent.EnsurePacked(_content, _out, TextWriter.Null, new Logger()));
        Assert.False(Directory.Exists(_out));
    }

    [Fact]
    public void A_start_after_the_first_scene_changed_shows_the_changed_scene_not_the_packed_one_it_began_to_load()
    {
        // The start begins loading the packed first scene before its check finds the output stale and repacks.
        Assert.True(Pack().ok);
        string scene = Path.Combine(_content, Packer.AppFolder, Packer.AppSceneFile);
        File.WriteAllText(scene, File.ReadAllText(scene).Replace("Let's place it in your room", "Let's place it here"));
        string script = Path.Combine(_scratch, "check.txt");
        // The script asks for the changed title at time 0, so the app may not show the old scene
        // first and correct it later.
        File.WriteAllText(script, "at 0 expect Phase0_EnableCamera/Card/Title text \"Let's place it here\"\n");
        var error = new StringWriter();

        // The run gets the content and a data folder but no output path. The staleness check below
        // passes only if the app repacked into the same folder as _out.
        int code = Program.Run(["--headless", "--duration", "0.1", "--content", _content, "--data-dir", _scratch, "--script", script],
            TextWriter.Null, error);

        // A failed expectation in the script shows up in the exit code, and the error text says
        // which one it was.
        Assert.True(code == Program.ExitDone, error.ToString());
        Assert.False(Packer.IsStale(_content, _out));
    }
}
