// Finds the class-level fields of an assembly that change while it runs and checks that one reset call puts each
// back: a field the reset does not know of would let one test see what another left behind.
using System.Collections;
using System.Linq.Expressions;
using System.Reflection;
using System.Runtime.CompilerServices;

namespace Tessel.Testing;

public static class ProcessStateAudit
{
    private const BindingFlags StaticFields =
        BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly;

    /// <summary>Every static field of <paramref name="assembly"/> that can hold a changed value: a field that is not
    /// read-only, or a read-only one whose value is a mutable collection. Compiler-made fields (cached lambdas, fixed
    /// data) and fields marked with the attribute named <paramref name="exemptAttribute"/> are left out.</summary>
    public static IReadOnlyList<FieldInfo> MutableStatics(Assembly assembly, Type exemptAttribute)
    {
        var found = new List<FieldInfo>();
        foreach (var type in assembly.GetTypes())
        {
            if (IsCompilerMade(type)) continue;
            foreach (var field in type.GetFields(StaticFields))
            {
                if (field.IsLiteral || field.IsDefined(exemptAttribute, inherit: false)) continue;
                if (IsAutoPropertyBacking(field, out var property) && property!.IsDefined(exemptAttribute, false)) continue;
                if (!field.IsInitOnly || IsMutableCollection(field.FieldType)) found.Add(field);
            }
        }
        return found;
    }

    /// <summary>The problems with <paramref name="reset"/>: each field whose class is not among
    /// <paramref name="registered"/>, and each field that a changed value survives the reset in. Every field is
    /// changed, the reset runs, and the field must read as it did after a first reset.</summary>
    public static IReadOnlyList<string> Problems(IEnumerable<FieldInfo> fields, IEnumerable<Type> registered, Action reset)
    {
        var owners = registered.ToHashSet();
        var problems = new List<string>();
        // A generic class has one set of fields per type argument: no reading of the open class reaches them.
        var list = new List<FieldInfo>();
        foreach (var field in fields)
        {
            if (field.DeclaringType!.ContainsGenericParameters)
                problems.Add($"{Describe(field)}: a field of a generic class cannot be checked; keep such state in a plain class or mark the field");
            else list.Add(field);
        }
        foreach (var field in list)
        {
            if (!owners.Contains(field.DeclaringType!))
                problems.Add($"{Describe(field)}: its class is not in the reset's registry (or mark the field as needing no reset, saying why)");
        }

        reset();
        var fresh = list.ToDictionary(f => f, f => Snapshot(f.GetValue(null)));
        foreach (var field in list)
        {
            if (!TryDirty(field)) problems.Add($"{Describe(field)}: the audit cannot change a {field.FieldType.Name}; teach it or mark the field");
        }
        reset();
        foreach (var field in list)
        {
            if (!Equals(fresh[field], Snapshot(field.GetValue(null))))
                problems.Add($"{Describe(field)}: a changed value survives the reset");
        }
        return problems;
    }

    private static string Describe(FieldInfo field)
    {
        string name = IsAutoPropertyBacking(field, out var property) ? property!.Name : field.Name;
        return $"{field.DeclaringType!.FullName}.{name}";
    }

    private static bool IsCompilerMade(Type type)
    {
        for (var t = type; t != null; t = t.DeclaringType)
            if (t.IsDefined(typeof(CompilerGeneratedAttribute), false) || t.Name.StartsWith('<')) return true;
        return false;
    }

    private static bool IsAutoPropertyBacking(FieldInfo field, out PropertyInfo? property)
    {
        property = null;
        if (!field.Name.StartsWith('<') || !field.Name.EndsWith(">k__BackingField", StringComparison.Ordinal)) return false;
        string name = field.Name[1..field.Name.IndexOf('>')];
        property = field.DeclaringType!.GetProperty(name, StaticFields);
        return property != null;
    }

    private static bool IsMutableCollection(Type type)
    {
        if (type.IsArray) return true;
        if (type.IsInterface || type == typeof(string)) return false;
        if (type.Name.StartsWith("ReadOnly", StringComparison.Ordinal) || type.Name.StartsWith("Immutable", StringComparison.Ordinal)
            || type.Name.StartsWith("Frozen", StringComparison.Ordinal)) return false;
        return typeof(ICollection).IsAssignableFrom(type)
            || type.GetInterfaces().Any(i => i.IsGenericType && i.GetGenericTypeDefinition() == typeof(ICollection<>));
    }

