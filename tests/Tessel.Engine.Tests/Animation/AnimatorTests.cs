// The animator as code drives it: parameters and their warnings, speed, Play, state queries, and no controller.
using Tessel.Testing;
using static Tessel.Engine.Tests.Animation.AnimationKit;

namespace Tessel.Engine.Tests.Animation;

/// <summary>
/// Drives an animator through its code-facing calls and checks the transform, the log and the state
/// info it reports. Most tests play the Ramp controller, whose default state takes localPosition.x
/// from 0 to 10 in one second, so x is ten times the normalized time and one frame of 1/60 s adds
/// 10/60. Each test finishes its controller, adds an animator to its own TestWorld and then steps
/// the world, which is what moves the pose, except where Update is called by hand. The two nested
/// types record what happens inside a frame, for the tests on ordering.
/// </summary>
public class AnimatorTests
{
    /// <summary>
    /// "Ramp" is listed first and so is the default state. "Other" holds x at -1, a value the ramp
    /// never reaches, so the position alone tells which of the two is playing.
    /// </summary>
    private static AnimatorController Ramp(out AnimatorState[] s) => Controller(out s,
        ("Ramp", Clip("ramp", false, 1f, ("", typeof(Transform), "localPosition.x", AnimationCurve.Linear(0f, 0f, 1f, 10f)))),
        ("Other", HoldX("other", -1f)));

    /// <summary>
    /// Expected x is speed * frames / 60 * 10: speed 2 for 15 frames is 0.5 s of clip, hence 5. All
    /// rows stop short of the clip's one second, so its end plays no part.
    /// </summary>
    [Theory]
    [InlineData(1f, 15, 2.5f)]
    [InlineData(2f, 15, 5f)]
    [InlineData(0f, 30, 0f)]
    [InlineData(0.5f, 30, 2.5f)]
    public void Speed_scales_playback(float speed, int frames, float expectedX)
    {
        var tw = new TestWorld();
        var a = tw.AddAnimator(Ramp(out _));
        a.speed = speed;
        tw.Step(frames);
        Assert.Equal(expectedX, a.transform.localPosition.x, 3);
        Assert.Equal(expectedX / 10f, a.GetCurrentAnimatorStateInfo(0).normalizedTime, 3);
    }

    [Fact]
    public void State_speed_and_the_game_clock_scale_it_too()
    {
        var controller = Ramp(out var s);
        // Thirty frames are 0.5 s, halved by timeScale and doubled by the state, which leaves 0.5
        // s of clip and x = 5. Losing only the state speed would give 2.5, losing only the time
        // scale 10.
        s[0].speed = 2f;
        var tw = new TestWorld();
        tw.time.timeScale = 0.5f;
        var a = tw.AddAnimator(controller);
        tw.Step(30);
        Assert.Equal(5f, a.transform.localPosition.x, 3);
    }

    /// <summary>
    /// The first three rows name a parameter that is not there; the others use one with the wrong
    /// type, and depend on the test declaring Flag as a Bool and Speed as a Float.
    /// </summary>
    public static TheoryData<Action<Animator>, string> MisusedParameters => new()
    {
        { a => a.SetBool("Nope", true), "Parameter 'Nope' does not exist." },
        { a => a.GetFloat("Nope"), "Parameter 'Nope' does not exist." },
        { a => a.SetTrigger("Nope"), "Parameter 'Nope' does not exist." },
        { a => a.SetFloat("Flag", 1f), "Parameter 'Flag' is not a Float." },
        { a => a.SetInteger("Flag", 1), "Parameter 'Flag' is not an Int." },
        { a => a.GetBool("Speed"), "Parameter 'Speed' is not a Bool." },
        { a => a.SetTrigger("Flag"), "Parameter 'Flag' is not a Trigger." },
    };

    [Theory]
    [MemberData(nameof(MisusedParameters))]
    public void A_missing_or_mistyped_parameter_warns_and_changes_nothing(Action<Animator> call, string warning)
    {
        var controller = Ramp(out _);
        // Both defaults differ from false and 0, so a misused call that cleared or overwrote the
        // parameter would show in the last two asserts.
        controller.AddParameter("Flag", AnimatorControllerParameterType.Bool).defaultBool = true;
        controller.AddParameter("Speed", AnimatorControllerParameterType.Float).defaultFloat = 1.5f;
        var tw = new TestWorld();
        var a = tw.AddAnimator(controller);
        call(a);
        // The whole list is compared, so a second warning from the same call would fail as well.
        // No frame has run, so the warning has to come at the call and not at the next step.
        Assert.Equal(new[] { warning }, tw.LogLines(LogLevel.Warning));
        Assert.True(a.GetBool("Flag"));
        Assert.Equal(1.5f, a.GetFloat("Speed"));
    }

