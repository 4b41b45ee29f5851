// Section colours for interface pieces: content names a colour (a section's, or any HTML colour), every swapper in
// the scene takes it, and swappers made later take the last colour named, so a screen opened later matches.
using Tessel.Engine;

public abstract class ColorSwapper : Component
{
    // Authoring settings: the sections' colours, as content names them.

    public const string life = "#741784";
    public const string sports = "#a41712";
    public const string ORVO = "#009bff";

    // Run-time state: one colour for the whole process, transparent until content names one.

    public static Color colorUponWake;

    protected override void OnCreate() => SwapColorThisComponent(colorUponWake);

    // Operations content calls

    public void SwapColorAllComponents(string hexColor)
    {
        // A colour that does not read changes nothing: a typo in content must not blank every section's colour.
        if (!ColorUtility.TryParseHtmlString(hexColor, out var color))
        {
            Log.Warning($"ColorSwapper: \"{hexColor}\" is not a colour; the colours stay as they are.");
            return;
        }
        world.FindAll(_swappers);
        foreach (var swapper in _swappers) swapper.SwapColorThisComponent(color);
        _swappers.Clear();
        colorUponWake = color;
    }

    public abstract void SwapColorThisComponent(Color color);

    // The swappers a colour goes to, gathered into the same list each time.
    private readonly List<ImageColorSwapper> _swappers = new();

    internal static void ResetProcessState() => colorUponWake = default;
}
