// Hand-written writers for the members animations drive most: a transform's local position, rotation, scale and
// Euler angles, and a renderer's material colour. Each is chosen when a group binds and writes its member the way
// code written for it would, with no cast, no delegate and nothing compiled; every other member path keeps its
// compiled setter. They write exactly what the compiled setter for the same group writes, in the same order, and
// set a transform's member once per group, so its change is announced once, as before.
using System.Reflection;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Tessel.Engine;

internal static class Slots
{
    /// <summary>The group's first pose slot. A group's slots lie inside every array it is given (its pose and its
    /// defaults are sized for all groups at bind), so the writers read them without a bounds check per component.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static ref float At(float[] values, int baseSlot) =>
        ref Unsafe.Add(ref MemoryMarshal.GetArrayDataReference(values), baseSlot);
}

internal static class TypedAccessors
{
    /// <summary>A typed writer for the group, or null when the engine has none for its member.</summary>
    public static GroupAccessors? For(AnimatedProperty p, int mask)
    {
        if (p.isActiveFlag || p.scalar) return null;
        var chain = p.chain;
        if (chain.Length == 1 && typeof(Transform).IsAssignableFrom(p.rootType) && chain[0] is PropertyInfo { DeclaringType: var owner } member
            && owner == typeof(Transform))
        {
            return member.Name switch
            {
                nameof(Transform.localPosition) => new TransformVectorAccessors<LocalPosition>(mask),
                nameof(Transform.localScale) => new TransformVectorAccessors<LocalScale>(mask),
                nameof(Transform.localEulerAngles) => new TransformVectorAccessors<LocalEulerAngles>(mask),
                nameof(Transform.localRotation) => new LocalRotationAccessors(mask),
                _ => null,
            };
        }
        if (chain.Length == 2 && typeof(Renderer).IsAssignableFrom(p.rootType)
            && chain[0] is PropertyInfo { Name: nameof(Renderer.material) or nameof(Renderer.sharedMaterial) } material
            && material.DeclaringType == typeof(Renderer)
            && chain[1] is FieldInfo { Name: nameof(Material.color) } color && color.DeclaringType == typeof(Material))
        {
            return material.Name == nameof(Renderer.material)
                ? new MaterialColorAccessors<OwnMaterial>(mask)
                : new MaterialColorAccessors<SharedMaterial>(mask);
        }
        return null;
    }
}

/// <summary>One of a transform's Vector3 members; a struct, so each writer is compiled for its member.</summary>
internal interface ITransformVector
{
    static abstract Vector3 Get(Transform t);
    static abstract void Set(Transform t, Vector3 value);
}

internal readonly struct LocalPosition : ITransformVector
{
    public static Vector3 Get(Transform t) => t.localPosition;
    public static void Set(Transform t, Vector3 value) => t.localPosition = value;
}

internal readonly struct LocalScale : ITransformVector
{
    public static Vector3 Get(Transform t) => t.localScale;
    public static void Set(Transform t, Vector3 value) => t.localScale = value;
}

internal readonly struct LocalEulerAngles : ITransformVector
{
    public static Vector3 Get(Transform t) => t.localEulerAngles;
    public static void Set(Transform t, Vector3 value) => t.localEulerAngles = value;
}

internal sealed class TransformVectorAccessors<TMember>(int mask) : GroupAccessors where TMember : struct, ITransformVector
{
    private readonly int _mask = mask;
    // Every component animated: the old value is neither read nor, for Euler angles, derived from the rotation.
    private readonly bool _full = (mask & 7) == 7;

    public override void Write(object target, float[] values, int baseSlot)
    {
        ref float s = ref Slots.At(values, baseSlot);
        var t = Unsafe.As<Transform>(target);
        if (_full)
        {
            TMember.Set(t, new Vector3(s, Unsafe.Add(ref s, 1), Unsafe.Add(ref s, 2)));
            return;
        }
        var v = TMember.Get(t);
        int mask = _mask;
        if ((mask & 1) != 0) v.x = s;
        if ((mask & 2) != 0) v.y = Unsafe.Add(ref s, 1);
        if ((mask & 4) != 0) v.z = Unsafe.Add(ref s, 2);
        TMember.Set(t, v);
    }

