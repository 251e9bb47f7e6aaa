/*
 * Checks the PNG codec, the image operations, the texture's pixel access and generators, and the
 * splitting of large meshes. Textures count rows from the bottom while a PNG stores the top row
 * first, and many expected values depend on that flip. Files the encoder would not produce are
 * assembled byte by byte with BuildPng, which frames its parts through Chunk, and then go to the
 * decoder. Expected pixels are listed in texture order: left to right, bottom row first.
 */
using System.Buffers.Binary;
using System.IO.Compression;
using System.Text;
using Torqlane.Engine.Geometry;
using Torqlane.Engine.Rendering;

namespace Torqlane.Engine.Tests.Rendering;

public class ImageToolsTests
{
    [Fact]
    public void Png_round_trip_keeps_every_pixel_and_alpha()
    {
        // Unequal, odd sides make swapped axes or a wrong row length show up, and the fixed seed
        // repeats the same blue and alpha values on each run.
        var tex = new Texture2D(37, 23);
        var rng = new Random(4);
        for (var y = 0; y < tex.Height; y++)
            for (var x = 0; x < tex.Width; x++)
                tex.SetPixel32(x, y, new Color32((byte)(x * 7), (byte)(y * 11), (byte)rng.Next(256), (byte)rng.Next(256)));

        var decoded = ImageTools.DecodePng(tex.EncodeToPng());

        Assert.Equal((37, 23), (decoded.Width, decoded.Height));
        Assert.Equal(tex.GetPixels32(), decoded.GetPixels32());
    }

    [Fact]
    public void Png_file_holds_the_top_row_first()
    {
        // A 2 x 2 RGB file written by hand: top row red, green; bottom row blue, white.
        byte[] rows = [0, 255, 0, 0, 0, 255, 0, 1, 0, 0, 255, 255, 255, 0];
        // Each row is a filter byte followed by 2 * 3 colour bytes. The second row has filter 1,
        // Sub: blue is 0, 0, 255, and white minus blue is 255, 255, 0.
        var png = BuildPng(2, 2, colorType: 2, depth: 8, rows);

        var tex = ImageTools.DecodePng(png);

        // The file's first row lands at y = 1, the top of a texture two rows high.
        Assert.Equal(new Color32(255, 0, 0), tex.GetPixel32(0, 1));
        Assert.Equal(new Color32(0, 255, 0), tex.GetPixel32(1, 1));
        Assert.Equal(new Color32(0, 0, 255), tex.GetPixel32(0, 0));
        // The second row uses the Sub filter: white is stored as its difference from blue.
        Assert.Equal(new Color32(255, 255, 255), tex.GetPixel32(1, 0));
        // And our encoder agrees with the hand-made file.
        Assert.Equal(tex.GetPixels32(), ImageTools.DecodePng(tex.EncodeToPng()).GetPixels32());
    }

    public static TheoryData<string, int, int, byte[], byte[]?, Color32[]> OtherFormats => new()
    {
        // Palette of two entries, the second half transparent via tRNS, 1 bit per pixel: indices 1, 0.
        { "palette 1-bit", 3, 1, [0, 0b1000_0000], [255, 128], [new(40, 50, 60, 128), new(10, 20, 30, 255)] },
        // 16-bit grey, Up filter on a single row (previous row is zero): 0x1234 keeps its high byte.
        { "grey 16-bit", 0, 16, [2, 0x12, 0x34, 0xFF, 0xFF], null, [new(0x12, 0x12, 0x12), new(255, 255, 255)] },
        // Grey + alpha, 8-bit, Paeth filter on the first row (acts like Sub).
        { "grey-alpha 8-bit", 4, 8, [4, 100, 200, 10, 5], null, [new(100, 100, 100, 200), new(110, 110, 110, 205)] },
    };

    [Theory]
    [MemberData(nameof(OtherFormats))]
    public void Png_decoder_reads_other_colour_types(string _, int colorType, int depth, byte[] row, byte[]? trns, Color32[] expected)
    {
        // The palette goes in before the transparency because PNG requires tRNS to follow PLTE;
        // BuildPng keeps this order and puts both ahead of the pixel data.
        var extra = new List<(string, byte[])>();
        if (colorType == 3)
            extra.Add(("PLTE", [10, 20, 30, 40, 50, 60]));
        if (trns is not null)
            extra.Add(("tRNS", trns));

        var tex = ImageTools.DecodePng(BuildPng(2, 1, colorType, depth, row, extra));

        Assert.Equal(expected, tex.GetPixels32());
    }

