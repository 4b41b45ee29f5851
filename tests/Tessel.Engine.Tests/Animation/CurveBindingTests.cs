// What curves write to: members found by path, type and dotted member name, on the animator's object or below it.
using Tessel.Testing;
using static Tessel.Engine.Tests.Animation.AnimationKit;

namespace Tessel.Engine.Tests.Animation;

/// <summary>
/// Checks how a curve's path, type and dotted member name become a write to a live object. Most
/// tests hand a clip to Play, which wraps it in a one-state controller and lets a callback add
/// children and components before the first frame, when the animator looks its targets up. They
/// then step the world and compare both the animated members and their neighbours, which must keep
/// their values. The last tests cover what happens when a curve cannot bind, when no state animates
/// a member any more, and when the hierarchy changes after binding.
/// </summary>
public class CurveBindingTests
{
    /// <summary>Shapes no engine type has: a property holding a Vector2, a struct of numbers, an int.</summary>
    public sealed class Panel : Component
    {
        /// <summary>
        /// As a property it returns a copy of the vector, so animating y alone means reading the
        /// whole value, changing one part and setting it back. The 3 in x shows whether the rest
        /// survived.
        /// </summary>
        public Vector2 offset { get; set; } = new(3f, 4f);
        /// <summary>
        /// Only gain is animated; bias starts at 7 so that a write replacing the whole struct would
        /// be noticed.
        /// </summary>
        public Tuning tuning = new() { gain = 1f, bias = 7f };
        public int step;
    }

    public struct Tuning
    {
        public float gain;
        public float bias;
    }

    /// <summary>
    /// The build callback runs after the controller is assigned but before any frame, so what it
    /// creates is there when the curves are bound. No step is made here: callers choose the time.
    /// The object keeps AddAnimator's default name, "Animated", which the warning test looks for.
    /// </summary>
    private static (TestWorld Tw, Animator Animator) Play(AnimationClip clip, Action<TestWorld, Animator>? build = null)
    {
        var tw = new TestWorld();
        var animator = tw.AddAnimator(Controller(out _, ("Only", clip)));
        build?.Invoke(tw, animator);
        return (tw, animator);
    }

    [Fact]
    public void A_curve_drives_a_descendant_found_by_path_and_leaves_a_namesake_elsewhere_alone()
    {
        var clip = Clip("reach", curves: ("Arm/Hand", typeof(Transform), "localPosition.y", AnimationCurve.Linear(0f, 0f, 1f, 2f)));
        Transform hand = null!, otherHand = null!;
        var (tw, _) = Play(clip, (tw, a) =>
        {
            var arm = tw.world.CreateObject("Arm", a.transform);
            hand = tw.world.CreateObject("Hand", arm.transform).transform;
            // This namesake sits directly under the animator, so the path has to be followed from
            // parent to child; a search by name alone could land here. Only the one under Arm
            // reaches y = 2 * 0.5 = 1.
            otherHand = tw.world.CreateObject("Hand", a.transform).transform;
        });
        tw.StepSeconds(0.5);
        Assert.Equal(1f, hand.localPosition.y, 3);
        Assert.Equal(0f, otherHand.localPosition.y);
    }

    [Fact]
    public void Position_components_and_euler_angles_are_set_together_without_disturbing_the_rest()
    {
        var clip = Clip("move", curves: new[]
        {
            ("", typeof(Transform), "localPosition.x", AnimationCurve.Linear(0f, 0f, 1f, 4f)),
            ("", typeof(Transform), "localPosition.z", AnimationCurve.Linear(0f, 0f, 1f, -4f)),
            ("", typeof(Transform), "localEulerAngles.y", AnimationCurve.Linear(0f, 0f, 1f, 180f)),
        });
        // No curve touches y, so the 3 set here must still be there after x and z are written.
        var (tw, a) = Play(clip, (_, a) => a.transform.localPosition = new Vector3(0f, 3f, 0f));
        tw.StepSeconds(0.5);
        var p = a.transform.localPosition;
        Assert.Equal(2f, p.x, 3);
        Assert.Equal(3f, p.y, 3);
        Assert.Equal(-2f, p.z, 3);
        Assert.Equal(90f, a.transform.localEulerAngles.y, 1);
    }

