// Maps a request target to a file below the served root, refusing anything that could leave it: dot segments (also
// percent-encoded), backslashes, empty or rooted segments, drive letters, NULs, and symbolic links that lead outside;
// hidden names (a leading dot) are not served either.
using System.Net;

namespace Tessel.Desktop;

internal readonly record struct ContentPath(HttpStatusCode status, string? file, string reason)
{
    private const int MaxLinkHops = 40;

    private static readonly StringComparison PathComparison =
        OperatingSystem.IsWindows() || OperatingSystem.IsMacOS() ? StringComparison.OrdinalIgnoreCase : StringComparison.Ordinal;

    public static ContentPath Refused(HttpStatusCode status, string reason) => new(status, null, reason);

    /// <summary>The file that <paramref name="target"/> (the raw request target, query allowed) names below
    /// <paramref name="realRoot"/>, which must already be a resolved path as <see cref="RealPath"/> gives it.</summary>
    public static ContentPath Resolve(string realRoot, string target)
    {
        int end = target.IndexOfAny(['?', '#']);
        string path = end >= 0 ? target[..end] : target;
        if (!path.StartsWith('/')) return Refused(HttpStatusCode.BadRequest, "the path does not start with /");
        if (path.Contains('\\')) return Refused(HttpStatusCode.BadRequest, "backslash in the path");

        // Decoded once: "%252e" stays the literal name "%2e", never a second-round "."
        string decoded = Uri.UnescapeDataString(path);
        if (decoded.Contains('\\')) return Refused(HttpStatusCode.BadRequest, "backslash in the path");
        if (decoded.Any(char.IsControl)) return Refused(HttpStatusCode.BadRequest, "control character in the path");

        var segments = decoded[1..].Split('/');
        for (int i = 0; i < segments.Length; i++)
        {
            string s = segments[i];
            if (s.Length == 0)
            {
                if (i == segments.Length - 1) return Refused(HttpStatusCode.NotFound, "directories are not listed");
                // "//etc" would make the rest an absolute path once combined.
                return Refused(HttpStatusCode.BadRequest, "empty segment in the path");
            }
            if (s == "." || s == "..") return Refused(HttpStatusCode.Forbidden, "dot segment in the path");
            // The pack's own record of its output, and whatever else a folder hides, is not content.
            if (s[0] == '.') return Refused(HttpStatusCode.NotFound, "hidden files are not served");
            if (s.Contains(':') || Path.IsPathRooted(s)) return Refused(HttpStatusCode.BadRequest, "drive or rooted segment in the path");
        }

        string combined = Path.GetFullPath(Path.Combine([realRoot, .. segments]));
        if (!IsBelow(combined, realRoot)) return Refused(HttpStatusCode.Forbidden, "the path leaves the root");

        string? real = RealPath(combined);
        if (real == null) return Refused(HttpStatusCode.NotFound, "no such file");
        if (!IsBelow(real, realRoot)) return Refused(HttpStatusCode.Forbidden, "a link leads outside the root");
        if (!File.Exists(real)) return Refused(HttpStatusCode.NotFound, "not a file");
        return new ContentPath(HttpStatusCode.OK, real, "");
    }

    public static bool IsBelow(string path, string root)
    {
        string prefix = Path.EndsInDirectorySeparator(root) ? root : root + Path.DirectorySeparatorChar;
        return path.StartsWith(prefix, PathComparison);
    }

    /// <summary>The absolute path with every symbolic link along it replaced by its target; null when a part of it
    /// does not exist, a link dangles, or links loop.</summary>
    public static string? RealPath(string path)
    {
        path = Path.GetFullPath(path);
        string current = Path.GetPathRoot(path)!;
        var pending = new Stack<string>();
        Push(pending, path[current.Length..]);
        int hops = 0;
        while (pending.Count > 0)
        {
            string segment = pending.Pop();
            if (segment.Length == 0 || segment == ".") continue;
            if (segment == "..")
            {
                current = Path.GetDirectoryName(current) ?? current;
                continue;
            }
            string next = Path.Join(current, segment);
            string? link;
            try { link = new FileInfo(next).LinkTarget; }
            catch (IOException) { return null; }
            catch (UnauthorizedAccessException) { return null; }
            if (link != null)
            {
                if (++hops > MaxLinkHops) return null;
                // The target's own parts go back on the stack, so links inside the target are resolved too.
                if (Path.IsPathRooted(link))
                {
                    current = Path.GetPathRoot(link)!;
                    Push(pending, link[current.Length..]);
                }
                else
                {
                    Push(pending, link);
                }
                continue;
            }
            if (!File.Exists(next) && !Directory.Exists(next)) return null;
            current = next;
        }
        return current;
    }

    private static void Push(Stack<string> pending, string relative)
    {
        var parts = relative.Split(['/', Path.DirectorySeparatorChar]);
        for (int i = parts.Length - 1; i >= 0; i--) pending.Push(parts[i]);
    }
}
