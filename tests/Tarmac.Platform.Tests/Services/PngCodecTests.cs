/*
 * Tests PngCodec in three ways: a round trip through its own Encode, pictures built here with
 * every row filter, and damaged files that must be refused with a fitting reason. Build, Chunk,
 * Crc and PaethOf form a small separate PNG writer, so a mistake shared by the codec's encoder and
 * decoder would still show. Pixels are uints with red in the lowest byte and alpha in the highest.
 */
using System.Buffers.Binary;
using System.IO.Compression;
using Tarmac.Platform.Services;

namespace Tarmac.Platform.Tests.Services;

public class PngCodecTests
{
    [Theory]
    [InlineData(1, 1)]
    [InlineData(7, 3)]
    [InlineData(64, 33)]
    public void Pixels_come_back_as_they_were_written(int w, int h)
    {
        // Seeding from the size makes a failure repeatable; 7 by 3 gives seed 220.
        var rng = new Random(w * 31 + h);
        var pixels = new uint[w * h];
        // The upper bound is exclusive, so 1L << 32 lets every uint value occur.
        for (int i = 0; i < pixels.Length; i++) pixels[i] = (uint)rng.NextInt64(0, 1L << 32);
        pixels[0] = 0x00FFFFFFu; // white, fully transparent: the colour must survive a zero alpha

        Assert.True(PngCodec.TryDecode(PngCodec.Encode(w, h, pixels), out int rw, out int rh, out var back, out var error), error);
        Assert.Equal((w, h), (rw, rh));
        Assert.Equal(pixels, back);
    }

    /// <summary>A picture written by another encoder: every row filter, in RGB, RGBA, grey and grey with alpha.</summary>
    [Theory]
    [InlineData(2, 3)]
    [InlineData(6, 4)]
    [InlineData(0, 1)]
    [InlineData(4, 2)]
    public void Every_row_filter_and_kind_of_pixel_is_read(int colourType, int channels)
    {
        // Ten rows put each of the five filters to use twice, with small sizes that are easy to
        // inspect.
        const int w = 9, h = 10;
        var rng = new Random(colourType);
        var samples = new byte[w * h * channels];
        rng.NextBytes(samples);
        // Smooth areas too, where the predictors matter.
        for (int i = 0; i < samples.Length / 2; i++) samples[i] = (byte)(i / 3);

        var raw = new List<byte>();
        int stride = w * channels;
        for (int y = 0; y < h; y++)
        {
            int filter = y % 5;
            raw.Add((byte)filter);
            for (int i = 0; i < stride; i++)
            {
                int x = samples[y * stride + i];
                // a is the same channel of the pixel to the left, b the byte above and c the one
                // above a. Neighbours outside the picture count as 0, as PNG requires.
                int a = i >= channels ? samples[y * stride + i - channels] : 0;
                int b = y > 0 ? samples[(y - 1) * stride + i] : 0;
                int c = i >= channels && y > 0 ? samples[(y - 1) * stride + i - channels] : 0;
                int predicted = filter switch
                {
                    1 => a,
                    2 => b,
                    3 => (a + b) / 2,
                    4 => PaethOf(a, b, c),
                    _ => 0,
                };
                // The cast wraps modulo 256, which the decoder undoes: x = 5 with prediction 10 is
                // stored as 251, and 251 + 10 wraps back to 5.
                raw.Add((byte)(x - predicted));
            }
        }
        var png = Build(w, h, colourType, raw.ToArray());

        Assert.True(PngCodec.TryDecode(png, out _, out _, out var pixels, out var error), error);
        for (int p = 0; p < w * h; p++)
        {
            var s = samples.AsSpan(p * channels, channels);
            (byte r, byte g, byte bl, byte al) = channels switch
            {
                1 => (s[0], s[0], s[0], (byte)255),
                2 => (s[0], s[0], s[0], s[1]),
                3 => (s[0], s[1], s[2], (byte)255),
                _ => (s[0], s[1], s[2], s[3]),
            };
            // Samples 1, 2, 3, 4 become 0x04030201. An alpha of 128 or more makes the int
            // negative, but the cast to uint keeps the bits.
            Assert.Equal((uint)(r | g << 8 | bl << 16 | al << 24), pixels[p]);
        }
    }

