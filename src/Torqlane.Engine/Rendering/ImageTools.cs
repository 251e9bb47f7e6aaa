/*
 * Converts between PNG bytes and pixel arrays and does simple texel work on textures, all on the
 * CPU. Pixel arrays run bottom row first while PNG runs top row first, so encoding, decoding and
 * FromTopDownRgba each flip the rows. EncodePng filters and compresses rows, then frames them with
 * WriteChunk; DecodePng checks and collects the chunks, inflates the joined data, undoes the
 * filters and converts each sample with ReadPixel. Both directions share the Paeth predictor and
 * the CRC table. The drawing helpers write directly into RawPixels, and some leave the call to
 * Apply to their caller.
 */
using System.Buffers.Binary;
using System.IO.Compression;
using System.Text;
using Torqlane.Engine.Geometry;

namespace Torqlane.Engine.Rendering;

/// <summary>Thrown when bytes are not a PNG image this decoder can read.</summary>
public sealed class InvalidImageException(string message) : Exception(message);

/// <summary>
/// Managed image helpers that need no window or GPU: PNG encoding and decoding and nearest-neighbour resizing.
/// </summary>
public static class ImageTools
{
    private static readonly byte[] Signature = [137, 80, 78, 71, 13, 10, 26, 10];
    /// <summary>
    /// Built once when the class is initialized and only read afterwards.
    /// </summary>
    private static readonly uint[] CrcTable = BuildCrcTable();

    /// <summary>Encodes an RGBA8 PNG (top row first in the file, as PNG requires).</summary>
    public static byte[] EncodePng(Texture2D texture, CompressionLevel level = CompressionLevel.Fastest)
    {
        ArgumentNullException.ThrowIfNull(texture);
        return EncodePng(texture.RawPixels, texture.Width, texture.Height, level);
    }

    /// <summary>Encodes pixels given bottom row first as an RGBA8 PNG.</summary>
    public static byte[] EncodePng(ReadOnlySpan<Color32> pixels, int width, int height, CompressionLevel level = CompressionLevel.Fastest)
    {
        // The pixel count must match exactly; a longer span is refused as well as a shorter one.
        if (width < 1 || height < 1 || pixels.Length != width * height)
            throw new ArgumentException($"{pixels.Length} pixels do not make a {width} x {height} image.");

        var stride = width * 4;
        var raw = new byte[stride];
        // Starts as zeros, which is what PNG prescribes for the row above the first one.
        var prev = new byte[stride];
        // One buffer per filter type, reused for each row, so the row loop allocates nothing.
        var candidates = new byte[5][];
        for (var f = 0; f < 5; f++)
            candidates[f] = new byte[stride];

        using var compressed = new MemoryStream();
        // The compressor must be disposed before the result is read, since disposal writes the
        // last block and the checksum. leaveOpen keeps the memory stream usable after that.
        using (var z = new ZLibStream(compressed, level, leaveOpen: true))
        {
            for (var row = 0; row < height; row++)
            {
                // Reads rows from the end of the span: in an image 3 high, file row 0 comes from
                // pixel row 2.
                var src = pixels.Slice((height - 1 - row) * width, width);
                for (var x = 0; x < width; x++)
                {
                    var c = src[x];
                    raw[x * 4] = c.R;
                    raw[x * 4 + 1] = c.G;
                    raw[x * 4 + 2] = c.B;
                    raw[x * 4 + 3] = c.A;
                }
                // Filters predict from the unfiltered row above, so raw and prev are swapped only
                // after the row has been written. The old prev buffer is then fully overwritten by
                // the next row.
                var best = ChooseFilter(raw, prev, candidates);
                // Each row is preceded by its filter number, which the decoder needs to undo it.
                z.WriteByte((byte)best);
                z.Write(candidates[best]);
                (raw, prev) = (prev, raw);
            }
        }

        using var output = new MemoryStream();
        output.Write(Signature);
        Span<byte> header = stackalloc byte[13];
        BinaryPrimitives.WriteInt32BigEndian(header, width);
        BinaryPrimitives.WriteInt32BigEndian(header[4..], height);
        header[8] = 8;  // bit depth
        header[9] = 6;  // RGBA
        header[10] = 0; // deflate
        header[11] = 0; // adaptive filtering
        header[12] = 0; // no interlace
        WriteChunk(output, "IHDR", header);
        // GetBuffer returns the stream's whole internal array, which can be longer than the data,
        // so it is cut to the written length.
        WriteChunk(output, "IDAT", compressed.GetBuffer().AsSpan(0, (int)compressed.Length));
        WriteChunk(output, "IEND", []);
        return output.ToArray();
    }

