// The placement flow from start-up to running content: permission screens, AR start, the scale limits, the
// hand-over to the content for old and current framework versions, and restarting the download.
using Tessel.Engine;
using Tessel.Testing;
using Status = PermissionsManager.PermissionStatus;

namespace Tessel.Tests.Placement;

/// <summary>
/// Drives the placement flow frame by frame through a PlacementScene and checks what a user, the
/// host or the analytics would see. Each test builds its own scene, sets the permission or the
/// index entry, calls the manager as the buttons and the index would, and steps the test world so
/// that the flow can react. Results are read from the visible phase objects, the manager's state,
/// the fake AR platform and the recorded events. Tests that need a placed placeholder follow one
/// order: start with the camera granted, add a surface, aim the camera, then begin scanning.
/// </summary>
public sealed class PlacementFlowTests
{
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void An_allowed_camera_starts_AR_and_the_download_in_the_first_frame(bool rigInScene)
    {
        using var s = new PlacementScene(arRigInScene: rigInScene);
        // The answer has to be in place before the first step, since that one frame is expected to
        // go straight to the download.
        s.permission.status = CameraPermissionStatus.Authorized;
        s.t.Step();

        Assert.Equal(new[] { FlowPhase.Downloading }, s.VisiblePhases());
        Assert.Equal(FlowPhase.Downloading, s.phaser.CurrentPhase);
        Assert.Equal(1, s.ar.startCount);
        var camera = s.manager.cameraTransform!.GetComponent<Camera>()!;
        Assert.Same(s.ar.arCamera, camera);
        // With no rig in the scene, the flow has to make one from a template; this proves that the
        // camera in use belongs to the made copy and not to the template itself.
        Assert.False(camera.sceneObject.isTemplate);
        // The scene gives its AR camera a mask of 1, so a full mask shows that the flow widened
        // it.
        Assert.Equal(Layers.All, camera.cullingMask);
        Assert.False(s.startupCamera.Exists());
        Assert.NotEqual(0f, s.manager.startBundleDownloadTime);
    }

    [Theory]
    [InlineData(null, FlowPhase.EnableCamera)]
    [InlineData(true, FlowPhase.Downloading)]
    [InlineData(false, FlowPhase.CameraRefused)]
    public void A_camera_not_yet_allowed_asks_first_and_follows_the_users_answer(bool? allow, int phase)
    {
        using var s = new PlacementScene();
        s.t.Step();
        Assert.Equal(new[] { FlowPhase.EnableCamera }, s.VisiblePhases());

        // The null case skips this block and checks that the flow stays on the question while
        // nobody has answered.
        if (allow is bool answer)
        {
            s.manager.EnableCamera();
            // A frame passes between the button and the answer, so the request is already running
            // when the fake replies.
            s.t.Step();
            s.permission.Answer(answer);
            s.t.Step(2);
        }
        Assert.Equal(new[] { phase }, s.VisiblePhases());
        Assert.Equal(phase == FlowPhase.Downloading ? 1 : 0, s.ar.startCount);
        // The start-up camera must be gone exactly when AR has taken over, and must survive both a
        // refusal and an open question.
        Assert.Equal(phase == FlowPhase.Downloading, s.startupCamera.Exists() == false);
    }

    [Fact]
    public void A_refusal_reported_at_start_up_shows_the_refused_screen()
    {
        using var s = new PlacementScene();
        s.t.Step();
        // The status is passed in directly, so the refused screen is reached without a request or
        // an answer from the fake permission.
        s.manager.DecidePermissionDisplay(Status.Denied);
        Assert.Equal(new[] { FlowPhase.CameraRefused }, s.VisiblePhases());
        Assert.Equal(0, s.ar.startCount);
    }

