// The content folder being authored, as the authoring tools may write into it: every path is taken relative to the
// folder and must stay inside it, neither absolute elsewhere, nor climbing out through "..", nor passing a link.
using Tessel;

namespace Tessel.Desktop.Device;

public sealed class ContentFolderFiles : IContentFiles
{
    public ContentFolderFiles(string folder) =>
        this.folder = Path.TrimEndingDirectorySeparator(Path.GetFullPath(folder));

    public string folder { get; }

    public string? Resolve(string path, out string? reason)
    {
        reason = null;
        if (string.IsNullOrWhiteSpace(path))
        {
            reason = "the path is empty";
            return null;
        }
        string full;
        try
        {
            full = Path.GetFullPath(Path.Combine(folder, path));
        }
        catch (Exception e) when (e is ArgumentException or NotSupportedException or PathTooLongException)
        {
            reason = $"the path is not valid ({e.Message})";
            return null;
        }
        full = Path.TrimEndingDirectorySeparator(full);
        if (full != folder && !full.StartsWith(folder + Path.DirectorySeparatorChar, StringComparison.Ordinal))
        {
            reason = $"it lies outside the content folder {folder}";
            return null;
        }
        // A link inside the folder may point anywhere, and a copy onto it writes where it points; a dangling one too.
        string at = folder;
        foreach (string part in Path.GetRelativePath(folder, full).Split(Path.DirectorySeparatorChar, StringSplitOptions.RemoveEmptyEntries))
        {
            if (part == ".") continue;
            at = Path.Combine(at, part);
            if (new FileInfo(at).LinkTarget != null)
            {
                reason = $"it passes through the link {Path.GetRelativePath(folder, at)}";
                return null;
            }
        }
        return full;
    }

    public bool FileExists(string path) => Resolve(path, out _) is string full && File.Exists(full);

    public void Copy(string sourcePath, string targetPath)
    {
        string source = Resolve(sourcePath, out string? reason) ?? throw new UnauthorizedAccessException($"refused: {reason}");
        string target = Resolve(targetPath, out reason) ?? throw new UnauthorizedAccessException($"refused: {reason}");
        File.Copy(source, target, overwrite: true);
    }
}
