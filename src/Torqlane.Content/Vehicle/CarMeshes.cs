using System.Numerics;
using Torqlane.Engine.Geometry;

namespace Torqlane.Content.Vehicle;

/// <summary>
/// Procedural meshes of the car and its parts, in the car's own axes: X towards the tail, Y to the left, Z up.
/// Faces wind so that (b - a) x (c - a) points out of the front, as the engine expects.
/// </summary>
public sealed class CarMeshBuilder
{
    private readonly List<Vector3> _verts = [];
    private readonly List<Vector2> _uv = [];
    private readonly List<int> _tris = [];

    /// <summary>A flat quad a-b-c-d facing <paramref name="outward"/>.</summary>
    public CarMeshBuilder Quad(Vector3 a, Vector3 b, Vector3 c, Vector3 d, Vector3 outward)
    {
        var i = Add(a, new(0, 0));
        Add(b, new(1, 0));
        Add(c, new(1, 1));
        Add(d, new(0, 1));
        Tri(i, i + 1, i + 2, outward);
        Tri(i, i + 2, i + 3, outward);
        return this;
    }

    /// <summary>A box with centre and full size, optionally turned.</summary>
    public CarMeshBuilder Box(Vector3 center, Vector3 size, Quaternion? turn = null)
    {
        var q = turn ?? Quaternion.Identity;
        var h = size / 2;
        Vector3 P(float x, float y, float z) => center + Vector3.Transform(new Vector3(x * h.X, y * h.Y, z * h.Z), q);
        Vector3 N(Vector3 n) => Vector3.Transform(n, q);
        Quad(P(1, -1, -1), P(1, 1, -1), P(1, 1, 1), P(1, -1, 1), N(Vector3.UnitX));
        Quad(P(-1, -1, -1), P(-1, 1, -1), P(-1, 1, 1), P(-1, -1, 1), N(-Vector3.UnitX));
        Quad(P(-1, 1, -1), P(1, 1, -1), P(1, 1, 1), P(-1, 1, 1), N(Vector3.UnitY));
        Quad(P(-1, -1, -1), P(1, -1, -1), P(1, -1, 1), P(-1, -1, 1), N(-Vector3.UnitY));
        Quad(P(-1, -1, 1), P(1, -1, 1), P(1, 1, 1), P(-1, 1, 1), N(Vector3.UnitZ));
        Quad(P(-1, -1, -1), P(1, -1, -1), P(1, 1, -1), P(-1, 1, -1), N(-Vector3.UnitZ));
        return this;
    }

    /// <summary>
    /// A closed shell through cross-sections along X; each section is (x, half width, bottom z, top z) and the
    /// top is rounded by <paramref name="crown"/> (0 flat).
    /// </summary>
    public CarMeshBuilder Loft(IReadOnlyList<(float X, float HalfWidth, float Bottom, float Top)> sections, float crown = 0f, int sides = 6)
    {
        var rings = new List<Vector3[]>();
        foreach (var s in sections)
        {
            var ring = new List<Vector3>();
            // Around the section: bottom left -> bottom right -> up the right -> arched top -> down the left.
            ring.Add(new Vector3(s.X, s.HalfWidth, s.Bottom));
            ring.Add(new Vector3(s.X, -s.HalfWidth, s.Bottom));
            for (var k = 0; k <= sides; k++)
            {
                var t = k / (float)sides;
                var y = -s.HalfWidth + 2 * s.HalfWidth * t;
                var arch = crown * (1 - (2 * t - 1) * (2 * t - 1));
                var z = s.Top + arch * (s.Top - s.Bottom);
                if (k == 0 || k == sides)
                    z = s.Top;
                ring.Add(new Vector3(s.X, y, z));
            }
            rings.Add([.. ring]);
        }
        var centre = rings.SelectMany(r => r).Aggregate(Vector3.Zero, (a, b) => a + b) / rings.Sum(r => r.Length);
        for (var r = 0; r + 1 < rings.Count; r++)
        {
            var a = rings[r];
            var b = rings[r + 1];
            for (var k = 0; k < a.Length; k++)
            {
                var k2 = (k + 1) % a.Length;
                var mid = (a[k] + a[k2] + b[k] + b[k2]) / 4;
                Quad(a[k], a[k2], b[k2], b[k], mid - centre);
            }
        }
        Cap(rings[0], centre);
        Cap(rings[^1], centre);
        return this;
    }

