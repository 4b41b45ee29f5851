// How wide text is and how tall its lines are. The engine carries an approximate measure so layout works
// headless and in tests; the desktop sets TextMetrics.provider to real font metrics at start-up.
namespace Tessel.Engine;

public interface IFontMetrics
{
    /// <summary>The advance of <paramref name="text"/> at <paramref name="fontSize"/>, in the same units as the size.</summary>
    float Measure(ReadOnlySpan<char> text, float fontSize, bool bold);

    /// <summary>The distance from one baseline to the next at <paramref name="fontSize"/>.</summary>
    float LineHeight(float fontSize);
}

/// <summary>Every character is 0.55 em wide (0.6 em in bold); lines are 1.25 em apart.</summary>
public sealed class ApproximateFontMetrics : IFontMetrics
{
    public const float CharacterWidth = 0.55f;
    public const float BoldCharacterWidth = 0.6f;
    public const float LineSpacing = 1.25f;

    public float Measure(ReadOnlySpan<char> text, float fontSize, bool bold) =>
        text.Length * fontSize * (bold ? BoldCharacterWidth : CharacterWidth);

    public float LineHeight(float fontSize) => fontSize * LineSpacing;
}

public static class TextMetrics
{
    private static IFontMetrics s_provider = new ApproximateFontMetrics();

    /// <summary>The measure every Text lays out with; texts lay out again when it changes.</summary>
    public static IFontMetrics provider
    {
        get => s_provider;
        set => s_provider = value ?? new ApproximateFontMetrics();
    }
}
