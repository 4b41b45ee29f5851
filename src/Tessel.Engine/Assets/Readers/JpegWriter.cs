// Writes a Texture2D as a baseline or progressive JPEG (YCbCr, chroma halved both ways, the usual Huffman tables),
// for our own tools, tests and benchmarks: the same texture and settings give the same bytes on every machine.
using System.Buffers.Binary;

namespace Tessel.Engine;

/// <summary>
/// Write emits the tables and frame header, has Transform turn the pixels into quantised
/// coefficient planes, then entropy-codes those planes in one scan, or in seven when progressive.
/// Headers go through a BinaryWriter and coded bits through a BitSink, both onto the same stream,
/// so a header must be flushed before its bits follow. The quantisation and Huffman tables written
/// to the file are the ones used to code the data; changing one side alone yields a file that
/// decodes wrongly. Coefficients and quantisers stay row-major in memory, and zigZag is applied
/// only as they are written.
/// </summary>
public static class JpegWriter
{
    /// <summary>Position in the zig-zag sequence → index in the 8x8 block (row-major).</summary>
    internal static readonly byte[] zigZag =
    [
        0, 1, 8, 16, 9, 2, 3, 10, 17, 24, 32, 25, 18, 11, 4, 5, 12, 19, 26, 33, 40, 48, 41, 34, 27, 20, 13, 6, 7, 14, 21, 28,
        35, 42, 49, 56, 57, 50, 43, 36, 29, 22, 15, 23, 30, 37, 44, 51, 58, 59, 52, 45, 38, 31, 39, 46, 53, 60, 61, 54, 47, 55, 62, 63,
    ];

    /// <summary>
    /// Divisors by row-major position, not zig-zag; Scaled leaves them unchanged at quality 50.
    /// </summary>
    private static readonly byte[] LumaQuant =
    [
        16, 11, 10, 16, 24, 40, 51, 61, 12, 12, 14, 19, 26, 58, 60, 55, 14, 13, 16, 24, 40, 57, 69, 56, 14, 17, 22, 29, 51, 87, 80, 62,
        18, 22, 37, 56, 68, 109, 103, 77, 24, 35, 55, 64, 81, 104, 113, 92, 49, 64, 78, 87, 103, 121, 120, 101, 72, 92, 95, 98, 112, 100, 103, 99,
    ];

    private static readonly byte[] ChromaQuant =
    [
        17, 18, 24, 47, 99, 99, 99, 99, 18, 21, 26, 66, 99, 99, 99, 99, 24, 26, 56, 99, 99, 99, 99, 99, 47, 66, 99, 99, 99, 99, 99, 99,
        99, 99, 99, 99, 99, 99, 99, 99, 99, 99, 99, 99, 99, 99, 99, 99, 99, 99, 99, 99, 99, 99, 99, 99, 99, 99, 99, 99, 99, 99, 99, 99,
    ];

    /// <summary>
    /// Entry i counts the codes of i + 1 bits. The sum must equal the length of the matching symbol
    /// array, here 12, since Codes and a decoder both hand out symbols in that order.
    /// </summary>
    private static readonly byte[] DcLumaCounts = [0, 1, 5, 1, 1, 1, 1, 1, 1, 0, 0, 0, 0, 0, 0, 0];
    private static readonly byte[] DcChromaCounts = [0, 3, 1, 1, 1, 1, 1, 1, 1, 1, 1, 0, 0, 0, 0, 0];
    private static readonly byte[] DcSymbols = [0, 1, 2, 3, 4, 5, 6, 7, 8, 9, 10, 11];

