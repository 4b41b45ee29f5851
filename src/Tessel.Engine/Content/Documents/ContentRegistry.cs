// The types content may name: components, state-machine behaviours, and [Serializable] record subtypes that a
// document picks for a field of an abstract or base record type. A package is data, never code: a name that is
// not here makes nothing, and no document text is ever turned into a type any other way.
using System.Reflection;

namespace Tessel.Engine;

public sealed class ContentRegistry
{
    /// <summary>The engine's own components, by the names content uses.</summary>
    internal static readonly Type[] EngineComponentTypes =
    {
        typeof(Camera), typeof(MeshRenderer), typeof(LineRenderer), typeof(ParticleSystem), typeof(ParticleSystemRenderer),
        typeof(Projector), typeof(Light), typeof(ReflectionProbe), typeof(BoxCollider), typeof(SphereCollider),
        typeof(CapsuleCollider), typeof(MeshCollider), typeof(Animator), typeof(AudioSource), typeof(Canvas),
        typeof(RectTransform), typeof(CanvasGroup), typeof(Text), typeof(Image), typeof(RawImage), typeof(Button),
        typeof(Toggle), typeof(Slider), typeof(ScrollRect), typeof(VerticalLayoutGroup), typeof(LayoutElement),
        typeof(ContentSizeFitter), typeof(RectMask2D), typeof(SliderFullSwitch),
    };

    private readonly Dictionary<string, Type> _byName = new(StringComparer.Ordinal);

    /// <summary>A registry holding every engine component listed in <see cref="EngineComponentTypes"/>.</summary>
    public static ContentRegistry CreateWithEngineTypes()
    {
        var registry = new ContentRegistry();
        foreach (var t in EngineComponentTypes) registry.Register(t);
        return registry;
    }

    public ContentRegistry Register<T>(string? alias = null) => Register(typeof(T), alias);

    /// <summary>Registers <paramref name="type"/> under its simple name and, when given, under <paramref name="alias"/> too.
    /// Registering the same type again is harmless; another type under a taken name is refused.</summary>
    /// <exception cref="ArgumentException">The type is not one content can make, or the name is taken.</exception>
    public ContentRegistry Register(Type type, string? alias = null)
    {
        ArgumentNullException.ThrowIfNull(type);
        string? why = WhyNotRegistrable(type);
        if (why != null) throw new ArgumentException($"{type.FullName} cannot be registered: {why}.", nameof(type));
        // Check both names before adding either, so a refused call leaves the registry as it was.
        CheckFree(type.Name, type);
        if (!string.IsNullOrEmpty(alias)) CheckFree(alias, type);
        _byName[type.Name] = type;
        if (!string.IsNullOrEmpty(alias)) _byName[alias] = type;
        return this;
    }

    /// <summary>Registers <paramref name="type"/> under <paramref name="name"/> alone: for a type whose simple name
    /// another type holds, so content names it by its namespace-qualified name.</summary>
    /// <exception cref="ArgumentException">The type is not one content can make, or the name is taken.</exception>
    public ContentRegistry RegisterUnder(Type type, string name)
    {
        ArgumentNullException.ThrowIfNull(type);
        ArgumentException.ThrowIfNullOrEmpty(name);
        string? why = WhyNotRegistrable(type);
        if (why != null) throw new ArgumentException($"{type.FullName} cannot be registered: {why}.", nameof(type));
        CheckFree(name, type);
        _byName[name] = type;
        return this;
    }

    public bool TryGet(string name, out Type type)
    {
        if (name != null && _byName.TryGetValue(name, out var found))
        {
            type = found;
            return true;
        }
        type = null!;
        return false;
    }

    private readonly Dictionary<string, string> _withheld = new(StringComparer.Ordinal);

    /// <summary>Keeps <paramref name="name"/> out of this registry on purpose: content naming it is refused with
    /// <paramref name="reason"/> rather than as a type nobody has heard of.</summary>
    public ContentRegistry Withhold(string name, string reason)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        _byName.Remove(name);
        _withheld[name] = reason;
        return this;
    }

    /// <summary>Why a withheld name is not here, or null.</summary>
    public string? WithheldReason(string name) => _withheld.GetValueOrDefault(name);

    /// <summary>Every registered name (simple names and aliases), in no particular order.</summary>
    public IEnumerable<string> names => _byName.Keys;

    public bool Contains(Type type) => _byName.ContainsValue(type);

    /// <summary>A registered name close to <paramref name="name"/>, for "did you mean" hints.</summary>
    internal string? SimilarName(string name) =>
        NameHints.Nearest(name, _byName.Keys);

    internal static bool IsRecordType(Type type) =>
        !type.IsPrimitive && !type.IsEnum && !type.IsArray && !type.IsPointer && !type.IsByRef
        && (type.IsValueType || (type.IsClass && type.IsDefined(typeof(SerializableAttribute), inherit: false)))
        && !typeof(EngineObject).IsAssignableFrom(type) && !typeof(Asset).IsAssignableFrom(type)
        && !typeof(Delegate).IsAssignableFrom(type)
        // The runtime's own types (dictionaries, dates) are not records a document can spell out.
        && type.Assembly != typeof(object).Assembly;

    private void CheckFree(string name, Type type)
    {
        if (_byName.TryGetValue(name, out var taken) && taken != type)
            throw new ArgumentException($"The content name \"{name}\" already stands for {taken.FullName}.", nameof(type));
    }

    private static string? WhyNotRegistrable(Type type)
    {
        if (type.IsAbstract || type.IsInterface) return "it is abstract";
        if (type.ContainsGenericParameters) return "it is an open generic type";
        if (type == typeof(Transform)) return "every object has its Transform already";
        if (typeof(Component).IsAssignableFrom(type) || typeof(StateMachineBehaviour).IsAssignableFrom(type))
        {
            // AddComponent and the controller reader make instances through the public parameterless constructor.
            return type.GetConstructor(BindingFlags.Instance | BindingFlags.Public, Type.EmptyTypes) == null
                ? "it has no public parameterless constructor" : null;
        }
        if (IsRecordType(type) && !type.IsValueType) return null;
        return "only components, state-machine behaviours and [Serializable] record classes can be named by content";
    }
}
