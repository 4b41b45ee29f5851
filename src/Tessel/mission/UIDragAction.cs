// A lesson action done by dragging an item from an interface element into the scene: a preview follows the finger
// over whatever collider lies under it (or floats at a set distance over nothing), and a drop on the target collider
// (or on any collider, without a target) shows the item in its dropped state. A failed drop puts the start element
// back for another try.
using Tessel.Engine;

[Tessel.ContentType]
public sealed class UIDragAction : EducationAction
{
    // --- Authoring settings ---

    /// <summary>The interface element where the drag begins; hidden while dragging and after success.</summary>
    public SceneObject? startObject;
    /// <summary>The drop target; unset, a drop on any collider counts.</summary>
    public Collider? snapCollider;
    /// <summary>The item in its dropped state; without a target it moves to the drop point.</summary>
    public SceneObject? toActivate;
    /// <summary>Template of the preview that follows the finger.</summary>
    public SceneObject? previewObject;
    /// <summary>Distance from the camera at which the preview floats when the ray meets nothing.</summary>
    public float hoverDistance = 2f;

    // --- Run-time state ---

    [NonSerialized] public Camera? ARCamera;
    [NonSerialized] public SceneObject? heldObject;
    [NonSerialized] public bool started;
    [NonSerialized] public bool finished;

    public override bool IsComplete => finished;

    // The first preview, made with the lesson and kept switched off until the first press; later ones are made at
    // each press, as each drag destroys its own.
    private SceneObject? _spare;

    protected override void OnInstantiated()
    {
        if (previewObject == null) return;
        _spare = world.Instantiate(previewObject, transform);
        _spare.SetActive(false);
    }

    public override void SetActive()
    {
        ARCamera = world.FindFirst<Camera>();
        toActivate?.SetActive(false);
        if (snapCollider != null) snapCollider.enabled = true;
        Arrow?.SetActive(true);
    }

    public override void SetInactive(bool reset)
    {
        if (reset) toActivate?.SetActive(false);
        startObject?.SetActive(false);
        if (snapCollider != null) snapCollider.enabled = false;
        Arrow?.SetActive(false);
    }

    public override void Down(Vector2 position)
    {
        if (finished) return;
        started = MissionHits.InterfaceHits(world, position, startObject) > 0;
        if (!started || previewObject == null) return;
        if (_spare.Exists())
        {
            heldObject = _spare;
            heldObject.SetActive(previewObject.activeSelf);
        }
        else heldObject = world.Instantiate(previewObject, transform);
        _spare = null;
        Drag(position);
    }

    public override void Drag(Vector2 position)
    {
        if (!started || ARCamera == null || heldObject == null) return;
        startObject?.SetActive(false);
        var hits = MissionHits.Scene(world, ARCamera, position, out var ray);
        if (OnTarget(hits))
        {
            // The item shows where it would land.
            toActivate?.SetActive(true);
            heldObject.SetActive(false);
            return;
        }
        int nearest = Nearest(hits);
        heldObject.transform.position = nearest >= 0 ? hits[nearest].point : ray.origin + ray.direction * hoverDistance;
        rotateToCamera(ARCamera.transform, heldObject);
        toActivate?.SetActive(false);
        heldObject.SetActive(true);
    }

    public override void Up(Vector2 position)
    {
        if (!started) return;
        startObject?.SetActive(true);
        if (ARCamera != null)
        {
            var hits = MissionHits.Scene(world, ARCamera, position, out _);
            bool dropped = snapCollider != null ? OnTarget(hits) : hits.Length > 0;
            if (dropped)
            {
                toActivate?.SetActive(true);
                if (snapCollider == null && toActivate != null && heldObject != null)
                {
                    toActivate.transform.position = heldObject.transform.position;
                    rotateToCamera(ARCamera.transform, toActivate);
                }
                finished = true;
                OnComplete.Invoke();
                startObject?.SetActive(false);
            }
        }
        started = false;
        if (heldObject != null) world.Destroy(heldObject);
        heldObject = null;
    }

    /// <summary>Turns <paramref name="toRotate"/> to face <paramref name="camera"/> horizontally.</summary>
    public void rotateToCamera(Transform camera, SceneObject toRotate)
    {
        var d = camera.position - toRotate.transform.position;
        d.y = 0f;
        toRotate.transform.rotation = Quaternion.LookRotation(d, Vector3.up);
    }

    // --- Helpers ---

    private bool OnTarget(ReadOnlySpan<RaycastHit> hits)
    {
        if (snapCollider == null) return false;
        for (int i = 0; i < hits.Length; i++)
            if (ReferenceEquals(hits[i].collider, snapCollider)) return true;
        return false;
    }

    private static int Nearest(ReadOnlySpan<RaycastHit> hits)
    {
        int best = -1;
        for (int i = 0; i < hits.Length; i++)
            if (best < 0 || hits[i].distance < hits[best].distance) best = i;
        return best;
    }
}