    /// <summary>A disc (cylinder) about the Y axis: radius, width along Y, centred at <paramref name="center"/>.</summary>
    public CarMeshBuilder Disc(Vector3 center, float radius, float width, int segments = 16)
    {
        var half = width / 2;
        for (var i = 0; i < segments; i++)
        {
            var a0 = i / (float)segments * MathF.Tau;
            var a1 = (i + 1) / (float)segments * MathF.Tau;
            var p0 = new Vector3(MathF.Cos(a0) * radius, 0, MathF.Sin(a0) * radius);
            var p1 = new Vector3(MathF.Cos(a1) * radius, 0, MathF.Sin(a1) * radius);
            var l = new Vector3(0, half, 0);
            Quad(center + p0 - l, center + p1 - l, center + p1 + l, center + p0 + l, (p0 + p1) / 2);
            AddTri(center + l, center + p0 + l, center + p1 + l, Vector3.UnitY);
            AddTri(center - l, center + p0 - l, center + p1 - l, -Vector3.UnitY);
        }
        return this;
    }

    public CarMeshBuilder AddTri(Vector3 a, Vector3 b, Vector3 c, Vector3 outward)
    {
        var i = Add(a, new(0, 0));
        Add(b, new(1, 0));
        Add(c, new(0, 1));
        Tri(i, i + 1, i + 2, outward);
        return this;
    }

    public Mesh Build(string name)
    {
        var mesh = new Mesh(name) { Vertices = [.. _verts] };
        mesh.Uv = [.. _uv];
        mesh.Triangles = [.. _tris];
        mesh.RecalculateNormals();
        return mesh;
    }

    private void Cap(Vector3[] ring, Vector3 centre)
    {
        var c = ring.Aggregate(Vector3.Zero, (a, b) => a + b) / ring.Length;
        for (var k = 0; k < ring.Length; k++)
            AddTri(c, ring[k], ring[(k + 1) % ring.Length], c - centre);
    }

    private int Add(Vector3 v, Vector2 uv)
    {
        _verts.Add(v);
        _uv.Add(uv);
        return _verts.Count - 1;
    }

    private void Tri(int a, int b, int c, Vector3 outward)
    {
        var n = Vector3.Cross(_verts[b] - _verts[a], _verts[c] - _verts[a]);
        if (Vector3.Dot(n, outward) >= 0)
            _tris.AddRange([a, b, c]);
        else
            _tris.AddRange([a, c, b]);
    }
}

/// <summary>The parts catalogue's meshes: every entry built from its own proportions so each looks different.</summary>
public static class CarMeshes
{
    public const int BodyCount = 24;
    public const int RimCount = 18;
    public const int SpoilerCount = 12;

