// The phase switcher and the layer switch, through a small scene of phase objects and a camera.
using Tessel.Engine;
using Tessel.Testing;

namespace Tessel.Tests.HostAndIndex;

/// <summary>
/// Exercises switching between five phases of scene objects, and switching one named layer in a
/// camera's culling mask. xUnit builds a new instance for each test, so the constructor hands every
/// test a fresh world with five phases, and one stepped frame comes before the first call. Phase i
/// owns object i, while phases 2 and 3 also list one shared object. Tests drive the phaser, then
/// read the objects' own active flags as a string of digits. Logging switches and layer names live
/// outside the world, which is why process state is reset around the tests that change them.
/// </summary>
public sealed class PhaseTests
{
    private readonly TestWorld _t = new();
    private readonly ObjectPhaser _phaser;
    private readonly SceneObject[] _own;
    private readonly SceneObject _shared;

    public PhaseTests()
    {
        ProcessState.Reset();
        _phaser = _t.Add<ObjectPhaser>("Phaser");
        _shared = _t.Create("Shared");
        _own = new SceneObject[5];
        for (int i = 0; i < 5; i++)
        {
            _own[i] = _t.Create("Phase" + i);
            var phase = new ObjectPhaser.Phase { name = "p" + i };
            phase.ActiveAlone.Add(_own[i]);
            // Phases 2 and 3 overlap on this object, so moving from one to the other has it in
            // both the hidden set and the shown set.
            if (i is 2 or 3) phase.ActiveAlone.Add(_shared);
            _phaser.phases.Add(phase);
        }
        _t.Step();
    }

    /// <summary>
    /// Gives the indices of the active objects in ascending order, so "34" means that objects 3 and
    /// 4 are on and the rest are off. The shared object is left out and has to be checked
    /// separately.
    /// </summary>
    private string Visible() => string.Concat(_own.Select((o, i) => o.activeSelf ? i.ToString() : ""));

    [Fact]
    public void Show_only_leaves_one_phase_and_show_or_hide_layer_on_top_without_moving_the_current_phase()
    {
        _phaser.ShowOnlyPhase(4);
        Assert.Equal("4", Visible());
        Assert.Equal(4, _phaser.CurrentPhase);

        _phaser.ShowPhase(3);
        Assert.Equal("34", Visible());
        Assert.Equal(4, _phaser.CurrentPhase);

        _phaser.HidePhase(4);
        Assert.Equal("3", Visible());
        Assert.Equal(4, _phaser.CurrentPhase);
    }

    [Fact]
    public void An_object_in_two_phases_stays_visible_when_moving_between_them_and_hides_elsewhere()
    {
        _phaser.ShowOnlyPhase(2);
        Assert.True(_shared.activeSelf);
        // The shared object belongs to the phase being left and to the one being entered. A switch
        // that hid phase 2 after showing phase 3 would turn it off here.
        _phaser.ShowOnlyPhase(3);
        Assert.True(_shared.activeSelf);
        Assert.Equal("3", Visible());
        _phaser.ShowOnlyPhase(0);
        Assert.False(_shared.activeSelf);
    }

    [Fact]
    public void A_tree_phase_shows_every_descendant_while_a_lone_object_keeps_its_childrens_flags()
    {
        var tree = _t.Create("Tree");
        var child = _t.Create("Child", tree.transform);
        var grandchild = _t.Create("Grandchild", child.transform);
        // Starts with its own flag off, so activating the parents alone would not bring it into
        // view. The phase has to set the flag on the descendant itself.
        grandchild.SetActive(false);
        var alone = _t.Create("Alone");
        var aloneChild = _t.Create("AloneChild", alone.transform);
        aloneChild.SetActive(false);
        var phase = new ObjectPhaser.Phase();
        phase.ActiveAndChildren.Add(tree);
        phase.ActiveAlone.Add(alone);

        phase.SetPhaseActive(false);
        Assert.False(tree.activeSelf || child.activeSelf || grandchild.activeSelf || alone.activeSelf);

        phase.SetPhaseActive(true);
        // activeInHierarchy needs the grandchild's own flag and those of both its ancestors, so
        // this one value covers the whole chain.
        Assert.True(tree.activeSelf && child.activeSelf && grandchild.activeInHierarchy);
        Assert.True(alone.activeSelf);
        Assert.False(aloneChild.activeSelf);
    }

