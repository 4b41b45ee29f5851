// Fixtures for the trigger tests: a world with a camera at the origin looking along +z, counters on completed
// events, and fingers and keys fed between frames.
using NativeComponents;
using Tessel.Engine;
using Tessel.Testing;

namespace Tessel.Tests.Interaction;

internal sealed class TriggersKit
{
    public readonly TestWorld tw;
    public readonly Camera? camera;

    public TriggersKit(double step = TestWorld.DefaultStep, bool withCamera = true)
    {
        tw = new TestWorld(step);
        tw.world.MakeCurrent();
        if (withCamera) camera = tw.Add<Camera>("Camera");
    }

    public World world => tw.world;
    public InputState input => InputState.Get(tw.world);
    public Transform cameraTransform => camera!.transform;

    /// <summary>Points the camera from where it stands towards the yaw and pitch (degrees; pitch positive looking up).</summary>
    public void Aim(float yaw, float pitch = 0f) => cameraTransform.rotation = Quaternion.Euler(-pitch, yaw, 0f);

    public void Frame(params (int finger, TouchPhase phase, Vector2 at)[] touches)
    {
        foreach (var (finger, phase, at) in touches) input.FeedTouch(finger, phase, at);
        tw.Step();
    }

    /// <summary>One finger down at <paramref name="from"/> in one frame and lifted at <paramref name="to"/> in the next.</summary>
    public void Swipe(Vector2 from, Vector2 to)
    {
        Frame((0, TouchPhase.Began, from));
        Frame((0, TouchPhase.Moved, (from + to) * 0.5f));
        Frame((0, TouchPhase.Ended, to));
        tw.Step();
    }

    public void Tap(Vector2 at) => Swipe(at, at);

    public void PressKey(KeyCode key)
    {
        input.FeedKey(key, true);
        tw.Step();
        input.FeedKey(key, false);
        tw.Step();
    }
}

/// <summary>How many times an event went through.</summary>
internal sealed class Count
{
    public int value;

    public static Count On(NCEvent e)
    {
        var c = new Count();
        e.OnComplete.AddListener(() => c.value++);
        return c;
    }

    public static Count On(EventList list)
    {
        var c = new Count();
        list.AddListener(() => c.value++);
        return c;
    }
}
