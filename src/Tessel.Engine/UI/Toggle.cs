// An on/off control: a click flips isOn, shows or hides its check graphic, and tells onValueChanged.
namespace Tessel.Engine;

/// <summary>
/// Clicks, submits and writes to isOn all go through Set, which stores the value and updates the
/// graphic before any listener runs.
/// </summary>
public sealed class Toggle : Selectable, IPointerClickHandler
{
    [Authored] private bool _isOn = true;
    /// <summary>Shown while on (a check mark).</summary>
    public Graphic? graphic;
    public EventList<bool> onValueChanged = new();

    public bool isOn
    {
        get => _isOn;
        set => Set(value, notify: true);
    }

    public void SetIsOnWithoutNotify(bool value) => Set(value, notify: false);

    public void OnPointerClick(PointerEventData eventData)
    {
        if (eventData.button != PointerButton.Left || !isActiveAndEnabled || !IsInteractable()) return;
        isOn = !isOn;
    }

    public override void OnSubmit()
    {
        if (isActiveAndEnabled && IsInteractable()) isOn = !isOn;
    }

    protected override void OnEnable()
    {
        base.OnEnable();
        // The starting value of _isOn does not pass through Set, so the graphic is matched to it
        // here.
        ShowGraphic();
    }

    private void Set(bool value, bool notify)
    {
        // An unchanged value stops here, so a listener that writes the same value back to isOn
        // does not recurse.
        if (_isOn == value) return;
        _isOn = value;
        ShowGraphic();
        if (notify) onValueChanged.Invoke(value);
    }

    private void ShowGraphic()
    {
        if (graphic != null) graphic.enabled = _isOn;
    }
}