    [Fact]
    public void An_index_outside_the_list_hides_everything_keeps_the_current_phase_and_logs()
    {
        _phaser.ShowOnlyPhase(1);
        // Valid indices run from 0 to 4. With 7, phase 1 is still hidden, yet CurrentPhase goes on
        // reporting 1.
        _phaser.ShowOnlyPhase(7);
        Assert.Equal("", Visible());
        Assert.Equal(1, _phaser.CurrentPhase);
        Assert.True(_t.LoggedFragment(LogLevel.Error, "has no phase 7"));

        // These sit just below and just past the valid range, and neither call may throw or reveal
        // anything.
        _phaser.ShowPhase(-1);
        _phaser.HidePhase(5);
        Assert.Equal("", Visible());
    }

    [Fact]
    public void A_destroyed_object_does_not_keep_the_rest_of_its_phase_hidden()
    {
        var extra = _t.Create("Extra");
        // Placed at the front so that the destroyed entry is met before the live one. A loop that
        // broke off at it would leave object 1 hidden.
        _phaser.phases[1].ActiveAlone.Insert(0, extra);
        _t.world.DestroyImmediate(extra);

        _phaser.ShowOnlyPhase(1);
        Assert.Equal("1", Visible());
        Assert.Equal(1, _phaser.CurrentPhase);
    }

    [Fact]
    public void Diagnostic_lines_are_written_only_when_switched_on()
    {
        _phaser.ShowOnlyPhase(2);
        Assert.DoesNotContain(_t.LogLines(LogLevel.Info), l => l.Contains("Phase: "));

        DebugLog.diagnosticsEnabled = true;
        _phaser.ShowOnlyPhase(2);
        _phaser.ShowPhase(3);
        _phaser.HidePhase(0);
        Assert.True(_t.Logged(LogLevel.Info, "ShowOnlyPhase: Phaser Phase: 2"));
        Assert.True(_t.Logged(LogLevel.Info, "ShowPhase: Phaser Phase: 3"));
        Assert.True(_t.Logged(LogLevel.Info, "HidePhase: Phaser Phase: 0"));
        // The diagnostics flag is static and would otherwise stay on for tests that run later in
        // the process.
        ProcessState.Reset();
    }

    [Fact]
    public void Layer_switch_finds_the_camera_and_flips_only_the_named_bit()
    {
        Layers.SetName(9, "ARFoundation");
        var camera = _t.Add<Camera>("ARCamera");
        camera.cullingMask = Layers.All;
        var layers = _t.Add<LayerVisibility>("Layers");

        layers.HideLayer("ARFoundation");
        // The repeated call tells clearing a bit from toggling it: a toggle would turn bit 9 back
        // on and restore the full mask.
        layers.HideLayer("ARFoundation");
        Assert.Same(camera, layers.ARCamera);
        Assert.Equal(~(1 << 9), camera.cullingMask);

        // The UI bit is already set, so showing that layer must leave the mask as it is, with bit
        // 9 still clear.
        layers.ShowLayer("UI");
        Assert.Equal(~(1 << 9), camera.cullingMask);
        layers.HideLayer("No such layer");
        Assert.Equal(~(1 << 9), camera.cullingMask);
        Assert.True(_t.LoggedFragment(LogLevel.Warning, "No such layer"));

        layers.ShowLayer("ARFoundation");
        Assert.Equal(Layers.All, camera.cullingMask);
        ProcessState.Reset();
    }
}
