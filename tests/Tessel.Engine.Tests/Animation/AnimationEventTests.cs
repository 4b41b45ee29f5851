// Clip events: which operations receive them and with what, how often they fire, and what happens when none can.
using Tessel.Testing;
using static Tessel.Engine.Tests.Animation.AnimationKit;

namespace Tessel.Engine.Tests.Animation;

/// <summary>
/// Checks that clip events reach methods by name on components beside the animator, with the right
/// argument, the right number of times and the right log lines. Play builds a fresh world holding
/// one animated object with a Receiver, and a test then steps the world's time and reads what the
/// Receiver wrote down. Nothing fires before the first step, so a test can still add components
/// after Play returns. The warning test builds its own world instead, because it needs two
/// animators on one clip.
/// </summary>
public class AnimationEventTests
{
    public sealed class Receiver : Component
    {
        /// <summary>
        /// Entries are added in call order, so comparing the whole list checks order and count as
        /// well as arguments.
        /// </summary>
        public readonly List<string> got = new();
        public AnimationEvent? record;

        public void Ping() => got.Add("Ping");
        public void TakeInt(int value) => got.Add($"int {value}");
        public void TakeFloat(float value) => got.Add($"float {value}");
        public void TakeString(string value) => got.Add($"string {value}");
        public void TakeMaterial(Material value) => got.Add($"material {value.name}");
        public void TakeRecord(AnimationEvent e)
        {
            record = e;
            got.Add($"record {e.intParameter} {e.floatParameter}");
        }
        /// <summary>
        /// Private on purpose: the theory below expects an event to find it just like the public
        /// methods.
        /// </summary>
        private void Hidden() => got.Add("Hidden");
        public void Explode() => throw new InvalidOperationException("receiver broke");
        /// <summary>
        /// Each entry is added before its yield, so the list grows by one per frame while the
        /// routine is being advanced.
        /// </summary>
        public System.Collections.IEnumerator CountFrames(AnimationEvent e)
        {
            for (int i = 0; i < e.intParameter; i++)
            {
                got.Add($"frame {i}");
                yield return null;
            }
        }
    }

    /// <summary>
    /// Has Ping but no Explode, so an Explode event still has a single receiver and logs a single
    /// error.
    /// </summary>
    public sealed class SecondReceiver : Component
    {
        public int pings;
        public void Ping() => pings++;
    }

    private static (TestWorld Tw, Animator Animator, Receiver Receiver) Play(float length, bool loop, params AnimationEvent[] events)
    {
        // The curve moves x from 0 to 1 over the clip, so x shows how far playback has come: 0.5
        // after half of the length.
        var clip = Clip("clip", loop, length, ("", typeof(Transform), "localPosition.x", AnimationCurve.Linear(0f, 0f, length, 1f)));
        clip.events.AddRange(events);
        var tw = new TestWorld();
        var animator = tw.AddAnimator(Controller(out _, ("Only", clip)));
        var receiver = animator.sceneObject.AddComponent<Receiver>();
        return (tw, animator, receiver);
    }

    [Theory]
    [InlineData("Ping", "Ping")]
    [InlineData("TakeInt", "int 7")]
    [InlineData("TakeFloat", "float 2.5")]
    [InlineData("TakeString", "string hello")]
    [InlineData("TakeMaterial", "material Gold")]
    [InlineData("TakeRecord", "record 7 2.5")]
    [InlineData("Hidden", "Hidden")]
    public void The_receiving_operation_gets_the_argument_it_takes(string function, string expected)
    {
        // All the parameters are filled in at once, so the recorded text shows which one was
        // picked to suit the method's own parameter.
        var e = new AnimationEvent
        {
            time = 0.1f, functionName = function, intParameter = 7, floatParameter = 2.5f, stringParameter = "hello",
            objectReferenceParameter = new Material("Gold"),
        };
        var (tw, _, receiver) = Play(1f, false, e);
        tw.StepSeconds(0.2);
        Assert.Equal(new[] { expected }, receiver.got);
        if (function == "TakeRecord") Assert.Same(e, receiver.record);
    }

    [Fact]
    public void An_object_argument_of_another_type_finds_no_receiver()
    {
        // The name matches a method, but a string cannot be passed as a Material. The event must
        // count as unreceived and log the warning, not throw.
        var (tw, _, receiver) = Play(1f, false,
            new AnimationEvent { time = 0.1f, functionName = "TakeMaterial", objectReferenceParameter = "not a material" });
        tw.StepSeconds(0.2);
        Assert.Empty(receiver.got);
        Assert.True(tw.LoggedFragment(LogLevel.Warning, "Animation event 'TakeMaterial' of clip 'clip' has no receiver"));
    }

