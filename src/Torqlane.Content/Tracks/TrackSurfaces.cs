using Torqlane.Engine.Geometry;
using Torqlane.Engine.Rendering;

namespace Torqlane.Content.Tracks;

/// <summary>
/// The track surface textures, generated in code. Each is an atlas: the left half is the road surface of one
/// tile (sampled by position), the right half a plain white that leaves vertex colours (grass, kerbs,
/// walls) as they are. The builder swaps the main texture of the shared track material by the track's
/// surface type, so only the asphalt changes its look.
/// </summary>
public static class TrackSurfaces
{
    /// <summary>Pixels per side of the road half.</summary>
    public const int Size = 128;

    /// <summary>Surface type 0: fine grey asphalt with light grit and a few dark patches.</summary>
    public static Texture2D Normal() => Make("AsphaltSurface", (x, y) =>
    {
        var grit = Hash(x, y, 11);
        var patch = Smooth(x, y, 16, 3);
        var v = Math.Clamp(0.12f + 0.12f * patch + (grit > 0.93f ? 0.25f : grit < 0.05f ? -0.1f : 0.06f * (grit - 0.5f)), 0f, 1f);
        return new Color(v, v, v * 1.02f);
    });

    /// <summary>Surface type 1: dark, grippy rubber with coarse granules and a faint diamond tread.</summary>
    public static Texture2D HighTraction() => Make("RubberSurface", (x, y) =>
    {
        var granule = Smooth(x, y, 42, 5);
        var tread = ((x + y) / 8 + (x - y + 512) / 8) % 2 == 0 ? 0.05f : 0f;
        var v = 0.02f + 0.12f * granule + tread;
        return new Color(v * 1.6f, v * 0.7f, v * 0.6f);
    });

    /// <summary>Surface type 2: pale, icy-dusty glaze with long streaks and bright frost specks.</summary>
    public static Texture2D LowTraction() => Make("IceSurface", (x, y) =>
    {
        var streak = Smooth(x / 6, y + x / 3, 10, 7);
        var speck = Hash(x, y, 5) > 0.96f ? 0.15f : 0f;
        var v = 0.8f + 0.15f * streak + speck;
        return new Color(v * 0.88f, v * 0.95f, 1f);
    });

    /// <summary>The three surfaces by track surface type 0, 1, 2.</summary>
    public static Texture2D[] All() => [Normal(), HighTraction(), LowTraction()];

    /// <summary>A surface tinted for the editor's highlight of the selected piece.</summary>
    public static Texture2D Highlight(Texture2D surface)
    {
        var tex = new Texture2D(surface.Width, surface.Height, surface.Name + "Highlight");
        var src = surface.GetPixels();
        var dst = new Color[src.Length];
        for (var i = 0; i < src.Length; i++)
            dst[i] = Color.Lerp(src[i], new Color(1f, 0.85f, 0.25f), 0.35f);
        tex.SetPixels(dst);
        tex.Apply();
        return tex;
    }

    /// <summary>Ripples for the water surface (tiles seamlessly; the water material drifts it).</summary>
    public static Texture2D Water()
    {
        var tex = new Texture2D(Size, Size, "WaterRipples");
        var px = new Color32[Size * Size];
        for (var y = 0; y < Size; y++)
            for (var x = 0; x < Size; x++)
            {
                var v = Smooth(x, y, 8, 13) * 0.6f + Smooth(x, y, 24, 17) * 0.4f;
                var crest = v > 0.72f ? 0.25f : 0f;
                px[y * Size + x] = new Color(0.55f + 0.2f * v + crest, 0.75f + 0.15f * v + crest, 0.95f, 1f).ToColor32();
            }
        tex.SetPixels32(px);
        tex.Apply();
        return tex;
    }

    /// <summary>Chevron arrows for the scrolling signs (one arrow per 32 pixels, tiling along u).</summary>
    public static Texture2D Chevrons()
    {
        const int w = 64, h = 32;
        var tex = new Texture2D(w, h, "Chevrons");
        var px = new Color32[w * h];
        for (var y = 0; y < h; y++)
            for (var x = 0; x < w; x++)
            {
                var d = (x + Math.Abs(y - h / 2)) % 32;
                px[y * w + x] = d < 12 ? new Color32(255, 200, 30) : new Color32(30, 30, 36);
            }
        tex.SetPixels32(px);
        tex.Apply();
        return tex;
    }

    private static Texture2D Make(string name, Func<int, int, Color> road)
    {
        var tex = new Texture2D(Size * 2, Size, name);
        var px = new Color32[Size * 2 * Size];
        for (var y = 0; y < Size; y++)
            for (var x = 0; x < Size * 2; x++)
                px[y * Size * 2 + x] = x < Size ? road(x, y).ToColor32() : Color32.White;
        tex.SetPixels32(px);
        tex.Apply();
        return tex;
    }

    // Tileable value noise over a period of Size pixels, cells per side given.
    private static float Smooth(int x, int y, int cells, int seed)
    {
        var fx = x * cells / (float)Size;
        var fy = y * cells / (float)Size;
        int x0 = (int)MathF.Floor(fx), y0 = (int)MathF.Floor(fy);
        float tx = fx - x0, ty = fy - y0;
        tx = tx * tx * (3 - 2 * tx);
        ty = ty * ty * (3 - 2 * ty);
        float a = Lattice(x0, y0, cells, seed), b = Lattice(x0 + 1, y0, cells, seed);
        float c = Lattice(x0, y0 + 1, cells, seed), d = Lattice(x0 + 1, y0 + 1, cells, seed);
        return a + (b - a) * tx + (c - a) * ty + (a - b - c + d) * tx * ty;
    }

    private static float Lattice(int x, int y, int period, int seed) =>
        Hash(((x % period) + period) % period, ((y % period) + period) % period, seed);

    private static float Hash(int x, int y, int seed)
    {
        var h = (uint)(x * 374761393 + y * 668265263 + seed * 1442695041);
        h = (h ^ (h >> 13)) * 1274126177u;
        h ^= h >> 16;
        return (h & 0xFFFFFF) / (float)0xFFFFFF;
    }
}
