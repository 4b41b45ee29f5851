// A trigger completed by a swipe across the screen in one of four directions: the first touch measured from where
// it began to where it lifted.
using Tessel.Engine;

namespace NativeComponents;

[Tessel.ContentType]
public sealed class ScreenSpaceSwipeAction : Component
{
    public enum SwipeDirection
    {
        Up = 0,
        Down = 1,
        Left = 2,
        Right = 3,
    }

    // --- Authoring settings ---

    public NCEvent OnSwipe = new();
    public SwipeDirection direction = SwipeDirection.Up;
    /// <summary>Pixels; the swipe must be longer than this along the tested axis.</summary>
    public float threshold = 50f;

    // --- Run-time state ---

    /// <summary>Where the first touch began, in pixels. A touch whose beginning this component did not see is
    /// measured from the previous one, or from (0, 0).</summary>
    public Vector2 startingPosition;

    private InputState? _input;

    // --- Life cycle ---

    protected override void OnUpdate()
    {
        var input = _input ??= InputState.Get(world);
        if (input.touchCount == 0) return;
        var touch = input.touches[0];
        if (touch.phase == TouchPhase.Began)
        {
            startingPosition = touch.position;
        }
        else if (touch.phase == TouchPhase.Ended)
        {
            var d = touch.position - startingPosition;
            if (Fires(direction, d.x, d.y, threshold)) OnSwipe.Complete();
        }
    }

    // --- Helpers ---

    /// <summary>Up and Right want the positive sense; Down and Left take absolute values, so Down fires on any mainly
    /// vertical swipe (upward too) and Left on any mainly horizontal one (rightward too).</summary>
    internal static bool Fires(SwipeDirection direction, float dx, float dy, float threshold) => direction switch
    {
        SwipeDirection.Up => dy > threshold && dy > MathF.Abs(dx),
        SwipeDirection.Down => MathF.Abs(dy) > threshold && MathF.Abs(dy) > MathF.Abs(dx),
        SwipeDirection.Left => MathF.Abs(dx) > threshold && MathF.Abs(dx) > MathF.Abs(dy),
        SwipeDirection.Right => dx > threshold && dx > MathF.Abs(dy),
        _ => false,
    };
}
