using Torqlane.Engine.Geometry;

namespace Torqlane.Engine.Rendering;

/// <summary>How a texture is sampled between texels.</summary>
public enum FilterMode { Point, Bilinear, Trilinear }

/// <summary>How texture coordinates outside 0..1 are treated.</summary>
public enum TextureWrapMode { Repeat, Clamp, Mirror }

/// <summary>
/// A readable RGBA8 texture kept on the CPU. Pixels are addressed from the bottom row up
/// (index = y × width + x), matching texture coordinates whose v = 0 is the bottom edge.
/// Changes reach the GPU copy only after <see cref="Apply"/>.
/// </summary>
public sealed class Texture2D
{
    /// <summary>Largest side accepted, a guard against absurd allocations from decoded files.</summary>
    public const int MaxSize = 16384;

    private Color32[] _pixels;

    /// <summary>Creates a texture filled with transparent black.</summary>
    public Texture2D(int width, int height, string name = "Texture")
    {
        CheckSize(width, height);
        Width = width;
        Height = height;
        Name = name;
        _pixels = new Color32[width * height];
    }

    public string Name { get; set; }
    public int Width { get; private set; }
    public int Height { get; private set; }
    public FilterMode FilterMode { get; set; } = FilterMode.Bilinear;
    public TextureWrapMode WrapMode { get; set; } = TextureWrapMode.Repeat;

    /// <summary>Bumped by <see cref="Apply"/>; the renderer re-uploads when it changes.</summary>
    public int Version { get; private set; }

    /// <summary>Direct access to the pixel store for bulk work; call <see cref="Apply"/> after writing.</summary>
    public Span<Color32> PixelSpan => _pixels;

    /// <summary>Reads a texel; coordinates outside the texture follow <see cref="WrapMode"/>.</summary>
    public Color GetPixel(int x, int y) => Color.FromColor32(GetPixel32(x, y));

    public Color32 GetPixel32(int x, int y) => _pixels[Wrap(y, Height) * Width + Wrap(x, Width)];

    /// <summary>Writes a texel. Coordinates must lie inside the texture.</summary>
    public void SetPixel(int x, int y, Color color) => SetPixel32(x, y, color.ToColor32());

    public void SetPixel32(int x, int y, Color32 color)
    {
        if ((uint)x >= (uint)Width || (uint)y >= (uint)Height)
            throw new ArgumentOutOfRangeException(nameof(x), $"Pixel ({x}, {y}) is outside the {Width} x {Height} texture.");
        _pixels[y * Width + x] = color;
    }

    /// <summary>A copy of every pixel, bottom row first.</summary>
    public Color[] GetPixels()
    {
        var result = new Color[_pixels.Length];
        for (var i = 0; i < result.Length; i++)
            result[i] = Color.FromColor32(_pixels[i]);
        return result;
    }

    public Color32[] GetPixels32() => (Color32[])_pixels.Clone();

    /// <summary>Replaces every pixel; the array must hold exactly width × height entries.</summary>
    public void SetPixels(ReadOnlySpan<Color> colors)
    {
        CheckLength(colors.Length);
        for (var i = 0; i < colors.Length; i++)
            _pixels[i] = colors[i].ToColor32();
    }

    public void SetPixels32(ReadOnlySpan<Color32> colors)
    {
        CheckLength(colors.Length);
        colors.CopyTo(_pixels);
    }

    /// <summary>Marks the pixels as changed so the GPU copy is refreshed before the next draw.</summary>
    public void Apply() => Version++;

    /// <summary>Changes the size, clearing the content to transparent black.</summary>
    public void Reinitialize(int width, int height)
    {
        CheckSize(width, height);
        Width = width;
        Height = height;
        _pixels = new Color32[width * height];
        Apply();
    }

    /// <summary>Encodes the texture as a PNG file image.</summary>
    public byte[] EncodeToPng() => ImageTools.EncodePng(this);

    /// <summary>Replaces size and content with a decoded PNG; on bad data throws and keeps the texture unchanged.</summary>
    public void LoadImage(ReadOnlySpan<byte> png)
    {
        var decoded = ImageTools.DecodePng(png);
        Width = decoded.Width;
        Height = decoded.Height;
        _pixels = decoded._pixels;
        Apply();
    }

