// Matrix4x4: 4x4 float matrix for column vectors (M * v); mRC is row R, column C, translation in m03, m13, m23.
using System.Globalization;

namespace Tessel.Engine;

/// <summary>
/// Builds, combines, inverts and takes apart the transforms that place objects, aim cameras and
/// project views. TRS is the central builder, with Rotate and LookAt going through it, while
/// Perspective and Ortho fill in their projection entries directly. Products apply from right to
/// left, so projection * view * model takes a local point to clip space, and MultiplyPoint adds the
/// divide by w. The determinant and inverse both start from Minors, and rotation and lossyScale
/// read the axes back out of the columns. Factories and operators return new values; only the
/// indexer, the setters and direct field writes change a matrix in place.
/// </summary>
public struct Matrix4x4 : IEquatable<Matrix4x4>
{
    // Declared column by column so the memory layout is column-major, as GPUs expect.
    public float m00, m10, m20, m30;
    /// <summary>
    /// Declaration order is the memory order here, so m21 is float number 1 * 4 + 2 = 6, at byte
    /// offset 24. Reordering these fields would change what any code reading the raw memory sees.
    /// </summary>
    public float m01, m11, m21, m31;
    public float m02, m12, m22, m32;
    public float m03, m13, m23, m33;

    /// <summary>
    /// Takes columns, not rows: the first three vectors are the images of the x, y and z axes and
    /// the fourth is the translation, with w as the bottom row.
    /// </summary>
    public Matrix4x4(Vector4 column0, Vector4 column1, Vector4 column2, Vector4 column3)
    {
        m00 = column0.x; m10 = column0.y; m20 = column0.z; m30 = column0.w;
        m01 = column1.x; m11 = column1.y; m21 = column1.z; m31 = column1.w;
        m02 = column2.x; m12 = column2.y; m22 = column2.z; m32 = column2.w;
        m03 = column3.x; m13 = column3.y; m23 = column3.z; m33 = column3.w;
    }

    /// <summary>
    /// The default value of the struct is this all-zero matrix, not the identity, so a matrix left
    /// at default collapses its input to zero.
    /// </summary>
    public static Matrix4x4 zero => default;

    public static Matrix4x4 identity
    {
        get
        {
            Matrix4x4 m = default;
            m.m00 = 1f;
            m.m11 = 1f;
            m.m22 = 1f;
            m.m33 = 1f;
            return m;
        }
    }

    /// <summary>
    /// Arguments are row first, then column, matching the mRC names even though storage runs by
    /// column: this[0, 3] is m03, the x translation.
    /// </summary>
    public float this[int row, int column]
    {
        readonly get => GetColumn(column)[row];
        set
        {
            // GetColumn returns a copy, so the changed vector must be written back with SetColumn
            // or the assignment would be lost. A bad column throws here, before anything is
            // modified.
            Vector4 c = GetColumn(column);
            c[row] = value;
            SetColumn(column, c);
        }
    }

    public readonly Vector4 GetColumn(int index) => index switch
    {
        0 => new Vector4(m00, m10, m20, m30),
        1 => new Vector4(m01, m11, m21, m31),
        2 => new Vector4(m02, m12, m22, m32),
        3 => new Vector4(m03, m13, m23, m33),
        _ => throw new IndexOutOfRangeException("Matrix4x4 column must be 0 to 3."),
    };

    public readonly Vector4 GetRow(int index) => index switch
    {
        0 => new Vector4(m00, m01, m02, m03),
        1 => new Vector4(m10, m11, m12, m13),
        2 => new Vector4(m20, m21, m22, m23),
        3 => new Vector4(m30, m31, m32, m33),
        _ => throw new IndexOutOfRangeException("Matrix4x4 row must be 0 to 3."),
    };

    public void SetColumn(int index, Vector4 column)
    {
        switch (index)
        {
            case 0: m00 = column.x; m10 = column.y; m20 = column.z; m30 = column.w; break;
            case 1: m01 = column.x; m11 = column.y; m21 = column.z; m31 = column.w; break;
            case 2: m02 = column.x; m12 = column.y; m22 = column.z; m32 = column.w; break;
            case 3: m03 = column.x; m13 = column.y; m23 = column.z; m33 = column.w; break;
            default: throw new IndexOutOfRangeException("Matrix4x4 column must be 0 to 3.");
        }
    }

