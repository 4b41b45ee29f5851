// A trigger completed by a swipe on the screen along the direction that two scene points make when projected
// through the camera: within 60 degrees of it, and longer than a threshold.
using Tessel.Engine;

namespace NativeComponents;

[Tessel.ContentType]
public sealed class TransformsSwipeAction : Component
{
    // --- Authoring settings ---

    public NCEvent OnSwipe = new();
    /// <summary>The swipe wanted runs on screen from this point...</summary>
    public Transform? StartTransform;
    /// <summary>...to this one. Both must be set.</summary>
    public Transform? EndTransform;
    /// <summary>Pixels; the swipe must be longer than this.</summary>
    public float threshold = 50f;
    /// <summary>Camera that projects the two points; unset means the scene's camera.</summary>
    public Camera? ARCamera;

    // --- Run-time state ---

    /// <summary>Where the first touch began, in pixels.</summary>
    public Vector2 startingPosition;

    private InputState? _input;

    // --- Life cycle ---

    protected override void OnUpdate()
    {
        var input = _input ??= InputState.Get(world);
        if (input.touchCount == 0) return;
        if (!ARCamera.Exists())
        {
            ARCamera = TriggerCamera.Find(this);
            if (ARCamera == null) return;
        }
        var touch = input.touches[0];
        if (touch.phase == TouchPhase.Began)
        {
            startingPosition = touch.position;
            return;
        }
        if (touch.phase != TouchPhase.Ended) return;

        if (!StartTransform.Exists() || !EndTransform.Exists())
        {
            world.log.Error($"TransformsSwipeAction on \"{name}\": StartTransform and EndTransform must both be set.");
            return;
        }
        var swipe = touch.position - startingPosition;
        var from = ARCamera.WorldToScreenPoint(StartTransform.position);
        var to = ARCamera.WorldToScreenPoint(EndTransform.position);
        var wanted = new Vector2(to.x - from.x, to.y - from.y);
        // Within 60 degrees of the drawn direction (cos 60° = 0.5), and long enough.
        if (Vector2.Dot(swipe.normalized, wanted.normalized) > 0.5f && swipe.magnitude > threshold)
            OnSwipe.Complete();
    }
}