    private static readonly byte[] AcLumaCounts = [0, 2, 1, 3, 3, 2, 4, 3, 5, 5, 4, 4, 0, 0, 1, 0x7d];
    /// <summary>
    /// Each symbol packs the number of zeros before a coefficient in its high four bits and the
    /// coefficient's bit size in the low four: 0x21 is two zeros, then a 1-bit value. 0x00 ends a
    /// block and 0xF0 stands for sixteen zeros. Symbols are ordered from the shortest code to the
    /// longest.
    /// </summary>
    private static readonly byte[] AcLumaSymbols =
    [
        0x01, 0x02, 0x03, 0x00, 0x04, 0x11, 0x05, 0x12, 0x21, 0x31, 0x41, 0x06, 0x13, 0x51, 0x61, 0x07,
        0x22, 0x71, 0x14, 0x32, 0x81, 0x91, 0xa1, 0x08, 0x23, 0x42, 0xb1, 0xc1, 0x15, 0x52, 0xd1, 0xf0,
        0x24, 0x33, 0x62, 0x72, 0x82, 0x09, 0x0a, 0x16, 0x17, 0x18, 0x19, 0x1a, 0x25, 0x26, 0x27, 0x28,
        0x29, 0x2a, 0x34, 0x35, 0x36, 0x37, 0x38, 0x39, 0x3a, 0x43, 0x44, 0x45, 0x46, 0x47, 0x48, 0x49,
        0x4a, 0x53, 0x54, 0x55, 0x56, 0x57, 0x58, 0x59, 0x5a, 0x63, 0x64, 0x65, 0x66, 0x67, 0x68, 0x69,
        0x6a, 0x73, 0x74, 0x75, 0x76, 0x77, 0x78, 0x79, 0x7a, 0x83, 0x84, 0x85, 0x86, 0x87, 0x88, 0x89,
        0x8a, 0x92, 0x93, 0x94, 0x95, 0x96, 0x97, 0x98, 0x99, 0x9a, 0xa2, 0xa3, 0xa4, 0xa5, 0xa6, 0xa7,
        0xa8, 0xa9, 0xaa, 0xb2, 0xb3, 0xb4, 0xb5, 0xb6, 0xb7, 0xb8, 0xb9, 0xba, 0xc2, 0xc3, 0xc4, 0xc5,
        0xc6, 0xc7, 0xc8, 0xc9, 0xca, 0xd2, 0xd3, 0xd4, 0xd5, 0xd6, 0xd7, 0xd8, 0xd9, 0xda, 0xe1, 0xe2,
        0xe3, 0xe4, 0xe5, 0xe6, 0xe7, 0xe8, 0xe9, 0xea, 0xf1, 0xf2, 0xf3, 0xf4, 0xf5, 0xf6, 0xf7, 0xf8,
        0xf9, 0xfa,
    ];

    private static readonly byte[] AcChromaCounts = [0, 2, 1, 2, 4, 4, 3, 4, 7, 5, 4, 4, 0, 1, 2, 0x77];
    private static readonly byte[] AcChromaSymbols =
    [
        0x00, 0x01, 0x02, 0x03, 0x11, 0x04, 0x05, 0x21, 0x31, 0x06, 0x12, 0x41, 0x51, 0x07, 0x61, 0x71,
        0x13, 0x22, 0x32, 0x81, 0x08, 0x14, 0x42, 0x91, 0xa1, 0xb1, 0xc1, 0x09, 0x23, 0x33, 0x52, 0xf0,
        0x15, 0x62, 0x72, 0xd1, 0x0a, 0x16, 0x24, 0x34, 0xe1, 0x25, 0xf1, 0x17, 0x18, 0x19, 0x1a, 0x26,
        0x27, 0x28, 0x29, 0x2a, 0x35, 0x36, 0x37, 0x38, 0x39, 0x3a, 0x43, 0x44, 0x45, 0x46, 0x47, 0x48,
        0x49, 0x4a, 0x53, 0x54, 0x55, 0x56, 0x57, 0x58, 0x59, 0x5a, 0x63, 0x64, 0x65, 0x66, 0x67, 0x68,
        0x69, 0x6a, 0x73, 0x74, 0x75, 0x76, 0x77, 0x78, 0x79, 0x7a, 0x82, 0x83, 0x84, 0x85, 0x86, 0x87,
        0x88, 0x89, 0x8a, 0x92, 0x93, 0x94, 0x95, 0x96, 0x97, 0x98, 0x99, 0x9a, 0xa2, 0xa3, 0xa4, 0xa5,
        0xa6, 0xa7, 0xa8, 0xa9, 0xaa, 0xb2, 0xb3, 0xb4, 0xb5, 0xb6, 0xb7, 0xb8, 0xb9, 0xba, 0xc2, 0xc3,
        0xc4, 0xc5, 0xc6, 0xc7, 0xc8, 0xc9, 0xca, 0xd2, 0xd3, 0xd4, 0xd5, 0xd6, 0xd7, 0xd8, 0xd9, 0xda,
        0xe2, 0xe3, 0xe4, 0xe5, 0xe6, 0xe7, 0xe8, 0xe9, 0xea, 0xf2, 0xf3, 0xf4, 0xf5, 0xf6, 0xf7, 0xf8,
        0xf9, 0xfa,
    ];

