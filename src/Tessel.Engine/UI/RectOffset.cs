// Four insets from a rect's edges, for layout padding.
namespace Tessel.Engine;

/// <summary>
/// Holds four integer insets and adds opposite pairs on each read, so the sums follow later changes
/// to the fields.
/// </summary>
[Serializable]
public sealed class RectOffset
{
    /// <summary>
    /// No range check: left 10 with right -4 gives horizontal 6.
    /// </summary>
    public int left, right, top, bottom;

    public RectOffset()
    {
    }

    public RectOffset(int left, int right, int top, int bottom)
    {
        this.left = left;
        this.right = right;
        this.top = top;
        this.bottom = bottom;
    }

    public int horizontal => left + right;
    public int vertical => top + bottom;

    public override string ToString() => $"(left {left}, right {right}, top {top}, bottom {bottom})";
}
