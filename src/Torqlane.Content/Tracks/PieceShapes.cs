using System.Numerics;
using Torqlane.Engine.Geometry;

namespace Torqlane.Content.Tracks;

/// <summary>What a patch of a tile is made of; decides its colour and whether it samples the surface texture.</summary>
public enum Ground
{
    Grass,
    Road,
    Kerb,
    Dirt,
    Concrete,
    Checker,
    Boost,
    Sand,
    None,
}

/// <summary>
/// Shared geometry of the track tiles. Templates are modelled with z up and x, y spanning one tile of
/// <see cref="TileSize"/> units centred on the origin. Every road edge has the same cross-section
/// (<see cref="Profile"/>, height 0 at the border), so the merged road mesh of neighbouring tiles shares its
/// edge vertices exactly and wheels roll over the seams.
/// </summary>
public static class PieceShapes
{
    /// <summary>Distance between cell centres, in world units. A car at ~20 units/s crosses a tile in half a second.</summary>
    public const float TileSize = 10f;

    /// <summary>HalfTile the tile size.</summary>
    public const float HalfTile = TileSize / 2f;

    /// <summary>HalfTile width of the asphalt, in units (the car is 0.6 wide).</summary>
    public const float RoadHalfWidth = 2.5f;

    /// <summary>Outer edge of the kerbs, measured from the road's centre line.</summary>
    public const float KerbOuter = 3f;

    /// <summary>Low barrier: inner face at the kerb's outer edge, this thick and this high (an RC car's bumper height is ~0.2).</summary>
    public const float WallThickness = 0.3f;

    /// <summary>Height of the low barriers.</summary>
    public const float WallHeight = 0.6f;

    /// <summary>Offsets across every road edge: grass, kerb, asphalt, centre, asphalt, kerb, grass.</summary>
    public static readonly float[] Profile = [-HalfTile, -KerbOuter, -RoadHalfWidth, 0f, RoadHalfWidth, KerbOuter, HalfTile];

    // Palette of the low-poly look.
    public static readonly Color32 Asphalt = new(206, 206, 212);
    public static readonly Color32 KerbRed = new(206, 44, 40);
    public static readonly Color32 KerbWhite = new(238, 238, 232);
    public static readonly Color32 GrassLight = new(100, 174, 68);
    public static readonly Color32 GrassDark = new(92, 165, 62);
    public static readonly Color32 DirtColor = new(150, 112, 72);
    public static readonly Color32 ConcreteColor = new(176, 174, 168);
    public static readonly Color32 SandColor = new(222, 200, 140);
    public static readonly Color32 BoostColor = new(255, 150, 20);
    public static readonly Color32 WallBlue = new(40, 96, 200);
    public static readonly Color32 WallWhite = new(236, 240, 246);
    public static readonly Color32 EarthSide = new(120, 86, 58);
    public static readonly Color32 RockSide = new(128, 124, 120);

    /// <summary>Evenly spaced coordinates from <paramref name="from"/> to <paramref name="to"/> in <paramref name="steps"/> steps.</summary>
    public static float[] Steps(float from, float to, int steps) =>
        Enumerable.Range(0, steps + 1).Select(i => i == steps ? to : from + (to - from) * i / steps).ToArray();

    /// <summary>The ground kind of a straight's cross-section at offset <paramref name="s"/> from its centre line.</summary>
    public static Ground Across(float s)
    {
        var a = MathF.Abs(s);
        return a < RoadHalfWidth ? Ground.Road : a < KerbOuter ? Ground.Kerb : Ground.Grass;
    }

    /// <summary>The colour of a patch whose centre is (<paramref name="cx"/>, <paramref name="cy"/>); <paramref name="stripe"/> alternates kerbs.</summary>
    public static Color32 ColorOf(Ground ground, float cx, float cy, int stripe) => ground switch
    {
        Ground.Road => Asphalt,
        Ground.Kerb => (stripe & 1) == 0 ? KerbRed : KerbWhite,
        Ground.Grass => ((int)MathF.Floor((cx + HalfTile) / 2.5f) & 1) == 0 ? GrassLight : GrassDark,
        Ground.Dirt => DirtColor,
        Ground.Concrete => ConcreteColor,
        Ground.Checker => (((int)MathF.Floor(cx * 2f) + (int)MathF.Floor(cy * 2f)) & 1) == 0 ? new Color32(20, 20, 24) : KerbWhite,
        Ground.Boost => BoostColor,
        Ground.Sand => SandColor,
        _ => Asphalt,
    };

