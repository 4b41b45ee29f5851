// A trigger completed when the user taps its object (or another object it names): one finger lifting over it,
// tested by the system's hit test against interface elements and scene colliders.
using Tessel.Engine;
using NativeComponents.Utilities;

namespace NativeComponents;

[Tessel.ContentType]
public sealed class TapAction : Component
{
    // --- Authoring settings ---

    public NCEvent Event = new();
    /// <summary>A hit counts even behind other objects.</summary>
    public bool CastThroughObstacles = true;
    /// <summary>2D interface elements are tested.</summary>
    public bool AllowGUIIntersections = true;
    /// <summary>Colliders of the 3D scene are tested.</summary>
    public bool AllowPhysicsIntersections = true;
    /// <summary>Layers of the hit test; empty (0) becomes every layer on the first tap, and stays so.</summary>
    public int layerMask;
    /// <summary>The object whose hit counts; unset means this component's own object.</summary>
    public SceneObject? ExternalTapObject;
    /// <summary>Camera of the hit test; unset means the scene's camera.</summary>
    public Camera? eventCamera;

    // --- Run-time state ---

    private InputState? _input;

    // --- Life cycle ---

    protected override void OnUpdate()
    {
        var input = _input ??= InputState.Get(world);
        // Only a lone finger that has just lifted taps: a two-finger gesture never does, nor a finger still down.
        if (input.touchCount != 1) return;
        var touch = input.touches[0];
        if (touch.phase != TouchPhase.Ended) return;

        if (!eventCamera.Exists())
        {
            eventCamera = TriggerCamera.Find(this);
            if (eventCamera == null) return;
        }
        if (layerMask == 0) layerMask = Layers.All;
        var target = ExternalTapObject.Exists() ? ExternalTapObject : sceneObject;
        if (RaycastingTools.RaycastForAnything(touch.position, target, layerMask, eventCamera,
                CastThroughObstacles, AllowGUIIntersections, AllowPhysicsIntersections))
            Event.Complete();
    }

    // --- Operations content calls ---

    /// <summary>Completes <see cref="Event"/> at once, as a tap would.</summary>
    public void Complete() => Event.Complete();
}
