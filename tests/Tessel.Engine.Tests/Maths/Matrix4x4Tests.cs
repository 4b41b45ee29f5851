// Tests for Matrix4x4: TRS composition and decomposition, inverse, projections and look-at.
using Tessel.Engine;

namespace Tessel.Engine.Tests.Maths;

/// <summary>
/// Conventions are fixed here by comparing matrix results with the same result built from Vector3
/// and Quaternion operations, or with hand-worked numbers. MathAssert.Near allows for rounding,
/// while Assert.Equal and the exact zero checks cover values that must come through without drift.
/// </summary>
public class Matrix4x4Tests
{
    /// <summary>
    /// Three tests share these rows, so a new row must suit all of them. A zero scale has no
    /// inverse, and a mirror has to be a negative x, as in the last row, because decomposition
    /// reports mirroring on x.
    /// </summary>
    public static TheoryData<Vector3, Vector3, Vector3> TrsCases => new()
    {
        { Vector3.zero, Vector3.zero, Vector3.one },
        { new Vector3(1f, 2f, 3f), new Vector3(30f, 45f, 60f), new Vector3(2f, 2f, 2f) },
        { new Vector3(-5f, 0.5f, 10f), new Vector3(-80f, 200f, 15f), new Vector3(0.5f, 3f, 1.25f) },
        { new Vector3(0f, -1.5f, 4f), new Vector3(0f, 270f, 0f), new Vector3(-1f, 2f, 0.1f) },
    };

    [Theory]
    [MemberData(nameof(TrsCases))]
    public void Inverse_times_TRS_is_identity(Vector3 pos, Vector3 euler, Vector3 scale)
    {
        Matrix4x4 m = Matrix4x4.TRS(pos, Quaternion.Euler(euler), scale);
        // Both orders are checked because matrix multiplication does not commute. The 0.1 scale in
        // the last row becomes a factor of 10 in the inverse, which magnifies rounding.
        MathAssert.Near(Matrix4x4.identity, m.inverse * m, 1e-4f);
        MathAssert.Near(Matrix4x4.identity, m * m.inverse, 1e-4f);
    }

    [Theory]
    [MemberData(nameof(TrsCases))]
    public void TRS_scales_then_rotates_then_translates(Vector3 pos, Vector3 euler, Vector3 scale)
    {
        Quaternion rot = Quaternion.Euler(euler);
        Matrix4x4 m = Matrix4x4.TRS(pos, rot, scale);
        Vector3 p = new(0.7f, -1.3f, 2.2f);

        // The expected point is built without a matrix, as scale, then rotation, then offset. Both
        // point methods must agree, since the bottom row of a TRS matrix is (0, 0, 0, 1) and a
        // divide by w changes nothing.
        MathAssert.Near(rot * Vector3.Scale(scale, p) + pos, m.MultiplyPoint(p), 1e-4f);
        MathAssert.Near(rot * Vector3.Scale(scale, p) + pos, m.MultiplyPoint3x4(p), 1e-4f);
        // A direction has no position, so the offset is left out of the expected value.
        MathAssert.Near(rot * Vector3.Scale(scale, p), m.MultiplyVector(p), 1e-4f);
        // With column vectors the rightmost factor acts first, hence scale stands last in the
        // product.
        MathAssert.Near(Matrix4x4.Translate(pos) * Matrix4x4.Rotate(rot) * Matrix4x4.Scale(scale), m, 1e-5f);
    }

    [Theory]
    [MemberData(nameof(TrsCases))]
    public void Position_rotation_and_scale_come_back_out(Vector3 pos, Vector3 euler, Vector3 scale)
    {
        Quaternion rot = Quaternion.Euler(euler);
        Matrix4x4 m = Matrix4x4.TRS(pos, rot, scale);
        // The translation has to survive composition exactly, so no tolerance is given.
        Assert.Equal(pos, m.GetPosition());
        MathAssert.SameRotation(rot, m.rotation, 1e-2f);
        MathAssert.Near(scale, m.lossyScale, 1e-4f);
        Assert.True(m.ValidTRS());
        // Rotation contributes a factor of 1 and translation nothing, which leaves the product of
        // the scales: 2 * 2 * 2 = 8 for the second row and -1 * 2 * 0.1 = -0.2 for the mirrored
        // one.
        MathAssert.Near(scale.x * scale.y * scale.z, m.determinant, 1e-4f);
    }