    /// <summary>
    /// Scale 1 lies inside 0.5 to 2.5 and stays; 1 is below the minimum 1.5 and rises to it; 3 is
    /// above the maximum 2.5 and drops to it.
    /// </summary>
    [Theory]
    [InlineData(1f, 0.5f, 2.5f, 1f)]
    [InlineData(1f, 1.5f, 3f, 1.5f)]
    [InlineData(3f, 0.5f, 2.5f, 2.5f)]
    public void The_scene_parent_is_brought_into_the_experiences_scale_limits_before_the_content_is_asked_for(
        float scale, float min, float max, float expected)
    {
        using var s = new PlacementScene(debugContent: false, minScale: min, maxScale: max);
        s.sceneParent.transform.localScale = Vector3.one * scale;
        // Without the hand-over the limits must not act yet, so three more frames have to leave
        // the scale as it was set.
        s.StartGranted(handOver: false);
        s.t.Step(3);
        Assert.Equal(Vector3.one * scale, s.sceneParent.transform.localScale);

        s.manager.SpawnPlaceholder(PlacementScene.Template("Placeholder"));
        s.t.Step();
        Assert.Equal(Vector3.one * expected, s.sceneParent.transform.localScale);
        // No content exists at this point, which shows that the limits were applied before it and
        // not as part of spawning it.
        Assert.Null(s.manager.AssetBundleInstance);
    }

    /// <summary>
    /// Pairs a framework version with whether it counts as current. 1.3f widens to about
    /// 1.29999995, which is still above 1.29, while 1.29f widens to about 1.28999998 and falls
    /// short.
    /// </summary>
    public static TheoryData<float, bool> Versions => new()
    {
        { 1.3f, true },
        { 1.2f, false },
        // Stored in single precision, 1.29 widens to just under 1.29.
        { 1.29f, false },
    };

    [Theory]
    [MemberData(nameof(Versions))]
    public void Current_content_takes_the_placeholders_pose_and_older_content_keeps_the_legacy_interface(float version, bool current)
    {
        using var s = new PlacementScene(version: version);
        // Switched off beforehand, so that finding it active after placement proves the flow
        // turned it on.
        s.legacyUI.SetActive(false);
        s.StartGranted();
        s.ar.AddPlane(s.t.world, new Vector3(0f, 0f, 2f), new Vector2(2f, 2f));
        // From a height of 1.5 and 45 degrees down, the centre ray meets the floor 1.5 ahead,
        // inside the surface centred at z = 2.
        s.PointCamera(new Vector3(0f, 1.5f, 0f), 45f);

        s.manager.BeginScanning();
        // No step lies between the two calls, so placement has to happen within BeginScanning
        // itself.
        Assert.True(s.manager.isPlaced);
        Assert.True(s.legacyUI.activeSelf);
        Assert.Equal(!current, s.legacyMover.active);

        // The user has moved, turned and scaled the placeholder.
        var placeholder = s.manager.MeshPreviewInstance!.transform;
        placeholder.localPosition = new Vector3(0.5f, 0f, 0.25f);
        placeholder.localRotation = Quaternion.Euler(0f, 30f, 0f);
        placeholder.localScale = Vector3.one * 1.7f;
        // The world pose is taken now because the hand-over to current content resets the
        // placeholder, and the parent's old position is needed for the legacy case.
        Vector3 position = placeholder.position;
        Quaternion rotation = placeholder.rotation;
        Vector3 parentBefore = s.sceneParent.transform.position;
        s.t.Step();

        s.manager.ContinueAfterDownload();
        Assert.False(s.legacyMover.active);
        Assert.Equal(!current, s.legacyUI.activeSelf);
        var parent = s.sceneParent.transform;
        var content = s.manager.AssetBundleInstance!.transform;
        // For current content the parent takes over the placeholder's position, rotation and 1.7
        // scale, and the placeholder goes back to the origin at scale 1, so the pose is not
        // applied twice. For older content the parent keeps its own position and scale.
        if (current)
        {
            AssertNear(position, parent.position);
            Assert.True(Quaternion.Angle(rotation, parent.rotation) < 0.01f);
            Assert.Equal(Vector3.one * 1.7f, parent.localScale);
            AssertNear(position, content.position);
            AssertNear(Vector3.zero, placeholder.position);
            Assert.Equal(Vector3.one, placeholder.localScale);
        }
        else
        {
            AssertNear(parentBefore, parent.position);
            Assert.Equal(Vector3.one, parent.localScale);
        }
    }

