// Pointer input for the interface and the scene: finds what lies under each pointer and tells the handler
// interfaces (enter, exit, down, up, click, drag, drop, scroll) of the objects concerned. Each finger is a
// pointer; with no finger down, the mouse is (its buttons are pointers -1, -2, -3).
//
// Hit order, front to back: screen canvases (overlay over camera canvases, higher sorting order first, then what
// is drawn last within a canvas), then what each camera's ray meets: world canvases and colliders, nearest first.
//
// The keyboard works the controls too: Tab moves the focus to the next control in screen order (top to bottom,
// then left to right), Shift+Tab back, and Enter or Space submits the focused one (a button clicks). A control
// takes the focus only where a pointer could work it: active, interactable, and the front-most thing at its centre,
// so hidden, faded-out and covered controls (those under a dialog) are passed over. A pointer press ends the
// keyboard's focus, whose ring is for keyboard users.
//
// It runs at the start of the frame (BeforeUpdate), after the input state it reads, which it makes first so the
// input state is always ticked ahead of it.
namespace Tessel.Engine;

public sealed class EventSystem : IFrameSystem
{
    private readonly World _world;
    private readonly InputState _input;
    private readonly UISystem _ui;
    private readonly List<UIHit> _hits = new(16);
    private readonly List<UIHit> _scratch = new(16);
    private readonly List<Camera> _cameras = new(4);
    private int _camerasVersion = -1;
    private RaycastHit[] _physicsHits = new RaycastHit[16];
    private PhysicsWorld? _physics;

    private readonly PointerEventData _left = new() { pointerId = -1, button = PointerButton.Left };
    private readonly PointerEventData _right = new() { pointerId = -2, button = PointerButton.Right };
    private readonly PointerEventData _middle = new() { pointerId = -3, button = PointerButton.Middle };
    private bool _mouseSeen;
    private readonly List<PointerEventData> _touchPointers = new(4);
    private readonly List<PointerEventData> _pool = new(4);
    private readonly List<bool> _touchSeen = new(4);

    private Selectable? _focused;
    private readonly List<Selectable> _focusOrder = new(16);
    private readonly List<Rect> _focusRects = new(16);
    private readonly List<UIHit> _focusHits = new(8);

    private static readonly Action<IPointerEnterHandler, PointerEventData> s_enter = static (h, d) => h.OnPointerEnter(d);
    private static readonly Action<IPointerExitHandler, PointerEventData> s_exit = static (h, d) => h.OnPointerExit(d);
    private static readonly Action<IPointerDownHandler, PointerEventData> s_down = static (h, d) => h.OnPointerDown(d);
    private static readonly Action<IPointerUpHandler, PointerEventData> s_up = static (h, d) => h.OnPointerUp(d);
    private static readonly Action<IPointerClickHandler, PointerEventData> s_click = static (h, d) => h.OnPointerClick(d);
    private static readonly Action<IInitializePotentialDragHandler, PointerEventData> s_initDrag = static (h, d) => h.OnInitializePotentialDrag(d);
    private static readonly Action<IBeginDragHandler, PointerEventData> s_beginDrag = static (h, d) => h.OnBeginDrag(d);
    private static readonly Action<IDragHandler, PointerEventData> s_drag = static (h, d) => h.OnDrag(d);
    private static readonly Action<IEndDragHandler, PointerEventData> s_endDrag = static (h, d) => h.OnEndDrag(d);
    private static readonly Action<IDropHandler, PointerEventData> s_drop = static (h, d) => h.OnDrop(d);
    private static readonly Action<IScrollHandler, PointerEventData> s_scroll = static (h, d) => h.OnScroll(d);

    public EventSystem(World world)
    {
        _world = world;
        // Made first, so it joins the frame ahead of this system.
        _input = InputState.Get(world);
        _ui = UISystem.Get(world);
    }

    public static EventSystem Get(World world) => world.Service(static w => new EventSystem(w));

    /// <summary>The event system of the world running on this thread.</summary>
    public static EventSystem current => Get(World.Current);

    /// <summary>Pixels a pointer moves from where it pressed before a drag begins.</summary>
    public float pixelDragThreshold = 10f;
    /// <summary>Seconds within which a second press on the same object counts as a double click.</summary>
    public float multiClickTime = 0.3f;
    /// <summary>Off: pointers are not processed (hit tests still work).</summary>
    public bool sendPointerEvents = true;

    // --- Hit tests ---