    [Fact]
    public void Element_access_uses_row_then_column()
    {
        // A translation sits in column 3, so [0, 3] is the x offset and [2, 3] the z offset.
        // Swapped indices would read the zeros of the bottom row.
        Matrix4x4 m = Matrix4x4.Translate(new Vector3(1f, 2f, 3f));
        Assert.Equal(1f, m[0, 3]);
        Assert.Equal(3f, m[2, 3]);
        Assert.Equal(new Vector4(1f, 2f, 3f, 1f), m.GetColumn(3));
        Assert.Equal(new Vector4(1f, 0f, 0f, 1f), m.GetRow(0));

        m[3, 1] = 5f;
        Assert.Equal(5f, m.m31);
        // Writes through one accessor are read back through a field named by row, then column. The
        // m12 check must come before SetRow(1), which replaces that 8 with -3.
        m.SetColumn(2, new Vector4(7f, 8f, 9f, 10f));
        Assert.Equal(8f, m.m12);
        m.SetRow(1, new Vector4(-1f, -2f, -3f, -4f));
        Assert.Equal(-4f, m.m13);
        // Bounds must hold for each index separately: row 4 of column 0 would be slot 4 in a flat
        // column-by-column layout, which is a valid element.
        Assert.Throws<IndexOutOfRangeException>(() => m[4, 0]);
        Assert.Throws<IndexOutOfRangeException>(() => m.GetColumn(-1));
    }

    /// <summary>
    /// Builds an invertible matrix whose bottom row is not (0, 0, 0, 1), so a shortcut that assumes
    /// an affine matrix gives wrong results on it. Each call returns a fresh value, which the
    /// equality test relies on.
    /// </summary>
    private static Matrix4x4 General()
    {
        Matrix4x4 m = default;
        m.SetRow(0, new Vector4(2f, -1f, 0.5f, 3f));
        m.SetRow(1, new Vector4(0.25f, 4f, -2f, 1f));
        m.SetRow(2, new Vector4(1f, 0f, 3f, -1f));
        m.SetRow(3, new Vector4(0.5f, 1f, -1f, 2f));
        return m;
    }

    [Fact]
    public void Inverse_works_for_a_general_non_affine_matrix()
    {
        Matrix4x4 m = General();
        MathAssert.Near(Matrix4x4.identity, m * m.inverse, 1e-5f);
        MathAssert.Near(Matrix4x4.identity, m.inverse * m, 1e-5f);
        // Inverting twice rounds twice, hence the looser tolerance.
        MathAssert.Near(m, m.inverse.inverse, 1e-4f);
    }

    [Fact]
    public void Determinant_of_a_known_matrix_and_of_a_product()
    {
        Matrix4x4 m = General();
        // 125/8, from an exact cofactor expansion of the rows above.
        MathAssert.Near(15.625f, m.determinant, 1e-4f);
        // The second determinant is 2 * 3 * 0.5 = 3, so the product should come to about 46.875.
        Matrix4x4 other = Matrix4x4.TRS(new Vector3(1f, 2f, 3f), Quaternion.Euler(10f, 20f, 30f), new Vector3(2f, 3f, 0.5f));
        MathAssert.Near(m.determinant * other.determinant, (m * other).determinant, 1e-3f);
    }

    [Fact]
    public void A_singular_matrix_inverts_to_zero()
    {
        // A y scale of 0 flattens space and cannot be undone. The contract is an all-zero result
        // instead of an exception or NaN from dividing by the determinant.
        Matrix4x4 flat = Matrix4x4.Scale(new Vector3(1f, 0f, 1f));
        Assert.Equal(0f, flat.determinant);
        Assert.Equal(Matrix4x4.zero, flat.inverse);
    }

    [Fact]
    public void Transpose_swaps_rows_and_columns()
    {
        Matrix4x4 m = General();
        Matrix4x4 t = m.transpose;
        // Transposing only moves elements, so exact equality is right; four row-column pairs cover
        // all 16 of them.
        for (int i = 0; i < 4; i++)
        {
            Assert.Equal(m.GetRow(i), t.GetColumn(i));
        }
        Assert.Equal(m, t.transpose);
    }

    [Fact]
    public void Matrix_times_vector4_uses_column_vectors()
    {
        // The w component decides whether translation applies: w = 1 turns (1, 1, 1) into (2, 3,
        // 4), while w = 0 leaves it alone.
        Matrix4x4 m = Matrix4x4.Translate(new Vector3(1f, 2f, 3f));
        Assert.Equal(new Vector4(2f, 3f, 4f, 1f), m * new Vector4(1f, 1f, 1f, 1f));
        Assert.Equal(new Vector4(1f, 1f, 1f, 0f), m * new Vector4(1f, 1f, 1f, 0f));
    }

