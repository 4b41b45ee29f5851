// A lesson action done by swiping the way that leads on screen from one point of the scene to another (the rocket
// tipping upright): any release whose swipe lies within about 78 degrees of that direction completes it.
using Tessel.Engine;

[Tessel.ContentType]
public sealed class WorldDragAction : EducationAction
{
    /// <summary>Above this, the swipe and the target direction agree (cosine of about 78.5 degrees).</summary>
    public const float MinAgreement = 0.2f;

    // --- Authoring settings ---

    public Transform? StartTransform;
    public Transform? EndTransform;

    // --- Run-time state ---

    [NonSerialized] public bool finished;
    [NonSerialized] public Camera? ARCamera;
    /// <summary>Where the last press began.</summary>
    [NonSerialized] public Vector2 start;

    public override bool IsComplete => finished;

    public override void SetActive()
    {
        ARCamera = world.FindFirst<Camera>();
        Arrow?.SetActive(true);
    }

    public override void SetInactive(bool reset) => Arrow?.SetActive(false);

    public override void Down(Vector2 position) => start = position;

    /// <summary>Every release is tested, also after completion, and fires OnComplete each time it passes.</summary>
    public override void Up(Vector2 position)
    {
        if (ARCamera == null || StartTransform == null || EndTransform == null) return;
        var swipe = position - start;
        var a = ARCamera.WorldToScreenPoint(StartTransform.position);
        var b = ARCamera.WorldToScreenPoint(EndTransform.position);
        var target = new Vector2(b.x - a.x, b.y - a.y);
        if (Vector2.Dot(swipe.normalized, target.normalized) <= MinAgreement) return;
        finished = true;
        OnComplete.Invoke();
    }
}
