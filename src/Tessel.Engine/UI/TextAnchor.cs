// Where content sits inside a rect: text in its box, children in a layout group.
namespace Tessel.Engine;

public enum TextAnchor
{
    UpperLeft,
    UpperCenter,
    UpperRight,
    MiddleLeft,
    MiddleCenter,
    MiddleRight,
    LowerLeft,
    LowerCenter,
    LowerRight,
}

internal static class TextAnchorMath
{
    /// <summary>0 left, 0.5 centre, 1 right.</summary>
    public static float Horizontal(TextAnchor a) => ((int)a % 3) * 0.5f;

    /// <summary>Distance from the top as a fraction of the free space: 0 upper, 0.5 middle, 1 lower.</summary>
    public static float FromTop(TextAnchor a) => ((int)a / 3) * 0.5f;
}
