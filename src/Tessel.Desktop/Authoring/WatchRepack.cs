// Repacks one experience into an existing packed output while the app runs on it: the same reading and validation as
// a whole pack, but only that experience's two packages are rewritten, each swapped in by a rename so the content
// server never hands out half a file. The index and the first scene stay as the running app read them.
namespace Tessel.Desktop;

/// <summary>What repacking one experience did: <paramref name="ok"/> when its packages were written; its name from
/// its experience.json (null when that did not read); the faults, one line each naming the file and the place.</summary>
public sealed record ExperienceRepack(bool ok, string? name, IReadOnlyList<string> errors)
{
    /// <summary>What the pack would print after "warning: ": the repack still counts.</summary>
    public IReadOnlyList<string> warnings { get; init; } = Array.Empty<string>();
}

public static partial class Packer
{
    /// <summary>Validates the experience in <paramref name="experienceFolder"/> as a pack does and, when it has no
    /// fault, writes its content and placeholder packages into <paramref name="outFolder"/>. A fault writes nothing.
    /// Safe off the main thread: it touches no world.</summary>
    public static ExperienceRepack RepackExperience(string experienceFolder, string outFolder)
    {
        var faults = new List<string>();
        var warnings = new List<string>();
        var e = ReadExperience(experienceFolder, faults);
        if (e == null) return new ExperienceRepack(false, null, faults);

        var registry = Tessel.TesselContent.CreateRegistry(forExperiences: true);
        var packages = new List<(string Path, byte[] Data)>();
        foreach (var (part, suffix) in new[] { ("content", ""), ("placeholder", PlaceholderSuffix) })
        {
            var bytes = BuildPackage(e, part, registry, faults, warnings, TextWriter.Null);
            if (bytes != null) packages.Add((e.address + suffix, bytes));
        }
        if (faults.Count > 0) return new ExperienceRepack(false, e.name, faults) { warnings = warnings };

        try
        {
            foreach (var (path, data) in packages)
            {
                string target = Path.Combine(outFolder, path.Replace('/', Path.DirectorySeparatorChar));
                Directory.CreateDirectory(Path.GetDirectoryName(target)!);
                string temp = Path.Combine(Path.GetDirectoryName(target)!, "." + Path.GetFileName(target) + ".repack-" + Guid.NewGuid().ToString("N"));
                File.WriteAllBytes(temp, data);
                File.Move(temp, target, overwrite: true);
            }
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            return new ExperienceRepack(false, e.name, new[] { $"{Shown(outFolder)}: the packages of {e.name} could not be written ({ex.Message})" });
        }
        return new ExperienceRepack(true, e.name, Array.Empty<string>()) { warnings = warnings };
    }
}