    public override void Read(object target, float[] values, int baseSlot)
    {
        var v = TMember.Get(Unsafe.As<Transform>(target));
        int mask = _mask;
        if ((mask & 1) != 0) values[baseSlot] = v.x;
        if ((mask & 2) != 0) values[baseSlot + 1] = v.y;
        if ((mask & 4) != 0) values[baseSlot + 2] = v.z;
    }
}

internal sealed class LocalRotationAccessors(int mask) : GroupAccessors
{
    private readonly int _mask = mask;
    private readonly bool _full = (mask & 15) == 15;

    public override void Write(object target, float[] values, int baseSlot)
    {
        ref float s = ref Slots.At(values, baseSlot);
        var t = Unsafe.As<Transform>(target);
        if (_full)
        {
            t.localRotation = new Quaternion(s, Unsafe.Add(ref s, 1), Unsafe.Add(ref s, 2), Unsafe.Add(ref s, 3));
            return;
        }
        var q = t.localRotation;
        int mask = _mask;
        if ((mask & 1) != 0) q.x = s;
        if ((mask & 2) != 0) q.y = Unsafe.Add(ref s, 1);
        if ((mask & 4) != 0) q.z = Unsafe.Add(ref s, 2);
        if ((mask & 8) != 0) q.w = Unsafe.Add(ref s, 3);
        t.localRotation = q;
    }

    public override void Read(object target, float[] values, int baseSlot)
    {
        var q = Unsafe.As<Transform>(target).localRotation;
        int mask = _mask;
        if ((mask & 1) != 0) values[baseSlot] = q.x;
        if ((mask & 2) != 0) values[baseSlot + 1] = q.y;
        if ((mask & 4) != 0) values[baseSlot + 2] = q.z;
        if ((mask & 8) != 0) values[baseSlot + 3] = q.w;
    }
}

/// <summary>Which of a renderer's materials a colour curve reaches: its own copy, made on first use, or the shared one.</summary>
internal interface IRendererMaterial
{
    static abstract Material? Get(Renderer r);
}

internal readonly struct OwnMaterial : IRendererMaterial
{
    public static Material? Get(Renderer r) => r.material;
}

internal readonly struct SharedMaterial : IRendererMaterial
{
    public static Material? Get(Renderer r) => r.sharedMaterial;
}

internal sealed class MaterialColorAccessors<TMaterial>(int mask) : GroupAccessors where TMaterial : struct, IRendererMaterial
{
    private readonly int _mask = mask;

    public override void Write(object target, float[] values, int baseSlot)
    {
        ref float s = ref Slots.At(values, baseSlot);
        var m = TMaterial.Get(Unsafe.As<Renderer>(target));
        if (m is null) return;
        // The colour is a field: writing the animated channels in place leaves the others as a copy written back would.
        int mask = _mask;
        if (mask == 15)
        {
            m.color = new Color(s, Unsafe.Add(ref s, 1), Unsafe.Add(ref s, 2), Unsafe.Add(ref s, 3));
            return;
        }
        if ((mask & 1) != 0) m.color.r = s;
        if ((mask & 2) != 0) m.color.g = Unsafe.Add(ref s, 1);
        if ((mask & 4) != 0) m.color.b = Unsafe.Add(ref s, 2);
        if ((mask & 8) != 0) m.color.a = Unsafe.Add(ref s, 3);
    }

    public override void Read(object target, float[] values, int baseSlot)
    {
        var m = TMaterial.Get(Unsafe.As<Renderer>(target));
        if (m is null) return;
        var c = m.color;
        int mask = _mask;
        if ((mask & 1) != 0) values[baseSlot] = c.r;
        if ((mask & 2) != 0) values[baseSlot + 1] = c.g;
        if ((mask & 4) != 0) values[baseSlot + 2] = c.b;
        if ((mask & 8) != 0) values[baseSlot + 3] = c.a;
    }
}
