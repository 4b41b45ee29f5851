// The whole road of one experience in the app, headless over a real loopback server with the packed samples: start-up,
// the index, designation, AR, both downloads, the surface search, the gestures, the start, the radar arrow and the
// flow's analytics; then the ways it goes wrong and what the user sees then.
using Tessel.Desktop.Tests.Serving;

namespace Tessel.Desktop.Tests.Flow;

/// <summary>
/// Drives the app through whole experience runs in the test's own process and checks phase, scene
/// objects, toasts, server requests and analytics. Each test starts a FlowRun with a timed script
/// and sometimes server faults, then steps it to moments just before and after a scripted action.
/// Checks on events written at shutdown call Dispose before reading the analytics, and DeleteFiles
/// comes last because it removes the folder the analytics lie in. The explicit Dispose does not
/// clash with the using declaration, since a second call returns at once. The collection keeps
/// these runs from overlapping, as they share process-wide state.
/// </summary>
[Collection(FlowCollection.Name)]
public sealed class ExperienceFlowTests
{
    /// <summary>Looking down at the floor's middle from the room's south side, where the floor is found first.</summary>
    private const string LookAtFloor = "pose 0 1.5 -1.5 0 -45";

    /// <summary>
    /// The test below steps to times chosen around these lines: 8.9 and 9.2 lie on either side of
    /// the start at 9, and 11.5 follows the turn to 180 at 11. Move a line here and those steps
    /// must move with it.
    /// </summary>
    private const string Road = $"""
        at 0.5 press BeginScanningButton
        at 0.5 {LookAtFloor}
        # The placeholder stands where the centre ray meets the floor, in the middle of the screen.
        at 5 drag 270 480 300 520 1
        at 7 pinch 300 520 120 180 0 30 1
        at 9 press StartExperienceButton
        at 11 pose 0 1.5 -1.5 180 0
        """;

    [Fact]
    public void A_granted_camera_goes_from_start_up_to_running_content_where_the_placeholder_stood()
    {
        using var run = FlowRun.Start(Road);
        try
        {
            run.Step();
            // Granted before start-up: the download screen replaces start-up in the first frame.
            Assert.Equal(FlowPhase.Downloading, run.phase);
            run.StepTo(0.6);
            Assert.Equal(FlowPhase.Scanning, run.phase);
            // The limit counts from the current time, so the start screen must come by about 4.6
            // s, before the drag at 5 needs a placeholder to move.
            run.StepUntil(() => run.phase == FlowPhase.ReadyToStart, 4.0, "the start screen");
            var manager = run.manager;
            Assert.True(manager.isPlaced && manager.isDownloaded);
            Assert.Equal("Rocket Garden", run.masterList.CurrentExperience!.Name);

            // The placeholder's final pose is read after both gestures and just before the start
            // at 9, to be compared with the content that takes its place.
            run.StepTo(8.9);
            var placeholder = manager.MeshPreviewInstance!;
            var placedPosition = placeholder.transform.position;
            var placedRotation = placeholder.transform.rotation;
            float placedScale = placeholder.transform.localScale.x;
            // The drag moved it off the floor's middle and the pinch made it larger, within the experience's limits.
            Assert.True(placedPosition.magnitude > 0.05f, $"placeholder still at {placedPosition}");
            Assert.InRange(placedScale, 1.2f, 2.5f);

            run.StepTo(9.2);
            Assert.Equal(FlowPhase.Running, run.phase);
            var content = manager.AssetBundleInstance!;
            Assert.True(content.activeInHierarchy);
            Assert.False(placeholder.activeSelf);
            var parent = manager.SceneParent!.transform;
            Assert.True(Vector3.Distance(placedPosition, content.transform.position) < 0.001f, $"content at {content.transform.position}, placeholder was at {placedPosition}");
            // The scale is checked on the scene parent, while position and rotation are checked on
            // the content itself.
            Assert.Equal(placedScale, parent.localScale.x, 0.001f);
            Assert.True(Quaternion.Angle(placedRotation, content.transform.rotation) < 0.1f);
            // The shift makes a mask with only the plane layer's bit set; a layer numbered 8 would
            // give 256. A zero result means the camera no longer draws detected planes once the
            // content runs.
            Assert.Equal(0, run.world.firstCamera!.cullingMask & (1 << ARLayers.DetectedPlanes));

            // Looking away, the arrow at the screen's edge points back at the content.
            run.StepTo(11.5);
            Assert.True(run.Find("RadarIndicator").activeSelf);
        }
        finally
        {
            // Shutting down here, before the checks below, lets the closing events reach the file;
            // "Real Session Time" is expected as the very last one. Being in a finally block, it
            // also happens when a check above fails.
            run.Dispose();
        }

        var road = FlowRun.Road(run.Analytics()).ToList();
        Assert.Equal(new[] { "Section Startup", "Framework Version", "Section Start Bundle Download" }, road.Take(3));
        AssertOrder(road, "Section Start Bundle Download", "Completed Download Time", "Section Downloaded Bundle", "Section Experience Started");
        AssertOrder(road, "Section Placeholder Placed", "Dragged Placeholder", "Scaled Placeholder", "Section Experience Started", "Real Session Time");
        Assert.Equal("Real Session Time", road[^1]);
        // Index 1 is the framework event because the check above fixed the first three entries,
        // and Road yields one entry per analytics line, so the positions agree.
        var framework = run.Analytics()[1];
        Assert.Equal(AppInfo.version, framework.Text("Framework Version"));
        Assert.False(string.IsNullOrEmpty(framework.Text("Platform")));
        run.DeleteFiles();
    }

