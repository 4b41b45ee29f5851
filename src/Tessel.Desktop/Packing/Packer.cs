// Builds every experience under content/ into its content and placeholder packages and the experience index,
// after validating everything the way the app will load it, and hands the result to the output folder in one step.
using System.Text;
using System.Text.Json;
using Tessel.Engine;

namespace Tessel.Desktop;

/// <summary>What a pack did: <paramref name="ok"/> when it wrote the output; the errors, one line each naming the file
/// and the place; the files written; and the experience folders (or the app folder) that have faults.</summary>
public sealed record PackResult(bool ok, IReadOnlyList<string> errors, IReadOnlyList<string> written, IReadOnlyList<string> broken)
{
    /// <summary>What the packages lose or miss without being refused (a model's animations, a placeholder that
    /// cannot be dragged), one line each naming the file and the node; a warning never fails a pack.</summary>
    public IReadOnlyList<string> warnings { get; init; } = Array.Empty<string>();

    public static PackResult Failed(string error) => new(false, new[] { error }, Array.Empty<string>(), Array.Empty<string>());
}

public enum PackMode
{
    /// <summary>Any fault writes nothing: what `tessel pack` does.</summary>
    Whole,
    /// <summary>Experiences with faults are left out of the index, the others written.</summary>
    GoodSubset,
}

public static partial class Packer
{
    /// <summary>Where the index lives below the server's base address.</summary>
    public const string IndexPath = "virtual-reality/native_ar_2019/ExperienceMasterlist.json";

    /// <summary>Stands for the server's base address in the index; the content server puts in the address
    /// the request came to, so the same output serves this machine and a device on the network.</summary>
    public const string BaseToken = ContentServer.BaseToken;

    /// <summary>The app's own first scene, packed from content/app like an experience and loaded at start-up.</summary>
    public const string AppScenePath = "app/first-scene";
    public const string AppFolder = "app";
    public const string AppSceneFile = "first-scene.scene.json";

    public const string ExperienceFile = "experience.json";
    public const string PlaceholderSuffix = "_placeholder";

    private sealed record Experience(string folder, string name, int order, string address, string? iosAddress,
        string? windowsAddress, double minScale, double maxScale, double arrowTolerance, double frameworkVersion,
        IReadOnlyList<(int Index, string Text)> instructions);

    /// <summary>The content folder of the repository, found from the current folder or the program's own.</summary>
    public static string? FindContentFolder()
    {
        foreach (var start in new[] { Directory.GetCurrentDirectory(), AppContext.BaseDirectory })
        {
            for (var dir = new DirectoryInfo(start); dir != null; dir = dir.Parent)
            {
                string candidate = Path.Combine(dir.FullName, "content", "experiences");
                if (Directory.Exists(candidate)) return Path.Combine(dir.FullName, "content");
            }
        }
        return null;
    }

    /// <summary>True when the output is missing, was not packed from what the content folder holds now (a file
    /// added, changed, renamed or removed since), or was packed for a fixed base address.</summary>
    /// <param name="fingerprint">The content's <see cref="PackOutput.Fingerprint"/>, when the caller has it.</param>
    public static bool IsStale(string contentFolder, string outFolder, Func<string>? fingerprint = null)
    {
        if (!File.Exists(Path.Combine(outFolder, IndexPath))) return true;
        var manifest = PackOutput.ReadManifest(outFolder);
        return manifest == null || manifest.source != (fingerprint != null ? fingerprint() : PackOutput.Fingerprint(contentFolder));
    }

    /// <summary>True when the folder holds a packed output the app can start from: an index and the first scene.</summary>
    public static bool HasOutput(string outFolder) =>
        File.Exists(Path.Combine(outFolder, IndexPath)) && File.Exists(Path.Combine(outFolder, AppScenePath));

