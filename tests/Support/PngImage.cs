/*
 * Decodes a PNG screenshot into a flat RGBA array, so tests can check its size and count its
 * colours. Load is the way in: it walks the chunks, joins the compressed data, inflates it, undoes
 * the filter of each row and widens RGB to RGBA. Pixel and the DistinctColours overloads then only
 * read that array.
 */
using System.Buffers.Binary;
using System.IO.Compression;

namespace Upright.Tests.Support;

/// <summary>Just enough of a PNG reader to look at screenshots: 8-bit RGB or RGBA, not interlaced.</summary>
public sealed class PngImage
{
    private PngImage(int width, int height, byte[] rgba)
    {
        Width = width;
        Height = height;
        Rgba = rgba;
    }

    public int Width { get; }

    public int Height { get; }

    public byte[] Rgba { get; }

    public (byte r, byte g, byte b, byte a) Pixel(int x, int y)
    {
        // Rows lie top to bottom without padding, four bytes a pixel: in a 540-wide image, (20,
        // 836) starts at (836 * 540 + 20) * 4 = 1,805,840. Needs 0 <= x < Width and 0 <= y <
        // Height.
        int i = (y * Width + x) * 4;
        return (Rgba[i], Rgba[i + 1], Rgba[i + 2], Rgba[i + 3]);
    }

    /// <summary>How many distinct colours the image has (capped), a cheap "is it blank" measure.</summary>
    public int DistinctColours(int cap = 4096)
    {
        var seen = new HashSet<int>();
        // Alpha is left out, so pixels differing only in transparency count as one colour.
        for (int i = 0; i < Rgba.Length && seen.Count < cap; i += 4)
            seen.Add(Rgba[i] << 16 | Rgba[i + 1] << 8 | Rgba[i + 2]);
        return seen.Count;
    }

    /// <summary>Distinct colours inside a rectangle of the image.</summary>
    public int DistinctColours(int x0, int y0, int width, int height, int cap = 4096)
    {
        var seen = new HashSet<int>();
        // The right and bottom edges are clipped to the image; x0 and y0 must not be negative. The
        // cap is tested between rows, so the count can pass it by part of a row.
        for (int y = y0; y < Math.Min(Height, y0 + height) && seen.Count < cap; y++)
        {
            for (int x = x0; x < Math.Min(Width, x0 + width); x++)
            {
                var (r, g, b, _) = Pixel(x, y);
                seen.Add(r << 16 | g << 8 | b);
            }
        }
        return seen.Count;
    }

    public static PngImage Load(string path)
    {
        var bytes = File.ReadAllBytes(path);
        if (bytes.Length < 8 || bytes[0] != 0x89 || bytes[1] != (byte)'P')
            throw new InvalidDataException($"{path} is not a PNG file");
        int pos = 8, width = 0, height = 0, colourType = 0;
        using var idat = new MemoryStream();
        // A chunk is a 4-byte big-endian length, a 4-byte type, the data and a 4-byte CRC, hence
        // the step of 12 + length. The CRC is skipped, not compared.
        while (pos + 8 <= bytes.Length)
        {
            int length = BinaryPrimitives.ReadInt32BigEndian(bytes.AsSpan(pos));
            string type = System.Text.Encoding.ASCII.GetString(bytes, pos + 4, 4);
            var data = bytes.AsSpan(pos + 8, length);
            if (type == "IHDR")
            {
                width = BinaryPrimitives.ReadInt32BigEndian(data);
                height = BinaryPrimitives.ReadInt32BigEndian(data[4..]);
                if (data[8] != 8 || data[12] != 0)
                    throw new InvalidDataException("only 8-bit, non-interlaced PNGs are read here");
                colourType = data[9];
            }
            else if (type == "IDAT")
            {
                // One zlib stream may be split over several IDAT chunks, so they are joined before
                // inflating.
                idat.Write(data);
            }
            else if (type == "IEND")
            {
                break;
            }
            pos += 12 + length;
        }
        // Without an IHDR chunk the colour type stays 0 and is refused here as well.
        int channels = colourType switch { 2 => 3, 6 => 4, _ => throw new InvalidDataException($"colour type {colourType} is not read here") };
        idat.Position = 0;
        using var z = new ZLibStream(idat, CompressionMode.Decompress);
        using var raw = new MemoryStream();
        z.CopyTo(raw);
        var src = raw.ToArray();
        int stride = width * channels;
        // Starts as zeros, which is what PNG filters take as the row above the first.
        var prev = new byte[stride];
        var cur = new byte[stride];
        var rgba = new byte[width * height * 4];
        int p = 0;
        for (int y = 0; y < height; y++)
        {
            byte filter = src[p++];
            Array.Copy(src, p, cur, 0, stride);
            p += stride;
            for (int i = 0; i < stride; i++)
            {
                // Left neighbour, already unfiltered because cur is decoded in place from left to
                // right. Sums wrap at 256: filter 1 with 250 stored and 10 on the left gives 4.
                int a = i >= channels ? cur[i - channels] : 0;
                int b = prev[i];
                int c = i >= channels ? prev[i - channels] : 0;
                cur[i] = filter switch
                {
                    0 => cur[i],
                    1 => (byte)(cur[i] + a),
                    2 => (byte)(cur[i] + b),
                    3 => (byte)(cur[i] + (a + b) / 2),
                    4 => (byte)(cur[i] + Paeth(a, b, c)),
                    _ => throw new InvalidDataException($"unknown PNG filter {filter}"),
                };
            }
            for (int x = 0; x < width; x++)
            {
                int o = (y * width + x) * 4;
                rgba[o] = cur[x * channels];
                rgba[o + 1] = cur[x * channels + 1];
                rgba[o + 2] = cur[x * channels + 2];
                rgba[o + 3] = channels == 4 ? cur[x * channels + 3] : (byte)255;
            }
            (prev, cur) = (cur, prev);
        }
        return new PngImage(width, height, rgba);
    }

    private static int Paeth(int a, int b, int c)
    {
        // Picks the neighbour nearest to a + b - c, with ties going to a, then b. For a = 100, b =
        // 120, c = 100 the estimate is 120, so b wins. Changing the tie order would corrupt
        // decoded rows.
        int p = a + b - c;
        int pa = Math.Abs(p - a), pb = Math.Abs(p - b), pc = Math.Abs(p - c);
        return pa <= pb && pa <= pc ? a : pb <= pc ? b : c;
    }
}