    /// <summary>
    /// A row is spread over all four stored columns, so each component lands in a different field
    /// group. An index outside 0 to 3 throws and leaves the matrix unchanged.
    /// </summary>
    public void SetRow(int index, Vector4 row)
    {
        switch (index)
        {
            case 0: m00 = row.x; m01 = row.y; m02 = row.z; m03 = row.w; break;
            case 1: m10 = row.x; m11 = row.y; m12 = row.z; m13 = row.w; break;
            case 2: m20 = row.x; m21 = row.y; m22 = row.z; m23 = row.w; break;
            case 3: m30 = row.x; m31 = row.y; m32 = row.z; m33 = row.w; break;
            default: throw new IndexOutOfRangeException("Matrix4x4 row must be 0 to 3.");
        }
    }

    public readonly bool isIdentity => this == identity;

    /// <summary>
    /// Each entry rRC is row R of a dotted with column C of b, so (a * b) * v equals a * (b * v)
    /// apart from rounding: b acts first. With a moving x by 1 and b scaling by 2, x = 3 becomes 7;
    /// in the opposite order it becomes 8.
    /// </summary>
    public static Matrix4x4 operator *(Matrix4x4 a, Matrix4x4 b)
    {
        // Declared without an initial value, so the compiler insists that all sixteen fields are
        // assigned before the return.
        Matrix4x4 r;
        r.m00 = a.m00 * b.m00 + a.m01 * b.m10 + a.m02 * b.m20 + a.m03 * b.m30;
        r.m01 = a.m00 * b.m01 + a.m01 * b.m11 + a.m02 * b.m21 + a.m03 * b.m31;
        r.m02 = a.m00 * b.m02 + a.m01 * b.m12 + a.m02 * b.m22 + a.m03 * b.m32;
        r.m03 = a.m00 * b.m03 + a.m01 * b.m13 + a.m02 * b.m23 + a.m03 * b.m33;

        r.m10 = a.m10 * b.m00 + a.m11 * b.m10 + a.m12 * b.m20 + a.m13 * b.m30;
        r.m11 = a.m10 * b.m01 + a.m11 * b.m11 + a.m12 * b.m21 + a.m13 * b.m31;
        r.m12 = a.m10 * b.m02 + a.m11 * b.m12 + a.m12 * b.m22 + a.m13 * b.m32;
        r.m13 = a.m10 * b.m03 + a.m11 * b.m13 + a.m12 * b.m23 + a.m13 * b.m33;

        r.m20 = a.m20 * b.m00 + a.m21 * b.m10 + a.m22 * b.m20 + a.m23 * b.m30;
        r.m21 = a.m20 * b.m01 + a.m21 * b.m11 + a.m22 * b.m21 + a.m23 * b.m31;
        r.m22 = a.m20 * b.m02 + a.m21 * b.m12 + a.m22 * b.m22 + a.m23 * b.m32;
        r.m23 = a.m20 * b.m03 + a.m21 * b.m13 + a.m22 * b.m23 + a.m23 * b.m33;

        r.m30 = a.m30 * b.m00 + a.m31 * b.m10 + a.m32 * b.m20 + a.m33 * b.m30;
        r.m31 = a.m30 * b.m01 + a.m31 * b.m11 + a.m32 * b.m21 + a.m33 * b.m31;
        r.m32 = a.m30 * b.m02 + a.m31 * b.m12 + a.m32 * b.m22 + a.m33 * b.m32;
        r.m33 = a.m30 * b.m03 + a.m31 * b.m13 + a.m32 * b.m23 + a.m33 * b.m33;
        return r;
    }

    /// <summary>
    /// The full product with no divide: w = 1 picks up the translation column, w = 0 leaves it out,
    /// and the resulting w is returned for the caller to use.
    /// </summary>
    public static Vector4 operator *(Matrix4x4 m, Vector4 v)
    {
        return new Vector4(
            m.m00 * v.x + m.m01 * v.y + m.m02 * v.z + m.m03 * v.w,
            m.m10 * v.x + m.m11 * v.y + m.m12 * v.z + m.m13 * v.w,
            m.m20 * v.x + m.m21 * v.y + m.m22 * v.z + m.m23 * v.w,
            m.m30 * v.x + m.m31 * v.y + m.m32 * v.z + m.m33 * v.w);
    }

