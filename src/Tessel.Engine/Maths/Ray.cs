// Ray: a half-line from origin along a unit direction (picking, hit tests, placement).
namespace Tessel.Engine;

public struct Ray : IEquatable<Ray>
{
    private Vector3 _origin;
    private Vector3 _direction;

    /// <summary>direction is normalised here and on every set, so distances along the ray are world units.</summary>
    public Ray(Vector3 origin, Vector3 direction)
    {
        _origin = origin;
        _direction = direction.normalized;
    }

    public Vector3 origin
    {
        readonly get => _origin;
        set => _origin = value;
    }

    public Vector3 direction
    {
        readonly get => _direction;
        set => _direction = value.normalized;
    }

    public readonly Vector3 GetPoint(float distance) => _origin + _direction * distance;

    public static bool operator ==(Ray a, Ray b) => a._origin == b._origin && a._direction == b._direction;
    public static bool operator !=(Ray a, Ray b) => !(a == b);

    public readonly bool Equals(Ray other) => _origin.Equals(other._origin) && _direction.Equals(other._direction);
    public override readonly bool Equals(object? obj) => obj is Ray other && Equals(other);
    public override readonly int GetHashCode() => HashCode.Combine(_origin, _direction);

    public override readonly string ToString() => "Origin: " + _origin + ", Dir: " + _direction;

    public readonly string ToString(string format)
    {
        return "Origin: " + _origin.ToString(format) + ", Dir: " + _direction.ToString(format);
    }
}
