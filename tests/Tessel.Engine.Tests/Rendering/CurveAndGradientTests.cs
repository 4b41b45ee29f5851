// Straight-line evaluation of curves and gradients: between keys, outside them, unsorted and empty.
using Tessel.Engine.Tests.Maths;

namespace Tessel.Engine.Tests.Rendering;

/// <summary>
/// Evaluates particle curves and colour gradients at chosen times and compares them with values
/// worked out by hand. Both keep their keys sorted by time, blend linearly between neighbours and
/// hold the end values outside the range. Keys are often passed in the wrong order here, so the
/// results also depend on that sorting.
/// </summary>
public class CurveAndGradientTests
{
    [Theory]
    [InlineData(-1f, 2f)]
    [InlineData(0f, 2f)]
    [InlineData(0.25f, 1f)]
    [InlineData(0.5f, 0f)]
    [InlineData(0.75f, 2f)]
    [InlineData(1f, 4f)]
    [InlineData(3f, 4f)]
    public void Curve_joins_keys_with_straight_lines_and_holds_the_ends(float t, float expected)
    {
        // Given out of order on purpose: the curve sorts its keys.
        var curve = new ParticleCurve(new CurveKey(1f, 4f), new CurveKey(0f, 2f), new CurveKey(0.5f, 0f));
        // At 0.25 the time is halfway from (0, 2) to (0.5, 0), giving 1; at 0.75 it is halfway
        // from 0 to 4, giving 2.
        MathAssert.Near(expected, curve.Evaluate(t));
    }

    [Fact]
    public void Curve_edge_cases()
    {
        // A curve without keys evaluates to 0 instead of failing.
        Assert.Equal(0f, new ParticleCurve().Evaluate(0.5f));
        Assert.Equal(3f, ParticleCurve.Constant(3f).Evaluate(0.9f));
        MathAssert.Near(0.25f, ParticleCurve.Linear(1f, 0f).Evaluate(0.75f));

        // Two keys at one time make a step: before it the first value, from it on the second.
        var step = new ParticleCurve(new CurveKey(0f, 1f), new CurveKey(0.5f, 1f), new CurveKey(0.5f, 5f), new CurveKey(1f, 5f));
        // The keys on either side of the step are level, so the values can be compared exactly.
        Assert.Equal(1f, step.Evaluate(0.49f));
        Assert.Equal(5f, step.Evaluate(0.51f));

        // Keys added one by one must be sorted as well: the key at time 0 is added second but ends
        // up at index 0.
        var grown = new ParticleCurve();
        grown.AddKey(1f, 10f);
        grown.AddKey(0f, 0f);
        MathAssert.Near(5f, grown.Evaluate(0.5f));
        Assert.Equal(0f, grown[0].time);
    }

    [Fact]
    public void Gradient_blends_colour_and_alpha_by_their_own_keys()
    {
        // Colour and alpha keys sit at different times and are blended separately. At 0.75 the
        // colour is three quarters of the way to blue, while alpha, held at 1 until 0.5, is
        // halfway down to 0.
        var g = new Gradient(
            new[] { new GradientColorKey(Color.blue, 1f), new GradientColorKey(Color.red, 0f) },
            new[] { new GradientAlphaKey(1f, 0f), new GradientAlphaKey(1f, 0.5f), new GradientAlphaKey(0f, 1f) });
        Assert.Equal(new Color(1, 0, 0, 1), g.Evaluate(-0.5f));
        var mid = g.Evaluate(0.5f);
        MathAssert.Near(new Vector4(0.5f, 0f, 0.5f, 1f), mid);
        MathAssert.Near(new Vector4(0.25f, 0f, 0.75f, 0.5f), g.Evaluate(0.75f));
        Assert.Equal(new Color(0, 0, 1, 0), g.Evaluate(2f));
        Assert.Equal(0f, g.colorKeys[0].time);
    }

    [Fact]
    public void Empty_gradient_is_white_and_opaque_so_it_leaves_a_tint_unchanged()
    {
        Assert.Equal(Color.white, new Gradient().Evaluate(0.3f));
        // A gradient with colour keys alone falls back to full alpha, so each of the two key lists
        // has its own default.
        var colourOnly = new Gradient(new[] { new GradientColorKey(Color.green, 0f) }, Array.Empty<GradientAlphaKey>());
        Assert.Equal(Color.green, colourOnly.Evaluate(0.7f));
        // Clear has zero in all four channels, so halfway from white the colour darkens along with
        // the alpha.
        MathAssert.Near(new Vector4(0.5f, 0.5f, 0.5f, 0.5f), Gradient.Linear(Color.white, Color.clear).Evaluate(0.5f));
    }
}
