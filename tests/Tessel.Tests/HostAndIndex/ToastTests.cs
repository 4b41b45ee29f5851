// Toasts as the user sees them: order, timing of show and hide, the queue shared across threads, and content's medium.
using Tessel.Engine;
using Tessel.Testing;

namespace Tessel.Tests.HostAndIndex;

/// <summary>
/// Checks which toasts appear, in what order and for how long, by stepping a world and sampling
/// whether a toast is up. Toasts enter a static queue from static calls, from a medium component or
/// from other threads, and a toaster in the scene takes them out one at a time. Tests usually fill
/// the queue first, then build a toaster with MakeToaster and record its output with Watch. The
/// queue outlives any one world, so the constructor resets process state to keep one test's toasts
/// out of the next.
/// </summary>
public sealed class ToastTests
{
    private readonly TestWorld _t = new();

    public ToastTests() => ProcessState.Reset();

    private sealed record Shown(string text, double from, double to);

    private (Text text, Func<bool> displaying) MakeToaster(bool withAnimator)
    {
        var root = _t.Create("Toast");
        Animator? animator = null;
        if (withAnimator)
        {
            var controller = new AnimatorController();
            controller.AddParameter("Displaying", AnimatorControllerParameterType.Bool);
            animator = root.AddComponent<Animator>();
            animator.runtimeAnimatorController = controller;
        }
        var text = _t.Create("Label", root.transform).AddComponent<Text>();
        // Added last, so the animator and the label already exist when the toaster joins the
        // object.
        root.AddComponent<TesselToast>();
        // With an animator, visibility is read from its "Displaying" parameter; without one, from
        // the label's own active flag. Watch can then treat both set-ups alike.
        return withAnimator
            ? (text, () => animator!.GetBool("Displaying"))
            : (text, () => text.sceneObject.activeSelf);
    }