    /// <summary>Writes a texture as a PNG file, replacing an earlier file only once the new one is complete.</summary>
    public static void WritePng(Texture2D texture, string path)
    {
        // Encoding comes before any disk access, so a failure here leaves an existing file as it
        // was.
        var bytes = EncodePng(texture);
        var full = Path.GetFullPath(path);
        var dir = Path.GetDirectoryName(full);
        if (!string.IsNullOrEmpty(dir))
            Directory.CreateDirectory(dir);
        // The temporary file sits in the target's own directory, which keeps the final move a
        // rename on one volume instead of a copy.
        var temp = full + ".tmp";
        File.WriteAllBytes(temp, bytes);
        File.Move(temp, full, overwrite: true);
    }

    /// <summary>
    /// Decodes a PNG of any standard colour type and bit depth, interlaced or not, into an RGBA8 texture.
    /// Throws <see cref="InvalidImageException"/> for anything malformed.
    /// </summary>
    public static Texture2D DecodePng(ReadOnlySpan<byte> data)
    {
        if (data.Length < Signature.Length || !data[..Signature.Length].SequenceEqual(Signature))
            throw new InvalidImageException("Not a PNG file: the signature is missing.");

        // A colour type of -1 marks that no header has been read, which is checked after the loop.
        int width = 0, height = 0, bitDepth = 0, colorType = -1, interlace = 0;
        byte[]? palette = null, transparency = null;
        using var idat = new MemoryStream();
        var pos = Signature.Length;
        var sawEnd = false;
        while (!sawEnd)
        {
            // A chunk takes at least 12 bytes: 4 for the length, 4 for the type and 4 for the
            // checksum.
            if (pos + 12 > data.Length)
                throw new InvalidImageException("The PNG ends before its IEND chunk.");
            var length = BinaryPrimitives.ReadUInt32BigEndian(data[pos..]);
            // The sum is done in long, so a huge length cannot wrap round and pass. After this
            // check the casts of length to int are exact.
            if (length > int.MaxValue || pos + 12 + (long)length > data.Length)
                throw new InvalidImageException("A PNG chunk runs past the end of the file.");
            var type = Encoding.ASCII.GetString(data.Slice(pos + 4, 4));
            var body = data.Slice(pos + 8, (int)length);
            var crc = BinaryPrimitives.ReadUInt32BigEndian(data[(pos + 8 + (int)length)..]);
            // The checksum covers the type and the body but not the length field.
            if (crc != Crc(data.Slice(pos + 4, 4 + (int)length)))
                throw new InvalidImageException($"The PNG chunk {type} is corrupt (CRC mismatch).");
            pos += 12 + (int)length;

            // Chunks of other types are skipped once their checksum has passed.
            switch (type)
            {
                case "IHDR":
                    if (body.Length != 13)
                        throw new InvalidImageException("The PNG header has the wrong length.");
                    width = BinaryPrimitives.ReadInt32BigEndian(body);
                    height = BinaryPrimitives.ReadInt32BigEndian(body[4..]);
                    bitDepth = body[8];
                    colorType = body[9];
                    interlace = body[12];
                    // Sizes are limited before anything is allocated from them.
                    if (width < 1 || height < 1 || width > Texture2D.MaxSize || height > Texture2D.MaxSize)
                        throw new InvalidImageException($"PNG size {width} x {height} is not supported.");
                    if (body[10] != 0 || body[11] != 0 || interlace > 1 || !ValidDepth(colorType, bitDepth))
                        throw new InvalidImageException($"PNG colour type {colorType} at depth {bitDepth} is not valid.");
                    break;
                case "PLTE":
                    // Only stored here; what palette and transparency bytes mean depends on the
                    // colour type, applied later in ReadPixel.
                    palette = body.ToArray();
                    break;
                case "tRNS":
                    transparency = body.ToArray();
                    break;
                case "IDAT":
                    // The compressed stream may be cut into IDAT chunks at any byte, so the bodies
                    // are joined before inflating.
                    idat.Write(body);
                    break;
                case "IEND":
                    sawEnd = true;
                    break;
            }
        }
        if (colorType < 0)
            throw new InvalidImageException("The PNG has no header chunk.");
        if (colorType == 3 && palette is null)
            throw new InvalidImageException("The palette PNG has no palette.");

        // Palette images have one channel, the index. The default arm is RGBA, as ValidDepth has
        // rejected other types.
        var channels = colorType switch { 0 => 1, 2 => 3, 3 => 1, 4 => 2, _ => 4 };
        var bitsPerPixel = channels * bitDepth;
        // Filters work on whole bytes, so pixels smaller than a byte count as one: 1-bit grey
        // gives 1, 16-bit RGB gives 6.
        var bytesPerPixel = Math.Max(1, bitsPerPixel / 8);

        // An image without interlacing is treated as a single pass that starts at 0, 0 and steps
        // by 1, so both kinds share the loops below.
        var passes = interlace == 1 ? Adam7 : [(0, 0, 1, 1)];
        long expected = 0;
        foreach (var (x0, y0, dx, dy) in passes)
        {
            // Rounds up the number of pixels a pass has on each axis. With a start of 4 and a step
            // of 8, a width of 5 gives (5 - 4 + 7) / 8 = 1 column and a width of 4 gives none.
            long pw = (width - x0 + dx - 1) / dx, ph = (height - y0 + dy - 1) / dy;
            if (pw > 0 && ph > 0)
                expected += ph * (1 + (pw * bitsPerPixel + 7) / 8);
        }
        var inflated = new byte[expected];
        // Writing left the position at the end, so the stream is rewound before reading.
        idat.Position = 0;
        try
        {
            using var z = new ZLibStream(idat, CompressionMode.Decompress);
            // Demands exactly the computed number of bytes: a shorter stream throws and becomes
            // the image exception below, and bytes after them are not read.
            z.ReadExactly(inflated);
        }
        catch (Exception e) when (e is InvalidDataException or EndOfStreamException)
        {
            throw new InvalidImageException("The PNG image data is truncated or not valid compressed data.");
        }

        var pixels = new Color32[width * height];
        // Runs on through all passes, because their rows follow one another in the inflated data.
        var offset = 0;
        foreach (var (x0, y0, dx, dy) in passes)
        {
            int pw = (width - x0 + dx - 1) / dx, ph = (height - y0 + dy - 1) / dy;
            // Must skip the same empty passes as the size calculation above, or the offset would
            // drift.
            if (pw <= 0 || ph <= 0)
                continue;
            var stride = (pw * bitsPerPixel + 7) / 8;
            // Each pass is filtered as an image of its own, so its first row again has zeros above
            // it.
            var prev = new byte[stride];
            var cur = new byte[stride];
            for (var row = 0; row < ph; row++)
            {
                var filter = inflated[offset];
                Array.Copy(inflated, offset + 1, cur, 0, stride);
                offset += stride + 1;
                // Restores cur in place. The swap at the end of the loop then makes it the row
                // above for the next one.
                Unfilter(filter, cur, prev, bytesPerPixel);
                var y = y0 + row * dy;
                for (var i = 0; i < pw; i++)
                {
                    // Spreads the pass's pixels over the full image: with a start of 4 and a step
                    // of 8, pixel 1 goes to column 12.
                    var x = x0 + i * dx;
                    pixels[(height - 1 - y) * width + x] = ReadPixel(cur, i, colorType, bitDepth, palette, transparency);
                }
                (cur, prev) = (prev, cur);
            }
        }
        return new Texture2D(width, height, pixels, "Image");
    }

