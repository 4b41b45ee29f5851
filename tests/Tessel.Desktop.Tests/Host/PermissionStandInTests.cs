// Tests of the camera permission stand-in: each starting state, the dialog's answers, the headless answer and the settings page.
using Tessel;
using Tessel.Desktop.Device;
using Tessel.Desktop.Host;
using Tessel.Testing;

namespace Tessel.Desktop.Tests.Host;

public class PermissionStandInTests
{
    private static (TestWorld tw, CameraPermissionStandIn permission) Setup(PermissionStart start, bool interactive, bool headlessAllows = true)
    {
        var tw = new TestWorld();
        var platform = DesktopPlatform.Install(tw.world,
            new DesktopPlatformOptions { cameraPermission = start, interactive = interactive, allowCameraWhenHeadless = headlessAllows });
        return (tw, platform.permission);
    }

    [Theory]
    [InlineData(PermissionStart.Granted, CameraPermissionStatus.Authorized)]
    [InlineData(PermissionStart.Denied, CameraPermissionStatus.Denied)]
    public void DecidedStatusAnswersAtOnceWithoutADialog(PermissionStart start, CameraPermissionStatus expected)
    {
        var (tw, permission) = Setup(start, interactive: true);
        // Starts as null so that a callback that never ran fails the comparison instead of
        // matching an enum default.
        CameraPermissionStatus? answer = null;
        permission.Request(s => answer = s);
        Assert.Equal(expected, answer);
        Assert.False(permission.isRequestPending);
        Assert.Null(permission.dialog);
        // Further frames must not reopen or change a decision already given.
        tw.Step(3);
        Assert.Equal(expected, permission.status);
    }

    [Theory]
    [InlineData(true, CameraPermissionStatus.Authorized)]
    [InlineData(false, CameraPermissionStatus.Denied)]
    public void HeadlessPromptIsAnsweredBySettingOnTheNextFrame(bool allows, CameraPermissionStatus expected)
    {
        var (tw, permission) = Setup(PermissionStart.Prompt, interactive: false, headlessAllows: allows);
        Assert.Equal(CameraPermissionStatus.NotDetermined, permission.status);
        var answers = new List<CameraPermissionStatus>();
        // Two requests before any frame share one pending question, yet each callback must be
        // answered exactly once, hence two equal entries after a single Step.
        permission.Request(answers.Add);
        permission.Request(answers.Add);
        Assert.Empty(answers);
        Assert.True(permission.isRequestPending);
        tw.Step();
        Assert.Equal(new[] { expected, expected }, answers);
        Assert.Equal(expected, permission.status);
        // The answer sticks: a later request is not asked again.
        permission.Request(answers.Add);
        // The third answer arrives with no Step in between, as it does for a permission decided
        // from the start.
        Assert.Equal(3, answers.Count);
        Assert.False(permission.isRequestPending);
    }

    [Theory]
    [InlineData(true, CameraPermissionStatus.Authorized)]
    [InlineData(false, CameraPermissionStatus.Denied)]
    public void WindowPromptShowsADialogOnTopAnsweredByItsButtons(bool allow, CameraPermissionStatus expected)
    {
        var (tw, permission) = Setup(PermissionStart.Prompt, interactive: true);
        CameraPermissionStatus? answer = null;
        permission.Request(s => answer = s);
        // Five frames pass unanswered, where the headless prompt settles after one: with a window
        // only a button decides.
        tw.Step(5);
        Assert.Null(answer);
        // Kept in a local because permission.dialog is null once a button is pressed, and the
        // object's own end is checked too.
        var dialog = permission.dialog!;
        Assert.Equal(StandInPanels.SortingOrder, dialog.GetComponent<Canvas>()!.sortingOrder);
        Assert.True((allow ? permission.allowButton : permission.denyButton)!.Press());
        Assert.Equal(expected, answer);
        Assert.False(dialog.Exists());
        Assert.Null(permission.dialog);
    }

    [Fact]
    public void SettingsPageSendsTheAppAwayAndBackAndChangesThePermission()
    {
        var (tw, permission) = Setup(PermissionStart.Denied, interactive: true);
        var pauses = new List<bool>();
        tw.Add<PauseRecorder>().paused = pauses;
        tw.Step();
        permission.OpenAppSettings();
        Assert.True(tw.world.isPaused);
        permission.ToggleInSettings();
        Assert.Equal(CameraPermissionStatus.Authorized, permission.status);
        Assert.Equal("Camera: allowed", permission.settingsStatusText!.text);
        permission.CloseSettings();
        Assert.False(tw.world.isPaused);
        Assert.Null(permission.settingsPanel);
        // Exactly one pause and one resume: toggling the permission while away sends no message of
        // its own.
        Assert.Equal(new[] { true, false }, pauses);
    }

    /// <summary>
    /// Case and a leading space are ignored, and an unknown word gives null rather than an
    /// exception.
    /// </summary>
    [Theory]
    [InlineData("granted", PermissionStart.Granted)]
    [InlineData(" Prompt", PermissionStart.Prompt)]
    [InlineData("denied", PermissionStart.Denied)]
    [InlineData("maybe", null)]
    public void PermissionSettingIsRead(string text, PermissionStart? expected) =>
        Assert.Equal(expected, DesktopPlatformOptions.ParsePermission(text));
}

public sealed class PauseRecorder : Component
{
    public List<bool> paused = new();
    protected override void OnApplicationPause(bool isPaused) => paused.Add(isPaused);
}
