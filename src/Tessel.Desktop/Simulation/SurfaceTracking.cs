// What the simulated tracking knows of one room surface: which patches of it the camera has seen, how long the
// view has rested on it, and the planes found on it as rectangles that grow over seen patches and merge on contact.
using Tessel;

namespace Tessel.Desktop.Simulation;

/// <summary>A plane's extent in its surface's own coordinates, and the object that shows it once it has one.</summary>
public sealed class PlaneRect
{
    public float minX, maxX, minY, maxY;
    public DetectedPlane? plane;
    public PlaneVisual? visual;
    /// <summary>Set when the rectangle moved since its plane was last told.</summary>
    public bool changed;

    public Vector2 centre => new((minX + maxX) * 0.5f, (minY + maxY) * 0.5f);
    public Vector2 extents => new((maxX - minX) * 0.5f, (maxY - minY) * 0.5f);

    public bool Contains(float x, float y) => x >= minX && x <= maxX && y >= minY && y <= maxY;

    /// <summary>Overlapping or sharing an edge: either way the tracking takes them for one surface.</summary>
    public bool Touches(PlaneRect other, float gap) =>
        minX <= other.maxX + gap && other.minX <= maxX + gap && minY <= other.maxY + gap && other.minY <= maxY + gap;
}

public sealed class SurfaceTracking
{
    /// <summary>The patch size the tracking remembers as seen or not.</summary>
    public const float CellSize = 0.25f;
    /// <summary>Half the side of a plane when it is first found, where the view met the surface.</summary>
    public const float SeedHalfSize = 0.15f;
    private const float TouchGap = 0.001f;

    private readonly bool[] _seen;
    private readonly float _cellW, _cellH;
    private int _seenCount;

    public SurfaceTracking(RoomSurface surface)
    {
        this.surface = surface;
        columns = Math.Max(1, (int)MathF.Ceiling(surface.halfSize.x * 2f / CellSize - 1e-3f));
        rows = Math.Max(1, (int)MathF.Ceiling(surface.halfSize.y * 2f / CellSize - 1e-3f));
        _cellW = surface.halfSize.x * 2f / columns;
        _cellH = surface.halfSize.y * 2f / rows;
        _seen = new bool[columns * rows];
    }

    public RoomSurface surface { get; }
    public int columns { get; }
    public int rows { get; }
    public int seenCount => _seenCount;
    public bool allSeen => _seenCount == _seen.Length;
    /// <summary>In the surface's order of finding; a merge keeps the older.</summary>
    public List<PlaneRect> planes { get; } = new();
    /// <summary>How long the middle of the view has rested on this surface, outside its planes, without a break.</summary>
    public float lookSeconds { get; private set; }

    public Vector2 CellCentre(int column, int row) =>
        new(-surface.halfSize.x + (column + 0.5f) * _cellW, -surface.halfSize.y + (row + 0.5f) * _cellH);

    public bool IsSeen(int column, int row) => _seen[row * columns + column];

    public void MarkSeen(int column, int row)
    {
        ref bool seen = ref _seen[row * columns + column];
        if (seen) return;
        seen = true;
        _seenCount++;
    }

    /// <summary>Marks every cell whose centre lies in the rectangle given in surface coordinates.</summary>
    public void MarkSeen(float minX, float minY, float maxX, float maxY)
    {
        for (int row = 0; row < rows; row++)
        for (int column = 0; column < columns; column++)
        {
            var c = CellCentre(column, row);
            if (c.x >= minX && c.x <= maxX && c.y >= minY && c.y <= maxY) MarkSeen(column, row);
        }
    }

    public PlaneRect? PlaneAt(float x, float y)
    {
        for (int i = 0; i < planes.Count; i++)
            if (planes[i].Contains(x, y)) return planes[i];
        return null;
    }

    /// <summary>The middle of the view rests at (x, y) on this surface for <paramref name="dt"/>. After
    /// <paramref name="needed"/> seconds without a break, a plane starts there; returns it.</summary>
    public PlaneRect? Look(float x, float y, float dt, float needed)
    {
        if (PlaneAt(x, y) != null)
        {
            lookSeconds = 0f;
            return null;
        }
        lookSeconds += dt;
        // The small margin keeps a full second of fixed steps from falling short through rounding.
        if (lookSeconds < needed - 1e-4f) return null;
        lookSeconds = 0f;
        return Seed(x, y);
    }

    /// <summary>The view left this surface, or rested on one of its planes: the next look starts from nothing.</summary>
    public void LookAway() => lookSeconds = 0f;