    [Fact]
    public void Broken_png_is_refused_and_leaves_the_texture_as_it_was()
    {
        var good = Texture2D.Checker(8, 8, 2, Color.Red, Color.Blue).EncodeToPng();
        // Works on a copy, since the intact bytes are needed for the truncated case.
        var badCrc = (byte[])good.Clone();
        // Offset 20 comes after the signature (8), the chunk length (4), its type (4) and the
        // width (4), so this changes the first byte of the height and the stored checksum no
        // longer fits.
        badCrc[20] ^= 0xFF; // inside IHDR
        // An IEND chunk takes 12 bytes, so cutting 20 removes it and the last 8 bytes of the chunk
        // before it.
        var truncated = good[..(good.Length - 20)];
        var notPng = Encoding.ASCII.GetBytes("GIF89a not a png at all");

        var target = new Texture2D(3, 3);
        target.SetPixel32(1, 1, Color32.White);
        foreach (var bytes in new[] { badCrc, truncated, notPng })
            Assert.Throws<InvalidImageException>(() => target.LoadImage(bytes));

        // A failed load must leave size and pixels alone, so decoding has to succeed before the
        // target is touched.
        Assert.Equal((3, 3), (target.Width, target.Height));
        Assert.Equal(Color32.White, target.GetPixel32(1, 1));
    }

    [Fact]
    public void Nearest_resize_replicates_and_picks_texels()
    {
        var src = new Texture2D(2, 2);
        src.SetPixels32([new(1, 0, 0), new(2, 0, 0), new(3, 0, 0), new(4, 0, 0)]);

        // Doubling both sides repeats each texel twice across and each row twice, starting with
        // the bottom row 1, 2.
        var up = ImageTools.ResizeNearest(src, 4, 4);
        Assert.Equal([1, 1, 2, 2, 1, 1, 2, 2, 3, 3, 4, 4, 3, 3, 4, 4], up.GetPixels32().Select(c => (int)c.R));

        var row = new Texture2D(3, 1);
        row.SetPixels32([new(10, 0, 0), new(20, 0, 0), new(30, 0, 0)]);
        // Target centres 0.25 and 0.75 of the width land on source texels 0 and 2.
        Assert.Equal([10, 30], ImageTools.ResizeNearest(row, 2, 1).GetPixels32().Select(c => (int)c.R));
    }

    [Fact]
    public void Crop_copies_the_block_and_refuses_one_outside()
    {
        var src = new Texture2D(4, 3);
        // Each pixel holds its own index, y * 4 + x, so the cropped values tell where they came
        // from: from (1, 1), three wide and two high, gives 5 to 7 and 9 to 11.
        for (var i = 0; i < 12; i++)
            src.PixelSpan[i] = new Color32((byte)i, 0, 0);

        var block = ImageTools.Crop(src, 1, 1, 3, 2);

        Assert.Equal([5, 6, 7, 9, 10, 11], block.GetPixels32().Select(c => (int)c.R));
        // x = 2 plus a width of 3 reaches column 5 of 4: the block is refused, not clipped.
        Assert.Throws<ArgumentOutOfRangeException>(() => ImageTools.Crop(src, 2, 0, 3, 1));
    }

    [Fact]
    public void Texture_pixels_address_from_the_bottom_and_follow_the_wrap_mode()
    {
        var tex = new Texture2D(4, 2);
        tex.SetPixel(3, 1, new Color(1, 0.5f, 0, 1));
        // Pixel (3, 1) is at index 1 * 4 + 3 = 7, and 0.5 * 255 = 127.5 rounds up to 128.
        Assert.Equal(new Color32(255, 128, 0), tex.GetPixels32()[7]);

        tex.WrapMode = TextureWrapMode.Repeat;
        // Repeat wraps negative coordinates too: -1 becomes 3 in a width of 4, and 3 becomes 1 in
        // a height of 2.
        Assert.Equal(tex.GetPixel32(3, 1), tex.GetPixel32(-1, 3));
        tex.WrapMode = TextureWrapMode.Clamp;
        Assert.Equal(tex.GetPixel32(3, 1), tex.GetPixel32(9, 9));
        tex.WrapMode = TextureWrapMode.Mirror;
        // Mirror repeats the edge texel before turning back, so x = 4 reads column 3 and y = 2
        // reads row 1.
        Assert.Equal(tex.GetPixel32(3, 1), tex.GetPixel32(4, 2));

        // The wrap mode serves reads only; a write outside the texture throws. SetPixels likewise
        // wants exactly 4 * 2 = 8 colours.
        Assert.Throws<ArgumentOutOfRangeException>(() => tex.SetPixel(4, 0, Color.White));
        Assert.Throws<ArgumentException>(() => tex.SetPixels(new Color[7]));
        var version = tex.Version;
        tex.Apply();
        Assert.True(tex.Version > version);
    }

