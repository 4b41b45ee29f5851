// A value between minValue and maxValue that a pointer drags along the slider's length. It keeps its fill and
// handle rects (when set) in step with the value by moving their anchors.
namespace Tessel.Engine;

public enum SliderDirection
{
    LeftToRight,
    RightToLeft,
    BottomToTop,
    TopToBottom,
}

public sealed class Slider : Selectable, IDragHandler, IInitializePotentialDragHandler
{
    /// <summary>Stretched from the start to the value.</summary>
    public RectTransform? fillRect;
    /// <summary>Placed at the value; its parent is the length the pointer is measured along.</summary>
    public RectTransform? handleRect;
    public SliderDirection direction = SliderDirection.LeftToRight;
    public EventList<float> onValueChanged = new();

    [Authored] private float _minValue;
    [Authored] private float _maxValue = 1f;
    [Authored] private bool _wholeNumbers;
    [Authored] private float _value;

    private Vector2 _grabOffset;

    public float minValue
    {
        get => _minValue;
        set
        {
            _minValue = value;
            Set(_value, notify: true);
        }
    }

    public float maxValue
    {
        get => _maxValue;
        set
        {
            _maxValue = value;
            Set(_value, notify: true);
        }
    }

    /// <summary>Values round to whole numbers.</summary>
    public bool wholeNumbers
    {
        get => _wholeNumbers;
        set
        {
            _wholeNumbers = value;
            Set(_value, notify: true);
        }
    }

    /// <summary>Always within the range (and whole when wholeNumbers is on); setting it tells onValueChanged when it changes.</summary>
    public float value
    {
        get => Clamp(_value);
        set => Set(value, notify: true);
    }

    /// <summary>The value as a fraction of the range, 0 at minValue.</summary>
    public float normalizedValue
    {
        get => Mathf.Approximately(_minValue, _maxValue) ? 0f : Mathf.InverseLerp(_minValue, _maxValue, value);
        set => this.value = Mathf.Lerp(_minValue, _maxValue, value);
    }

    public void SetValueWithoutNotify(float input) => Set(input, notify: false);

    private bool reversed => direction is SliderDirection.RightToLeft or SliderDirection.TopToBottom;
    private int axis => direction is SliderDirection.LeftToRight or SliderDirection.RightToLeft ? 0 : 1;

    private float Clamp(float v)
    {
        float lo = MathF.Min(_minValue, _maxValue), hi = MathF.Max(_minValue, _maxValue);
        if (!float.IsFinite(v)) v = lo;
        v = Mathf.Clamp(v, lo, hi);
        return _wholeNumbers ? MathF.Round(v) : v;
    }

    private void Set(float input, bool notify)
    {
        float next = Clamp(input);
        float before = _value;
        _value = next;
        UpdateVisuals();
        if (notify && before != next) onValueChanged.Invoke(next);
    }

    protected override void OnEnable()
    {
        base.OnEnable();
        _value = Clamp(_value);
        UpdateVisuals();
    }

    private void UpdateVisuals()
    {
        if (ownerOrNull == null) return;
        float n = normalizedValue;
        int a = axis;
        if (fillRect != null)
        {
            var min = Vector2.zero;
            var max = Vector2.one;
            if (reversed) min[a] = 1f - n;
            else max[a] = n;
            fillRect.anchorMin = min;
            fillRect.anchorMax = max;
        }
        if (handleRect != null)
        {
            var min = Vector2.zero;
            var max = Vector2.one;
            min[a] = max[a] = reversed ? 1f - n : n;
            handleRect.anchorMin = min;
            handleRect.anchorMax = max;
        }
    }

    /// <summary>The rect the pointer is measured along: the handle's area, else the fill's, else the slider's own.</summary>
    private RectTransform ClickRect()
    {
        var area = handleRect?.transform.parent?.sceneObject.GetComponent<RectTransform>()
                   ?? fillRect?.transform.parent?.sceneObject.GetComponent<RectTransform>();
        return area ?? rectTransform;
    }

    public void OnInitializePotentialDrag(PointerEventData eventData) => eventData.useDragThreshold = false;

    public override void OnPointerDown(PointerEventData eventData)
    {
        base.OnPointerDown(eventData);
        if (eventData.button != PointerButton.Left || !IsInteractable()) return;
        _grabOffset = Vector2.zero;
        var area = ClickRect();
        // Grabbing the handle keeps the value where it is; pressing elsewhere jumps to the pointer.
        if (handleRect != null && RectTransformUtility.RectangleContainsScreenPoint(handleRect, eventData.position)
            && RectTransformUtility.ScreenPointToLocalPointInRectangle(area, eventData.position, out var pointer))
        {
            var center = RectTransformUtility.LocalToLocal(handleRect, area, handleRect.rect.center);
            _grabOffset = pointer - center;
        }
        else UpdateDrag(eventData);
    }

    public void OnDrag(PointerEventData eventData)
    {
        if (eventData.button != PointerButton.Left || !isActiveAndEnabled || !IsInteractable()) return;
        UpdateDrag(eventData);
    }

    private void UpdateDrag(PointerEventData eventData)
    {
        var area = ClickRect();
        if (!RectTransformUtility.ScreenPointToLocalPointInRectangle(area, eventData.position, out var local)) return;
        var r = area.rect;
        float length = r.size[axis];
        if (!(length > 0f)) return;
        float along = (local - r.position - _grabOffset)[axis] / length;
        along = Mathf.Clamp01(along);
        normalizedValue = reversed ? 1f - along : along;
    }
}