    /// <summary>Everything under <paramref name="screenPoint"/>, front to back, into <paramref name="results"/> (cleared first).</summary>
    public void RaycastAll(Vector2 screenPoint, List<UIHit> results)
    {
        ArgumentNullException.ThrowIfNull(results);
        results.Clear();
        Raycast(screenPoint, results, includeScene: true);
    }

    /// <summary>Whether an interface element (of any canvas) takes hits at the point.</summary>
    public bool IsPointerOverUI(Vector2 screenPoint)
    {
        _scratch.Clear();
        Raycast(screenPoint, _scratch, includeScene: false);
        bool over = _scratch.Count > 0;
        _scratch.Clear();
        return over;
    }

    /// <summary>Whether the pointer (a finger id, or -1 for the mouse) was over an interface element this frame.</summary>
    public bool IsPointerOverUI(int pointerId)
    {
        var data = pointerId < 0 ? (_mouseSeen ? _left : null) : FindTouch(pointerId);
        return data != null && data.pointerCurrentRaycast.isValid && data.pointerCurrentRaycast.kind != UIHitKind.Physics;
    }

    /// <summary>Whether any pointer was over an interface element this frame.</summary>
    public bool IsPointerOverUI()
    {
        if (_touchPointers.Count == 0) return IsPointerOverUI(-1);
        for (int i = 0; i < _touchPointers.Count; i++)
            if (IsPointerOverUI(_touchPointers[i].pointerId)) return true;
        return false;
    }

    private void Raycast(Vector2 p, List<UIHit> results, bool includeScene)
    {
        var canvases = _ui.SortedCanvases();
        var screen = _world.screen;
        // Screen canvases, front first.
        for (int i = canvases.Count - 1; i >= 0; i--)
        {
            var c = canvases[i];
            if (c.renderMode == RenderMode.WorldSpace) continue;
            c.cache.EnsureBuilt(c, _ui);
            if (c.cache.count == 0) continue;
            if (c.renderMode == RenderMode.ScreenSpaceCamera && !c.pixelRect.Contains(p)) continue;
            var template = new UIHit
            {
                kind = UIHitKind.ScreenCanvas,
                screenPosition = p,
                worldPosition = new Vector3(p.x, p.y, 0f),
                worldNormal = Vector3.back,
                distance = c.renderMode == RenderMode.ScreenSpaceCamera ? c.planeDistance : 0f,
                canvas = c,
                camera = c.renderMode == RenderMode.ScreenSpaceCamera ? c.eventCamera : null,
                sortingOrder = c.sortingOrder,
            };
            c.cache.Raycast(p, results, template);
        }

        // What lies along the cameras' rays, nearest first.
        int start = results.Count;
        for (int i = canvases.Count - 1; i >= 0; i--)
        {
            var c = canvases[i];
            if (c.renderMode != RenderMode.WorldSpace) continue;
            var cam = c.eventCamera;
            if (cam == null || !CameraSees(cam, p, screen)) continue;
            c.cache.EnsureBuilt(c, _ui);
            if (c.cache.count == 0) continue;
            var ray = cam.ScreenPointToRay(new Vector3(p.x, p.y, 0f));
            var t = c.transform;
            var normal = t.forward;
            // Only the front: the side a canvas's content faces is away from its forward axis.
            float facing = Vector3.Dot(ray.direction, normal);
            if (facing <= 1e-6f) continue;
            float distance = Vector3.Dot(t.position - ray.origin, normal) / facing;
            if (distance < 0f || distance > cam.farClipPlane - cam.nearClipPlane) continue;
            var point = ray.GetPoint(distance);
            var template = new UIHit
            {
                kind = UIHitKind.WorldCanvas,
                screenPosition = p,
                worldPosition = point,
                worldNormal = -normal,
                distance = distance,
                canvas = c,
                camera = cam,
                sortingOrder = c.sortingOrder,
            };
            c.cache.Raycast(t.InverseTransformPoint(point), results, template);
        }
        if (includeScene) RaycastScene(p, screen, results);
        SortByDistance(results, start);
    }

