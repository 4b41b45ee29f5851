// The host services made from one content document, wired only by what it binds: a metric button with its pairs,
// a vibration button, share buttons, the mute switch heard by name, a forced orientation and the push dialog.
using Tessel.Engine;
using Tessel.Testing;

namespace Tessel.Tests.Services;

/// <summary>
/// Reads one template that wires buttons, events and references purely in JSON, instantiates it,
/// and then acts as user and host: it presses buttons by path and posts a mute message. What comes
/// out is read from the fake device and host. The steps of the single test share one panel and
/// build on each other, so their order matters.
/// </summary>
public sealed class ServicesContentTests : IDisposable
{
    /// <summary>
    /// An empty "ref" reaches the template's root, where the metric, vibration and share components
    /// sit; other refs name a child. Muted and Dialog start inactive so that the test can see them
    /// being switched on.
    /// </summary>
    private const string Panel = """
        {"kind": "template", "root": {"name": "Panel",
          "components": [
            {"type": "LogMetricAction", "MetricParams": [{"Key": "place", "Value": "pier"}, {"Key": "tide", "Value": "high"}]},
            {"type": "DeviceVibrate"},
            {"type": "ForceOrientation", "forcedOrientation": "LandscapeLeft"},
            {"type": "SocialShare", "m_androidStoreVantirURL": "https://store.example.com/app", "m_twitterURL": "https://twitter.example.com/share",
             "m_facebookURL": "https://fb.example.com/s?u=", "m_twitterParams": {"tweetText": "Storm & me", "hashtags": "", "related": "desk"}}
          ],
          "children": [
            {"name": "Visit", "components": [{"type": "Button", "onClick": [
              {"target": {"ref": "", "component": "LogMetricAction"}, "method": "LogState", "argument": "Pier"}]}]},
            {"name": "Thunder", "components": [{"type": "Button", "onClick": [
              {"target": {"ref": "", "component": "DeviceVibrate"}, "method": "VibrateForSeconds", "argument": 1}]}]},
            {"name": "Tweet", "components": [{"type": "Button", "onClick": [
              {"target": {"ref": "", "component": "SocialShare"}, "method": "postToTwitter"}]}]},
            {"name": "MuteSwitchDetector", "components": [{"type": "MuteSwitchDetector", "onMuteSwitchChanged": [
              {"target": {"ref": "", "component": "LogMetricAction"}, "method": "LogAction", "argument": "Mute switch"}]}]},
            {"name": "Indicator", "components": [{"type": "MuteDetector", "detector": {"ref": "MuteSwitchDetector", "component": "MuteSwitchDetector"},
              "parent": {"ref": "Muted"}}]},
            {"name": "Muted", "active": false},
            {"name": "Notes", "components": [{"type": "NotificationController", "m_allowPushNotesDialog": {"ref": "Dialog"}}]},
            {"name": "Dialog", "active": false, "components": [{"type": "AllowPushNotesDialog",
              "m_notificationController": {"ref": "Notes", "component": "NotificationController"}}],
              "children": [{"name": "Yes", "components": [{"type": "Button", "onClick": [
                {"target": {"ref": "Dialog", "component": "AllowPushNotesDialog"}, "method": "YesToPushNotes"}]}]}]}
          ]}}
        """;

    private sealed class NoAssets : IAssetResolver
    {
        public object? Resolve(string path, string? subName, Type expectedType, out string? error)
        {
            error = "not in the package";
            return null;
        }
    }

    private readonly FakeDevice _device = new();
    private readonly RecordingHostBridge _host = new();
    /// <summary>
    /// Made for each test instance, so no stored push answer from another run can keep the dialog
    /// shut.
    /// </summary>
    private readonly string _folder = Directory.CreateTempSubdirectory("tessel-services-content").FullName;

    public ServicesContentTests()
    {
        // The reset has to come before the setters, because it clears what they install.
        ProcessState.Reset();
        Platform.SetDevice(_device);
        Platform.SetHost(_host);
        Platform.SetPreferences(new PreferenceStore(Path.Combine(_folder, "prefs.json")));
    }

    public void Dispose()
    {
        // Reset first, so Platform lets go of the store before its folder is deleted.
        ProcessState.Reset();
        Directory.Delete(_folder, recursive: true);
    }

    [Fact]
    public void A_panel_from_content_sends_metrics_vibrates_shares_hears_the_mute_switch_and_asks_for_push_once()
    {
        var reader = new ContentReader(TesselContent.registry);
        var template = reader.ReadTemplate(ContentReader.Parse(Panel, "panel.template.json"), "panel.template.json", new NoAssets());
        var t = new TestWorld();
        t.world.MakeCurrent();
        var panel = t.world.Instantiate(template);
        // One step lets the components start; the orientation and the open dialog checked below
        // need no button press.
        t.Step();
        // A wrong path fails here with a null reference, not at a later assertion.
        SceneObject Child(string path) => panel.transform.Find(path)!.sceneObject;
        // Returns what Press reports, so each use also asserts that the button accepted the press.
        bool Press(string path) => Child(path).GetComponent<Button>()!.Press();

        Assert.Equal(new[] { DeviceOrientation.LandscapeLeft }, _device.orientations);
        // The document has the dialog inactive. It is open now because no answer is stored yet.
        Assert.True(Child("Dialog").activeSelf);

        Assert.True(Press("Visit"));
        // Single also shows that starting the panel sent no metric by itself.
        var call = Assert.Single(_host.calls);
        Assert.Equal(("logTrackState", """{"metricType":1,"stateOrActionName":"Pier","latValue":0,"lonValue":0,"metricsParams":[{"key":"place","value":"pier"},{"key":"tide","value":"high"}]}"""),
            (call.method, call.argument));

        Assert.True(Press("Thunder"));
        // The document's whole number 1 arrives as a float length of one second, which gives five
        // buzzes.
        t.StepSeconds(1.0);
        Assert.Equal(5, _device.vibrations.Count);

        Assert.True(Press("Tweet"));
        // The text is form-encoded: spaces become + and & becomes %26, which keeps it from
        // starting a new parameter. The empty hashtags value is left out altogether.
        Assert.Equal(new[] { "https://twitter.example.com/share?url=https://store.example.com/app&text=Storm+%26+me&related=desk" }, _device.openedAddresses);

        t.world.PostMessage("MuteSwitchDetector", "OnMuteStateChanged", "true");
        t.Step();
        // One message has two effects: the bound event logs the action with the fixed text from
        // the document, and the indicator shows its notice and silences the listener. The last
        // call is read because the Visit press is still first in the list.
        Assert.Equal("logTrackAction", _host.calls[^1].method);
        Assert.Contains("\"Mute switch\"", _host.calls[^1].argument);
        Assert.True(Child("Muted").activeSelf);
        Assert.Equal(0f, AudioListener.volume);

        // The button can be reached only because the dialog was opened earlier; its handler sits
        // on the parent, found by the ref "Dialog".
        Assert.True(Press("Dialog/Yes"));
        Assert.False(Child("Dialog").activeSelf);
        Assert.Equal(true, NotificationController.pushNotesAllowed);
    }
}
