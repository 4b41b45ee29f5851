// A row of equal-width slides in a scroll view: when the user is not swiping fast, the row eases so that the slide
// nearest the centre mark sits on it, and content is told, every frame, which slide that is.
using Tessel.Engine;

[Tessel.ContentType]
public sealed class Carou : Component
{
    [Serializable]
    public sealed class CenterEvent : EventList<int> { }

    // What it finds and uses

    public RectTransform? ScrollPanel;
    public RectTransform[] UniformSlides = Array.Empty<RectTransform>();
    public RectTransform? CenterOfViewSpace;
    public ScrollRect? ScrollableSpace;

    // Authoring settings

    public CenterEvent CurrentCenter = new();

    // Run-time state

    [NonSerialized] public float[] _distance = Array.Empty<float>();
    [NonSerialized] public float bttnDistance;
    [NonSerialized] public int minButtonNum;
    [NonSerialized] public bool isRunning;

    private const float SwipeThreshold = 250f;

    protected override void OnStart()
    {
        if (UniformSlides.Length == 0 || UniformSlides[0] == null) return;
        bttnDistance = UniformSlides[0].rect.width;
        for (int i = 0; i < UniformSlides.Length; i++)
        {
            var slide = UniformSlides[i];
            if (slide == null) continue;
            // The width is read afresh before each offset: with a slide that is not stretched, moving the first
            // slide's lower-left offset changes the width the upper-right one is then set from.
            var min = slide.offsetMin;
            slide.offsetMin = new Vector2(UniformSlides[0].rect.width * i, min.y);
            var max = slide.offsetMax;
            slide.offsetMax = new Vector2(UniformSlides[0].rect.width * i, max.y);
        }
        _distance = new float[UniformSlides.Length];
    }

    protected override void OnUpdate()
    {
        if (_distance.Length == 0 || CenterOfViewSpace == null) return;
        float mark = CenterOfViewSpace.anchoredPosition.x;
        float smallest = float.PositiveInfinity;
        for (int i = 0; i < _distance.Length; i++)
        {
            var slide = UniformSlides[i];
            _distance[i] = slide == null ? float.PositiveInfinity : MathF.Abs(mark - slide.pivotWorldPosition.x);
            if (_distance[i] < smallest) smallest = _distance[i];
        }
        for (int i = 0; i < _distance.Length; i++)
        {
            if (_distance[i] != smallest) continue;
            minButtonNum = i;
            CurrentCenter.Invoke(i);
        }
        if (!isRunning) LerpToTargetPosition((int)(-(bttnDistance * minButtonNum)));
    }

    // Operations content calls

    public void Onvaluechange()
    {
        isRunning = ScrollableSpace != null && MathF.Abs(ScrollableSpace.velocity.x) > SwipeThreshold;
    }

    // Helpers

    private void LerpToTargetPosition(int pos)
    {
        if (ScrollPanel == null) return;
        var at = ScrollPanel.anchoredPosition;
        float t = MathF.Min(world.time.deltaTime * 10f, 1f);
        ScrollPanel.anchoredPosition = new Vector2(at.x + (pos - at.x) * t, at.y);
    }
}
