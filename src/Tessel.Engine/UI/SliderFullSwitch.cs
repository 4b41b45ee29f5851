// Shows one set of objects while a slider is short of its maximum and another once it is full, so a progress bar's
// label and its controls say only what is true: "Downloading" and a way to restart while it fills, not once it is full.
namespace Tessel.Engine;

public sealed class SliderFullSwitch : Component
{
    /// <summary>The slider watched; when unset, the one on this object.</summary>
    public Slider? slider;
    public SceneObject[] whileFilling = Array.Empty<SceneObject>();
    public SceneObject[] whenFull = Array.Empty<SceneObject>();

    // 0 unknown, 1 filling, 2 full: the objects are only touched when the state changes.
    private int _shown;

    protected override void OnEnable()
    {
        _shown = 0;
        Apply();
    }

    protected override void OnLateUpdate() => Apply();

    private void Apply()
    {
        var s = slider ?? GetComponent<Slider>();
        if (s == null) return;
        int state = s.value >= MathF.Max(s.minValue, s.maxValue) ? 2 : 1;
        if (state == _shown) return;
        _shown = state;
        SetAll(whileFilling, state == 1);
        SetAll(whenFull, state == 2);
    }

    private static void SetAll(SceneObject[] objects, bool active)
    {
        if (objects == null) return;
        foreach (var o in objects)
            if (o.Exists())
                o.SetActive(active);
    }
}
