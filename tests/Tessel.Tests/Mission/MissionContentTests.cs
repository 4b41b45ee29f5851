// A small launch lesson read from a content document: the panel's own animation shows each stage, a tap on the
// interface completes the first stage, and the rig's flight events launch, fade a sound in and freeze at the
// stage's end.
using Tessel.Engine;
using Tessel.Testing;

namespace Tessel.Tests.Mission;

/// <summary>
/// The documents below refer to each other by file name, and Assets turns those names back into the
/// strings. The single test then runs the lesson as content would: the components are wired only by
/// the template, and animation events call into the panel and the rig by method name.
/// </summary>
public sealed class MissionContentTests
{
    /// <summary>
    /// The event at 0.1 seconds is what puts an announced stage on the panel. Without it the title
    /// would stay empty and the panel would never become ready to skip.
    /// </summary>
    private const string AdvanceClip = """
        {"kind": "clip", "name": "advance", "length": 0.3, "events": [{"time": 0.1, "function": "DisplayStage"}]}
        """;

    /// <summary>
    /// The Advance trigger plays the clip once, and exit time 1 returns to Idle at its end, ready
    /// for the next stage. Toggle Fold and ShowLB are declared but have no transition, so setting
    /// them changes no state here.
    /// </summary>
    private const string PanelController = """
        {"kind": "controller", "name": "panel",
         "parameters": [{"name": "Advance", "type": "Trigger"}, {"name": "Toggle Fold", "type": "Trigger"}, {"name": "ShowLB", "type": "Trigger"}],
         "layers": [{"name": "Base", "states": [
           {"name": "Idle", "transitions": [{"to": "Advance", "conditions": [{"mode": "If", "parameter": "Advance"}]}]},
           {"name": "Advance", "clip": {"asset": "advance.clip.json"}, "transitions": [{"to": "Idle", "hasExitTime": true, "exitTime": 1}]}]}]}
        """;

    /// <summary>
    /// The test's waits are built on these times: at 1.2 seconds the first two events have run, at
    /// 2.2 the third has too. The int 1 picks the second entry of the rig's audioSources, which is
    /// Roar. The freeze comes a second before the clip's end, so the flight stops midway.
    /// </summary>
    private const string FlightClip = """
        {"kind": "clip", "name": "flight", "length": 3, "events": [
          {"time": 0.5, "function": "Launch"},
          {"time": 1.0, "function": "PlaySoundFadeIn", "int": 1, "float": 1},
          {"time": 2.0, "function": "FreezeAndAdvance"}]}
        """;

    /// <summary>
    /// Fly is the only state, so the flight begins as soon as the rig becomes active. Launch and
    /// Separate are parameters without transitions.
    /// </summary>
    private const string RigController = """
        {"kind": "controller", "name": "rig",
         "parameters": [{"name": "Launch", "type": "Trigger"}, {"name": "Separate", "type": "Trigger"}],
         "layers": [{"name": "Base", "states": [{"name": "Fly", "clip": {"asset": "flight.clip.json"}}]}]}
        """;