    /// <summary>
    /// Looks up the first position of each expected event and requires every position to exist and
    /// to be greater than the one before; other events may stand between. A missing event gives -1
    /// and fails. Only first occurrences count: in a road of A, B, A, C the order A, C passes with
    /// 0 and 3, but B, A fails with 1 and 0.
    /// </summary>
    private static void AssertOrder(IReadOnlyList<string> road, params string[] expected)
    {
        var found = expected.Select(e => road.ToList().IndexOf(e)).ToArray();
        Assert.True(found.All(i => i >= 0) && found.Zip(found.Skip(1)).All(p => p.First < p.Second),
            $"expected in order: {string.Join(", ", expected)}\nbut the road was: {string.Join(", ", road)}");
    }

    [Fact]
    public void An_index_server_that_answers_empty_is_asked_again_every_ten_seconds_until_it_answers()
    {
        // The fault is in place before the app's first request, so the first two requests get an
        // empty body and the third gets the index.
        using var run = FlowRun.Start("", faults: f => f.Add(FlowRun.IndexPath, ServerFault.EmptyBody(), times: 2));
        run.StepTo(1.0);
        Assert.Single(run.RequestTimes(FlowRun.IndexPath));
        Assert.StartsWith("We couldn't retrieve the experience index.", run.ToastText);
        // Half a second before the retry is due there must still be one request, and at 10.5 there
        // must be two. Together they catch a retry that comes early as well as one that never
        // comes.
        run.StepTo(9.5);
        Assert.Single(run.RequestTimes(FlowRun.IndexPath));
        run.StepTo(10.5);
        Assert.Equal(2, run.RequestTimes(FlowRun.IndexPath).Count);
        run.StepTo(20.5);
        var times = run.RequestTimes(FlowRun.IndexPath);
        Assert.Equal(3, times.Count);
        Assert.InRange(times[2] - times[1], 9.9, 10.2);
        Assert.True(run.masterList.UpToDate);
        var errors = run.Analytics().Where(a => a.name == "Error").ToList();
        // One error for each empty answer; the third request succeeds and adds none.
        Assert.Equal(2, errors.Count);
        Assert.All(errors, e => Assert.Equal("Couldn't get experience index.", e.Text("Name")));
        run.Dispose();
        run.DeleteFiles();
    }

