// One package load's work on its worker: the manifest, the asset entries inflated and decoded in parallel (a small
// package's on the worker itself), the content documents read in dependency order, and the resolver their
// references go through. It fails with the first fault in package order, so a broken package always reports the
// same error.
using System.Collections.Concurrent;

namespace Tessel.Engine;

internal sealed class PackageSession : IAssetResolver
{
    private static readonly string[] s_contentKinds = ["template", "scene", "material", "sprite", "clip", "controller"];

    private readonly PackageLoad _load;
    private readonly SafeArchive _archive;
    private readonly ContentRegistry _registry;
    private readonly string _package;
    private object?[] _results = [];
    private JsonItem?[] _documents = [];
    private readonly Dictionary<string, int> _index = new(StringComparer.Ordinal);

    public PackageSession(PackageLoad load, SafeArchive archive, ContentRegistry registry)
    {
        _load = load;
        _archive = archive;
        _registry = registry;
        _package = archive.package;
    }

    public void Load(out IReadOnlyList<object> assets, out SceneObject? template)
    {
        var entries = PackageManifest.Read(_archive).assets;
        _results = new object?[entries.Count];
        _documents = new JsonItem?[entries.Count];
        for (int i = 0; i < entries.Count; i++) _index.Add(entries[i].name, i);
        _load.Report(0.05f);

        DecodeEntries(entries);
        ReadDocuments(entries);

        var loaded = new object[entries.Count];
        for (int i = 0; i < loaded.Length; i++)
            loaded[i] = _results[i] ?? throw new PackageException(_package, entries[i].name, null, "the entry gave no asset");
        assets = Array.AsReadOnly(loaded);
        template = loaded[0] is SceneObject { isTemplate: true } t ? t : null;
    }

    // --- Entries ---

    /// <summary>Inflates every asset entry and turns it into its asset, or into a parsed document for later.</summary>
    private void DecodeEntries(IReadOnlyList<SafeArchiveEntry> entries)
    {
        long totalBytes = Math.Max(1, entries.Sum(e => e.length));
        long doneBytes = 0;
        var errors = new PackageException?[entries.Count];
        void DecodeOne(int i)
        {
            try
            {
                Decode(i, entries[i]);
            }
            catch (PackageException e)
            {
                errors[i] = e;
            }
            catch (Exception e)
            {
                errors[i] = new PackageException(_package, entries[i].name, null, $"the entry could not be read: {e.GetType().Name}: {e.Message}", e);
            }
            _load.Report(0.05f + 0.8f * Interlocked.Add(ref doneBytes, entries[i].length) / totalBytes);
        }
        if (totalBytes < SmallPackageBytes)
        {
            for (int i = 0; i < entries.Count; i++) DecodeOne(i);
        }
        else
        {
            // Costliest first, handed out one at a time, so a slow entry never starts last and holds up the end.
            var order = Enumerable.Range(0, entries.Count).OrderByDescending(i => Cost(entries[i])).ThenBy(i => i).ToArray();
            Parallel.ForEach(Partitioner.Create(order, EnumerablePartitionerOptions.NoBuffering), DecodeOne);
        }
        ThrowFirst(errors);
    }

    /// <summary>A package whose entries hold fewer bytes than this is read on the load's own thread, one entry after
    /// another: handing a few small entries to other threads costs more than reading them (the first scene's
    /// package, at the start of every run, is one).</summary>
    internal const long SmallPackageBytes = 64 * 1024;

    /// <summary>A rough guess at an entry's decoding time, for ordering only: decoding a model, an image, a
    /// document or compressed audio costs far more per byte than inflating, and PCM audio or text barely more.</summary>
    private static long Cost(SafeArchiveEntry entry)
    {
        string name = entry.name;
        int perByte = name.EndsWith(".ogg", StringComparison.OrdinalIgnoreCase) ? 50
            : name.EndsWith(".json", StringComparison.OrdinalIgnoreCase) ? 40
            : name.EndsWith(".glb", StringComparison.OrdinalIgnoreCase) || name.EndsWith(".gltf", StringComparison.OrdinalIgnoreCase)
              || name.EndsWith(".png", StringComparison.OrdinalIgnoreCase) || name.EndsWith(".jpg", StringComparison.OrdinalIgnoreCase)
              || name.EndsWith(".jpeg", StringComparison.OrdinalIgnoreCase) ? 25
            : 1;
        return entry.length * (perByte + (entry.deflated ? 4 : 0));
    }

    private void Decode(int i, SafeArchiveEntry entry)
    {
        byte[] bytes = _archive.Read(entry);
        if (entry.name.EndsWith(".json", StringComparison.OrdinalIgnoreCase))
        {
            string text = PackageManifest.DecodeText(_package, entry.name, bytes);
            var json = PackageManifest.ParseText(_package, entry.name, text);
            if (IsContentDocument(json)) _documents[i] = json;
            else _results[i] = new TextAsset(AssetReaders.AssetName(entry.name), text, bytes);
            return;
        }
        try
        {
            using var input = new MemoryStream(bytes, writable: false);
            _results[i] = AssetReaders.Read(entry.name, input, related => OpenRelated(entry, related));
        }
        catch (AssetFormatException e)
        {
            throw new PackageException(_package, entry.name, null, e.problem, e);
        }
    }