    [Theory]
    [InlineData(60f, 16f / 9f, 0.1f, 100f)]
    [InlineData(90f, 1f, 1f, 10f)]
    [InlineData(35f, 0.75f, 0.3f, 1000f)]
    public void Perspective_maps_the_frustum_to_the_clip_cube(float fov, float aspect, float near, float far)
    {
        Matrix4x4 p = Matrix4x4.Perspective(fov, aspect, near, far);
        // MultiplyPoint divides by w, so depth lands in -1 to 1. With near 1 and far 10, z = 1
        // must give -1 and z = 10 must give 1.
        MathAssert.Near(-1f, p.MultiplyPoint(new Vector3(0f, 0f, near)).z, 1e-4f);
        MathAssert.Near(1f, p.MultiplyPoint(new Vector3(0f, 0f, far)).z, 1e-4f);

        float d = (near + far) * 0.5f;
        Vector4 clip = p * new Vector4(0f, 0f, d, 1f);
        // Clip w equals the positive depth, which means the view looks along +z with no sign flip.
        MathAssert.Near(d, clip.w, 1e-4f);

        // The field of view is the full vertical angle in degrees, and aspect widens x only. At 90
        // degrees and d = 5.5 the half height is 5.5 * tan(45) = 5.5.
        float halfHeight = d * MathF.Tan(fov * 0.5f * Mathf.Deg2Rad);
        Vector3 topRight = p.MultiplyPoint(new Vector3(halfHeight * aspect, halfHeight, d));
        MathAssert.Near(1f, topRight.x, 1e-4f);
        MathAssert.Near(1f, topRight.y, 1e-4f);
        Vector3 bottomLeft = p.MultiplyPoint(new Vector3(-halfHeight * aspect, -halfHeight, d));
        MathAssert.Near(-1f, bottomLeft.x, 1e-4f);
        MathAssert.Near(-1f, bottomLeft.y, 1e-4f);
    }

    [Fact]
    public void Ortho_maps_the_box_to_the_clip_cube()
    {
        // Arguments run left, right, bottom, top, near, far. The box is off-centre on purpose of
        // the last check: its middle (-1, 1, 10.25) must map to zero, which fails if the offsets
        // are dropped.
        Matrix4x4 o = Matrix4x4.Ortho(-4f, 2f, -1f, 3f, 0.5f, 20f);
        MathAssert.Near(new Vector3(-1f, -1f, -1f), o.MultiplyPoint(new Vector3(-4f, -1f, 0.5f)));
        MathAssert.Near(new Vector3(1f, 1f, 1f), o.MultiplyPoint(new Vector3(2f, 3f, 20f)));
        MathAssert.Near(Vector3.zero, o.MultiplyPoint(new Vector3(-1f, 1f, 10.25f)));
    }

    [Fact]
    public void LookAt_places_an_object_at_eye_facing_the_target()
    {
        // The offset to the target is (3, 0, 4), with length 5. Eye and target share a height, so
        // the object's up stays exactly world up.
        Vector3 eye = new(1f, 2f, -3f);
        Vector3 target = new(4f, 2f, 1f);
        Matrix4x4 m = Matrix4x4.LookAt(eye, target, Vector3.up);

        Assert.Equal(eye, m.GetPosition());
        MathAssert.Near((target - eye).normalized, m.MultiplyVector(Vector3.forward));
        MathAssert.Near(Vector3.up, m.MultiplyVector(Vector3.up));
        // The inverse is the view transform: the target lies straight ahead at its distance.
        MathAssert.Near(new Vector3(0f, 0f, 5f), m.inverse.MultiplyPoint3x4(target), 1e-4f);
    }

    [Fact]
    public void Mirrored_matrices_report_a_negative_x_scale()
    {
        // A mirror can be split into scale and rotation in several ways. Putting the sign on x is
        // what lets the 30 degree turn come back unchanged.
        Quaternion rot = Quaternion.Euler(0f, 30f, 0f);
        Matrix4x4 m = Matrix4x4.TRS(Vector3.zero, rot, new Vector3(-2f, 1f, 1f));
        MathAssert.Near(new Vector3(-2f, 1f, 1f), m.lossyScale, 1e-4f);
        MathAssert.SameRotation(rot, m.rotation, 1e-2f);
        Assert.True(m.determinant < 0f);
    }

    [Fact]
    public void ValidTRS_rejects_shear_projection_and_non_finite_values()
    {
        Matrix4x4 shear = Matrix4x4.identity;
        // This tilts column 1 to (0.5, 1, 0), no longer perpendicular to column 0.
        shear.m01 = 0.5f;
        Assert.False(shear.ValidTRS());
        Assert.False(Matrix4x4.Perspective(60f, 1f, 0.1f, 10f).ValidTRS());
        Matrix4x4 broken = Matrix4x4.identity;
        // The NaN is in the translation, so checks on the three axes alone would not notice it.
        broken.m03 = float.NaN;
        Assert.False(broken.ValidTRS());
        Assert.True(Matrix4x4.identity.ValidTRS());
    }

    [Fact]
    public void Equality_and_identity()
    {
        Assert.True(Matrix4x4.identity.isIdentity);
        Assert.False(Matrix4x4.Translate(Vector3.one).isIdentity);
        Assert.True(General() == General());
        Assert.Equal(General().GetHashCode(), General().GetHashCode());
        Matrix4x4 changed = General();
        // Moving one element from 3 to 3.001 must already count as different.
        changed.m22 += 1e-3f;
        Assert.True(General() != changed);
    }
}
