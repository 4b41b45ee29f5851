// A small interface scene for tests: a test world with a screen canvas, builders for placed elements, and
// pointer gestures fed through the input state the way the desktop host feeds them.
using Tessel.Testing;

namespace Tessel.Engine.Tests.UI;

internal sealed class UiScene
{
    public readonly TestWorld tw = new();
    public readonly Canvas canvas;
    private readonly List<UIHit> _hits = new();

    public UiScene(int width = 540, int height = 960)
    {
        world.screen.SetSize(width, height);
        canvas = tw.Add<Canvas>("Canvas");
    }

    public World world => tw.world;
    public InputState input => InputState.Get(world);
    public EventSystem events => EventSystem.Get(world);

    /// <summary>An object with a rect from (x, y) of size (w, h) in its parent's rect, measured from the parent's
    /// bottom-left corner.</summary>
    public RectTransform Rect(string name, float x, float y, float w, float h, Transform? parent = null)
    {
        var obj = world.CreateObject(name, parent ?? canvas.transform);
        var rt = obj.AddComponent<RectTransform>();
        rt.anchorMin = rt.anchorMax = Vector2.zero;
        rt.pivot = Vector2.zero;
        rt.anchoredPosition = new Vector2(x, y);
        rt.sizeDelta = new Vector2(w, h);
        return rt;
    }

    public T Add<T>(string name, float x, float y, float w, float h, Transform? parent = null) where T : Component, new() =>
        Rect(name, x, y, w, h, parent).sceneObject.AddComponent<T>();

    public Image Image(string name, float x, float y, float w, float h, Transform? parent = null) =>
        Add<Image>(name, x, y, w, h, parent);

    public Button Button(string name, float x, float y, float w, float h, Transform? parent = null)
    {
        var image = Image(name, x, y, w, h, parent);
        return image.sceneObject.AddComponent<Button>();
    }

    /// <summary>Names of everything under the point, front to back.</summary>
    public string[] HitNames(float x, float y)
    {
        events.RaycastAll(new Vector2(x, y), _hits);
        return _hits.Select(h => h.sceneObject!.name).ToArray();
    }

    public List<UIHit> Hits(float x, float y)
    {
        var list = new List<UIHit>();
        events.RaycastAll(new Vector2(x, y), list);
        return list;
    }

    public UiScene Step(int frames = 1)
    {
        tw.Step(frames);
        return this;
    }

    public void TouchDown(float x, float y, int finger = 0)
    {
        input.FeedTouch(finger, TouchPhase.Began, new Vector2(x, y));
        Step();
    }

    public void TouchMove(float x, float y, int finger = 0)
    {
        input.FeedTouch(finger, TouchPhase.Moved, new Vector2(x, y));
        Step();
    }

    public void TouchUp(float x, float y, int finger = 0)
    {
        input.FeedTouch(finger, TouchPhase.Ended, new Vector2(x, y));
        Step();
    }

    public void Tap(float x, float y)
    {
        TouchDown(x, y);
        TouchUp(x, y);
        Step();
    }

    /// <summary>Press at the first point, move through the others one frame each, lift at the last.</summary>
    public void Drag(params (float X, float Y)[] path)
    {
        TouchDown(path[0].X, path[0].Y);
        for (int i = 1; i < path.Length; i++) TouchMove(path[i].X, path[i].Y);
        TouchUp(path[^1].X, path[^1].Y);
    }
}
