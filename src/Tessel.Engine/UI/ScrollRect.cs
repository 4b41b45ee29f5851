// A scroll view: a content rect moved inside a viewport rect by dragging, the mouse wheel or code. The viewport
// clips the content for drawing and for pointer hits. After a drag the content keeps moving with its velocity,
// which decays by decelerationRate each second; Elastic lets it be pulled past the edges and springs it back,
// Clamped never lets it leave, Unrestricted lets it go anywhere.
//
// Bounds are measured in the viewport's space and the content is moved through its anchoredPosition, so the
// content's parent should be the viewport, or share its orientation and scale.
namespace Tessel.Engine;

public enum ScrollMovementType
{
    Unrestricted,
    Elastic,
    Clamped,
}

public sealed class ScrollRect : Component, IInitializePotentialDragHandler, IBeginDragHandler, IDragHandler, IEndDragHandler, IScrollHandler
{
    public RectTransform? content;
    /// <summary>The visible area; the scroll view's own rect when unset.</summary>
    public RectTransform? viewport;
    public bool horizontal = true;
    public bool vertical = true;
    public ScrollMovementType movementType = ScrollMovementType.Elastic;
    /// <summary>Seconds, roughly, that Elastic takes to spring back.</summary>
    public float elasticity = 0.1f;
    public bool inertia = true;
    /// <summary>The fraction of its velocity the content keeps after one second.</summary>
    public float decelerationRate = 0.135f;
    /// <summary>Canvas units per notch of the mouse wheel.</summary>
    public float scrollSensitivity = 30f;
    public EventList<Vector2> onValueChanged = new();

    private Vector2 _velocity;
    private bool _dragging;
    private Vector2 _pointerStart;
    private Vector2 _contentStart;
    private Rect _viewBounds;
    private Rect _contentBounds;
    private Rect _prevViewBounds;
    private Rect _prevContentBounds;
    private Vector2 _prevPosition;
    private bool _hasPrev;
    private RectTransform? _seenView;
    private RectTransform? _seenContent;

    public RectTransform rectTransform => GetComponent<RectTransform>() ?? sceneObject.AddComponent<RectTransform>();

    /// <summary>The rect the content is shown through.</summary>
    public RectTransform? viewRect => viewport != null ? viewport : ownerOrNull != null ? GetComponent<RectTransform>() : null;

    /// <summary>Canvas units per second the content moves by on its own.</summary>
    public Vector2 velocity
    {
        get => _velocity;
        set => _velocity = value;
    }

    public bool isDragging => _dragging;

    /// <summary>(0, 0) shows the content's bottom-left corner, (1, 1) its top-right.</summary>
    public Vector2 normalizedPosition
    {
        get => new(horizontalNormalizedPosition, verticalNormalizedPosition);
        set
        {
            SetNormalized(value.x, 0);
            SetNormalized(value.y, 1);
        }
    }

    public float horizontalNormalizedPosition
    {
        get => GetNormalized(0);
        set => SetNormalized(value, 0);
    }

    public float verticalNormalizedPosition
    {
        get => GetNormalized(1);
        set => SetNormalized(value, 1);
    }

    public void StopMovement() => _velocity = Vector2.zero;

    protected override void OnCreate() => _ = rectTransform;

    internal override void OnWorldMembership(World world, bool joined) => UISystem.Get(world).Reserve(this, joined ? 1 : -1);

    protected override void OnEnable()
    {
        var ui = UISystem.Get(world);
        ui.scrollRects.Add(this);
        TargetsChanged();
        ui.Changed();
    }

    protected override void OnDisable()
    {
        var ui = UISystem.Get(world);
        ui.scrollRects.Remove(this);
        ui.Changed();
        _dragging = false;
        _velocity = Vector2.zero;
    }

    internal bool TargetsChanged()
    {
        var view = viewRect;
        if (ReferenceEquals(view, _seenView) && ReferenceEquals(content, _seenContent)) return false;
        _seenView = view;
        _seenContent = content;
        return true;
    }

    // --- Pointer ---

    public void OnInitializePotentialDrag(PointerEventData eventData)
    {
        if (eventData.button == PointerButton.Left) _velocity = Vector2.zero;
    }

