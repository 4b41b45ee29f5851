// Scenes by build index: loading one in place of another, and objects kept across loads.
using Tessel.Testing;

namespace Tessel.Engine.Tests.Runtime;

/// <summary>
/// Registers scenes as a name with a build action, loads them and checks which objects survive.
/// LoadSceneNow takes effect inside the call, while LoadScene only asks and the following Step
/// carries out the change. Objects passed to KeepAcrossLoads live on in a persistent scene that
/// loads do not clear.
/// </summary>
public class SceneTests
{
    [Fact]
    public void Loading_replaces_the_scene_at_the_end_of_the_frame_except_kept_objects()
    {
        var tw = new TestWorld();
        var rec = new CallRecorder();
        int builds = 0;
        tw.world.scenes.Add("First", w =>
        {
            builds++;
            // Update calls are left out so that the recorded list holds only the create, enable,
            // disable and destroy calls.
            w.CreateObject("flow").AddComponent<RecordingComponent>().recordUpdates = false;
        });
        tw.world.scenes.Add("Second", w => w.CreateObject("other"));
        tw.world.scenes.LoadSceneNow(0);
        var kept = tw.world.CreateObject("kept");
        tw.world.KeepAcrossLoads(kept);
        tw.Step();
        Assert.Equal("First", tw.world.scenes.activeSceneName);

        rec.Clear();
        tw.world.scenes.LoadScene(0);
        // The request alone changes nothing: the old object can still be found until the frame is
        // stepped.
        Assert.NotNull(tw.world.FindObject("flow"));
        tw.Step();
        // The old object is disabled and destroyed before the build action creates its successor,
        // so the two never overlap.
        Assert.Equal(new[] { "flow:Disable", "flow:Destroy", "flow:Create", "flow:Enable" }, rec.calls);
        // One build for LoadSceneNow and one for the reload: loading the active scene again runs
        // its build action anew.
        Assert.Equal(2, builds);
        Assert.Same(kept, tw.world.FindObject("kept"));
        Assert.False(kept.isDestroyed);

        tw.world.scenes.LoadScene("Second");
        tw.Step();
        Assert.Equal("Second", tw.world.scenes.activeSceneName);
        // Indexes follow the order of Add, so "First" is 0 and "Second" is 1. That leaves 7 out of
        // range, and the call itself throws without waiting for the end of the frame.
        Assert.Equal(1, tw.world.scenes.activeScene.buildIndex);
        Assert.Null(tw.world.FindObject("flow"));
        Assert.NotNull(tw.world.FindObject("kept"));
        Assert.Throws<ArgumentOutOfRangeException>(() => tw.world.scenes.LoadScene(7));
    }

    [Fact]
    public void Keeping_a_child_keeps_its_whole_root()
    {
        var tw = new TestWorld();
        tw.world.scenes.Add("Only", _ => { });
        var root = tw.world.CreateObject("root");
        var child = tw.world.CreateObject("child", root.transform);
        // Only the child is named, yet its parent must survive too, since destroying the root
        // would take the child with it.
        tw.world.KeepAcrossLoads(child);
        tw.world.scenes.LoadScene(0);
        tw.Step();
        Assert.False(root.isDestroyed);
        Assert.Same(tw.world.scenes.persistentScene, child.scene);
    }
}
