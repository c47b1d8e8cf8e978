/*
 * Converts between packed 32-bit pixels and PNG bytes, entirely in memory. Encode lays out rows
 * with a filter byte in front, compresses them and frames the result as three chunks. TryDecode
 * walks the chunks, gathers the image data, and only after the end chunk inflates it, lets
 * Unfilter restore the row bytes and packs them into pixels. Both directions share one CRC table
 * built at type initialisation and keep no other state between calls. Encode throws on bad
 * arguments, while TryDecode reports damaged input through its error text.
 */
using System.Buffers.Binary;
using System.IO.Compression;

namespace Tarmac.Platform.Services;

/// <summary>
/// A small managed PNG codec for the images the game keeps in the profile. Writes 8-bit RGBA, filter 0 on every
/// row; reads 8-bit greyscale, grey with alpha, RGB and RGBA, non-interlaced, with all five row filters. Every chunk's
/// CRC is checked. Pixels are packed as <see cref="Rendering.Texture.Pixels"/> are (0xAABBGGRR), the first row of the
/// array being the top row of the picture.
/// </summary>
public static class PngCodec
{
    /// <summary>Larger pictures are refused on read (the game never writes them), so a damaged header cannot ask for gigabytes.</summary>
    public const int MaxSide = 8192;

    private static readonly byte[] Signature = { 137, 80, 78, 71, 13, 10, 26, 10 };
    private static readonly uint[] CrcTable = MakeCrcTable();

    /// <summary>The PNG file of a <paramref name="width"/> × <paramref name="height"/> picture.</summary>
    public static byte[] Encode(int width, int height, ReadOnlySpan<uint> pixels)
    {
        // Has to come before any size arithmetic: at the largest size, 8192 by 8192, the raw
        // buffer is 32769 * 8192 = 268,443,648 bytes, which still fits an int.
        if (width <= 0 || height <= 0 || width > MaxSide || height > MaxSide) throw new ArgumentOutOfRangeException(nameof(width), $"{width}x{height} is not a picture size this codec writes");
        if (pixels.Length != width * height) throw new ArgumentException($"{pixels.Length} pixels for {width}x{height}", nameof(pixels));

        // One extra byte per row holds the filter type, so a 2 by 2 picture takes (2 * 4 + 1) * 2
        // = 18 bytes.
        var raw = new byte[(width * 4 + 1) * height];
        int o = 0;
        for (int y = 0; y < height; y++)
        {
            raw[o++] = 0;
            var row = pixels.Slice(y * width, width);
            for (int x = 0; x < width; x++)
            {
                uint p = row[x];
                // Taking the low byte first turns 0xAABBGGRR into the R, G, B, A order PNG stores,
                // whatever the machine's byte order.
                raw[o++] = (byte)p;
                raw[o++] = (byte)(p >> 8);
                raw[o++] = (byte)(p >> 16);
                raw[o++] = (byte)(p >> 24);
            }
        }
        using var compressed = new MemoryStream();
        // The compressor must be disposed before its output is used, since closing it writes the
        // last block and the checksum; leaveOpen keeps the memory stream usable after that.
        using (var z = new ZLibStream(compressed, CompressionLevel.Fastest, leaveOpen: true)) z.Write(raw);

        using var file = new MemoryStream();
        file.Write(Signature);
        Span<byte> header = stackalloc byte[13];
        BinaryPrimitives.WriteInt32BigEndian(header, width);
        BinaryPrimitives.WriteInt32BigEndian(header[4..], height);
        header[8] = 8; // bits per sample
        header[9] = 6; // RGBA
        header[10] = 0;
        header[11] = 0;
        header[12] = 0;
        WriteChunk(file, "IHDR"u8, header);
        // GetBuffer returns the whole backing array, which can be longer than what was written,
        // hence the cut to Length.
        WriteChunk(file, "IDAT"u8, compressed.GetBuffer().AsSpan(0, (int)compressed.Length));
        WriteChunk(file, "IEND"u8, ReadOnlySpan<byte>.Empty);
        return file.ToArray();
    }

