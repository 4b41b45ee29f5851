// What the window lays over the app, read back from a real window: nothing of its own on a plain frame, the frame
// counter only with F3, the help, and both fingers while two touch.
using Tessel.Testing;

namespace Tessel.Desktop.Tests.Rendering;

/// <summary>
/// Draws worlds with a black background in the shared RenderWindow and counts lit pixels in chosen
/// areas, so whatever shows comes from the overlay. DrawDark sets the overlay's switches, draws one
/// frame and clears them again, while touches are fed into the world itself.
/// </summary>
[Collection(RenderWindowCollection.Name)]
public sealed class OverlayDrawingTests(RenderWindow window)
{
    private static readonly Rect Everywhere = new(0f, 0f, RenderWindow.Width, RenderWindow.Height);

    /// <summary>
    /// One channel above 40 is enough, so this catches dim panels too, while Bright needs all three
    /// above 200.
    /// </summary>
    private static bool Lit(Color32 c) => c.r > 40 || c.g > 40 || c.b > 40;
    private static bool Bright(Color32 c) => c is { r: > 200, g: > 200, b: > 200 };

    private Frame DrawDark(Action<TestWorld>? more = null, Action<WindowOverlay>? overlay = null)
    {
        overlay?.Invoke(window.overlay);
        try
        {
            return window.Draw(tw =>
            {
                tw.Add<Camera>("Camera").backgroundColor = new Color(0f, 0f, 0f);
                more?.Invoke(tw);
            });
        }
        finally
        {
            // The window outlives each test, so a switch left on would put ink into the next
            // test's frame, even after a failed draw.
            window.overlay.showFrameTimes = false;
            window.overlay.showHelp = false;
        }
    }

    [Fact]
    public void A_plain_frame_carries_nothing_of_the_window_and_F3_adds_the_frame_counter_at_the_bottom()
    {
        Assert.Equal(0, DrawDark().Count(Everywhere, Lit));

        var counted = DrawDark(overlay: o => o.showFrameTimes = true);
        var bottom = new Rect(0f, 0f, RenderWindow.Width, 40f);
        Assert.True(counted.Count(bottom, Bright) > 40, $"counter ink {counted.Count(bottom, Bright)}");
        // The counter must keep to the bottom 40 rows; the other 216 stay dark.
        Assert.Equal(0, counted.Count(new Rect(0f, 40f, RenderWindow.Width, RenderWindow.Height - 40f), Lit));
    }

    [Fact]
    public void The_help_lists_the_controls_over_the_middle_of_the_screen()
    {
        var help = DrawDark(overlay: o => o.showHelp = true);
        // Taller than this small window, it shrinks to fit: its panel reaches neither edge, and its rows are there.
        Assert.Equal(0, help.Count(new Rect(0f, 0f, RenderWindow.Width, 2f), Lit) + help.Count(new Rect(0f, RenderWindow.Height - 2f, RenderWindow.Width, 2f), Lit));
        var middle = new Rect(20f, 20f, RenderWindow.Width - 40f, RenderWindow.Height - 40f);
        Assert.True(help.Count(middle, Lit) > 1500, $"help ink {help.Count(middle, Lit)}");
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    public void Both_fingers_are_drawn_while_two_touch_and_a_lone_pointer_draws_none(int fingers)
    {
        var at = new[] { new Vector2(60f, 60f), new Vector2(190f, 180f) };
        var frame = DrawDark(tw =>
        {
            var input = InputState.Get(tw.world);
            // With one finger only the touch at (60, 60) is fed; the second position stays unused.
            for (int i = 0; i < fingers; i++) input.FeedTouch(i, TouchPhase.Began, at[i]);
        });

        // Four pixels of margin, so the square counted around a touch holds its whole ring.
        const float r = WindowOverlay.FingerRadius + 4f;
        foreach (var p in at)
        {
            int ring = frame.Count(new Rect(p.x - r, p.y - r, 2f * r, 2f * r), Bright);
            if (fingers == 2) Assert.True(ring > 40, $"ring at {p}: {ring} bright pixels");
        }
        // One finger must leave the entire frame dark. With two, a 40-pixel square on the bottom
        // edge, away from both touches, shows that the drawing stays local.
        if (fingers == 1) Assert.Equal(0, frame.Count(Everywhere, Lit));
        else Assert.Equal(0, frame.Count(new Rect(100f, 0f, 40f, 40f), Lit));
    }
}