    [Fact]
    public void Parameters_are_listed_and_read_back_by_name_and_hash()
    {
        var controller = Ramp(out _);
        controller.AddParameter("Count", AnimatorControllerParameterType.Int).defaultInt = 3;
        controller.AddParameter("Go", AnimatorControllerParameterType.Trigger);
        var tw = new TestWorld();
        var a = tw.AddAnimator(controller);
        Assert.Equal(2, a.parameterCount);
        // Indexes follow the order of adding: Count is 0, Go is 1.
        Assert.Equal("Go", a.GetParameter(1).name);
        Assert.Equal(3, a.GetInteger("Count"));
        // Written by hash and read by name, so both have to lead to the same parameter.
        a.SetInteger(Animator.StringToHash("Count"), 8);
        Assert.Equal(8, a.GetInteger("Count"));
    }

    [Fact]
    public void Play_jumps_to_a_state_at_a_normalized_time()
    {
        var tw = new TestWorld();
        var a = tw.AddAnimator(Ramp(out _));
        // Three frames put the ramp at 0.05 s, so Play has to move a state that is already
        // running, to a time it has not reached.
        tw.Step(3);
        a.Play("Ramp", 0, 0.5f);
        // Read before any further step: Play takes effect at once in the state info, while the
        // transform follows with the next frame.
        var info = a.GetCurrentAnimatorStateInfo(0);
        Assert.True(info.IsName("Ramp"));
        // A state answers to its bare name and to its name behind the layer's, "Base" being the
        // layer AnimationKit.Controller adds. The full path hash is taken from the longer form.
        Assert.True(info.IsName("Base.Ramp"));
        Assert.Equal(Animator.StringToHash("Base.Ramp"), info.fullPathHash);
        Assert.Equal(0.5f, info.normalizedTime, 4);
        Assert.Equal(1f, info.length);
        Assert.False(info.loop);
        tw.Step();
        // Normalized time 0.5 is x = 5, and the step adds its own 1/60 s on top: the frame after
        // Play advances from the requested time instead of showing it first.
        Assert.Equal(5f + 10f / 60f, a.transform.localPosition.x, 3);

        a.Play("Other");
        tw.Step();
        Assert.Equal(-1f, a.transform.localPosition.x);
        Assert.True(a.HasState(0, Animator.StringToHash("Other")));
        Assert.False(a.HasState(0, Animator.StringToHash("Nowhere")));

        // An unknown state leaves the current one playing and only logs a warning.
        a.Play("Nowhere");
        Assert.True(a.InState("Other"));
        Assert.True(tw.LoggedFragment(LogLevel.Warning, "State 'Nowhere' could not be found in layer 0"));
    }

    [Fact]
    public void Names_hash_stably()
    {
        // 32-bit FNV-1a over UTF-16 code units, low byte first: the empty name is the offset basis.
        Assert.Equal(unchecked((int)2166136261u), Animator.StringToHash(""));
        // Letter case counts in the hash. The next assert builds a separate string object with the
        // same characters, so the hash must come from the text and not from the instance.
        Assert.NotEqual(Animator.StringToHash("Idle"), Animator.StringToHash("idle"));
        Assert.Equal(Animator.StringToHash("Idle"), Animator.StringToHash(new string("Idle".ToCharArray())));
    }

    [Fact]
    public void An_animator_without_a_controller_does_nothing_and_says_nothing_each_frame()
    {
        var tw = new TestWorld();
        var a = tw.AddAnimator(null);
        a.transform.localPosition = new Vector3(1f, 2f, 3f);
        tw.Step(10);
        Assert.Empty(tw.log);
        Assert.Equal(new Vector3(1f, 2f, 3f), a.transform.localPosition);

        // A controller given late starts from its beginning: 30 frames make x = 5, and the ten
        // frames without one add nothing.
        a.runtimeAnimatorController = Ramp(out _);
        tw.Step(30);
        Assert.Equal(5f, a.transform.localPosition.x, 3);
    }

