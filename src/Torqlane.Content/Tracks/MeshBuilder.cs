using System.Numerics;
using Torqlane.Engine.Geometry;

namespace Torqlane.Content.Tracks;

/// <summary>
/// Accumulates a flat-shaded, vertex-coloured render mesh and, beside it, an optional collision mesh with
/// welded vertices. Every face is oriented by an outward hint, so callers list corners in any order.
/// Texture coordinates pick a region of the surface atlas (<see cref="TrackSurfaces"/>): road faces sample
/// the surface pattern by their position, everything else samples the plain half.
/// </summary>
public sealed class MeshBuilder
{
    private readonly List<Vector3> _vertices = [];
    private readonly List<Vector3> _normals = [];
    private readonly List<Vector2> _uv = [];
    private readonly List<Color32> _colors = [];
    private readonly List<int> _triangles = [];
    private readonly List<Vector3> _colVertices = [];
    private readonly List<int> _colTriangles = [];
    private readonly Dictionary<(int, int, int), int> _weld = [];

    /// <summary>Triangles added to the render mesh so far.</summary>
    public int TriangleCount => _triangles.Count / 3;

    /// <summary>Triangles added to the collision mesh so far.</summary>
    public int CollisionTriangleCount => _colTriangles.Count / 3;

    /// <summary>
    /// One triangle facing towards <paramref name="outward"/> (a direction; for top surfaces +Z). With
    /// <paramref name="road"/> it samples the surface pattern, else the plain atlas half.
    /// </summary>
    public void Triangle(Vector3 a, Vector3 b, Vector3 c, Color32 color, Vector3 outward, bool collide = true, bool road = false)
    {
        var n = Vector3.Cross(b - a, c - a);
        if (n.LengthSquared() < 1e-12f)
            return;
        if (Vector3.Dot(n, outward) < 0)
            (b, c) = (c, b);
        n = Vector3.Normalize(Vector3.Cross(b - a, c - a));
        var start = _vertices.Count;
        foreach (var p in (ReadOnlySpan<Vector3>)[a, b, c])
        {
            _vertices.Add(p);
            _normals.Add(n);
            _colors.Add(color);
            _uv.Add(road ? RoadUv(p) : PlainUv);
        }
        _triangles.Add(start);
        _triangles.Add(start + 1);
        _triangles.Add(start + 2);
        if (collide)
        {
            _colTriangles.Add(Weld(a));
            _colTriangles.Add(Weld(b));
            _colTriangles.Add(Weld(c));
        }
    }

    /// <summary>A collision-only quad (nothing drawn): coarse stand-ins for finely drawn flat surfaces.</summary>
    public void CollisionQuad(Vector3 a, Vector3 b, Vector3 c, Vector3 d, Vector3 outward)
    {
        foreach (var (p, q0, r0) in new[] { (a, b, c), (a, c, d) })
        {
            var (q, r) = (q0, r0);
            var n = Vector3.Cross(q - p, r - p);
            if (n.LengthSquared() < 1e-12f)
                continue;
            if (Vector3.Dot(n, outward) < 0)
                (q, r) = (r, q);
            _colTriangles.Add(Weld(p));
            _colTriangles.Add(Weld(q));
            _colTriangles.Add(Weld(r));
        }
    }

    /// <summary>A collision-only triangle facing towards <paramref name="outward"/>.</summary>
    public void CollisionTriangle(Vector3 a, Vector3 b, Vector3 c, Vector3 outward)
    {
        var n = Vector3.Cross(b - a, c - a);
        if (n.LengthSquared() < 1e-12f)
            return;
        if (Vector3.Dot(n, outward) < 0)
            (b, c) = (c, b);
        _colTriangles.Add(Weld(a));
        _colTriangles.Add(Weld(b));
        _colTriangles.Add(Weld(c));
    }

    /// <summary>A quad a-b-c-d (corners in order around it), split along a-c.</summary>
    public void Quad(Vector3 a, Vector3 b, Vector3 c, Vector3 d, Color32 color, Vector3 outward, bool collide = true, bool road = false)
    {
        Triangle(a, b, c, color, outward, collide, road);
        Triangle(a, c, d, color, outward, collide, road);
    }

    /// <summary>An axis-aligned box in the template's frame.</summary>
    public void Box(Vector3 min, Vector3 max, Color32 color, bool collide = true, Color32? top = null)
    {
        var p = new Vector3[8];
        for (var i = 0; i < 8; i++)
            p[i] = new Vector3((i & 1) == 0 ? min.X : max.X, (i & 2) == 0 ? min.Y : max.Y, (i & 4) == 0 ? min.Z : max.Z);
        Quad(p[0], p[1], p[3], p[2], color, -Vector3.UnitZ, collide);
        Quad(p[4], p[5], p[7], p[6], top ?? color, Vector3.UnitZ, collide);
        Quad(p[0], p[1], p[5], p[4], color, -Vector3.UnitY, collide);
        Quad(p[2], p[3], p[7], p[6], color, Vector3.UnitY, collide);
        Quad(p[0], p[2], p[6], p[4], color, -Vector3.UnitX, collide);
        Quad(p[1], p[3], p[7], p[5], color, Vector3.UnitX, collide);
    }

