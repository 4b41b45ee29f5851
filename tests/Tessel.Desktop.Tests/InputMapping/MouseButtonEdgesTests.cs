// The mouse buttons' changes of a frame: a listener's ordered report checked against the window library's poll,
// and the poll alone where there is no listener.
using Tessel.Desktop.InputMapping;

namespace Tessel.Desktop.Tests.InputMapping;

public sealed class MouseButtonEdgesTests
{
    private readonly MouseButtonEdges _edges = new();

    private static ButtonEdge Down(int b) => new(b, true);
    private static ButtonEdge Up(int b) => new(b, false);

    private ButtonEdge[] Frame(ButtonEdge[]? reported, bool leftPolled = false, bool over = true, bool rightPolled = false) =>
        _edges.Next(reported, [leftPolled, rightPolled, false, false, false], over).ToArray();

    [Fact]
    public void A_reported_click_inside_one_frame_gives_both_edges_in_order_though_the_poll_saw_nothing()
    {
        Assert.Equal([Down(0), Up(0), Down(1)], Frame([Down(0), Up(0), Down(1)], rightPolled: true));
        Assert.Empty(Frame([], rightPolled: true));
        Assert.Equal([Up(1)], Frame([Up(1)]));
    }

    [Fact]
    public void Without_a_listener_the_poll_decides_at_once()
    {
        Assert.Equal([Down(0)], Frame(null, leftPolled: true));
        Assert.Empty(Frame(null, leftPolled: true));
        Assert.Equal([Up(0)], Frame(null));
    }

    [Fact]
    public void A_press_elsewhere_on_the_screen_is_not_ours_but_a_release_anywhere_is()
    {
        Assert.Empty(Frame([Down(0), Up(0)], over: false));
        Assert.Equal([Down(0)], Frame([Down(0)], leftPolled: true));
        // Dragged out of the window and let go there.
        Assert.Equal([Up(0)], Frame([Up(0)], over: false));
    }

    [Fact]
    public void The_listener_may_run_a_frame_ahead_of_the_poll_but_a_longer_disagreement_goes_to_the_poll()
    {
        // Reported before the window library polled it: no edge from the poll's lag.
        Assert.Equal([Down(0)], Frame([Down(0)]));
        Assert.Empty(Frame([], leftPolled: true));
        // A listener that hears nothing: the poll's press comes through a few frames late, but it comes.
        var late = new List<ButtonEdge>();
        for (int i = 0; i < MouseButtonEdges.FramesBeforeThePollWins; i++) late.AddRange(Frame([], leftPolled: false));
        Assert.Equal([Up(0)], late);
    }
}
