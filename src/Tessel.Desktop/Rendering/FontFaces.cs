// The TrueType faces the interface draws with, found through fontconfig, loaded at a few pixel sizes, and the
// same faces' advances as the engine's text metrics, so layout measures exactly what the screen shows.
using System.Diagnostics;
using Font = Raylib_cs.Font;
using FontType = Raylib_cs.FontType;
using GlyphInfo = Raylib_cs.GlyphInfo;
using Image = Raylib_cs.Image;
using Rectangle = Raylib_cs.Rectangle;
using Raylib = Raylib_cs.Raylib;
using TextureFilter = Raylib_cs.TextureFilter;

namespace Tessel.Desktop.Rendering;

internal sealed class FontFaces : IFontMetrics, IDisposable
{
    public const string FallbackRegular = "/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf";
    public const string FallbackBold = "/usr/share/fonts/truetype/dejavu/DejaVuSans-Bold.ttf";
    /// <summary>Baseline to baseline, in em; TrueType sans faces sit near this with their line gap.</summary>
    public const float LineSpacing = 1.2f;

    // Drawn from the nearest size at or above the one asked for, so glyphs shrink rather than blur.
    [Tessel.NeedsNoReset("a fixed table")]
    private static readonly int[] s_sizes = { 16, 32, 64 };
    private const int AdvanceLimit = 0x2800;
    // Raylib's own padding for TrueType atlases, so glyphs never bleed into their neighbours when filtered.
    private const int GlyphPadding = 4;
    [Tessel.NeedsNoReset("a fixed table")]
    private static readonly int[] s_codepoints = BuildCodepoints();

    private readonly Face _regular;
    private readonly Face? _bold;

    private sealed class Face
    {
        public readonly Font[] fonts;
        public readonly bool owned;
        // Each size's atlas until it goes to the GPU, on first being drawn with: a start draws with few of the sizes,
        // and the largest atlases are most of the upload.
        public readonly Image[] waiting;
        // Advances at the largest size, per codepoint below AdvanceLimit (the set we load), in em.
        public readonly float[] advance = new float[AdvanceLimit];
        public float unknownAdvance;

        public Face(Font[] fonts, bool owned, Image[]? waiting = null)
        {
            this.fonts = fonts;
            this.owned = owned;
            this.waiting = waiting ?? new Image[fonts.Length];
        }
    }

    private FontFaces(Face regular, Face? bold, string? regularFile, string? boldFile)
    {
        _regular = regular;
        _bold = bold;
        this.regularFile = regularFile;
        this.boldFile = boldFile;
    }

    /// <summary>The file the regular face came from; null when Raylib's built-in bitmap font stands in.</summary>
    public string? regularFile { get; }
    public string? boldFile { get; }

    /// <summary>The faces' files, found and rasterised into glyph atlases on the CPU: safe on any thread and before
    /// the window opens, so a start can do it beside the window system's set-up.</summary>
    public sealed class Prepared
    {
        internal string? regularFile, boldFile;
        internal PreparedSize[]? regular, bold;
    }

    internal unsafe struct PreparedSize
    {
        public int size;
        public GlyphInfo* glyphs;
        public Rectangle* recs;
        public Image atlas;
    }

    public static Prepared Prepare()
    {
        var prepared = new Prepared
        {
            regularFile = FirstExisting(Match("sans-serif"), FallbackRegular),
            boldFile = FirstExisting(Match("sans-serif:bold"), FallbackBold),
        };
        if (prepared.boldFile == prepared.regularFile) prepared.boldFile = null;
        if (prepared.regularFile != null) prepared.regular = Rasterise(prepared.regularFile);
        if (prepared.boldFile != null) prepared.bold = Rasterise(prepared.boldFile);
        return prepared;
    }

    /// <summary>Needs an open window: glyph atlases go to the GPU.</summary>
    public static FontFaces Load() => Load(Prepare());

