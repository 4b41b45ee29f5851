// The arrow at the screen's edge that points toward a target out of the camera's view.
using NativeComponents;
using Tessel.Engine;

[Tessel.ContentType]
public sealed class RadarArrow : Component
{
    public Vector3 centerOfScreen;
    public Camera? ARCamera;
    public MasterList? ml;
    public bool gotTolerance;
    public float tolerance = 0.5f;
    public float minimumDistanceSquared = 0.11f;
    public SceneObject? trackedObject;
    public SceneObject? radarIndicatorObject;
    public Image? displaySprite;

    public void SetTrackedObject(SceneObject? g) => trackedObject = g;

    public void SetSprite(Sprite? s)
    {
        if (displaySprite != null) displaySprite.sprite = s;
    }

    public void SetTolerance(float t) => tolerance = t;

    public void SetMinimumDistance(float m) => minimumDistanceSquared = m * m;

    protected override void OnStart()
    {
        // Taken once on purpose: the arrow's edge does not follow later changes of the screen size.
        var screen = world.screen;
        centerOfScreen = new Vector3(screen.width / 2, screen.height / 2, 0f);
        ml = world.FindFirst<MasterList>();
    }

    protected override void OnUpdate()
    {
        if (!ARCamera.Exists()) ARCamera = world.firstCamera;
        if (!trackedObject.Exists())
        {
            ShowIndicator(false);
            return;
        }
        if (!gotTolerance && ml.Exists() && ml.UpToDate && ml.CurrentExperience is { } experience)
        {
            tolerance = experience.arrowTolerance;
            gotTolerance = true;
        }
        if (!ARCamera.Exists()) return;

        var target = trackedObject.transform.position;
        var vp = ARCamera.WorldToViewportPoint(target);
        float d2 = (ARCamera.transform.position - target).sqrMagnitude;
        bool offScreen = vp.x < -tolerance || vp.x > 1f + tolerance || vp.y < -tolerance || vp.y > 1f + tolerance || vp.z < 0f;
        if (!(d2 > minimumDistanceSquared) || !offScreen)
        {
            ShowIndicator(false);
            return;
        }

        ShowIndicator(true);
        var d = vp - new Vector3(0.5f, 0.5f, 0f);
        // Behind the camera the projection mirrors; flipping points the arrow to the side the target really is.
        if (d.z < 0f) d *= -200f;
        float larger = MathF.Max(MathF.Abs(d.x), MathF.Abs(d.y));
        // A target straight behind the view's centre has no side to point to; leave the arrow where it was.
        if (!(larger > 0f) || !float.IsFinite(larger)) return;
        d /= larger;
        if (!radarIndicatorObject.Exists()) return;
        var onScreen = new Vector2(centerOfScreen.x * d.x + centerOfScreen.x, centerOfScreen.y * d.y + centerOfScreen.y);
        radarIndicatorObject.transform.rotation = Quaternion.LookRotation(Vector3.forward, new Vector3(-d.x, -d.y, 0f));
        PlaceAtScreenPoint(radarIndicatorObject, onScreen);
    }

    private void ShowIndicator(bool show)
    {
        if (radarIndicatorObject.Exists() && radarIndicatorObject.activeSelf != show) radarIndicatorObject.SetActive(show);
    }

    // Interface layout places an element by its anchors, not by its transform's position, so the screen point is
    // turned into the anchored position that puts the element's pivot there; this goes through the parent's
    // mapping to the screen and so takes the canvas's scale factor and any parent panels into account.
    private void PlaceAtScreenPoint(SceneObject indicator, Vector2 screenPoint)
    {
        var rt = indicator.GetComponent<RectTransform>();
        if (rt == null)
        {
            indicator.transform.position = new Vector3(screenPoint.x, screenPoint.y, 0f);
            return;
        }
        var parent = ParentRect(indicator);
        Rect area;
        Vector2 local;
        if (parent == null)
        {
            area = new Rect(0f, 0f, world.screen.width, world.screen.height);
            local = screenPoint;
        }
        else
        {
            if (!RectTransformUtility.ScreenPointToLocalPointInRectangle(parent, screenPoint, ARCamera, out local)) return;
            area = parent.rect;
        }
        var anchorMin = area.position + Vector2.Scale(rt.anchorMin, area.size);
        var anchorMax = area.position + Vector2.Scale(rt.anchorMax, area.size);
        var pivotBase = anchorMin + Vector2.Scale(anchorMax - anchorMin, rt.pivot);
        rt.anchoredPosition = local - pivotBase;
    }

    private static RectTransform? ParentRect(SceneObject obj)
    {
        for (var p = obj.transform.parent; p != null; p = p.parent)
        {
            var found = p.sceneObject.GetComponent<RectTransform>();
            if (found != null) return found;
        }
        return null;
    }
}
