// `tessel new NAME [--content DIR]`: starts an experience that packs and runs at once, in a folder named after it,
// and says what it made and what to run next. It never writes over anything: a name or folder that is taken, or a
// name that is empty or could reach outside the experiences folder, is refused before a file is written.
using System.Text;
using System.Text.Json;

namespace Tessel.Desktop.Authoring;

public static class NewCommand
{
    public const int ExitDone = 0;
    public const int ExitFailed = 1;
    public const int ExitRefused = 2;
    public const int MaxNameLength = 64;

    public static int Run(string? name, string? contentOption, TextWriter output, TextWriter error)
    {
        name = name?.Trim();
        if (Refusal(name) is string problem)
        {
            error.WriteLine("tessel new: " + problem);
            return ExitRefused;
        }
        string slug = Slug(name!);
        if (slug.Length == 0)
        {
            error.WriteLine($"tessel new: \"{name}\" has no letters or digits to name its folder by; use a name with some");
            return ExitRefused;
        }

        string? content = contentOption ?? FindAuthorContent();
        if (content == null)
        {
            error.WriteLine("tessel new: no content/experiences folder here or above; give --content DIR");
            return ExitRefused;
        }
        string experiences = Path.Combine(content, "experiences");
        string folder = Path.Combine(experiences, slug);
        // Whatever its case: on some discs "Tree-Garden" is the same folder, and the addresses would clash anyway.
        string? same = Directory.Exists(experiences)
            ? Directory.EnumerateFileSystemEntries(experiences).FirstOrDefault(e => string.Equals(Path.GetFileName(e), slug, StringComparison.OrdinalIgnoreCase))
            : null;
        if (same != null)
        {
            error.WriteLine($"tessel new: {Packer.Shown(same)} already exists; choose another name");
            return ExitRefused;
        }
        var taken = Existing(experiences);
        if (taken.FirstOrDefault(e => string.Equals(e.name, name, StringComparison.OrdinalIgnoreCase)) is { } named)
        {
            error.WriteLine($"tessel new: \"{named.name}\" is already the name in {Packer.Shown(named.file)}; choose another name");
            return ExitRefused;
        }

        var addresses = StarterExperience.Addresses(slug);
        if (taken.FirstOrDefault(e => e.addresses.Any(a => addresses.Contains(a, StringComparer.OrdinalIgnoreCase))) is { } clash)
        {
            error.WriteLine($"tessel new: {Packer.Shown(clash.file)} already serves its packages at the addresses " +
                $"\"{name}\" would get; choose another name");
            return ExitRefused;
        }

        var files = StarterExperience.Files(name!, slug, taken.Count == 0 ? 1 : taken.Max(e => e.order) + 1);
        string? copiedApp;
        try
        {
            copiedApp = EnsureAppScene(content);
            // Built beside its place and moved in whole, so a failure half-way leaves no half experience behind.
            Directory.CreateDirectory(experiences);
            string staging = Path.Combine(experiences, $".{slug}.new-{Environment.ProcessId}");
            try
            {
                foreach (var (path, data) in files)
                {
                    string target = Path.Combine(staging, path);
                    Directory.CreateDirectory(Path.GetDirectoryName(target)!);
                    File.WriteAllBytes(target, data);
                }
                Directory.Move(staging, folder);
            }
            finally
            {
                if (Directory.Exists(staging)) Directory.Delete(staging, recursive: true);
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            error.WriteLine($"tessel new: could not write {Packer.Shown(folder)}: {e.Message}");
            return ExitFailed;
        }

        output.WriteLine($"tessel new: made \"{name}\" in {Packer.Shown(folder)}:");
        foreach (var (path, _) in files) output.WriteLine("  " + Packer.Shown(Path.Combine(folder, path)));
        if (copiedApp != null) output.WriteLine($"  and {Packer.Shown(Path.Combine(content, Packer.AppFolder))}, the app's own first scene, copied from {Packer.Shown(copiedApp)}");
        output.WriteLine("The content is a tree on a plinth; the placeholder is the box that is dragged into place before it.");
        string contentArg = contentOption != null ? " --content " + ShellWord(contentOption) : "";
        output.WriteLine("Next:");
        output.WriteLine($"  tessel pack{contentArg}");
        output.WriteLine($"  tessel --experience {ShellWord(name!)}{contentArg}");
        return ExitDone;
    }

    /// <summary>Why <paramref name="name"/> cannot name an experience, or null when it can.</summary>
    public static string? Refusal(string? name)
    {
        if (string.IsNullOrWhiteSpace(name)) return "the experience needs a name, e.g. tessel new \"Tree Garden\"";
        if (name.Length > MaxNameLength) return $"a name has at most {MaxNameLength} characters";
        foreach (char c in name)
        {
            if (char.IsControl(c)) return "a name cannot hold control characters";
            if (c is '/' or '\\') return $"a name cannot hold \"{c}\": it names the experience, not a path";
        }
        if (name.StartsWith('.') || name.StartsWith('-')) return $"a name cannot start with \"{name[0]}\"";
        return null;
    }

    /// <summary>The folder name of an experience: "Café Garden 2" → "cafe-garden-2". Only ASCII letters, digits and
    /// single hyphens, as it is also a part of the packages' addresses; Latin letters with accents lose them.</summary>
    public static string Slug(string name)
    {
        var slug = new StringBuilder();
        foreach (char c in name)
        {
            string plain = char.IsAsciiLetterOrDigit(c) ? c.ToString() : s_plainLetters.GetValueOrDefault(char.ToLowerInvariant(c), "");
            if (plain.Length > 0) slug.Append(plain.ToLowerInvariant());
            else if (slug.Length > 0 && slug[^1] != '-') slug.Append('-');
        }
        return slug.ToString().Trim('-');
    }

    // The app runs with invariant globalisation, which cannot decompose letters, so the common ones are listed.
    [Tessel.NeedsNoReset("a fixed table")]
    private static readonly Dictionary<char, string> s_plainLetters = new[]
    {
        ("àáâãäåāăą", "a"), ("çćĉċč", "c"), ("ďđ", "d"), ("èéêëēĕėęě", "e"), ("ĝğġģ", "g"), ("ĥħ", "h"),
        ("ìíîïĩīĭįı", "i"), ("ĵ", "j"), ("ķ", "k"), ("ĺļľŀł", "l"), ("ñńņňŉ", "n"), ("òóôõöøōŏő", "o"),
        ("ŕŗř", "r"), ("śŝşšș", "s"), ("ţťŧț", "t"), ("ùúûüũūŭůűų", "u"), ("ŵ", "w"), ("ýÿŷ", "y"),
        ("źżž", "z"), ("ß", "ss"), ("æ", "ae"), ("œ", "oe"), ("þ", "th"), ("ð", "d"),
    }.SelectMany(p => p.Item1.Select(c => (c, p.Item2))).ToDictionary(p => p.c, p => p.Item2);

    /// <summary>content/ in the current folder or above: where an author works. The copy built into a published
    /// folder is the program's, so a new experience never goes there unless named with --content.</summary>
    private static string? FindAuthorContent()
    {
        for (var dir = new DirectoryInfo(Directory.GetCurrentDirectory()); dir != null; dir = dir.Parent)
            if (Directory.Exists(Path.Combine(dir.FullName, "content", "experiences"))) return Path.Combine(dir.FullName, "content");
        return null;
    }

    private sealed record Taken(string name, int order, string file, string[] addresses);

    /// <summary>The names, orders and addresses of the experiences already there; a file that does not read is the pack's to
    /// report, and only its folder counts here.</summary>
    private static List<Taken> Existing(string experiences)
    {
        var taken = new List<Taken>();
        if (!Directory.Exists(experiences)) return taken;
        foreach (var dir in Directory.GetDirectories(experiences))
        {
            string file = Path.Combine(dir, Packer.ExperienceFile);
            if (!File.Exists(file)) continue;
            try
            {
                using var doc = JsonDocument.Parse(File.ReadAllBytes(file));
                var root = doc.RootElement;
                if (root.ValueKind != JsonValueKind.Object) continue;
                string? name = root.TryGetProperty("name", out var n) && n.ValueKind == JsonValueKind.String ? n.GetString() : null;
                int order = root.TryGetProperty("order", out var o) && o.TryGetInt32(out int v) ? v : 0;
                var addresses = new[] { "address", "ios_address", "windows_address" }
                    .Select(key => root.TryGetProperty(key, out var a) && a.ValueKind == JsonValueKind.String ? a.GetString() : null)
                    .OfType<string>().ToArray();
                if (name != null) taken.Add(new Taken(name.Trim(), order, file, addresses));
            }
            catch (Exception e) when (e is JsonException or IOException or UnauthorizedAccessException)
            {
            }
        }
        return taken;
    }

    /// <summary>An experience runs inside the app's first scene, so a content folder without one gets a copy of the
    /// one this program carries; returns where it came from, or null when the folder had one.</summary>
    private static string? EnsureAppScene(string content)
    {
        string app = Path.Combine(content, Packer.AppFolder);
        if (Directory.Exists(app)) return null;
        string? source = null;
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null && source == null; dir = dir.Parent)
        {
            string candidate = Path.Combine(dir.FullName, "content", Packer.AppFolder);
            if (File.Exists(Path.Combine(candidate, Packer.AppSceneFile))) source = candidate;
        }
        if (source == null) return null;
        foreach (var file in Directory.GetFiles(source, "*", SearchOption.AllDirectories))
        {
            string target = Path.Combine(app, Path.GetRelativePath(source, file));
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(file, target);
        }
        return source;
    }

    /// <summary>A word a POSIX shell reads back as <paramref name="text"/>.</summary>
    private static string ShellWord(string text) =>
        text.All(c => char.IsAsciiLetterOrDigit(c) || c is '-' or '_' or '.' or '/' or ':')
            ? text : "'" + text.Replace("'", "'\\''") + "'";
}