    /// <summary>
    /// References are paths below the root. The order of audioSources matters, because a flight
    /// event addresses it by index. Rig starts inactive so its animator cannot run the flight
    /// before the launch, and the last stage has no actions because nothing follows it. Panel
    /// carries both the Animator and EducationPanel, so the clip's event finds its method on the
    /// same object.
    /// </summary>
    private const string Lesson = """
        {"kind": "template", "root": {"name": "Lesson", "children": [
          {"name": "Canvas", "components": [{"type": "Canvas"}], "children": [
            {"name": "Loading", "components": [{"type": "LoadingScreen"}]},
            {"name": "Panel", "components": [
              {"type": "Animator", "runtimeAnimatorController": {"asset": "panel.controller.json"}},
              {"type": "EducationPanel", "title": {"ref": "Canvas/Panel/Title"}, "body": {"ref": "Canvas/Panel/Body"},
               "cg": {"ref": "Canvas/Panel/Body"}, "dragImage": {"ref": "Canvas/Panel/Picture"}}],
             "children": [
              {"name": "Title", "components": [{"type": "Text"}]},
              {"name": "Body", "components": [{"type": "Text"}, {"type": "CanvasGroup"}]},
              {"name": "Picture", "components": [{"type": "Image"}]}]},
            {"name": "Clock", "components": [{"type": "Text"}, {"type": "TimeDisplay"}]},
            {"name": "FuelButton", "components": [
              {"type": "RectTransform", "anchorMin": [0, 0], "anchorMax": [0, 0], "pivot": [0, 0], "anchoredPosition": [20, 20], "sizeDelta": [100, 100]},
              {"type": "Image"}]}]},
          {"name": "Mission", "components": [
            {"type": "AudioSource", "playOnAwake": false},
            {"type": "EducationMissionControl", "LaunchController": {"ref": "Rig"}, "stages": [
              {"title": "In the hangar", "description": "Tap the fuel line.", "time": -3600, "actions": [{"ref": "Mission/Tap"}]},
              {"title": "Countdown", "description": "", "time": 666, "actions": [{"ref": "Mission/Wait"}]},
              {"title": "Orbit", "description": "We made it.", "time": 666, "actions": []}]}],
           "children": [
            {"name": "Tap", "components": [{"type": "NativeVarnTapAction", "tapObject": {"ref": "Canvas/FuelButton"}, "delay": 0.5}]},
            {"name": "Wait", "components": [{"type": "WaitAction"}]}]},
          {"name": "Rig", "active": false, "components": [
            {"type": "Animator", "runtimeAnimatorController": {"asset": "rig.controller.json"}},
            {"type": "AudioSource", "playOnAwake": false},
            {"type": "EducationLaunchController",
             "audioSources": [{"ref": "Rig/Engine"}, {"ref": "Rig/Roar"}],
             "particleSystems": [{"ref": "Rig/Exhaust"}, {"ref": "Rig/Smoke"}, {"ref": "Rig/Separation"}, {"ref": "Rig/Glow"}]}],
           "children": [
            {"name": "Engine", "components": [{"type": "AudioSource", "playOnAwake": false, "loop": true, "clip": {"asset": "hum.wav"}}]},
            {"name": "Roar", "components": [{"type": "AudioSource", "playOnAwake": false, "loop": true, "clip": {"asset": "hum.wav"}}]},
            {"name": "Exhaust", "components": [{"type": "ParticleSystem"}]},
            {"name": "Smoke", "components": [{"type": "ParticleSystem"}]},
            {"name": "Separation", "components": [{"type": "ParticleSystem", "playOnAwake": false}]},
            {"name": "Glow", "active": false, "components": [{"type": "ParticleSystem"}]}]}]}}
        """;

    /// <summary>
    /// Holds the reader because an asset may itself be a document that names further assets, as the
    /// controllers name their clips.
    /// </summary>
    private sealed class Assets(ContentReader reader) : IAssetResolver
    {
        public object? Resolve(string path, string? subName, Type expectedType, out string? error)
        {
            error = null;
            string? document = path switch
            {
                "advance.clip.json" => AdvanceClip,
                "panel.controller.json" => PanelController,
                "flight.clip.json" => FlightClip,
                "rig.controller.json" => RigController,
                _ => null,
            };
            // Passing this resolver on lets the nested names resolve the same way:
            // panel.controller.json leads back here for advance.clip.json.
            if (document != null) return reader.ReadAsset(ContentReader.Parse(document, path), path, this);
            // One second of silence: 1000 samples, one channel, 1000 samples a second. Both
            // looping sources use it.
            if (path == "hum.wav") return AudioClip.Create("hum", 1000, 1, 1000, new float[1000]);
            // An unknown path is reported through error with a null result, not by an exception.
            error = "not in the package";
            return null;
        }
    }

