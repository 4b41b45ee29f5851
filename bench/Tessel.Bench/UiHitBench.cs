// The interface hit test: EventSystem.RaycastAll on a screen canvas of 500 elements (panels of rows of items,
// nested three levels below the canvas, every seventh item inactive), into a reused list, against the least a
// hit test can be: a bare loop of rectangle tests over the same 500 rects, computed beforehand, collecting the
// indices that contain the point.
using System.Diagnostics;
using BenchmarkDotNet.Attributes;
using Tessel.Engine;

namespace Tessel.Bench;

internal sealed class UiHitScene
{
    public const int Panels = 20;
    public const int RowsPerPanel = 4;
    public const int ItemsPerRow = 5;
    /// <summary>Panels, rows and items: 20 × (1 + 4 × (1 + 5)).</summary>
    public const int Elements = Panels * (1 + RowsPerPanel * (1 + ItemsPerRow));

    public readonly World world;
    public readonly EventSystem events;
    public readonly List<UIHit> hits = new(32);
    public readonly PlainRects plain;
    /// <summary>Over an item of a row of a panel near the middle of the screen.</summary>
    public readonly Vector2 point;

    private UiHitScene(World world, EventSystem events, PlainRects plain, Vector2 point)
    {
        this.world = world;
        this.events = events;
        this.plain = plain;
        this.point = point;
    }

    public static UiHitScene Build()
    {
        var world = new World(new FixedStepClock(1.0 / 60.0));
        world.screen.SetSize(540, 960);
        var canvasObj = world.CreateObject("Canvas");
        var canvas = canvasObj.AddComponent<Canvas>();
        canvas.referenceResolution = new Vector2(1080, 1920);
        var graphics = new List<Graphic>(Elements);
        int made = 0;
        for (int p = 0; p < Panels; p++)
        {
            // Four columns, five rows of panels over the 1080x1920 canvas.
            var panel = Place(world, canvas.transform, "panel" + p, 10 + (p % 4) * 268, 10 + (p / 4) * 382, 250, 370);
            graphics.Add(panel);
            for (int r = 0; r < RowsPerPanel; r++)
            {
                var row = Place(world, panel.transform, $"row{p}.{r}", 5, 5 + r * 90, 240, 85);
                graphics.Add(row);
                for (int i = 0; i < ItemsPerRow; i++)
                {
                    Graphic item = i % 2 == 0
                        ? Place(world, row.transform, $"item{p}.{r}.{i}", 4 + i * 47, 5, 44, 75)
                        : PlaceText(world, row.transform, $"label{p}.{r}.{i}", 4 + i * 47, 5, 44, 75);
                    graphics.Add(item);
                    if (++made % 7 == 0) item.sceneObject.SetActive(false);
                }
            }
        }
        var events = EventSystem.Get(world);
        for (int i = 0; i < 5; i++) world.Step();

        var rects = new Rect[graphics.Count];
        for (int i = 0; i < rects.Length; i++) rects[i] = graphics[i].rectTransform.GetScreenRect();
        // Panel 9 (second column, third row), row 2, item 2.
        var target = graphics[9 * 25 + 1 + 2 * 6 + 1 + 2].rectTransform.GetScreenRect();
        return new UiHitScene(world, events, new PlainRects(rects), target.center);
    }

    private static Image Place(World world, Transform parent, string name, float x, float y, float w, float h)
    {
        var image = world.CreateObject(name, parent).AddComponent<Image>();
        SetRect(image.rectTransform, x, y, w, h);
        return image;
    }

    private static Text PlaceText(World world, Transform parent, string name, float x, float y, float w, float h)
    {
        var text = world.CreateObject(name, parent).AddComponent<Text>();
        text.text = name;
        SetRect(text.rectTransform, x, y, w, h);
        return text;
    }

    private static void SetRect(RectTransform rt, float x, float y, float w, float h)
    {
        rt.anchorMin = rt.anchorMax = Vector2.zero;
        rt.pivot = Vector2.zero;
        rt.anchoredPosition = new Vector2(x, y);
        rt.sizeDelta = new Vector2(w, h);
    }

