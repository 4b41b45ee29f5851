// The surface interface elements are drawn on. A screen canvas covers the screen (or its camera's part of it)
// and is measured in canvas units: pixels divided by the scale factor, so content authored for one reference
// resolution keeps its proportions on any screen. A world canvas stands in the scene like any object.
//
// A canvas below another canvas draws as part of that root canvas, in hierarchy order; its own sorting
// order and mode are then not used.
namespace Tessel.Engine;

public enum RenderMode
{
    /// <summary>Over everything, in screen pixels.</summary>
    ScreenSpaceOverlay,
    /// <summary>Drawn by a camera on a plane planeDistance in front of it, filling its view.</summary>
    ScreenSpaceCamera,
    /// <summary>A flat object in the scene, placed by its transform.</summary>
    WorldSpace,
}

public sealed class Canvas : Component
{
    public RenderMode renderMode = RenderMode.ScreenSpaceOverlay;
    /// <summary>The camera a camera canvas is drawn by; for a world canvas, the camera that pointer rays come
    /// from (the first camera when unset).</summary>
    public Camera? worldCamera;
    public float planeDistance = 100f;
    /// <summary>Among canvases of the same mode, higher draws on top and takes pointer hits first.</summary>
    public int sortingOrder;
    /// <summary>Pixels per canvas unit, before the reference resolution's own factor.</summary>
    public float scaleFactor = 1f;
    /// <summary>The screen size the content was authored for; zero leaves scaling to scaleFactor alone.</summary>
    public Vector2 referenceResolution;
    /// <summary>With a reference resolution: 0 scales by the width ratio, 1 by the height ratio, between blends
    /// the two (in log space, so 0.5 is the geometric mean).</summary>
    public float matchWidthOrHeight;

    internal int _sequence;
    internal readonly CanvasCache cache = new();

    // The settings and screen that the derived values were last worked out from.
    private RenderMode _seenMode;
    private int _seenOrder;
    private float _seenFactor;
    private Vector2 _seenReference;
    private float _seenMatch;
    private Camera? _seenCamera;
    private Rect _seenCameraRect;
    private float _seenPlane;
    private int _seenWidth, _seenHeight;
    private int _rootStamp = -1;
    private bool _seenRoot;

    /// <summary>The pixels a screen canvas covers: the screen, or its camera's part of it.</summary>
    public Rect pixelRect
    {
        get
        {
            var screen = world.screen;
            var full = new Rect(0f, 0f, screen.width, screen.height);
            if (renderMode != RenderMode.ScreenSpaceCamera || worldCamera == null || !worldCamera.isActiveAndEnabled) return full;
            var r = worldCamera.rect;
            return new Rect(r.x * screen.width, r.y * screen.height, worldCamera.pixelWidth, worldCamera.pixelHeight);
        }
    }

    /// <summary>Pixels per canvas unit, with the reference resolution applied; 1 for a world canvas.</summary>
    public float effectiveScaleFactor
    {
        get
        {
            if (renderMode == RenderMode.WorldSpace) return 1f;
            float s = scaleFactor > 1e-4f && float.IsFinite(scaleFactor) ? scaleFactor : 1f;
            var reference = referenceResolution;
            if (reference.x <= 0f || reference.y <= 0f) return s;
            var px = pixelRect;
            float logW = MathF.Log2(px.width / reference.x);
            float logH = MathF.Log2(px.height / reference.y);
            float match = Mathf.Clamp01(matchWidthOrHeight);
            return s * MathF.Pow(2f, logW + (logH - logW) * match);
        }
    }

    /// <summary>The canvas's extent in canvas units.</summary>
    public Vector2 size => rectTransform.rect.size;

    public RectTransform rectTransform => GetComponent<RectTransform>() ?? sceneObject.AddComponent<RectTransform>();

    /// <summary>No enabled canvas above it: it draws on its own and sorts by its own settings.</summary>
    public bool isRootCanvas
    {
        get
        {
            for (var t = transform.parent; t != null; t = t.parent)
            {
                var c = t.sceneObject.GetComponent<Canvas>();
                if (c != null && c.isActiveAndEnabled) return false;
            }
            return true;
        }
    }

    /// <summary>The canvas this one draws as part of: itself when it is a root canvas.</summary>
    public Canvas rootCanvas
    {
        get
        {
            Canvas root = this;
            for (var t = transform.parent; t != null; t = t.parent)
            {
                var c = t.sceneObject.GetComponent<Canvas>();
                if (c != null && c.isActiveAndEnabled) root = c;
            }
            return root;
        }
    }

    /// <summary>The camera pointer rays and projections of this canvas use, or null for an overlay canvas.</summary>
    public Camera? eventCamera
    {
        get
        {
            if (renderMode == RenderMode.ScreenSpaceOverlay) return null;
            if (worldCamera != null && worldCamera.isActiveAndEnabled) return worldCamera;
            return renderMode == RenderMode.WorldSpace ? world.firstCamera : null;
        }
    }

    protected override void OnCreate() => _ = rectTransform;

    internal override void OnWorldMembership(World world, bool joined) => UISystem.Get(world).Reserve(this, joined ? 1 : -1);

    protected override void OnEnable()
    {
        // The event system joins the frame with the first canvas; it makes the input state first, so input is
        // current before pointers are processed.
        EventSystem.Get(world);
        var ui = UISystem.Get(world);
        ui.Register(this);
        SettingsChanged(ui);
    }

    protected override void OnDisable() => UISystem.Get(world).Unregister(this);

    /// <summary>Compares the plain-field settings (and the screen) with those last seen; true when any moved. Whether
    /// it is a root canvas can only change with the hierarchy, so it is looked at again only when the interface
    /// changed.</summary>
    internal bool SettingsChanged(UISystem ui)
    {
        var screen = ui.world.screen;
        bool changed = _seenMode != renderMode || _seenOrder != sortingOrder || _seenFactor != scaleFactor
            || _seenReference != referenceResolution || _seenMatch != matchWidthOrHeight || !ReferenceEquals(_seenCamera, worldCamera)
            || _seenPlane != planeDistance || _seenWidth != screen.width || _seenHeight != screen.height
            || (worldCamera != null && _seenCameraRect != worldCamera.rect);
        if (_rootStamp != ui.version)
        {
            _rootStamp = ui.version;
            bool root = isRootCanvas;
            changed |= root != _seenRoot;
            _seenRoot = root;
        }
        if (!changed) return false;
        _seenMode = renderMode;
        _seenOrder = sortingOrder;
        _seenFactor = scaleFactor;
        _seenReference = referenceResolution;
        _seenMatch = matchWidthOrHeight;
        _seenCamera = worldCamera;
        _seenCameraRect = worldCamera?.rect ?? default;
        _seenPlane = planeDistance;
        _seenWidth = screen.width;
        _seenHeight = screen.height;
        return true;
    }
}
