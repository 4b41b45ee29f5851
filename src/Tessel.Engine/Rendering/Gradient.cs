// A colour that changes over a 0..1 span: colour keys and alpha keys, each joined by straight lines, kept apart
// so fading out does not need a colour at every alpha step.
namespace Tessel.Engine;

public struct GradientColorKey
{
    /// <summary>Only red, green and blue are used; alpha comes from the alpha keys.</summary>
    public Color color;
    public float time;

    public GradientColorKey(Color color, float time)
    {
        this.color = color;
        this.time = time;
    }
}

public struct GradientAlphaKey
{
    public float alpha;
    public float time;

    public GradientAlphaKey(float alpha, float time)
    {
        this.alpha = alpha;
        this.time = time;
    }
}

[Serializable]
public sealed class Gradient
{
    private GradientColorKey[] _colorKeys = Array.Empty<GradientColorKey>();
    private GradientAlphaKey[] _alphaKeys = Array.Empty<GradientAlphaKey>();

    public Gradient() { }

    public Gradient(GradientColorKey[] colorKeys, GradientAlphaKey[] alphaKeys) => SetKeys(colorKeys, alphaKeys);

    /// <summary>From one colour (alpha included) at 0 to another at 1.</summary>
    public static Gradient Linear(Color from, Color to) => new(
        new[] { new GradientColorKey(from, 0f), new GradientColorKey(to, 1f) },
        new[] { new GradientAlphaKey(from.a, 0f), new GradientAlphaKey(to.a, 1f) });

    /// <summary>Copies of the keys, each set sorted by time.</summary>
    public GradientColorKey[] colorKeys => (GradientColorKey[])_colorKeys.Clone();
    public GradientAlphaKey[] alphaKeys => (GradientAlphaKey[])_alphaKeys.Clone();

    public void SetKeys(GradientColorKey[] colorKeys, GradientAlphaKey[] alphaKeys)
    {
        var c = (GradientColorKey[])colorKeys.Clone();
        var a = (GradientAlphaKey[])alphaKeys.Clone();
        // Insertion sorts: stable, and gradients have a handful of keys.
        for (int i = 1; i < c.Length; i++)
        {
            var k = c[i];
            int j = i - 1;
            while (j >= 0 && c[j].time > k.time) { c[j + 1] = c[j]; j--; }
            c[j + 1] = k;
        }
        for (int i = 1; i < a.Length; i++)
        {
            var k = a[i];
            int j = i - 1;
            while (j >= 0 && a[j].time > k.time) { a[j + 1] = a[j]; j--; }
            a[j + 1] = k;
        }
        _colorKeys = c;
        _alphaKeys = a;
    }

    /// <summary>The colour at <paramref name="t"/>, held at the end keys outside them; white and opaque where a
    /// set of keys is empty, so an empty gradient leaves what it multiplies unchanged.</summary>
    public Color Evaluate(float t)
    {
        var result = Color.white;
        var ck = _colorKeys;
        int n = ck.Length;
        if (n > 0)
        {
            if (!(t > ck[0].time)) result = ck[0].color;
            else if (t >= ck[n - 1].time) result = ck[n - 1].color;
            else
            {
                int i = 1;
                while (ck[i].time < t) i++;
                float span = ck[i].time - ck[i - 1].time;
                result = Color.LerpUnclamped(ck[i - 1].color, ck[i].color, span > 0f ? (t - ck[i - 1].time) / span : 1f);
            }
        }
        var ak = _alphaKeys;
        n = ak.Length;
        if (n == 0) result.a = 1f;
        else if (!(t > ak[0].time)) result.a = ak[0].alpha;
        else if (t >= ak[n - 1].time) result.a = ak[n - 1].alpha;
        else
        {
            int i = 1;
            while (ak[i].time < t) i++;
            float span = ak[i].time - ak[i - 1].time;
            float f = span > 0f ? (t - ak[i - 1].time) / span : 1f;
            result.a = ak[i - 1].alpha + (ak[i].alpha - ak[i - 1].alpha) * f;
        }
        return result;
    }
}