    private void RaycastScene(Vector2 p, ScreenInfo screen, List<UIHit> results)
    {
        // Looked up until it exists: the scene may get its first collider at any time.
        if (_physics == null)
        {
            if (!_world.TryGetService<PhysicsWorld>(out var found)) return;
            _physics = found;
        }
        var physics = _physics;
        if (physics.colliderCount == 0) return;
        var cameras = Cameras();
        for (int k = 0; k < cameras.Count; k++)
        {
            var cam = cameras[k];
            if (!cam.isActiveAndEnabled || !CameraSees(cam, p, screen)) continue;
            var ray = cam.ScreenPointToRay(new Vector3(p.x, p.y, 0f));
            float reach = cam.farClipPlane - cam.nearClipPlane;
            int mask = cam.cullingMask & Layers.DefaultRaycastMask;
            int n;
            while ((n = physics.RaycastNonAlloc(ray, _physicsHits, reach, mask, QueryTriggerInteraction.Ignore)) == _physicsHits.Length)
                Array.Resize(ref _physicsHits, _physicsHits.Length * 2);
            for (int i = 0; i < n; i++)
            {
                var h = _physicsHits[i];
                if (AlreadyHit(results, h.collider)) continue;
                results.Add(new UIHit
                {
                    sceneObject = h.collider.sceneObject,
                    component = h.collider,
                    kind = UIHitKind.Physics,
                    screenPosition = p,
                    worldPosition = h.point,
                    worldNormal = h.normal,
                    distance = h.distance,
                    camera = cam,
                    depth = -1,
                });
            }
            Array.Clear(_physicsHits, 0, n);
        }
    }

    private static bool AlreadyHit(List<UIHit> results, Component collider)
    {
        for (int i = 0; i < results.Count; i++)
            if (ReferenceEquals(results[i].component, collider)) return true;
        return false;
    }

    private static bool CameraSees(Camera cam, Vector2 p, ScreenInfo screen)
    {
        var r = cam.rect;
        return new Rect(r.x * screen.width, r.y * screen.height, r.width * screen.width, r.height * screen.height).Contains(p);
    }

    /// <summary>Stable: hits at the same distance (one world canvas's elements) keep their front-to-back order;
    /// a camera drawn later (higher depth) comes first.</summary>
    private static void SortByDistance(List<UIHit> results, int start)
    {
        for (int i = start + 1; i < results.Count; i++)
        {
            var h = results[i];
            int j = i - 1;
            while (j >= start && Behind(results[j], h))
            {
                results[j + 1] = results[j];
                j--;
            }
            results[j + 1] = h;
        }
    }

    private static bool Behind(in UIHit a, in UIHit b)
    {
        float da = a.camera?.depth ?? 0f, db = b.camera?.depth ?? 0f;
        if (da != db) return da < db;
        return a.distance > b.distance;
    }

    /// <summary>Every live camera in creation order, gathered again only when components come and go; whether
    /// each is enabled and active is read where it is used.</summary>
    private List<Camera> Cameras()
    {
        int version = _world.structureVersion;
        if (version == _camerasVersion) return _cameras;
        _camerasVersion = version;
        _world.FindAll(_cameras, includeInactive: true);
        return _cameras;
    }

    // --- The frame ---

    public void Tick(World world, FrameStage stage)
    {
        if (stage != FrameStage.BeforeUpdate || !sendPointerEvents) return;
        _ui.EnsureCurrent();
        if (_input.touchCount > 0 || _touchPointers.Count > 0) ProcessTouches();
        if (_input.touchCount == 0 && _input.mousePresent) ProcessMouse();
        ProcessKeyboard();
    }

    // --- Keyboard focus ---

    /// <summary>The control the keyboard works, while it can take the focus; null otherwise.</summary>
    public Selectable? focusedSelectable => _focused != null && CanFocus(_focused, out _) ? _focused : null;

    /// <summary>Gives <paramref name="selectable"/> the keyboard's focus (null takes it away); false when it cannot take it now.</summary>
    public bool SetFocus(Selectable? selectable)
    {
        if (selectable != null && !CanFocus(selectable, out _)) return false;
        _focused = selectable;
        return true;
    }

    /// <summary>Moves the focus to the next control in screen order, or the previous one, wrapping round; from
    /// nothing focused, to the first (or the last). False when no control can take the focus.</summary>
    public bool MoveFocus(bool backwards = false)
    {
        GatherFocusOrder();
        int n = _focusOrder.Count;
        if (n == 0)
        {
            _focused = null;
            return false;
        }
        int at = _focused != null ? _focusOrder.IndexOf(_focused) : -1;
        int next = at < 0 ? (backwards ? n - 1 : 0) : (at + (backwards ? n - 1 : 1)) % n;
        _focused = _focusOrder[next];
        _focusOrder.Clear();
        _focusRects.Clear();
        return true;
    }

