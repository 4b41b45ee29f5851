// A line through a list of points, drawn as a camera-facing strip whose width and colour run from start to end.
namespace Tessel.Engine;

public sealed class LineRenderer : Renderer
{
    [Authored] private Vector3[] _positions = Array.Empty<Vector3>();
    [Authored] private int _count;

    /// <summary>Points are in world space; otherwise they are in the object's local space and move with it.</summary>
    public bool useWorldSpace = true;
    public float startWidth = 1f;
    public float endWidth = 1f;
    public Color startColor = Color.white;
    public Color endColor = Color.white;
    /// <summary>Joins the last point back to the first.</summary>
    public bool loop;

    /// <summary>Growing keeps the points there are and adds points at the origin; shrinking drops the last ones.</summary>
    public int positionCount
    {
        get => _count;
        set
        {
            if (value < 0) throw new ArgumentOutOfRangeException(nameof(value), value, "A line cannot have fewer than 0 points.");
            EnsureCapacity(value);
            if (value > _count) Array.Clear(_positions, _count, value - _count);
            _count = value;
        }
    }

    /// <summary>The points as set, for the renderer to read without copying.</summary>
    public ReadOnlySpan<Vector3> positions => _positions.AsSpan(0, _count);

    /// <summary>Makes the line these points (copied), its count theirs. Setting the same number of points again reuses the storage.</summary>
    public void SetPositions(ReadOnlySpan<Vector3> points)
    {
        EnsureCapacity(points.Length);
        points.CopyTo(_positions);
        _count = points.Length;
    }

    public void SetPositions(Vector3[] points) => SetPositions((ReadOnlySpan<Vector3>)points);

    public void SetPosition(int index, Vector3 position)
    {
        CheckIndex(index);
        _positions[index] = position;
    }

    public Vector3 GetPosition(int index)
    {
        CheckIndex(index);
        return _positions[index];
    }

    /// <summary>Copies as many points as fit into <paramref name="buffer"/>; returns how many.</summary>
    public int GetPositions(Vector3[] buffer)
    {
        int n = Math.Min(buffer.Length, _count);
        Array.Copy(_positions, buffer, n);
        return n;
    }

    /// <summary>The point in world space, whichever space it was given in.</summary>
    public Vector3 GetWorldPosition(int index)
    {
        var p = GetPosition(index);
        return useWorldSpace ? p : transform.TransformPoint(p);
    }

    /// <summary>Width at a fraction of the way along, 0 at the first point and 1 at the last.</summary>
    public float WidthAt(float t) => Mathf.Lerp(startWidth, endWidth, t);

    public Color ColorAt(float t) => Color.Lerp(startColor, endColor, t);

    /// <summary>The box around the points in world space, grown by the widest width so the strip fits inside;
    /// with no points, an empty box at the object.</summary>
    public override Bounds bounds
    {
        get
        {
            if (_count == 0) return new Bounds(transform.position, Vector3.zero);
            var m = useWorldSpace ? Matrix4x4.identity : transform.localToWorldMatrix;
            var first = m.MultiplyPoint3x4(_positions[0]);
            Vector3 min = first, max = first;
            for (int i = 1; i < _count; i++)
            {
                var p = m.MultiplyPoint3x4(_positions[i]);
                min = Vector3.Min(min, p);
                max = Vector3.Max(max, p);
            }
            var b = new Bounds();
            b.SetMinMax(min, max);
            b.Expand(MathF.Max(MathF.Abs(startWidth), MathF.Abs(endWidth)));
            return b;
        }
    }

    private void EnsureCapacity(int count)
    {
        if (_positions.Length < count) Array.Resize(ref _positions, count);
    }

    private void CheckIndex(int index)
    {
        if ((uint)index >= (uint)_count)
            throw new ArgumentOutOfRangeException(nameof(index), index, $"The line has {_count} points.");
    }
}
