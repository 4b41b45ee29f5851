// Curve evaluation: Hermite segments between keys, flat outside them, steps, and key order.
namespace Tessel.Engine.Tests.Animation;

public class AnimationCurveTests
{
    [Theory]
    [InlineData(-1f, 2f)]
    [InlineData(0f, 2f)]
    [InlineData(0.25f, 3f)]
    [InlineData(0.5f, 4f)]
    [InlineData(1f, 6f)]
    [InlineData(5f, 6f)]
    public void Linear_is_a_straight_line_held_at_its_ends(float time, float expected)
    {
        var curve = AnimationCurve.Linear(0f, 2f, 1f, 6f);
        Assert.Equal(expected, curve.Evaluate(time), 4);
    }

    [Fact]
    public void Hermite_segments_follow_the_tangents()
    {
        // Flat tangents give smoothstep; a slope at the start bends the curve above the straight line.
        var flat = AnimationCurve.EaseInOut(0f, 0f, 2f, 1f);
        Assert.Equal(0.15625f, flat.Evaluate(0.5f), 5);   // 3s^2 - 2s^3 at s = 0.25
        Assert.Equal(0.5f, flat.Evaluate(1f), 5);

        var steep = new AnimationCurve(new Keyframe(0f, 0f, 0f, 4f), new Keyframe(1f, 1f, 0f, 0f));
        // h10 * span * m0 + h01 at s = 0.5: 0.125 * 4 + 0.5
        Assert.Equal(1f, steep.Evaluate(0.5f), 5);
    }

    [Fact]
    public void Step_keys_hold_until_the_next_key_and_bool_curves_are_zero_or_one()
    {
        var steps = AnimationCurve.Step((0f, 1f), (1f, 5f), (2f, 3f));
        Assert.Equal(1f, steps.Evaluate(0.99f));
        Assert.Equal(5f, steps.Evaluate(1f));
        Assert.Equal(5f, steps.Evaluate(1.5f));
        Assert.Equal(3f, steps.Evaluate(9f));

        var flag = AnimationCurve.Bool((0f, true), (0.5f, false));
        Assert.Equal(1f, flag.Evaluate(0.49f));
        Assert.Equal(0f, flag.Evaluate(0.5f));
    }

    [Fact]
    public void Keys_stay_sorted_and_a_key_at_an_existing_time_replaces_it()
    {
        var curve = new AnimationCurve();
        curve.AddKey(2f, 20f);
        curve.AddKey(0f, 0f);
        curve.AddKey(1f, 10f);
        curve.AddKey(1f, 11f);
        Assert.Equal(new[] { 0f, 1f, 2f }, curve.keys.Select(k => k.time));
        Assert.Equal(11f, curve[1].value);
        Assert.Equal(2f, curve.endTime);
        Assert.Equal(0f, new AnimationCurve().Evaluate(3f));

        // Given all at once, in or out of order, the same rule: sorted, the later of two equal times wins.
        var given = new AnimationCurve(new Keyframe(2f, 20f), new Keyframe(1f, 10f), new Keyframe(0f, 0f), new Keyframe(1f, 11f), new Keyframe(2f, 21f));
        Assert.Equal(new[] { (0f, 0f), (1f, 11f), (2f, 21f) }, given.keys.Select(k => (k.time, k.value)));
        var ordered = new AnimationCurve(new Keyframe(0f, 0f), new Keyframe(0f, 1f), new Keyframe(3f, 3f));
        Assert.Equal(new[] { (0f, 1f), (3f, 3f) }, ordered.keys.Select(k => (k.time, k.value)));
        Assert.Throws<ArgumentException>(() => new AnimationCurve(new Keyframe(float.NaN, 0f)));
    }

    [Fact]
    public void A_clip_is_as_long_as_its_last_key_unless_set()
    {
        var clip = AnimationKit.Clip("c", curves: new[]
        {
            ("", typeof(Transform), "localPosition.x", AnimationCurve.Linear(0f, 0f, 1.5f, 1f)),
            ("", typeof(Transform), "localPosition.y", AnimationCurve.Linear(0f, 0f, 0.5f, 1f)),
        });
        Assert.Equal(1.5f, clip.length);
        clip.length = 3f;
        Assert.Equal(3f, clip.length);
        clip.length = -1f;
        Assert.Equal(1.5f, clip.length);
    }

    [Fact]
    public void The_packed_table_animators_read_follows_Evaluate_and_holds_every_key_exactly()
    {
        // Key counts on both sides of the four-wide blocks and of the halving search, steps among smooth keys.
        var curves = new List<AnimationCurve> { new(), new(new Keyframe(0.3f, 7f)) };
        foreach (int n in new[] { 2, 3, 4, 5, 8, 9, 17, 40 })
        {
            var keys = new Keyframe[n];
            for (int i = 0; i < n; i++)
                keys[i] = i % 3 == 2 ? Keyframe.Step(i * 0.25f - 0.5f, i * 1.5f) : new Keyframe(i * 0.25f - 0.5f, MathF.Sin(i), i * 0.7f - 1f, 2f - i * 0.3f);
            curves.Add(new AnimationCurve(keys));
        }
        var times = new List<float> { float.NegativeInfinity, -100f, 100f, float.PositiveInfinity };
        for (float t = -0.75f; t <= 10.5f; t += 0.03125f) times.Add(t);
        foreach (var c in curves)
            for (int i = 0; i < c.length; i++) times.AddRange(new[] { c[i].time, MathF.BitDecrement(c[i].time), MathF.BitIncrement(c[i].time) });

        foreach (var time in times)
        {
            foreach (var c in curves) Assert.Equal(c.Evaluate(time), c.EvaluatePacked(time), 1e-5f);
            // Four at a time, the very values one at a time gives, whichever way the four are grouped.
            for (int i = 0; i + 4 <= curves.Count; i++)
            {
                var four = AnimationCurve.EvaluatePacked4(curves[i], curves[i + 1], curves[i + 2], curves[i + 3], time);
                for (int lane = 0; lane < 4; lane++) Assert.Equal(curves[i + lane].EvaluatePacked(time), four[lane]);
            }
        }
        foreach (var c in curves)
            for (int i = 0; i < c.length; i++) Assert.Equal(c[i].value, c.EvaluatePacked(c[i].time));

        // A change to the keys is seen at once.
        var edited = curves[3];
        edited.AddKey(0.1f, 50f);
        Assert.Equal(50f, edited.EvaluatePacked(0.1f));
        edited.RemoveKey(0);
        Assert.Equal(edited.Evaluate(-0.4f), edited.EvaluatePacked(-0.4f), 1e-5f);
        edited.keys = new[] { new Keyframe(0f, 1f), new Keyframe(1f, 3f) };
        Assert.Equal(edited.Evaluate(0.5f), edited.EvaluatePacked(0.5f), 1e-5f);
    }
}