    /// <summary>
    /// A surface over the grid <paramref name="xs"/> × <paramref name="ys"/>: each cell takes its kind from
    /// <paramref name="kind"/> at its centre (cells of kind None are left open), each vertex its height from
    /// <paramref name="height"/>. Kerb stripes alternate with the cell index along <paramref name="stripeAlongX"/>.
    /// </summary>
    public static void Grid(MeshBuilder b, float[] xs, float[] ys, Func<float, float, Ground> kind, Func<float, float, float> height,
        bool stripeAlongX = true, bool collide = true)
    {
        // A flat, whole tile collides as a few large triangles; the fine cells only colour it.
        if (collide && IsFlatTile(xs, ys, kind, height))
        {
            FlatTileCollision(b, xs, ys, height(xs[0], ys[0]));
            collide = false;
        }
        var nx = xs.Length - 1;
        var ny = ys.Length - 1;
        var cells = new (Ground Kind, Color32 Color)[nx, ny];
        for (var i = 0; i < nx; i++)
        {
            for (var j = 0; j < ny; j++)
            {
                float x0 = xs[i], x1 = xs[i + 1], y0 = ys[j], y1 = ys[j + 1];
                float cx = (x0 + x1) / 2, cy = (y0 + y1) / 2;
                var g = kind(cx, cy);
                cells[i, j] = (g, g == Ground.None ? default : ColorOf(g, cx, cy, stripeAlongX ? i : j));
                if (g == Ground.None || !collide)
                    continue;
                Vector3 P(float x, float y) => new(x, y, height(x, y));
                b.CollisionQuad(P(x0, y0), P(x1, y0), P(x1, y1), P(x0, y1), Vector3.UnitZ);
            }
        }
        DrawMerged(b, xs, ys, cells, height);
    }

    /// <summary>
    /// Draws the cells of a grid, joining neighbouring flat cells of one kind and colour into single quads: a
    /// software rasteriser pays for every small triangle. Joined quads reach a hair past their edges (into the
    /// neighbouring cells and tiles, at the same height), so the seams where a long edge meets a row of short
    /// ones, or a turned neighbour's cells, show no cracks.
    /// </summary>
    private static void DrawMerged(MeshBuilder b, float[] xs, float[] ys, (Ground Kind, Color32 Color)[,] cells, Func<float, float, float> height)
    {
        const float overlap = 0.003f;
        int nx = cells.GetLength(0), ny = cells.GetLength(1);
        var done = new bool[nx, ny];
        bool Flat(int i, int j, float h) =>
            height(xs[i], ys[j]) == h && height(xs[i + 1], ys[j]) == h && height(xs[i + 1], ys[j + 1]) == h && height(xs[i], ys[j + 1]) == h;
        for (var i = 0; i < nx; i++)
        {
            for (var j = 0; j < ny; j++)
            {
                var cell = cells[i, j];
                if (done[i, j] || cell.Kind == Ground.None)
                    continue;
                var road = cell.Kind == Ground.Road || cell.Kind == Ground.Boost;
                var h = height(xs[i], ys[j]);
                if (!Flat(i, j, h))
                {
                    done[i, j] = true;
                    Vector3 P(float x, float y) => new(x, y, height(x, y));
                    b.Quad(P(xs[i], ys[j]), P(xs[i + 1], ys[j]), P(xs[i + 1], ys[j + 1]), P(xs[i], ys[j + 1]), cell.Color, Vector3.UnitZ, false, road);
                    continue;
                }
                bool Joins(int ci, int cj) => !done[ci, cj] && cells[ci, cj] == cell && Flat(ci, cj, h);
                var j1 = j + 1;
                while (j1 < ny && Joins(i, j1))
                    j1++;
                var i1 = i + 1;
                while (i1 < nx && Enumerable.Range(j, j1 - j).All(cj => Joins(i1, cj)))
                    i1++;
                for (var ci = i; ci < i1; ci++)
                    for (var cj = j; cj < j1; cj++)
                        done[ci, cj] = true;
                float x0 = xs[i] - overlap, x1 = xs[i1] + overlap, y0 = ys[j] - overlap, y1 = ys[j1] + overlap;
                b.Quad(new(x0, y0, h), new(x1, y0, h), new(x1, y1, h), new(x0, y1, h), cell.Color, Vector3.UnitZ, false, road);
            }
        }
    }

