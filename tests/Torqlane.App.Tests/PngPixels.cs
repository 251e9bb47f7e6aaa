/*
 * Decodes a PNG file into one flat RGBA array that the screenshot tests sample for colours. Read
 * walks the chunks, joins the compressed data, inflates it and undoes the row filters with the
 * help of Paeth; the indexer, Count and DistinctColours then work on the finished array. Chunk
 * checksums are not compared, and greyscale or palette pictures end in an InvalidDataException.
 */
using System.Buffers.Binary;
using System.IO.Compression;

namespace Torqlane.App.Tests;

/// <summary>Just enough PNG decoding (8-bit RGB/RGBA, not interlaced) to check a screenshot's pixels.</summary>
internal sealed class PngPixels
{
    private readonly byte[] _rgba;

    private PngPixels(int width, int height, byte[] rgba)
    {
        Width = width;
        Height = height;
        _rgba = rgba;
    }

    public int Width { get; }

    public int Height { get; }

    public (byte R, byte G, byte B) this[int x, int y]
    {
        get
        {
            // Rows run from the top, four bytes a pixel: in a picture 1280 wide, (10, 2) starts at
            // (2 * 1280 + 10) * 4 = 10280.
            var i = (y * Width + x) * 4;
            return (_rgba[i], _rgba[i + 1], _rgba[i + 2]);
        }
    }

    /// <summary>
    /// How many of the pixels sampled every <paramref name="step"/> pixels across the area from
    /// (<paramref name="x0"/>, <paramref name="y0"/>) to (<paramref name="x1"/>, <paramref name="y1"/>), ends excluded,
    /// are of the colour <paramref name="match"/> looks for.
    /// </summary>
    public int Count(int x0, int y0, int x1, int y1, int step, Func<(byte R, byte G, byte B), bool> match)
    {
        var count = 0;
        // The step must be positive or the loops never end. The result counts samples, not pixels:
        // 400 to 880 by 120 to 480 with step 2 tests 240 * 180 = 43200 of them.
        for (var y = y0; y < y1; y += step)
            for (var x = x0; x < x1; x += step)
                if (match(this[x, y]))
                    count++;
        return count;
    }

    /// <summary>Distinct colours among the pixels sampled every <paramref name="step"/> pixels, quantised to 16
    /// levels a channel so that dithering and filtering do not count.</summary>
    public int DistinctColours(int step)
    {
        var colours = new HashSet<(int, int, int)>();
        // Shifting by four keeps the upper half of each channel, so 200 and 207 both become 12 and
        // count as one colour.
        for (var y = 0; y < Height; y += step)
            for (var x = 0; x < Width; x += step)
                colours.Add((this[x, y].R >> 4, this[x, y].G >> 4, this[x, y].B >> 4));
        return colours.Count;
    }

    public static PngPixels Read(string path)
    {
        var bytes = File.ReadAllBytes(path);
        byte[] signature = [137, 80, 78, 71, 13, 10, 26, 10];
        if (!bytes.AsSpan(0, 8).SequenceEqual(signature))
            throw new InvalidDataException("Not a PNG file.");
        int width = 0, height = 0, colourType = 0;
        using var idat = new MemoryStream();
        // A chunk is a four-byte big-endian length, a four-byte type, the data and a four-byte
        // checksum; the condition makes sure length and type can be read.
        for (var pos = 8; pos + 8 <= bytes.Length;)
        {
            var length = BinaryPrimitives.ReadInt32BigEndian(bytes.AsSpan(pos));
            var type = System.Text.Encoding.ASCII.GetString(bytes, pos + 4, 4);
            var data = bytes.AsSpan(pos + 8, length);
            if (type == "IHDR")
            {
                width = BinaryPrimitives.ReadInt32BigEndian(data);
                height = BinaryPrimitives.ReadInt32BigEndian(data[4..]);
                if (data[8] != 8 || data[12] != 0)
                    throw new InvalidDataException("Only 8-bit, non-interlaced PNG is read here.");
                colourType = data[9];
            }
            else if (type == "IDAT")
            {
                // The encoder may split the picture over several IDAT chunks at any byte; together
                // they are one zlib stream, so they are joined before inflating.
                idat.Write(data);
            }
            else if (type == "IEND")
            {
                break;
            }
            // The 12 covers length, type and checksum: the 13-byte IHDR at 8 moves the position to
            // 33.
            pos += 12 + length;
        }
        // Without an IHDR chunk the colour type is still 0 and is refused here too.
        var channels = colourType switch
        {
            2 => 3,
            6 => 4,
            _ => throw new InvalidDataException($"Colour type {colourType} is not read here."),
        };
        // Writing left the position at the end, where the inflater would find nothing to read.
        idat.Position = 0;
        using var inflated = new MemoryStream();
        using (var z = new ZLibStream(idat, CompressionMode.Decompress))
            z.CopyTo(inflated);
        var raw = inflated.ToArray();
        var stride = width * channels;
        // Starts as zeros, which is what the filters expect above the first row. The two buffers
        // swap after each row, and every byte of the current one is overwritten, so neither needs
        // clearing.
        var previous = new byte[stride];
        var current = new byte[stride];
        var rgba = new byte[width * height * 4];
        for (var y = 0; y < height; y++)
        {
            // One filter byte precedes each row, hence the stride plus one.
            var row = y * (stride + 1);
            var filter = raw[row];
            for (var i = 0; i < stride; i++)
            {
                var x = raw[row + 1 + i];
                // The same channel's byte to the left, above, and above left, taken as 0 outside
                // the picture. They must be unfiltered bytes, so the row is decoded from left to
                // right.
                int a = i >= channels ? current[i - channels] : 0;
                int b = previous[i];
                int c = i >= channels ? previous[i - channels] : 0;
                // Sums wrap at 256, as the format requires: 250 + 10 gives 4. The average is taken
                // in int, so a + b does not wrap before it is halved.
                current[i] = filter switch
                {
                    0 => x,
                    1 => (byte)(x + a),
                    2 => (byte)(x + b),
                    3 => (byte)(x + (a + b) / 2),
                    4 => (byte)(x + Paeth(a, b, c)),
                    _ => throw new InvalidDataException($"Unknown filter {filter}."),
                };
            }
            for (var px = 0; px < width; px++)
            {
                var o = (y * width + px) * 4;
                rgba[o] = current[px * channels];
                rgba[o + 1] = current[px * channels + 1];
                rgba[o + 2] = current[px * channels + 2];
                rgba[o + 3] = channels == 4 ? current[px * channels + 3] : (byte)255;
            }
            (previous, current) = (current, previous);
        }
        return new PngPixels(width, height, rgba);
    }

    private static int Paeth(int a, int b, int c)
    {
        var p = a + b - c;
        int pa = Math.Abs(p - a), pb = Math.Abs(p - b), pc = Math.Abs(p - c);
        // Picks the neighbour nearest to a + b - c, with ties going to a, then b. For a = 10, b =
        // 20, c = 12 the estimate is 18, and b is closest at a distance of 2.
        return pa <= pb && pa <= pc ? a : pb <= pc ? b : c;
    }
}