    private void ProcessKeyboard()
    {
        if (_input.GetKeyDown(KeyCode.Tab))
        {
            MoveFocus(backwards: _input.GetKey(KeyCode.LeftShift) || _input.GetKey(KeyCode.RightShift));
            return;
        }
        if (_focused == null) return;
        if (!_input.GetKeyDown(KeyCode.Return) && !_input.GetKeyDown(KeyCode.KeypadEnter) && !_input.GetKeyDown(KeyCode.Space)) return;
        var target = focusedSelectable;
        if (target == null) return;
        try { target.OnSubmit(); }
        catch (Exception e) { _world.ReportException(target, nameof(Selectable.OnSubmit), e); }
    }

    /// <summary>The controls that can take the focus, in screen order: rows from the top (controls whose middles
    /// lie within half a height of each other share a row), each row from the left.</summary>
    private void GatherFocusOrder()
    {
        _focusOrder.Clear();
        _focusRects.Clear();
        var all = _ui.selectables;
        for (int i = 0; i < all.Count; i++)
        {
            if (!CanFocus(all[i], out var rect)) continue;
            int j = _focusOrder.Count;
            _focusOrder.Add(all[i]);
            _focusRects.Add(rect);
            // Insertion, so equal places keep the order the controls were enabled in.
            while (j > 0 && Before(rect, _focusRects[j - 1]))
            {
                _focusOrder[j] = _focusOrder[j - 1];
                _focusRects[j] = _focusRects[j - 1];
                j--;
            }
            _focusOrder[j] = all[i];
            _focusRects[j] = rect;
        }
    }

    private static bool Before(Rect a, Rect b)
    {
        float row = MathF.Min(a.height, b.height) * 0.5f;
        float dy = a.center.y - b.center.y;
        if (MathF.Abs(dy) > row) return dy > 0f;
        return a.center.x < b.center.x;
    }

    private bool CanFocus(Selectable s, out Rect rect)
    {
        rect = default;
        if (!s.Exists() || !s.isActiveAndEnabled || !s.IsInteractable()) return false;
        var rt = s.GetComponent<RectTransform>();
        if (rt == null) return false;
        rect = rt.GetScreenRect();
        if (rect.width <= 0f || rect.height <= 0f) return false;
        var screen = _world.screen;
        var centre = rect.center;
        if (centre.x < 0f || centre.y < 0f || centre.x >= screen.width || centre.y >= screen.height) return false;
        _focusHits.Clear();
        Raycast(centre, _focusHits, includeScene: false);
        var front = _focusHits.Count > 0 ? _focusHits[0].sceneObject : null;
        _focusHits.Clear();
        return front != null && front.transform.IsChildOf(s.transform);
    }

    private void ProcessTouches()
    {
        _touchSeen.Clear();
        for (int i = 0; i < _touchPointers.Count; i++) _touchSeen.Add(false);
        var touches = _input.touches;
        for (int i = 0; i < touches.Length; i++)
        {
            var touch = touches[i];
            int index = IndexOfTouch(touch.fingerId);
            if (index < 0)
            {
                // A finger whose Began this system did not see still presses where it is.
                var made = _pool.Count > 0 ? TakePooled() : new PointerEventData();
                made.pointerId = touch.fingerId;
                made.button = PointerButton.Left;
                made.position = touch.position;
                _touchPointers.Add(made);
                _touchSeen.Add(false);
                index = _touchPointers.Count - 1;
                ProcessTouch(made, touch, pressed: true);
            }
            else ProcessTouch(_touchPointers[index], touch, pressed: touch.phase == TouchPhase.Began);
            _touchSeen[index] = true;
        }
        for (int i = _touchPointers.Count - 1; i >= 0; i--)
        {
            var data = _touchPointers[i];
            bool ended = !_touchSeen[i];
            if (!ended)
            {
                for (int k = 0; k < touches.Length; k++)
                    if (touches[k].fingerId == data.pointerId && touches[k].phase is TouchPhase.Ended or TouchPhase.Canceled) ended = true;
            }
            if (!ended) continue;
            _touchPointers.RemoveAt(i);
            _touchSeen.RemoveAt(i);
            ResetPointer(data);
            _pool.Add(data);
        }
    }

