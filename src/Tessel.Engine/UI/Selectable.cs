// Base of the controls a pointer works (buttons, sliders, toggles): whether it responds, the state the renderer
// shows it in, and the tint that state gives its target graphic, faded over colors.fadeDuration.
namespace Tessel.Engine;

public enum SelectionState
{
    Normal,
    /// <summary>A pointer hovers over it.</summary>
    Highlighted,
    Pressed,
    /// <summary>Not interactable, itself or through a canvas group.</summary>
    Disabled,
}

public enum SelectableTransition
{
    None,
    ColorTint,
}

[Serializable]
public struct ColorBlock
{
    public Color normalColor;
    public Color highlightedColor;
    public Color pressedColor;
    public Color disabledColor;
    public float colorMultiplier;
    public float fadeDuration;

    public static ColorBlock defaultColorBlock => new()
    {
        normalColor = Color.white,
        highlightedColor = new Color(0.96f, 0.96f, 0.96f, 1f),
        pressedColor = new Color(0.78f, 0.78f, 0.78f, 1f),
        disabledColor = new Color(0.78f, 0.78f, 0.78f, 0.5f),
        colorMultiplier = 1f,
        fadeDuration = 0.1f,
    };

    public readonly Color For(SelectionState state) => state switch
    {
        SelectionState.Highlighted => highlightedColor,
        SelectionState.Pressed => pressedColor,
        SelectionState.Disabled => disabledColor,
        _ => normalColor,
    };
}

public abstract class Selectable : Component, IPointerEnterHandler, IPointerExitHandler, IPointerDownHandler, IPointerUpHandler
{
    public bool interactable = true;
    public SelectableTransition transition = SelectableTransition.ColorTint;
    public ColorBlock colors = ColorBlock.defaultColorBlock;
    /// <summary>The graphic the tint applies to; the object's own graphic when left unset.</summary>
    public Graphic? targetGraphic;

    private bool _tintStarted;
    private Color _tintFrom, _tintTo;
    private double _tintStart;

    public bool isPointerInside { get; private set; }
    public bool isPointerDown { get; private set; }

    public RectTransform rectTransform => GetComponent<RectTransform>() ?? sceneObject.AddComponent<RectTransform>();

    /// <summary>Its own switch and every canvas group above it allow interaction.</summary>
    public bool IsInteractable() => interactable && CanvasGroup.AllowsInteraction(sceneObject);

    public SelectionState currentSelectionState
    {
        get
        {
            if (!IsInteractable()) return SelectionState.Disabled;
            if (isPointerDown) return SelectionState.Pressed;
            if (isPointerInside) return SelectionState.Highlighted;
            return SelectionState.Normal;
        }
    }

    /// <summary>What the target graphic's colour is multiplied by now, partway through a fade after a state change.</summary>
    public Color currentTint
    {
        get
        {
            var target = transition == SelectableTransition.ColorTint ? colors.For(currentSelectionState) * colors.colorMultiplier : Color.white;
            double now = ownerOrNull?.world?.time.unscaledTimeAsDouble ?? 0;
            if (!_tintStarted)
            {
                _tintStarted = true;
                _tintFrom = _tintTo = target;
            }
            if (target != _tintTo)
            {
                _tintFrom = TintAt(now);
                _tintTo = target;
                _tintStart = now;
            }
            return TintAt(now);
        }
    }

    private Color TintAt(double now)
    {
        float fade = colors.fadeDuration;
        if (!(fade > 0f)) return _tintTo;
        return Color.Lerp(_tintFrom, _tintTo, (float)((now - _tintStart) / fade));
    }

    protected override void OnCreate()
    {
        _ = rectTransform;
        if (targetGraphic == null) targetGraphic = GetComponent<Graphic>();
    }

    internal override void OnWorldMembership(World world, bool joined) => UISystem.Get(world).Reserve(this, joined ? 1 : -1);

    protected override void OnEnable() => UISystem.Get(world).selectables.Add(this);

    protected override void OnDisable()
    {
        UISystem.Get(world).selectables.Remove(this);
        isPointerDown = false;
        isPointerInside = false;
    }

    /// <summary>Enter or Space on the focused control: what a click on it does; nothing for controls without one.</summary>
    public virtual void OnSubmit()
    {
    }

    public virtual void OnPointerEnter(PointerEventData eventData) => isPointerInside = true;

    public virtual void OnPointerExit(PointerEventData eventData) => isPointerInside = false;

    public virtual void OnPointerDown(PointerEventData eventData)
    {
        if (eventData.button == PointerButton.Left) isPointerDown = true;
    }

    public virtual void OnPointerUp(PointerEventData eventData)
    {
        if (eventData.button == PointerButton.Left) isPointerDown = false;
    }
}
