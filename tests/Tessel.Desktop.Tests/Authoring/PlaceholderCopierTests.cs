// The placeholder copier as authors run it on the desktop: 24 copies named 692 to 715 inside the content folder, and
// the refusals that keep a content's paths from writing anywhere else (absolute, "..", links), or anywhere at all
// outside authoring.
using Tessel.Desktop.Device;
using Tessel.Testing;

namespace Tessel.Desktop.Tests.Authoring;

/// <summary>
/// Runs the DuplicateVOZPlaceholders component in a test world over a real temporary folder, and
/// judges it by its log lines and by the files on disk. The constructor lays out two sibling
/// folders, the content and one outside it, and the Run helper installs the content files, starts a
/// copier and returns the log. The content files are a process-wide platform service, so Dispose
/// resets the platform before it deletes the folders.
/// </summary>
public sealed class PlaceholderCopierTests : IDisposable
{
    private readonly string _root = Directory.CreateTempSubdirectory("tessel-copier").FullName;
    private readonly string _content;
    private readonly string _outside;
    private readonly TestWorld _tw = new();

    /// <summary>
    /// "elsewhere" sits beside "content", so "../elsewhere" is a real place that a bad path could
    /// reach. Its one file, "secret", shows by its text and by being alone there whether anything
    /// was written.
    /// </summary>
    public PlaceholderCopierTests()
    {
        _content = Directory.CreateDirectory(Path.Combine(_root, "content")).FullName;
        _outside = Directory.CreateDirectory(Path.Combine(_root, "elsewhere")).FullName;
        Directory.CreateDirectory(Path.Combine(_content, "placeholders"));
        File.WriteAllText(Path.Combine(_content, "placeholders", "voz_placeholder"), "box");
        File.WriteAllText(Path.Combine(_outside, "secret"), "keep");
        _tw.world.MakeCurrent();
    }

    public void Dispose()
    {
        Platform.Reset();
        Directory.Delete(_root, recursive: true);
    }

    /// <summary>
    /// Returns everything logged so far, not just this call's lines: the sink belongs to the test's
    /// world, so a second call in one test must clear it first.
    /// </summary>
    private string[] Run(string file, string directory, bool authoring = true)
    {
        // Null stands for a run outside authoring, where the platform has no content files to
        // offer.
        Platform.SetContentFiles(authoring ? new ContentFolderFiles(_content) : null);
        var obj = _tw.world.CreateObject("Copier");
        // The object stays inactive until both paths are set, so the copier does not start with
        // them unset.
        obj.SetActive(false);
        var copier = obj.AddComponent<DuplicateVOZPlaceholders>();
        (copier.fileToCopy, copier.directoryToCopyTo) = (file, directory);
        obj.SetActive(true);
        _tw.Step();
        return _tw.logSink.Entries.Select(e => e.ToString()).ToArray();
    }

    [Fact]
    public void It_copies_the_file_under_24_names_inside_the_content_folder()
    {
        var log = Run("placeholders/voz_placeholder", "placeholders");
        // One line for each copy and a closing "Done!": 692 to 715 is 24 numbers, so the last copy
        // is at index 23.
        Assert.Equal(25, log.Length);
        Assert.Equal("INFO Copying to: placeholders/voz_692_placeholder", log[0]);
        Assert.Equal("INFO Copying to: placeholders/voz_715_placeholder", log[23]);
        Assert.Equal("INFO Done!", log[^1]);
        // The pattern needs an underscore on both sides of the number, which leaves out the
        // source, voz_placeholder. Sorting is needed because the file system promises no order.
        var copies = Directory.GetFiles(Path.Combine(_content, "placeholders"), "voz_*_placeholder").Select(Path.GetFileName).Order().ToArray();
        Assert.Equal(24, copies.Length);
        Assert.Equal("voz_692_placeholder", copies[0]);
        Assert.Equal("voz_715_placeholder", copies[^1]);
        Assert.Equal("box", File.ReadAllText(Path.Combine(_content, "placeholders", "voz_700_placeholder")));
    }

    /// <summary>
    /// "placeholders/../../elsewhere" begins inside the content, but its two steps up lead to the
    /// root, so a look at the start of the path would not be enough. "ABSOLUTE" is a marker that
    /// the test swaps for the outside folder, whose path is known only at run time.
    /// </summary>
    [Theory]
    [InlineData("a directory above", "placeholders/voz_placeholder", "../elsewhere", "outside the content folder")]
    [InlineData("a climb out after a folder", "placeholders/voz_placeholder", "placeholders/../../elsewhere", "outside the content folder")]
    [InlineData("a source above", "../elsewhere/secret", "placeholders", "outside the content folder")]
    [InlineData("a directory through a link", "placeholders/voz_placeholder", "linked", "passes through the link linked")]
    [InlineData("an absolute directory elsewhere", "placeholders/voz_placeholder", "ABSOLUTE", "outside the content folder")]
    public void A_path_that_leaves_the_content_folder_is_refused_and_nothing_is_written(string why, string file, string directory, string reason)
    {
        Directory.CreateSymbolicLink(Path.Combine(_content, "linked"), _outside);
        var log = Run(file, directory == "ABSOLUTE" ? _outside : directory);
        var line = Assert.Single(log);
        Assert.StartsWith("ERROR DuplicateVOZPlaceholders: refusing", line);
        Assert.Contains(reason, line);
        // "secret" must still be the sole file outside, through the link as well as by the direct
        // paths.
        Assert.Equal(new[] { "secret" }, Directory.GetFiles(_outside).Select(Path.GetFileName));
        // Used only to label the case in the test's name; the discard marks it as read.
        _ = why;
    }

    /// <summary>
    /// The link takes the place of number 700, so 692 to 699 are copied first and 8 real files
    /// remain. The link itself matches the name pattern too and is left out of that count by its
    /// LinkTarget.
    /// </summary>
    [Fact]
    public void A_target_that_is_a_link_stops_the_copies_there_without_writing_through_it()
    {
        string placeholders = Path.Combine(_content, "placeholders");
        File.CreateSymbolicLink(Path.Combine(placeholders, "voz_700_placeholder"), Path.Combine(_outside, "secret"));
        var log = Run("placeholders/voz_placeholder", "placeholders");
        Assert.StartsWith("ERROR DuplicateVOZPlaceholders: could not copy to \"placeholders/voz_700_placeholder\"", log[^1]);
        Assert.Equal("keep", File.ReadAllText(Path.Combine(_outside, "secret")));
        // The copies before it stay.
        Assert.Equal(8, Directory.GetFiles(placeholders, "voz_*_placeholder").Count(f => new FileInfo(f).LinkTarget == null));
    }

    [Fact]
    public void A_missing_source_or_a_run_outside_authoring_copies_nothing()
    {
        Assert.Equal(new[] { "ERROR Could not find file: placeholders/none" }, Run("placeholders/none", "placeholders"));
        // Without this the error from the first run would still be in the log, and the single
        // warning expected below would be the second entry.
        _tw.logSink.Clear();
        var log = Run("placeholders/voz_placeholder", "placeholders", authoring: false);
        Assert.StartsWith("WARN DuplicateVOZPlaceholders: files are copied only while content is authored", Assert.Single(log));
        // Just the source is left, so neither run made a copy.
        Assert.Single(Directory.GetFiles(Path.Combine(_content, "placeholders")));
    }
}