    /// <summary>Packs <paramref name="contentFolder"/> into <paramref name="outFolder"/>, which afterwards holds exactly
    /// what the content folder makes. The new output is built beside the old one and swapped in whole, so a failed
    /// pack leaves the previous output as it was. With <see cref="PackMode.Whole"/> any fault writes nothing; with
    /// <see cref="PackMode.GoodSubset"/> the experiences with faults are left out of the index and the rest is
    /// written (a fault in the app's first scene still writes nothing).</summary>
    public static PackResult Pack(string contentFolder, string outFolder, string? baseUrl, TextWriter progress,
        PackMode mode = PackMode.Whole)
    {
        string experiencesFolder = Path.Combine(contentFolder, "experiences");
        if (!Directory.Exists(experiencesFolder))
            return PackResult.Failed($"{Shown(experiencesFolder)}: no such folder");
        // What the output is made from: the content and, when given, the fixed base address. An output for a fixed
        // address is never taken as current by the app, whose embedded server needs the stand-in for its own.
        string source = PackOutput.Fingerprint(contentFolder) + (baseUrl != null ? " " + baseUrl : "");

        var candidates = new List<Candidate>();
        foreach (var folder in Directory.GetDirectories(experiencesFolder).OrderBy(f => f, StringComparer.Ordinal))
        {
            var faults = new List<string>();
            candidates.Add(new Candidate(folder, ReadExperience(folder, faults), faults));
        }
        if (candidates.Count == 0) return PackResult.Failed($"{Shown(experiencesFolder)}: holds no experience");
        CheckUnique(candidates);

        // Experience packages are read as the player will read them: without the flow's own components.
        var registry = Tessel.TesselContent.CreateRegistry(forExperiences: true);
        var appRegistry = Tessel.TesselContent.CreateRegistry();
        var readable = candidates.Where(c => c.experience != null)
            .OrderBy(c => c.experience!.order).ThenBy(c => c.folder, StringComparer.Ordinal).ToList();
        int step = 0, steps = readable.Count * 2;
        foreach (var c in readable)
        {
            var e = c.experience!;
            foreach (var (part, suffix) in new[] { ("content", ""), ("placeholder", PlaceholderSuffix) })
            {
                step++;
                progress.WriteLine($"pack: [{step}/{steps}] {e.name}: {part}");
                var bytes = BuildPackage(e, part, registry, c.faults, c.warnings, progress);
                if (bytes != null) c.packages.Add((e.address + suffix, bytes));
            }
        }

        var appFaults = new List<string>();
        var appWarnings = new List<string>();
        byte[]? appScene = null;
        string appFolder = Path.Combine(contentFolder, AppFolder);
        if (Directory.Exists(appFolder))
        {
            progress.WriteLine("pack: the app's first scene");
            appScene = BuildAppScene(appFolder, appRegistry, appFaults, appWarnings, progress);
        }
        var warnings = candidates.SelectMany(c => c.warnings).Concat(appWarnings).ToList();

        var errors = candidates.SelectMany(c => c.faults).Concat(appFaults).ToList();
        var broken = candidates.Where(c => c.faults.Count > 0).Select(c => Shown(c.folder)).ToList();
        if (appFaults.Count > 0) broken.Add(Shown(appFolder));
        var good = candidates.Where(c => c.faults.Count == 0)
            .OrderBy(c => c.experience!.order).ThenBy(c => c.folder, StringComparer.Ordinal).ToList();
        bool publish = mode == PackMode.Whole ? errors.Count == 0 : appFaults.Count == 0 && good.Count > 0;
        if (!publish) return new PackResult(false, errors, Array.Empty<string>(), broken) { warnings = warnings };

        var files = new List<(string Path, byte[] Data)>();
        foreach (var c in good) files.AddRange(c.packages);
        if (appScene != null) files.Add((AppScenePath, appScene));
        files.Add((IndexPath, IndexDocument(good.Select(c => c.experience!).ToList(), baseUrl)));
        var leftOut = candidates.Where(c => c.faults.Count > 0).Select(c => new PackOutput.LeftOut(Shown(c.folder), c.faults)).ToList();

        string? problem = PackOutput.Replace(outFolder, files, source, leftOut, out var written, out var kept);
        if (problem != null)
        {
            errors.Add(problem);
            return new PackResult(false, errors, Array.Empty<string>(), broken) { warnings = warnings };
        }
        if (kept.Count > 0)
            progress.WriteLine($"pack: kept {kept.Count} file(s) in {Shown(outFolder)} that no pack wrote: {string.Join(", ", kept.Take(3))}{(kept.Count > 3 ? ", ..." : "")}");
        progress.WriteLine($"pack: {good.Count} experience(s) into {Shown(outFolder)}");
        return new PackResult(true, errors, written, broken) { warnings = warnings };
    }

    /// <summary>One folder under content/experiences: what it read as, and its own faults.</summary>
    private sealed record Candidate(string folder, Experience? experience, List<string> faults)
    {
        public readonly List<(string Path, byte[] Data)> packages = new();
        public readonly List<string> warnings = new();
    }