    /// <summary>Transforms a point (w = 1) and divides by the resulting w, as projections need.</summary>
    public readonly Vector3 MultiplyPoint(Vector3 p)
    {
        float x = m00 * p.x + m01 * p.y + m02 * p.z + m03;
        float y = m10 * p.x + m11 * p.y + m12 * p.z + m13;
        float z = m20 * p.x + m21 * p.y + m22 * p.z + m23;
        float w = m30 * p.x + m31 * p.y + m32 * p.z + m33;
        // For an affine matrix w is 1 and this changes nothing. With a perspective matrix w is the
        // view depth, so distant points shrink towards the centre. A w of 0 does not throw; float
        // division yields infinities or NaN.
        float inv = 1f / w;
        return new Vector3(x * inv, y * inv, z * inv);
    }

    /// <summary>Transforms a point by an affine matrix, ignoring the bottom row (no divide).</summary>
    public readonly Vector3 MultiplyPoint3x4(Vector3 p)
    {
        // Matches MultiplyPoint only while the bottom row is 0, 0, 0, 1; a projection matrix needs
        // the version that divides.
        return new Vector3(
            m00 * p.x + m01 * p.y + m02 * p.z + m03,
            m10 * p.x + m11 * p.y + m12 * p.z + m13,
            m20 * p.x + m21 * p.y + m22 * p.z + m23);
    }

    /// <summary>Transforms a direction: the upper 3x3 only, so translation does not apply.</summary>
    public readonly Vector3 MultiplyVector(Vector3 v)
    {
        // Lengths change with the scale, so a unit direction need not come out with unit length.
        return new Vector3(
            m00 * v.x + m01 * v.y + m02 * v.z,
            m10 * v.x + m11 * v.y + m12 * v.z,
            m20 * v.x + m21 * v.y + m22 * v.z);
    }

    public static Matrix4x4 Translate(Vector3 v)
    {
        Matrix4x4 m = identity;
        m.m03 = v.x;
        m.m13 = v.y;
        m.m23 = v.z;
        return m;
    }

    public static Matrix4x4 Scale(Vector3 v)
    {
        Matrix4x4 m = default;
        m.m00 = v.x;
        m.m11 = v.y;
        m.m22 = v.z;
        // Starting from the zero matrix, m33 has to be set by hand; without it w would become 0
        // and any translation multiplied in would vanish.
        m.m33 = 1f;
        return m;
    }

    public static Matrix4x4 Rotate(Quaternion q) => TRS(Vector3.zero, q, Vector3.one);

    /// <summary>Translation · rotation · scale: scales first, then rotates, then moves to pos.</summary>
    public static Matrix4x4 TRS(Vector3 pos, Quaternion q, Vector3 s)
    {
        // The rotation terms below assume a unit quaternion, since the formula never divides by
        // its length. For 90 degrees about z, z = w = √½, so zz = wz = 0.5, giving m00 = 0 and m10
        // = 1: the x axis turns onto y.
        float xx = q.x * q.x, yy = q.y * q.y, zz = q.z * q.z;
        float xy = q.x * q.y, xz = q.x * q.z, yz = q.y * q.z;
        float wx = q.w * q.x, wy = q.w * q.y, wz = q.w * q.z;

        Matrix4x4 m;
        // Scale multiplies whole columns, which is what makes it act before the rotation: column 0
        // becomes the rotated x axis with length |s.x|. lossyScale relies on this layout.
        m.m00 = (1f - 2f * (yy + zz)) * s.x;
        m.m10 = 2f * (xy + wz) * s.x;
        m.m20 = 2f * (xz - wy) * s.x;
        m.m30 = 0f;

        m.m01 = 2f * (xy - wz) * s.y;
        m.m11 = (1f - 2f * (xx + zz)) * s.y;
        m.m21 = 2f * (yz + wx) * s.y;
        m.m31 = 0f;

        m.m02 = 2f * (xz + wy) * s.z;
        m.m12 = 2f * (yz - wx) * s.z;
        m.m22 = (1f - 2f * (xx + yy)) * s.z;
        m.m32 = 0f;

        m.m03 = pos.x;
        m.m13 = pos.y;
        m.m23 = pos.z;
        m.m33 = 1f;
        return m;
    }