    /// <summary>Nearest-neighbour resize into a new texture; sampling takes the texel under each target texel's centre.</summary>
    public static Texture2D ResizeNearest(Texture2D source, int width, int height)
    {
        ArgumentNullException.ThrowIfNull(source);
        var result = new Texture2D(width, height, source.Name)
        {
            FilterMode = source.FilterMode,
            WrapMode = source.WrapMode,
        };
        var src = source.RawPixels;
        var dst = result.RawPixels;
        for (var y = 0; y < height; y++)
        {
            // Adding 0.5 samples at the target texel's centre. Going from 4 rows to 2 picks rows 1
            // and 3; going from 2 to 4 picks 0, 0, 1, 1. The result stays below the source height,
            // as the centre lies inside the image.
            var sy = (int)((y + 0.5) * source.Height / height);
            for (var x = 0; x < width; x++)
            {
                var sx = (int)((x + 0.5) * source.Width / width);
                dst[y * width + x] = src[sy * source.Width + sx];
            }
        }
        // Texels were written straight into the array, so Apply comes once, after the last of
        // them.
        result.Apply();
        return result;
    }

    /// <summary>
    /// A copy of the block of <paramref name="width"/> × <paramref name="height"/> texels whose lower-left texel is
    /// (<paramref name="x"/>, <paramref name="y"/>) in bottom-up coordinates. The block must lie inside the source.
    /// </summary>
    public static Texture2D Crop(Texture2D source, int x, int y, int width, int height)
    {
        ArgumentNullException.ThrowIfNull(source);
        // A block may touch the right and top edges: x + width equal to the source width is
        // accepted.
        if (x < 0 || y < 0 || width < 1 || height < 1 || x + width > source.Width || y + height > source.Height)
            throw new ArgumentOutOfRangeException(nameof(x),
                $"Block ({x}, {y}) {width} x {height} is not inside the {source.Width} x {source.Height} texture.");
        var result = new Texture2D(width, height, source.Name);
        // Texels of a block's row are contiguous but its rows are not, so the copy goes row by
        // row, skipping the rest of each source row.
        for (var row = 0; row < height; row++)
            source.RawPixels.AsSpan((y + row) * source.Width + x, width).CopyTo(result.RawPixels.AsSpan(row * width, width));
        result.Apply();
        return result;
    }