    /// <summary>
    /// Indexed by frequency * 8 + sample, with the DCT's scale factors already multiplied in.
    /// </summary>
    private static readonly float[] Cosines = BuildCosines();

    /// <summary>The JPEG file as bytes; <paramref name="quality"/> 1 to 100 scales the quantisation as most tools do.
    /// Alpha is dropped: JPEG has none. A <paramref name="progressive"/> file sends the block averages first and
    /// the detail in two later bands per component, as web exporters often do.</summary>
    public static byte[] Encode(Texture2D texture, int quality = 90, bool progressive = false)
    {
        using var memory = new MemoryStream();
        Write(texture, memory, quality, progressive);
        return memory.ToArray();
    }

    /// <summary>
    /// Arguments are checked before the first byte goes out, so a rejected call leaves the output
    /// untouched. The output is written forward only and need not be seekable.
    /// </summary>
    public static void Write(Texture2D texture, Stream output, int quality = 90, bool progressive = false)
    {
        ArgumentNullException.ThrowIfNull(texture);
        ArgumentNullException.ThrowIfNull(output);
        ArgumentOutOfRangeException.ThrowIfLessThan(quality, 1);
        ArgumentOutOfRangeException.ThrowIfGreaterThan(quality, 100);
        int width = texture.width, height = texture.height;
        // The frame header stores each side in 16 bits, so a larger one would be cut by the cast
        // in WriteUInt16.
        if (width > 65535 || height > 65535) throw new ArgumentException("JPEG images are at most 65535 pixels on a side.", nameof(texture));

        // These scaled tables serve twice, written to the file here and used as divisors in
        // Transform, so a decoder multiplies back by the same numbers.
        var luma = Scaled(LumaQuant, quality);
        var chroma = Scaled(ChromaQuant, quality);
        var w = new BinaryWriter(output);
        Marker(w, 0xD8);
        // Quantisation tables, in zig-zag order.
        Segment(w, 0xDB, 2 * 65, s =>
        {
            s.Write((byte)0);
            foreach (byte k in zigZag) s.Write(luma[k]);
            s.Write((byte)1);
            foreach (byte k in zigZag) s.Write(chroma[k]);
        });
        // The body is 6 fixed bytes plus 3 for each of 3 components, hence 15. Each component
        // gives its id, its sampling (0x22 is two blocks each way per unit, 0x11 is one) and its
        // quantisation table. The sampling must agree with the block order in EncodeInterleaved.
        Segment(w, progressive ? (byte)0xC2 : (byte)0xC0, 15, s =>
        {
            s.Write((byte)8);
            WriteUInt16(s, height);
            WriteUInt16(s, width);
            s.Write((byte)3);
            s.Write((byte)1); s.Write((byte)0x22); s.Write((byte)0);
            s.Write((byte)2); s.Write((byte)0x11); s.Write((byte)1);
            s.Write((byte)3); s.Write((byte)0x11); s.Write((byte)1);
        });
        // Each of the four tables takes 17 bytes (class and id, then 16 counts) plus its symbols:
        // 68 + 24 + 162 + 162 = 416 bytes.
        Segment(w, 0xC4, 4 * 17 + DcSymbols.Length * 2 + AcLumaSymbols.Length + AcChromaSymbols.Length, s =>
        {
            Table(s, 0x00, DcLumaCounts, DcSymbols);
            Table(s, 0x10, AcLumaCounts, AcLumaSymbols);
            Table(s, 0x01, DcChromaCounts, DcSymbols);
            Table(s, 0x11, AcChromaCounts, AcChromaSymbols);
        });

        var planes = Transform(texture, luma, chroma);
        // Indexed by component; the two chroma components share one pair of tables, as Scan tells
        // the decoder.
        var dc = new[] { Codes(DcLumaCounts, DcSymbols), Codes(DcChromaCounts, DcSymbols), Codes(DcChromaCounts, DcSymbols) };
        var ac = new[] { Codes(AcLumaCounts, AcLumaSymbols), Codes(AcChromaCounts, AcChromaSymbols), Codes(AcChromaCounts, AcChromaSymbols) };
        if (!progressive)
        {
            Scan(w, [0, 1, 2], 0, 63);
            EncodeInterleaved(output, planes, dc, ac, 0, 63);
        }
        else
        {
            // The DC scan may interleave all components, but a progressive scan of AC coefficients
            // may name only one, so each band below needs three scans.
            Scan(w, [0, 1, 2], 0, 0);
            EncodeInterleaved(output, planes, dc, ac, 0, 0);
            foreach (var (first, last) in new[] { (1, 5), (6, 63) })
                for (int c = 0; c < 3; c++)
                {
                    Scan(w, [c], first, last);
                    // Single-component scans use the component's own block counts and leave out
                    // the padding blocks that the interleaved scan includes.
                    EncodeBand(output, planes[c], ComponentBlocks(width, c), ComponentBlocks(height, c), ac[c], first, last);
                }
        }
        // The writer is flushed but not disposed, which leaves the caller's stream open.
        Marker(w, 0xD9);
        w.Flush();
    }

