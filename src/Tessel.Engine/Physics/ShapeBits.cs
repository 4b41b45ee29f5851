// Bitwise comparison of a collider's shape settings with those its cache was built from.
using System.Runtime.CompilerServices;

namespace Tessel.Engine;

internal static class ShapeBits
{
    // Compared by bits, not as floats: cheaper (no NaN cases), and a field that keeps its bits is unchanged, so a
    // NaN that stays NaN is too. Non-zero means changed.
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static int Diff(Vector3 live, Vector3 kept) => Diff(live.x, kept.x) | Diff(live.y, kept.y) | Diff(live.z, kept.z);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static int Diff(float live, float kept) => BitConverter.SingleToInt32Bits(live) ^ BitConverter.SingleToInt32Bits(kept);
}
