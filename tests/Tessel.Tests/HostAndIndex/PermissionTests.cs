// The camera permission checks against a stand-in for the device's permission state and dialog.
using Tessel.Engine;
using Tessel.Testing;
using Status = PermissionsManager.PermissionStatus;

namespace Tessel.Tests.HostAndIndex;

/// <summary>
/// Exercises PermissionsManager with a fake camera whose status and answer the test controls. The
/// passive check replies within the call, while the active one makes a request and replies through
/// its callback in a later frame, so those tests step the world before looking. The fake is
/// installed process-wide through Platform, which is why state is reset before and after each test.
/// </summary>
public sealed class PermissionTests : IDisposable
{
    private readonly TestWorld _t = new();
    private readonly FakeCameraPermission _camera = new();
    private readonly PermissionsManager _manager;

    public PermissionTests()
    {
        ProcessState.Reset();
        Platform.SetCameraPermission(_camera);
        // The object carries the name the manager expects; any other name logs an error, as a
        // later test shows. The step lets the component start before it is used.
        _manager = _t.Add<PermissionsManager>("PermissionsManager");
        _t.Step();
    }

    public void Dispose() => ProcessState.Reset();

    [Theory]
    [InlineData(CameraPermissionStatus.Authorized, Status.Authorized)]
    [InlineData(CameraPermissionStatus.NotDetermined, Status.NotDetermined)]
    [InlineData(CameraPermissionStatus.Denied, Status.NotDetermined)]
    public void The_quiet_check_answers_inside_the_call_and_never_says_denied(CameraPermissionStatus device, Status expected)
    {
        _camera.status = device;
        Status? got = null;
        // No frame is stepped before the assertion, so the callback must have run inside the call.
        // A denied device comes back as NotDetermined, and no request is made.
        _manager.PassivePermissionCheckWithCallback(s => got = s);
        Assert.Equal(expected, got);
        Assert.Equal(0, _camera.requestCount);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void The_request_answers_in_a_later_frame_with_the_users_choice(bool allow)
    {
        // A list rather than a single value, so a callback that ran twice would be noticed.
        var answers = new List<bool>();
        _manager.ActivePermissionCheckWithCallback(answers.Add);
        _t.Step(5);
        Assert.Empty(answers);
        Assert.Equal(1, _camera.requestCount);

        _camera.Answer(allow);
        _t.Step(2);
        Assert.Equal(new[] { allow }, answers);
    }

    [Fact]
    public void An_already_refused_camera_answers_false_without_waiting_for_the_user()
    {
        // The test never calls Answer, so the false can only come from the status already being
        // Denied.
        _camera.status = CameraPermissionStatus.Denied;
        var answers = new List<bool>();
        _manager.ActivePermissionCheckWithCallback(answers.Add);
        _t.Step(2);
        Assert.Equal(new[] { false }, answers);
    }

    [Fact]
    public void Two_requests_before_the_answer_both_end_with_the_callback_given_last()
    {
        var first = new List<bool>();
        var second = new List<bool>();
        _manager.ActivePermissionCheckWithCallback(first.Add);
        _t.Step();
        // The later callback replaces the earlier one while both requests stay pending. One answer
        // then completes both, so the second list receives true twice and the first nothing.
        _manager.ActivePermissionCheckWithCallback(second.Add);
        _t.Step();

        _camera.Answer(true);
        _t.Step(2);
        Assert.Empty(first);
        Assert.Equal(new[] { true, true }, second);
    }

    [Fact]
    public void Settings_open_through_the_platform_and_nothing_breaks_without_one()
    {
        _manager.OpenPermissionSettings();
        Assert.Equal(1, _camera.settingsOpened);

        // With no camera permission installed, opening the settings must simply return, the
        // passive check reports NotDetermined and the active one answers false.
        Platform.Reset();
        _manager.OpenPermissionSettings();
        Status? got = null;
        _manager.PassivePermissionCheckWithCallback(s => got = s);
        var answers = new List<bool>();
        _manager.ActivePermissionCheckWithCallback(answers.Add);
        _t.Step(2);
        Assert.Equal(Status.NotDetermined, got);
        Assert.Equal(new[] { false }, answers);
    }

    [Fact]
    public void A_manager_on_an_object_of_another_name_logs_the_error_line()
    {
        const string line = "Using the TesselSendMessage callback on iOS requires a SceneNode named PermissionsManager. Permissions callbacks will not work on iOS!";
        // The manager from the constructor is correctly named, so its log must lack the line. The
        // misnamed one gets a world of its own.
        Assert.False(_t.Logged(LogLevel.Error, line));
        var other = new TestWorld();
        other.Add<PermissionsManager>("Permissions");
        other.Step();
        Assert.True(other.Logged(LogLevel.Error, line));
    }

    [Fact]
    public void The_first_start_flag_reads_the_text_true_only()
    {
        // No preference store is set yet, and that reads as not started.
        Assert.False(PermissionsManager.HasStartedTesselOnThisDevice());
        var file = Path.Combine(Path.GetTempPath(), $"tessel-prefs-{Guid.NewGuid():N}.json");
        try
        {
            var store = new PreferenceStore(file);
            Platform.SetPreferences(store);
            Assert.False(PermissionsManager.HasStartedTesselOnThisDevice());
            // The comparison is by exact case, so "True" does not count.
            store.SetString("HasStartedTesselOnThisDevice", "True");
            Assert.False(PermissionsManager.HasStartedTesselOnThisDevice());
            store.SetString("HasStartedTesselOnThisDevice", "true");
            Assert.True(PermissionsManager.HasStartedTesselOnThisDevice());
        }
        finally
        {
            // Delete does not throw when the file does not exist, so this holds even if the store
            // never wrote it.
            File.Delete(file);
        }
    }
}
