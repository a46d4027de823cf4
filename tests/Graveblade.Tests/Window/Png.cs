/*
 * Decodes a screenshot into plain RGB bytes and answers questions about its pixels. Read walks the
 * file's chunks, joins and inflates the compressed data, undoes the row filters and drops any
 * alpha before it calls the private constructor. The indexer packs a pixel's three bytes into one
 * number, and the counting methods compare those numbers.
 */
using System.Buffers.Binary;
using System.IO.Compression;

namespace Graveblade.Tests.Window;

/// <summary>Just enough PNG reading for screenshots: 8-bit RGB or RGBA, not interlaced.</summary>
public sealed class Png
{
    private Png(int width, int height, byte[] rgb)
    {
        Width = width;
        Height = height;
        _rgb = rgb;
    }

    /// <summary>
    /// Three bytes a pixel, row after row from the top, with no padding and no alpha.
    /// </summary>
    private readonly byte[] _rgb;
    public int Width { get; }
    public int Height { get; }

    /// <summary>The pixel as 0xRRGGBB.</summary>
    public int this[int x, int y]
    {
        get
        {
            int i = (y * Width + x) * 3;
            return _rgb[i] << 16 | _rgb[i + 1] << 8 | _rgb[i + 2];
        }
    }

    public static Png Read(string path)
    {
        var bytes = File.ReadAllBytes(path);
        if (bytes.Length < 8 || bytes[1] != 'P' || bytes[2] != 'N' || bytes[3] != 'G') throw new InvalidDataException("not a PNG");
        int width = 0, height = 0, colourType = 0;
        // The compressed stream may be split over several IDAT chunks, so they are joined here
        // before it is inflated.
        using var idat = new MemoryStream();
        // Starts after the 8-byte signature. A chunk is a 4-byte length, a 4-byte type, the data
        // and a 4-byte checksum, hence the step of 12 + length.
        for (int at = 8; at + 8 <= bytes.Length;)
        {
            int length = BinaryPrimitives.ReadInt32BigEndian(bytes.AsSpan(at));
            var type = System.Text.Encoding.ASCII.GetString(bytes, at + 4, 4);
            var data = bytes.AsSpan(at + 8, length);
            if (type == "IHDR")
            {
                width = BinaryPrimitives.ReadInt32BigEndian(data);
                height = BinaryPrimitives.ReadInt32BigEndian(data[4..]);
                colourType = data[9];
                if (data[8] != 8 || (colourType != 2 && colourType != 6) || data[12] != 0)
                    throw new InvalidDataException("only 8-bit RGB(A) PNGs without interlacing are read here");
            }
            else if (type == "IDAT") idat.Write(data);
            else if (type == "IEND") break;
            at += 12 + length;
        }

        int channels = colourType == 6 ? 4 : 3;
        int stride = width * channels;
        // Each row has its filter number in front, hence stride + 1: a row of two RGB pixels takes
        // 7 bytes.
        var raw = new byte[(stride + 1) * height];
        // Writing left the position at the end, where the decompressor would find nothing to read.
        idat.Position = 0;
        using (var z = new ZLibStream(idat, CompressionMode.Decompress)) z.ReadExactly(raw);

        var rows = new byte[stride * height];
        for (int y = 0; y < height; y++)
        {
            byte filter = raw[y * (stride + 1)];
            for (int i = 0; i < stride; i++)
            {
                int x = raw[y * (stride + 1) + 1 + i];
                // The same channel in the pixel to the left (a), above (b) and above left (c), or
                // 0 outside the picture. They are taken from restored rows, so the loops must run
                // from the top left.
                int a = i >= channels ? rows[y * stride + i - channels] : 0;
                int b = y > 0 ? rows[(y - 1) * stride + i] : 0;
                int c = i >= channels && y > 0 ? rows[(y - 1) * stride + i - channels] : 0;
                int value = filter switch
                {
                    0 => x,
                    1 => x + a,
                    2 => x + b,
                    3 => x + (a + b) / 2,
                    4 => x + Paeth(a, b, c),
                    _ => throw new InvalidDataException($"unknown row filter {filter}"),
                };
                // Filters count modulo 256, so the cast drops the overflow: 250 + 10 is stored as
                // 4.
                rows[y * stride + i] = (byte)value;
            }
        }

        var rgb = new byte[width * height * 3];
        for (int p = 0; p < width * height; p++)
        {
            rgb[p * 3] = rows[p * channels];
            rgb[p * 3 + 1] = rows[p * channels + 1];
            rgb[p * 3 + 2] = rows[p * channels + 2];
        }
        return new Png(width, height, rgb);
    }

    /// <summary>
    /// Picks the neighbour nearest to a + b - c; ties go to a, then b. For 10, 20 and 12 the
    /// estimate is 18, the distances are 8, 2 and 6, and the result is 20.
    /// </summary>
    private static int Paeth(int a, int b, int c)
    {
        int p = a + b - c;
        int pa = Math.Abs(p - a), pb = Math.Abs(p - b), pc = Math.Abs(p - c);
        return pa <= pb && pa <= pc ? a : pb <= pc ? b : c;
    }

    /// <summary>How many pixels of the rectangle differ from the colour.</summary>
    public int CountDifferent(int left, int top, int width, int height, int rgb)
    {
        // Parts of the rectangle outside the picture are not counted, so a caller that subtracts
        // the result from width * height counts them as matching.
        int n = 0;
        for (int y = Math.Max(0, top); y < Math.Min(Height, top + height); y++)
            for (int x = Math.Max(0, left); x < Math.Min(Width, left + width); x++)
                if (this[x, y] != rgb) n++;
        return n;
    }

    /// <summary>How many pixels differ from the same pixel of another picture of the same size.</summary>
    public int CountDifferent(Png other)
    {
        if ((other.Width, other.Height) != (Width, Height)) throw new ArgumentException($"{other.Width} x {other.Height} is not {Width} x {Height}");
        int n = 0;
        for (int y = 0; y < Height; y++)
            for (int x = 0; x < Width; x++)
                if (this[x, y] != other[x, y]) n++;
        return n;
    }

    /// <summary>The colour most pixels of the rectangle have.</summary>
    public int MostCommon(int left, int top, int width, int height)
    {
        // The rectangle must overlap the picture: with nothing counted, MaxBy throws.
        var counts = new Dictionary<int, int>();
        for (int y = Math.Max(0, top); y < Math.Min(Height, top + height); y++)
            for (int x = Math.Max(0, left); x < Math.Min(Width, left + width); x++)
                counts[this[x, y]] = counts.GetValueOrDefault(this[x, y]) + 1;
        return counts.MaxBy(kv => kv.Value).Key;
    }
}