    /// <summary>A checkerboard of square cells of <paramref name="cellSize"/> pixels, starting with <paramref name="a"/> at the bottom left.</summary>
    public static Texture2D Checker(int width, int height, int cellSize, Color a, Color b)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(cellSize, 1);
        var tex = new Texture2D(width, height, "Checker");
        Color32 ca = a.ToColor32(), cb = b.ToColor32();
        for (var y = 0; y < height; y++)
            for (var x = 0; x < width; x++)
                tex._pixels[y * width + x] = ((x / cellSize + y / cellSize) & 1) == 0 ? ca : cb;
        tex.Apply();
        return tex;
    }

    /// <summary>A linear gradient from <paramref name="from"/> to <paramref name="to"/>, bottom to top or left to right.</summary>
    public static Texture2D Gradient(int width, int height, Color from, Color to, bool vertical = true)
    {
        var tex = new Texture2D(width, height, "Gradient");
        var steps = Math.Max(1, (vertical ? height : width) - 1);
        for (var y = 0; y < height; y++)
            for (var x = 0; x < width; x++)
                tex._pixels[y * width + x] = Color.Lerp(from, to, (vertical ? y : x) / (float)steps).ToColor32();
        tex.Apply();
        return tex;
    }

    /// <summary>
    /// Tileable value noise blending between two colours. <paramref name="cells"/> is the number of noise cells
    /// across the texture; <paramref name="octaves"/> adds finer detail at half the weight each.
    /// </summary>
    public static Texture2D Noise(int width, int height, int cells, Color low, Color high, int seed = 0, int octaves = 3)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(cells, 1);
        ArgumentOutOfRangeException.ThrowIfLessThan(octaves, 1);
        var tex = new Texture2D(width, height, "Noise");
        for (var y = 0; y < height; y++)
            for (var x = 0; x < width; x++)
            {
                float sum = 0, weight = 0, amp = 1;
                for (var o = 0; o < octaves; o++)
                {
                    var n = cells << o;
                    sum += amp * ValueNoise(x * n / (float)width, y * n / (float)height, n, seed + o * 7919);
                    weight += amp;
                    amp *= 0.5f;
                }
                tex._pixels[y * width + x] = Color.Lerp(low, high, sum / weight).ToColor32();
            }
        tex.Apply();
        return tex;
    }

    private static float ValueNoise(float x, float y, int period, int seed)
    {
        int x0 = (int)MathF.Floor(x), y0 = (int)MathF.Floor(y);
        float fx = x - x0, fy = y - y0;
        fx = fx * fx * (3 - 2 * fx);
        fy = fy * fy * (3 - 2 * fy);
        float a = Hash(x0, y0, period, seed), b = Hash(x0 + 1, y0, period, seed);
        float c = Hash(x0, y0 + 1, period, seed), d = Hash(x0 + 1, y0 + 1, period, seed);
        return a + (b - a) * fx + (c - a) * fy + (a - b - c + d) * fx * fy;
    }

    private static float Hash(int x, int y, int period, int seed)
    {
        // Wrapping the lattice by the period makes the noise tile seamlessly on a repeating texture.
        x = ((x % period) + period) % period;
        y = ((y % period) + period) % period;
        var h = (uint)(x * 374761393 + y * 668265263 + seed * 144665);
        h = (h ^ (h >> 13)) * 1274126177u;
        h ^= h >> 16;
        return (h & 0xFFFFFF) / (float)0xFFFFFF;
    }

    private int Wrap(int v, int size) => WrapMode switch
    {
        TextureWrapMode.Clamp => Math.Clamp(v, 0, size - 1),
        TextureWrapMode.Mirror => MirrorIndex(v, size),
        _ => ((v % size) + size) % size,
    };

    private static int MirrorIndex(int v, int size)
    {
        var period = size * 2;
        var m = ((v % period) + period) % period;
        return m < size ? m : period - 1 - m;
    }

    private void CheckLength(int length)
    {
        if (length != _pixels.Length)
            throw new ArgumentException($"Expected {_pixels.Length} pixels for a {Width} x {Height} texture, got {length}.");
    }

    private static void CheckSize(int width, int height)
    {
        if (width < 1 || height < 1 || width > MaxSize || height > MaxSize)
            throw new ArgumentOutOfRangeException(nameof(width), $"Texture size {width} x {height} is outside 1..{MaxSize}.");
    }

    internal Texture2D(int width, int height, Color32[] pixels, string name)
    {
        CheckSize(width, height);
        if (pixels.Length != width * height)
            throw new ArgumentException("Pixel count does not match the size.", nameof(pixels));
        Width = width;
        Height = height;
        Name = name;
        _pixels = pixels;
    }

    internal Color32[] RawPixels => _pixels;
}