    /// <summary>Quantised coefficients of each component, block by block over whole 16x16 units.</summary>
    private sealed class Plane(int columns, int rows)
    {
        public readonly int columns = columns, rows = rows;
        public readonly int[] coefficients = new int[columns * rows * 64];
        /// <summary>
        /// The span is a view into the plane's array, so what ForwardDct writes through it is
        /// stored in the plane.
        /// </summary>
        public Span<int> Block(int column, int row) => coefficients.AsSpan((row * columns + column) * 64, 64);
    }

    private static Plane[] Transform(Texture2D texture, byte[] luma, byte[] chroma)
    {
        int width = texture.width, height = texture.height;
        // Rounds up to whole 16x16 units: a width of 17 gives 2 units, so 4 luma columns and 2
        // chroma columns.
        int unitsX = (width + 15) / 16, unitsY = (height + 15) / 16;
        var planes = new[] { new Plane(unitsX * 2, unitsY * 2), new Plane(unitsX, unitsY), new Plane(unitsX, unitsY) };
        var pixels = texture.pixelsInternal;
        Span<float> y4 = stackalloc float[4 * 64];
        Span<float> cb = stackalloc float[64];
        Span<float> cr = stackalloc float[64];
        for (int uy = 0; uy < unitsY; uy++)
        {
            for (int ux = 0; ux < unitsX; ux++)
            {
                // Chroma is summed with += below, so the previous unit's values must go; luma
                // samples are all overwritten.
                cb.Clear();
                cr.Clear();
                for (int py = 0; py < 16; py++)
                {
                    // Edge pixels repeat past the image, which costs the fewest bits; file rows run from the top.
                    int sy = Math.Min(uy * 16 + py, height - 1);
                    // Texture rows run from the bottom: with a height of 10, file row 0 reads
                    // texture row 9.
                    int row = (height - 1 - sy) * width;
                    for (int px = 0; px < 16; px++)
                    {
                        var c = pixels[row + Math.Min(ux * 16 + px, width - 1)];
                        float r = c.r, g = c.g, b = c.b;
                        // Pixel px = 9, py = 3 falls in quadrant 1 (top right) and lands at 1 * 64
                        // + 3 * 8 + 1 = 89; its chroma goes to 1 * 8 + 4 = 12.
                        int quadrant = (py >> 3) * 2 + (px >> 3);
                        // Subtracting 128 centres luma on zero, as the DCT expects. Chroma is
                        // already centred and needs no offset.
                        y4[quadrant * 64 + (py & 7) * 8 + (px & 7)] = 0.299f * r + 0.587f * g + 0.114f * b - 128f;
                        int ci = (py >> 1) * 8 + (px >> 1);
                        // Four pixels share each chroma sample, so a quarter of each adds up to
                        // their average.
                        cb[ci] += 0.25f * (-0.168736f * r - 0.331264f * g + 0.5f * b);
                        cr[ci] += 0.25f * (0.5f * r - 0.418688f * g - 0.081312f * b);
                    }
                }
                for (int q = 0; q < 4; q++) ForwardDct(y4.Slice(q * 64, 64), luma, planes[0].Block(ux * 2 + (q & 1), uy * 2 + (q >> 1)));
                ForwardDct(cb, chroma, planes[1].Block(ux, uy));
                ForwardDct(cr, chroma, planes[2].Block(ux, uy));
            }
        }
        return planes;
    }

