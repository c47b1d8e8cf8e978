/*
 * Turns a PNG screenshot into plain RGB bytes that tests can sample by pixel or by rectangle. Read
 * is the way in: it gathers the chunks, inflates the pixel data, undoes each row's filter with
 * help from Paeth, and passes the result to the private constructor. Average and CountWhere then
 * go through the indexer, which scales bytes to 0..1 as Px values. Nothing changes after
 * construction, so one image can be sampled repeatedly.
 */
using System.Buffers.Binary;
using System.IO.Compression;

namespace Tarmac.Game.Tests.Support;

/// <summary>A pixel in 0..1.</summary>
public readonly record struct Px(float R, float G, float B)
{
    public float Luma => 0.2126f * R + 0.7152f * G + 0.0722f * B;
    public override string ToString() => $"({R:0.00}, {G:0.00}, {B:0.00})";
}

/// <summary>A small reader for the 8-bit RGB/RGBA PNG files the game writes, for looking at screenshots.</summary>
public sealed class Png
{
    private readonly byte[] rgb;

    private Png(int w, int h, byte[] rgb)
    {
        Width = w;
        Height = h;
        this.rgb = rgb;
    }

    public int Width { get; }
    public int Height { get; }

    public Px this[int x, int y]
    {
        get
        {
            // Three bytes a pixel, row by row: with Width 4, pixel (1, 2) starts at (2 * 4 + 1) *
            // 3 = 27.
            int i = (y * Width + x) * 3;
            return new Px(rgb[i] / 255f, rgb[i + 1] / 255f, rgb[i + 2] / 255f);
        }
    }

    /// <summary>
    /// The rectangle must lie inside the image and hold at least one pixel, since the sums are
    /// divided by the count.
    /// </summary>
    public Px Average(int x, int y, int w, int h)
    {
        float r = 0, g = 0, b = 0;
        int n = 0;
        for (int yy = y; yy < y + h; yy++)
            for (int xx = x; xx < x + w; xx++) { var p = this[xx, yy]; r += p.R; g += p.G; b += p.B; n++; }
        return new Px(r / n, g / n, b / n);
    }

    public int CountWhere(int x, int y, int w, int h, Func<Px, bool> test)
    {
        int n = 0;
        for (int yy = y; yy < y + h; yy++)
            for (int xx = x; xx < x + w; xx++) if (test(this[xx, yy])) n++;
        return n;
    }

    public static Png Read(string path)
    {
        var data = File.ReadAllBytes(path);
        if (data.Length < 8 || data[1] != 'P' || data[2] != 'N' || data[3] != 'G') throw new InvalidDataException("not a PNG");
        int pos = 8, width = 0, height = 0, colorType = 0, bitDepth = 0;
        // The compressed data may be split over several IDAT chunks that form one zlib stream, so
        // they are joined before inflating.
        using var idat = new MemoryStream();
        while (pos + 8 <= data.Length)
        {
            int len = BinaryPrimitives.ReadInt32BigEndian(data.AsSpan(pos));
            string type = System.Text.Encoding.ASCII.GetString(data, pos + 4, 4);
            var body = data.AsSpan(pos + 8, len);
            if (type == "IHDR")
            {
                width = BinaryPrimitives.ReadInt32BigEndian(body);
                height = BinaryPrimitives.ReadInt32BigEndian(body[4..]);
                bitDepth = body[8];
                colorType = body[9];
            }
            else if (type == "IDAT") idat.Write(body);
            else if (type == "IEND") break;
            // Length, type and checksum take 4 bytes each besides the body: a 13-byte IHDR at 8
            // puts the next chunk at 33.
            pos += 12 + len;
        }
        if (bitDepth != 8 || (colorType != 2 && colorType != 6)) throw new InvalidDataException($"unsupported PNG (depth {bitDepth}, colour type {colorType})");
        int bpp = colorType == 6 ? 4 : 3, stride = width * bpp;
        idat.Position = 0;
        using var z = new ZLibStream(idat, CompressionMode.Decompress);
        // Each row carries one filter byte before its pixels.
        var raw = new byte[(stride + 1) * height];
        int read = 0;
        // A single Read may return less than asked; zero before the buffer is full means the data
        // ended early.
        while (read < raw.Length)
        {
            int n = z.Read(raw, read, raw.Length - read);
            if (n == 0) throw new InvalidDataException("truncated PNG data");
            read += n;
        }
        var cur = new byte[stride];
        var prev = new byte[stride];
        var rgb = new byte[width * height * 3];
        for (int y = 0; y < height; y++)
        {
            int f = raw[y * (stride + 1)];
            Array.Copy(raw, y * (stride + 1) + 1, cur, 0, stride);
            for (int i = 0; i < stride; i++)
            {
                // Left, above and upper-left bytes, already unfiltered; neighbours outside the
                // image count as 0, which the zeroed prev supplies for the first row.
                int a = i >= bpp ? cur[i - bpp] : 0, b = prev[i], c = i >= bpp ? prev[i - bpp] : 0;
                // The casts wrap modulo 256, as the filters require: 250 + 10 gives 4.
                cur[i] = f switch
                {
                    0 => cur[i],
                    1 => (byte)(cur[i] + a),
                    2 => (byte)(cur[i] + b),
                    3 => (byte)(cur[i] + ((a + b) >> 1)),
                    4 => (byte)(cur[i] + Paeth(a, b, c)),
                    _ => throw new InvalidDataException("bad PNG filter"),
                };
            }
            // Only the first three bytes are copied, so alpha is dropped.
            for (int x = 0; x < width; x++)
            {
                rgb[(y * width + x) * 3] = cur[x * bpp];
                rgb[(y * width + x) * 3 + 1] = cur[x * bpp + 1];
                rgb[(y * width + x) * 3 + 2] = cur[x * bpp + 2];
            }
            (cur, prev) = (prev, cur);
        }
        return new Png(width, height, rgb);
    }

    private static int Paeth(int a, int b, int c)
    {
        // Picks the neighbour nearest to a + b - c, ties going to a, then b: 10, 20, 12 gives 18,
        // so 20 wins.
        int p = a + b - c, pa = Math.Abs(p - a), pb = Math.Abs(p - b), pc = Math.Abs(p - c);
        return pa <= pb && pa <= pc ? a : pb <= pc ? b : c;
    }
}