    // A value reduced to what the audit compares: collections by their items, everything else by identity or value.
    private static object? Snapshot(object? value) => value switch
    {
        null => null,
        string s => s,
        IEnumerable items => new Items(items.Cast<object?>().ToArray()),
        _ => value,
    };

    private sealed record Items(object?[] values)
    {
        public bool Equals(Items? other) => other != null && values.SequenceEqual(other.values);
        public override int GetHashCode() => values.Length;
    }

    private static bool TryDirty(FieldInfo field)
    {
        object? value = field.GetValue(null);
        // A read-only collection field is changed through the collection.
        if (field.IsInitOnly) return value != null && TryAddItem(value);
        object? changed = Changed(field.FieldType, value);
        if (changed == null) return false;
        field.SetValue(null, changed);
        return true;
    }

    private static object? Changed(Type type, object? value)
    {
        if (type == typeof(bool)) return !(bool)value!;
        if (type == typeof(string)) return (string?)value + " (changed)";
        if (type == typeof(int)) return (int)value! + 1;
        if (type == typeof(long)) return (long)value! + 1;
        if (type == typeof(float)) return (float)value! + 1f;
        if (type == typeof(double)) return (double)value! + 1d;
        if (type == typeof(Tessel.Engine.Color)) return (Tessel.Engine.Color)value! + new Tessel.Engine.Color(1f, 0f, 0f, 0f);
        if (type.IsEnum) return Enum.ToObject(type, Convert.ToInt64(value) + 1);
        if (value != null && TryAddItem(value)) return value;
        if (value != null) return null;
        // A field that is empty at the start: give it something of its type.
        if (typeof(Delegate).IsAssignableFrom(type)) return Lambda(type);
        if (type.IsInterface) return InterfaceStandIn(type);
        if (type.IsArray) return Array.CreateInstance(type.GetElementType()!, 1);
        if (type.IsClass && !type.IsAbstract)
        {
            return RuntimeHelpers.GetUninitializedObject(type);
        }
        return null;
    }

    private static bool TryAddItem(object collection)
    {
        var type = collection.GetType();
        if (type.IsArray)
        {
            // An array cannot grow; a changed element is what a test could leave behind.
            var array = (Array)collection;
            if (array.Length == 0) return false;
            var element = type.GetElementType()!;
            array.SetValue(SomeValue(element), 0);
            return true;
        }
        foreach (var name in new[] { "Add", "Enqueue", "Push" })
        {
            var add = type.GetMethods().FirstOrDefault(m => m.Name == name && m.GetParameters().Length == 1);
            if (add == null) continue;
            add.Invoke(collection, new[] { SomeValue(add.GetParameters()[0].ParameterType) });
            return true;
        }
        return false;
    }

    private static object? SomeValue(Type type)
    {
        if (type == typeof(string)) return "(changed)";
        if (type.IsValueType) return Activator.CreateInstance(type);
        if (type.IsInterface || type.IsAbstract) return null;
        return RuntimeHelpers.GetUninitializedObject(type);
    }

    private static object Lambda(Type delegateType)
    {
        var invoke = delegateType.GetMethod("Invoke")!;
        var parameters = invoke.GetParameters().Select(p => Expression.Parameter(p.ParameterType, p.Name)).ToArray();
        Expression body = invoke.ReturnType == typeof(void) ? Expression.Empty() : Expression.Default(invoke.ReturnType);
        return Expression.Lambda(delegateType, body, parameters).Compile();
    }

    private static object InterfaceStandIn(Type interfaceType)
    {
        var create = typeof(DispatchProxy).GetMethods()
            .Single(m => m.Name == nameof(DispatchProxy.Create) && m.IsGenericMethodDefinition && m.GetGenericArguments().Length == 2);
        return create.MakeGenericMethod(interfaceType, typeof(NothingProxy)).Invoke(null, null)!;
    }

    /// <summary>Stands for any interface a field holds; the audit only stores it and never calls it.</summary>
    public class NothingProxy : DispatchProxy
    {
        protected override object? Invoke(MethodInfo? targetMethod, object?[]? args) => null;
    }
}