    [Fact]
    public void Starting_shows_the_content_in_place_of_the_placeholder_and_hides_the_surfaces_from_the_camera()
    {
        using var s = new PlacementScene();
        s.StartGranted();
        s.ar.AddPlane(s.t.world, new Vector3(0f, 0f, 2f), new Vector2(2f, 2f));
        s.PointCamera(new Vector3(0f, 1.5f, 0f), 45f);
        s.manager.BeginScanning();
        s.t.Step();
        Assert.Equal(new[] { FlowPhase.ReadyToStart }, s.VisiblePhases());
        // The radar follows the scene parent until the start; the check after
        // ContinueAfterDownload shows it switching to the content.
        Assert.Same(s.sceneParent, s.radar.trackedObject);

        s.manager.ContinueAfterDownload();
        Assert.Equal(new[] { FlowPhase.Running }, s.VisiblePhases());
        Assert.False(s.manager.MeshPreviewInstance!.activeSelf);
        Assert.False(s.status.sceneObject.activeSelf);
        Assert.True(s.manager.AssetBundleInstance!.activeSelf);
        Assert.Same(s.manager.AssetBundleInstance, s.radar.trackedObject);
        int mask = s.arCamera.cullingMask;
        Assert.Equal(0, mask & (1 << ARLayers.DetectedPlanes));
        Assert.Equal(0, mask & (1 << ARLayers.PlaneVisuals));
        // The two checks above show that the surface bits are cleared; this exact comparison shows
        // that no other layer was lost with them.
        Assert.Equal(Layers.All & ~(1 << ARLayers.DetectedPlanes) & ~(1 << ARLayers.PlaneVisuals), mask);
        Assert.NotEqual(0f, s.manager.startTimeOfAssetBundleExperience);
    }

    [Fact]
    public void Starting_before_any_content_was_made_only_warns()
    {
        using var s = new PlacementScene(debugContent: false);
        s.StartGranted(handOver: false);
        // A placeholder alone is not enough to start: AssetBundleInstance is still missing, so the
        // call has to leave phase, status text and camera mask untouched.
        s.manager.SpawnPlaceholder(PlacementScene.Template("Placeholder"));
        s.t.Step();

        s.manager.ContinueAfterDownload();
        Assert.Equal(new[] { FlowPhase.Downloading }, s.VisiblePhases());
        Assert.True(s.status.sceneObject.activeSelf);
        Assert.Equal(Layers.All, s.arCamera.cullingMask);
        Assert.True(s.t.LoggedFragment(LogLevel.Warning, "ContinueAfterDownload"));
        // The value is stored as object, so the cast is needed to compare text; without it ==
        // would compare references.
        Assert.Empty(s.Events("Completed Section").Where(e => (string?)e.values[0].Value == "Experience Started"));
    }

