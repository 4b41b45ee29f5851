// The pack tool over the repository's own content and over broken copies of it.
namespace Tessel.Desktop.Tests.Packing;

/// <summary>
/// Packs the repository's real content, both straight through Packer.Pack and through the command
/// line in Program.Run. The success test only reads the repository's folder; tests that damage
/// content work on a copy made by CopyOfContent, so the repository itself stays as it was. xUnit
/// makes a new instance for each test case, so cases never share a scratch folder, and Dispose
/// removes it afterwards. The static helpers are internal because the asset generator tests also
/// need RepositoryContent.
/// </summary>
public sealed class PackerTests : IDisposable
{
    /// <summary>
    /// Only a path is built here; the folder appears when a test first copies or packs into it.
    /// </summary>
    private readonly string _scratch = Path.Combine(Path.GetTempPath(), "tessel-pack-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        // Directory.Delete throws on a missing folder, which is what a test that stops before
        // writing leaves behind.
        if (Directory.Exists(_scratch)) Directory.Delete(_scratch, recursive: true);
    }

    internal static string RepositoryContent() =>
        Packer.FindContentFolder() ?? throw new InvalidOperationException("The repository's content folder was not found.");

    /// <summary>A copy of the repository's content below <paramref name="scratch"/>, for tests that break or change it.</summary>
    internal static string CopyOfContent(string scratch)
    {
        string copy = Path.Combine(scratch, "content");
        CopyFolder(RepositoryContent(), copy);
        return copy;
    }

    /// <summary>
    /// Goes by files, so empty folders are not copied, and files already in the target under other
    /// names stay.
    /// </summary>
    internal static void CopyFolder(string from, string to)
    {
        foreach (var file in Directory.EnumerateFiles(from, "*", SearchOption.AllDirectories))
        {
            // The relative path keeps the subfolders: from/a/b.json lands at to/a/b.json.
            string target = Path.Combine(to, Path.GetRelativePath(from, file));
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(file, target, overwrite: true);
        }
    }

    private string CopyOfContent() => CopyOfContent(_scratch);

    [Fact]
    public void The_sample_content_packs_into_packages_and_an_index()
    {
        string outFolder = Path.Combine(_scratch, "out");
        var progress = new StringWriter();
        var result = Packer.Pack(RepositoryContent(), outFolder, null, progress);

        Assert.True(result.ok, string.Join("\n", result.errors));
        Assert.Contains("[2/", progress.ToString());
        var index = JsonItem.Parse(File.ReadAllText(Path.Combine(outFolder, Packer.IndexPath)));
        var first = index["experiences"][0];
        Assert.False(first["name"].isMissing);
        string url = first["android_url"].asText;
        Assert.StartsWith(Packer.BaseToken + "/", url);
        // The index holds a token in place of a base address; skipping the token and its slash
        // leaves the package's path below the output folder.
        string package = Path.Combine(outFolder, url[(Packer.BaseToken.Length + 1)..]);
        Assert.True(File.Exists(package));
        Assert.True(File.Exists(package + Packer.PlaceholderSuffix));
        Assert.False(Packer.IsStale(RepositoryContent(), outFolder));
    }

    /// <summary>
    /// The fourth value must stand in the same error as the file name. Most rows expect a key path
    /// or the bad value, but the row that drops a comma makes the JSON unreadable, so a line
    /// position is all it can ask for.
    /// </summary>
    public static TheoryData<string, string, string, string> Breakages => new()
    {
        // file to break, text to replace, replacement, what the error must say
        { "rocket-garden.template.json", "\"volume\"", "\"volum\"", "root.children[1].components[2].volum" },
        { "rocket-garden.template.json", "\"BoxCollider\"", "\"BoxColliderX\"", "BoxColliderX" },
        { "rocket-garden.template.json", "{\"asset\": \"audio/beep.wav\"}", "{\"asset\": \"audio/missing.wav\"}", "audio/missing.wav" },
        { "rocket-garden.template.json", "\"kind\": \"template\",", "\"kind\": \"template\"", "line" },
        { "experience.json", "\"max_scale\": 2.5", "\"max_scale\": \"big\"", "$.max_scale" },
        { "experience.json", "\"address\": \"virtual-reality/native_ar/Android/rocket-garden\"", "\"address\": \"../escape\"", "$.address" },
    };

    [Theory]
    [MemberData(nameof(Breakages))]
    public void A_broken_experience_is_refused_with_its_file_and_place_and_nothing_is_written(string file, string from, string to, string expected)
    {
        string content = CopyOfContent();
        string path = Directory.EnumerateFiles(content, file, SearchOption.AllDirectories).First();
        string text = File.ReadAllText(path);
        // Replace does nothing when the text is absent, so without this check a change to the
        // sample content would leave the file unbroken and the failure would point at the packer.
        Assert.Contains(from, text);
        File.WriteAllText(path, text.Replace(from, to));

        string outFolder = Path.Combine(_scratch, "out");
        var result = Packer.Pack(content, outFolder, null, TextWriter.Null);

        Assert.False(result.ok);
        Assert.Contains(result.errors, e => e.Contains(file) && e.Contains(expected));
        // The folder must not even be created, which holds only if all checks come before the
        // first write.
        Assert.False(Directory.Exists(outFolder));
    }

    [Fact]
    public void The_command_exits_non_zero_and_prints_each_error()
    {
        string content = CopyOfContent();
        string path = Directory.EnumerateFiles(content, "experience.json", SearchOption.AllDirectories).First();
        // Two mistakes in one file, an empty name and an unknown key, show that the packer goes on
        // after the first error.
        File.WriteAllText(path, "{\"name\": \"\", \"surprise\": 1}");
        var output = new StringWriter();
        var error = new StringWriter();

        int code = Program.Run(new[] { "pack", "--content", content, "--out", Path.Combine(_scratch, "out") }, output, error);

        Assert.Equal(1, code);
        Assert.Contains("$.name", error.ToString());
        Assert.Contains("$.surprise: unknown key", error.ToString());
        Assert.Contains("nothing was written", error.ToString());
    }
}
