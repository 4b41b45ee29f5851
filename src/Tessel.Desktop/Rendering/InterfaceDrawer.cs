// Draws the interface from the engine's UIDrawList over the 3D picture: screen canvases in sorting order, each
// graphic as a tinted (textured) quad or as lines of text, cut by scissor where a scroll view or mask clips it;
// then the ring around the control the keyboard has focused.
using Raylib = Raylib_cs.Raylib;
using RlColor = Raylib_cs.Color;
using Rlgl = Raylib_cs.Rlgl;
using NVector2 = System.Numerics.Vector2;

namespace Tessel.Desktop.Rendering;

internal sealed class InterfaceDrawer
{
    private readonly GpuAssets _assets;
    private readonly FontFaces _fonts;
    private readonly UIDrawList _list = new();
    private bool _scissor;
    private Rect _scissorRect;
    private int _screenHeight;
    private bool _focusShown;
    private Rect _focusRect;

    public InterfaceDrawer(GpuAssets assets, FontFaces fonts)
    {
        _assets = assets;
        _fonts = fonts;
    }

    public UIDrawList list => _list;

    /// <summary>Takes in the world's interface as it stands; once a frame, before anything draws from the list.</summary>
    public void Build(World world)
    {
        _list.Build(world);
        var focused = world.TryGetService<EventSystem>(out var events) ? events.focusedSelectable : null;
        _focusShown = focused != null;
        if (focused != null) _focusRect = focused.rectTransform.GetScreenRect();
    }

    /// <summary>The screen canvases, over everything the cameras drew.</summary>
    public void Draw(int screenHeight)
    {
        _screenHeight = screenHeight;
        var canvases = _list.canvases;
        for (int c = 0; c < canvases.Length; c++)
        {
            // World-space canvases have world corners; the 2D pass places only screen ones.
            if (canvases[c].renderMode == RenderMode.WorldSpace) continue;
            var items = _list.ItemsOf(canvases[c]);
            for (int i = 0; i < items.Length; i++) DrawItem(items[i]);
        }
        SetClip(false, default);
        if (_focusShown) DrawFocusRing(_focusRect);
    }

    /// <summary>Amber: no control of the app is that colour, and it stands out from the dark cards, the light
    /// dialogs and the teal and blue buttons.</summary>
    private static readonly RlColor FocusColour = new(255, 190, 30, 255);
    private static readonly RlColor FocusEdge = new(10, 20, 35, 255);

    /// <summary>A ring a few pixels outside the control, edged dark on both sides so it reads over light and dark
    /// backgrounds alike.</summary>
    private void DrawFocusRing(Rect r)
    {
        const float gap = 3f, thick = 3f;
        float x = r.xMin - gap - thick, top = _screenHeight - r.yMax - gap - thick;
        float w = r.width + 2f * (gap + thick), h = r.height + 2f * (gap + thick);
        Raylib.DrawRectangleLinesEx(new Raylib_cs.Rectangle(x - 1f, top - 1f, w + 2f, h + 2f), 1f, FocusEdge);
        Raylib.DrawRectangleLinesEx(new Raylib_cs.Rectangle(x, top, w, h), thick, FocusColour);
        Raylib.DrawRectangleLinesEx(new Raylib_cs.Rectangle(x + thick, top + thick, w - 2f * thick, h - 2f * thick), 1f, FocusEdge);
    }

    private void DrawItem(in UIDrawItem item)
    {
        SetClip(item.clipped, item.clipRect);
        if (item.kind == UIDrawKind.Text)
        {
            if (item.text != null) DrawText(item);
            return;
        }
        if (item.color.a <= 0f) return;
        var texture = _assets.GetTexture(item.texture);
        var uv = item.uvRect;
        var c = RaylibSpace.Colour(item.color);
        Rlgl.SetTexture(texture.Id);
        Rlgl.Begin(Raylib_cs.DrawMode.Quads);
        Rlgl.Color4ub(c.R, c.G, c.B, c.A);
        // Top-left, bottom-left, bottom-right, top-right: counter-clockwise once y points down the screen.
        Corner(item.corner1, uv.xMin, uv.yMax);
        Corner(item.corner0, uv.xMin, uv.yMin);
        Corner(item.corner3, uv.xMax, uv.yMin);
        Corner(item.corner2, uv.xMax, uv.yMax);
        Rlgl.End();
        Rlgl.SetTexture(0);
    }

    private void Corner(Vector3 p, float u, float v)
    {
        // Textures are stored bottom row first, so engine v is the texture's own t.
        Rlgl.TexCoord2f(u, v);
        Rlgl.Vertex2f(p.x, _screenHeight - p.y);
    }

    /// <summary>A run's own colour from markup, faded by the canvas groups like the rest; else the graphic's.</summary>
    public static Color SegmentColour(in UIDrawItem item, in TextSegment seg) =>
        seg.color is Color own ? new Color(own.r, own.g, own.b, own.a * item.groupAlpha) : item.color;

    private void DrawText(in UIDrawItem item)
    {
        var text = item.text!;
        float scale = item.axisY.magnitude;
        var lines = text.GetLines();
        for (int l = 0; l < lines.Length; l++)
        {
            ref readonly var line = ref lines[l];
            var segments = text.GetSegments(line);
            for (int s = 0; s < segments.Length; s++)
            {
                ref readonly var seg = ref segments[s];
                var colour = SegmentColour(item, seg);
                if (colour.a <= 0f) continue;
                // Glyph cells hang from the line's top edge.
                var local = new Vector2(line.rect.x + seg.x, line.rect.yMax);
                var screen = item.origin + item.axisX * local.x + item.axisY * local.y;
                DrawRun(seg.chars.Span, seg.fontSize, seg.bold, screen.x, _screenHeight - screen.y, scale, RaylibSpace.Colour(colour));
            }
        }
    }

    /// <summary>One run of characters from a top-left pen position in Raylib's pixels, advancing as Measure does.</summary>
    public void DrawRun(ReadOnlySpan<char> chars, float fontSize, bool bold, float x, float top, float scale, RlColor colour)
    {
        float px = fontSize * scale;
        if (px < 1f) return;
        var font = _fonts.FontFor(px, bold);
        for (int i = 0; i < chars.Length; i++)
        {
            char ch = chars[i];
            if (ch != ' ') Raylib.DrawTextCodepoint(font, ch, new NVector2(x, top), px, colour);
            x += _fonts.AdvanceOf(ch, px, bold);
        }
    }

    public void DrawRun(ReadOnlySpan<char> chars, float px, float x, float top, RlColor colour)
    {
        var font = _fonts.FontFor(px, false);
        for (int i = 0; i < chars.Length; i++)
        {
            char ch = chars[i];
            if (ch != ' ') Raylib.DrawTextCodepoint(font, ch, new NVector2(x, top), px, colour);
            x += _fonts.AdvanceOf(ch, px, false);
        }
    }

    private void SetClip(bool on, Rect rect)
    {
        if (on == _scissor && (!on || rect == _scissorRect)) return;
        if (_scissor) Raylib.EndScissorMode();
        _scissor = on;
        _scissorRect = rect;
        if (!on) return;
        int x0 = (int)MathF.Floor(rect.xMin), x1 = (int)MathF.Ceiling(rect.xMax);
        int y0 = (int)MathF.Floor(rect.yMin), y1 = (int)MathF.Ceiling(rect.yMax);
        Raylib.BeginScissorMode(x0, _screenHeight - y1, Math.Max(0, x1 - x0), Math.Max(0, y1 - y0));
    }
}