    /// <summary>Sets every texel of <paramref name="texture"/> to <paramref name="color"/> (no <see cref="Texture2D.Apply"/>).</summary>
    public static void Fill(Texture2D texture, Color32 color)
    {
        ArgumentNullException.ThrowIfNull(texture);
        texture.RawPixels.AsSpan().Fill(color);
    }

    /// <summary>
    /// Draws <paramref name="mask"/> into <paramref name="layer"/> in one flat <paramref name="color"/>, the mask's
    /// alpha as coverage (its colour channels are ignored). Where the layer already holds colour the new colour is
    /// blended over it by the coverage and the alphas add up; transparent texels beside covered ones take the
    /// colour at alpha 0, so bilinear filtering of the layer does not darken the drawn edges. Both textures must
    /// have the same size. Texels are visited in index order (rows of the width, bottom row first); the caller
    /// applies the layer.
    /// </summary>
    public static void DrawTintedMask(Texture2D layer, Texture2D mask, Color color)
    {
        ArgumentNullException.ThrowIfNull(layer);
        ArgumentNullException.ThrowIfNull(mask);
        if (layer.Width != mask.Width || layer.Height != mask.Height)
            throw new ArgumentException($"Mask {mask.Width} x {mask.Height} does not match the {layer.Width} x {layer.Height} layer.", nameof(mask));
        var dst = layer.RawPixels;
        var src = mask.RawPixels;
        var width = layer.Width;
        var count = dst.Length;
        // The alpha of the given colour is not used in this method; opacity comes from the mask
        // and the layer.
        var bleed = new Color(color.R, color.G, color.B, 0f).ToColor32();
        for (var i = 0; i < count; i++)
        {
            var a = src[i].A / 255f;
            // A texel without coverage keeps its value, unless a covered neighbour bleeds into it.
            if (a <= 0f)
                continue;
            var old = Color.FromColor32(dst[i]);
            Color next;
            // Coverage 0.2 keeps 0.8 of the old colour: old red 1 under new red 0 becomes 0.8,
            // while an old alpha of 0.4 rises to 0.6. The sum of the alphas is capped at 1.
            if (old.A > 0f)
            {
                var keep = Math.Clamp(1f - a, 0f, 1f);
                next = new Color(
                    color.R + (old.R - color.R) * keep,
                    color.G + (old.G - color.G) * keep,
                    color.B + (old.B - color.B) * keep,
                    Math.Clamp(a + old.A, 0f, 1f));
            }
            else
            {
                // The old colour is invisible and may be bleed from a neighbour, so it is replaced
                // and not mixed in.
                next = new Color(color.R, color.G, color.B, Math.Clamp(a, 0f, 1f));
            }
            dst[i] = next.ToColor32();
            // Bleeding changes only texels with alpha 0, so drawn colour is not overwritten. A
            // later texel that receives it still counts as empty when its turn comes and takes its
            // own coverage.
            if (i >= 1 && dst[i - 1].A == 0)
                dst[i - 1] = bleed;
            if (i >= width && dst[i - width].A == 0)
                dst[i - width] = bleed;
            if (i + 1 < count && dst[i + 1].A == 0)
                dst[i + 1] = bleed;
            if (i + width < count && dst[i + width].A == 0)
                dst[i + width] = bleed;
        }
    }

