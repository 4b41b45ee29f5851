// Turns a curve's member path ("localPosition.x", "material.color.a", "alpha") on a type into accessors, once per
// type and path: reading a member path by reflection every frame would cost a lookup and a box per value. The
// members the engine knows get typed writers (TypedAccessors); any other path gets setters compiled from it.
//
// Components of one vector, quaternion or colour member are one group: the animator reads the member once,
// replaces the animated components and writes it back once, so a rotation written component by component is
// never normalised half-set, and three position curves cost one set. A member reached through a reference
// ("material") is read and the rest is set on what it returned; one reached through a struct is copied,
// changed and written back, up to the nearest reference.
using System.Collections.Concurrent;
using System.Linq.Expressions;
using System.Reflection;

namespace Tessel.Engine;

internal enum AnimatedValueKind
{
    Float,
    Int,
    Bool,
}

/// <summary>Where one animated property lives: the member chain down to its group's value, and which component of
/// that value it is (-1 for a plain number or bool, which is its own group).</summary>
internal sealed class AnimatedProperty
{
    public required Type rootType { get; init; }
    /// <summary>The dotted path of the group's value ("material.color"); the key that groups curves together.</summary>
    public required string groupPath { get; init; }
    public required MemberInfo[] chain { get; init; }
    public required int component { get; init; }
    /// <summary>A curve on the whole vector or colour member: it drives every component with its one value.</summary>
    public bool allComponents { get; init; }
    /// <summary>Components in the group: 1 for a scalar, 2 to 4 for a vector, quaternion or colour.</summary>
    public required int width { get; init; }
    public required AnimatedValueKind kind { get; init; }
    public bool isActiveFlag { get; init; }

    public bool discrete => kind != AnimatedValueKind.Float;
    public bool scalar => component < 0 && !allComponents;
}

/// <summary>Writes the group's animated components from <c>values[baseSlot + component]</c>, and reads them back.
/// The target is always of the type the group was resolved on.</summary>
internal abstract class GroupAccessors
{
    public abstract void Write(object target, float[] values, int baseSlot);
    public abstract void Read(object target, float[] values, int baseSlot);
}

/// <summary>Any member path: setters compiled from the path, for members the engine has no typed writer for.</summary>
internal sealed class CompiledAccessors(Action<object, float[], int> write, Action<object, float[], int> read) : GroupAccessors
{
    private readonly Action<object, float[], int> _write = write;
    private readonly Action<object, float[], int> _read = read;

    public override void Write(object target, float[] values, int baseSlot) => _write(target, values, baseSlot);
    public override void Read(object target, float[] values, int baseSlot) => _read(target, values, baseSlot);
}

internal static class PropertyBinder
{
    private const BindingFlags PublicInstance = BindingFlags.Public | BindingFlags.Instance;

    private static readonly ConcurrentDictionary<(Type, string), (AnimatedProperty? Property, string? Error)> s_properties = new();
    private static readonly ConcurrentDictionary<(Type, string, int), GroupAccessors> s_accessors = new();

    private static readonly MethodInfo s_setActive = typeof(SceneObject).GetMethod(nameof(SceneObject.SetActive))!;
    private static readonly MethodInfo s_round = typeof(MathF).GetMethod(nameof(MathF.Round), new[] { typeof(float) })!;

    /// <summary>The vector-like types whose members a curve may animate one component at a time.</summary>
    private static string[]? ComponentNames(Type t)
    {
        if (t == typeof(Vector2)) return s_xy;
        if (t == typeof(Vector3)) return s_xyz;
        if (t == typeof(Vector4) || t == typeof(Quaternion)) return s_xyzw;
        if (t == typeof(Color)) return s_rgba;
        return null;
    }

    private static readonly string[] s_xy = { "x", "y" };
    private static readonly string[] s_xyz = { "x", "y", "z" };
    private static readonly string[] s_xyzw = { "x", "y", "z", "w" };
    private static readonly string[] s_rgba = { "r", "g", "b", "a" };

    /// <summary>Resolves <paramref name="property"/> on <paramref name="type"/>; null with a reason when it cannot be animated.</summary>
    public static AnimatedProperty? Resolve(Type type, string property, out string? error)
    {
        var (resolved, why) = s_properties.GetOrAdd((type, property), static key => ResolveUncached(key.Item1, key.Item2));
        error = why;
        return resolved;
    }

    public static GroupAccessors Accessors(AnimatedProperty property, int mask) =>
        s_accessors.GetOrAdd((property.rootType, property.groupPath, mask), static (_, arg) =>
            TypedAccessors.For(arg.property, arg.mask) ?? Compiled(arg.property, arg.mask), (property, mask));

    /// <summary>The setters compiled from the member path, which any path gets when the engine has no typed writer.</summary>
    internal static GroupAccessors Compiled(AnimatedProperty property, int mask) =>
        new CompiledAccessors(BuildWriter(property, mask), BuildReader(property, mask));

