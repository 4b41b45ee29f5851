// Live reload: an edit to a watched content folder is repacked off the main thread and the running content is
// replaced in place, keeping where the user put it; an edit that does not pack leaves the running content alone.
using System.Diagnostics;
using Tessel.Desktop.Authoring;
using Tessel.Desktop.Tests.Flow;

namespace Tessel.Desktop.Tests.Authoring;

/// <summary>
/// Starts a flow run on a scratch copy of the content, edits the copy on disk and steps frames
/// until the reload has happened, then compares the scene with what stood there before. One test
/// reloads content that is already running, the other content that is loaded but not yet shown.
/// Both rename the rocket's nose, because a new child name in the hierarchy tells the new instance
/// from the old. Waits on the flow go through the run's own StepUntil, waits on the watcher through
/// StepUntilWall.
/// </summary>
[Collection(FlowCollection.Name)]
public sealed class WatchTests
{
    /// <summary>
    /// Written with forward slashes; ScratchContent.PathOf turns them into the platform's
    /// separator.
    /// </summary>
    private const string Template = "experiences/rocket-garden/content/rocket-garden.template.json";

    [Fact]
    public void An_edit_replaces_the_running_content_in_place_a_broken_one_leaves_it_and_mending_it_reloads()
    {
        // Declared before the run so that it is disposed after it: the folder being watched
        // outlives the run that watches it.
        using var content = new ScratchContent();
        using var run = FlowRun.Start("", experience: "Rocket Garden", packedFolder: content.packedFolder, preview: true,
            watchedContent: content.contentFolder);
        try
        {
            run.StepUntil(() => run.phase == FlowPhase.Running, 2, "phase 6");
            var manager = run.manager;
            var parent = manager.SceneParent!.transform;
            // Where a user might have dragged, turned and pinched it to.
            parent.position = new Vector3(0.4f, 0f, 0.3f);
            parent.rotation = Quaternion.Euler(0f, 33f, 0f);
            parent.localScale = Vector3.one * 1.7f;
            // Kept as a reference, since a reload is recognised by the manager holding a different
            // instance, and the old one must be gone afterwards.
            var before = manager.AssetBundleInstance!;
            Assert.NotNull(Child(before, "Rocket/Nose"));

            content.Edit(Template, "\"name\": \"Nose\"", "\"name\": \"NoseCone\"");
            StepUntilWall(run, () => manager.AssetBundleInstance != before, "the content to be replaced");

            var after = manager.AssetBundleInstance!;
            // One more frame passes before the old instance is checked, so it need not vanish in
            // the very frame that brings in the new one.
            run.Step();
            Assert.False(before.Exists());
            Assert.True(after.activeInHierarchy);
            Assert.Same(parent, after.transform.parent);
            // Zero here, with the parent's pose unchanged below, shows that the user's placement
            // lives on the parent and the new content simply hangs under it.
            Assert.Equal(Vector3.zero, after.transform.localPosition);
            Assert.NotNull(Child(after, "Rocket/NoseCone"));
            Assert.Null(Child(after, "Rocket/Nose"));
            Assert.Equal(new Vector3(0.4f, 0f, 0.3f), parent.position);
            Assert.Equal(33f, parent.rotation.eulerAngles.y, 3);
            Assert.Equal(1.7f, parent.localScale.x, 5);
            Assert.True(run.log.ContainsFragment(LogLevel.Info, "watch: \"Rocket Garden\" reloaded in place, "), run.LogText());

            var watcher = run.session.watcher!;
            // Read before the edit, so that an earlier repack cannot satisfy the wait below. The
            // count has to rise for a pack that fails, too.
            int repacks = watcher.repacks;
            content.Edit(Template, "\"name\": \"NoseCone\"", "\"name\": NoseCone\"");
            StepUntilWall(run, () => watcher.repacks > repacks && run.Logged("did not pack"), "the broken edit to be reported");

            Assert.True(run.log.ContainsFragment(LogLevel.Error, "rocket-garden did not pack; the running content is left as it was"), run.LogText());
            Assert.True(run.log.ContainsFragment(LogLevel.Error, "rocket-garden.template.json: line "), run.LogText());
            // Gives a mistaken replacement ten frames in which to show itself before the instance
            // is compared.
            for (int i = 0; i < 10; i++) run.Step();
            Assert.Same(after, manager.AssetBundleInstance);
            Assert.True(after.activeInHierarchy);
            var reload = run.world.FindFirst<LiveReload>()!;
            Assert.Equal(1, reload.reloads);

            // Mending the save reloads again: a fault does not stop the watch.
            content.Edit(Template, "\"name\": NoseCone\"", "\"name\": \"Tip\"");
            StepUntilWall(run, () => reload.reloads == 2, "the mended content to be loaded");
            Assert.NotNull(Child(manager.AssetBundleInstance!, "Rocket/Tip"));
        }
        finally { run.DeleteFiles(); }
    }

    [Fact]
    public void Content_reloaded_before_the_start_stays_hidden_until_the_start_shows_it()
    {
        using var content = new ScratchContent();
        // At height 1.5 and 1.5 back from the origin, 45 degrees is the angle between the
        // horizontal and the line to the origin.
        using var run = FlowRun.Start("at 1 press BeginScanningButton\nat 1.5 pose 0 1.5 -1.5 0 -45",
            experience: "Rocket Garden", packedFolder: content.packedFolder, watchedContent: content.contentFolder);
        try
        {
            run.StepUntil(() => run.phase == FlowPhase.ReadyToStart, 10, "phase 5");
            var manager = run.manager;
            var before = manager.AssetBundleInstance!;
            var reload = run.world.FindFirst<LiveReload>()!;

            content.Edit(Template, "\"name\": \"Nose\"", "\"name\": \"NoseCone\"");
            StepUntilWall(run, () => reload.reloads == 1, "the content to be replaced");

            var after = manager.AssetBundleInstance!;
            Assert.NotSame(before, after);
            // Checks activeSelf, not activeInHierarchy: the new content must itself be switched
            // off, not merely sit under a hidden parent.
            Assert.False(after.activeSelf);
            Assert.Equal(FlowPhase.ReadyToStart, run.phase);
            manager.ContinueAfterDownload();
            Assert.True(after.activeInHierarchy);
            Assert.NotNull(Child(after, "Rocket/NoseCone"));
        }
        finally { run.DeleteFiles(); }
    }

    /// <summary>
    /// The path starts below the root, and a missing child gives null, which the tests use to show
    /// that an old name is gone.
    /// </summary>
    private static SceneObject? Child(SceneObject root, string path) => root.transform.Find(path)?.sceneObject;

    /// <summary>The watcher works in real time, so the frames go at about the window's pace while it does.</summary>
    private static void StepUntilWall(FlowRun run, Func<bool> condition, string what)
    {
        var wall = Stopwatch.StartNew();
        while (!condition())
        {
            // Checked on each pass, after the condition, so a wait that never comes true fails
            // with the log after 20 seconds instead of hanging.
            Assert.True(wall.Elapsed < TimeSpan.FromSeconds(20), $"{what} did not happen\n{run.LogText()}");
            Thread.Sleep(5);
            run.Step();
        }
    }
}
