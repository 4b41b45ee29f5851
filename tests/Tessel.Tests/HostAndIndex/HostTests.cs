// Leaving, pausing and resuming: the readiness call to the host, the back key, the leave screen, the first scene's
// reload on resume and the objects kept across it.
using Tessel.Engine;
using Tessel.Testing;

namespace Tessel.Tests.HostAndIndex;

/// <summary>
/// Drives small worlds frame by frame and reads the outcome from recorded host calls, log lines,
/// the quit flag and the objects left in the world. A test installs a host or adds components,
/// triggers an event, steps the world so that components can react, and then asserts. Host and
/// process state outlive a single world, so they are reset before and after each test.
/// </summary>
public sealed class HostTests : IDisposable
{
    private readonly TestWorld _t = new();

    public HostTests()
    {
        ProcessState.Reset();
    }

    public void Dispose()
    {
        ProcessState.Reset();
    }

    /// <summary>
    /// Throws from each call, so the readiness test can show that an exception ends in the same log
    /// line as a host that merely reports failure.
    /// </summary>
    private sealed class ThrowingHost : IHostBridge
    {
        public string? lastFailure => "thrown";
        public bool TryCallStatic(string className, string method) => throw new InvalidOperationException("no JVM");
        public bool TryCallInstance(string className, string method, string argument) => throw new InvalidOperationException("no JVM");
        public bool TryCallOnNew(string className, string method, string argument) => throw new InvalidOperationException("no JVM");
    }

    /// <summary>
    /// The count is static because it must add up starts over all instances, including those made
    /// by a scene reload. The test therefore zeroes it before the first load.
    /// </summary>
    private sealed class StartCounter : Component
    {
        public static int starts;
        protected override void OnStart() => starts++;
    }

    [Theory]
    [InlineData("works", "Attempted to send Java call")]
    [InlineData("fails", "Can't find Java method tesselReady()!")]
    [InlineData("throws", "Can't find Java method tesselReady()!")]
    [InlineData("none", "Can't find Java method tesselReady()!")]
    public void Readiness_calls_the_player_activity_and_logs_whether_it_could(string host, string line)
    {
        // A bridge with failWith set still records the call, which is why the recorded call is
        // checked for "fails" as well as "works".
        var recording = new RecordingHostBridge { failWith = host == "fails" ? "no such class" : null };
        Platform.SetHost(host switch { "throws" => new ThrowingHost(), "none" => null, _ => recording });

        nativeOSBridgeScript.ReadyForDesignation();

        Assert.Equal(new[] { line }, _t.LogLines(LogLevel.Info));
        // The other two cases never install the recording bridge, so its list has nothing to
        // check. The null stands for a call made without an argument.
        if (host is "works" or "fails")
            Assert.Equal(("com.talvane.native_ar.ConfigurableTesselPlayerActivity", "tesselReady", (string?)null), recording.calls.Single());
    }

    [Fact]
    public void The_back_key_going_down_quits_and_so_does_the_leave_screens_control()
    {
        _t.Add<nativeOSBridgeScript>("Bridge");
        var input = InputState.Get(_t.world);
        // Another key goes down first, to show that the quit depends on Escape and not on just any
        // key press.
        input.FeedKey(KeyCode.Space, true);
        _t.Step(3);
        Assert.False(_t.world.quitRequested);

        input.FeedKey(KeyCode.Escape, true);
        _t.Step();
        Assert.True(_t.world.quitRequested);

        // The first world has already been asked to quit, so the button needs a fresh one to prove
        // anything.
        var other = new TestWorld();
        other.Add<nativeOSBridgeScript>("Bridge").returnButtonPressed();
        Assert.True(other.world.quitRequested);
    }

    [Fact]
    public void The_return_button_shows_the_leave_screens_first_child_only()
    {
        var button = _t.Add<ReturnToORVOButton>("Return");
        button.ReturnButtonPressed();
        Assert.True(_t.LoggedFragment(LogLevel.Warning, "no leave screen"));

        var root = _t.Create("Leave", typeof(LeaveExperienceScreen));
        var screen = _t.Create("Screen", root.transform);
        var second = _t.Create("Other", root.transform);
        // Both children start inactive, so the one that becomes active can only have been switched
        // on by the button.
        screen.SetActive(false);
        second.SetActive(false);

        button.ReturnButtonPressed();
        Assert.True(screen.activeInHierarchy);
        Assert.False(second.activeSelf);
    }

    [Fact]
    public void Resuming_reloads_the_first_scene_and_kept_objects_survive_without_copies()
    {
        // The builder runs at each load, so a reload creates Flow, both Kept objects and Toaster
        // again. Within one load the second Kept is already a duplicate by name, and only one of
        // the pair remains after the first step.
        _t.world.scenes.Add("First", w =>
        {
            w.CreateObject("Resumer").AddComponent<SceneResumer>();
            w.CreateObject("Flow");
            var kept = w.CreateObject("Kept");
            kept.AddComponent<KeepAcrossScenes>();
            kept.AddComponent<StartCounter>();
            w.CreateObject("Kept").AddComponent<KeepAcrossScenes>();
            w.CreateObject("Toaster").AddComponent<KeepAcrossScenes>();
        });
        StartCounter.starts = 0;
        _t.world.scenes.LoadSceneNow(0);
        _t.Step();
        var kept = _t.world.FindAll<KeepAcrossScenes>().Select(k => k.sceneObject).ToArray();
        var flow = _t.world.FindObject("Flow")!;
        Assert.Equal(new[] { "Kept", "Toaster" }, kept.Select(o => o.name));
        Assert.True(_t.Logged(LogLevel.Info, "OnEnable: making native exit call."));
        Assert.True(_t.Logged(LogLevel.Info, "This method should only be called on iOS, and this doesn't look like iOS"));
        Assert.True(_t.Logged(LogLevel.Info, "START: In scene: First"));

        _t.world.SetApplicationPaused(true);
        _t.Step();
        Assert.True(_t.Logged(LogLevel.Info, "OnApplicationPause : True"));
        // Pausing alone must leave the scene in place; the reload belongs to the resume.
        Assert.True(flow.Exists());

        _t.world.SetApplicationPaused(false);
        _t.Step(2);
        Assert.True(_t.Logged(LogLevel.Info, "OnApplicationPause : False"));
        // The old Flow reference is dead while a lookup by name finds a new one. Together these
        // show a real reload, where either check alone would not.
        Assert.False(flow.Exists());
        Assert.NotNull(_t.world.FindObject("Flow"));
        // Compares with the objects captured before the pause, so a fresh copy that replaced a
        // kept object would fail here even though its name matches.
        Assert.Equal(kept, _t.world.FindAll<KeepAcrossScenes>().Select(k => k.sceneObject));
        Assert.Equal(2, _t.LogLines(LogLevel.Info).Count(l => l == "START: In scene: First"));
        // The reloaded scene's copy of a kept object is gone before it could start.
        Assert.Equal(1, StartCounter.starts);
    }
}