    /// <summary>
    /// Reads a PNG file. False with <paramref name="error"/> saying what is wrong (not a PNG, a bad CRC, cut short, an
    /// unsupported kind, data that does not fill the picture); nothing throws for damaged input.
    /// </summary>
    public static bool TryDecode(ReadOnlySpan<byte> data, out int width, out int height, out uint[] pixels, out string? error)
    {
        // A failure after the header has been read leaves width and height as the file gave them,
        // but pixels stays empty until everything has succeeded.
        width = height = 0;
        pixels = Array.Empty<uint>();
        if (data.Length < Signature.Length || !data[..Signature.Length].SequenceEqual(Signature))
        {
            error = "not a PNG file (no PNG signature)";
            return false;
        }

        int pos = Signature.Length;
        int colourType = -1, channels = 0;
        bool sawHeader = false, sawEnd = false;
        using var idat = new MemoryStream();
        while (pos < data.Length)
        {
            // The smallest chunk is 12 bytes: length, type and CRC of 4 each around an empty body.
            // Passing this check also keeps the subtraction in the next one from going negative.
            if (data.Length - pos < 12)
            {
                error = "the file is cut short inside a chunk";
                return false;
            }
            uint length = BinaryPrimitives.ReadUInt32BigEndian(data[pos..]);
            // Compares with the bytes that remain instead of adding to pos, so a huge length
            // cannot overflow. With 20 bytes left, a body of at most 8 is accepted.
            if (length > int.MaxValue || length > (uint)(data.Length - pos - 12))
            {
                error = "a chunk runs past the end of the file";
                return false;
            }
            // The CRC covers the type and the body but not the length field, so the two are sliced
            // together.
            var typeAndBody = data.Slice(pos + 4, 4 + (int)length);
            uint crc = BinaryPrimitives.ReadUInt32BigEndian(data[(pos + 8 + (int)length)..]);
            if (Crc(typeAndBody) != crc)
            {
                error = $"the CRC of chunk '{ChunkName(typeAndBody)}' does not match its data";
                return false;
            }
            var type = typeAndBody[..4];
            var body = typeAndBody[4..];
            pos += 12 + (int)length;

            if (type.SequenceEqual("IHDR"u8))
            {
                if (body.Length != 13)
                {
                    error = "the header chunk has the wrong length";
                    return false;
                }
                width = BinaryPrimitives.ReadInt32BigEndian(body);
                height = BinaryPrimitives.ReadInt32BigEndian(body[4..]);
                int depth = body[8];
                colourType = body[9];
                if (width <= 0 || height <= 0 || width > MaxSide || height > MaxSide)
                {
                    error = $"picture size {width}x{height} is out of range (1 to {MaxSide} a side)";
                    return false;
                }
                // Maps the colour type to bytes per pixel; 0 marks a type that is refused, such as
                // 3, the palette kind.
                channels = colourType switch { 0 => 1, 2 => 3, 4 => 2, 6 => 4, _ => 0 };
                if (depth != 8 || channels == 0 || body[10] != 0 || body[11] != 0 || body[12] != 0)
                {
                    error = $"unsupported PNG kind (bit depth {depth}, colour type {colourType}, interlace {body[12]}): only 8-bit grey, RGB and RGBA without interlace";
                    return false;
                }
                sawHeader = true;
            }
            else if (type.SequenceEqual("IDAT"u8))
            {
                if (!sawHeader)
                {
                    error = "image data before the header";
                    return false;
                }
                // Image data may be split over several chunks at any byte, so the bodies are
                // joined and inflated later as one zlib stream.
                idat.Write(body);
            }
            else if (type.SequenceEqual("IEND"u8))
            {
                // Whatever follows the end chunk is ignored.
                sawEnd = true;
                break;
            }
            else if ((type[0] & 0x20) == 0)
            {
                // A clear 0x20 bit means an upper-case first letter, which PNG uses for chunks a
                // reader must understand. A lower-case one, such as the 't' (0x74) of tEXt, is
                // passed over once its CRC has matched.
                error = $"unknown critical chunk '{ChunkName(typeAndBody)}'";
                return false;
            }
        }
        if (!sawHeader || !sawEnd)
        {
            error = sawHeader ? "the file ends without its end chunk" : "no header chunk";
            return false;
        }

        int stride = width * channels;
        long rawLength = (long)(stride + 1) * height;
        var raw = new byte[rawLength];
        try
        {
            // Writing left the position at the end, so it is rewound before reading.
            idat.Position = 0;
            using var z = new ZLibStream(idat, CompressionMode.Decompress);
            int got = 0;
            // A single Read may return fewer bytes than asked for; only 0 means the data has
            // ended.
            while (got < raw.Length)
            {
                int n = z.Read(raw, got, raw.Length - got);
                if (n == 0) break;
                got += n;
            }
            if (got < raw.Length)
            {
                error = $"the image data holds {got} of the {raw.Length} bytes the picture needs";
                return false;
            }
        }
        catch (InvalidDataException e)
        {
            error = "the image data does not decompress: " + e.Message;
            return false;
        }

        // Must run before packing, because until then filtered rows hold differences rather than
        // samples.
        if (!Unfilter(raw, stride, height, channels, out error)) return false;

        pixels = new uint[width * height];
        for (int y = 0; y < height; y++)
        {
            // Steps over the row's filter byte: for a 2-pixel RGB row the stride is 6, so row 1
            // starts at 1 * 7 + 1 = 8.
            int r = y * (stride + 1) + 1;
            int o = y * width;
            for (int x = 0; x < width; x++, r += channels)
            {
                // Grey is copied into all three colours and a missing alpha becomes 0xFF. Grey
                // 0x80 with alpha 0x40 gives 0x40808080.
                uint px = channels switch
                {
                    1 => (uint)(raw[r] | raw[r] << 8 | raw[r] << 16 | 0xFF << 24),
                    2 => (uint)(raw[r] | raw[r] << 8 | raw[r] << 16 | raw[r + 1] << 24),
                    3 => (uint)(raw[r] | raw[r + 1] << 8 | raw[r + 2] << 16 | 0xFF << 24),
                    _ => (uint)(raw[r] | raw[r + 1] << 8 | raw[r + 2] << 16 | raw[r + 3] << 24),
                };
                pixels[o + x] = px;
            }
        }
        error = null;
        return true;
    }