    private static (AnimatedProperty?, string?) ResolveUncached(Type rootType, string property)
    {
        if (string.IsNullOrEmpty(property)) return (null, "the property is empty");
        if (typeof(SceneObject).IsAssignableFrom(rootType) && property == "activeSelf")
        {
            return (new AnimatedProperty
            {
                rootType = rootType, groupPath = property, chain = Array.Empty<MemberInfo>(), component = -1, width = 1,
                kind = AnimatedValueKind.Bool, isActiveFlag = true,
            }, null);
        }

        var segments = property.Split('.');
        var chain = new List<MemberInfo>(segments.Length);
        var type = rootType;
        for (int i = 0; i < segments.Length; i++)
        {
            string seg = segments[i];
            bool last = i == segments.Length - 1;
            var names = ComponentNames(type);
            if (last && names != null && chain.Count > 0)
            {
                int c = Array.IndexOf(names, seg);
                if (c < 0) return (null, $"{type.Name} has no component '{seg}' (it has {string.Join(", ", names)})");
                if (!Writable(chain[^1])) return (null, $"'{chain[^1].Name}' cannot be set");
                return (new AnimatedProperty
                {
                    rootType = rootType, groupPath = string.Join('.', segments, 0, i), chain = chain.ToArray(),
                    component = c, width = names.Length, kind = AnimatedValueKind.Float,
                }, null);
            }

            var member = FindMember(type, seg);
            if (member == null) return (null, $"{type.Name} has no public field or property '{seg}'");
            var memberType = MemberType(member);
            chain.Add(member);
            if (last)
            {
                AnimatedValueKind kind;
                if (memberType == typeof(float) || memberType == typeof(double)) kind = AnimatedValueKind.Float;
                else if (memberType == typeof(int)) kind = AnimatedValueKind.Int;
                else if (memberType == typeof(bool)) kind = AnimatedValueKind.Bool;
                else if (ComponentNames(memberType) is { } n)
                {
                    if (!Writable(member)) return (null, $"'{seg}' cannot be set");
                    return (new AnimatedProperty
                    {
                        rootType = rootType, groupPath = property, chain = chain.ToArray(), component = -1, width = n.Length,
                        kind = AnimatedValueKind.Float, allComponents = true,
                    }, null);
                }
                else return (null, $"'{seg}' is a {memberType.Name}, not a float, int, bool, vector or colour");
                if (!Writable(member)) return (null, $"'{seg}' cannot be set");
                return (new AnimatedProperty
                {
                    rootType = rootType, groupPath = property, chain = chain.ToArray(), component = -1, width = 1, kind = kind,
                }, null);
            }
            // A struct on the way is copied and written back, so it must be settable; a reference only read.
            if (memberType.IsValueType && !Writable(member)) return (null, $"'{seg}' is a {memberType.Name} that cannot be set");
            if (!Readable(member)) return (null, $"'{seg}' cannot be read");
            type = memberType;
        }
        return (null, "the property path is incomplete");
    }

    private static MemberInfo? FindMember(Type type, string name)
    {
        var field = type.GetField(name, PublicInstance);
        if (field != null && !field.IsLiteral) return field;
        PropertyInfo? prop;
        try { prop = type.GetProperty(name, PublicInstance); }
        catch (AmbiguousMatchException)
        {
            // A property redeclared with 'new': the most derived one is what code on the type sees.
            prop = null;
            for (var t = type; t != null && prop == null; t = t.BaseType)
                prop = t.GetProperty(name, PublicInstance | BindingFlags.DeclaredOnly);
        }
        return prop != null && prop.GetIndexParameters().Length == 0 ? prop : null;
    }

    private static Type MemberType(MemberInfo m) => m is FieldInfo f ? f.FieldType : ((PropertyInfo)m).PropertyType;

    private static bool Writable(MemberInfo m) => m is FieldInfo f ? !f.IsInitOnly : ((PropertyInfo)m).SetMethod is { IsPublic: true };

    private static bool Readable(MemberInfo m) => m is FieldInfo || ((PropertyInfo)m).GetMethod is { IsPublic: true };

    // --- Compiled accessors ---

    private static Action<object, float[], int> BuildWriter(AnimatedProperty p, int mask)
    {
        var target = Expression.Parameter(typeof(object), "target");
        var values = Expression.Parameter(typeof(float[]), "values");
        var baseSlot = Expression.Parameter(typeof(int), "baseSlot");
        var done = Expression.Label("done");
        var vars = new List<ParameterExpression>();
        var body = new List<Expression>();

        var root = Expression.Variable(p.rootType, "root");
        vars.Add(root);
        body.Add(Expression.Assign(root, Expression.Convert(target, p.rootType)));

        if (p.isActiveFlag)
        {
            body.Add(Expression.Call(root, s_setActive, ToValue(Expression.ArrayIndex(values, baseSlot), typeof(bool))));
            return Compile(vars, body, done, target, values, baseSlot);
        }

        var holder = WalkToHolder(p, root, vars, body, done, out var writeBacks);
        var last = p.chain[^1];
        if (p.scalar)
        {
            body.Add(Expression.Assign(Expression.MakeMemberAccess(holder, last),
                ToValue(Expression.ArrayIndex(values, baseSlot), MemberType(last))));
        }
        else
        {
            var vecType = MemberType(last);
            var names = ComponentNames(vecType)!;
            var vec = Expression.Variable(vecType, "value");
            vars.Add(vec);
            bool full = mask == (1 << names.Length) - 1;
            // Every component animated: nothing of the old value survives, so it is not read (nor derived, as
            // Euler angles are from a rotation).
            body.Add(Expression.Assign(vec, full ? Expression.Default(vecType) : Expression.MakeMemberAccess(holder, last)));
            for (int c = 0; c < names.Length; c++)
            {
                if ((mask & (1 << c)) == 0) continue;
                body.Add(Expression.Assign(Expression.Field(vec, names[c]),
                    Expression.ArrayIndex(values, Expression.Add(baseSlot, Expression.Constant(c)))));
            }
            body.Add(Expression.Assign(Expression.MakeMemberAccess(holder, last), vec));
        }
        for (int i = writeBacks.Count - 1; i >= 0; i--)
        {
            var (h, m, local) = writeBacks[i];
            body.Add(Expression.Assign(Expression.MakeMemberAccess(h, m), local));
        }
        return Compile(vars, body, done, target, values, baseSlot);
    }