    [Fact]
    public void Procedural_textures_have_the_asked_shape()
    {
        var checker = Texture2D.Checker(8, 8, 4, Color.White, Color.Black);
        Assert.Equal(Color32.White, checker.GetPixel32(0, 0));
        Assert.Equal(Color32.Black, checker.GetPixel32(4, 0));
        // With cells of 4, (7, 7) lies in cell (1, 1), diagonal to the first one, so it has the
        // first colour again.
        Assert.Equal(Color32.White, checker.GetPixel32(7, 7));

        var gradient = Texture2D.Gradient(1, 5, Color.Black, Color.White);
        // Five rows give steps of a quarter: 63.75, 127.5 and 191.25 round to 64, 128 and 191,
        // with the first colour at the bottom.
        Assert.Equal([0, 64, 128, 191, 255], gradient.GetPixels32().Select(c => (int)c.R));

        var noise = Texture2D.Noise(32, 32, 4, Color.Black, Color.White, seed: 9);
        var values = noise.GetPixels32().Select(c => (int)c.R).ToArray();
        Assert.True(values.Distinct().Count() > 20, "noise should vary");
        // The same seed must give the same picture, pixel for pixel.
        Assert.Equal(values, Texture2D.Noise(32, 32, 4, Color.Black, Color.White, seed: 9).GetPixels32().Select(c => (int)c.R));
        // Tileable: the left and right edges continue into each other.
        for (var y = 0; y < 32; y++)
            Assert.InRange(Math.Abs(noise.GetPixel32(0, y).R - noise.GetPixel32(31, y).R), 0, 40);
    }

    [Fact]
    public void Large_meshes_are_split_into_chunks_with_every_triangle_kept()
    {
        // Four separate triangles; a limit of 7 vertices per chunk forces two chunks.
        var mesh = new Mesh
        {
            Vertices = Enumerable.Range(0, 12).Select(i => new System.Numerics.Vector3(i, i % 3, 0)).ToArray(),
        };
        // No vertex is shared and each has its own X, so a lost, repeated or reordered corner
        // would be visible in the comparison below.
        mesh.Triangles = Enumerable.Range(0, 12).ToArray();

        // Two triangles need 6 vertices and a third would need 9, so a chunk can hold two at most.
        var chunks = MeshChunker.Split(mesh, maxVertices: 7);

        Assert.True(chunks.Count >= 2);
        Assert.All(chunks, c => Assert.True(c.Vertices.Length <= 7));
        // A chunk's indices refer to its own vertex array, so they are resolved to positions
        // before the chunks are joined and compared with the source in order.
        var rebuilt = chunks.SelectMany(c => c.Triangles.Select(i => c.Vertices[i])).ToArray();
        Assert.Equal(mesh.Triangles.Select(i => mesh.Vertices[i]), rebuilt);
        // The source mesh is given no normals, yet each chunk must carry one per vertex.
        Assert.All(chunks, c => Assert.Equal(c.Vertices.Length, c.Normals.Length));
    }

    /// <summary>
    /// The rows are taken as they are, so the caller supplies the filter byte at the start of each
    /// one and packs the pixels to the given depth.
    /// </summary>
    private static byte[] BuildPng(int width, int height, int colorType, int depth, byte[] filteredRows,
        List<(string Type, byte[] Body)>? extra = null)
    {
        using var ms = new MemoryStream();
        ms.Write([137, 80, 78, 71, 13, 10, 26, 10]);
        // The three bytes left at zero stand for the standard compression, the standard filter set
        // and no interlacing.
        var ihdr = new byte[13];
        BinaryPrimitives.WriteInt32BigEndian(ihdr, width);
        BinaryPrimitives.WriteInt32BigEndian(ihdr.AsSpan(4), height);
        ihdr[8] = (byte)depth;
        ihdr[9] = (byte)colorType;
        Chunk(ms, "IHDR", ihdr);
        foreach (var (type, body) in extra ?? [])
            Chunk(ms, type, body);
        using var z = new MemoryStream();
        // The compressed stream is complete only once ZLibStream is disposed, which is why its
        // using block closes before z is read.
        using (var zs = new ZLibStream(z, CompressionLevel.Optimal, leaveOpen: true))
            zs.Write(filteredRows);
        Chunk(ms, "IDAT", z.ToArray());
        Chunk(ms, "IEND", []);
        return ms.ToArray();
    }

    private static void Chunk(Stream s, string type, byte[] body)
    {
        // A chunk is length, type, body and checksum, with numbers in big-endian order. The length
        // counts the body alone, while the checksum covers type and body together, so those two
        // are joined first.
        var len = new byte[4];
        BinaryPrimitives.WriteInt32BigEndian(len, body.Length);
        s.Write(len);
        var tb = Encoding.ASCII.GetBytes(type).Concat(body).ToArray();
        s.Write(tb);
        var crc = new byte[4];
        BinaryPrimitives.WriteUInt32BigEndian(crc, ImageTools.Crc(tb));
        s.Write(crc);
    }
}