    private void ProcessTouch(PointerEventData data, in Touch touch, bool pressed)
    {
        data.delta = touch.position - data.position;
        data.position = touch.position;
        data.scrollDelta = Vector2.zero;
        var hit = FirstHit(data.position);
        data.pointerCurrentRaycast = hit;
        var over = hit.sceneObject;
        bool released = touch.phase is TouchPhase.Ended or TouchPhase.Canceled;
        if (pressed)
        {
            UpdateHover(data, over);
            Press(data, over);
        }
        if (released)
        {
            Release(data, over, canceled: touch.phase == TouchPhase.Canceled);
            UpdateHover(data, null);
            return;
        }
        UpdateHover(data, over);
        Drag(data);
    }

    private void ProcessMouse()
    {
        _mouseSeen = true;
        var pos = (Vector2)_input.mousePosition;
        var hit = FirstHit(pos);
        var over = hit.sceneObject;
        Prepare(_left, pos, hit);
        Prepare(_right, pos, hit);
        Prepare(_middle, pos, hit);

        UpdateHover(_left, over);
        ProcessButton(_left, 0, over);
        ProcessButton(_right, 1, over);
        ProcessButton(_middle, 2, over);

        var scroll = _input.mouseScrollDelta;
        if (scroll != Vector2.zero && over != null)
        {
            _left.scrollDelta = scroll;
            ExecuteHierarchy(over, _left, s_scroll);
        }
    }

    private static void Prepare(PointerEventData data, Vector2 pos, in UIHit hit)
    {
        data.delta = pos - data.position;
        data.position = pos;
        data.scrollDelta = Vector2.zero;
        data.pointerCurrentRaycast = hit;
    }

    private void ProcessButton(PointerEventData data, int button, SceneObject? over)
    {
        if (_input.GetMouseButtonDown(button)) Press(data, over);
        if (_input.GetMouseButtonUp(button)) Release(data, over, canceled: false);
        else if (_input.GetMouseButton(button)) Drag(data);
    }

    private UIHit FirstHit(Vector2 p)
    {
        Raycast(p, _hits, includeScene: true);
        var first = _hits.Count > 0 ? _hits[0] : default;
        _hits.Clear();
        return first;
    }

    // --- Pointer steps ---

    private void Press(PointerEventData data, SceneObject? over)
    {
        _focused = null;
        data.Reset();
        data.eligibleForClick = true;
        data.delta = Vector2.zero;
        data.dragging = false;
        data.useDragThreshold = true;
        data.pressPosition = data.position;
        data.pointerPressRaycast = data.pointerCurrentRaycast;
        if (over == null)
        {
            data.pointerPress = data.rawPointerPress = data.pointerDrag = null;
            return;
        }
        var pressed = ExecuteHierarchy(over, data, s_down) ?? FindHandler<IPointerClickHandler>(over);
        float now = _world.time.unscaledTime;
        if (pressed != null && ReferenceEquals(pressed, data.lastPress) && now - data.clickTime < multiClickTime) data.clickCount++;
        else data.clickCount = 1;
        data.clickTime = now;
        data.lastPress = pressed;
        data.pointerPress = pressed;
        data.rawPointerPress = over;
        data.pointerDrag = FindHandler<IDragHandler>(over);
        if (data.pointerDrag != null) Execute(data.pointerDrag, data, s_initDrag);
    }

    private void Release(PointerEventData data, SceneObject? over, bool canceled)
    {
        if (data.pointerPress.Exists()) Execute(data.pointerPress, data, s_up);
        var clickHandler = over != null ? FindHandler<IPointerClickHandler>(over) : null;
        if (!canceled && data.eligibleForClick && data.pointerPress.Exists() && ReferenceEquals(data.pointerPress, clickHandler))
            Execute(data.pointerPress, data, s_click);
        else if (!canceled && data.dragging && over != null)
            ExecuteHierarchy(over, data, s_drop);
        if (data.dragging && data.pointerDrag.Exists()) Execute(data.pointerDrag, data, s_endDrag);
        data.eligibleForClick = false;
        data.pointerPress = null;
        data.rawPointerPress = null;
        data.pointerDrag = null;
        data.dragging = false;
    }

    private void Drag(PointerEventData data)
    {
        if (!data.pointerDrag.Exists() || !data.IsPointerMoving()) return;
        if (!data.dragging)
        {
            bool far = (data.position - data.pressPosition).sqrMagnitude >= pixelDragThreshold * pixelDragThreshold;
            if (data.useDragThreshold && !far) return;
            Execute(data.pointerDrag, data, s_beginDrag);
            data.dragging = true;
        }
        // A drag takes the press over: the pressed object is let go and will not be clicked.
        if (!ReferenceEquals(data.pointerPress, data.pointerDrag))
        {
            if (data.pointerPress.Exists()) Execute(data.pointerPress, data, s_up);
            data.eligibleForClick = false;
            data.pointerPress = null;
            data.rawPointerPress = null;
        }
        if (data.pointerDrag.Exists()) Execute(data.pointerDrag, data, s_drag);
    }