    [Theory]
    // A missing package is a network failure: tried again after 10 seconds.
    [InlineData("404", "We couldn't retrieve your experience. Check your internet connection while we try again.", 10.0)]
    // A package that cannot be opened is tried again after 5 seconds.
    [InlineData("empty", "Looks like something's gone wrong with our download. Trying again...", 5.0)]
    public void A_content_package_that_fails_once_shows_its_toast_and_is_fetched_again_after_its_wait(string fault, string toast, double wait)
    {
        var serverFault = fault == "404" ? ServerFault.Status(404) : ServerFault.EmptyBody();
        using var run = FlowRun.Start("", faults: f => f.Add(FlowRun.RocketGarden, serverFault, times: 1));
        run.StepUntil(() => run.RequestTimes(FlowRun.RocketGarden).Count == 1, 5.0, "the content request");
        // Half a second gives the toast time to appear and is well short of the shortest wait, 5
        // s, so the text read belongs to the first failure.
        run.StepTo(run.time + 0.5);
        Assert.Equal(toast, run.ToastText);
        // This limit starts about 0.5 s after the first request, so for a 5 s wait it runs out
        // about 6.5 s after it. The narrower check of the gap, 4.9 to 5.3 s, follows below.
        run.StepUntil(() => run.RequestTimes(FlowRun.RocketGarden).Count == 2, wait + 1.0, "the second content request");
        var times = run.RequestTimes(FlowRun.RocketGarden);
        Assert.InRange(times[1] - times[0], wait - 0.1, wait + 0.3);
        run.StepUntil(() => run.manager.isDownloaded, 2.0, "the content delivery");
        run.Dispose();
        run.DeleteFiles();
    }

    [Fact]
    public void Each_screen_says_what_the_flow_is_doing_and_nothing_it_is_not()
    {
        const string dragHint = "Drag with one finger. Pinch to scale and turn.";
        // The content fails once, so the scanning screens are seen before it arrives, ten seconds later.
        using var run = FlowRun.Start($"""
            at 0.5 press BeginScanningButton
            at 0.5 {LookAtFloor}
            """, faults: f => f.Add(FlowRun.RocketGarden, ServerFault.Status(404), times: 1));
        run.StepTo(0.2);
        Assert.Equal(FlowPhase.Downloading, run.phase);
        // The test sets the progress itself, so the texts are checked at known values, and steps a
        // frame before reading them. At 0.2 s the script has pressed nothing yet.
        run.manager.SetLoadProgress(0.5f);
        run.Step();
        AssertShown(run, shown: new[] { "Downloading the experience…", "Restart", "Point your camera at the floor" }, hidden: new[] { dragHint });
        // A bar that has run to its end says nothing more about downloading, whatever the end was.
        run.manager.SetLoadProgress(1f);
        run.Step();
        AssertShown(run, shown: new[] { "Getting your experience ready" }, hidden: new[] { "Downloading the experience…", "Restart" });

        run.StepUntil(() => run.manager.isPlaced, 5.0, "the placement");
        run.Step();
        // Placed before the content came: no instruction to look for a surface, and nothing offered to drag yet.
        Assert.Equal(FlowPhase.Scanning, run.phase);
        Assert.False(run.manager.isDownloaded);
        AssertShown(run, shown: new[] { "Found it! Drag the pad where you want it." }, hidden: new[] { "Point your camera at the floor", dragHint });

        // The limit has to outlast the ten-second wait before the failed content is fetched again.
        run.StepUntil(() => run.phase == FlowPhase.ReadyToStart, 15.0, "the start screen");
        run.Step();
        AssertShown(run, shown: new[] { "Start", dragHint }, hidden: new[] { "Downloading the experience…", "Restart", "Point your camera at the floor" });
        run.Dispose();
        run.DeleteFiles();
    }

