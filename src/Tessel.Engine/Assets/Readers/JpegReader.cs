// Reads a JPEG file into a Texture2D through StbImageSharp, after walking its marker structure ourselves: the
// decoder trusts what a file declares, so a cut file, a damaged table or a declared size or scan count far beyond
// what the data holds is refused here with a clear error, before it can take memory or minutes.
using System.Buffers.Binary;

namespace Tessel.Engine;

public static class JpegReader
{
    /// <summary>Most scans in one file. Progressive encoders write about ten; each scan makes the decoder walk every
    /// block of the components it covers again, so a few bytes per scan could otherwise buy minutes of decoding.</summary>
    public const int maxScans = 64;

    /// <summary>Most 8x8 blocks the decoder may walk over all scans: twelve full passes over the largest
    /// three-component image read. The limit bites only on files with many scans over a huge declared image.</summary>
    public const long maxScanBlocks = 12L * 3 * PngReader.maxPixels / 64;

    /// <summary>An 8-bit RGBA texture of the image (opaque), rows from the bottom, whatever colour layout the file has.</summary>
    /// <exception cref="AssetFormatException">Not a JPEG file, damaged, truncated, or over the size limits.</exception>
    public static Texture2D Read(Stream stream, string name) => Read(stream, name, name);

    internal static Texture2D Read(Stream stream, string name, string file)
    {
        var data = ReaderInput.ReadAll(stream, file, PngReader.maxFileBytes);
        return Decode(data, name ?? "", file, "the file");
    }

    internal static bool HasSignature(ReadOnlySpan<byte> data) => data.Length >= 3 && data[0] == 0xFF && data[1] == 0xD8 && data[2] == 0xFF;

    /// <summary>Decodes JPEG bytes; <paramref name="subject"/> starts every error ("the file", "image 2").</summary>
    internal static Texture2D Decode(byte[] data, string name, string file, string subject)
    {
        var (width, height) = CheckStructure(data, file, subject);
        return ImageDecoding.DecodeChecked(data, name, file, subject, width, height);
    }

    private struct Frame
    {
        public int Width, Height, MaxH, MaxV, Count;
        public bool Progressive;
    }