    /// <summary>Exit for what the pointer left, enter for what it came into; objects both under the old and the new
    /// target (their common parents) hear nothing.</summary>
    private void UpdateHover(PointerEventData data, SceneObject? target)
    {
        var old = data.pointerEnter;
        if (ReferenceEquals(old, target) && (target == null || target.Exists())) return;
        var hovered = data.hovered;
        if (target == null || !old.Exists())
        {
            for (int i = hovered.Count - 1; i >= 0; i--)
            {
                var h = hovered[i];
                if (h.Exists()) Execute(h, data, s_exit);
            }
            hovered.Clear();
            data.pointerEnter = null;
            if (target == null) return;
            old = null;
        }
        var common = old != null ? CommonParent(old, target) : null;
        if (old != null)
        {
            for (var t = old.transform; t != null; t = t.parent)
            {
                if (common != null && ReferenceEquals(t, common)) break;
                var obj = t.sceneObject;
                if (obj.Exists()) Execute(obj, data, s_exit);
                hovered.Remove(obj);
            }
        }
        data.pointerEnter = target;
        for (var t = target.transform; t != null; t = t.parent)
        {
            if (common != null && ReferenceEquals(t, common)) break;
            var obj = t.sceneObject;
            if (!hovered.Contains(obj)) hovered.Add(obj);
            Execute(obj, data, s_enter);
        }
    }

    private static Transform? CommonParent(SceneObject a, SceneObject b)
    {
        for (var t = a.transform; t != null; t = t.parent)
            if (b.transform.IsChildOf(t)) return t;
        return null;
    }

    /// <summary>Clears a lifted finger's pointer for reuse; what it last pressed and when stay, so a quick second
    /// tap on the same object counts as a double click.</summary>
    private void ResetPointer(PointerEventData data)
    {
        data.pointerPress = data.rawPointerPress = data.pointerDrag = data.pointerEnter = null;
        data.hovered.Clear();
        data.dragging = false;
        data.eligibleForClick = false;
        data.pointerCurrentRaycast = default;
        data.pointerPressRaycast = default;
    }

    private PointerEventData TakePooled()
    {
        var data = _pool[^1];
        _pool.RemoveAt(_pool.Count - 1);
        return data;
    }

    private int IndexOfTouch(int fingerId)
    {
        for (int i = 0; i < _touchPointers.Count; i++)
            if (_touchPointers[i].pointerId == fingerId) return i;
        return -1;
    }

    private PointerEventData? FindTouch(int fingerId)
    {
        int i = IndexOfTouch(fingerId);
        return i < 0 ? null : _touchPointers[i];
    }

    // --- Delivery ---

    /// <summary>The nearest object from <paramref name="start"/> up with an enabled handler of type T.</summary>
    public static SceneObject? FindHandler<T>(SceneObject start) where T : class, IEventSystemHandler
    {
        for (var t = start.transform; t != null; t = t.parent)
        {
            var comps = t.sceneObject._components;
            for (int i = 0; i < comps.Count; i++)
                if (comps[i] is T && comps[i].isActiveAndEnabled) return t.sceneObject;
        }
        return null;
    }

    /// <summary>Calls every enabled T handler on the object; false when it has none.</summary>
    private bool Execute<T>(SceneObject obj, PointerEventData data, Action<T, PointerEventData> call) where T : class, IEventSystemHandler
    {
        bool any = false;
        var comps = obj._components;
        for (int i = 0; i < comps.Count; i++)
        {
            var c = comps[i];
            if (c is not T handler || !c.isActiveAndEnabled) continue;
            any = true;
            try { call(handler, data); }
            catch (Exception e) { _world.ReportException(c, typeof(T).Name, e); }
        }
        return any;
    }

    private SceneObject? ExecuteHierarchy<T>(SceneObject start, PointerEventData data, Action<T, PointerEventData> call) where T : class, IEventSystemHandler
    {
        var target = FindHandler<T>(start);
        if (target != null) Execute(target, data, call);
        return target;
    }
}
