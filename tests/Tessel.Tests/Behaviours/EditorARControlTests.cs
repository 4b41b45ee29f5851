// The editor camera: its keys move the pose along the camera's own axes at a tenth of the parent's scale per second,
// the right button turns it from a level start, a pose placed from outside is taken over, and on a device it goes.
using Tessel.Engine;
using Tessel.Testing;

namespace Tessel.Tests.Behaviours;

public sealed class EditorARControlTests : IDisposable
{
    private readonly FakeARPlatform _ar = new() { isEditor = true };
    private readonly TestWorld _tw = new();

    public EditorARControlTests()
    {
        ProcessState.Reset();
        Platform.SetAR(_ar);
        _tw.world.MakeCurrent();
    }

    public void Dispose() => ProcessState.Reset();

    private EditorARControl Camera(float parentScale, float yaw)
    {
        var root = _tw.Create("ARRoot");
        root.transform.localScale = new Vector3(parentScale, parentScale, parentScale);
        var control = _tw.Add<EditorARControl>("ARCamera", root.transform);
        control.transform.SetPositionAndRotation(new Vector3(0f, 1f, 0f), Quaternion.Euler(0f, yaw, 0f));
        _tw.Step();
        return control;
    }

    private void Hold(double seconds, params KeyCode[] keys)
    {
        var input = InputState.Get(_tw.world);
        foreach (var k in keys) input.FeedKey(k, true);
        _tw.StepSeconds(seconds);
        foreach (var k in keys) input.FeedKey(k, false);
        _tw.Step();
    }

    [Theory]
    // Turned to face +x: forward is +x, right is -z.
    [InlineData("W at scale 10", 10f, KeyCode.W, 1f, 1f, 0f)]
    [InlineData("W at scale 1", 1f, KeyCode.W, 0.1f, 1f, 0f)]
    [InlineData("S", 10f, KeyCode.S, -1f, 1f, 0f)]
    [InlineData("A", 10f, KeyCode.A, 0f, 1f, 1f)]
    [InlineData("D", 10f, KeyCode.D, 0f, 1f, -1f)]
    [InlineData("Q", 10f, KeyCode.Q, 0f, 2f, 0f)]
    [InlineData("Z", 10f, KeyCode.Z, 0f, 0f, 0f)]
    [InlineData("W and S together", 10f, KeyCode.W, 0f, 1f, 0f, KeyCode.S)]
    public void Keys_move_along_the_camera_s_axes_at_a_tenth_of_the_parent_s_scale(string why, float scale, KeyCode key,
        float x, float y, float z, KeyCode also = KeyCode.None)
    {
        var control = Camera(scale, 90f);
        Hold(1.0, also == KeyCode.None ? new[] { key } : new[] { key, also });
        var p = control.transform.position;
        Assert.True(Vector3.Distance(p, new Vector3(x, y, z)) < 0.02f, $"{why}: at {p}");
        Assert.True(Vector3.Distance(p, control.m_CameraPose.position) < 1e-4f, $"{why}: the pose is not the object's");
    }

    [Fact]
    public void The_right_button_turns_from_a_level_start_by_a_tenth_of_the_frame_time_per_pixel()
    {
        var control = Camera(10f, 90f);
        var input = InputState.Get(_tw.world);
        input.FeedMouse(new Vector2(200f, 200f));
        input.FeedMouseButton(1, true);
        _tw.Step();
        // Pressed without moving: the look starts from level and straight ahead, not from the 90 degrees it had.
        Assert.True(Quaternion.Angle(Quaternion.identity, control.transform.rotation) < 0.01f);
        input.FeedMouse(new Vector2(230f, 170f));
        _tw.Step();
        input.FeedMouseButton(1, false);
        _tw.Step();
        // 30 pixels right and 30 down at 1/60 s a frame: 5 degrees of yaw, 5 degrees of pitch down.
        Assert.Equal(5f, control.m_EulerAngles.y, 3);
        Assert.Equal(5f, control.m_EulerAngles.x, 3);
        Assert.True(Quaternion.Angle(Quaternion.Euler(5f, 5f, 0f), control.transform.rotation) < 0.01f);
        Assert.False(control.m_WasMouseDownLastFrame);
    }

    [Fact]
    public void A_pose_placed_from_outside_is_where_the_keys_go_on_from()
    {
        var control = Camera(10f, 0f);
        control.transform.position = new Vector3(3f, 1f, 3f);
        Hold(0.5, KeyCode.W);
        Assert.True(Vector3.Distance(new Vector3(3f, 1f, 3.5f), control.transform.position) < 0.02f);
    }

    [Fact]
    public void On_a_device_the_editor_camera_removes_itself_and_moves_nothing()
    {
        _ar.isEditor = false;
        var control = Camera(10f, 0f);
        Hold(0.5, KeyCode.W);
        Assert.False(control.Exists());
        Assert.Equal(new Vector3(0f, 1f, 0f), _tw.world.FindObject("ARCamera")!.transform.position);
    }
}