    [Fact]
    public void Events_fire_once_each_time_playback_passes_them_including_the_start_and_every_loop()
    {
        var (tw, _, receiver) = Play(0.5f, true,
            new AnimationEvent { time = 0f, functionName = "TakeInt", intParameter = 0 },
            new AnimationEvent { time = 0.25f, functionName = "TakeInt", intParameter = 1 });
        tw.Step();
        Assert.Equal(new[] { "int 0" }, receiver.got);
        // Brings the total to 1.6 seconds, three full loops and 0.1 more. That ends well clear of
        // the events at 1.5 and 1.75, so small rounding in the steps cannot change the counts.
        tw.StepSeconds(1.6 - tw.step);
        // Starts at 0, 0.5, 1.0 and 1.5; quarter marks at 0.25, 0.75 and 1.25.
        Assert.Equal(4, receiver.got.Count(g => g == "int 0"));
        Assert.Equal(3, receiver.got.Count(g => g == "int 1"));
        Assert.Equal(new[] { "int 0", "int 1", "int 0", "int 1", "int 0", "int 1", "int 0" }, receiver.got);
    }

    [Fact]
    public void A_clip_that_does_not_loop_fires_its_events_once()
    {
        // The event sits exactly on the clip's end, which must still count as passed. Running for
        // four times the length shows that holding at the end does not fire it again.
        var (tw, _, receiver) = Play(0.5f, false,
            new AnimationEvent { time = 0.5f, functionName = "Ping" });
        tw.StepSeconds(2);
        Assert.Equal(new[] { "Ping" }, receiver.got);
    }

    [Fact]
    public void Every_component_with_the_operation_receives_it_and_one_that_throws_stops_nothing()
    {
        var (tw, a, receiver) = Play(1f, false,
            new AnimationEvent { time = 0.1f, functionName = "Explode" },
            new AnimationEvent { time = 0.1f, functionName = "Ping" });
        var second = a.sceneObject.AddComponent<SecondReceiver>();
        tw.StepSeconds(0.5);
        Assert.Equal(new[] { "Ping" }, receiver.got);
        Assert.Equal(1, second.pings);
        // The clip went on to its halfway point although a receiver threw at 0.1.
        Assert.Equal(0.5f, a.transform.localPosition.x, 3);
        var error = Assert.Single(tw.LogLines(LogLevel.Error));
        Assert.Contains("'Explode' on \"Animated\"", error);
        Assert.Contains("receiver broke", error);
    }

    [Fact]
    public void An_event_nobody_receives_warns_once_per_clip_and_function_however_often_it_fires()
    {
        var clip = Clip("loop", true, 0.25f, ("", typeof(Transform), "localPosition.x", AnimationCurve.Linear(0f, 0f, 0.25f, 1f)));
        // Passed at 0.1, 0.35, 0.6 and 0.85 by each of two animators, so eight firings must share
        // one warning.
        clip.events.Add(new AnimationEvent { time = 0.1f, functionName = "Nobody" });
        clip.events.Add(new AnimationEvent { time = 0.2f, functionName = "Quiet", messageOptions = SendMessageOptions.DontRequireReceiver });
        var controller = Controller(out _, ("Only", clip));
        var tw = new TestWorld();
        tw.AddAnimator(controller, "First");
        tw.AddAnimator(controller, "Second");
        tw.StepSeconds(1);
        var warning = Assert.Single(tw.LogLines(LogLevel.Warning));
        // Names the object whose event fired first; the Quiet event adds no line because its
        // option waives the need for a receiver.
        Assert.Equal("Animation event 'Nobody' of clip 'loop' has no receiver on \"First\".", warning);
    }

    [Fact]
    public void An_operation_that_is_a_routine_runs_as_a_routine_of_its_component()
    {
        var (tw, _, receiver) = Play(1f, false, new AnimationEvent { time = 0.1f, functionName = "CountFrames", intParameter = 3 });
        tw.StepUntil(() => receiver.got.Count > 0);
        Assert.Equal(new[] { "frame 0" }, receiver.got);
        tw.Step();
        Assert.Equal(2, receiver.got.Count);
        // More steps than the routine has frames left, so the list must stop at three entries.
        tw.Step(5);
        Assert.Equal(new[] { "frame 0", "frame 1", "frame 2" }, receiver.got);
        Assert.Empty(tw.LogLines(LogLevel.Warning));
    }
}