    /// <summary>Converts top-row-first RGBA bytes (as screens and image files hold them) to a texture.</summary>
    public static Texture2D FromTopDownRgba(ReadOnlySpan<byte> rgba, int width, int height, string name = "Image")
    {
        // A longer buffer is accepted and its surplus ignored.
        if (rgba.Length < width * height * 4)
            throw new ArgumentException("Not enough bytes for the image size.", nameof(rgba));
        var pixels = new Color32[width * height];
        for (var y = 0; y < height; y++)
        {
            var rowStart = y * width * 4;
            // The first source row goes to the last row of the array, since textures are held
            // bottom row first.
            var dstRow = (height - 1 - y) * width;
            for (var x = 0; x < width; x++)
            {
                var i = rowStart + x * 4;
                pixels[dstRow + x] = new Color32(rgba[i], rgba[i + 1], rgba[i + 2], rgba[i + 3]);
            }
        }
        return new Texture2D(width, height, pixels, name);
    }

    /// <summary>
    /// Computes the CRC-32 that PNG uses, one table lookup per byte. The register starts with all
    /// bits set and is inverted at the end, so empty input gives 0.
    /// </summary>
    internal static uint Crc(ReadOnlySpan<byte> bytes)
    {
        var c = 0xFFFFFFFFu;
        foreach (var b in bytes)
            c = CrcTable[(c ^ b) & 0xFF] ^ (c >> 8);
        return c ^ 0xFFFFFFFFu;
    }

    /// <summary>
    /// Start column, start row and steps of the seven interlace passes, in file order. Together
    /// they visit each pixel once: in an 8 x 8 block they take 1, 1, 2, 4, 8, 16 and 32 pixels, 64
    /// in all.
    /// </summary>
    private static readonly (int X0, int Y0, int Dx, int Dy)[] Adam7 =
        [(0, 0, 8, 8), (4, 0, 8, 8), (0, 4, 4, 8), (2, 0, 4, 4), (0, 2, 2, 4), (1, 0, 2, 2), (0, 1, 1, 2)];

    /// <summary>
    /// Palette indices stop at 8 bits, and depths below 8 exist only for single-channel types.
    /// </summary>
    private static bool ValidDepth(int colorType, int depth) => colorType switch
    {
        0 => depth is 1 or 2 or 4 or 8 or 16,
        3 => depth is 1 or 2 or 4 or 8,
        2 or 4 or 6 => depth is 8 or 16,
        _ => false,
    };

