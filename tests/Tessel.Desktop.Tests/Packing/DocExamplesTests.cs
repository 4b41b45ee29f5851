// The JSON examples of the guides are an experience: written out file by file, they pack, and run through the
// app's flow they show what the guide says they show.
using System.Text.RegularExpressions;
using Tessel.Desktop.Tests.Flow;

namespace Tessel.Desktop.Tests.Packing;

/// <summary>
/// Pulls the fenced JSON blocks out of the Markdown guides with a regular expression, writes each
/// to the file its fence names, packs the result and plays it through a scripted flow run. Blocks
/// feeds WriteExample, whose content folder goes to the packer, and the packed folder goes to
/// FlowRun. The steps depend on each other in that order, and all files live under one scratch
/// folder that Dispose removes.
/// </summary>
[Collection(FlowCollection.Name)]
public sealed class DocExamplesTests : IDisposable
{
    private readonly string _scratch = Path.Combine(Path.GetTempPath(), "tessel-docs-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        if (Directory.Exists(_scratch)) Directory.Delete(_scratch, recursive: true);
    }

    /// <summary>
    /// Multiline ties ^ and $ to line edges and Singleline lets the text span lines; the lazy .*?
    /// ends at the first closing fence. An opening line "```json experience.json" gives the file "
    /// experience.json", trimmed later.
    /// </summary>
    private static readonly Regex s_jsonBlock = new(@"^```json(?<file>[^\n]*)\n(?<text>.*?)^```\s*$",
        RegexOptions.Multiline | RegexOptions.Singleline);

    /// <summary>Every fenced JSON block of the guides, with the file its opening line names.</summary>
    private static List<(string guide, string file, string text)> Blocks()
    {
        string docs = Path.Combine(Path.GetDirectoryName(PackerTests.RepositoryContent())!, "docs");
        var blocks = new List<(string, string, string)>();
        // Ordinal order keeps the block list the same on each file system.
        foreach (var guide in Directory.EnumerateFiles(docs, "*.md", SearchOption.AllDirectories).OrderBy(f => f, StringComparer.Ordinal))
            foreach (Match m in s_jsonBlock.Matches(File.ReadAllText(guide).Replace("\r\n", "\n")))
                blocks.Add((Path.GetFileName(guide), m.Groups["file"].Value.Trim(), m.Groups["text"].Value));
        return blocks;
    }

    /// <summary>The examples written out as content/experiences/launch-pad beside a copy of the app's first scene.</summary>
    private string WriteExample()
    {
        // Assert.All passes on an empty list, so NotEmpty has to catch guides or a pattern that
        // yield nothing.
        var blocks = Blocks();
        Assert.NotEmpty(blocks);
        // A JSON example that names no file would go unchecked.
        Assert.All(blocks, b => Assert.True(b.file.Length > 0, $"{b.guide}: a ```json block names no file:\n{b.text}"));
        // Two blocks naming one file would overwrite each other below, and only the later would be
        // tested.
        Assert.Equal(blocks.Count, blocks.Select(b => b.file).Distinct().Count());

        string content = Path.Combine(_scratch, "content");
        string experience = Path.Combine(content, "experiences", "launch-pad");
        foreach (var (_, file, text) in blocks)
        {
            string path = Path.Combine(experience, file);
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            File.WriteAllText(path, text);
        }
        PackerTests.CopyFolder(Path.Combine(PackerTests.RepositoryContent(), Packer.AppFolder), Path.Combine(content, Packer.AppFolder));
        return content;
    }

    [Fact]
    public void The_guides_examples_pack_and_their_button_launches_the_rocket()
    {
        string content = WriteExample();
        string packed = Path.Combine(_scratch, "out");
        var result = Packer.Pack(content, packed, null, TextWriter.Null);
        Assert.True(result.ok, string.Join("\n", result.errors));

        using var run = FlowRun.Start("""
            at 1 press BeginScanningButton
            at 1.5 pose 0 1.5 -1.5 0 -45
            """, experience: "Launch Pad", packedFolder: packed);
        run.StepUntil(() => run.phase == FlowPhase.ReadyToStart, 30, "the start phase");
        var placeholder = run.manager.MeshPreviewInstance!;
        Assert.StartsWith("LaunchPadPlaceholder", placeholder.name);
        Assert.NotNull(placeholder.GetComponentInChildren<MeshRenderer>()!.mesh);

        Assert.True(run.Find("StartExperienceButton").GetComponent<Button>()!.Press());
        run.StepUntil(() => run.phase == FlowPhase.Running, 5, "the running phase");
        var body = run.Find("Body");
        var flame = run.Find("Flame").GetComponent<ParticleSystem>()!;
        Assert.True(body.activeInHierarchy);
        // Three indices make a triangle, so 3 * 14 = 42 indices means at least fourteen triangles.
        Assert.True(body.GetComponent<MeshRenderer>()!.mesh!.triangles.Length >= 3 * 14);
        Assert.Equal(0f, body.transform.localPosition.y, 3);
        Assert.False(flame.isPlaying);

        Assert.True(run.Find("LaunchButton").GetComponent<Button>()!.Press());
        double pressed = run.time;
        run.StepTo(pressed + 1.0);
        Assert.True(flame.particleCount > 0);
        // Between the rest height 0 and the final 3, with a margin of 0.1 at both ends, so the
        // body must be caught mid-flight rather than having jumped.
        Assert.InRange(body.transform.localPosition.y, 0.1f, 2.9f);
        run.StepTo(pressed + 3.5);
        Assert.Equal(3f, body.transform.localPosition.y, 2);
        // Checked last so that it covers the whole run, scanning and launch included.
        Assert.DoesNotContain(run.log.Entries, e => e.Level >= LogLevel.Warning);
    }
}