    private static Action<object, float[], int> BuildReader(AnimatedProperty p, int mask)
    {
        var target = Expression.Parameter(typeof(object), "target");
        var values = Expression.Parameter(typeof(float[]), "values");
        var baseSlot = Expression.Parameter(typeof(int), "baseSlot");
        var done = Expression.Label("done");
        var vars = new List<ParameterExpression>();
        var body = new List<Expression>();

        var root = Expression.Variable(p.rootType, "root");
        vars.Add(root);
        body.Add(Expression.Assign(root, Expression.Convert(target, p.rootType)));

        if (p.isActiveFlag)
        {
            body.Add(Expression.Assign(Expression.ArrayAccess(values, baseSlot),
                ToFloat(Expression.Property(root, nameof(SceneObject.activeSelf)))));
            return Compile(vars, body, done, target, values, baseSlot);
        }

        var holder = WalkToHolder(p, root, vars, body, done, out _);
        var last = p.chain[^1];
        if (p.scalar)
        {
            body.Add(Expression.Assign(Expression.ArrayAccess(values, baseSlot), ToFloat(Expression.MakeMemberAccess(holder, last))));
        }
        else
        {
            var vecType = MemberType(last);
            var names = ComponentNames(vecType)!;
            var vec = Expression.Variable(vecType, "value");
            vars.Add(vec);
            body.Add(Expression.Assign(vec, Expression.MakeMemberAccess(holder, last)));
            for (int c = 0; c < names.Length; c++)
            {
                if ((mask & (1 << c)) == 0) continue;
                body.Add(Expression.Assign(Expression.ArrayAccess(values, Expression.Add(baseSlot, Expression.Constant(c))),
                    Expression.Field(vec, names[c])));
            }
        }
        return Compile(vars, body, done, target, values, baseSlot);
    }

    /// <summary>Emits the reads from the root down to the object or struct that holds the chain's last member;
    /// a null reference on the way ends the call. Structs read on the way are listed to be written back.</summary>
    private static Expression WalkToHolder(AnimatedProperty p, Expression root, List<ParameterExpression> vars, List<Expression> body,
        LabelTarget done, out List<(Expression Holder, MemberInfo Member, ParameterExpression Local)> writeBacks)
    {
        writeBacks = new();
        Expression holder = root;
        for (int i = 0; i < p.chain.Length - 1; i++)
        {
            var m = p.chain[i];
            var t = MemberType(m);
            var local = Expression.Variable(t, m.Name);
            vars.Add(local);
            body.Add(Expression.Assign(local, Expression.MakeMemberAccess(holder, m)));
            if (t.IsValueType) writeBacks.Add((holder, m, local));
            else body.Add(Expression.IfThen(Expression.ReferenceEqual(local, Expression.Constant(null, t)), Expression.Return(done)));
            holder = local;
        }
        return holder;
    }

    private static Action<object, float[], int> Compile(List<ParameterExpression> vars, List<Expression> body, LabelTarget done,
        ParameterExpression target, ParameterExpression values, ParameterExpression baseSlot)
    {
        body.Add(Expression.Label(done));
        return Expression.Lambda<Action<object, float[], int>>(Expression.Block(vars, body), target, values, baseSlot).Compile();
    }

    private static Expression ToValue(Expression value, Type type)
    {
        if (type == typeof(float)) return value;
        if (type == typeof(double)) return Expression.Convert(value, typeof(double));
        if (type == typeof(int)) return Expression.Convert(Expression.Call(s_round, value), typeof(int));
        if (type == typeof(bool)) return Expression.GreaterThanOrEqual(value, Expression.Constant(0.5f));
        throw new InvalidOperationException($"A curve cannot write a {type.Name}.");
    }

    private static Expression ToFloat(Expression value)
    {
        if (value.Type == typeof(float)) return value;
        if (value.Type == typeof(bool)) return Expression.Condition(value, Expression.Constant(1f), Expression.Constant(0f));
        return Expression.Convert(value, typeof(float));
    }
}