    /// <summary>
    /// A prism along a polyline: at each point a cross-section of <paramref name="section"/> (offsets in
    /// the plane spanned by the side normal and +Z), faces oriented away from the section's centre.
    /// </summary>
    public void Sweep(IReadOnlyList<Vector3> path, IReadOnlyList<Vector2> section, Color32 color, bool collide = true, bool capEnds = true)
    {
        var rings = new Vector3[path.Count][];
        var centres = new Vector3[path.Count];
        var centre2 = Vector2.Zero;
        foreach (var s in section)
            centre2 += s / section.Count;
        for (var i = 0; i < path.Count; i++)
        {
            var tangent = path[Math.Min(i + 1, path.Count - 1)] - path[Math.Max(i - 1, 0)];
            tangent.Z = 0;
            tangent = Vector3.Normalize(tangent);
            var side = new Vector3(-tangent.Y, tangent.X, 0);
            rings[i] = section.Select(s => path[i] + side * s.X + Vector3.UnitZ * s.Y).ToArray();
            centres[i] = path[i] + side * centre2.X + Vector3.UnitZ * centre2.Y;
        }
        for (var i = 0; i + 1 < path.Count; i++)
        {
            for (var k = 0; k < section.Count; k++)
            {
                var k2 = (k + 1) % section.Count;
                var mid = (rings[i][k] + rings[i][k2] + rings[i + 1][k] + rings[i + 1][k2]) / 4;
                var centre = (centres[i] + centres[i + 1]) / 2;
                Quad(rings[i][k], rings[i][k2], rings[i + 1][k2], rings[i + 1][k], color, mid - centre, collide);
            }
        }
        if (!capEnds)
            return;
        foreach (var (ring, end, inner) in new[] { (rings[0], centres[0], centres[Math.Min(1, path.Count - 1)]), (rings[^1], centres[^1], centres[Math.Max(0, path.Count - 2)]) })
        {
            for (var k = 1; k + 1 < ring.Length; k++)
                Triangle(ring[0], ring[k], ring[k + 1], color, end - inner, collide);
        }
    }

    /// <summary>Adds another builder's render and collision triangles, moved by <paramref name="transform"/>.</summary>
    public void Append(MeshBuilder other, Matrix4x4 transform)
    {
        var start = _vertices.Count;
        for (var i = 0; i < other._vertices.Count; i++)
        {
            _vertices.Add(Vector3.Transform(other._vertices[i], transform));
            var n = Vector3.TransformNormal(other._normals[i], transform);
            _normals.Add(n.LengthSquared() > 0 ? Vector3.Normalize(n) : Vector3.UnitZ);
            _colors.Add(other._colors[i]);
            _uv.Add(other._uv[i]);
        }
        foreach (var t in other._triangles)
            _triangles.Add(start + t);
        foreach (var t in other._colTriangles)
            _colTriangles.Add(Weld(Vector3.Transform(other._colVertices[t], transform)));
    }

    /// <summary>The render mesh.</summary>
    public Mesh ToMesh(string name)
    {
        var mesh = new Mesh(name) { Vertices = [.. _vertices] };
        mesh.Normals = [.. _normals];
        mesh.Uv = [.. _uv];
        mesh.Colors = [.. _colors];
        mesh.Triangles = [.. _triangles];
        return mesh;
    }

    /// <summary>The collision mesh (shared vertices, no normals or colours), or null when nothing collides.</summary>
    public Mesh? ToCollisionMesh(string name)
    {
        if (_colTriangles.Count == 0)
            return null;
        var mesh = new Mesh(name) { Vertices = [.. _colVertices] };
        mesh.Triangles = [.. _colTriangles];
        return mesh;
    }

    // The plain half of the atlas is a flat near-white, so vertex colours show as they are.
    private static readonly Vector2 PlainUv = new(0.75f, 0.5f);

    // The surface half spans one tile: u 0..0.5 across x, v 0..1 across y (kept off the atlas seam).
    private static Vector2 RoadUv(Vector3 p) =>
        new(Math.Clamp((p.X / PieceShapes.TileSize + 0.5f) * 0.48f + 0.01f, 0.01f, 0.49f),
            Math.Clamp(p.Y / PieceShapes.TileSize + 0.5f, 0f, 1f));

    private int Weld(Vector3 v)
    {
        // Exact edge vertices of neighbouring tiles must meet; 1e-4 keys absorb the arc maths' rounding.
        var key = ((int)MathF.Round(v.X * 1e4f), (int)MathF.Round(v.Y * 1e4f), (int)MathF.Round(v.Z * 1e4f));
        if (_weld.TryGetValue(key, out var index))
            return index;
        index = _colVertices.Count;
        _colVertices.Add(v);
        _weld[key] = index;
        return index;
    }
}