    /// <summary>Blocks of a component along one side that a scan of that component alone covers: the component's
    /// own size in blocks, not the padded units.</summary>
    private static int ComponentBlocks(int pixels, int component) =>
        component == 0 ? (pixels + 7) / 8 : ((pixels + 1) / 2 + 7) / 8;

    /// <summary>
    /// Component ids are index + 1, matching the frame header. The byte after each id selects the
    /// DC table in its high four bits and the AC table in its low four. The closing 0 means
    /// coefficients are sent at full precision, without later refinement scans.
    /// </summary>
    private static void Scan(BinaryWriter w, int[] components, int first, int last)
    {
        Segment(w, 0xDA, 4 + 2 * components.Length, s =>
        {
            s.Write((byte)components.Length);
            foreach (int c in components)
            {
                s.Write((byte)(c + 1));
                s.Write(c == 0 ? (byte)0x00 : (byte)0x11);
            }
            s.Write((byte)first); s.Write((byte)last); s.Write((byte)0);
        });
        // The entropy coder writes to the stream directly, so the header must have reached it
        // first.
        w.Flush();
    }

    /// <summary>All three components unit by unit: four luma blocks, then one of each chroma.</summary>
    private static void EncodeInterleaved(Stream output, Plane[] planes, (ushort, byte)[][] dc, (ushort, byte)[][] ac, int first, int last)
    {
        var bits = new BitSink(output);
        // Each component predicts its DC from its own previous block, starting from zero in the
        // scan.
        Span<int> lastDc = stackalloc int[3];
        for (int uy = 0; uy < planes[1].rows; uy++)
            for (int ux = 0; ux < planes[1].columns; ux++)
            {
                // Left to right, then top to bottom: the order the 2x2 luma sampling prescribes,
                // and the one Transform used to fill the plane.
                for (int q = 0; q < 4; q++)
                    lastDc[0] = EncodeBlock(bits, planes[0].Block(ux * 2 + (q & 1), uy * 2 + (q >> 1)), lastDc[0], dc[0], ac[0], first, last);
                for (int c = 1; c < 3; c++) lastDc[c] = EncodeBlock(bits, planes[c].Block(ux, uy), lastDc[c], dc[c], ac[c], first, last);
            }
        bits.Finish();
    }

    /// <summary>
    /// Bands start above position 0, so EncodeBlock touches neither the DC table nor the predictor,
    /// and null and 0 can stand in for them. Every block codes its own end.
    /// </summary>
    private static void EncodeBand(Stream output, Plane plane, int columns, int rows, (ushort, byte)[] ac, int first, int last)
    {
        var bits = new BitSink(output);
        for (int row = 0; row < rows; row++)
            for (int column = 0; column < columns; column++)
                EncodeBlock(bits, plane.Block(column, row), 0, null, ac, first, last);
        bits.Finish();
    }