    private static bool IsFlatTile(float[] xs, float[] ys, Func<float, float, Ground> kind, Func<float, float, float> height)
    {
        if (xs[0] != -HalfTile || xs[^1] != HalfTile || ys[0] != -HalfTile || ys[^1] != HalfTile)
            return false;
        var h = height(xs[0], ys[0]);
        foreach (var x in xs)
            foreach (var y in ys)
                if (height(x, y) != h)
                    return false;
        for (var i = 0; i + 1 < xs.Length; i++)
            for (var j = 0; j + 1 < ys.Length; j++)
                if (kind((xs[i] + xs[i + 1]) / 2, (ys[j] + ys[j + 1]) / 2) == Ground.None)
                    return false;
        return true;
    }

    /// <summary>
    /// Collision for a flat tile at height <paramref name="h"/>: one strip per inner row of the grid, and the two
    /// border rows fanned onto their outer vertices. Every vertex on the tile's border stays where the grid has it,
    /// so the welded road mesh meets the neighbouring tiles' edges vertex for vertex.
    /// </summary>
    private static void FlatTileCollision(MeshBuilder b, float[] xs, float[] ys, float h)
    {
        Vector3 P(float x, float y) => new(x, y, h);
        float left = xs[0], right = xs[^1];
        for (var j = 1; j + 2 < ys.Length; j++)
            b.CollisionQuad(P(left, ys[j]), P(right, ys[j]), P(right, ys[j + 1]), P(left, ys[j + 1]), Vector3.UnitZ);
        if (ys.Length == 2)
        {
            // One row: both of its long sides are tile borders.
            for (var i = 0; i + 1 < xs.Length; i++)
                b.CollisionQuad(P(xs[i], ys[0]), P(xs[i + 1], ys[0]), P(xs[i + 1], ys[1]), P(xs[i], ys[1]), Vector3.UnitZ);
            return;
        }
        foreach (var (edge, inner) in new[] { (ys[0], ys[1]), (ys[^1], ys[^2]) })
        {
            var mid = xs.Length / 2;
            for (var i = 0; i < mid; i++)
                b.CollisionTriangle(P(xs[i], edge), P(xs[i + 1], edge), P(left, inner), Vector3.UnitZ);
            b.CollisionTriangle(P(xs[mid], edge), P(right, inner), P(left, inner), Vector3.UnitZ);
            for (var i = mid; i + 1 < xs.Length; i++)
                b.CollisionTriangle(P(xs[i], edge), P(xs[i + 1], edge), P(right, inner), Vector3.UnitZ);
        }
    }

    /// <summary>A straight running along x (exits at the +x and -x edges), with an optional height field.</summary>
    public static void Straight(MeshBuilder b, Func<float, float, float>? height = null, Func<float, float, Ground>? kind = null, int steps = 10)
    {
        // Kerb stripes need the fine steps only for drawing; a flat straight collides as one strip per profile band.
        var flat = height is null;
        Grid(b, Steps(-HalfTile, HalfTile, steps), Profile, kind ?? ((_, y) => Across(y)), height ?? Flat, collide: !flat);
        if (flat)
            for (var j = 0; j + 1 < Profile.Length; j++)
                b.CollisionQuad(new(-HalfTile, Profile[j], 0), new(HalfTile, Profile[j], 0), new(HalfTile, Profile[j + 1], 0), new(-HalfTile, Profile[j + 1], 0), Vector3.UnitZ);
    }

    /// <summary>Flat ground at 0.</summary>
    public static float Flat(float x, float y) => 0f;