    public int Engine()
    {
        events.RaycastAll(point, hits);
        return hits.Count;
    }

    public int Baseline() => plain.Hit(point);
}

/// <summary>The baseline: packed min/max rectangles and a bare half-open containment test.</summary>
internal sealed class PlainRects
{
    private struct Box
    {
        public float xMin, yMin, xMax, yMax;
    }

    private readonly Box[] _boxes;
    private readonly List<int> _hits = new(32);

    public PlainRects(Rect[] rects)
    {
        _boxes = new Box[rects.Length];
        for (int i = 0; i < rects.Length; i++)
            _boxes[i] = new Box { xMin = rects[i].xMin, yMin = rects[i].yMin, xMax = rects[i].xMax, yMax = rects[i].yMax };
    }

    public int Hit(Vector2 p)
    {
        _hits.Clear();
        var boxes = _boxes;
        for (int i = boxes.Length - 1; i >= 0; i--)
        {
            ref readonly var b = ref boxes[i];
            if (p.x >= b.xMin && p.x < b.xMax && p.y >= b.yMin && p.y < b.yMax) _hits.Add(i);
        }
        return _hits.Count;
    }
}

[MemoryDiagnoser]
public class UiHitBench
{
    private UiHitScene _scene = null!;

    [GlobalSetup]
    public void Setup() => _scene = UiHitScene.Build();

    [Benchmark(Baseline = true)]
    public int PlainRectLoop() => _scene.Baseline();

    [Benchmark]
    public int EventSystemRaycastAll() => _scene.Engine();
}

/// <summary>A short in-process run for the quick harness: the engine and the baseline alternate in rounds (the
/// order swapped each round), and each figure is the median over the rounds.</summary>
public static class UiHitQuick
{
    private const int Rounds = 41;
    private const int CallsPerSample = 2000;
    private static readonly TimeSpan WarmUp = TimeSpan.FromMilliseconds(500);

    public static IEnumerable<(string Name, double Value)> Run()
    {
        var scene = UiHitScene.Build();
        int sink = 0;
        var warm = Stopwatch.StartNew();
        while (warm.Elapsed < WarmUp)
        {
            for (int i = 0; i < 200; i++) sink += scene.Engine() + scene.Baseline();
        }
        // The point is over an active item in a row in a panel: both sides must find exactly those three.
        if (scene.Engine() != 3 || scene.Baseline() != 3)
            throw new InvalidOperationException("The benchmark point does not hit item, row and panel; the scene is not what it should be.");

        var engine = new double[Rounds];
        var baseline = new double[Rounds];
        var ratios = new double[Rounds];
        for (int r = 0; r < Rounds; r++)
        {
            if (r % 2 == 0)
            {
                engine[r] = Time(scene.Engine, ref sink);
                baseline[r] = Time(scene.Baseline, ref sink);
            }
            else
            {
                baseline[r] = Time(scene.Baseline, ref sink);
                engine[r] = Time(scene.Engine, ref sink);
            }
            ratios[r] = engine[r] / baseline[r];
        }

        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 10_000; i++) sink += scene.Engine();
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        GC.KeepAlive(sink);

        return new[]
        {
            ("ui-hit-ratio", QuickMeasure.Median(ratios)),
            ("ui-hit-engine-ns", QuickMeasure.Median(engine)),
            ("ui-hit-baseline-ns", QuickMeasure.Median(baseline)),
            ("ui-hit-alloc-bytes", allocated / 10_000.0),
        };
    }

    private static double Time(Func<int> call, ref int sink)
    {
        long start = Stopwatch.GetTimestamp();
        for (int i = 0; i < CallsPerSample; i++) sink += call();
        long elapsed = Stopwatch.GetTimestamp() - start;
        return elapsed * (1e9 / Stopwatch.Frequency) / CallsPerSample;
    }

}