    public void OnBeginDrag(PointerEventData eventData)
    {
        var view = viewRect;
        if (eventData.button != PointerButton.Left || !isActiveAndEnabled || content == null || view == null) return;
        if (!RectTransformUtility.ScreenPointToLocalPointInRectangle(view, eventData.position, out _pointerStart)) return;
        UpdateBounds();
        _contentStart = content.anchoredPosition;
        _dragging = true;
    }

    public void OnDrag(PointerEventData eventData)
    {
        var view = viewRect;
        if (!_dragging || eventData.button != PointerButton.Left || !isActiveAndEnabled || content == null || view == null) return;
        if (!RectTransformUtility.ScreenPointToLocalPointInRectangle(view, eventData.position, out var local)) return;
        UpdateBounds();
        var position = _contentStart + (local - _pointerStart);
        var offset = CalculateOffset(position - content.anchoredPosition);
        position += offset;
        if (movementType == ScrollMovementType.Elastic)
        {
            if (offset.x != 0f) position.x -= Rubber(offset.x, _viewBounds.width);
            if (offset.y != 0f) position.y -= Rubber(offset.y, _viewBounds.height);
        }
        SetContentPosition(position);
    }

    public void OnEndDrag(PointerEventData eventData)
    {
        if (eventData.button == PointerButton.Left) _dragging = false;
    }

    public void OnScroll(PointerEventData eventData)
    {
        if (!isActiveAndEnabled || content == null) return;
        UpdateBounds();
        var d = eventData.scrollDelta;
        // Turning the wheel away from the user shows what lies above.
        d.y = -d.y;
        if (vertical && !horizontal)
        {
            if (MathF.Abs(d.x) > MathF.Abs(d.y)) d.y = d.x;
            d.x = 0f;
        }
        if (horizontal && !vertical)
        {
            if (MathF.Abs(d.y) > MathF.Abs(d.x)) d.x = d.y;
            d.y = 0f;
        }
        var position = content.anchoredPosition + d * scrollSensitivity;
        if (movementType == ScrollMovementType.Clamped) position += CalculateOffset(position - content.anchoredPosition);
        SetContentPosition(position);
        UpdateBounds();
    }

    // --- Motion, once a frame after scripts ---

    protected override void OnLateUpdate()
    {
        if (content == null) return;
        UpdateBounds();
        float dt = world.time.unscaledDeltaTime;
        var offset = CalculateOffset(Vector2.zero);
        if (!_dragging && dt > 0f && (offset != Vector2.zero || _velocity != Vector2.zero))
        {
            var position = content.anchoredPosition;
            for (int axis = 0; axis < 2; axis++)
            {
                if (movementType == ScrollMovementType.Elastic && offset[axis] != 0f)
                {
                    float speed = _velocity[axis];
                    position[axis] = Mathf.SmoothDamp(position[axis], position[axis] + offset[axis], ref speed,
                        MathF.Max(1e-3f, elasticity), float.PositiveInfinity, dt);
                    if (MathF.Abs(speed) < 1f) speed = 0f;
                    _velocity[axis] = speed;
                }
                else if (inertia)
                {
                    float v = _velocity[axis] * MathF.Pow(Mathf.Clamp01(decelerationRate), dt);
                    if (MathF.Abs(v) < 1f) v = 0f;
                    _velocity[axis] = v;
                    position[axis] += v * dt;
                }
                else _velocity[axis] = 0f;
            }
            if (movementType == ScrollMovementType.Clamped) position += CalculateOffset(position - content.anchoredPosition);
            SetContentPosition(position);
        }
        if (_dragging && inertia && dt > 0f && _hasPrev)
        {
            var moved = (content.anchoredPosition - _prevPosition) / dt;
            _velocity = Vector2.Lerp(_velocity, moved, dt * 10f);
        }
        UpdateBounds();
        var now = content.anchoredPosition;
        if (!_hasPrev || _viewBounds != _prevViewBounds || _contentBounds != _prevContentBounds || now != _prevPosition)
        {
            bool first = !_hasPrev;
            _prevViewBounds = _viewBounds;
            _prevContentBounds = _contentBounds;
            _prevPosition = now;
            _hasPrev = true;
            if (!first) onValueChanged.Invoke(normalizedPosition);
        }
    }