    /// <summary>Body <paramref name="i"/>: a lofted shell whose length, nose, cabin and tail vary with the index.</summary>
    public static Mesh Body(int i)
    {
        var r = new Random(1000 + i);
        float F(float min, float max) => min + (float)r.NextDouble() * (max - min);
        var length = F(1.35f, 1.6f);
        var half = F(0.26f, 0.33f);
        var nose = -length / 2;
        var tail = length / 2;
        var noseH = F(0.08f, 0.16f);
        var cabinStart = F(-0.2f, 0.05f);
        var cabinEnd = cabinStart + F(0.3f, 0.6f);
        var cabinH = F(0.2f, 0.34f);
        var deckH = F(0.12f, 0.2f);
        var pinch = F(0.55f, 0.95f);
        var style = i % 4;
        var sections = new List<(float, float, float, float)>
        {
            (nose, half * pinch, 0.03f, 0.03f + noseH * (style == 1 ? 0.5f : 1f)),
            (nose + 0.2f, half, 0.03f, 0.04f + noseH + 0.02f),
            (cabinStart, half, 0.03f, deckH + 0.03f),
            ((cabinStart + cabinEnd) / 2, half * (style == 2 ? 0.9f : 1f), 0.03f, cabinH + 0.03f),
            (cabinEnd, half, 0.03f, (style == 3 ? cabinH : deckH) + 0.03f),
            (tail - 0.1f, half * (style == 0 ? 1f : 0.92f), 0.03f, deckH + 0.03f + (style == 3 ? 0.05f : 0f)),
            (tail, half * F(0.8f, 1f), 0.03f, deckH * F(0.6f, 1f) + 0.03f),
        };
        sections.Sort((a, b) => a.Item1.CompareTo(b.Item1));
        var mesh = new CarMeshBuilder().Loft(sections, crown: F(0f, 0.25f)).Build("Body" + i);
        DecalUv(mesh, length, half);
        return mesh;
    }

    /// <summary>
    /// Maps the decal layer onto a body from above: its width across the car, its height along it with the top row
    /// at the nose, so one 256 x 512 decal fits every body.
    /// </summary>
    public static void DecalUv(Mesh mesh, float length, float halfWidth)
    {
        var v = mesh.Vertices;
        var uv = new Vector2[v.Length];
        for (var k = 0; k < v.Length; k++)
            uv[k] = new Vector2(Math.Clamp(0.5f - v[k].Y / (2f * halfWidth), 0f, 1f), Math.Clamp(0.5f - v[k].X / length, 0f, 1f));
        mesh.Uv = uv;
    }

    /// <summary>Rim <paramref name="i"/>: a hub disc with a varying number, width and depth of spokes, about Y.</summary>
    public static Mesh Rim(int i)
    {
        var spokes = 3 + i % 7;
        var r = new Random(2000 + i);
        var radius = 0.12f + 0.03f * (i % 3) / 2f;
        var b = new CarMeshBuilder();
        b.Disc(new Vector3(0, 0.06f, 0), 0.035f + 0.01f * (i % 4), 0.05f, 10);
        var spokeWidth = 0.015f + 0.025f * (float)r.NextDouble();
        var depth = i >= 9 ? 0.04f : 0.02f;
        for (var k = 0; k < spokes; k++)
        {
            var a = k / (float)spokes * 360f + (i >= 9 ? 15f : 0f);
            var turn = Quaternion.CreateFromAxisAngle(Vector3.UnitY, a * MathF.PI / 180f);
            b.Box(Vector3.Transform(new Vector3(radius / 2, 0.06f, 0), turn), new Vector3(radius, depth, spokeWidth), turn);
        }
        // A lip ring as a thin disc behind the spokes, deep dish on the later designs.
        b.Disc(new Vector3(0, 0.04f, 0), radius + 0.01f, i % 2 == 0 ? 0.01f : 0.03f, 16);
        return b.Build("Rim" + i);
    }

    /// <summary>Spoiler <paramref name="i"/>: a wing on two struts; span, chord, height and angle vary; 0 is a low lip.</summary>
    public static Mesh Spoiler(int i)
    {
        var b = new CarMeshBuilder();
        if (i == 0)
        {
            b.Box(new Vector3(0.72f, 0, 0.2f), new Vector3(0.08f, 0.5f, 0.03f));
            return b.Build("Spoiler0");
        }
        var r = new Random(3000 + i);
        float F(float min, float max) => min + (float)r.NextDouble() * (max - min);
        var height = F(0.1f, 0.3f);
        var span = F(0.45f, 0.7f);
        var chord = F(0.12f, 0.25f);
        var angle = F(-20f, 5f) * MathF.PI / 180f;
        var x = F(0.6f, 0.75f);
        var strutGap = span * F(0.3f, 0.45f);
        foreach (var side in new[] { -1f, 1f })
            b.Box(new Vector3(x, side * strutGap, 0.15f + height / 2), new Vector3(0.05f, 0.02f, height));
        b.Box(new Vector3(x, 0, 0.15f + height), new Vector3(chord, span, 0.02f), Quaternion.CreateFromAxisAngle(Vector3.UnitY, angle));
        if (i % 3 == 0)
            foreach (var side in new[] { -1f, 1f })
                b.Box(new Vector3(x, side * span / 2, 0.15f + height), new Vector3(chord, 0.015f, 0.08f));
        return b.Build("Spoiler" + i);
    }