    /// <summary>
    /// With the scale factors in Cosines, the DC comes out as 8 times the block's average: a flat
    /// block of 100 gives 800, stored as 50 with a quantiser of 16.
    /// </summary>
    private static void ForwardDct(ReadOnlySpan<float> block, byte[] quant, Span<int> coefficients)
    {
        Span<float> row = stackalloc float[64];
        // Separable forward DCT: rows, then columns.
        for (int y = 0; y < 8; y++)
            for (int u = 0; u < 8; u++)
            {
                float sum = 0;
                for (int x = 0; x < 8; x++) sum += block[y * 8 + x] * Cosines[u * 8 + x];
                row[y * 8 + u] = sum;
            }
        for (int u = 0; u < 8; u++)
            for (int v = 0; v < 8; v++)
            {
                float sum = 0;
                for (int y = 0; y < 8; y++) sum += row[y * 8 + u] * Cosines[v * 8 + y];
                // MathF.Round takes exact halves to the even neighbour, so 2.5 becomes 2.
                coefficients[v * 8 + u] = (int)MathF.Round(sum / quant[v * 8 + u]);
            }
    }

    /// <summary>Coefficients <paramref name="first"/> to <paramref name="last"/> (zig-zag positions) of one block;
    /// the DC difference when the band starts at 0. Returns the block's DC for the next difference.</summary>
    private static int EncodeBlock(BitSink bits, ReadOnlySpan<int> coefficients, int lastDc, (ushort Code, byte Length)[]? dc,
        (ushort Code, byte Length)[] ac, int first, int last)
    {
        int size;
        if (first == 0)
        {
            // Only the change from the previous block is coded: its bit size as a Huffman symbol,
            // then the bits themselves.
            int diff = coefficients[0] - lastDc;
            size = Magnitude(diff);
            bits.Put(dc![size].Code, dc[size].Length);
            bits.PutValue(diff, size);
            // The DC is done, so the loop starts at the first AC position; in a DC-only scan (last
            // = 0) it does not run at all.
            first = 1;
        }
        int run = 0;
        for (int k = first; k <= last; k++)
        {
            int value = coefficients[zigZag[k]];
            if (value == 0) { run++; continue; }
            // A symbol has room for a run of 15 at most. With 18 zeros before a -3, one 0xF0 takes
            // 16, and the remaining 2 with size 2 make symbol 0x22. This waits for a nonzero
            // value, so trailing zeros cost no 0xF0.
            while (run > 15)
            {
                bits.Put(ac[0xF0].Code, ac[0xF0].Length);
                run -= 16;
            }
            size = Magnitude(value);
            int symbol = (run << 4) | size;
            bits.Put(ac[symbol].Code, ac[symbol].Length);
            bits.PutValue(value, size);
            run = 0;
        }
        // Zeros left at the end of the band become one end-of-block code. When the last position
        // holds a nonzero value the decoder knows the block is full, and no code may follow.
        if (run > 0) bits.Put(ac[0].Code, ac[0].Length);
        return coefficients[0];
    }

    /// <summary>
    /// Bits needed for the absolute value: 0 gives 0, 5 and -5 give 3.
    /// </summary>
    private static int Magnitude(int value)
    {
        int a = Math.Abs(value), size = 0;
        while (a > 0) { size++; a >>= 1; }
        return size;
    }

    private static float[] BuildCosines()
    {
        var c = new float[64];
        // The factors, sqrt(1/8) for frequency 0 and 1/2 for the others, make the transform
        // orthonormal.
        for (int u = 0; u < 8; u++)
            for (int x = 0; x < 8; x++)
                c[u * 8 + x] = (u == 0 ? MathF.Sqrt(0.125f) : 0.5f) * MathF.Cos((2 * x + 1) * u * MathF.PI / 16);
        return c;
    }

    private static byte[] Scaled(byte[] table, int quality)
    {
        // Quality 50 gives 100 percent, 90 gives 20 and 100 gives 0. At 90 a divisor of 16 becomes
        // (16 * 20 + 50) / 100 = 3.
        int scale = quality < 50 ? 5000 / quality : 200 - 2 * quality;
        var result = new byte[64];
        // The lower bound keeps ForwardDct from dividing by zero at quality 100; the upper one
        // fits the table's 8-bit entries.
        for (int i = 0; i < 64; i++) result[i] = (byte)Math.Clamp((table[i] * scale + 50) / 100, 1, 255);
        return result;
    }

