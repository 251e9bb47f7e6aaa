using System.Numerics;
using Torqlane.Engine.Geometry;
using Torqlane.Engine.Rendering;

namespace Torqlane.Content.Tracks;

/// <summary>
/// Bakes a world's lightmap seen from above: a height map of its surfaces, then for every texel whether the
/// sun reaches it (red: marched towards the sun over the height map) and how much of the sky it sees (green:
/// the horizon angles round it). Cheap to bake while the world is built, a fraction of a second.
/// </summary>
public static class GroundLightmap
{
    /// <summary>How dark a baked shadow is (0 black).</summary>
    public const float ShadowLevel = 0.4f;

    /// <summary>
    /// The lightmap of <paramref name="mesh"/> (world coordinates, y up) over the ground square from
    /// <paramref name="min"/> to <paramref name="max"/> (x, z), lit by a sun shining along <paramref name="sunDirection"/>.
    /// </summary>
    public static Texture2D Bake(Mesh mesh, Vector2 min, Vector2 max, int size, Vector3 sunDirection, string name = "Lightmap")
    {
        ArgumentNullException.ThrowIfNull(mesh);
        var heights = HeightMap(mesh, min, max, size);
        var texel = (max - min) / size;
        var toSun = -Vector3.Normalize(sunDirection);
        var flat = new Vector2(toSun.X, toSun.Z);
        var rise = flat.Length() > 1e-4f ? toSun.Y / flat.Length() : 1e6f;
        flat = flat.Length() > 1e-4f ? Vector2.Normalize(flat) : Vector2.Zero;
        var step = MathF.Min(texel.X, texel.Y) * 0.75f;
        var tex = new Texture2D(size, size, name) { WrapMode = TextureWrapMode.Clamp };
        for (var y = 0; y < size; y++)
            for (var x = 0; x < size; x++)
            {
                var h = heights[y * size + x];
                var p = min + new Vector2(x + 0.5f, y + 0.5f) * texel;
                var sun = 1f;
                if (rise < 1e5f)
                    for (var d = step; d < 40f; d += step)
                    {
                        var q = p + flat * d;
                        if (Sample(heights, size, min, texel, q) is { } hq && hq > h + 0.05f + d * rise)
                        {
                            sun = ShadowLevel;
                            break;
                        }
                    }
                var occlusion = 0f;
                for (var k = 0; k < 8; k++)
                {
                    var dir = new Vector2(MathF.Cos(k * MathF.PI / 4), MathF.Sin(k * MathF.PI / 4));
                    var worst = 0f;
                    foreach (var r in (ReadOnlySpan<float>)[0.6f, 1.5f, 3f])
                        if (Sample(heights, size, min, texel, p + dir * r) is { } hr && hr > h)
                            worst = MathF.Max(worst, MathF.Atan((hr - h) / r) / (MathF.PI / 2));
                    occlusion += worst / 8f;
                }
                var sky = 1f - 0.8f * occlusion;
                tex.SetPixel32(x, y, new Color32((byte)(sun * 255), (byte)(Math.Clamp(sky, 0f, 1f) * 255), 255));
            }
        tex.Apply();
        return tex;
    }

    /// <summary>The tiling and offset that map the ground square onto the lightmap.</summary>
    public static Vector4 ScaleOffset(Vector2 min, Vector2 max) =>
        new(1f / (max.X - min.X), 1f / (max.Y - min.Y), -min.X / (max.X - min.X), -min.Y / (max.Y - min.Y));

    // The highest surface over each texel; texels nothing covers read as ground level.
    private static float[] HeightMap(Mesh mesh, Vector2 min, Vector2 max, int size)
    {
        var heights = new float[size * size];
        var v = mesh.Vertices;
        var t = mesh.Triangles;
        var texel = (max - min) / size;
        for (var i = 0; i + 2 < t.Length; i += 3)
        {
            Vector3 a = v[t[i]], b = v[t[i + 1]], c = v[t[i + 2]];
            var area = (b.X - a.X) * (c.Z - a.Z) - (c.X - a.X) * (b.Z - a.Z);
            if (MathF.Abs(area) < 1e-6f)
                continue; // walls seen edge-on
            var x0 = Math.Max(0, (int)MathF.Floor((MathF.Min(a.X, MathF.Min(b.X, c.X)) - min.X) / texel.X));
            var x1 = Math.Min(size - 1, (int)MathF.Ceiling((MathF.Max(a.X, MathF.Max(b.X, c.X)) - min.X) / texel.X));
            var y0 = Math.Max(0, (int)MathF.Floor((MathF.Min(a.Z, MathF.Min(b.Z, c.Z)) - min.Y) / texel.Y));
            var y1 = Math.Min(size - 1, (int)MathF.Ceiling((MathF.Max(a.Z, MathF.Max(b.Z, c.Z)) - min.Y) / texel.Y));
            for (var y = y0; y <= y1; y++)
                for (var x = x0; x <= x1; x++)
                {
                    var px = min.X + (x + 0.5f) * texel.X;
                    var pz = min.Y + (y + 0.5f) * texel.Y;
                    var w1 = ((px - a.X) * (c.Z - a.Z) - (c.X - a.X) * (pz - a.Z)) / area;
                    var w2 = ((b.X - a.X) * (pz - a.Z) - (px - a.X) * (b.Z - a.Z)) / area;
                    var w0 = 1 - w1 - w2;
                    if (w0 < -1e-4f || w1 < -1e-4f || w2 < -1e-4f)
                        continue;
                    var h = a.Y * w0 + b.Y * w1 + c.Y * w2;
                    ref var slot = ref heights[y * size + x];
                    if (h > slot)
                        slot = h;
                }
        }
        return heights;
    }

    private static float? Sample(float[] heights, int size, Vector2 min, Vector2 texel, Vector2 p)
    {
        var x = (int)MathF.Floor((p.X - min.X) / texel.X);
        var y = (int)MathF.Floor((p.Y - min.Y) / texel.Y);
        return x < 0 || y < 0 || x >= size || y >= size ? null : heights[y * size + x];
    }
}
