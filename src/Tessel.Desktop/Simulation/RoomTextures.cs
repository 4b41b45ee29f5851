// Textures the simulated room paints for itself: oak floorboards, a landscape for the picture on the wall, the soft
// shadow under furniture, and the dot-and-line tile that found planes are drawn with. Made once per process,
// deterministic, mipmapped.
using Tessel;

namespace Tessel.Desktop.Simulation;

public static class RoomTextures
{
    private static readonly object s_gate = new();
    [NeedsNoReset("made once from code, the same for every run of the process")]
    private static Texture2D? s_planks, s_landscape, s_planeTile, s_contactShadow;

    /// <summary>Eight boards across, each cut in two or three lengths with staggered joints; one tile is 1.5 m.</summary>
    public static Texture2D Planks()
    {
        lock (s_gate) return s_planks ??= MakePlanks();
    }

    public static Texture2D Landscape()
    {
        lock (s_gate) return s_landscape ??= MakeLandscape();
    }

    /// <summary>One cell of a plane's grid: a soft dot in the middle and a faint line along two edges, so tiles make a
    /// grid of lines with a dot in each square, over a barely visible veil. White; the material tints it.</summary>
    public static Texture2D PlaneTile()
    {
        lock (s_gate) return s_planeTile ??= MakePlaneTile();
    }

    /// <summary>The soft dark patch furniture leaves on the floor under it: full in the middle, fading to nothing at
    /// the edges. Black; the alpha carries the shape.</summary>
    public static Texture2D ContactShadow()
    {
        lock (s_gate) return s_contactShadow ??= MakeContactShadow();
    }

    private static Texture2D MakeContactShadow()
    {
        const int size = 64;
        var pixels = new Color32[size * size];
        for (int y = 0; y < size; y++)
        for (int x = 0; x < size; x++)
        {
            // Distance in from the nearest edge, as a fraction of the half size, eased.
            float edge = Math.Min(Math.Min(x + 0.5f, size - x - 0.5f), Math.Min(y + 0.5f, size - y - 0.5f)) / (size * 0.5f);
            float t = Math.Clamp(edge / 0.6f, 0f, 1f);
            float alpha = t * t * (3f - 2f * t);
            pixels[y * size + x] = new Color32(0, 0, 0, (byte)MathF.Round(alpha * 255f));
        }
        var texture = Finish(size, size, pixels);
        texture.wrapMode = TextureWrapMode.Clamp;
        return texture;
    }

    private static Texture2D MakePlanks()
    {
        const int size = 256, boards = 8, boardWidth = size / boards;
        var pixels = new Color32[size * size];
        var oak = new Color(0.62f, 0.47f, 0.33f, 1f);
        for (int board = 0; board < boards; board++)
        {
            // Where this board's joints fall along its length: staggered from its neighbours.
            int joint = (int)(Hash(board, 3) * size);
            for (int y = 0; y < size; y++)
            {
                int length = ((y - joint) % size + size) % size < size / 2 ? 0 : 1;
                float tone = 0.9f + 0.14f * Hash(board, length + 11);
                bool atJoint = ((y - joint) % (size / 2) + size / 2) % (size / 2) == 0;
                for (int dx = 0; dx < boardWidth; dx++)
                {
                    int x = board * boardWidth + dx;
                    // Grain: slow waves along the board, broken by a little noise.
                    float grain = 0.94f + 0.05f * MathF.Sin(y * 0.11f + dx * 0.9f + board * 2.1f) + 0.03f * (Hash(x, y) - 0.5f);
                    float shade = tone * grain;
                    if (dx == 0 || atJoint) shade *= 0.7f;
                    else if (dx == 1) shade *= 0.9f;
                    pixels[y * size + x] = ToColor32(new Color(oak.r * shade, oak.g * shade, oak.b * shade, 1f));
                }
            }
        }
        return Finish(size, size, pixels);
    }

    private static Texture2D MakeLandscape()
    {
        const int w = 128, h = 88;
        var pixels = new Color32[w * h];
        var skyTop = new Color(0.42f, 0.63f, 0.86f, 1f);
        var skyLow = new Color(0.96f, 0.84f, 0.66f, 1f);
        var farHill = new Color(0.47f, 0.56f, 0.68f, 1f);
        var nearHill = new Color(0.33f, 0.52f, 0.30f, 1f);
        var field = new Color(0.62f, 0.66f, 0.34f, 1f);
        for (int y = 0; y < h; y++)
        for (int x = 0; x < w; x++)
        {
            float u = x / (float)w, v = y / (float)h;
            var c = Color.Lerp(skyLow, skyTop, Math.Clamp((v - 0.45f) / 0.55f, 0f, 1f));
            float sun = MathF.Sqrt((u - 0.7f) * (u - 0.7f) + (v - 0.68f) * (v - 0.68f) * 0.5f);
            if (sun < 0.07f) c = new Color(1f, 0.95f, 0.78f, 1f);
            if (v < 0.52f + 0.07f * MathF.Sin(u * 7f + 1f) + 0.03f * MathF.Sin(u * 19f)) c = farHill;
            if (v < 0.36f + 0.09f * MathF.Sin(u * 4.3f + 2.5f)) c = nearHill;
            if (v < 0.18f + 0.03f * MathF.Sin(u * 9f)) c = field;
            pixels[y * w + x] = ToColor32(c);
        }
        return Finish(w, h, pixels);
    }

    private static Texture2D MakePlaneTile()
    {
        const int size = 64;
        var pixels = new Color32[size * size];
        float centre = (size - 1) / 2f;
        for (int y = 0; y < size; y++)
        for (int x = 0; x < size; x++)
        {
            float d = MathF.Sqrt((x - centre) * (x - centre) + (y - centre) * (y - centre));
            float dot = Math.Clamp(4.5f - d, 0f, 1f);
            // Lines on the tile's left and bottom edges only: tiled, each line is drawn once.
            float line = MathF.Max(Math.Clamp(1.6f - Math.Min(x, size - x), 0f, 1f), Math.Clamp(1.6f - Math.Min(y, size - y), 0f, 1f));
            // A faint veil between the lines keeps the plane's extent readable far off, where the lines thin to nothing.
            float alpha = MathF.Max(0.05f, MathF.Max(dot * 0.9f, line * 0.4f));
            pixels[y * size + x] = new Color32(255, 255, 255, (byte)MathF.Round(alpha * 255f));
        }
        return Finish(size, size, pixels);
    }

    private static Texture2D Finish(int w, int h, Color32[] pixels)
    {
        var texture = new Texture2D(w, h) { filterMode = FilterMode.Trilinear, wrapMode = TextureWrapMode.Repeat };
        texture.SetPixels32(pixels);
        return texture;
    }

    private static Color32 ToColor32(Color c) => new(
        (byte)MathF.Round(Math.Clamp(c.r, 0f, 1f) * 255f), (byte)MathF.Round(Math.Clamp(c.g, 0f, 1f) * 255f),
        (byte)MathF.Round(Math.Clamp(c.b, 0f, 1f) * 255f), (byte)MathF.Round(Math.Clamp(c.a, 0f, 1f) * 255f));

    /// <summary>A fixed pseudo-random number in 0..1 for a pair of integers, the same on every machine.</summary>
    private static float Hash(int a, int b)
    {
        uint h = (uint)a * 0x9E3779B1u ^ (uint)b * 0x85EBCA77u;
        h ^= h >> 15;
        h *= 0x2C1B3C6Du;
        h ^= h >> 12;
        return (h & 0xFFFFFF) / (float)0x1000000;
    }
}