    /// <summary>
    /// From the start screen a restart leads back to scanning; when that screen was not reached,
    /// the flow simply stays on downloading.
    /// </summary>
    [Theory]
    [InlineData(true, FlowPhase.Scanning)]
    [InlineData(false, FlowPhase.Downloading)]
    public void Restarting_the_download_drops_the_content_and_leaves_the_start_screen_for_scanning(bool reachStart, int phase)
    {
        using var s = new PlacementScene(debugContent: false);
        s.StartGranted(handOver: false);
        s.manager.SpawnPlaceholder(PlacementScene.Template("Placeholder"));
        s.manager.SpawnAssetBundle(PlacementScene.Template("Content"));
        // A full bar makes the later check for 0 meaningful.
        s.manager.SetLoadProgress(1f);
        // Kept in a local because the manager drops its own reference on restart, and the object's
        // destruction is checked through this one.
        var content = s.manager.AssetBundleInstance!;
        if (reachStart)
        {
            s.ar.AddPlane(s.t.world, new Vector3(0f, 0f, 2f), new Vector2(2f, 2f));
            s.PointCamera(new Vector3(0f, 1.5f, 0f), 45f);
            s.manager.BeginScanning();
            s.t.Step();
            Assert.Equal(FlowPhase.ReadyToStart, s.phaser.CurrentPhase);
        }

        s.manager.RestartDownload();
        s.t.Step();
        Assert.Equal(new[] { phase }, s.VisiblePhases());
        Assert.Equal(0f, s.loadBar.value);
        Assert.False(content.Exists());
        Assert.Null(s.manager.AssetBundlePrefab);
        Assert.False(s.manager.isDownloaded);
    }

    [Fact]
    public void A_content_package_without_an_object_template_is_reported_and_downloaded_again()
    {
        // Declared before the scene, so it is disposed after it and still answers while the flow
        // is running.
        using var server = new LoopbackHttpServer().Serve("/content", TestPackages.PackageOfText());
        using var s = new PlacementScene(debugContent: false, contentUrl: server.Url("/content"));
        s.StartGranted(handOver: false);
        s.index.UpToDate = true;
        // Spawning the placeholder directly avoids its download, so "/content" is the one path the
        // server has to know.
        s.manager.SpawnPlaceholder(PlacementScene.Template("Placeholder"));

        s.t.StepUntil(() => s.manager.isDownloaded, WebWait.Patience);
        // Downloaded and spawned are separate: the package arrived in full, so the flag and the
        // download events are set, yet no instance could be made from a text.
        Assert.Null(s.manager.AssetBundleInstance);
        var error = Assert.Single(s.Events("Error"));
        Assert.Equal("Couldn't spawn asset bundle.", error.values[0].Value);
        Assert.Equal("Tower", error.values[1].Value);
        Assert.Single(s.Events("Completed Download Time"));
        Assert.Contains(s.Events("Completed Section"), e => (string?)e.values[0].Value == "Downloaded Bundle");
        s.t.StepUntil(() => s.toast.text == IntroPlacementManager.AssetsUnresolvedToast, 60);

        // The new attempt asks the server again at once.
        s.t.StepUntil(() => server.Hits("/content") == 2, WebWait.Patience);
        Assert.True(s.manager.isDownloaded);
    }

    [Fact]
    public void Status_texts_from_the_index_replace_the_defaults_and_the_first_shows_at_once()
    {
        using var s = new PlacementScene();
        s.manager.SetStatusText(0, "centre");
        s.manager.SetStatusText(1, "looking");
        s.manager.SetStatusText(2, "trouble");
        s.manager.SetStatusText(3, "found");
        // Index 4 has no text behind it; coming last, it would show up in the checks below if it
        // overwrote one of the others.
        s.manager.SetStatusText(4, "ignored");
        Assert.Equal("centre", s.center.text);
        Assert.Equal("looking", s.status.text);
        // These two texts are static on the manager and outlive the scene that set them, unless
        // something resets them.
        Assert.Equal("trouble", IntroPlacementManager.stringTroubleFindingSurface);
        Assert.Equal("found", IntroPlacementManager.stringPostFoundSurface);
    }

    /// <summary>
    /// Compares by the length of the difference, so rounding spread over the three axes counts
    /// together; the message prints both vectors.
    /// </summary>
    private static void AssertNear(Vector3 expected, Vector3 actual, float tolerance = 1e-4f) =>
        Assert.True((expected - actual).magnitude < tolerance, $"expected {expected}, got {actual}");
}