    private static Experience? ReadExperience(string folder, List<string> errors)
    {
        string file = Path.Combine(folder, ExperienceFile);
        string shown = Shown(file);
        if (!File.Exists(file))
        {
            errors.Add($"{shown}: $: missing (every experience folder needs one)");
            return null;
        }
        JsonItem doc;
        try
        {
            doc = ContentReader.Parse(File.ReadAllText(file), shown);
        }
        catch (ContentException ex)
        {
            errors.Add(ex.Message);
            return null;
        }
        int before = errors.Count;
        void Fault(string path, string message) => errors.Add($"{shown}: {path}: {message}");
        if (doc.kind != JsonItemKind.Object) { Fault("$", "must be a JSON object"); return null; }

        var known = new HashSet<string> { "name", "order", "address", "ios_address", "windows_address", "min_scale", "max_scale", "arrow_tolerance", "framework_version", "instruction_text" };
        foreach (var key in doc.keys)
            if (!known.Contains(key)) Fault("$." + key, "unknown key");

        string Text(string key, bool required)
        {
            var v = doc[key];
            if (v.isMissing) { if (required) Fault("$." + key, "required"); return ""; }
            if (v.kind != JsonItemKind.String || v.asText.Length == 0) { Fault("$." + key, "must be a non-empty string"); return ""; }
            return v.asText;
        }
        double Number(string key, double fallback)
        {
            var v = doc[key];
            if (v.isMissing) return fallback;
            if (v.kind != JsonItemKind.Number) { Fault("$." + key, "must be a number"); return fallback; }
            return v.asDouble;
        }
        string? Address(string key, bool required)
        {
            string a = Text(key, required);
            if (a.Length == 0) return null;
            if (!IsSafeAddress(a)) Fault("$." + key, "must be a relative address of letters, digits, '.', '-', '_' and '/', without '..'");
            return a;
        }

        string name = Text("name", required: true);
        string address = Address("address", required: true) ?? "";
        string? ios = Address("ios_address", required: false);
        string? windows = Address("windows_address", required: false);
        double min = Number("min_scale", 0), max = Number("max_scale", 0);
        if (min > max) Fault("$.max_scale", "must not be below min_scale");
        var instructions = new List<(int, string)>();
        var list = doc["instruction_text"];
        if (!list.isMissing && list.kind != JsonItemKind.Array) Fault("$.instruction_text", "must be an array");
        for (int i = 0; i < list.count && list.kind == JsonItemKind.Array; i++)
        {
            var item = list[i];
            string at = $"$.instruction_text[{i}]";
            if (item.kind != JsonItemKind.Object || item["index"].kind != JsonItemKind.Number || item["text"].kind != JsonItemKind.String)
            {
                Fault(at, "must be {\"index\": 0..3, \"text\": \"...\"}");
                continue;
            }
            int index = item["index"].asInt;
            if (index is < 0 or > 3) Fault(at + ".index", "must be 0, 1, 2 or 3");
            instructions.Add((index, item["text"].asText));
        }
        foreach (var part in new[] { "content", "placeholder" })
            if (!Directory.Exists(Path.Combine(folder, part))) Fault("$", $"the folder \"{part}/\" beside it is missing");

        if (errors.Count > before) return null;
        return new Experience(folder, name, (int)Number("order", int.MaxValue), address, ios, windows, min, max,
            Number("arrow_tolerance", 0), Number("framework_version", 0), instructions);
    }

    /// <summary>Two experiences with one name (the host could designate only one of them), or whose packages would
    /// land on the same file or on a folder the other needs, are a fault of each, and each is told where the other is.
    /// An address cannot take the place of the index or the first scene either.</summary>
    private static void CheckUnique(List<Candidate> candidates)
    {
        var read = candidates.Where(c => c.experience != null).ToList();
        string FileOf(Candidate c) => Shown(Path.Combine(c.folder, ExperienceFile));

        foreach (var group in read.GroupBy(c => c.experience!.name, StringComparer.Ordinal).Where(g => g.Count() > 1))
            foreach (var c in group)
                c.faults.Add($"{FileOf(c)}: $.name: \"{group.Key}\" is also the name in {string.Join(", ", group.Where(o => o != c).Select(FileOf))}");

        static string[] Outputs(Experience e) => new[] { e.address, e.address + PlaceholderSuffix };
        static bool Collide(string a, string b) => string.Equals(a, b, StringComparison.OrdinalIgnoreCase)
            || a.StartsWith(b + "/", StringComparison.OrdinalIgnoreCase) || b.StartsWith(a + "/", StringComparison.OrdinalIgnoreCase);
        foreach (var c in read)
        {
            var e = c.experience!;
            foreach (var (reserved, what) in new[] { (IndexPath, "the experience index"), (AppScenePath, "the app's first scene") })
                if (Outputs(e).Any(p => Collide(p, reserved)))
                    c.faults.Add($"{FileOf(c)}: $.address: \"{e.address}\" would take the place of {what}");
            foreach (var other in read.Where(o => o != c))
            {
                var o = other.experience!;
                if (string.Equals(e.address, o.address, StringComparison.OrdinalIgnoreCase))
                    c.faults.Add($"{FileOf(c)}: $.address: \"{e.address}\" is also the address in {FileOf(other)}");
                else if (Outputs(e).Any(p => Outputs(o).Any(q => Collide(p, q))))
                    c.faults.Add($"{FileOf(c)}: $.address: the packages of \"{e.address}\" would collide with those of \"{o.address}\" in {FileOf(other)}");
            }
        }
    }