    /// <summary>Low barriers on both sides of a straight along x, following <paramref name="height"/>.</summary>
    public static void StraightWalls(MeshBuilder b, Func<float, float, float>? height = null, bool left = true, bool right = true, int steps = 4)
    {
        height ??= Flat;
        var xs = Steps(-HalfTile, HalfTile, steps);
        foreach (var (on, side) in new[] { (left, 1f), (right, -1f) })
        {
            if (!on)
                continue;
            for (var i = 0; i + 1 < xs.Length; i++)
            {
                var y = side * (KerbOuter + WallThickness / 2);
                var path = new[] { new Vector3(xs[i], y, height(xs[i], y)), new Vector3(xs[i + 1], y, height(xs[i + 1], y)) };
                b.Sweep(path, WallSection, (i & 1) == 0 ? WallBlue : WallWhite, collide: false);
            }
            // Collision: the inner face and the top of the barrier along its whole length.
            float inner = side * KerbOuter, outer = side * (KerbOuter + WallThickness);
            for (var i = 0; i + 1 < xs.Length; i++)
            {
                float x0 = xs[i], x1 = xs[i + 1];
                float h0 = height(x0, inner), h1 = height(x1, inner);
                b.CollisionQuad(new(x0, inner, h0 - 0.05f), new(x1, inner, h1 - 0.05f), new(x1, inner, h1 + WallHeight), new(x0, inner, h0 + WallHeight), new Vector3(0, -side, 0));
                b.CollisionQuad(new(x0, inner, h0 + WallHeight), new(x1, inner, h1 + WallHeight), new(x1, outer, h1 + WallHeight), new(x0, outer, h0 + WallHeight), Vector3.UnitZ);
            }
        }
    }

    /// <summary>Cross-section of a low barrier, centred on its path.</summary>
    public static readonly Vector2[] WallSection =
        [new(-WallThickness / 2, -0.05f), new(WallThickness / 2, -0.05f), new(WallThickness / 2, WallHeight), new(-WallThickness / 2, WallHeight)];

    /// <summary>
    /// A quarter-circle corner joining the +x edge to the +y edge around the tile corner (5, 5); the road's
    /// centre line has radius 5. <paramref name="bank"/> raises the outer side towards the apex.
    /// </summary>
    public static void Corner(MeshBuilder b, float bank = 0f, int steps = 12, bool walls = true)
    {
        var centre = new Vector2(HalfTile, HalfTile);
        Vector3 At(float s, float t)
        {
            var r = HalfTile - s;
            var a = -MathF.PI / 2 - MathF.PI / 2 * t;
            var p = centre + r * new Vector2(MathF.Cos(a), MathF.Sin(a));
            // Snap the ends onto the tile edges so that they meet a straight's vertices exactly.
            if (t == 0f) p = new Vector2(HalfTile, s);
            if (t == 1f) p = new Vector2(s, HalfTile);
            return new Vector3(p, CornerHeight(s, t, bank));
        }
        var ts = Steps(0f, 1f, steps);
        var flat = bank == 0f;
        for (var k = 0; k + 1 < ts.Length; k++)
        {
            for (var j = 0; j + 1 < Profile.Length; j++)
            {
                float s0 = Profile[j], s1 = Profile[j + 1];
                var g = Across((s0 + s1) / 2);
                var mid = At((s0 + s1) / 2, (ts[k] + ts[k + 1]) / 2);
                var color = ColorOf(g, mid.X, mid.Y, k);
                b.Quad(At(s0, ts[k]), At(s0, ts[k + 1]), At(s1, ts[k + 1]), At(s1, ts[k]), color, Vector3.UnitZ, !flat, g == Ground.Road);
            }
            // The grass beyond the outer shoulder, out to the far corner of the tile.
            var farCorner = new Vector3(-HalfTile, -HalfTile, 0f);
            var p0 = At(-HalfTile, ts[k]);
            var p1 = At(-HalfTile, ts[k + 1]);
            b.Triangle(farCorner, p0, p1, ColorOf(Ground.Grass, (p0.X + p1.X) / 2, 0, 0), Vector3.UnitZ, !flat);
        }
        if (flat)
        {
            // A flat floor collides the same with a few wide bands; their ends are the fine mesh's edge vertices.
            var cs = Steps(0f, 1f, FlatCornerCollisionSteps);
            for (var k = 0; k + 1 < cs.Length; k++)
            {
                for (var j = 0; j + 1 < Profile.Length; j++)
                    b.CollisionQuad(At(Profile[j], cs[k]), At(Profile[j], cs[k + 1]), At(Profile[j + 1], cs[k + 1]), At(Profile[j + 1], cs[k]), Vector3.UnitZ);
                b.CollisionTriangle(new Vector3(-HalfTile, -HalfTile, 0f), At(-HalfTile, cs[k]), At(-HalfTile, cs[k + 1]), Vector3.UnitZ);
            }
        }
        if (!walls)
            return;
        foreach (var s in new[] { -(KerbOuter + WallThickness / 2), KerbOuter + WallThickness / 2 })
        {
            for (var k = 0; k + 1 < ts.Length; k += 2)
            {
                var path = new[] { At(s, ts[k]), At(s, ts[Math.Min(k + 2, ts.Length - 1)]) };
                b.Sweep(path, WallSection, (k / 2 & 1) == 0 ? WallBlue : WallWhite);
            }
        }
    }