    /// <summary>Walks every segment from SOI to EOI: each whole, the frame header sane and within the size limits
    /// as soon as it is read, each table well formed, each scan naming components and tables that exist, its
    /// entropy-coded data ending in a marker, and the total work of all scans bounded.</summary>
    private static (int Width, int Height) CheckStructure(byte[] data, string file, string subject)
    {
        AssetFormatException Fault(string problem) => new(file, $"{subject} {problem}");
        if (!HasSignature(data)) throw Fault("is not a JPEG image: it does not start with the JPEG SOI marker.");

        var frame = new Frame();
        bool sawFrame = false;
        Span<byte> componentIds = stackalloc byte[4];
        Span<byte> componentH = stackalloc byte[4];
        Span<byte> componentV = stackalloc byte[4];
        Span<byte> componentQuant = stackalloc byte[4];
        Span<bool> quantDefined = stackalloc bool[4];
        Span<bool> dcDefined = stackalloc bool[4];
        Span<bool> acDefined = stackalloc bool[4];
        int scans = 0;
        long scanBlocks = 0;
        int pos = 2;
        while (true)
        {
            if (pos + 2 > data.Length) throw Fault($"is truncated: it ends after {data.Length} bytes, before its EOI marker.");
            if (data[pos] != 0xFF) throw Fault($"is damaged: byte {pos} should start a marker.");
            // Any number of 0xFF may pad before a marker.
            int at = pos;
            while (pos < data.Length && data[pos] == 0xFF) pos++;
            if (pos >= data.Length) throw Fault($"is truncated: it ends after {data.Length} bytes, before its EOI marker.");
            byte marker = data[pos++];
            if (marker == 0xD9)
            {
                if (scans == 0) throw Fault("has no image data (SOS segment) before its EOI marker.");
                break;
            }
            if (marker == 0x00 || marker == 0xD8 || marker is >= 0xD0 and <= 0xD7 || marker == 0x01)
                throw Fault($"is damaged: marker 0x{marker:X2} at byte {at} stands outside image data.");
            if (pos + 2 > data.Length) throw Fault($"is truncated inside the marker at byte {at}.");
            int length = BinaryPrimitives.ReadUInt16BigEndian(data.AsSpan(pos));
            if (length < 2) throw Fault($"is damaged: the segment at byte {at} declares a length of {length}.");
            if (pos + length > data.Length) throw Fault($"is truncated inside the segment 0x{marker:X2} that starts at byte {at}.");
            var body = data.AsSpan(pos + 2, length - 2);
            pos += length;

            switch (marker)
            {
                case 0xC0 or 0xC1 or 0xC2:
                    if (sawFrame) throw Fault("is damaged: it has a second frame header (SOF segment).");
                    frame = ReadFrame(body, marker == 0xC2, componentIds, componentH, componentV, componentQuant, Fault);
                    sawFrame = true;
                    break;
                case 0xC3 or >= 0xC5 and <= 0xC7 or >= 0xC9 and <= 0xCB or >= 0xCD and <= 0xCF:
                    throw Fault($"uses a JPEG coding process the engine does not read ({Process(marker)}); save it as a baseline or progressive JPEG.");
                case 0xC4:
                    ReadHuffmanTables(body, dcDefined, acDefined, Fault);
                    break;
                case 0xDB:
                    ReadQuantTables(body, quantDefined, Fault);
                    break;
                case 0xDD:
                    if (body.Length != 2) throw Fault("is damaged: its restart interval (DRI segment) is not 2 bytes long.");
                    break;
                case 0xDC:
                    throw Fault("declares its height after the image data (DNL segment), which the engine does not read.");
                case 0xDA:
                    if (!sawFrame) throw Fault("is damaged: its image data (SOS segment) comes before its frame header (SOF segment).");
                    if (++scans > maxScans) throw Fault($"has more than {maxScans} scans.");
                    long blocks = ReadScanHeader(body, frame, componentIds, componentH, componentV, componentQuant, quantDefined, dcDefined, acDefined, Fault);
                    scanBlocks += blocks;
                    if (scanBlocks > maxScanBlocks)
                        throw Fault($"asks for more decoding than a {frame.Width}x{frame.Height} image can need ({scans} scans over it).");
                    int end = SkipEntropyData(data, pos, Fault);
                    // A baseline block takes at least two bits (its average and its end), so data much shorter than
                    // the declared size is a cut or a lie; half that bound leaves room for how blocks are counted.
                    if (!frame.Progressive && (long)(end - pos) * 8 < blocks)
                        throw Fault($"is damaged: its image data is {end - pos} bytes, too few for the {frame.Width}x{frame.Height} pixels it declares.");
                    pos = end;
                    break;
                case >= 0xE0 and <= 0xEF or 0xFE:
                    break;  // application data and comments
                default:
                    throw Fault($"is damaged: it has an unknown marker 0x{marker:X2} at byte {at}.");
            }
        }
        if (!frame.Progressive && scans > frame.Count) throw Fault($"is damaged: a baseline image of {frame.Count} components has {scans} scans.");
        return (frame.Width, frame.Height);
    }

