/*
 * Decodes a PNG into a plain RGB array and answers questions about its colours. Load walks the
 * file's chunks, joins and inflates the pixel data, undoes the row filters and drops any alpha.
 * The indexer, ColourSpread and Centroid then read only that array, which does not change after
 * loading.
 */
using System.Buffers.Binary;
using System.IO.Compression;

namespace Stormdrop.Game.Tests.Desktop;

/// <summary>Reads the 8-bit RGB and RGBA PNG files the desktop writes, for checking screenshots.</summary>
public sealed class PngImage
{
    /// <summary>
    /// Three bytes per pixel, rows from the top down with no padding between them.
    /// </summary>
    readonly byte[] _rgb;

    PngImage(int width, int height, byte[] rgb)
    {
        Width = width;
        Height = height;
        _rgb = rgb;
    }

    public int Width { get; }
    public int Height { get; }

    /// <summary>The pixel at (x, y), y counted from the top.</summary>
    public (byte R, byte G, byte B) this[int x, int y]
    {
        get
        {
            // In an image 640 wide, pixel (2, 1) starts at (640 + 2) * 3 = 1926. x must stay below
            // Width: a larger one lands in the next row instead of failing.
            int i = (y * Width + x) * 3;
            return (_rgb[i], _rgb[i + 1], _rgb[i + 2]);
        }
    }

    public static PngImage Load(string path)
    {
        var data = File.ReadAllBytes(path);
        ReadOnlySpan<byte> signature = [0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A];
        if (data.Length < 8 || !data.AsSpan(0, 8).SequenceEqual(signature)) throw new InvalidDataException($"{path} is not a PNG.");
        int width = 0, height = 0, bpp = 0;
        // The IDAT chunks are pieces of one zlib stream, cut at arbitrary points, so they are
        // joined before inflating.
        using var compressed = new MemoryStream();
        // Starts after the 8-byte signature and goes on while a chunk's length and kind still fit.
        for (int pos = 8; pos + 8 <= data.Length;)
        {
            int length = BinaryPrimitives.ReadInt32BigEndian(data.AsSpan(pos));
            string kind = System.Text.Encoding.ASCII.GetString(data, pos + 4, 4);
            var body = data.AsSpan(pos + 8, length);
            if (kind == "IHDR")
            {
                width = BinaryPrimitives.ReadInt32BigEndian(body);
                height = BinaryPrimitives.ReadInt32BigEndian(body[4..]);
                byte depth = body[8], colourType = body[9];
                // The unfiltering below works on whole bytes with 3 or 4 channels, so palettes,
                // grey images and 16-bit samples are refused here.
                if (depth != 8 || colourType is not (2 or 6))
                    throw new InvalidDataException($"{path}: only 8-bit RGB or RGBA is read (depth {depth}, colour type {colourType}).");
                bpp = colourType == 6 ? 4 : 3;
            }
            else if (kind == "IDAT") compressed.Write(body);
            // The 12 bytes beside the body are the length, the kind and the trailing checksum, 4
            // each; the checksum is not read.
            pos += 12 + length;
        }

        // Writing left the position at the end, where the inflater would find nothing to read.
        compressed.Position = 0;
        using var inflated = new MemoryStream();
        using (var z = new ZLibStream(compressed, CompressionMode.Decompress)) z.CopyTo(inflated);
        var raw = inflated.ToArray();

        int stride = width * bpp;
        var rgb = new byte[width * height * 3];
        // Stays all zero for the first row, because PNG filters treat the row above the image as
        // zeros. After each row the two buffers swap, so this one holds the finished row above.
        var prev = new byte[stride];
        var line = new byte[stride];
        for (int y = 0; y < height; y++)
        {
            // Each row is preceded by one filter byte. For 320 RGB pixels the stride is 960, so
            // row 2 starts at 2 * 961 = 1922.
            int start = y * (stride + 1);
            byte filter = raw[start];
            Array.Copy(raw, start + 1, line, 0, stride);
            for (int i = 0; i < stride; i++)
            {
                // The neighbours to the left, above and above left, taken bpp bytes back so that
                // they belong to the same channel. The left one is already decoded, since the line
                // is rewritten in place from left to right.
                int a = i >= bpp ? line[i - bpp] : 0, b = prev[i], c = i >= bpp ? prev[i - bpp] : 0;
                // The sum wraps at 256, as the format requires: 200 + 100 gives 44.
                line[i] = (byte)(line[i] + filter switch
                {
                    0 => 0,
                    1 => a,
                    2 => b,
                    3 => (a + b) / 2,
                    4 => Paeth(a, b, c),
                    _ => throw new InvalidDataException($"{path}: unknown filter {filter}."),
                });
            }
            for (int x = 0; x < width; x++)
            {
                rgb[(y * width + x) * 3] = line[x * bpp];
                rgb[(y * width + x) * 3 + 1] = line[x * bpp + 1];
                rgb[(y * width + x) * 3 + 2] = line[x * bpp + 2];
            }
            (prev, line) = (line, prev);
        }
        return new PngImage(width, height, rgb);
    }

    /// <summary>
    /// Picks the neighbour closest to a + b − c, with ties going to a, then b; another order would
    /// decode differently from the encoder. For a = 10, b = 20, c = 12 the estimate is 18, the
    /// distances are 8, 2 and 6, and b is taken.
    /// </summary>
    static int Paeth(int a, int b, int c)
    {
        int p = a + b - c, pa = Math.Abs(p - a), pb = Math.Abs(p - b), pc = Math.Abs(p - c);
        return pa <= pb && pa <= pc ? a : pb <= pc ? b : c;
    }

    /// <summary>How many distinct colours the image holds, and the share of the commonest one.</summary>
    public (int distinct, double largestShare) ColourSpread()
    {
        var counts = new Dictionary<int, int>();
        for (int i = 0; i < _rgb.Length; i += 3)
        {
            // Packs the three channels into separate bytes of one int, so different colours never
            // share a key.
            int key = _rgb[i] << 16 | _rgb[i + 1] << 8 | _rgb[i + 2];
            counts[key] = counts.GetValueOrDefault(key) + 1;
        }
        return (counts.Count, counts.Values.Max() / (double)(Width * Height));
    }

    /// <summary>The mean position of the pixels that match, or null when fewer than <paramref name="minimum"/> do.</summary>
    public (double x, double y)? Centroid(Func<byte, byte, byte, bool> match, int minimum = 50)
    {
        double sx = 0, sy = 0;
        int n = 0;
        for (int y = 0; y < Height; y++)
            for (int x = 0; x < Width; x++)
            {
                var (r, g, b) = this[x, y];
                if (!match(r, g, b)) continue;
                sx += x; sy += y; n++;
            }
        // The minimum keeps a few stray pixels from passing for a shape. It should be at least 1,
        // since no matches at all would divide zero by zero.
        return n < minimum ? null : (sx / n, sy / n);
    }
}
