// Reads one document: keeps the file name and every fault found, with the JSON path of each, and binds settings
// (objects of member names and values) onto components, records, assets and behaviours. Its other parts read
// values by type, references, event listeners, object hierarchies and asset documents.
namespace Tessel.Engine;

internal sealed partial class DocumentReader
{
    private readonly string _file;
    private readonly ContentRegistry _registry;
    private readonly IAssetResolver _assets;
    private readonly List<ContentError> _errors = new();

    public DocumentReader(string file, ContentRegistry registry, IAssetResolver assets)
    {
        _file = file ?? "";
        _registry = registry ?? throw new ArgumentNullException(nameof(registry));
        _assets = assets ?? throw new ArgumentNullException(nameof(assets));
    }

    public bool hasErrors => _errors.Count > 0;

    public void Error(string path, string message) => _errors.Add(new ContentError(_file, path.Length == 0 ? "$" : path, message));

    public void ThrowIfErrors()
    {
        if (_errors.Count > 0) throw new ContentException(_errors.ToArray());
    }

    public static string At(string path, string key) => path.Length == 0 ? key : path + "." + key;
    public static string At(string path, int index) => (path.Length == 0 ? "$" : path) + "[" + index + "]";

    // --- Document shape ---

    /// <summary>Checks the document is an object of the given kind; false (with the fault reported) when not.</summary>
    public bool CheckDocument(JsonItem document, params string[] kinds)
    {
        if (document.kind != JsonItemKind.Object)
        {
            Error("", $"a content document is a JSON object, not {Describe(document)}");
            return false;
        }
        var kind = document["kind"];
        if (kind.kind != JsonItemKind.String)
        {
            Error("kind", kind.isMissing ? "the document has no \"kind\"" : $"\"kind\" is a string, not {Describe(kind)}");
            return false;
        }
        if (!kinds.Contains(kind.asText))
        {
            Error("kind", $"expected a document of kind {string.Join(" or ", kinds.Select(k => "\"" + k + "\""))}, not \"{kind.asText}\"");
            return false;
        }
        return true;
    }

    /// <summary>Reports every key of <paramref name="item"/> outside <paramref name="allowed"/>: a misspelt key
    /// would otherwise be silently ignored.</summary>
    public void CheckKeys(JsonItem item, string path, params string[] allowed)
    {
        foreach (var key in item.keys)
        {
            if (Array.IndexOf(allowed, key) >= 0) continue;
            var similar = NameHints.Nearest(key, allowed);
            Error(At(path, key), similar != null
                ? $"unknown key \"{key}\"; did you mean \"{similar}\"?"
                : $"unknown key \"{key}\" (expected {string.Join(", ", allowed)})");
        }
    }

    /// <summary>A readable account of what a document holds, for "expected X, not Y" messages.</summary>
    public static string Describe(JsonItem item) => item.kind switch
    {
        JsonItemKind.Missing => "nothing",
        JsonItemKind.Null => "null",
        JsonItemKind.Object => "an object",
        JsonItemKind.Array => $"an array of {item.count}",
        JsonItemKind.String => $"the string \"{Shorten(item.asText)}\"",
        JsonItemKind.Number => $"the number {item.asText}",
        JsonItemKind.Bool => item.asBool ? "true" : "false",
        _ => item.kind.ToString(),
    };

    private static string Shorten(string text) => text.Length <= 40 ? text : text[..37] + "...";

    /// <summary>An optional member read by the value rules for <typeparamref name="T"/>; false when absent or wrong.</summary>
    public bool TryGetOptional<T>(JsonItem owner, string key, string path, out T value)
    {
        value = default!;
        var item = owner[key];
        if (item.isMissing) return false;
        if (!TryRead(item, typeof(T), At(path, key), null, out var read)) return false;
        value = (T)read!;
        return true;
    }

    /// <summary>A member that must be present, read by the value rules for <typeparamref name="T"/>.</summary>
    public bool TryGetRequired<T>(JsonItem owner, string key, string path, out T value, string? why = null)
    {
        if (owner[key].isMissing)
        {
            value = default!;
            Error(At(path, key), why ?? $"\"{key}\" is required");
            return false;
        }
        return TryGetOptional(owner, key, path, out value);
    }

    /// <summary>A required string that is not empty.</summary>
    public bool TryGetName(JsonItem owner, string key, string path, out string value)
    {
        if (!TryGetRequired(owner, key, path, out value)) return false;
        if (value is { Length: > 0 }) return true;
        Error(At(path, key), $"\"{key}\" cannot be empty");
        return false;
    }

    // --- Settings ---

    /// <summary>Sets each member of <paramref name="settings"/> (but the <paramref name="reserved"/> keys) on
    /// <paramref name="target"/> by the member rules. <paramref name="beforeEach"/> runs before each member is
    /// read and <paramref name="bound"/> after each is set.</summary>
    public void BindSettings(object target, JsonItem settings, string path, string[] reserved,
        Action<SettingMember>? bound = null, Action? beforeEach = null)
    {
        var type = target.GetType();
        var keys = settings.keys;
        for (int i = 0; i < keys.Count; i++)
        {
            string key = keys[i];
            if (Array.IndexOf(reserved, key) >= 0) continue;
            beforeEach?.Invoke();
            string at = At(path, key);
            var member = SettingMember.Find(type, key, out var why);
            if (member == null)
            {
                var similar = NameHints.Nearest(key, SettingMember.SettableNames(type));
                Error(at, similar != null ? $"{why}; did you mean \"{similar}\"?" : why!);
                continue;
            }
            // Only fields are read first: a property getter may have side effects (a renderer's material
            // getter makes an instance), and merging into the current value only matters for records.
            object? current = member.isField && NeedsCurrent(member.type) ? member.Get(target) : null;
            if (!TryRead(settings[i], member.type, at, current, out var value)) continue;
            try
            {
                member.Set(target, value);
            }
            catch (Exception e)
            {
                var cause = e is System.Reflection.TargetInvocationException { InnerException: { } inner } ? inner : e;
                Error(at, $"setting {type.Name}.{member.name} failed: {cause.Message}");
                continue;
            }
            bound?.Invoke(member);
        }
    }

    /// <summary>Records and event lists keep what the constructor gave them and take the document's changes.</summary>
    private static bool NeedsCurrent(Type type) =>
        ContentRegistry.IsRecordType(type) && !IsBuiltInValue(type) || EventArgumentType(type, out _);
}
