// One finger on the screen as the frame sees it: where it is, how it moved since the last frame, and its phase.
namespace Tessel.Engine;

public enum TouchPhase
{
    /// <summary>The finger touched the screen this frame.</summary>
    Began,
    Moved,
    /// <summary>Down, but not moved since the last frame.</summary>
    Stationary,
    /// <summary>Lifted this frame; the touch is gone in the next one.</summary>
    Ended,
    /// <summary>The system took the touch away (a call, a gesture); gone in the next frame, like Ended.</summary>
    Canceled,
}

public struct Touch
{
    public int fingerId;
    /// <summary>Pixels from the bottom-left corner of the screen.</summary>
    public Vector2 position;
    /// <summary>How far it moved since the previous frame; zero on Began.</summary>
    public Vector2 deltaPosition;
    /// <summary>Seconds (unscaled) since the touch last changed.</summary>
    public float deltaTime;
    public TouchPhase phase;
    /// <summary>1 for a first tap, 2 for a quick second tap near the first, and so on.</summary>
    public int tapCount;
    /// <summary>Where the touch began.</summary>
    public Vector2 startPosition;
}
