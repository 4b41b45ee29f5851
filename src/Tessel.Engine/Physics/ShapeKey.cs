// The shape fields a collider's cache was built from, as the broad phase keeps them to spot changes, and the kinds
// of collider it tells apart when comparing them.
using System.Runtime.CompilerServices;

namespace Tessel.Engine;

internal enum ShapeKind : byte
{
    Box,
    Sphere,
    Capsule,
    /// <summary>Compared by the collider itself.</summary>
    Other,
}

internal struct ShapeKey
{
    public Vector3 a;
    public Vector3 b;
    public int c;

    // Compared by bits, not as floats: cheaper (no NaN cases), and a field that keeps its bits is unchanged, so a
    // NaN that stays NaN is too. Non-zero means changed.
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static int Diff(Vector3 live, Vector3 kept) => Diff(live.x, kept.x) | Diff(live.y, kept.y) | Diff(live.z, kept.z);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static int Diff(float live, float kept) => BitConverter.SingleToInt32Bits(live) ^ BitConverter.SingleToInt32Bits(kept);
}