    /// <summary>
    /// Converts pixel i of an unfiltered row to RGBA8. Transparency data means a single colour to
    /// hide for types 0 and 2 and a list of alphas for type 3; types 4 and 6 carry their own alpha.
    /// </summary>
    private static Color32 ReadPixel(byte[] row, int i, int colorType, int depth, byte[]? palette, byte[]? trns)
    {
        switch (colorType)
        {
            case 0:
            {
                var v = Sample(row, i, depth);
                var g = Scale(v, depth);
                // Compares the sample before scaling, because the transparent grey is stored at
                // the image's own depth.
                var a = trns is { Length: >= 2 } && v == BinaryPrimitives.ReadUInt16BigEndian(trns) ? (byte)0 : (byte)255;
                return new Color32(g, g, g, a);
            }
            case 3:
            {
                var index = Sample(row, i, depth);
                // Tests the last of the entry's three bytes: index 5 needs a palette of at least
                // 18. The palette is not null here, as DecodePng has checked it for this type.
                if (index * 3 + 2 >= palette!.Length)
                    throw new InvalidImageException($"Palette index {index} is outside the palette.");
                // The alpha list may be shorter than the palette; entries beyond it are opaque.
                var a = trns is not null && index < trns.Length ? trns[index] : (byte)255;
                return new Color32(palette[index * 3], palette[index * 3 + 1], palette[index * 3 + 2], a);
            }
            case 2:
            {
                int r = Channel(row, i * 3, depth), g = Channel(row, i * 3 + 1, depth), b = Channel(row, i * 3 + 2, depth);
                var a = (byte)255;
                if (trns is { Length: >= 6 })
                {
                    int tr = BinaryPrimitives.ReadUInt16BigEndian(trns), tg = BinaryPrimitives.ReadUInt16BigEndian(trns.AsSpan(2)),
                        tb = BinaryPrimitives.ReadUInt16BigEndian(trns.AsSpan(4));
                    // Compares full 16-bit values. The reduced bytes would also match near
                    // colours, such as 0x1234 and 0x12FF.
                    if (RawChannel(row, i * 3, depth) == tr && RawChannel(row, i * 3 + 1, depth) == tg && RawChannel(row, i * 3 + 2, depth) == tb)
                        a = 0;
                }
                return new Color32((byte)r, (byte)g, (byte)b, a);
            }
            case 4:
            {
                var g = (byte)Channel(row, i * 2, depth);
                return new Color32(g, g, g, (byte)Channel(row, i * 2 + 1, depth));
            }
            default:
                return new Color32((byte)Channel(row, i * 4, depth), (byte)Channel(row, i * 4 + 1, depth),
                    (byte)Channel(row, i * 4 + 2, depth), (byte)Channel(row, i * 4 + 3, depth));
        }
    }

    /// <summary>
    /// Here c counts channels across the whole row, not within a pixel; 16-bit values have the high
    /// byte first.
    /// </summary>
    private static int RawChannel(byte[] row, int c, int depth) =>
        depth == 16 ? (row[c * 2] << 8) | row[c * 2 + 1] : row[c];

    // 16-bit channels keep their high byte, which is the exact rounding-down of v / 257.
    private static int Channel(byte[] row, int c, int depth) => depth == 16 ? row[c * 2] : row[c];

    private static int Sample(byte[] row, int i, int depth)
    {
        if (depth == 16)
            return (row[i * 2] << 8) | row[i * 2 + 1];
        if (depth == 8)
            return row[i];
        // Small samples are packed from the high bits down. At depth 2, sample 5 is in byte 5 / 4
        // = 1, shifted by 8 - 2 * (1 + 1) = 4 and masked with 3.
        var perByte = 8 / depth;
        var shift = 8 - depth * (i % perByte + 1);
        return (row[i / perByte] >> shift) & ((1 << depth) - 1);
    }

    /// <summary>
    /// Stretches small samples over the full byte range, so that the highest value becomes 255:
    /// 2-bit samples give 0, 85, 170 and 255.
    /// </summary>
    private static byte Scale(int v, int depth) => depth switch
    {
        16 => (byte)(v >> 8),
        8 => (byte)v,
        _ => (byte)(v * 255 / ((1 << depth) - 1)),
    };