    private static bool IsSafeAddress(string address)
    {
        if (address.StartsWith('/') || address.EndsWith('/') || address.Contains("//")) return false;
        foreach (var segment in address.Split('/'))
            if (segment is "." or "..") return false;
        foreach (char c in address)
            if (!(char.IsAsciiLetterOrDigit(c) || c is '.' or '-' or '_' or '/')) return false;
        return true;
    }

    /// <summary>Zips one package folder (its template first, then every other file in name order) and loads the
    /// result the way the app will, so anything the app would refuse is refused here.</summary>
    private static List<string> FilesBelow(string root) => Directory.EnumerateFiles(root, "*", SearchOption.AllDirectories)
        .Select(f => Path.GetRelativePath(root, f).Replace('\\', '/'))
        .Where(f => !f.Split('/').Any(s => s.StartsWith('.')))
        .OrderBy(f => f, StringComparer.Ordinal)
        .ToList();

    /// <summary>The first scene, packed with the scene document first and checked by loading it as the app will.</summary>
    private static byte[]? BuildAppScene(string root, ContentRegistry registry, List<string> errors, List<string> warnings, TextWriter progress)
    {
        var files = FilesBelow(root);
        if (!files.Contains(AppSceneFile))
        {
            errors.Add($"{Shown(root)}: $: needs the app's first scene, {AppSceneFile}");
            return null;
        }
        var entries = new List<(string, byte[])> { (AppSceneFile, File.ReadAllBytes(Path.Combine(root, AppSceneFile))) };
        foreach (var f in files)
            if (f != AppSceneFile) entries.Add((f, File.ReadAllBytes(Path.Combine(root, f))));
        using var ms = new MemoryStream();
        PackageWriter.Write(ms, "first-scene", AppSceneFile, entries);
        var bytes = ms.ToArray();
        var load = PackageLoader.LoadAsync(bytes, Shown(root), registry);
        load.Wait(TimeSpan.FromMinutes(2));
        if (load.error != null)
        {
            foreach (var line in load.error.Split('\n', StringSplitOptions.RemoveEmptyEntries)) errors.Add(line.TrimEnd('\r'));
            return null;
        }
        if (load.assets.Count == 0 || load.assets[0] is not SceneObject[])
        {
            errors.Add($"{Shown(root)}: {AppSceneFile}: the document is not a scene");
            return null;
        }
        ReportModels(root, entries, load.assets, warnings, progress);
        return bytes;
    }

    private static byte[]? BuildPackage(Experience e, string part, ContentRegistry registry, List<string> errors,
        List<string> warnings, TextWriter progress)
    {
        string root = Path.Combine(e.folder, part);
        var files = FilesBelow(root);
        var templates = files.Where(f => !f.Contains('/') && f.EndsWith(".template.json", StringComparison.Ordinal)).ToList();
        if (templates.Count != 1)
        {
            errors.Add($"{Shown(root)}: $: needs exactly one *.template.json at its top, found {templates.Count}");
            return null;
        }
        var entries = new List<(string, byte[])> { (templates[0], File.ReadAllBytes(Path.Combine(root, templates[0]))) };
        foreach (var f in files)
            if (f != templates[0]) entries.Add((f, File.ReadAllBytes(Path.Combine(root, f))));

        using var ms = new MemoryStream();
        PackageWriter.Write(ms, e.name + (part == "placeholder" ? PlaceholderSuffix : ""), templates[0], entries);
        var bytes = ms.ToArray();

        var load = PackageLoader.LoadAsync(bytes, Shown(root), registry);
        try
        {
            load.Wait(TimeSpan.FromMinutes(2));
        }
        catch (TimeoutException ex)
        {
            errors.Add($"{Shown(root)}: $: {ex.Message}");
            return null;
        }
        if (load.error != null)
        {
            foreach (var line in load.error.Split('\n', StringSplitOptions.RemoveEmptyEntries)) errors.Add(line.TrimEnd('\r'));
            return null;
        }
        if (load.template == null)
        {
            errors.Add($"{Shown(root)}: {templates[0]}: the first asset is not an object template");
            return null;
        }
        ReportModels(root, entries, load.assets, warnings, progress);
        if (part == "placeholder" && IsCurrentFramework(e.frameworkVersion))
            CheckDraggable(load.template, $"{Shown(root)}: {templates[0]}", warnings);
        return bytes;
    }

