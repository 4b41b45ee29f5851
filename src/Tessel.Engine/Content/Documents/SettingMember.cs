// Which member of a type a setting name in content reaches, found once per type and name: a public field, else a
// public settable property, else an [Authored] non-public field named exactly, "_name" or "m_name". A property is
// preferred to an authored field of the same name because its setter keeps derived state (layout) in step.
using System.Collections.Concurrent;
using System.Reflection;

namespace Tessel.Engine;

internal sealed class SettingMember
{
    private const BindingFlags Declared = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly;

    private static readonly ConcurrentDictionary<(Type, string), (SettingMember? Member, string? Error)> s_cache = new();

    private readonly FieldInfo? _field;
    private readonly PropertyInfo? _property;

    private SettingMember(FieldInfo field)
    {
        _field = field;
        type = field.FieldType;
        name = field.Name;
    }

    private SettingMember(PropertyInfo property)
    {
        _property = property;
        type = property.PropertyType;
        name = property.Name;
    }

    public Type type { get; }
    public string name { get; }
    /// <summary>Reading a field has no side effects; a property getter may (a renderer's material makes an instance).</summary>
    public bool isField => _field != null;

    public object? Get(object target) => _field != null ? _field.GetValue(target) : _property!.GetValue(target);

    public void Set(object target, object? value)
    {
        if (_field != null) _field.SetValue(target, value);
        else _property!.SetValue(target, value);
    }

    /// <summary>The member <paramref name="setting"/> names on <paramref name="type"/>; null with the reason when none can be set.</summary>
    public static SettingMember? Find(Type type, string setting, out string? error)
    {
        var (member, why) = s_cache.GetOrAdd((type, setting), static key => FindUncached(key.Item1, key.Item2));
        error = why;
        return member;
    }

    /// <summary>The names content can set on <paramref name="type"/>, for hints in errors.</summary>
    public static IEnumerable<string> SettableNames(Type type)
    {
        var names = new List<string>();
        for (var t = type; t != null && !IsBase(t); t = t.BaseType)
        {
            foreach (var f in t.GetFields(Declared))
            {
                if (f.IsInitOnly || f.IsDefined(typeof(NonSerializedAttribute))) continue;
                if (f.IsPublic) names.Add(f.Name);
                else if (f.IsDefined(typeof(AuthoredAttribute))) names.Add(Unprefixed(f.Name));
            }
            foreach (var p in t.GetProperties(Declared))
                if (p.SetMethod is { IsPublic: true } && p.GetIndexParameters().Length == 0) names.Add(p.Name);
        }
        return names.Distinct();
    }

    private static (SettingMember?, string?) FindUncached(Type type, string setting)
    {
        if (string.IsNullOrEmpty(setting)) return (null, "a setting needs a name");

        // Walking declared members from the most derived type keeps a hiding member ("new") ahead of the hidden one.
        for (var t = type; t != null && !IsBase(t); t = t.BaseType)
        {
            var f = t.GetField(setting, Declared);
            if (f != null && f.IsPublic)
            {
                if (f.IsInitOnly) return (null, $"{type.Name}.{setting} is read-only");
                if (f.IsDefined(typeof(NonSerializedAttribute))) return (null, $"{type.Name}.{setting} is not an authoring setting (it is [NonSerialized], so copies would lose it)");
                return (new SettingMember(f), null);
            }
        }
        for (var t = type; t != null && !IsBase(t); t = t.BaseType)
        {
            // By name among the declared ones: GetProperty would throw on a type with overloaded indexers.
            var p = t.GetProperties(Declared).FirstOrDefault(x => x.Name == setting && x.GetIndexParameters().Length == 0);
            if (p == null) continue;
            if (p.SetMethod is { IsPublic: true }) return (new SettingMember(p), null);
            if (p.GetMethod is { IsPublic: true }) break; // read-only in public: an authored field may still back it
        }
        foreach (var candidate in new[] { setting, "_" + setting, "m_" + setting })
        {
            for (var t = type; t != null && !IsBase(t); t = t.BaseType)
            {
                var f = t.GetField(candidate, Declared);
                if (f == null || f.IsPublic || f.IsInitOnly) continue;
                if (f.IsDefined(typeof(AuthoredAttribute)) && !f.IsDefined(typeof(NonSerializedAttribute))) return (new SettingMember(f), null);
            }
        }
        return (null, $"{type.Name} has no setting \"{setting}\"");
    }

    /// <summary>Members of the engine's base classes (an object's name, a component's switch) are not settings.</summary>
    private static bool IsBase(Type t) => t == typeof(object) || t == typeof(Component) || t == typeof(EngineObject) || t == typeof(ValueType);

    private static string Unprefixed(string name) =>
        name.StartsWith("m_", StringComparison.Ordinal) ? name[2..] : name.StartsWith('_') ? name[1..] : name;
}