    /// <summary>
    /// Adds the predicted value back to each byte, wrapping modulo 256. It must run from left to
    /// right, because the byte bpp places back has to be restored already, and prev must hold the
    /// restored row above.
    /// </summary>
    private static void Unfilter(byte filter, byte[] cur, byte[] prev, int bpp)
    {
        switch (filter)
        {
            case 0:
                break;
            case 1:
                // The first pixel has nothing to its left, which counts as zero, so its bytes stay
                // as they are.
                for (var i = bpp; i < cur.Length; i++)
                    cur[i] += cur[i - bpp];
                break;
            case 2:
                for (var i = 0; i < cur.Length; i++)
                    cur[i] += prev[i];
                break;
            case 3:
                // The sum is an int, so it cannot wrap before halving: 200 and 100 average to 150.
                for (var i = 0; i < cur.Length; i++)
                    cur[i] += (byte)(((i >= bpp ? cur[i - bpp] : 0) + prev[i]) >> 1);
                break;
            case 4:
                for (var i = 0; i < cur.Length; i++)
                    cur[i] += Paeth(i >= bpp ? cur[i - bpp] : (byte)0, prev[i], i >= bpp ? prev[i - bpp] : (byte)0);
                break;
            default:
                throw new InvalidImageException($"Unknown PNG row filter {filter}.");
        }
    }

    /// <summary>
    /// Tries the five filters on a row and returns the number of the one with the smallest score,
    /// whose bytes are then in outs at that index. Small residues tend to compress better, so this
    /// estimates size without compressing five times.
    /// </summary>
    private static int ChooseFilter(byte[] raw, byte[] prev, byte[][] outs)
    {
        // The encoder writes RGBA8 only, so the pixel distance is fixed.
        const int bpp = 4;
        var best = 0;
        var bestScore = long.MaxValue;
        for (var f = 0; f < 5; f++)
        {
            var o = outs[f];
            long score = 0;
            for (var i = 0; i < raw.Length; i++)
            {
                byte left = i >= bpp ? raw[i - bpp] : (byte)0, up = prev[i], ul = i >= bpp ? prev[i - bpp] : (byte)0;
                var v = f switch
                {
                    0 => raw[i],
                    1 => (byte)(raw[i] - left),
                    2 => (byte)(raw[i] - up),
                    3 => (byte)(raw[i] - ((left + up) >> 1)),
                    _ => (byte)(raw[i] - Paeth(left, up, ul)),
                };
                o[i] = v;
                // Scores the byte as a signed distance from zero: 255 stands for -1 and adds 1,
                // not 255.
                score += v < 128 ? v : 256 - v;
            }
            // On a tie the lower filter number stays.
            if (score < bestScore)
            {
                bestScore = score;
                best = f;
            }
        }
        return best;
    }

    /// <summary>
    /// Returns whichever of left, above and upper left is closest to a + b - c. For 10, 20 and 12
    /// the estimate is 18, with distances 8, 2 and 6, so 20 is returned. The tie order a, b, c is
    /// part of the format; changing it would garble images.
    /// </summary>
    private static byte Paeth(byte a, byte b, byte c)
    {
        int p = a + b - c, pa = Math.Abs(p - a), pb = Math.Abs(p - b), pc = Math.Abs(p - c);
        return pa <= pb && pa <= pc ? a : pb <= pc ? b : c;
    }

    private static void WriteChunk(Stream s, string type, ReadOnlySpan<byte> body)
    {
        Span<byte> buf = stackalloc byte[4];
        // The length counts the body alone, without type or checksum.
        BinaryPrimitives.WriteInt32BigEndian(buf, body.Length);
        s.Write(buf);
        // Type and body are put in one array because the checksum runs over both.
        var typeAndBody = new byte[4 + body.Length];
        Encoding.ASCII.GetBytes(type, typeAndBody);
        body.CopyTo(typeAndBody.AsSpan(4));
        s.Write(typeAndBody);
        BinaryPrimitives.WriteUInt32BigEndian(buf, Crc(typeAndBody));
        s.Write(buf);
    }

    /// <summary>
    /// Entry n is the result of pushing byte n through eight single-bit steps, which lets Crc
    /// handle a whole byte with one lookup.
    /// </summary>
    private static uint[] BuildCrcTable()
    {
        var table = new uint[256];
        for (var n = 0u; n < 256; n++)
        {
            var c = n;
            for (var k = 0; k < 8; k++)
                c = (c & 1) != 0 ? 0xEDB88320u ^ (c >> 1) : c >> 1;
            table[n] = c;
        }
        return table;
    }
}
