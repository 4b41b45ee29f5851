// What the event system knows about one pointer (a finger, or a mouse button), handed to every handler.
// One instance lives per pointer and is reused frame after frame.
namespace Tessel.Engine;

public enum PointerButton
{
    Left,
    Right,
    Middle,
}

public sealed class PointerEventData
{
    /// <summary>The finger id for touches; -1, -2, -3 for the left, right and middle mouse buttons.</summary>
    public int pointerId;
    public PointerButton button;
    public Vector2 position;
    /// <summary>Movement since the last frame, in pixels.</summary>
    public Vector2 delta;
    public Vector2 pressPosition;
    /// <summary>The wheel movement this frame, for scroll handlers.</summary>
    public Vector2 scrollDelta;

    /// <summary>The object under the pointer that hovered handlers were told about.</summary>
    public SceneObject? pointerEnter;
    /// <summary>The object that took the press: the one with a down handler, else the one with a click handler.</summary>
    public SceneObject? pointerPress;
    /// <summary>What the pointer was over when pressed, handler or not.</summary>
    public SceneObject? rawPointerPress;
    /// <summary>The object that receives drag events for this press.</summary>
    public SceneObject? pointerDrag;
    public UIHit pointerCurrentRaycast;
    public UIHit pointerPressRaycast;
    /// <summary>Objects the pointer is inside, from the hit object up.</summary>
    public readonly List<SceneObject> hovered = new();

    /// <summary>1 for a single click, 2 for a double click on the same object, and so on.</summary>
    public int clickCount;
    /// <summary>Unscaled time of the last press.</summary>
    public float clickTime;
    public bool eligibleForClick;
    /// <summary>What the previous press went to, for counting double clicks.</summary>
    internal SceneObject? lastPress;
    public bool dragging;
    /// <summary>A drag begins only after the pointer moved the event system's threshold; a handler may turn it off
    /// at OnInitializePotentialDrag to drag at once (sliders do).</summary>
    public bool useDragThreshold = true;
    /// <summary>Set by a handler that has dealt with the event.</summary>
    public bool used { get; private set; }

    public void Use() => used = true;
    internal void Reset() => used = false;

    public bool IsPointerMoving() => delta.sqrMagnitude > 0f;

    public override string ToString() => $"pointer {pointerId} at {position} press={pointerPress?.name} drag={pointerDrag?.name} dragging={dragging}";
}