    /// <summary>Canonical codes by symbol, from the count of codes of each length.</summary>
    private static (ushort Code, byte Length)[] Codes(byte[] counts, byte[] symbols)
    {
        // Symbols without a code keep length 0, which BitSink.Put rejects.
        var codes = new (ushort, byte)[256];
        int code = 0, next = 0;
        for (int length = 1; length <= 16; length++)
        {
            // Codes of one length count upwards, and the shift below moves on to the next length.
            // For DcLumaCounts, symbol 0 gets 00, symbols 1 to 5 get 010 to 110, and symbol 6 gets
            // 1110.
            for (int i = 0; i < counts[length - 1]; i++) codes[symbols[next++]] = ((ushort)code++, (byte)length);
            code <<= 1;
        }
        return codes;
    }

    private static void Table(BinaryWriter s, byte classAndId, byte[] counts, byte[] symbols)
    {
        s.Write(classAndId);
        s.Write(counts);
        s.Write(symbols);
    }

    private static void Marker(BinaryWriter w, byte marker)
    {
        w.Write((byte)0xFF);
        w.Write(marker);
    }

    /// <summary>
    /// The body length is given up front because it precedes the body, which avoids seeking back.
    /// The stored length counts its own two bytes but not the marker.
    /// </summary>
    private static void Segment(BinaryWriter w, byte marker, int bodyLength, Action<BinaryWriter> body)
    {
        Marker(w, marker);
        WriteUInt16(w, bodyLength + 2);
        long start = w.BaseStream.CanSeek ? w.BaseStream.Position : -1;
        body(w);
        w.Flush();
        // Checked only on a seekable stream, and after the bytes are out, so a mismatch leaves a
        // partial file behind.
        if (start >= 0 && w.BaseStream.Position - start != bodyLength) throw new InvalidOperationException("JPEG segment length mismatch.");
    }

    /// <summary>
    /// JPEG numbers are big-endian while BinaryWriter's own are little-endian: 640 must go out as
    /// 02 80.
    /// </summary>
    private static void WriteUInt16(BinaryWriter w, int value)
    {
        Span<byte> b = stackalloc byte[2];
        BinaryPrimitives.WriteUInt16BigEndian(b, (ushort)value);
        w.Write(b);
    }

    /// <summary>Entropy-coded bits, most significant first, with a zero byte stuffed after every 0xFF.</summary>
    private sealed class BitSink(Stream output)
    {
        /// <summary>
        /// Only the lowest _count bits are pending; those above were already written. Fewer than 8
        /// wait between calls and a code adds at most 16, so 32 bits are enough.
        /// </summary>
        private uint _buffer;
        private int _count;

        public void Put(int code, int length)
        {
            if (length == 0) throw new InvalidOperationException("JPEG symbol without a code.");
            // The mask drops the high sign bits that a negative value from PutValue carries.
            _buffer = (_buffer << length) | (uint)(code & ((1 << length) - 1));
            _count += length;
            while (_count >= 8)
            {
                byte b = (byte)(_buffer >> (_count - 8));
                output.WriteByte(b);
                // Without the zero, a decoder would take the 0xFF for the start of a marker.
                if (b == 0xFF) output.WriteByte(0);
                _count -= 8;
            }
        }

        /// <summary>A coefficient's extra bits: negative values are stored as value − 1 in <paramref name="size"/> bits.</summary>
        public void PutValue(int value, int size)
        {
            if (size == 0) return;
            // For -3 in 2 bits, -4 masked gives 00, while 3 gives 11; a leading 0 bit tells the
            // decoder the value is negative.
            Put(value < 0 ? value - 1 : value, size);
        }

        public void Finish()
        {
            // Pads the last byte with ones so the next marker starts on a byte boundary: with 3
            // bits pending it adds 11111. Must be called once a scan's blocks are done, or its
            // last bits are lost.
            if (_count > 0) Put((1 << (8 - _count)) - 1, 8 - _count);
        }
    }
}