    /// <summary>Needs an open window; takes over what <paramref name="prepared"/> holds (load it once). The smallest
    /// size's atlas goes to the GPU now, each other one when first drawn with.</summary>
    public static FontFaces Load(Prepared prepared)
    {
        string? regularFile = prepared.regularFile, boldFile = prepared.boldFile;
        var regular = prepared.regular != null ? Upload(prepared.regular) : null;
        if (regular == null)
        {
            regularFile = null;
            var builtIn = Raylib.GetFontDefault();
            regular = new Face(new[] { builtIn }, owned: false);
            Measure(regular);
        }
        var bold = prepared.bold != null ? Upload(prepared.bold) : null;
        if (bold == null) boldFile = null;
        prepared.regular = prepared.bold = null;
        return new FontFaces(regular, bold, regularFile, boldFile);
    }

    public float Measure(ReadOnlySpan<char> text, float fontSize, bool bold)
    {
        var face = bold && _bold != null ? _bold : _regular;
        float em = 0f;
        for (int i = 0; i < text.Length; i++) em += Advance(face, text[i]);
        return em * fontSize;
    }

    public float LineHeight(float fontSize) => fontSize * LineSpacing;

    /// <summary>The font to draw <paramref name="pixelSize"/> text with; its size's atlas goes to the GPU the first
    /// time, so call it on the window's thread.</summary>
    public unsafe Font FontFor(float pixelSize, bool bold)
    {
        var face = bold && _bold != null ? _bold : _regular;
        var fonts = face.fonts;
        int chosen = fonts.Length - 1;
        for (int i = 0; i < fonts.Length; i++)
        {
            if (fonts[i].BaseSize < pixelSize * 0.9f) continue;
            chosen = i;
            break;
        }
        if (fonts[chosen].Texture.Id == 0 && face.waiting[chosen].Data != null) UploadSize(face, chosen);
        return fonts[chosen];
    }

    /// <summary>The advance of one character at <paramref name="pixelSize"/>, as Measure counts it.</summary>
    public float AdvanceOf(char c, float pixelSize, bool bold) =>
        Advance(bold && _bold != null ? _bold : _regular, c) * pixelSize;

    public bool hasBold => _bold != null;

    private static float Advance(Face face, char c) =>
        c < face.advance.Length && face.advance[c] > 0f ? face.advance[c] : face.unknownAdvance;

    // As Raylib's own loader does it, minus the texture: glyph images, then one atlas image per size.
    private static unsafe PreparedSize[]? Rasterise(string file)
    {
        byte[] data;
        try { data = File.ReadAllBytes(file); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return null; }
        var sizes = new PreparedSize[s_sizes.Length];
        fixed (byte* bytes = data)
        fixed (int* codepoints = s_codepoints)
        {
            for (int i = 0; i < s_sizes.Length; i++)
            {
                var glyphs = Raylib.LoadFontData(bytes, data.Length, s_sizes[i], codepoints, s_codepoints.Length, FontType.Default);
                if (glyphs == null)
                {
                    Release(sizes, i);
                    return null;
                }
                Rectangle* recs = null;
                var atlas = Raylib.GenImageFontAtlas(glyphs, &recs, s_codepoints.Length, s_sizes[i], GlyphPadding, 0);
                sizes[i] = new PreparedSize { size = s_sizes[i], glyphs = glyphs, recs = recs, atlas = atlas };
            }
        }
        return sizes;
    }

    private static unsafe void Release(PreparedSize[] sizes, int count)
    {
        for (int j = 0; j < count; j++)
        {
            Raylib.UnloadFontData(sizes[j].glyphs, s_codepoints.Length);
            Raylib.MemFree(sizes[j].recs);
            Raylib.UnloadImage(sizes[j].atlas);
        }
    }

