// Files of the content folder being authored, for the authoring tools that write into it. Only where content is
// authored (the desktop with its content folder) is there one; a device never lets content write files.
namespace Tessel;

public interface IContentFiles
{
    /// <summary>The content folder, in full.</summary>
    string folder { get; }

    /// <summary>The path in full when it lies within the folder; null, with <paramref name="reason"/> set, when it is
    /// absolute outside it, climbs out through "..", or passes through a link.</summary>
    string? Resolve(string path, out string? reason);

    bool FileExists(string path);

    /// <summary>Copies a file within the folder, replacing the target. Throws IOException or
    /// UnauthorizedAccessException when the copy fails or either path is refused.</summary>
    void Copy(string sourcePath, string targetPath);
}