    public static TheoryData<string, byte[], string> Damaged()
    {
        // The end chunk takes 12 bytes (length, type, CRC), which sets the cuts below: 6 lands
        // inside it, 20 also removes the last 8 bytes of the chunk before, and 12 removes it
        // exactly.
        var good = PngCodec.Encode(4, 4, new uint[16]);
        var d = new TheoryData<string, byte[], string>
        {
            { "empty", Array.Empty<byte>(), "not a PNG file" },
            { "a text file", "{\"int\": {}}"u8.ToArray(), "not a PNG file" },
            { "cut inside the end chunk", good[..(good.Length - 6)], "cut short" },
            { "cut inside the image data", good[..(good.Length - 20)], "runs past the end" },
        };
        // Works on a clone, because the intact bytes are sliced again further down.
        var flipped = (byte[])good.Clone();
        flipped[45] ^= 0x5A; // inside the image data
        d.Add("a flipped byte", flipped, "CRC");
        // Build still writes a correct CRC over these bytes, so the check passes and the failure
        // comes from decompression.
        d.Add("garbage instead of zlib data", Build(4, 4, 6, new byte[] { 1, 2, 3, 4, 5, 6, 7, 8 }, compress: false), "does not decompress");
        // Four rows of one filter byte plus 4 * 4 bytes of RGBA make 68.
        d.Add("too little data", Build(4, 4, 6, new byte[10]), "holds 10 of the 68 bytes");
        // Five bytes is the full size for one RGBA pixel, so the length check passes and the
        // filter byte 7 is what gets refused.
        d.Add("a bad row filter", Build(1, 1, 6, new byte[] { 7, 1, 2, 3, 4 }), "unknown filter type 7");
        d.Add("a huge size", Build(100000, 2, 6, new byte[1]), "out of range");
        d.Add("16-bit samples", Build(2, 2, 6, new byte[4], depth: 16), "unsupported PNG kind");
        d.Add("no end chunk", good[..(good.Length - 12)], "without its end chunk");
        return d;
    }

    [Theory]
    [MemberData(nameof(Damaged))]
    public void Damaged_input_is_refused_with_a_reason(string what, byte[] file, string reason)
    {
        Assert.False(PngCodec.TryDecode(file, out _, out _, out var pixels, out var error), what);
        // On failure the array is empty, not null.
        Assert.Empty(pixels);
        Assert.Contains(reason, error);
    }

    /// <summary>
    /// Picks the neighbour nearest to a + b - c, with ties going to a, then b, then c. For a = 6, b
    /// = 12, c = 10 the estimate is 8, the distances are 2, 4 and 2, and a wins. Changing the tie
    /// order would break agreement with other PNG programs.
    /// </summary>
    private static int PaethOf(int a, int b, int c)
    {
        int p = a + b - c;
        int pa = Math.Abs(p - a), pb = Math.Abs(p - b), pc = Math.Abs(p - c);
        return pa <= pb && pa <= pc ? a : pb <= pc ? b : c;
    }

    /// <summary>A PNG file from raw (filtered) rows, written here independently of the codec.</summary>
    private static byte[] Build(int w, int h, int colourType, byte[] raw, bool compress = true, int depth = 8)
    {
        using var file = new MemoryStream();
        file.Write(new byte[] { 137, 80, 78, 71, 13, 10, 26, 10 });
        // The last three bytes stay 0: deflate, the standard filter set and no interlacing.
        var header = new byte[13];
        BinaryPrimitives.WriteInt32BigEndian(header, w);
        BinaryPrimitives.WriteInt32BigEndian(header.AsSpan(4), h);
        header[8] = (byte)depth;
        header[9] = (byte)colourType;
        Chunk(file, "IHDR", header);
        byte[] data = raw;
        if (compress)
        {
            using var z = new MemoryStream();
            // The inner using closes the compressor before ToArray, since the end of the zlib data
            // is written only then.
            using (var zs = new ZLibStream(z, CompressionLevel.Optimal, leaveOpen: true)) zs.Write(raw);
            data = z.ToArray();
        }
        Chunk(file, "IDAT", data);
        Chunk(file, "IEND", Array.Empty<byte>());
        return file.ToArray();
    }

    /// <summary>
    /// The length field counts the body alone, while the CRC covers the type and the body, which is
    /// why those two are joined in tb.
    /// </summary>
    private static void Chunk(Stream s, string type, byte[] body)
    {
        var len = new byte[4];
        BinaryPrimitives.WriteInt32BigEndian(len, body.Length);
        s.Write(len);
        var tb = new byte[4 + body.Length];
        for (int i = 0; i < 4; i++) tb[i] = (byte)type[i];
        body.CopyTo(tb, 4);
        s.Write(tb);
        // The length has already been written, so its buffer is free to hold the CRC.
        BinaryPrimitives.WriteUInt32BigEndian(len, Crc(tb));
        s.Write(len);
    }

    /// <summary>
    /// Bitwise CRC-32 in its reflected form, starting from all ones and inverted at the end, as PNG
    /// uses it. The four type bytes of an empty IEND chunk give 0xAE426082.
    /// </summary>
    private static uint Crc(byte[] bytes)
    {
        uint c = 0xFFFFFFFF;
        foreach (byte b in bytes)
        {
            c ^= b;
            for (int k = 0; k < 8; k++) c = (c & 1) != 0 ? 0xEDB88320 ^ (c >> 1) : c >> 1;
        }
        return ~c;
    }
}
