// Work that must grow in step with its input, against a single pass over the same input: a word of a million
// characters laid out in a narrow box, and a clip curve of 100,000 keys built at once and key by key. A ratio that
// stays flat between the small and the large size is linear; one that grows with the size is not.
using BenchmarkDotNet.Attributes;
using Tessel.Engine;

namespace Tessel.Bench;

[MemoryDiagnoser]
public class TextLayoutLinearBench
{
    [Params(100_000, 1_000_000)]
    public int length;

    private List<TextRun> _runs = null!;
    private TextLayoutSettings _settings;
    private readonly List<TextLine> _lines = new();
    private readonly List<TextSegment> _segments = new();
    private string _word = "";

    [GlobalSetup]
    public void Setup()
    {
        _word = new string('w', length);
        _runs = new List<TextRun> { new(_word, false, false, null, null) };
        _settings = new TextLayoutSettings
        {
            fontSize = 20, wrap = true, truncate = false, lineSpacing = 1f, alignment = TextAnchor.UpperLeft,
            metrics = new ApproximateFontMetrics(),
        };
    }

    /// <summary>One measure per character and one line cut per box width: what any layout must at least do.</summary>
    [Benchmark(Baseline = true)]
    public float SinglePass()
    {
        float width = 0f, widest = 0f;
        int lines = 0;
        for (int i = 0; i < _word.Length; i++)
        {
            float c = _settings.metrics.Measure(_word.AsSpan(i, 1), 20, false);
            if (width + c > 300f) { widest = MathF.Max(widest, width); width = 0f; lines++; }
            width += c;
        }
        return widest + lines;
    }

    [Benchmark]
    public float Layout() => TextLayout.Run(_runs, _settings, new Rect(0, 0, 300, 1e9f), _lines, _segments).Height;
}

[MemoryDiagnoser]
public class CurveKeysLinearBench
{
    [Params(10_000, 100_000)]
    public int keys;

    private Keyframe[] _keys = null!;

    [GlobalSetup]
    public void Setup()
    {
        _keys = new Keyframe[keys];
        for (int i = 0; i < keys; i++) _keys[i] = new Keyframe(i * 0.01f, MathF.Sin(i * 0.1f));
    }

    [Benchmark(Baseline = true)]
    public float CopyOnce()
    {
        var copy = (Keyframe[])_keys.Clone();
        float sum = 0f;
        foreach (var k in copy) sum += k.value;
        return sum;
    }

    [Benchmark]
    public int AllAtOnce() => new AnimationCurve(_keys).length;

    [Benchmark]
    public int KeyByKey()
    {
        var curve = new AnimationCurve();
        foreach (var k in _keys) curve.AddKey(k);
        return curve.length;
    }
}
