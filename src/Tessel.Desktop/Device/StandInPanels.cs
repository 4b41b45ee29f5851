// Builds the system-style panels the desktop shows in place of the phone's own: a screen canvas above everything, a box, texts and buttons.
namespace Tessel.Desktop.Device;

/// <summary>A phone dialog's answers: the one it leads to is filled in the accent colour, the others are text only.</summary>
public enum StandInButtonStyle
{
    Primary,
    Secondary,
}

public static class StandInPanels
{
    /// <summary>Above any canvas an experience is likely to use, as the system's own windows are.</summary>
    public const int SortingOrder = 32000;
    public static readonly Color Accent = new(0.2f, 0.45f, 0.9f, 1f);
    public static readonly Color BoxColour = new(0.96f, 0.96f, 0.96f, 1f);

    /// <summary>The backdrop of a screen that is not the app's: the host's own list, the system's settings.</summary>
    public static readonly Color ScreenBackdrop = new(0.13f, 0.14f, 0.16f, 1f);

    /// <summary>A canvas dimming the whole screen, which also keeps clicks from reaching what lies under it,
    /// with a centred box of the given size; returns the canvas object and the box. With <paramref name="dismiss"/>
    /// Escape closes the panel by calling it, before the key reaches the app. A <paramref name="fullScreen"/> panel
    /// stands for another app's screen, so nothing of the player shows around it.</summary>
    public static (SceneObject canvas, RectTransform box) Create(World world, string name, float width, float height, Action? dismiss = null,
        bool fullScreen = false)
    {
        var canvasObject = world.CreateObject(name);
        canvasObject.layer = Layers.UI;
        AddCanvas(canvasObject);
        world.KeepAcrossLoads(canvasObject);
        var dim = Element(world, "Dim", canvasObject.transform, Vector2.zero, Vector2.one, Vector2.zero);
        dim.sceneObject.AddComponent<Image>().color = fullScreen ? ScreenBackdrop : new Color(0f, 0f, 0f, 0.5f);
        var box = Element(world, "Box", canvasObject.transform, new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(width, height));
        box.sceneObject.AddComponent<Image>().color = BoxColour;
        if (dismiss != null) StandInDismissal.Get(world).Register(canvasObject, dismiss);
        return (canvasObject, box);
    }

    /// <summary>A strip near the bottom of the screen over what the app shows, without dimming it or catching clicks
    /// beside it: for a line the desktop adds of its own, such as how to get a closed panel back.</summary>
    public static (SceneObject canvas, RectTransform box) Strip(World world, string name, float width, float height, float fromBottom)
    {
        var canvasObject = world.CreateObject(name);
        canvasObject.layer = Layers.UI;
        AddCanvas(canvasObject);
        world.KeepAcrossLoads(canvasObject);
        var box = Element(world, "Box", canvasObject.transform, new Vector2(0.5f, 0f), new Vector2(0.5f, 0f), new Vector2(width, height));
        box.pivot = new Vector2(0.5f, 0f);
        box.anchoredPosition = new Vector2(0f, fromBottom);
        box.sceneObject.AddComponent<Image>().color = BoxColour;
        return (canvasObject, box);
    }

    public static Text Label(World world, RectTransform box, string text, float y, float height, int fontSize = 20)
    {
        var rt = Element(world, "Label", box.transform, new Vector2(0f, 1f), new Vector2(1f, 1f), new Vector2(-32f, height));
        rt.pivot = new Vector2(0.5f, 1f);
        rt.anchoredPosition = new Vector2(0f, -y);
        var label = rt.sceneObject.AddComponent<Text>();
        label.text = text;
        label.fontSize = fontSize;
        label.alignment = TextAnchor.MiddleCenter;
        label.color = new Color(0.1f, 0.1f, 0.1f, 1f);
        label.raycastTarget = false;
        return label;
    }

    /// <summary>A button whose rect is (x, y, w, h) from the box's bottom-left corner.</summary>
    public static Button Button(World world, RectTransform box, string name, string caption, float x, float y, float w, float h, Action clicked,
        StandInButtonStyle style = StandInButtonStyle.Primary)
    {
        var rt = Element(world, name, box.transform, Vector2.zero, Vector2.zero, new Vector2(w, h));
        rt.pivot = Vector2.zero;
        rt.anchoredPosition = new Vector2(x, y);
        bool primary = style == StandInButtonStyle.Primary;
        // A text-only answer still needs a face to catch the pointer; in the box's own colour it reads as no face,
        // and the hover and press tints still show on it as a phone's ripple does.
        rt.sceneObject.AddComponent<Image>().color = primary ? Accent : BoxColour;
        var button = rt.sceneObject.AddComponent<Button>();
        button.onClick.AddListener(clicked);
        var textRt = Element(world, "Caption", rt.transform, Vector2.zero, Vector2.one, Vector2.zero);
        var text = textRt.sceneObject.AddComponent<Text>();
        text.text = caption;
        text.fontSize = 18;
        text.fontStyle = FontStyle.Bold;
        text.alignment = TextAnchor.MiddleCenter;
        text.color = primary ? Color.white : Accent;
        text.raycastTarget = false;
        return button;
    }

    /// <summary>Sized for the phone-shaped screen the app's own interface is authored for, and scaled with the
    /// window as that interface is, so a panel fits a small window and keeps its size beside the app's cards.</summary>
    private static Canvas AddCanvas(SceneObject canvasObject)
    {
        var canvas = canvasObject.AddComponent<Canvas>();
        canvas.sortingOrder = SortingOrder;
        canvas.referenceResolution = new Vector2(DesktopOptions.DefaultWidth, DesktopOptions.DefaultHeight);
        canvas.matchWidthOrHeight = 0.5f;
        return canvas;
    }

    private static RectTransform Element(World world, string name, Transform parent, Vector2 anchorMin, Vector2 anchorMax, Vector2 sizeDelta)
    {
        var obj = world.CreateObject(name, parent);
        obj.layer = Layers.UI;
        var rt = obj.AddComponent<RectTransform>();
        rt.anchorMin = anchorMin;
        rt.anchorMax = anchorMax;
        rt.sizeDelta = sizeDelta;
        rt.anchoredPosition = Vector2.zero;
        return rt;
    }
}