    [Fact]
    public void Quaternion_components_animated_together_make_one_rotation()
    {
        // A quarter turn about y, key for key: written one by one, each partial set would be renormalised.
        var half = MathF.Sqrt(0.5f);
        var clip = Clip("turn", curves: new[]
        {
            ("", typeof(Transform), "localRotation.x", AnimationCurve.Constant(0f, 1f, 0f)),
            ("", typeof(Transform), "localRotation.y", AnimationCurve.Constant(0f, 1f, half)),
            ("", typeof(Transform), "localRotation.z", AnimationCurve.Constant(0f, 1f, 0f)),
            ("", typeof(Transform), "localRotation.w", AnimationCurve.Constant(0f, 1f, half)),
        });
        // Starts tilted about x, so a component left over from the old rotation would show in the
        // angle below.
        var (tw, a) = Play(clip, (_, a) => a.transform.localRotation = Quaternion.Euler(30f, 0f, 0f));
        tw.Step();
        // Compared as an angle between rotations, since a quaternion and its negation are the same
        // rotation and the parts may differ by rounding.
        Assert.True(Quaternion.Angle(Quaternion.Euler(0f, 90f, 0f), a.transform.localRotation) < 0.01f);
    }

    [Fact]
    public void Active_flag_curves_switch_a_child_on_and_off()
    {
        // A key's value holds until the next key. The steps below sample at 0.25 s (off), 0.75 s
        // (on) and 1.25 s, past the last key, where the flag stays off.
        var clip = Clip("blink", curves: ("Light", typeof(SceneObject), "activeSelf", AnimationCurve.Bool((0f, false), (0.5f, true), (1f, false))));
        SceneObject light = null!;
        var (tw, _) = Play(clip, (tw, a) => light = tw.world.CreateObject("Light", a.transform));
        tw.StepSeconds(0.25);
        Assert.False(light.activeSelf);
        tw.StepSeconds(0.5);
        Assert.True(light.activeSelf);
        tw.StepSeconds(0.5);
        Assert.False(light.activeSelf);
    }

    [Fact]
    public void Material_alpha_changes_only_the_animated_renderers_own_material()
    {
        var shared = new Material("Shared") { color = new Color(1f, 0.5f, 0.25f, 1f) };
        // The curve names the base type Renderer while the object carries a MeshRenderer, so the
        // component is found through its base class.
        var clip = Clip("fade", curves: ("", typeof(Renderer), "material.color.a", AnimationCurve.Linear(0f, 1f, 1f, 0f)));
        MeshRenderer other = null!;
        var (tw, a) = Play(clip, (tw, a) =>
        {
            a.sceneObject.AddComponent<MeshRenderer>().sharedMaterial = shared;
            other = tw.Add<MeshRenderer>("Other");
            other.sharedMaterial = shared;
        });
        tw.StepSeconds(0.75);

        var mine = a.GetComponent<MeshRenderer>()!;
        // Writing through "material" gives this renderer a material of its own, and sharedMaterial
        // returns that one from then on. Green is still 0.5 because it came along from the shared
        // one, and alpha is 1 - 0.75 = 0.25.
        Assert.NotSame(shared, mine.sharedMaterial);
        Assert.Equal(0.25f, mine.sharedMaterial!.color.a, 3);
        Assert.Equal(0.5f, mine.sharedMaterial.color.g);
        Assert.Equal(1f, shared.color.a);
        Assert.Same(shared, other.sharedMaterial);
    }

    [Fact]
    public void Interface_members_bind_like_any_other_component_members()
    {
        var clip = Clip("ui", curves: new[]
        {
            ("", typeof(CanvasGroup), "alpha", AnimationCurve.Linear(0f, 0f, 1f, 1f)),
            ("", typeof(RectTransform), "anchoredPosition.x", AnimationCurve.Linear(0f, 0f, 1f, 10f)),
            ("", typeof(RectTransform), "sizeDelta.y", AnimationCurve.Linear(0f, 0f, 1f, 20f)),
        });
        CanvasGroup group = null!;
        RectTransform rect = null!;
        var (tw, _) = Play(clip, (_, a) =>
        {
            group = a.sceneObject.AddComponent<CanvasGroup>();
            rect = a.sceneObject.AddComponent<RectTransform>();
            // Only anchoredPosition.x has a curve; the 8 in y must outlast the animation.
            rect.anchoredPosition = new Vector2(0f, 8f);
        });
        tw.StepSeconds(0.5);
        Assert.Equal(0.5f, group.alpha, 3);
        Assert.Equal(new Vector2(5f, 8f), rect.anchoredPosition);
        Assert.Equal(10f, rect.sizeDelta.y, 3);
        // Nothing here sets the width, so 100 is the value a new RectTransform starts with,
        // untouched by the curve on sizeDelta.y.
        Assert.Equal(100f, rect.sizeDelta.x);
    }