    /// <summary>
    /// Swaps rows and columns into a new matrix. For a pure rotation this equals the inverse; with
    /// scale or translation it does not.
    /// </summary>
    public readonly Matrix4x4 transpose
    {
        get
        {
            Matrix4x4 t;
            t.m00 = m00; t.m01 = m10; t.m02 = m20; t.m03 = m30;
            t.m10 = m01; t.m11 = m11; t.m12 = m21; t.m13 = m31;
            t.m20 = m02; t.m21 = m12; t.m22 = m22; t.m23 = m32;
            t.m30 = m03; t.m31 = m13; t.m32 = m23; t.m33 = m33;
            return t;
        }
    }

    public readonly float determinant
    {
        get
        {
            Minors(out double s0, out double s1, out double s2, out double s3, out double s4, out double s5,
                out double c0, out double c1, out double c2, out double c3, out double c4, out double c5);
            // Expands along the top two rows, pairing each s minor with the c minor of the two
            // remaining columns. Scale(2, 4, 5) has s0 = 8 and c5 = 5, the other products vanish,
            // and the result is 40. The inverse repeats this expression, so change both together.
            return (float)(s0 * c5 - s1 * c4 + s2 * c3 + s3 * c2 - s4 * c1 + s5 * c0);
        }
    }

    /// <summary>General inverse by cofactors (in double); the zero matrix when this one is singular.</summary>
    public readonly Matrix4x4 inverse
    {
        get
        {
            Minors(out double s0, out double s1, out double s2, out double s3, out double s4, out double s5,
                out double c0, out double c1, out double c2, out double c3, out double c4, out double c5);
            double det = s0 * c5 - s1 * c4 + s2 * c3 + s3 * c2 - s4 * c1 + s5 * c0;
            // The test is exact, with no tolerance: a tiny non-zero determinant still goes on to
            // be inverted. NaN or infinite entries also end up here as the zero matrix instead of
            // an exception, so callers can detect failure by looking for zero.
            if (det == 0.0 || !double.IsFinite(det)) return zero;
            double k = 1.0 / det;

            Matrix4x4 r;
            // Each entry is a cofactor, already transposed, times 1 / det. For Scale(2, 4, 5), m11
            // * c5 / det = 4 * 5 / 40 = 0.5, the reciprocal of the x scale. Rounding to float
            // happens only at this last step.
            r.m00 = (float)((m11 * c5 - m12 * c4 + m13 * c3) * k);
            r.m01 = (float)((-m01 * c5 + m02 * c4 - m03 * c3) * k);
            r.m02 = (float)((m31 * s5 - m32 * s4 + m33 * s3) * k);
            r.m03 = (float)((-m21 * s5 + m22 * s4 - m23 * s3) * k);

            r.m10 = (float)((-m10 * c5 + m12 * c2 - m13 * c1) * k);
            r.m11 = (float)((m00 * c5 - m02 * c2 + m03 * c1) * k);
            r.m12 = (float)((-m30 * s5 + m32 * s2 - m33 * s1) * k);
            r.m13 = (float)((m20 * s5 - m22 * s2 + m23 * s1) * k);

            r.m20 = (float)((m10 * c4 - m11 * c2 + m13 * c0) * k);
            r.m21 = (float)((-m00 * c4 + m01 * c2 - m03 * c0) * k);
            r.m22 = (float)((m30 * s4 - m31 * s2 + m33 * s0) * k);
            r.m23 = (float)((-m20 * s4 + m21 * s2 - m23 * s0) * k);

            r.m30 = (float)((-m10 * c3 + m11 * c1 - m12 * c0) * k);
            r.m31 = (float)((m00 * c3 - m01 * c1 + m02 * c0) * k);
            r.m32 = (float)((-m30 * s3 + m31 * s1 - m32 * s0) * k);
            r.m33 = (float)((m20 * s3 - m21 * s1 + m22 * s0) * k);
            return r;
        }
    }