    /// <summary>
    /// Compares whole strings, so a text counts only when a label holds exactly that and nothing
    /// more. Labels that are inactive or disabled are left out, which is how a text passes as
    /// hidden while its object still exists.
    /// </summary>
    private static void AssertShown(FlowRun run, string[] shown, string[] hidden)
    {
        var texts = run.world.FindAll<Text>().Where(t => t.isActiveAndEnabled).Select(t => t.text).ToList();
        foreach (var text in shown) Assert.True(texts.Contains(text), $"\"{text}\" is not on screen in phase {run.phase}; shown: {string.Join(" | ", texts)}");
        foreach (var text in hidden) Assert.False(texts.Contains(text), $"\"{text}\" is on screen in phase {run.phase}");
    }

    [Fact]
    public void A_refused_camera_shows_the_refusal_screen_and_asks_nothing_more()
    {
        using var run = FlowRun.Start("at 1 press EnableCameraButton", camera: CameraState.prompt, answer: CameraAnswer.deny);
        run.StepTo(0.5);
        Assert.Equal(FlowPhase.EnableCamera, run.phase);
        run.StepTo(2.0);
        Assert.Equal(FlowPhase.CameraRefused, run.phase);
        Assert.Null(run.manager.AssetBundleInstance);
        Assert.True(run.Find("OpenSettingsButton").activeInHierarchy);
        run.Dispose();
        run.DeleteFiles();
    }

    [Theory]
    // A name the index does not hold falls back on its first entry.
    [InlineData("No Such Experience", "Rocket Garden", false)]
    // Content of the older framework moves with the scene's own manipulator and keeps its own controls.
    [InlineData("Harbour Light", "Harbour Light", true)]
    public void The_designated_experience_decides_the_content_and_which_manipulator_moves_it(string designated, string shown, bool legacy)
    {
        using var run = FlowRun.Start($"""
            at 0.5 press BeginScanningButton
            at 0.5 {LookAtFloor}
            at 6 press StartExperienceButton
            """, experience: designated);
        run.StepUntil(() => run.phase == FlowPhase.ReadyToStart, 5.0, "the start screen");
        Assert.Equal(shown, run.masterList.CurrentExperience!.Name);
        var legacyMover = run.Find("SceneParent").GetComponent<ModelMover>()!;
        // While the experience is being placed, the scene's own mover is active only for legacy
        // content. After the start it must be off in both cases, so that running content is no
        // longer moved by it.
        Assert.Equal(legacy, legacyMover.active);
        run.StepTo(6.2);
        Assert.Equal(FlowPhase.Running, run.phase);
        Assert.Equal(legacy, run.Find("LegacyUI").activeSelf);
        Assert.False(legacyMover.active);
        run.Dispose();
        run.DeleteFiles();
    }

    [Fact]
    public void A_tap_at_the_return_buttons_centre_opens_the_leave_dialog_under_the_hidden_toast()
    {
        using var run = FlowRun.Start($"""
            at 0.5 press BeginScanningButton
            at 0.5 {LookAtFloor}
            at 5 press StartExperienceButton
            at 5.5 tap 44 916
            """);
        run.StepTo(5.4);
        Assert.Equal(FlowPhase.Running, run.phase);
        // The script taps the button's centre, which the toast's panel covers while it waits, faded out.
        var button = run.Find("ReturnButton").GetComponent<RectTransform>()!.GetScreenRect();
        // Ties the coordinates written in the script to the real layout: if the button moves, this
        // fails with a clear reason instead of the tap silently missing.
        Assert.Equal(new Vector2(44, 916), button.center);
        Assert.True(run.Find("Toast").GetComponent<RectTransform>()!.GetScreenRect().Contains(button.center),
            "the toast's panel no longer lies over ✕, so this test no longer shows that a hidden panel lets a tap through");
        run.StepTo(5.6);
        Assert.True(run.Find("LeaveDialog").activeInHierarchy, run.LogText());
        run.Dispose();
        run.DeleteFiles();
    }

