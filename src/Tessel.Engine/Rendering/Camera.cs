// A camera: what it sees (field of view, clip planes, culling mask), the order it draws in, and the
// projections between world, viewport and screen. Screen points are pixels from the bottom-left, y up;
// viewport points run 0..1 from the bottom-left with z the distance in front of the camera.
namespace Tessel.Engine;

public sealed class Camera : Component
{
    /// <summary>Vertical field of view in degrees.</summary>
    public float fieldOfView = 60f;
    public float nearClipPlane = 0.3f;
    public float farClipPlane = 1000f;
    public bool orthographic;
    /// <summary>Half the vertical size of the view in world units, when orthographic.</summary>
    public float orthographicSize = 5f;
    /// <summary>Bit per layer; the camera draws objects whose layer bit is set.</summary>
    public int cullingMask = Layers.All;
    /// <summary>Cameras draw in ascending depth; a higher one draws over a lower one.</summary>
    public float depth;
    public Color backgroundColor = new(0.19f, 0.3f, 0.47f, 1f);
    /// <summary>Whether the camera clears to its background colour, or draws over what is there (the camera feed, a lower camera).</summary>
    public bool clearToColor = true;
    /// <summary>The part of the screen it draws into, in viewport units.</summary>
    public Rect rect = new(0, 0, 1, 1);

    private ScreenInfo screen => world.screen;

    public int pixelWidth => Math.Max(1, (int)MathF.Round(screen.width * rect.width));
    public int pixelHeight => Math.Max(1, (int)MathF.Round(screen.height * rect.height));
    public float aspect => (float)pixelWidth / pixelHeight;

    /// <summary>World to camera space: the camera at the origin looking along +z, up +y (no scale).</summary>
    public Matrix4x4 worldToCameraMatrix => Matrix4x4.TRS(transform.position, transform.rotation, Vector3.one).inverse;

    public Matrix4x4 projectionMatrix => orthographic
        ? Matrix4x4.Ortho(-orthographicSize * aspect, orthographicSize * aspect, -orthographicSize, orthographicSize, nearClipPlane, farClipPlane)
        : Matrix4x4.Perspective(fieldOfView, aspect, nearClipPlane, farClipPlane);

    public Vector3 WorldToViewportPoint(Vector3 worldPoint)
    {
        var local = Quaternion.Inverse(transform.rotation) * (worldPoint - transform.position);
        if (orthographic)
        {
            float halfH = orthographicSize, halfW = orthographicSize * aspect;
            return new Vector3(0.5f + local.x / (2f * halfW), 0.5f + local.y / (2f * halfH), local.z);
        }
        float tanHalf = MathF.Tan(fieldOfView * Mathf.Deg2Rad * 0.5f);
        // Points behind the camera keep the sign of the division, so their x and y mirror as a real projection does.
        float z = MathF.Abs(local.z) < 1e-12f ? 1e-12f : local.z;
        float x = local.x / (z * tanHalf * aspect);
        float y = local.y / (z * tanHalf);
        return new Vector3(0.5f + 0.5f * x, 0.5f + 0.5f * y, local.z);
    }

    public Vector3 WorldToScreenPoint(Vector3 worldPoint) => ViewportToScreenPoint(WorldToViewportPoint(worldPoint));

    public Vector3 ViewportToScreenPoint(Vector3 v) =>
        new((rect.x + v.x * rect.width) * screen.width, (rect.y + v.y * rect.height) * screen.height, v.z);

    public Vector3 ScreenToViewportPoint(Vector3 s) =>
        new((s.x / screen.width - rect.x) / rect.width, (s.y / screen.height - rect.y) / rect.height, s.z);

    /// <summary>The world point at viewport (x, y) and distance z in front of the camera.</summary>
    public Vector3 ViewportToWorldPoint(Vector3 v)
    {
        var local = ViewportDirection(v.x, v.y);
        if (orthographic) return transform.position + transform.rotation * new Vector3(local.x, local.y, v.z);
        return transform.position + transform.rotation * (local * v.z);
    }

    public Vector3 ScreenToWorldPoint(Vector3 s) => ViewportToWorldPoint(ScreenToViewportPoint(s));

    /// <summary>The ray from the camera through viewport (x, y), starting on the near plane.</summary>
    public Ray ViewportPointToRay(Vector3 v)
    {
        var local = ViewportDirection(v.x, v.y);
        var rot = transform.rotation;
        if (orthographic)
            return new Ray(transform.position + rot * new Vector3(local.x, local.y, nearClipPlane), rot * Vector3.forward);
        var dir = rot * local;
        return new Ray(transform.position + dir * nearClipPlane, dir);
    }

    public Ray ScreenPointToRay(Vector3 s) => ViewportPointToRay(ScreenToViewportPoint(s));

    /// <summary>In camera space: for perspective, the point at depth 1; for orthographic, the offset on the view plane.</summary>
    private Vector3 ViewportDirection(float vx, float vy)
    {
        if (orthographic)
            return new Vector3((vx * 2f - 1f) * orthographicSize * aspect, (vy * 2f - 1f) * orthographicSize, 0f);
        float tanHalf = MathF.Tan(fieldOfView * Mathf.Deg2Rad * 0.5f);
        return new Vector3((vx * 2f - 1f) * tanHalf * aspect, (vy * 2f - 1f) * tanHalf, 1f);
    }
}
