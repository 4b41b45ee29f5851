// The turn every billboard shares: aim an object at a camera position, flip it round for user-interface content
// whose readable side is its back, and keep its tilt within a limit. Also the angle wrap the limited kinds use.
using Tessel.Engine;

namespace NativeComponents;

internal static class BillboardFacing
{
    /// <summary>Faces <paramref name="target"/> (with the world's up), turned about its own up axis when
    /// <paramref name="isUI"/>, its tilt clamped to ±<paramref name="maxXRotation"/> below 180.</summary>
    public static void Face(Transform transform, Vector3 target, bool isUI, float maxXRotation)
    {
        transform.LookAt(target, Vector3.up);
        if (isUI) transform.rotation = transform.rotation * Quaternion.AngleAxis(180f, Vector3.up);
        if (maxXRotation < 180f)
        {
            var e = transform.rotation.eulerAngles;
            float tilt = e.x > 180f ? e.x - 360f : e.x;
            tilt = Mathf.Clamp(tilt, -maxXRotation, maxXRotation);
            transform.rotation = Quaternion.Euler(tilt, e.y, e.z);
        }
    }

    /// <summary>Each angle brought into −180 … 180.</summary>
    public static Vector3 Wrap(Vector3 v) => new(Wrap(v.x), Wrap(v.y), Wrap(v.z));

    private static float Wrap(float a)
    {
        while (a > 180f) a -= 360f;
        while (a < -180f) a += 360f;
        return a;
    }
}