    /// <summary>Undoes the row filters in place (each row: a filter byte, then <paramref name="stride"/> bytes).</summary>
    private static bool Unfilter(byte[] raw, int stride, int height, int bpp, out string? error)
    {
        // Rows go top to bottom and bytes left to right, since each prediction uses neighbours
        // that are already restored.
        for (int y = 0; y < height; y++)
        {
            int row = y * (stride + 1);
            int filter = raw[row];
            // For row 0 prev is negative; the checks on first keep it from being used as an index.
            int cur = row + 1, prev = row - stride; // the previous row's data (row - (stride + 1) + 1)
            bool first = y == 0;
            switch (filter)
            {
                case 0:
                    break;
                case 1:
                    // Starts at bpp because the first pixel has no left neighbour and is stored as
                    // it is. The byte sum wraps modulo 256, as the filter requires: 200 + 100
                    // gives 44.
                    for (int i = bpp; i < stride; i++) raw[cur + i] += raw[cur + i - bpp];
                    break;
                case 2:
                    // The row above the first counts as zeros, so there is nothing to add.
                    if (!first) for (int i = 0; i < stride; i++) raw[cur + i] += raw[prev + i];
                    break;
                case 3:
                    for (int i = 0; i < stride; i++)
                    {
                        int left = i >= bpp ? raw[cur + i - bpp] : 0;
                        int up = first ? 0 : raw[prev + i];
                        // The sum is an int, so it keeps its ninth bit before halving: 200 and 101
                        // give 301, then 150.
                        raw[cur + i] += (byte)((left + up) >> 1);
                    }
                    break;
                case 4:
                    for (int i = 0; i < stride; i++)
                    {
                        int a = i >= bpp ? raw[cur + i - bpp] : 0;
                        int b = first ? 0 : raw[prev + i];
                        int c = i >= bpp && !first ? raw[prev + i - bpp] : 0;
                        raw[cur + i] += (byte)Paeth(a, b, c);
                    }
                    break;
                default:
                    error = $"row {y} has an unknown filter type {filter}";
                    return false;
            }
        }
        error = null;
        return true;
    }

    /// <summary>
    /// Picks whichever of left, up and upper-left is closest to a + b - c. For 10, 20 and 12 the
    /// estimate is 18, so 20 wins. Ties go to a, then b; that order is part of the format, and
    /// changing it would corrupt decoded rows.
    /// </summary>
    private static int Paeth(int a, int b, int c)
    {
        int p = a + b - c;
        int pa = Math.Abs(p - a), pb = Math.Abs(p - b), pc = Math.Abs(p - c);
        if (pa <= pb && pa <= pc) return a;
        return pb <= pc ? b : c;
    }

    /// <summary>
    /// The length written counts the body alone, while the CRC needs type and body in one run, so
    /// they are joined first.
    /// </summary>
    private static void WriteChunk(Stream s, ReadOnlySpan<byte> type, ReadOnlySpan<byte> body)
    {
        Span<byte> four = stackalloc byte[4];
        BinaryPrimitives.WriteInt32BigEndian(four, body.Length);
        s.Write(four);
        var typeAndBody = new byte[4 + body.Length];
        type.CopyTo(typeAndBody);
        body.CopyTo(typeAndBody.AsSpan(4));
        s.Write(typeAndBody);
        BinaryPrimitives.WriteUInt32BigEndian(four, Crc(typeAndBody));
        s.Write(four);
    }

    /// <summary>
    /// Needs at least four bytes. Anything outside printable ASCII becomes '?', so a damaged type
    /// cannot put control characters into the error text.
    /// </summary>
    private static string ChunkName(ReadOnlySpan<byte> typeAndBody)
    {
        Span<char> c = stackalloc char[4];
        for (int i = 0; i < 4; i++) c[i] = typeAndBody[i] is >= 32 and < 127 ? (char)typeAndBody[i] : '?';
        return new string(c);
    }

    /// <summary>
    /// Standard CRC-32: starts from all ones, folds in one byte per table lookup and inverts the
    /// result. Encode and TryDecode both rely on it.
    /// </summary>
    private static uint Crc(ReadOnlySpan<byte> bytes)
    {
        uint c = 0xFFFFFFFFu;
        foreach (byte b in bytes) c = CrcTable[(c ^ b) & 0xFF] ^ (c >> 8);
        return c ^ 0xFFFFFFFFu;
    }

    /// <summary>
    /// Entry n is the effect of shifting the byte n through eight CRC steps. For n = 128, seven
    /// plain shifts leave 1 and the eighth yields 0xEDB88320, the bit-reversed polynomial.
    /// </summary>
    private static uint[] MakeCrcTable()
    {
        var t = new uint[256];
        for (uint n = 0; n < 256; n++)
        {
            uint c = n;
            for (int k = 0; k < 8; k++) c = (c & 1) != 0 ? 0xEDB88320u ^ (c >> 1) : c >> 1;
            t[n] = c;
        }
        return t;
    }
}
