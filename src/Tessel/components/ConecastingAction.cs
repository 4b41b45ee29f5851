// The gaze trigger: completed when the user has looked at its object, the camera's forward direction within an
// angle of it (for a while, if timed), and re-armed when the user looks away past a second angle.
using System.Globalization;
using Tessel.Engine;

namespace NativeComponents;

[Tessel.ContentType]
public sealed class ConecastingAction : Component
{
    // --- Authoring settings ---

    public NCEvent Event = new();
    /// <summary>Degrees; the object counts as looked at while the angle is below this.</summary>
    public float activateAngle;
    /// <summary>When true, the look must last more than <see cref="timeNeeded"/> seconds.</summary>
    public bool timedActivate = true;
    public float timeNeeded = 0.5f;
    /// <summary>When true, looking away past <see cref="deactivateAngle"/> re-arms the trigger.</summary>
    public bool deactivate = true;
    public float deactivateAngle;
    public NCEvent OnDeactivateAction = new();
    /// <summary>The camera's transform; unset means the scene camera's, found on the first frame.</summary>
    public Transform? cameraTransform;

    // --- Run-time state (content may preset it) ---

    /// <summary>Activated and not yet re-armed.</summary>
    public bool active;
    /// <summary>Seconds of look accumulated. Neither activation nor deactivation clears it: only a frame, while
    /// inactive, with the angle not below <see cref="activateAngle"/>.</summary>
    public float currentTime;
    /// <summary>The angle measured in the last frame, degrees.</summary>
    public float currentAngle;

    // --- Life cycle ---

    protected override void OnUpdate()
    {
        var camera = TriggerCamera.Resolve(this, ref cameraTransform);
        if (camera == null) return;

        float angle = Vector3.Angle(transform.position - camera.position, camera.forward);
        currentAngle = angle;

        // One transition a frame, from the state the frame began in: a look that has just activated is tested for
        // looking away only in the next frame, so an angle between a lower deactivate angle and the activate angle
        // alternates active and inactive frame by frame (currentTime stays above timeNeeded meanwhile).
        if (active)
        {
            if (deactivate && angle > deactivateAngle)
            {
                OnDeactivateAction.Complete();
                active = false;
            }
        }
        else if (angle < activateAngle)
        {
            if (!timedActivate)
            {
                active = true;
                Event.Complete();
            }
            else
            {
                currentTime += world.time.deltaTime;
                // Formatted into the stack: this line is written every frame of a timed look.
                Span<char> number = stackalloc char[32];
                currentTime.TryFormat(number, out int length, default, CultureInfo.InvariantCulture);
                world.log.Info(number[..length]);
                if (currentTime > timeNeeded)
                {
                    active = true;
                    Event.Complete();
                }
            }
        }
        else
        {
            currentTime = 0f;
        }
    }
}