    private static Frame ReadFrame(ReadOnlySpan<byte> body, bool progressive, Span<byte> ids, Span<byte> h, Span<byte> v, Span<byte> quant,
        Func<string, AssetFormatException> fault)
    {
        if (body.Length < 6) throw fault("is damaged: its frame header (SOF segment) is cut short.");
        int precision = body[0];
        int height = BinaryPrimitives.ReadUInt16BigEndian(body[1..]);
        int width = BinaryPrimitives.ReadUInt16BigEndian(body[3..]);
        int count = body[5];
        if (precision != 8) throw fault($"has {precision}-bit samples; only 8-bit JPEG images are read.");
        if (width == 0 || height == 0) throw fault($"declares a {width}x{height} image.");
        if (!PngFormat.WithinLimits(width, height))
            throw fault($"is {width}x{height} pixels; images are limited to {PngReader.maxSide}x{PngReader.maxSide} and {PngReader.maxPixels / (1024 * 1024)} M pixels.");
        if (count is not (1 or 3 or 4)) throw fault($"declares {count} colour components; JPEG images have 1, 3 or 4.");
        if (body.Length != 6 + 3 * count) throw fault("is damaged: its frame header (SOF segment) has the wrong length for its components.");
        var frame = new Frame { Width = width, Height = height, Count = count, Progressive = progressive, MaxH = 1, MaxV = 1 };
        for (int i = 0; i < count; i++)
        {
            ids[i] = body[6 + 3 * i];
            h[i] = (byte)(body[7 + 3 * i] >> 4);
            v[i] = (byte)(body[7 + 3 * i] & 15);
            quant[i] = body[8 + 3 * i];
            if (h[i] is < 1 or > 4 || v[i] is < 1 or > 4) throw fault($"is damaged: component {i + 1} declares a sampling of {h[i]}x{v[i]}.");
            if (quant[i] > 3) throw fault($"is damaged: component {i + 1} names quantisation table {quant[i]}.");
            for (int j = 0; j < i; j++)
                if (ids[j] == ids[i]) throw fault($"is damaged: two components share the id {ids[i]}.");
            frame.MaxH = Math.Max(frame.MaxH, h[i]);
            frame.MaxV = Math.Max(frame.MaxV, v[i]);
        }
        return frame;
    }

    private static void ReadHuffmanTables(ReadOnlySpan<byte> body, Span<bool> dc, Span<bool> ac, Func<string, AssetFormatException> fault)
    {
        if (body.IsEmpty) throw fault("is damaged: it has an empty Huffman table segment (DHT).");
        while (!body.IsEmpty)
        {
            if (body.Length < 17) throw fault("is damaged: a Huffman table (DHT segment) is cut short.");
            int tableClass = body[0] >> 4, id = body[0] & 15;
            if (tableClass > 1 || id > 3) throw fault($"is damaged: a Huffman table has class {tableClass} and id {id}.");
            int symbols = 0;
            // Each length may hold only the codes the shorter lengths leave free.
            long room = 1;
            for (int length = 1; length <= 16; length++)
            {
                room *= 2;
                int n = body[length];
                if (n > room) throw fault("is damaged: a Huffman table declares more codes than fit in their lengths.");
                room -= n;
                symbols += n;
            }
            if (symbols == 0 || symbols > 256) throw fault($"is damaged: a Huffman table declares {symbols} codes.");
            if (body.Length < 17 + symbols) throw fault("is damaged: a Huffman table (DHT segment) is cut short.");
            (tableClass == 0 ? dc : ac)[id] = true;
            body = body[(17 + symbols)..];
        }
    }

    private static void ReadQuantTables(ReadOnlySpan<byte> body, Span<bool> defined, Func<string, AssetFormatException> fault)
    {
        if (body.IsEmpty) throw fault("is damaged: it has an empty quantisation table segment (DQT).");
        while (!body.IsEmpty)
        {
            int precision = body[0] >> 4, id = body[0] & 15;
            if (precision > 1 || id > 3) throw fault($"is damaged: a quantisation table has precision {precision} and id {id}.");
            int size = 1 + 64 * (precision + 1);
            if (body.Length < size) throw fault("is damaged: a quantisation table (DQT segment) is cut short.");
            defined[id] = true;
            body = body[size..];
        }
    }