    private static bool IsContentDocument(JsonItem json) =>
        json.kind == JsonItemKind.Object && json["kind"].kind == JsonItemKind.String && s_contentKinds.Contains(json["kind"].asText);

    /// <summary>A file a model refers to, relative to the model's folder and never above the package root.</summary>
    private Stream? OpenRelated(SafeArchiveEntry model, string relative)
    {
        int slash = model.name.LastIndexOf('/');
        string path = slash < 0 ? relative : model.name[..(slash + 1)] + relative;
        if (SafeArchive.NameProblem(path) != null) return null;
        var entry = _archive.Find(path);
        if (entry is null || entry.isFolder)
        {
            // Exporters often differ from the files beside them in case or a letter ("Duck.bin" for "duck.bin").
            string folder = slash < 0 ? "" : model.name[..(slash + 1)];
            var beside = _archive.entries.Where(e => !e.isFolder && e.name.StartsWith(folder, StringComparison.Ordinal))
                .Select(e => e.name[folder.Length..]);
            var near = NameHints.NearestPath(relative, beside);
            if (near != null) throw new AssetFormatException(model.name, $"refers to \"{relative}\", which is not in the package; did you mean \"{near}\"?");
            return null;
        }
        return new MemoryStream(_archive.Read(entry), writable: false);
    }

    // --- Documents ---

    /// <summary>Reads the documents level by level: a document's level is one past the deepest document it refers
    /// to, so everything a document needs is read before it, and documents of one level are read in parallel.</summary>
    private void ReadDocuments(IReadOnlyList<SafeArchiveEntry> entries)
    {
        var levels = DocumentLevels(entries);
        bool small = entries.Sum(e => e.length) < SmallPackageBytes;
        int done = 0, count = levels.Sum(l => l.Count);
        foreach (var level in levels)
        {
            var errors = new PackageException?[level.Count];
            void ReadOne(int k)
            {
                int i = level[k];
                try
                {
                    _results[i] = ReadDocument(entries[i], _documents[i]!);
                }
                catch (PackageException e)
                {
                    errors[k] = e;
                }
                catch (Exception e)
                {
                    errors[k] = new PackageException(_package, entries[i].name, null, $"the document could not be read: {e.GetType().Name}: {e.Message}", e);
                }
            }
            if (small)
            {
                for (int k = 0; k < level.Count; k++) ReadOne(k);
            }
            else
            {
                Parallel.For(0, level.Count, ReadOne);
            }
            ThrowFirst(errors);
            done += level.Count;
            _load.Report(0.85f + 0.14f * done / Math.Max(1, count));
        }
    }

    private object ReadDocument(SafeArchiveEntry entry, JsonItem document)
    {
        var reader = new ContentReader(_registry);
        try
        {
            return document["kind"].asText switch
            {
                "template" => reader.ReadTemplate(document, entry.name, this),
                "scene" => reader.ReadScene(document, entry.name, this),
                _ => reader.ReadAsset(document, entry.name, this),
            };
        }
        catch (ContentException e)
        {
            throw new PackageException(_package, entry.name, e.path, Describe(e), e);
        }
    }

    private static string Describe(ContentException e)
    {
        if (e.errors.Count == 1) return e.errors[0].message;
        var more = e.errors.Skip(1).Take(ContentException.MaxListed - 1).Select(x => x.ToString());
        string rest = e.errors.Count > ContentException.MaxListed ? $"\n(and {e.errors.Count - ContentException.MaxListed} more)" : "";
        return e.errors[0].message + "\n" + string.Join("\n", more) + rest;
    }