    /// <summary>A chassis model: the tub and bumpers of one of the four chassis types.</summary>
    public static Mesh Chassis(int type)
    {
        var b = new CarMeshBuilder();
        var (length, width) = type switch
        {
            0 => (1.5f, 0.5f),
            1 => (1.56f, 0.56f),
            2 => (1.44f, 0.46f),
            _ => (1.6f, 0.6f),
        };
        b.Box(new Vector3(0, 0, 0), new Vector3(length, width, 0.08f));
        b.Box(new Vector3(-length / 2 - 0.04f, 0, 0.02f), new Vector3(0.08f, width * (type == 2 ? 0.6f : 0.9f), 0.06f));
        b.Box(new Vector3(length / 2 + 0.03f, 0, 0.02f), new Vector3(0.06f, width * 0.8f, 0.06f));
        if (type >= 1)
            b.Box(new Vector3(0.1f, 0, 0.07f), new Vector3(0.4f, 0.18f, 0.06f));
        if (type == 3)
            foreach (var side in new[] { -1f, 1f })
                b.Box(new Vector3(0, side * (width / 2 + 0.02f), 0.0f), new Vector3(0.5f, 0.04f, 0.05f));
        return b.Build("Chassis" + type);
    }

    /// <summary>A tyre about the Y axis.</summary>
    public static Mesh Tire(float radius, float width) => new CarMeshBuilder().Disc(Vector3.Zero, radius, width, 20).Build("Tire");

    /// <summary>The blob shadow: a soft square in the YZ plane facing +X (the shadow helper turns X onto the ground normal).</summary>
    /// <summary>
    /// A soft oval facing +X: dark in the middle, fading to nothing at the rim through the vertex alpha, so the blob
    /// reads as a shadow rather than a dark plate under the car.
    /// </summary>
    public static Mesh Shadow(float length, float width)
    {
        const int segments = 24;
        (float Scale, byte Alpha)[] rings = [(0.55f, 230), (1f, 0)];
        var vertices = new List<Vector3> { Vector3.Zero };
        var colors = new List<Color32> { new(255, 255, 255, 255) };
        foreach (var (scale, alpha) in rings)
            for (var i = 0; i < segments; i++)
            {
                var a = MathF.Tau * i / segments;
                vertices.Add(new Vector3(0f, MathF.Cos(a) * width / 2 * scale, MathF.Sin(a) * length / 2 * scale));
                colors.Add(new Color32(255, 255, 255, alpha));
            }
        // Centre fan to the inner ring, then the band from the inner ring to the rim; counter-clockwise faces +X.
        var triangles = new List<int>();
        for (var i = 0; i < segments; i++)
        {
            int next = (i + 1) % segments, inner = 1 + i, innerNext = 1 + next, outer = 1 + segments + i, outerNext = 1 + segments + next;
            triangles.AddRange([0, inner, innerNext]);
            triangles.AddRange([inner, outer, outerNext, inner, outerNext, innerNext]);
        }
        return new Mesh("BlobShadow")
        {
            Vertices = [.. vertices],
            Normals = [.. vertices.Select(_ => Vector3.UnitX)],
            Uv = [.. vertices.Select(v => new Vector2(0.5f + v.Y / width, 0.5f + v.Z / length))],
            Colors = [.. colors],
            Triangles = [.. triangles],
        };
    }
}