    private static unsafe Face? Upload(PreparedSize[] sizes)
    {
        var fonts = new Font[sizes.Length];
        var waiting = new Image[sizes.Length];
        for (int i = 0; i < sizes.Length; i++)
        {
            fonts[i] = new Font
            {
                BaseSize = sizes[i].size, GlyphCount = s_codepoints.Length, GlyphPadding = GlyphPadding,
                Recs = sizes[i].recs, Glyphs = sizes[i].glyphs,
            };
            waiting[i] = sizes[i].atlas;
        }
        var face = new Face(fonts, owned: true, waiting);
        // The smallest goes up now: it says whether the GPU takes the atlases at all.
        UploadSize(face, 0);
        if (fonts[0].Texture.Id == 0)
        {
            Unload(face);
            return null;
        }
        Measure(face);
        return face;
    }

    private static unsafe void UploadSize(Face face, int i)
    {
        var texture = Raylib.LoadTextureFromImage(face.waiting[i]);
        Raylib.UnloadImage(face.waiting[i]);
        face.waiting[i] = default;
        face.fonts[i].Texture = texture;
        Raylib.SetTextureFilter(texture, TextureFilter.Bilinear);
    }

    private static unsafe void Measure(Face face)
    {
        var font = face.fonts[^1];
        float em = font.BaseSize;
        for (int g = 0; g < font.GlyphCount; g++)
        {
            var glyph = font.Glyphs[g];
            if (glyph.Value < 0 || glyph.Value >= face.advance.Length) continue;
            float advance = glyph.AdvanceX != 0 ? glyph.AdvanceX : font.Recs[g].Width;
            face.advance[glyph.Value] = advance / em;
        }
        face.unknownAdvance = face.advance['?'] > 0f ? face.advance['?'] : 0.55f;
        // A space has no glyph image, but it always has its advance.
        if (face.advance[' '] <= 0f) face.advance[' '] = 0.3f;
    }

    private static int[] BuildCodepoints()
    {
        var list = new List<int>();
        for (int c = 32; c < 127; c++) list.Add(c);
        for (int c = 160; c < 384; c++) list.Add(c);
        // Dashes, quotes, bullet, ellipsis, euro.
        for (int c = 0x2010; c <= 0x2027; c++) list.Add(c);
        list.Add(0x20AC);
        list.Add(0x2122);
        // Arrows, triangles, ticks and crosses: the marks interfaces use for pointers and close buttons.
        for (int c = 0x2190; c <= 0x2193; c++) list.Add(c);
        foreach (int c in new[] { 0x25B2, 0x25B6, 0x25BC, 0x25C0, 0x25CF, 0x2713, 0x2715 }) list.Add(c);
        return list.ToArray();
    }

    private static string? FirstExisting(string? first, string second) =>
        first != null && File.Exists(first) ? first : File.Exists(second) ? second : null;

    /// <summary>fontconfig's choice for a pattern, or null when fc-match is missing or says nothing.</summary>
    private static string? Match(string pattern)
    {
        try
        {
            var start = new ProcessStartInfo("fc-match")
            {
                RedirectStandardOutput = true,
                RedirectStandardError = true,
                UseShellExecute = false,
            };
            start.ArgumentList.Add("-f");
            start.ArgumentList.Add("%{file}");
            start.ArgumentList.Add(pattern);
            using var process = Process.Start(start);
            if (process == null) return null;
            string file = process.StandardOutput.ReadToEnd().Trim();
            if (!process.WaitForExit(5000)) return null;
            // Only TrueType and OpenType outlines load; a bitmap or Type 1 face falls through to the fallback.
            return process.ExitCode == 0 && (file.EndsWith(".ttf", StringComparison.OrdinalIgnoreCase)
                || file.EndsWith(".otf", StringComparison.OrdinalIgnoreCase)) ? file : null;
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or IOException or InvalidOperationException)
        {
            return null;
        }
    }

    public void Dispose()
    {
        Unload(_regular);
        if (_bold != null) Unload(_bold);
    }

    private static unsafe void Unload(Face face)
    {
        if (!face.owned) return;
        foreach (var f in face.fonts) Raylib.UnloadFont(f);
        for (int i = 0; i < face.waiting.Length; i++)
        {
            if (face.waiting[i].Data != null) Raylib.UnloadImage(face.waiting[i]);
            face.waiting[i] = default;
        }
    }
}
