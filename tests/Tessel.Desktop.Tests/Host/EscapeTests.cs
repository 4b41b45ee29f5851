// Escape on the desktop: an open stand-in panel closes first and keeps the press from the app's back key; with none
// open, Escape is the back key and the app quits.
using Tessel;
using Tessel.Desktop.Device;
using Tessel.Desktop.Host;
using Tessel.Desktop.Scripting;
using Tessel.Testing;

namespace Tessel.Desktop.Tests.Host;

/// <summary>
/// Setup builds the world, Open puts up one panel and PressEscape sends one full key press; the
/// tests then ask the panel's own object whether it still exists. StandInDismissal tells whether a
/// panel is left that would take the next press.
/// </summary>
public sealed class EscapeTests
{
    private sealed record Scene(TestWorld tw, DesktopPlatform platform, ExperienceReceiver receiver);

    /// <summary>
    /// Two experience names with none chosen make tesselReady bring up the picker, and the Prompt
    /// start makes a camera request show its dialog.
    /// </summary>
    private static Scene Setup()
    {
        var tw = new TestWorld();
        var platform = DesktopPlatform.Install(tw.world, new DesktopPlatformOptions
        {
            interactive = true, cameraPermission = PermissionStart.Prompt, experienceNames = new[] { "First", "Second" },
        });
        var receiver = tw.Add<ExperienceReceiver>("MasterList");
        tw.Add<nativeOSBridgeScript>("NativeBridge");
        tw.Step();
        return new Scene(tw, platform, receiver);
    }

    /// <summary>
    /// Down and up each get a frame of their own: without the release the key would stay held and a
    /// second call would be no new press.
    /// </summary>
    private static void PressEscape(TestWorld tw)
    {
        var input = InputState.Get(tw.world);
        input.FeedKey(KeyCode.Escape, true);
        tw.Step();
        input.FeedKey(KeyCode.Escape, false);
        tw.Step();
    }

    /// <summary>
    /// The names must match the cases in Open, where an unknown one falls to the default and opens
    /// the picker.
    /// </summary>
    public static TheoryData<string> Panels => new() { "camera dialog", "settings page", "picker" };

    /// <summary>
    /// Returns the object as it is straight after the call, so a caller can still test it with
    /// Exists() once the panel is closed.
    /// </summary>
    private static SceneObject Open(Scene s, string panel)
    {
        switch (panel)
        {
            case "camera dialog":
                s.platform.permission.Request();
                return s.platform.permission.dialog!;
            case "settings page":
                s.platform.permission.OpenAppSettings();
                return s.platform.permission.settingsPanel!;
            default:
                s.platform.host.registry.TryCallStatic(PlayerActivityStandIn.ClassName, "tesselReady");
                return s.platform.host.picker!;
        }
    }

    [Theory]
    [MemberData(nameof(Panels))]
    public void Escape_closes_the_open_panel_without_quitting_and_the_next_one_quits(string panel)
    {
        var s = Setup();
        var shown = Open(s, panel);
        s.tw.Step();
        Assert.True(shown.Exists());

        // This press is spent on the panel; the next one finds nothing open and reaches the back
        // key.
        PressEscape(s.tw);
        Assert.False(shown.Exists());
        Assert.False(s.tw.world.quitRequested);
        Assert.False(StandInDismissal.Get(s.tw.world).anyOpen);

        PressEscape(s.tw);
        Assert.True(s.tw.world.quitRequested);
    }

    [Fact]
    public void Escape_on_the_camera_dialog_is_no_answer_and_the_next_request_asks_again()
    {
        var s = Setup();
        var permission = s.platform.permission;
        var answers = new List<CameraPermissionStatus>();
        permission.Request(answers.Add);
        s.tw.Step();

        PressEscape(s.tw);
        // Dismissing calls back with NotDetermined and ends the request, so a later Request can
        // show a new dialog.
        Assert.Equal(new[] { CameraPermissionStatus.NotDetermined }, answers);
        Assert.Equal(CameraPermissionStatus.NotDetermined, permission.status);
        Assert.False(permission.isRequestPending);
        Assert.True(s.tw.LoggedFragment(LogLevel.Info, "dismissed"));

        permission.Request(answers.Add);
        Assert.NotNull(permission.dialog);
        Assert.True(permission.allowButton!.Press());
        // The answer arrives within Press, with no step between, as the second entry of the list.
        Assert.Equal(CameraPermissionStatus.Authorized, answers[^1]);
    }

    [Fact]
    public void Escape_on_the_picker_designates_nothing_and_a_line_offers_the_list_again()
    {
        var s = Setup();
        Open(s, "picker");
        s.tw.Step();

        PressEscape(s.tw);
        // A designation arrives on a later frame than its cause, so these frames give a wrong one
        // time to show up.
        s.tw.Step(3);
        Assert.Empty(s.receiver.designated);
        var hint = s.platform.host.pickerHint!;
        Assert.True(hint.Exists());
        // The line is no dialog: it dims nothing and Escape passes it by.
        Assert.False(StandInDismissal.Get(s.tw.world).anyOpen);

        Assert.True(hint.GetComponentInChildren<Button>()!.Press());
        s.tw.Step();
        Assert.False(hint.Exists());
        Assert.Equal(2, s.platform.host.pickerButtons.Count);
        Assert.True(s.platform.host.pickerButtons[0].Press());
        s.tw.Step();
        Assert.Equal("First", Assert.Single(s.receiver.designated).name);
    }

    [Fact]
    public void Two_panels_close_one_per_press_the_latest_first()
    {
        var s = Setup();
        // The picker opens first and the dialog second, so the dialog must go first. Two presses
        // leave the app running because each had a panel to close.
        var picker = Open(s, "picker");
        var dialog = Open(s, "camera dialog");
        s.tw.Step();

        PressEscape(s.tw);
        Assert.False(dialog.Exists());
        Assert.True(picker.Exists());
        PressEscape(s.tw);
        Assert.False(picker.Exists());
        Assert.False(s.tw.world.quitRequested);
    }

    [Fact]
    public void A_scripted_escape_closes_the_dialog_and_a_later_one_quits()
    {
        var tw = new TestWorld(0.1);
        // The release at 0.3 makes the down at 0.5 a new press. After about 0.35 s only the first
        // has happened, after about 0.65 s both.
        ScriptRunner.Attach(tw.world, ScriptParser.Parse("at 0.2 key down Escape\nat 0.3 key up Escape\nat 0.5 key down Escape\n", out _));
        var platform = DesktopPlatform.Install(tw.world, new DesktopPlatformOptions { interactive = true, cameraPermission = PermissionStart.Prompt });
        tw.Add<nativeOSBridgeScript>("NativeBridge");
        platform.permission.Request();
        var dialog = platform.permission.dialog!;

        tw.StepSeconds(0.35);
        Assert.False(dialog.Exists());
        Assert.False(tw.world.quitRequested);
        tw.StepSeconds(0.3);
        Assert.True(tw.world.quitRequested);
    }
}