    /// <summary>Steps for a while and lists each stretch during which a toast was up.</summary>
    private List<Shown> Watch(Text text, Func<bool> displaying, double seconds)
    {
        var shown = new List<Shown>();
        // A negative since means that no toast is up. Times are taken after a step, so both edges
        // fall on frame boundaries. A toast still up when the time runs out is not listed, and two
        // toasts with no hidden frame between them would count as one.
        double end = _t.time.timeAsDouble + seconds, since = -1;
        while (_t.time.timeAsDouble < end)
        {
            _t.Step();
            bool up = displaying();
            if (up && since < 0) since = _t.time.timeAsDouble;
            if (!up && since >= 0)
            {
                // The text is read on the first hidden frame, so the label must still hold the
                // words of the toast that has just gone.
                shown.Add(new Shown(text.text, since, _t.time.timeAsDouble));
                since = -1;
            }
        }
        return shown;
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Queued_toasts_show_in_order_each_for_its_duration_with_the_gap_after_hiding(bool withAnimator)
    {
        TesselToast.DisplayToast("first", 2);
        TesselToast.DisplayToast("second", 1);
        // Repeats an earlier text on purpose: equal toasts must stay separate entries in the
        // queue.
        TesselToast.DisplayToast("first", 0);
        var (text, displaying) = MakeToaster(withAnimator);

        var shown = Watch(text, displaying, 10);

        Assert.Equal(new[] { "first", "second", "first" }, shown.Select(s => s.text));
        // Shows and hides are seen at whole steps, so a measured length may be off by about one
        // step; half a step more absorbs rounding.
        const double frame = TestWorld.DefaultStep * 1.5;
        Assert.InRange(shown[0].to - shown[0].from, 2 - frame, 2 + frame);
        Assert.InRange(shown[1].to - shown[1].from, 1 - frame, 1 + frame);
        // A zero-second toast still goes up, for one frame.
        Assert.InRange(shown[2].to - shown[2].from, 0, frame);
        // The gap of 1.3 seconds runs from the hiding of one toast to the showing of the next,
        // whatever their durations.
        Assert.InRange(shown[1].from - shown[0].to, 1.3 - frame, 1.3 + frame);
        Assert.InRange(shown[2].from - shown[1].to, 1.3 - frame, 1.3 + frame);
    }

    [Fact]
    public void Killing_the_queue_lets_the_visible_toast_finish_and_drops_the_rest()
    {
        TesselToast.DisplayToast("up", 2);
        TesselToast.DisplayToast("dropped", 2);
        TesselToast.DisplayToast("dropped", 2);
        var (text, displaying) = MakeToaster(withAnimator: true);
        _t.StepUntil(displaying, 10);

        TesselToast.KillAllToast();
        // Watching starts with the first toast already up. Eight seconds would be enough for
        // another to come and go, since 2 + 1.3 + 2 = 5.3, so a single entry shows that the rest
        // were dropped.
        var shown = Watch(text, displaying, 8);

        Assert.Single(shown);
        Assert.Equal("up", shown[0].text);
        Assert.Equal(0, TesselToast.queuedCount);
    }

    [Fact]
    public void Toasts_queued_from_many_threads_at_once_are_all_kept_and_shown_by_the_main_thread()
    {
        var threads = Enumerable.Range(0, 4).Select(n => new Thread(() =>
        {
            for (int i = 0; i < 500; i++) TesselToast.DisplayToast($"t{n}", 0);
        })).ToList();
        threads.ForEach(th => th.Start());
        threads.ForEach(th => th.Join());
        // Four threads add 500 toasts apiece, and all have been joined by now. An entry lost to a
        // race would leave the count below 2000.
        Assert.Equal(2000, TesselToast.queuedCount);

        var (text, displaying) = MakeToaster(withAnimator: false);
        // Zero-second toasts start about 1.3 seconds apart, near 0, 1.3 and 2.6, so two fit into
        // the two seconds watched.
        var shown = Watch(text, displaying, 2);
        Assert.Equal(2, shown.Count);
        Assert.StartsWith("t", shown[0].text);
    }

    [Fact]
    public void A_medium_without_a_duration_queues_zero_second_toasts_and_display_uses_four()
    {
        var medium = _t.Add<ToastMedium>("Medium");
        medium.SummonToast("zero");
        // Affects toasts summoned from now on; "zero" is already queued with its own duration.
        medium.SetDuration(3);
        medium.SummonToast("three");
        var (text, displaying) = MakeToaster(withAnimator: true);
        text.transform.parent!.GetComponent<TesselToast>()!.Display("four");

        // The three toasts and two gaps take about 0 + 1.3 + 3 + 1.3 + 4 = 9.6 seconds, so the
        // last one has hidden before the 14 seconds end.
        var shown = Watch(text, displaying, 14);

        Assert.Equal(new[] { "zero", "three", "four" }, shown.Select(s => s.text));
        Assert.InRange(shown[0].to - shown[0].from, 0, 0.03);
        Assert.InRange(shown[1].to - shown[1].from, 2.97, 3.03);
        Assert.InRange(shown[2].to - shown[2].from, 3.97, 4.03);
    }

    [Fact]
    public void A_toaster_without_a_text_logs_and_leaves_the_queue_for_another()
    {
        TesselToast.DisplayToast("waiting", 1);
        _t.Add<TesselToast>("Bare");
        _t.Step(60);
        Assert.True(_t.LoggedFragment(LogLevel.Error, "cannot show toasts"));
        // The entry must survive all 60 steps: a toaster that cannot show toasts may not take one
        // out.
        Assert.Equal(1, TesselToast.queuedCount);
    }

    [Fact]
    public void Debug_log_message_is_always_written()
    {
        _t.Add<DebugLog>().LogMessage("hello");
        DebugLog.LogAnalytics("quiet");
        DebugLog.LogActionBankCaller("quiet");
        Assert.True(_t.Logged(LogLevel.Info, "DebugLog: hello"));
        Assert.DoesNotContain("quiet", _t.LogLines(LogLevel.Info));
    }
}