    [Fact]
    public void Deactivating_starts_the_animator_over_unless_it_keeps_its_state()
    {
        var controller = Ramp(out _);
        controller.AddParameter("Flag", AnimatorControllerParameterType.Bool);
        var tw = new TestWorld();
        // Both animators play the same controller, yet end with different times and Flag values,
        // because those belong to the animator and not to the controller.
        var reset = tw.AddAnimator(controller, "Reset");
        var kept = tw.AddAnimator(controller, "Kept");
        kept.keepStateOnDisable = true;
        tw.Step(30);
        foreach (var a in new[] { reset, kept })
        {
            a.SetBool("Flag", true);
            a.sceneObject.SetActive(false);
        }
        // These five frames pass while both objects are inactive and must not count for either
        // animator.
        tw.Step(5);
        reset.sceneObject.SetActive(true);
        kept.sceneObject.SetActive(true);
        tw.Step();
        // The reset animator has played one frame since it came back, 10/60. The kept one goes on
        // from 30 frames to 31, which is 31 * 10 / 60 = 310/60, and still has its Flag.
        Assert.Equal(10f / 60f, reset.transform.localPosition.x, 3);
        Assert.False(reset.GetBool("Flag"));
        Assert.Equal(310f / 60f, kept.transform.localPosition.x, 3);
        Assert.True(kept.GetBool("Flag"));
    }

    [Fact]
    public void Manual_update_advances_an_animator_that_the_world_does_not()
    {
        var tw = new TestWorld();
        var a = tw.AddAnimator(Ramp(out _));
        a.enabled = false;
        tw.Step(5);
        Assert.Equal(0f, a.transform.localPosition.x);
        // Update works on a disabled animator and takes seconds, so 0.25 gives x = 2.5 with
        // nothing left over from the five skipped frames.
        a.Update(0.25f);
        Assert.Equal(2.5f, a.transform.localPosition.x, 4);
    }

    [Fact]
    public void Animators_advance_after_updates_and_before_late_updates()
    {
        var tw = new TestWorld();
        var a = tw.AddAnimator(Ramp(out _));
        var probe = a.sceneObject.AddComponent<OrderProbe>();
        tw.Step(6);
        // In the sixth frame OnUpdate still sees the pose of the fifth, and OnLateUpdate already
        // sees the sixth, so the animator has moved between the two.
        Assert.Equal(5f / 60f * 10f, probe.seenInUpdate, 3);
        Assert.Equal(6f / 60f * 10f, probe.seenInLateUpdate, 3);
    }

    /// <summary>
    /// Sits on a state of a controller that two animators share, so both add their names to this
    /// one list, in the order they are stepped.
    /// </summary>
    public sealed class UpdateOrder : StateMachineBehaviour
    {
        public List<string> names = new();
        public override void OnStateUpdate(Animator animator, AnimatorStateInfo stateInfo, int layerIndex) => names.Add(animator.name);
    }

    [Fact]
    public void Animators_step_in_creation_order_even_when_the_first_activates_later()
    {
        var controller = Controller(out var s, ("Only", HoldX("only", 0f)));
        var order = s[0].AddStateMachineBehaviour<UpdateOrder>();
        var tw = new TestWorld();
        var first = tw.world.CreateObject("First");
        // Switched off before the Animator is added, so this animator is created first but becomes
        // active only after Second has run a frame.
        first.SetActive(false);
        first.AddComponent<Animator>().runtimeAnimatorController = controller;
        tw.AddAnimator(controller, "Second");
        tw.Step();
        first.SetActive(true);
        tw.Step();
        // The first step records Second alone. In the next one First comes before it, although it
        // was activated later.
        Assert.Equal(new[] { "Second", "First", "Second" }, order.names);
    }

    /// <summary>
    /// Samples x once in each phase of a frame; the fields keep the values of the latest frame.
    /// </summary>
    public sealed class OrderProbe : Component
    {
        public float seenInUpdate, seenInLateUpdate;
        protected override void OnUpdate() => seenInUpdate = transform.localPosition.x;
        protected override void OnLateUpdate() => seenInLateUpdate = transform.localPosition.x;
    }
}