    // 2x2 minors of the top two rows (s) and bottom two rows (c); the Laplace expansion of the
    // determinant and every cofactor is built from these twelve products.
    private readonly void Minors(out double s0, out double s1, out double s2, out double s3, out double s4, out double s5,
        out double c0, out double c1, out double c2, out double c3, out double c4, out double c5)
    {
        // Casting before multiplying keeps each product of two floats exact in double, so nearly
        // equal products lose far less when subtracted. The pairs run over columns 01, 02, 03, 12,
        // 13, 23, and the c values follow the same order.
        s0 = (double)m00 * m11 - (double)m10 * m01;
        s1 = (double)m00 * m12 - (double)m10 * m02;
        s2 = (double)m00 * m13 - (double)m10 * m03;
        s3 = (double)m01 * m12 - (double)m11 * m02;
        s4 = (double)m01 * m13 - (double)m11 * m03;
        s5 = (double)m02 * m13 - (double)m12 * m03;

        c0 = (double)m20 * m31 - (double)m30 * m21;
        c1 = (double)m20 * m32 - (double)m30 * m22;
        c2 = (double)m20 * m33 - (double)m30 * m23;
        c3 = (double)m21 * m32 - (double)m31 * m22;
        c4 = (double)m21 * m33 - (double)m31 * m23;
        c5 = (double)m22 * m33 - (double)m32 * m23;
    }

    /// <summary>
    /// Clip-space projection for a view space looking down +z: clip.w = view z, and after the
    /// divide z runs from −1 at the near plane to +1 at the far plane.
    /// </summary>
    public static Matrix4x4 Perspective(float fov, float aspect, float zNear, float zFar)
    {
        // fov is the full vertical angle in degrees, halved here: 90 gives tan 45° = 1, so f = 1.
        // Dividing by aspect narrows x for wide views.
        float f = 1f / MathF.Tan(fov * Mathf.Deg2Rad * 0.5f);
        float depth = zFar - zNear;
        Matrix4x4 m = default;
        m.m00 = f / aspect;
        m.m11 = f;
        // With zNear = 1 and zFar = 3 these two terms are 2 and -3. Depth 1 gives -1 / 1 = -1,
        // depth 3 gives 3 / 3 = 1, and depth 2 gives 0.5, so depth is not linear.
        m.m22 = (zFar + zNear) / depth;
        m.m23 = -2f * zFar * zNear / depth;
        // Copies view z into w for the later divide; m33 must stay 0, or w would no longer equal
        // the depth.
        m.m32 = 1f;
        return m;
    }

    /// <summary>Orthographic clip-space projection for a +z-looking view; near → z −1, far → z +1.</summary>
    public static Matrix4x4 Ortho(float left, float right, float bottom, float top, float zNear, float zFar)
    {
        // Starting from identity keeps w at 1, so no perspective divide takes effect and depth
        // stays linear.
        Matrix4x4 m = identity;
        // Scale and offset map each range onto -1 to 1: left = 0 and right = 4 give 0.5 and -1, so
        // x = 0 goes to -1 and x = 4 to 1. Each pair of bounds must differ, as their difference is
        // a divisor.
        m.m00 = 2f / (right - left);
        m.m03 = -(right + left) / (right - left);
        m.m11 = 2f / (top - bottom);
        m.m13 = -(top + bottom) / (top - bottom);
        m.m22 = 2f / (zFar - zNear);
        m.m23 = -(zFar + zNear) / (zFar - zNear);
        return m;
    }

    /// <summary>Local-to-world of an object at eye whose forward axis faces target (its inverse is a view matrix).</summary>
    public static Matrix4x4 LookAt(Vector3 eye, Vector3 target, Vector3 up)
    {
        return TRS(eye, Quaternion.LookRotation(target - eye, up), Vector3.one);
    }

    public readonly Vector3 GetPosition() => new(m03, m13, m23);

    /// <summary>The rotation part: forward from column 2, up from column 1, so scale and mild shear drop out.</summary>
    public readonly Quaternion rotation
    {
        get
        {
            // Column 0 is not consulted, so a mirrored x axis cannot show up in the rotation;
            // lossyScale reports it as a negative x instead.
            Vector3 forward = new(m02, m12, m22);
            Vector3 up = new(m01, m11, m21);
            return Quaternion.LookRotation(forward, up);
        }
    }