    // Angular bands of a flat corner's collision floor (the drawn floor has twelve).
    private const int FlatCornerCollisionSteps = 3;

    /// <summary>Height of a banked corner: 0 at both ends and inside the inner kerb, rising outwards towards the apex.</summary>
    public static float CornerHeight(float s, float t, float bank) =>
        bank == 0f || s >= KerbOuter ? 0f : bank * MathF.Sin(MathF.PI * t) * (KerbOuter - s) / (2 * KerbOuter);

    /// <summary>
    /// A tile whose road leaves through the edges in <paramref name="exits"/> (local sides: 0 +x, 1 +y, 2 -x,
    /// 3 -y) and meets in the middle; square corners, kerbs along every side without an exit.
    /// </summary>
    public static void Junction(MeshBuilder b, IReadOnlyCollection<int> exits, Func<float, float, float>? height = null)
    {
        bool InArm(float x, float y, float w)
        {
            if (MathF.Abs(x) < w && MathF.Abs(y) < w)
                return true;
            foreach (var e in exits)
            {
                var inArm = e switch
                {
                    0 => x > 0 && MathF.Abs(y) < w,
                    1 => y > 0 && MathF.Abs(x) < w,
                    2 => x < 0 && MathF.Abs(y) < w,
                    _ => y < 0 && MathF.Abs(x) < w,
                };
                if (inArm)
                    return true;
            }
            return false;
        }
        Ground Kind(float x, float y) => InArm(x, y, RoadHalfWidth) ? Ground.Road : InArm(x, y, KerbOuter) ? Ground.Kerb : Ground.Grass;
        Grid(b, Profile, Profile, Kind, height ?? Flat);
    }

    /// <summary>Vertical skirts between the tile's border edges and <paramref name="bottom"/>, wherever <paramref name="height"/> leaves it (raised or sunk).</summary>
    public static void Skirts(MeshBuilder b, Func<float, float, float> height, Color32 color, float bottom = 0f, int steps = 10)
    {
        var s = Steps(-HalfTile, HalfTile, steps);
        for (var i = 0; i + 1 < s.Length; i++)
        {
            foreach (var (a, c, outward) in new[]
            {
                (new Vector2(HalfTile, s[i]), new Vector2(HalfTile, s[i + 1]), Vector3.UnitX),
                (new Vector2(-HalfTile, s[i]), new Vector2(-HalfTile, s[i + 1]), -Vector3.UnitX),
                (new Vector2(s[i], HalfTile), new Vector2(s[i + 1], HalfTile), Vector3.UnitY),
                (new Vector2(s[i], -HalfTile), new Vector2(s[i + 1], -HalfTile), -Vector3.UnitY),
            })
            {
                float ha = height(a.X, a.Y), hc = height(c.X, c.Y);
                if (MathF.Abs(ha - bottom) < 1e-4f && MathF.Abs(hc - bottom) < 1e-4f)
                    continue;
                b.Quad(new Vector3(a, bottom), new Vector3(c, bottom), new Vector3(c, hc), new Vector3(a, ha), color, outward, collide: false);
            }
        }
    }
}