    /// <summary>Each model's losses as warnings, and the names it was given for unnamed parts as progress lines, so
    /// an author knows what to refer to. Entries load in the order they were written, so assets pair with them.</summary>
    private static void ReportModels(string root, List<(string Path, byte[] Data)> entries, IReadOnlyList<object> assets,
        List<string> warnings, TextWriter progress)
    {
        for (int i = 0; i < assets.Count && i < entries.Count; i++)
        {
            if (assets[i] is not ModelAsset model) continue;
            string file = $"{Shown(root)}: {entries[i].Path}";
            foreach (var w in model.warnings) warnings.Add($"{file}: {w}");
            foreach (var n in model.givenNames) progress.WriteLine($"pack: {file}: {n}");
        }
    }

    /// <summary>The app reads framework versions in single precision and counts content as current from
    /// <see cref="IntroPlacementManager.CurrentFrameworkVersion"/> on, the same way.</summary>
    private static bool IsCurrentFramework(double version) => (float)version >= global::IntroPlacementManager.CurrentFrameworkVersion;

    /// <summary>Content of the current framework is dragged, turned and scaled by the placeholder's own ModelMover,
    /// which takes the touches that hit a collider on its own object: without either, the placeholder stays put.</summary>
    private static void CheckDraggable(SceneObject? template, string file, List<string> warnings)
    {
        if (template == null) return;
        var movers = new List<SceneObject>();
        var pending = new Stack<Transform>();
        pending.Push(template.transform);
        while (pending.Count > 0)
        {
            var t = pending.Pop();
            if (t.sceneObject.GetComponent<global::ModelMover>() != null) movers.Add(t.sceneObject);
            for (int i = 0; i < t.childCount; i++) pending.Push(t.GetChild(i));
        }
        if (movers.Count == 0)
        {
            warnings.Add($"{file}: node \"{template.name}\": the placeholder has no ModelMover, so it cannot be dragged, turned or scaled; add one with a collider beside it on the root");
            return;
        }
        foreach (var mover in movers)
            if (mover.GetComponent<Collider>() == null)
                warnings.Add($"{file}: node \"{mover.name}\": its ModelMover has no collider beside it, so touches never reach it and the placeholder cannot be dragged; add a BoxCollider to \"{mover.name}\"");
    }

    private static byte[] IndexDocument(IReadOnlyList<Experience> experiences, string? baseUrl)
    {
        string b = (baseUrl ?? BaseToken).TrimEnd('/');
        using var ms = new MemoryStream();
        using (var w = new Utf8JsonWriter(ms, new JsonWriterOptions { Indented = true }))
        {
            w.WriteStartObject();
            w.WriteStartArray("experiences");
            foreach (var e in experiences)
            {
                w.WriteStartObject();
                w.WriteString("name", e.name);
                w.WriteString("android_url", b + "/" + e.address);
                if (e.iosAddress != null) w.WriteString("ios_url", b + "/" + e.iosAddress);
                if (e.windowsAddress != null) w.WriteString("windows_url", b + "/" + e.windowsAddress);
                w.WriteNumber("min_scale", e.minScale);
                w.WriteNumber("max_scale", e.maxScale);
                w.WriteNumber("framework_version", e.frameworkVersion);
                w.WriteNumber("arrow_tolerance", e.arrowTolerance);
                w.WriteStartArray("instruction_text");
                foreach (var (index, text) in e.instructions)
                {
                    w.WriteStartObject();
                    w.WriteNumber("index", index);
                    w.WriteString("text", text);
                    w.WriteEndObject();
                }
                w.WriteEndArray();
                w.WriteEndObject();
            }
            w.WriteEndArray();
            w.WriteEndObject();
        }
        ms.WriteByte((byte)'\n');
        return ms.ToArray();
    }

    internal static string Shown(string path)
    {
        string relative = Path.GetRelativePath(Directory.GetCurrentDirectory(), path);
        return (relative.StartsWith("..") ? path : relative).Replace('\\', '/');
    }
}