    /// <summary>Checks a scan header against the frame and the tables defined so far; the blocks the scan walks.</summary>
    private static long ReadScanHeader(ReadOnlySpan<byte> body, in Frame frame, ReadOnlySpan<byte> ids, ReadOnlySpan<byte> h, ReadOnlySpan<byte> v,
        ReadOnlySpan<byte> quant, ReadOnlySpan<bool> quantDefined, ReadOnlySpan<bool> dcDefined, ReadOnlySpan<bool> acDefined,
        Func<string, AssetFormatException> fault)
    {
        if (body.Length < 1) throw fault("is damaged: a scan header (SOS segment) is empty.");
        int count = body[0];
        if (count < 1 || count > frame.Count) throw fault($"is damaged: a scan names {count} components of {frame.Count}.");
        if (body.Length != 4 + 2 * count) throw fault("is damaged: a scan header (SOS segment) has the wrong length for its components.");
        int start = body[1 + 2 * count], end = body[2 + 2 * count];
        int high = body[3 + 2 * count] >> 4, low = body[3 + 2 * count] & 15;
        if (frame.Progressive)
        {
            if (start > 63 || end > 63 || start > end || (start == 0) != (end == 0) || high > 13 || low > 13)
                throw fault($"is damaged: a progressive scan covers coefficients {start} to {end} at bits {high}/{low}.");
            if (start > 0 && count != 1) throw fault("is damaged: a progressive scan of detail coefficients names more than one component.");
        }
        else if (start != 0 || end != 63 || high != 0 || low != 0)
            throw fault($"is damaged: a baseline scan covers coefficients {start} to {end}.");

        long blocks = 0;
        for (int i = 0; i < count; i++)
        {
            byte id = body[1 + 2 * i];
            int c = ids[..frame.Count].IndexOf(id);
            if (c < 0) throw fault($"is damaged: a scan names component {id}, which the frame does not have.");
            for (int j = 0; j < i; j++)
                if (body[1 + 2 * j] == id) throw fault($"is damaged: a scan names component {id} twice.");
            int dcTable = body[2 + 2 * i] >> 4, acTable = body[2 + 2 * i] & 15;
            if (dcTable > 3 || acTable > 3) throw fault($"is damaged: a scan names Huffman tables {dcTable} and {acTable}.");
            bool needsDc = start == 0 && high == 0, needsAc = end > 0;
            if ((needsDc && !dcDefined[dcTable]) || (needsAc && !acDefined[acTable]))
                throw fault($"is damaged: a scan uses a Huffman table it has not defined.");
            if (!quantDefined[quant[c]]) throw fault($"is damaged: component {id} uses quantisation table {quant[c]}, which is not defined before its data.");
            // Blocks of this component, over the padded frame the decoder walks.
            long columns = (frame.Width + 8L * frame.MaxH - 1) / (8L * frame.MaxH) * h[c];
            long rows = (frame.Height + 8L * frame.MaxV - 1) / (8L * frame.MaxV) * v[c];
            blocks += columns * rows;
        }
        return blocks;
    }

    /// <summary>The position of the marker that ends the entropy-coded data starting at <paramref name="pos"/>:
    /// 0xFF 0x00 is a stuffed data byte and 0xFF 0xD0–0xD7 a restart, both part of the data.</summary>
    private static int SkipEntropyData(byte[] data, int pos, Func<string, AssetFormatException> fault)
    {
        while (true)
        {
            int next = data.AsSpan(pos).IndexOf((byte)0xFF);
            if (next < 0) throw fault($"is truncated: it ends after {data.Length} bytes, inside its image data.");
            pos += next;
            int after = pos + 1;
            while (after < data.Length && data[after] == 0xFF) after++;
            if (after >= data.Length) throw fault($"is truncated: it ends after {data.Length} bytes, inside its image data.");
            byte b = data[after];
            if (b == 0x00 || b is >= 0xD0 and <= 0xD7)
            {
                pos = after + 1;
                continue;
            }
            return pos;
        }
    }

    private static string Process(byte marker) => marker switch
    {
        0xC3 => "lossless",
        0xC5 or 0xC6 or 0xC7 => "hierarchical",
        _ => "arithmetic coding",
    };
}
