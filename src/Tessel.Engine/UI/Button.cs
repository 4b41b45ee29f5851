// A control that runs its onClick listeners when clicked: pressed and released on it, while it is interactable
// and enabled on an active object.
namespace Tessel.Engine;

public sealed class Button : Selectable, IPointerClickHandler
{
    public EventList onClick = new();

    public void OnPointerClick(PointerEventData eventData)
    {
        if (eventData.button != PointerButton.Left) return;
        Press();
    }

    public override void OnSubmit() => Press();

    /// <summary>Clicks it from code, as a tap would: onClick runs only if the button could be clicked now.
    /// True when it ran.</summary>
    public bool Press()
    {
        if (!isActiveAndEnabled || !IsInteractable()) return false;
        onClick.Invoke();
        return true;
    }
}
