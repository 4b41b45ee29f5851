// The completable event: listeners on each completion that goes through, the complete-once rule with the flag set
// before the listeners run, and re-arming.
using NativeComponents;

namespace Tessel.Tests.Interaction;

public sealed class NCEventTests
{
    [Theory]
    // once, preset HasCompleted, completions -> listener runs
    [InlineData(false, false, 2, 2)]
    [InlineData(true, false, 2, 1)]
    [InlineData(true, true, 3, 0)]
    [InlineData(false, true, 1, 1)]
    public void Completions_go_through_as_the_complete_once_rule_says(bool once, bool preset, int completions, int runs)
    {
        var e = new NCEvent { OnlyCompleteOnce = once, HasCompleted = preset };
        int ran = 0;
        e.OnComplete.AddListener(() => ran++);
        for (int i = 0; i < completions; i++) e.Complete();
        Assert.Equal(runs, ran);
        Assert.Equal(preset || runs > 0, e.HasCompleted);
    }

    [Fact]
    public void A_listener_finds_its_event_done_and_can_re_arm_it_for_the_next_completion()
    {
        var e = new NCEvent { OnlyCompleteOnce = true };
        int ran = 0;
        e.OnComplete.AddListener(() =>
        {
            ran++;
            e.Complete();
        });
        e.Complete();
        Assert.Equal(1, ran);

        e.OnComplete.RemoveAllListeners();
        e.OnComplete.AddListener(() => { ran++; e.SetHasCompleted(false); });
        e.Complete();
        Assert.Equal(1, ran);
        // Re-armed from outside, then by its own listener each time: every completion goes through.
        e.SetHasCompleted(false);
        e.Complete();
        e.Complete();
        Assert.Equal(3, ran);
    }
}