    [Fact]
    public void A_lesson_from_a_template_shows_its_stages_takes_a_tap_and_flies_its_rig_to_the_freeze()
    {
        var reader = new ContentReader(TesselContent.registry);
        var template = reader.ReadTemplate(ContentReader.Parse(Lesson, "lesson.template.json"), "lesson.template.json", new Assets(reader));
        var tw = new TestWorld();
        tw.world.MakeCurrent();
        tw.world.screen.SetSize(540, 960);
        var lesson = tw.world.Instantiate(template);
        // Paths are relative to the instantiated root. Hidden objects must be found as well, since
        // the loading screen is looked up after it has gone.
        SceneObject Find(string path) => lesson.transform.Find(path)!.sceneObject;
        var mission = Find("Mission").GetComponent<EducationMissionControl>()!;
        var title = Find("Canvas/Panel/Title").GetComponent<Text>()!;
        var clock = Find("Canvas/Clock").GetComponent<Text>()!;

        tw.StepSeconds(1);
        Assert.False(Find("Canvas/Loading").activeSelf);
        Assert.Equal("In the hangar", title.text);
        // Ready only because the panel's clip has called DisplayStage by now; announcing the stage
        // is not enough.
        Assert.True(mission.panel!.readyToSkip);
        // Leaves the clock time to glide from a week out to the first stage's -3600 seconds, which
        // reads as one hour.
        tw.StepSeconds(3);
        Assert.Equal("T- 01h 00m", clock.text);

        var input = InputState.Get(tw.world);
        // Began and Ended are fed in separate frames so the touch is seen as a press and then a
        // release. (60, 60) is inside the button, which spans 20 to 120 both ways.
        input.FeedTouch(0, TouchPhase.Began, new Vector2(60, 60));
        tw.Step();
        input.FeedTouch(0, TouchPhase.Ended, new Vector2(60, 60));
        tw.Step(3);
        // The tap has landed but its delay of 0.5 seconds is still running, so the stage must not
        // have changed yet.
        Assert.Equal("In the hangar", mission.currentStage!.title);
        tw.StepSeconds(0.6);
        Assert.Equal("Countdown", mission.currentStage!.title);
        tw.StepSeconds(1);
        // A stage without description folds the panel and keeps the title.
        Assert.Equal("Countdown", title.text);
        Assert.False(mission.panel.isUnfolded);

        // The launch activates the rig, which starts the flight clip; the waits below count from
        // here. The mission takes its launchControl from the same object.
        mission.ReadyForLaunch();
        var rig = Find("Rig");
        Assert.Same(rig.GetComponent<EducationLaunchController>(), mission.launchControl);
        tw.StepSeconds(1.2);
        Assert.True(Find("Rig/Glow").activeSelf);
        Assert.True(Find("Rig/Roar").GetComponent<AudioSource>()!.isPlaying);
        // Brings the flight to 2.2 seconds, past FreezeAndAdvance at 2.0. That one event opens the
        // next stage and stops both the mission clock and the rig's animator.
        tw.StepSeconds(1);
        Assert.Equal("Orbit", mission.currentStage!.title);
        Assert.Equal(0f, mission.timeScale);
        Assert.Equal(0f, rig.GetComponent<Animator>()!.speed);
        // Two further seconds must not move the clock, so a tick still running after the freeze
        // would show here.
        var frozen = mission.EduTime;
        tw.StepSeconds(2);
        Assert.Equal(frozen, mission.EduTime);
        Assert.Equal("We made it.", Find("Canvas/Panel/Body").GetComponent<Text>()!.text);
        Assert.True(mission.panel.isUnfolded);
        // A quiet log is part of the result: an error or warning logged during the run fails the
        // test even when the stages came out right.
        Assert.Empty(tw.LogLines(LogLevel.Error));
        Assert.Empty(tw.LogLines(LogLevel.Warning));
    }
}
