// The mouse as fingers: one finger under the pointer, a mirrored second finger with Alt, a pan with Shift+Alt,
// and the Raylib-to-engine key table.
using Tessel.Desktop.InputMapping;
using KeyboardKey = Raylib_cs.KeyboardKey;

namespace Tessel.Desktop.Tests.InputMapping;

/// <summary>
/// Feeds a mouse mapper one sample per frame and compares the complete list of fingers it returns.
/// The mapper remembers the previous sample, the press point and the second finger, so the Map
/// calls inside a test form one gesture and their order matters. xUnit creates a new instance of
/// the class for each case, so no gesture leaks into the next. The last two tests check the key
/// table, which does not use the mapper.
/// </summary>
public sealed class MouseTouchesTests
{
    private readonly MouseTouches _mapper = new();

    private FingerFeed[] Map(float x, float y, bool down, bool alt = false, bool shift = false) =>
        _mapper.Map(new MouseSample(new Vector2(x, y), down, alt, shift)).ToArray();

    private static FingerFeed F(int finger, TouchPhase phase, float x, float y) => new(finger, phase, new Vector2(x, y));

    [Fact]
    public void The_left_button_is_one_finger_through_its_phases_and_nothing_without_it()
    {
        Assert.Empty(Map(5, 5, down: false));
        Assert.Equal([F(0, TouchPhase.Began, 10, 10)], Map(10, 10, down: true));
        Assert.Equal([F(0, TouchPhase.Stationary, 10, 10)], Map(10, 10, down: true));
        Assert.Equal([F(0, TouchPhase.Moved, 20, 15)], Map(20, 15, down: true));
        // The lift carries the release position, (22,15), not the last held one, (20,15).
        Assert.Equal([F(0, TouchPhase.Ended, 22, 15)], Map(22, 15, down: false));
        Assert.Empty(Map(22, 15, down: false));
    }

    /// <summary>
    /// The second finger is twice the press point minus the pointer: 2*(100,100) - (130,90) =
    /// (70,110). When Alt is released it ends where it last was, (70,110), and not at (60,110), the
    /// mirror of the new pointer.
    /// </summary>
    [Fact]
    public void Alt_mirrors_a_second_finger_about_the_press_point()
    {
        Assert.Equal([F(0, TouchPhase.Began, 100, 100), F(1, TouchPhase.Began, 100, 100)], Map(100, 100, true, alt: true));
        Assert.Equal([F(0, TouchPhase.Moved, 130, 90), F(1, TouchPhase.Moved, 70, 110)], Map(130, 90, true, alt: true));
        Assert.Equal([F(0, TouchPhase.Stationary, 130, 90), F(1, TouchPhase.Stationary, 70, 110)], Map(130, 90, true, alt: true));
        // Letting go of Alt lifts only the mirrored finger.
        Assert.Equal([F(0, TouchPhase.Moved, 140, 90), F(1, TouchPhase.Ended, 70, 110)], Map(140, 90, true));
        Assert.Equal([F(0, TouchPhase.Ended, 140, 90)], Map(140, 90, false));
    }

    /// <summary>
    /// The centre is the press at x 100, so a pointer at 130 puts the second finger at 2*100 - 130
    /// = 70. Mirroring about the last position, 120, would give 110.
    /// </summary>
    [Fact]
    public void Alt_pressed_mid_drag_mirrors_about_where_the_drag_began()
    {
        // These samples only build up the drag; their output is covered by the single-finger test.
        Map(100, 100, true);
        Map(120, 100, true);
        Assert.Equal([F(0, TouchPhase.Moved, 130, 100), F(1, TouchPhase.Began, 70, 100)], Map(130, 100, true, alt: true));
    }

    /// <summary>
    /// While panning, both fingers take the pointer's step: (140,100) to (150,120) is (10,20),
    /// which moves (60,100) to (70,120). Back in mirror mode the x is 2*110 - 160 = 60; the old
    /// centre, (100,100), would have thrown the finger to (40,80).
    /// </summary>
    [Fact]
    public void Shift_alt_moves_both_fingers_together_and_back_to_alt_mirrors_without_a_jump()
    {
        Map(100, 100, true, alt: true);
        Map(140, 100, true, alt: true);                      // second finger at 60,100
        Assert.Equal([F(0, TouchPhase.Moved, 150, 120), F(1, TouchPhase.Moved, 70, 120)], Map(150, 120, true, alt: true, shift: true));
        // Shift released: the pair's middle (110,120) is the new mirror point.
        Assert.Equal([F(0, TouchPhase.Moved, 160, 120), F(1, TouchPhase.Moved, 60, 120)], Map(160, 120, true, alt: true));
        Assert.Equal([F(0, TouchPhase.Ended, 160, 120), F(1, TouchPhase.Ended, 60, 120)], Map(160, 120, false));
    }

    /// <summary>
    /// At the press the mirrored point equals the pointer, so the second finger is set PanSpacing
    /// to the right instead, and that gap stays constant as the pair moves.
    /// </summary>
    [Fact]
    public void A_pan_begun_on_one_spot_keeps_two_distinct_fingers()
    {
        Assert.Equal([F(0, TouchPhase.Began, 10, 10), F(1, TouchPhase.Began, 10 + MouseTouches.PanSpacing, 10)],
            Map(10, 10, true, alt: true, shift: true));
        Assert.Equal([F(0, TouchPhase.Moved, 20, 30), F(1, TouchPhase.Moved, 20 + MouseTouches.PanSpacing, 30)],
            Map(20, 30, true, alt: true, shift: true));
    }

    /// <summary>
    /// Covers pairs whose names differ between the two enums, such as Enter and Return or Grave and
    /// BackQuote, and the empty key, which maps to None.
    /// </summary>
    [Theory]
    [InlineData(KeyboardKey.Escape, KeyCode.Escape)]
    [InlineData(KeyboardKey.A, KeyCode.A)]
    [InlineData(KeyboardKey.Z, KeyCode.Z)]
    [InlineData(KeyboardKey.Nine, KeyCode.Alpha9)]
    [InlineData(KeyboardKey.F12, KeyCode.F12)]
    [InlineData(KeyboardKey.Enter, KeyCode.Return)]
    [InlineData(KeyboardKey.Up, KeyCode.UpArrow)]
    [InlineData(KeyboardKey.Left, KeyCode.LeftArrow)]
    [InlineData(KeyboardKey.LeftAlt, KeyCode.LeftAlt)]
    [InlineData(KeyboardKey.RightShift, KeyCode.RightShift)]
    [InlineData(KeyboardKey.Grave, KeyCode.BackQuote)]
    [InlineData(KeyboardKey.Kp9, KeyCode.Keypad9)]
    [InlineData(KeyboardKey.KpEnter, KeyCode.KeypadEnter)]
    [InlineData(KeyboardKey.Null, KeyCode.None)]
    public void Raylib_keys_map_to_engine_key_codes(KeyboardKey raylib, KeyCode key) => Assert.Equal(key, KeyMap.ToKeyCode(raylib));

    [Fact]
    public void No_two_raylib_keys_share_an_engine_key()
    {
        // Distinct drops repeats, so equal counts mean no duplicates. Checked on both sides: two
        // keys must not merge into one, nor one key have two meanings.
        Assert.Equal(KeyMap.pairs.Count, KeyMap.pairs.Select(p => p.key).Distinct().Count());
        Assert.Equal(KeyMap.pairs.Count, KeyMap.pairs.Select(p => p.raylib).Distinct().Count());
    }
}
