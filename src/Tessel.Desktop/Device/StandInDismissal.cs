// Escape on the desktop: the stand-in panel on top (the camera dialog, the settings page, the experience picker,
// the window's help) closes first, as a desktop user expects of a dialog; only with none open does the press reach
// the app, where it is the phone's back key.
namespace Tessel.Desktop.Device;

public sealed class StandInDismissal : IFrameSystem
{
    private readonly InputState _input;
    private readonly List<(string name, Func<bool> isOpen, Action dismiss)> _open = new(4);

    private StandInDismissal(World world)
    {
        _input = InputState.Get(world);
    }

    /// <summary>The world's one instance. It joins the frame after the input state, so it sees this frame's
    /// Escape before any component does and can take the press for itself.</summary>
    public static StandInDismissal Get(World world) => world.Service(static w =>
    {
        InputState.Get(w);
        return new StandInDismissal(w);
    });

    /// <summary>Escape runs <paramref name="dismiss"/> while <paramref name="panel"/> stands, the latest shown first;
    /// a panel that is destroyed (answered, picked, closed) drops out by itself.</summary>
    public void Register(SceneObject panel, Action dismiss) => Register(panel.name, () => panel.Exists(), dismiss);

    /// <summary>The same for something drawn outside the world, open while <paramref name="isOpen"/> says so.</summary>
    public void Register(string name, Func<bool> isOpen, Action dismiss) => _open.Add((name, isOpen, dismiss));

    /// <summary>True while a registered panel still stands.</summary>
    public bool anyOpen
    {
        get
        {
            Prune();
            return _open.Count > 0;
        }
    }

    /// <summary>Closes the panel on top as Escape does; false when none is open.</summary>
    public bool DismissTop()
    {
        Prune();
        if (_open.Count == 0) return false;
        var (name, _, dismiss) = _open[^1];
        _open.RemoveAt(_open.Count - 1);
        Log.Info($"Escape closed {name}");
        dismiss();
        return true;
    }

    public void Tick(World world, FrameStage stage)
    {
        if (stage != FrameStage.BeforeUpdate || _open.Count == 0) return;
        if (!_input.GetKeyDown(KeyCode.Escape)) return;
        if (DismissTop()) _input.UseKeyDown(KeyCode.Escape);
    }

    private void Prune()
    {
        for (int i = _open.Count - 1; i >= 0; i--)
            if (!_open[i].isOpen()) _open.RemoveAt(i);
    }
}