    private List<List<int>> DocumentLevels(IReadOnlyList<SafeArchiveEntry> entries)
    {
        int n = entries.Count;
        var references = new List<(int Target, string JsonPath)>?[n];
        for (int i = 0; i < n; i++)
        {
            if (_documents[i] is null) continue;
            var list = references[i] = new List<(int, string)>();
            foreach (var (target, jsonPath) in References(_documents[i]!))
                if (_index.TryGetValue(target, out int t) && _documents[t] is not null) list.Add((t, jsonPath));
        }

        var level = new int[n];
        var state = new byte[n]; // 0 unseen, 1 on the current path, 2 done
        var levels = new List<List<int>>();
        // Depth first without recursion: a hostile chain of thousands of documents must not exhaust the stack.
        // The stack holds the current path, each document with the index of its next reference to follow.
        var path = new List<(int Document, int Next)>();
        for (int start = 0; start < n; start++)
        {
            if (references[start] is null || state[start] != 0) continue;
            state[start] = 1;
            level[start] = 0;
            path.Add((start, 0));
            while (path.Count > 0)
            {
                var (d, next) = path[^1];
                var refs = references[d]!;
                if (next < refs.Count)
                {
                    path[^1] = (d, next + 1);
                    var (t, jsonPath) = refs[next];
                    if (state[t] == 2)
                    {
                        level[d] = Math.Max(level[d], level[t] + 1);
                    }
                    else if (state[t] == 1)
                    {
                        int from = path.FindIndex(p => p.Document == t);
                        var cycle = path.Skip(from).Select(p => entries[p.Document].name).Append(entries[t].name);
                        throw new PackageException(_package, entries[d].name, jsonPath, "the documents refer to each other in a cycle: " + string.Join(" -> ", cycle));
                    }
                    else
                    {
                        state[t] = 1;
                        level[t] = 0;
                        path.Add((t, 0));
                    }
                    continue;
                }
                path.RemoveAt(path.Count - 1);
                state[d] = 2;
                while (levels.Count <= level[d]) levels.Add(new List<int>());
                levels[level[d]].Add(d);
                if (path.Count > 0) level[path[^1].Document] = Math.Max(level[path[^1].Document], level[d] + 1);
            }
        }
        // In package order within a level, so the first fault reported is the same on every run.
        foreach (var l in levels) l.Sort();
        return levels;
    }

    /// <summary>Every {"asset":"path#sub"} in the document with its JSON path, in document order.</summary>
    private static IEnumerable<(string Path, string JsonPath)> References(JsonItem document)
    {
        var found = new List<(string, string)>();
        void Walk(JsonItem item, string at)
        {
            if (item.kind == JsonItemKind.Object)
            {
                var asset = item["asset"];
                if (asset.kind == JsonItemKind.String)
                {
                    string text = asset.asText;
                    int hash = text.IndexOf('#');
                    found.Add((hash < 0 ? text : text[..hash], at.Length == 0 ? "asset" : at + ".asset"));
                }
                for (int k = 0; k < item.count; k++) Walk(item[k], at.Length == 0 ? item.keys[k] : at + "." + item.keys[k]);
            }
            else if (item.kind == JsonItemKind.Array)
            {
                for (int k = 0; k < item.count; k++) Walk(item[k], (at.Length == 0 ? "$" : at) + "[" + k + "]");
            }
        }
        Walk(document, "");
        return found;
    }

    private static void ThrowFirst(PackageException?[] errors)
    {
        foreach (var e in errors)
            if (e != null) throw e;
    }

    // --- References ---

    public object? Resolve(string path, string? subName, Type expectedType, out string? error)
    {
        if (!_index.TryGetValue(path, out int i))
        {
            var near = _archive.Find(path) is null ? NameHints.NearestPath(path, _index.Keys) : null;
            error = _archive.Find(path) is not null ? "the entry is in the package but not in its manifest's asset table"
                : near != null ? $"the package has no such entry; did you mean \"{near}\"?"
                : "the package has no such entry";
            return null;
        }
        var value = Volatile.Read(ref _results[i]);
        if (value is null)
        {
            error = "the asset has not been read yet";
            return null;
        }
        error = null;
        if (value is ModelAsset model) return FromModel(model, subName, expectedType, out error);
        if (subName != null)
        {
            error = $"a {value.GetType().Name} holds no parts to pick \"{subName}\" from";
            return null;
        }
        return value;
    }

    /// <summary>What a reference into a model means: a named mesh, material or texture; the one mesh of a model
    /// that has one; or the model itself.</summary>
    private object? FromModel(ModelAsset model, string? subName, Type expectedType, out string? error)
    {
        error = null;
        if (subName is null)
        {
            if (expectedType != typeof(Mesh) || model.meshes.Count == 1) return expectedType == typeof(Mesh) ? model.meshes[0] : model;
            error = model.meshes.Count == 0 ? "the model has no meshes"
                : $"the model holds {model.meshes.Count} meshes; name one after '#' ({MeshList(model)}), or bring in the whole model with \"model\" on an object";
            return null;
        }
        object? piece = expectedType == typeof(Material) ? model.FindMaterial(subName)
            : typeof(Texture).IsAssignableFrom(expectedType) ? model.textures.Find(t => t.name == subName)
            : model.FindMesh(subName);
        if (piece is null)
        {
            var (kind, kinds, names) = expectedType == typeof(Material) ? ("material", "materials", model.materials.Select(m => m.name))
                : typeof(Texture).IsAssignableFrom(expectedType) ? ("texture", "textures", model.textures.Select(t => t.name))
                : ("mesh", "meshes", model.meshes.Select(m => m.name));
            var list = names.ToList();
            error = $"the model has no {kind} named \"{subName}\" ({(list.Count == 0 ? $"it has no {kinds}" : $"its {kinds}: {string.Join(", ", list.Take(12))}{(list.Count > 12 ? ", ..." : "")}")})";
        }
        return piece;
    }

    private static string MeshList(ModelAsset model) =>
        string.Join(", ", model.meshes.Take(12).Select(m => "#" + m.name)) + (model.meshes.Count > 12 ? ", ..." : "");
}