    [Fact]
    public void Taps_on_the_interface_before_and_after_placement_report_no_drag()
    {
        // Only the pose is scripted, by putting a time before the shared line. The taps are fed as
        // touches, so they land on the buttons wherever the layout puts them.
        using var run = FlowRun.Start(LookAtFloor.Replace("pose", "at 0.2 pose"));
        var input = InputState.Get(run.world);
        // Began and Ended fall in separate frames at the same point, so the touch is seen as a tap
        // without movement. The extra step lets the interface act on it before the caller checks.
        void TapCentreOf(string name)
        {
            var at = run.Find(name).GetComponent<RectTransform>()!.GetScreenRect().center;
            input.FeedTouch(0, TouchPhase.Began, at);
            run.Step();
            input.FeedTouch(0, TouchPhase.Ended, at);
            run.Step();
            run.Step();
        }

        run.StepTo(0.5);
        TapCentreOf("BeginScanningButton");
        Assert.Equal(FlowPhase.Scanning, run.phase);
        run.StepUntil(() => run.phase == FlowPhase.ReadyToStart, 5.0, "the start screen");
        run.StepTo(run.time + 0.5);
        // Start stands over the lower part of the view, where the model may be: the interface takes the tap.
        TapCentreOf("StartExperienceButton");
        Assert.Equal(FlowPhase.Running, run.phase);
        Assert.DoesNotContain("Dragged Placeholder", FlowRun.Road(run.Analytics()));
        run.Dispose();
        run.DeleteFiles();
    }

    [Fact]
    public void Leaving_from_the_return_screen_ends_the_run_with_the_return_analytics()
    {
        using var run = FlowRun.Start($"""
            at 0.5 press BeginScanningButton
            at 0.5 {LookAtFloor}
            at 5 press StartExperienceButton
            at 6 press ReturnButton
            at 7 press LeaveConfirmButton
            """);
        run.StepTo(6.5);
        Assert.True(run.Find("LeaveDialog").activeInHierarchy);
        // The confirmation comes at 7, and StepTo stops as soon as the app asks to quit, so 8.0 is
        // only an upper bound.
        run.StepTo(8.0);
        Assert.True(run.world.quitRequested);
        run.Dispose();
        var road = FlowRun.Road(run.Analytics()).ToList();
        Assert.Contains("Return Button Pressed", road);
        Assert.DoesNotContain("Returned during download", road);
        run.DeleteFiles();
    }

    [Fact]
    public void Coming_back_from_the_background_starts_the_flow_over_and_reports_the_session_that_ran()
    {
        using var run = FlowRun.Start($"""
            at 0.5 press BeginScanningButton
            at 0.5 {LookAtFloor}
            at 5 press StartExperienceButton
            """);
        run.StepTo(6.0);
        Assert.Equal(FlowPhase.Running, run.phase);
        // The manager is searched for anew on each access, so the old one is kept here to tell the
        // reloaded scene from the first.
        var first = run.manager;
        int indexRequests = run.RequestTimes(FlowRun.IndexPath).Count;

        run.session.platform.SetMinimized(true);
        run.Step();
        run.session.platform.SetMinimized(false);
        run.StepUntil(() => run.manager != first && run.phase == FlowPhase.Downloading, 1.0, "the first scene's reload");
        run.StepUntil(() => run.masterList.UpToDate, 2.0, "the index read again");
        Assert.Equal(indexRequests + 1, run.RequestTimes(FlowRun.IndexPath).Count);
        // The camera rig of the first run went with its scene; the new one tracks.
        Assert.Single(run.world.FindAll<ARSessionController>());
        run.Dispose();
        // Single also proves that the second flow, which never reached its start, reports no
        // session. The first ran from the press at 5 to the background at 6, comfortably above
        // 0.5.
        var session = run.Analytics().Single(a => a.name == "Real Session Time");
        Assert.True(session.data.GetProperty("Time").GetDouble() > 0.5);
        Assert.Equal(2, FlowRun.Road(run.Analytics()).Count(e => e == "Section Startup"));
        run.DeleteFiles();
    }
}
