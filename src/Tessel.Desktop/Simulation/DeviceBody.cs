// The person holding the device, as the room's solid boxes see them: a column from the floor up to the device that
// cannot pass through walls or furniture, and a device that stays between the floor and the ceiling.
using Tessel;

namespace Tessel.Desktop.Simulation;

public static class DeviceBody
{
    /// <summary>How far the body and the device keep from anything solid.</summary>
    public const float Radius = 0.2f;
    /// <summary>Longest step tried at once: shorter than the thinnest wall is thick plus the radius, so nothing is skipped.</summary>
    private const float MaxStep = 0.05f;

    /// <summary>Where the device ends up moving from <paramref name="from"/> towards <paramref name="to"/>: blocked by
    /// the boxes, sliding along them where the move is at an angle, kept above the floor and below the ceiling.</summary>
    public static Vector3 Move(Vector3 from, Vector3 to, IReadOnlyList<Bounds> solids, float floorY, float ceilingY)
    {
        var delta = to - from;
        int steps = Math.Max(1, (int)MathF.Ceiling(delta.magnitude / MaxStep));
        var step = delta / steps;
        var p = from;
        for (int i = 0; i < steps; i++)
        {
            float previousY = p.y;
            p += step;
            p.y = Math.Clamp(p.y, floorY + Radius, ceilingY - Radius);
            for (int b = 0; b < solids.Count; b++) PushOut(ref p, previousY, solids[b], floorY);
        }
        return p;
    }

    /// <summary>Whether the column at <paramref name="p"/> stands clear of every box (touching one is clear).</summary>
    public static bool IsClear(Vector3 p, IReadOnlyList<Bounds> solids, float floorY)
    {
        for (int b = 0; b < solids.Count; b++)
            if (Overlap(p, solids[b], floorY, out _, out _, Radius - 1e-3f)) return false;
        return true;
    }

    private static void PushOut(ref Vector3 p, float previousY, Bounds box, float floorY)
    {
        if (!Overlap(p, box, floorY, out float dx, out float dz)) return;
        var min = box.min;
        // A box that was wholly above the device (a shelf on the wall) stops it rising into it.
        if (min.y >= previousY + Radius - 1e-4f)
        {
            p.y = MathF.Min(p.y, min.y - Radius);
            return;
        }
        float distance = MathF.Sqrt(dx * dx + dz * dz);
        if (distance > 1e-5f)
        {
            // Out along the line from the box's nearest point: on a face that keeps the move along it, so it slides.
            float push = Radius - distance;
            p.x += dx / distance * push;
            p.z += dz / distance * push;
            return;
        }
        // The centre got inside the footprint: out through the nearest side.
        var max = box.max;
        float left = p.x - min.x, right = max.x - p.x, back = p.z - min.z, front = max.z - p.z;
        float least = MathF.Min(MathF.Min(left, right), MathF.Min(back, front));
        if (least == left) p.x = min.x - Radius;
        else if (least == right) p.x = max.x + Radius;
        else if (least == back) p.z = min.z - Radius;
        else p.z = max.z + Radius;
    }

    /// <summary>Whether the body's column (floor to device, plus the radius above) meets the box; dx, dz lead from
    /// the box's nearest point to the column's axis.</summary>
    private static bool Overlap(Vector3 p, Bounds box, float floorY, out float dx, out float dz, float radius = Radius)
    {
        dx = dz = 0f;
        var min = box.min;
        var max = box.max;
        // The floor itself and anything the column stands above do not block it sideways.
        if (max.y <= floorY + 1e-4f || min.y >= p.y + radius) return false;
        dx = p.x - Math.Clamp(p.x, min.x, max.x);
        dz = p.z - Math.Clamp(p.z, min.z, max.z);
        return dx * dx + dz * dz < radius * radius;
    }
}