    [Fact]
    public void Any_public_number_vector_part_whole_vector_or_struct_member_binds()
    {
        // One curve for each shape of member: part of a vector property, a field inside a struct,
        // an int that takes a float curve, and a whole vector without a component name, where the
        // single value goes to x, y and z alike.
        var clip = Clip("mixed", curves: new[]
        {
            ("", typeof(Panel), "offset.y", AnimationCurve.Linear(0f, 0f, 1f, 10f)),
            ("", typeof(Panel), "tuning.gain", AnimationCurve.Linear(0f, 0f, 1f, 3f)),
            ("", typeof(Panel), "step", AnimationCurve.Linear(0f, 0f, 1f, 4f)),
            ("", typeof(Transform), "localScale", AnimationCurve.Linear(0f, 1f, 1f, 3f)),
        });
        Panel panel = null!;
        var (tw, a) = Play(clip, (_, a) => panel = a.sceneObject.AddComponent<Panel>());
        tw.StepSeconds(0.5);
        Assert.Equal(new Vector2(3f, 5f), panel.offset);
        Assert.Equal(1.5f, panel.tuning.gain, 3);
        Assert.Equal(7f, panel.tuning.bias);
        // Halfway through a curve from 0 to 4 the float is 2, and it is stored as an int.
        Assert.Equal(2, panel.step);
        Assert.Equal(new Vector3(2f, 2f, 2f), a.transform.localScale);
    }

    /// <summary>
    /// The rows fail at different points of the lookup: no object at the path, a member that holds
    /// no number, a vector without such a component, a name the type does not have, and a property
    /// without a setter.
    /// </summary>
    [Theory]
    [InlineData("Missing", "localPosition.x", "no child at 'Missing'")]
    [InlineData("", "name", "'name' is a String, not a float")]
    [InlineData("", "localPosition.q", "Vector3 has no component 'q'")]
    [InlineData("", "nothing.x", "Transform has no public field or property 'nothing'")]
    [InlineData("", "childCount", "'childCount' cannot be set")]
    public void A_curve_that_cannot_bind_is_reported_once_and_the_others_still_play(string path, string property, string reason)
    {
        var clip = Clip("broken", curves: new[]
        {
            (path, typeof(Transform), property, AnimationCurve.Linear(0f, 0f, 1f, 1f)),
            ("", typeof(Transform), "localScale.y", AnimationCurve.Linear(0f, 1f, 1f, 3f)),
        });
        var (tw, a) = Play(clip);
        tw.StepSeconds(0.5);
        Assert.Equal(2f, a.transform.localScale.y, 3);
        // Half a second is some thirty frames, so a warning repeated in each frame would break the
        // single-entry check.
        var warnings = tw.LogLines(LogLevel.Warning).ToArray();
        Assert.Single(warnings);
        Assert.Contains(reason, warnings[0]);
        Assert.Contains("\"Animated\"", warnings[0]);
    }

    [Fact]
    public void Members_no_state_animates_return_to_their_bound_values()
    {
        var move = Clip("move", curves: ("", typeof(Transform), "localPosition.x", AnimationCurve.Constant(0f, 1f, 5f)));
        var tw = new TestWorld();
        // Rest has no clip, so nothing drives localPosition.x once the controller is there.
        var controller = Controller(out var s, ("Move", move), ("Rest", null));
        s[0].AddTransition(s[1]).AddCondition(AnimatorConditionMode.If, 0f, "Stop");
        controller.AddParameter("Stop", AnimatorControllerParameterType.Trigger);
        var a = tw.AddAnimator(controller);
        // Set before the first step, since the value found when the animator binds is the one
        // written back later.
        a.transform.localPosition = new Vector3(-1f, 0f, 0f);
        tw.Step(3);
        Assert.Equal(5f, a.transform.localPosition.x);
        a.SetTrigger("Stop");
        tw.Step();
        // A single step after the trigger is enough: the transition is taken and x is back at -1
        // instead of staying at the last animated 5.
        Assert.Equal(-1f, a.transform.localPosition.x);
    }

    [Fact]
    public void Rebind_picks_up_a_child_added_after_the_animator_bound()
    {
        var clip = Clip("late", curves: ("Late", typeof(Transform), "localPosition.x", AnimationCurve.Constant(0f, 1f, 3f)));
        var (tw, a) = Play(clip);
        tw.Step();
        var late = tw.world.CreateObject("Late", a.transform).transform;
        // The child matches the path by now, but what the first frame looked up stays in use, so
        // Late is not moved until Rebind looks again.
        tw.Step();
        Assert.Equal(0f, late.localPosition.x);
        a.Rebind();
        tw.Step();
        Assert.Equal(3f, late.localPosition.x);
    }
}
