// A package being loaded on worker threads, to yield from a routine: the assets in package order (the object
// template first), or the error that stopped the load. Everything is published together, isDone last.
namespace Tessel.Engine;

public sealed class PackageLoad : CustomWait
{
    private static readonly IReadOnlyList<object> s_none = Array.Empty<object>();

    private IReadOnlyList<object> _assets = s_none;
    private SceneObject? _template;
    private PackageException? _exception;
    private float _progress;
    private bool _isDone;
    private readonly object _gate = new();

    internal PackageLoad(string name) => this.name = name;

    /// <summary>The name the package was loaded under, as errors give it.</summary>
    public string name { get; }

    /// <summary>True once the load has succeeded or failed; every other property is final then.</summary>
    public bool isDone => Volatile.Read(ref _isDone);

    public override bool keepWaiting => !isDone;

    /// <summary>0 to 1, never decreasing; exactly 1 once done.</summary>
    public float progress => isDone ? 1f : Volatile.Read(ref _progress);

    /// <summary>Why the load failed ("package: entry: place: problem"), or null while running and on success.</summary>
    public string? error => isDone ? _exception?.Message : null;

    public PackageException? exception => isDone ? _exception : null;

    /// <summary>Every asset of the manifest's table in its order, the object template first, each as loaded: a
    /// Texture2D, ModelAsset, AudioClip, TextAsset, Material, Sprite, AnimationClip, AnimatorController, template
    /// SceneObject, or a scene's root templates (SceneObject[]). Empty until done, and on failure.</summary>
    public IReadOnlyList<object> assets => isDone ? _assets : s_none;

    /// <summary>The first asset when it is a world-free template object; null until done, and on failure.</summary>
    public SceneObject? template => isDone ? _template : null;

    /// <summary>Blocks until the load is done, for tools and tests; a routine yields the load instead.</summary>
    /// <exception cref="TimeoutException">The load did not end within <paramref name="timeout"/>.</exception>
    public void Wait(TimeSpan? timeout = null)
    {
        long deadline = timeout is { } t ? Environment.TickCount64 + (long)t.TotalMilliseconds : long.MaxValue;
        lock (_gate)
        {
            while (!isDone)
            {
                long left = deadline - Environment.TickCount64;
                if (left <= 0) throw new TimeoutException($"The package \"{name}\" did not load within {timeout}.");
                Monitor.Wait(_gate, (int)Math.Min(left, int.MaxValue));
            }
        }
    }

    /// <summary>Raises the progress; several workers report at once, so a lower figure arriving late is dropped.</summary>
    internal void Report(float progress)
    {
        progress = Math.Min(progress, 0.99f);
        float seen = Volatile.Read(ref _progress);
        while (progress > seen)
        {
            float was = Interlocked.CompareExchange(ref _progress, progress, seen);
            if (was == seen) return;
            seen = was;
        }
    }

    internal void Succeed(IReadOnlyList<object> assets, SceneObject? template)
    {
        _assets = assets;
        _template = template;
        Publish();
    }

    internal void Fail(PackageException exception)
    {
        _exception = exception;
        Publish();
    }

    private void Publish()
    {
        lock (_gate)
        {
            // Release: every result, and everything reachable from it, is visible to whoever reads isDone as true.
            Volatile.Write(ref _isDone, true);
            Monitor.PulseAll(_gate);
        }
    }
}