    // --- Bounds ---

    private void UpdateBounds()
    {
        var view = viewRect;
        if (view == null || content == null)
        {
            _viewBounds = _contentBounds = default;
            return;
        }
        _viewBounds = view.rect;
        var r = content.rect;
        float x0 = float.MaxValue, y0 = float.MaxValue, x1 = float.MinValue, y1 = float.MinValue;
        for (int i = 0; i < 4; i++)
        {
            var p = RectTransformUtility.LocalToLocal(content, view, RectTransform.CornerOf(r, i));
            x0 = MathF.Min(x0, p.x);
            y0 = MathF.Min(y0, p.y);
            x1 = MathF.Max(x1, p.x);
            y1 = MathF.Max(y1, p.y);
        }
        var size = new Vector2(x1 - x0, y1 - y0);
        var center = new Vector2((x0 + x1) * 0.5f, (y0 + y1) * 0.5f);
        // Content smaller than the view rests where its pivot puts it: pad it to the view's size around that point.
        var excess = _viewBounds.size - size;
        var pivot = content.pivot;
        if (excess.x > 0f)
        {
            center.x -= excess.x * (pivot.x - 0.5f);
            size.x = _viewBounds.width;
        }
        if (excess.y > 0f)
        {
            center.y -= excess.y * (pivot.y - 0.5f);
            size.y = _viewBounds.height;
        }
        _contentBounds = new Rect(center - size * 0.5f, size);
    }

    /// <summary>How far the content, moved by <paramref name="delta"/>, must move back to stay over the view.</summary>
    private Vector2 CalculateOffset(Vector2 delta)
    {
        var offset = Vector2.zero;
        if (movementType == ScrollMovementType.Unrestricted) return offset;
        var min = _contentBounds.min;
        var max = _contentBounds.max;
        if (horizontal)
        {
            min.x += delta.x;
            max.x += delta.x;
            if (min.x > _viewBounds.xMin) offset.x = _viewBounds.xMin - min.x;
            else if (max.x < _viewBounds.xMax) offset.x = _viewBounds.xMax - max.x;
        }
        if (vertical)
        {
            min.y += delta.y;
            max.y += delta.y;
            if (min.y > _viewBounds.yMin) offset.y = _viewBounds.yMin - min.y;
            else if (max.y < _viewBounds.yMax) offset.y = _viewBounds.yMax - max.y;
        }
        return offset;
    }

    /// <summary>Pulled past the edge by <paramref name="overshoot"/>, the content follows less and less, never
    /// more than a view's length.</summary>
    private static float Rubber(float overshoot, float viewSize)
    {
        if (!(viewSize > 0f)) return 0f;
        float pulled = (1f - 1f / (MathF.Abs(overshoot) * 0.55f / viewSize + 1f)) * viewSize;
        return pulled * MathF.Sign(overshoot);
    }

    private void SetContentPosition(Vector2 position)
    {
        if (content == null) return;
        var current = content.anchoredPosition;
        if (!horizontal) position.x = current.x;
        if (!vertical) position.y = current.y;
        if (position == current) return;
        content.anchoredPosition = position;
        UpdateBounds();
    }

    private float GetNormalized(int axis)
    {
        UpdateBounds();
        float contentSize = _contentBounds.size[axis], viewSize = _viewBounds.size[axis];
        float contentMin = _contentBounds.min[axis], viewMin = _viewBounds.min[axis];
        if (contentSize <= viewSize + 1e-4f) return viewMin > contentMin + 1e-4f ? 1f : 0f;
        return (viewMin - contentMin) / (contentSize - viewSize);
    }

    private void SetNormalized(float value, int axis)
    {
        if (content == null) return;
        UpdateBounds();
        float hidden = _contentBounds.size[axis] - _viewBounds.size[axis];
        float targetMin = _viewBounds.min[axis] - value * hidden;
        var position = content.anchoredPosition;
        float next = position[axis] + (targetMin - _contentBounds.min[axis]);
        if (MathF.Abs(next - position[axis]) <= 1e-3f) return;
        position[axis] = next;
        content.anchoredPosition = position;
        _velocity[axis] = 0f;
        UpdateBounds();
    }
}