    /// <summary>
    /// Scale along the axes of <see cref="rotation"/>; x comes out negative for a mirroring matrix.
    /// Only approximate when the matrix has shear.
    /// </summary>
    public readonly Vector3 lossyScale
    {
        get
        {
            Quaternion r = rotation;
            // Projects each column onto the matching rotated axis, which keeps the sign that a
            // plain length would lose. Scale(-2, 3, 4) gives an identity rotation and returns -2
            // for x.
            return new Vector3(
                Vector3.Dot(new Vector3(m00, m10, m20), r * Vector3.right),
                Vector3.Dot(new Vector3(m01, m11, m21), r * Vector3.up),
                Vector3.Dot(new Vector3(m02, m12, m22), r * Vector3.forward));
        }
    }

    /// <summary>True when the matrix is finite, affine and its axes are mutually perpendicular (no shear).</summary>
    public readonly bool ValidTRS()
    {
        for (int i = 0; i < 4; i++)
        {
            Vector4 c = GetColumn(i);
            if (!float.IsFinite(c.x) || !float.IsFinite(c.y) || !float.IsFinite(c.z) || !float.IsFinite(c.w)) return false;
        }
        // The bottom row is compared exactly, so projection matrices and results with rounding in
        // that row are rejected.
        if (m30 != 0f || m31 != 0f || m32 != 0f || m33 != 1f) return false;

        Vector3 a = new(m00, m10, m20);
        Vector3 b = new(m01, m11, m21);
        Vector3 c2 = new(m02, m12, m22);
        // Zero-length axes pass, as do mirrored ones, so a true result does not promise that the
        // matrix can be inverted.
        return Perpendicular(a, b) && Perpendicular(a, c2) && Perpendicular(b, c2);
    }

    private static bool Perpendicular(Vector3 a, Vector3 b)
    {
        // Scaling the limit by both lengths makes this a test on the angle alone: the cosine may
        // be at most 0.0001, about 0.006 degrees off square, whatever the scale. The <= lets a
        // zero vector through as 0 <= 0.
        return MathF.Abs(Vector3.Dot(a, b)) <= 1e-4f * a.magnitude * b.magnitude;
    }

    /// <summary>
    /// Defers to the == of Vector4 for each column, and isIdentity inherits that behaviour. Equals
    /// uses Vector4.Equals instead, so a change to either Vector4 method affects only one of these
    /// two comparisons.
    /// </summary>
    public static bool operator ==(Matrix4x4 a, Matrix4x4 b)
    {
        return a.GetColumn(0) == b.GetColumn(0) && a.GetColumn(1) == b.GetColumn(1)
            && a.GetColumn(2) == b.GetColumn(2) && a.GetColumn(3) == b.GetColumn(3);
    }

    public static bool operator !=(Matrix4x4 a, Matrix4x4 b) => !(a == b);

    public readonly bool Equals(Matrix4x4 other)
    {
        return GetColumn(0).Equals(other.GetColumn(0)) && GetColumn(1).Equals(other.GetColumn(1))
            && GetColumn(2).Equals(other.GetColumn(2)) && GetColumn(3).Equals(other.GetColumn(3));
    }

    public override readonly bool Equals(object? obj) => obj is Matrix4x4 other && Equals(other);

    /// <summary>
    /// Hashes the same four columns that Equals compares, so equal matrices agree as long as
    /// Vector4 keeps its own pair consistent. HashCode seeds itself per process, so the value must
    /// not be stored.
    /// </summary>
    public override readonly int GetHashCode()
    {
        return HashCode.Combine(GetColumn(0), GetColumn(1), GetColumn(2), GetColumn(3));
    }

    public override readonly string ToString() => ToString("F5");

    /// <summary>One row per line, columns separated by tabs.</summary>
    public readonly string ToString(string format)
    {
        // The invariant culture keeps the decimal point the same on every machine. Every row,
        // including the last, ends with a newline.
        CultureInfo c = CultureInfo.InvariantCulture;
        var sb = new System.Text.StringBuilder();
        for (int r = 0; r < 4; r++)
        {
            Vector4 row = GetRow(r);
            sb.Append(row.x.ToString(format, c)).Append('\t')
              .Append(row.y.ToString(format, c)).Append('\t')
              .Append(row.z.ToString(format, c)).Append('\t')
              .Append(row.w.ToString(format, c)).Append('\n');
        }
        return sb.ToString();
    }
}
