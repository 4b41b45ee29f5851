// One real Raylib window for the drawing tests, owned by a thread of its own because an OpenGL context answers
// only on the thread that made it; each test builds its world and reads the drawn frame back on that thread.
using System.Collections.Concurrent;
using System.Runtime.ExceptionServices;
using Tessel.Testing;
using Raylib = Raylib_cs.Raylib;
using Tessel.Desktop.Rendering;
using TraceLogLevel = Raylib_cs.TraceLogLevel;

namespace Tessel.Desktop.Tests.Rendering;

/// <summary>A drawn frame, addressed as the engine addresses the screen: pixels from the bottom-left corner.</summary>
public sealed class Frame(int width, int height, Color32[] topDown)
{
    public int width { get; } = width;
    public int height { get; } = height;

    public Color32 this[int x, int y] => topDown[(height - 1 - y) * width + x];
    public Color32 this[Vector2 p] => this[(int)p.x, (int)p.y];

    public int Count(Rect area, Func<Color32, bool> match)
    {
        int n = 0;
        for (int y = (int)area.yMin; y < (int)area.yMax; y++)
            for (int x = (int)area.xMin; x < (int)area.xMax; x++)
                if (match(this[x, y])) n++;
        return n;
    }
}

public sealed class RenderWindow : IDisposable
{
    public const int Width = 256, Height = 256;

    private readonly BlockingCollection<Action> _work = new();
    private readonly Thread _thread;
    private DesktopRenderer? _renderer;
    private string? _failure;

    public RenderWindow()
    {
        var ready = new ManualResetEventSlim();
        _thread = new Thread(() =>
        {
            try
            {
                if (DisplayProbe.WhyNoWindow() is string reason) _failure = reason;
                else
                {
                    Raylib.SetTraceLogLevel(TraceLogLevel.Error);
                    Raylib.InitWindow(Width, Height, "Tessel drawing tests");
                    if (Raylib.IsWindowReady()) _renderer = new DesktopRenderer();
                    else _failure = "the window did not open";
                }
            }
            catch (Exception e)
            {
                _failure = e.Message;
            }
            ready.Set();
            foreach (var work in _work.GetConsumingEnumerable()) work();
            _renderer?.Dispose();
            if (_failure == null) Raylib.CloseWindow();
        }) { IsBackground = true, Name = "render window" };
        _thread.Start();
        ready.Wait();
    }

    /// <summary>Builds a world with <paramref name="build"/>, steps it, draws it and returns the frame with what
    /// <paramref name="read"/> took from the world at the time.</summary>
    public (Frame frame, T value) Draw<T>(Func<TestWorld, T> build, int steps = 1, Action<TestWorld>? beforeDraw = null)
    {
        if (_failure != null)
            Assert.Fail($"Drawing tests need an X display with OpenGL 3.3 (run under xvfb-run): {_failure}");
        (Frame, T) result = default;
        ExceptionDispatchInfo? error = null;
        using var done = new ManualResetEventSlim();
        _work.Add(() =>
        {
            try
            {
                var tw = new TestWorld();
                tw.world.screen.SetSize(Width, Height);
                var value = build(tw);
                tw.Step(steps);
                beforeDraw?.Invoke(tw);
                Raylib.BeginDrawing();
                _renderer!.Draw(tw.world, null);
                var (width, height, pixels) = ScreenCapture.Read();
                Raylib.EndDrawing();
                tw.world.Shutdown();
                result = (new Frame(width, height, pixels), value);
            }
            catch (Exception e)
            {
                error = ExceptionDispatchInfo.Capture(e);
            }
            done.Set();
        });
        done.Wait();
        error?.Throw();
        return result;
    }

    public Frame Draw(Action<TestWorld> build) => Draw(tw => { build(tw); return 0; }).frame;

    /// <summary>What the window lays over the app; set it between draws, reset it after.</summary>
    internal WindowOverlay overlay => _renderer?.overlay ?? throw new InvalidOperationException($"no window: {_failure}");

    public void Dispose()
    {
        _work.CompleteAdding();
        _thread.Join(TimeSpan.FromSeconds(10));
    }
}

[CollectionDefinition(Name)]
public sealed class RenderWindowCollection : ICollectionFixture<RenderWindow>
{
    public const string Name = "render window";
}