    /// <summary>A new plane around (x, y), kept within the surface.</summary>
    public PlaneRect Seed(float x, float y)
    {
        var half = surface.halfSize;
        float hx = MathF.Min(SeedHalfSize, half.x), hy = MathF.Min(SeedHalfSize, half.y);
        x = Math.Clamp(x, -half.x + hx, half.x - hx);
        y = Math.Clamp(y, -half.y + hy, half.y - hy);
        var rect = new PlaneRect { minX = x - hx, maxX = x + hx, minY = y - hy, maxY = y + hy, changed = true };
        planes.Add(rect);
        return rect;
    }

    /// <summary>Moves each side of each plane out by <paramref name="step"/> metres where the row of cells just beyond
    /// it is mostly seen, never past the surface's edge.</summary>
    public void Grow(float step)
    {
        var half = surface.halfSize;
        for (int i = 0; i < planes.Count; i++)
        {
            var r = planes[i];
            int rowLo = Row(r.minY + 1e-4f), rowHi = Row(r.maxY - 1e-4f);
            int colLo = Column(r.minX + 1e-4f), colHi = Column(r.maxX - 1e-4f);
            if (r.maxX < half.x && MostlySeenColumn(Column(r.maxX + 1e-4f), rowLo, rowHi))
                Move(ref r.maxX, MathF.Min(half.x, r.maxX + step), r);
            if (r.minX > -half.x && MostlySeenColumn(Column(r.minX - 1e-4f), rowLo, rowHi))
                Move(ref r.minX, MathF.Max(-half.x, r.minX - step), r);
            if (r.maxY < half.y && MostlySeenRow(Row(r.maxY + 1e-4f), colLo, colHi))
                Move(ref r.maxY, MathF.Min(half.y, r.maxY + step), r);
            if (r.minY > -half.y && MostlySeenRow(Row(r.minY - 1e-4f), colLo, colHi))
                Move(ref r.minY, MathF.Max(-half.y, r.minY - step), r);
        }
    }

    /// <summary>Joins the first pair of planes that touch into the older one. Returns the plane that went, or null
    /// when none touch; call again until null.</summary>
    public PlaneRect? MergeOnce()
    {
        for (int i = 0; i < planes.Count; i++)
        for (int j = i + 1; j < planes.Count; j++)
        {
            var keep = planes[i];
            var gone = planes[j];
            if (!keep.Touches(gone, TouchGap)) continue;
            keep.minX = MathF.Min(keep.minX, gone.minX);
            keep.maxX = MathF.Max(keep.maxX, gone.maxX);
            keep.minY = MathF.Min(keep.minY, gone.minY);
            keep.maxY = MathF.Max(keep.maxY, gone.maxY);
            keep.changed = true;
            planes.RemoveAt(j);
            return gone;
        }
        return null;
    }

    /// <summary>Whether a point given in world space lies on this surface (within <paramref name="tolerance"/> of its
    /// plane and inside its edges); <paramref name="local"/> is where, in surface coordinates.</summary>
    public bool Holds(Vector3 world, float tolerance, out Vector2 local)
    {
        var d = world - surface.center;
        local = new Vector2(Vector3.Dot(d, surface.axisX), Vector3.Dot(d, surface.axisY));
        var half = surface.halfSize;
        return MathF.Abs(Vector3.Dot(d, surface.normal)) <= tolerance
            && MathF.Abs(local.x) <= half.x + tolerance && MathF.Abs(local.y) <= half.y + tolerance;
    }

    private static void Move(ref float side, float to, PlaneRect rect)
    {
        if (to == side) return;
        side = to;
        rect.changed = true;
    }

    private int Column(float x) => Math.Clamp((int)MathF.Floor((x + surface.halfSize.x) / _cellW), 0, columns - 1);
    private int Row(float y) => Math.Clamp((int)MathF.Floor((y + surface.halfSize.y) / _cellH), 0, rows - 1);

    private bool MostlySeenColumn(int column, int rowLo, int rowHi)
    {
        int seen = 0;
        for (int row = rowLo; row <= rowHi; row++)
            if (_seen[row * columns + column]) seen++;
        return seen * 2 >= rowHi - rowLo + 1;
    }

    private bool MostlySeenRow(int row, int colLo, int colHi)
    {
        int seen = 0;
        for (int column = colLo; column <= colHi; column++)
            if (_seen[row * columns + column]) seen++;
        return seen * 2 >= colHi - colLo + 1;
    }
}
