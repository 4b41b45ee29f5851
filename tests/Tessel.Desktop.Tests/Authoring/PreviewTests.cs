// Preview: the flow goes straight to running content standing on the floor ahead of the device, through the flow's
// own downloads and sections, and a preview that cannot start says why and ends a headless run.
using Tessel.Desktop.Tests.Flow;

namespace Tessel.Desktop.Tests.Authoring;

/// <summary>
/// Starts the flow in preview mode through FlowRun, steps it until it reaches the wanted state, and
/// then reads the scene, the log and the analytics directly. Tests that need other content change
/// it in a ScratchContent and start from its packed folder. Each flow run deletes its files in a
/// finally block, so a failed check leaves none behind. The last test goes through Program.Run
/// instead, because it is about the exit code.
/// </summary>
[Collection(FlowCollection.Name)]
public sealed class PreviewTests
{
    [Theory]
    // The device's starting pose, and one turned to look along +x from elsewhere in the room.
    [InlineData("Rocket Garden", "")]
    [InlineData("Harbour Light", "at 0 pose 1 1.4 0.5 90 -20")]
    public void The_content_runs_at_once_on_the_floor_ahead_of_the_device_facing_it(string experience, string script)
    {
        using var run = FlowRun.Start(script, camera: CameraState.prompt, experience: experience, preview: true);
        try
        {
            run.StepUntil(() => run.phase == FlowPhase.Running, 2, "phase 6");

            var manager = run.manager;
            Assert.True(manager.AssetBundleInstance!.activeInHierarchy);
            // The placeholder must be gone once the content shows, or both would stand in the same
            // spot.
            Assert.False(manager.MeshPreviewInstance!.activeInHierarchy);
            Assert.Equal(experience, run.masterList.CurrentExperience!.Name);
            var camera = manager.cameraTransform!;
            var parent = manager.SceneParent!.transform;
            // The height is dropped and the rest brought back to length 1, so a device tilted down
            // still has the content 1.5 m away along the floor. From (1, 1.4, 0.5) looking along
            // +x, the content belongs at (2.5, 0, 0.5).
            Vector3 ahead = new Vector3(camera.forward.x, 0, camera.forward.z).normalized;
            Vector3 expected = new(camera.position.x + ahead.x * 1.5f, 0f, camera.position.z + ahead.z * 1.5f);
            Assert.True((parent.position - expected).magnitude < 0.01f, $"content at {parent.position}, wanted {expected}");
            Vector3 toDevice = new Vector3(camera.position.x - parent.position.x, 0, camera.position.z - parent.position.z).normalized;
            // For two unit vectors, a dot product over 0.999 allows an angle of about 2.5 degrees.
            Assert.True(Vector3.Dot(parent.forward, toDevice) > 0.999f, $"content faces {parent.forward}, the device is towards {toDevice}");
            Assert.True(Math.Abs(Vector3.Dot(parent.up, Vector3.up) - 1f) < 1e-4f, $"content stands along {parent.up}");
            Assert.Equal(1f, manager.AssetBundleInstance.transform.lossyScale.x, 3);

            // The flow's own road, without a scan: placed, then started.
            var road = FlowRun.Road(run.Analytics()).ToList();
            // The list is compared whole and in order, so an added, missing or swapped step fails
            // the test.
            Assert.Equal(
                ["Section Startup", "Framework Version", "Section Start Bundle Download", "Completed Download Time",
                 "Section Downloaded Bundle", "Section Placeholder Placed", "Section Experience Started"],
                road);
        }
        finally { run.DeleteFiles(); }
    }

    /// <summary>
    /// A preview begins at scale 1, and each case moves one limit past it: a minimum of 1.5 lifts
    /// it to 1.5, and a maximum of 0.75 brings it down to 0.75.
    /// </summary>
    [Theory]
    // Current content takes its size from the placeholder, older content from the scene parent: both end the same.
    [InlineData("rocket-garden", "\"min_scale\": 0.5", "\"min_scale\": 1.5", "Rocket Garden", 1.5f)]
    [InlineData("rocket-garden", "\"max_scale\": 2.5", "\"max_scale\": 0.75", "Rocket Garden", 0.75f)]
    [InlineData("harbour-light", "\"min_scale\": 0.25", "\"min_scale\": 1.25", "Harbour Light", 1.25f)]
    public void Scale_one_is_held_within_the_experiences_limits(string folder, string from, string to, string experience, float scale)
    {
        using var content = new ScratchContent(c => Edit(c, $"experiences/{folder}/experience.json", from, to));
        using var run = FlowRun.Start("", experience: experience, packedFolder: content.packedFolder, preview: true);
        try
        {
            run.StepUntil(() => run.phase == FlowPhase.Running, 2, "phase 6");
            // The world scale is read because the size may be set on a parent, where the content's
            // local scale would not show it.
            Assert.Equal(scale, run.manager.AssetBundleInstance!.transform.lossyScale.x, 3);
        }
        finally { run.DeleteFiles(); }
    }

    [Fact]
    public void An_experience_left_out_for_a_missing_placeholder_is_named_and_the_run_ends()
    {
        // Without its placeholder folder this experience does not pack, while the others do; that
        // is why the message can still list three names.
        using var content = new ScratchContent(c => Directory.Delete(Path.Combine(c, "experiences", "harbour-light", "placeholder"), true));
        using var run = FlowRun.Start("", experience: "Harbour Light", packedFolder: content.packedFolder, preview: true);
        try
        {
            // Waits for the request to quit, since a preview that fails never reaches the running
            // phase.
            run.StepUntil(() => run.world.quitRequested, 2, "the run to end");
            Assert.Equal(
                "preview: there is no experience named \"Harbour Light\" in the index (an experience that does not pack is left out of it); the index holds \"Rocket Garden\", \"Storm Watch\", \"Rocket Launch\"",
                run.session.preview!.failure);
            Assert.True(run.log.Contains(LogLevel.Error, run.session.preview.failure!));
            Assert.NotEqual(FlowPhase.Running, run.phase);
        }
        finally { run.DeleteFiles(); }
    }

    [Fact]
    public void A_headless_preview_that_cannot_start_exits_5_with_the_reason()
    {
        var output = new StringWriter();
        var error = new StringWriter();

        // The limit of 30 is far longer than the fault needs to appear, so the output can tell an
        // early end from a run that used up its time.
        int code = Program.Run(["--headless", "--preview", "--experience", "Nowhere", "--duration", "30"], output, error);

        Assert.Equal(Program.ExitNoContent, code);
        Assert.Contains("ERROR preview: there is no experience named \"Nowhere\" in the index", error.ToString());
        // It ended on the fault, not at the run's limit.
        Assert.DoesNotContain("30.000 s", output.ToString());
    }

    private static void Edit(string content, string relative, string from, string to)
    {
        string path = Path.Combine(content, relative);
        string text = File.ReadAllText(path);
        // Replace does nothing when the text is absent, and the test would then run on unchanged
        // limits; this check makes a reworded experience.json fail here instead.
        Assert.Contains(from, text);
        File.WriteAllText(path, text.Replace(from, to));
    }
}
