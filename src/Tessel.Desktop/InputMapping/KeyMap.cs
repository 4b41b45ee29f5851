// Raylib's keyboard keys (numbered as Raylib numbers them) and the engine's key codes they stand for.
using KeyboardKey = Raylib_cs.KeyboardKey;

namespace Tessel.Desktop.InputMapping;

/// <summary>
/// Window input uses this one table in two ways: each frame it walks the pairs to poll held keys,
/// and it resolves queued presses through the lookup. It keeps its held-key state in an array
/// indexed by position in the pairs, so their order and count must not change while running. A key
/// without a pair is skipped on both paths.
/// </summary>
public static class KeyMap
{
    /// <summary>Every key the window passes on, as (Raylib key, engine key).</summary>
    public static IReadOnlyList<(KeyboardKey raylib, KeyCode key)> pairs { get; } = Build();

    public static KeyCode ToKeyCode(KeyboardKey raylib)
    {
        // Scans in table order, so the first pair wins if a Raylib key is listed twice; an
        // unlisted key falls through to None, which the caller skips.
        foreach (var (r, k) in pairs)
            if (r == raylib) return k;
        return KeyCode.None;
    }

    private static (KeyboardKey, KeyCode)[] Build()
    {
        var list = new List<(KeyboardKey, KeyCode)>();
        // The cast accepts any integer, so a mistyped number raises no error here.
        void Add(int raylib, KeyCode key) => list.Add(((KeyboardKey)raylib, key));
        // Needs both enums to number the range consecutively: from 65 and A, i = 2 pairs 67 with A
        // + 2.
        void Run(int raylibFirst, KeyCode first, int count)
        {
            for (int i = 0; i < count; i++) Add(raylibFirst + i, first + i);
        }

        Run(65, KeyCode.A, 26);
        Run(48, KeyCode.Alpha0, 10);
        Run(290, KeyCode.F1, 12);
        // Covers 320 to 329; the keypad's other keys follow singly from 330.
        Run(320, KeyCode.Keypad0, 10);
        Add(256, KeyCode.Escape);
        Add(32, KeyCode.Space);
        Add(257, KeyCode.Return);
        Add(259, KeyCode.Backspace);
        Add(258, KeyCode.Tab);
        Add(261, KeyCode.Delete);
        Add(260, KeyCode.Insert);
        Add(268, KeyCode.Home);
        Add(269, KeyCode.End);
        Add(266, KeyCode.PageUp);
        Add(267, KeyCode.PageDown);
        Add(265, KeyCode.UpArrow);
        Add(264, KeyCode.DownArrow);
        Add(263, KeyCode.LeftArrow);
        Add(262, KeyCode.RightArrow);
        Add(280, KeyCode.CapsLock);
        Add(284, KeyCode.Pause);
        Add(283, KeyCode.Print);
        Add(348, KeyCode.Menu);
        Add(340, KeyCode.LeftShift);
        Add(344, KeyCode.RightShift);
        Add(342, KeyCode.LeftAlt);
        Add(346, KeyCode.RightAlt);
        Add(341, KeyCode.LeftControl);
        Add(345, KeyCode.RightControl);
        // Raylib's super keys, 343 and 347, become the command keys.
        Add(343, KeyCode.LeftCommand);
        Add(347, KeyCode.RightCommand);
        Add(45, KeyCode.Minus);
        Add(61, KeyCode.Equals);
        Add(91, KeyCode.LeftBracket);
        Add(93, KeyCode.RightBracket);
        Add(92, KeyCode.Backslash);
        Add(59, KeyCode.Semicolon);
        Add(39, KeyCode.Quote);
        Add(44, KeyCode.Comma);
        Add(46, KeyCode.Period);
        Add(47, KeyCode.Slash);
        Add(96, KeyCode.BackQuote);
        Add(330, KeyCode.KeypadPeriod);
        Add(331, KeyCode.KeypadDivide);
        Add(332, KeyCode.KeypadMultiply);
        Add(333, KeyCode.KeypadMinus);
        Add(334, KeyCode.KeypadPlus);
        Add(335, KeyCode.KeypadEnter);
        Add(336, KeyCode.KeypadEquals);
        return list.ToArray();
    }
}
