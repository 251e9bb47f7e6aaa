/*
 * Builds the demo's shapes from code as lists of positions, texture coordinates and triangle
 * indices. Each shape adds its vertices first, then passes their indices to Quad or Triangle with
 * a rough outward direction, and those read the positions back to settle the winding. Build then
 * turns the three lists into a mesh and, unless told otherwise, has its normals calculated. No
 * state is kept between calls, so each call returns a new mesh.
 */
using System.Numerics;
using Torqlane.Engine.Geometry;

namespace Torqlane.App.Demo;

/// <summary>Small procedural meshes for the demo scene, wound clockwise from the front as the engine expects.</summary>
internal static class DemoMeshes
{
    /// <summary>A flat grid on y = 0 facing up, <paramref name="size"/> wide, with texture coordinates repeating <paramref name="tiles"/> times.</summary>
    public static Mesh Ground(float size, int cells, float tiles)
    {
        var verts = new List<Vector3>();
        var uv = new List<Vector2>();
        var tris = new List<int>();
        // A grid of n cells needs n + 1 vertices per side, so 24 cells make 25 × 25 = 625. The
        // count must be at least 1, because the positions divide by it.
        for (var z = 0; z <= cells; z++)
            for (var x = 0; x <= cells; x++)
            {
                verts.Add(new Vector3((x / (float)cells - 0.5f) * size, 0, (z / (float)cells - 0.5f) * size));
                uv.Add(new Vector2(x / (float)cells * tiles, z / (float)cells * tiles));
            }
        for (var z = 0; z < cells; z++)
            for (var x = 0; x < cells; x++)
            {
                // A row holds cells + 1 vertices, so that is the step to the same x in the next
                // row. With 24 cells, the cell at x = 1, z = 1 has corners 26, 51, 52 and 27.
                var i = z * (cells + 1) + x;
                Quad(tris, verts, i, i + cells + 1, i + cells + 2, i + 1, Vector3.UnitY);
            }
        return Build("Ground", verts, uv, tris);
    }

    /// <summary>A unit cube centred on the origin with one flat normal per face.</summary>
    public static Mesh Cube()
    {
        var verts = new List<Vector3>();
        var uv = new List<Vector2>();
        var tris = new List<int>();
        Vector3[] normals = [Vector3.UnitX, -Vector3.UnitX, Vector3.UnitY, -Vector3.UnitY, Vector3.UnitZ, -Vector3.UnitZ];
        foreach (var n in normals)
        {
            // The helper axis must not be parallel to the normal, or the cross product below would
            // be zero and the face would collapse. Faces looking along Y therefore use X, and the
            // others use Y.
            var a = MathF.Abs(n.Y) > 0.5f ? Vector3.UnitX : Vector3.UnitY;
            var u = Vector3.Cross(n, a);
            var v = Vector3.Cross(n, u);
            // Each face gets four vertices of its own, 24 in all, so faces meeting at an edge
            // share none and can keep separate normals.
            var start = verts.Count;
            Vector2[] corners = [new(-1, -1), new(1, -1), new(1, 1), new(-1, 1)];
            foreach (var c in corners)
            {
                verts.Add(n * 0.5f + u * (c.X * 0.5f) + v * (c.Y * 0.5f));
                uv.Add(new Vector2((c.X + 1) / 2, (c.Y + 1) / 2));
            }
            Quad(tris, verts, start, start + 1, start + 2, start + 3, n);
        }
        return Build("Cube", verts, uv, tris);
    }

    /// <summary>A UV sphere of radius 0.5.</summary>
    public static Mesh Sphere(int segments = 24, int rings = 16)
    {
        var verts = new List<Vector3>();
        var uv = new List<Vector2>();
        var tris = new List<int>();
        for (var r = 0; r <= rings; r++)
        {
            var theta = MathF.PI * r / rings;
            // The last column repeats the positions of the first with u = 1 instead of 0. Without
            // it the final strip would run the whole texture backwards.
            for (var s = 0; s <= segments; s++)
            {
                var phi = 2 * MathF.PI * s / segments;
                verts.Add(new Vector3(MathF.Sin(theta) * MathF.Cos(phi), MathF.Cos(theta), MathF.Sin(theta) * MathF.Sin(phi)) * 0.5f);
                uv.Add(new Vector2(s / (float)segments, 1 - r / (float)rings));
            }
        }
        for (var r = 0; r < rings; r++)
            for (var s = 0; s < segments; s++)
            {
                int a = r * (segments + 1) + s, b = a + segments + 1;
                // The sum of two opposite corners points away from the centre, as the sphere sits
                // on the origin. In the rows at the poles two corners coincide, so one triangle of
                // each quad has practically no area.
                var outward = Vector3.Normalize(verts[a] + verts[b + 1]);
                Quad(tris, verts, a, a + 1, b + 1, b, outward);
            }
        var mesh = Build("Sphere", verts, uv, tris, smooth: false);
        // On a sphere about the origin the direction to a vertex is its normal. Setting it this
        // way gives both copies of a seam vertex the same normal, so no shading edge shows there.
        mesh.Normals = verts.Select(v => Vector3.Normalize(v)).ToArray();
        return mesh;
    }

    /// <summary>An upright cylinder of radius 0.5 and height 1 with caps, centred on the origin.</summary>
    public static Mesh Cylinder(int segments = 20)
    {
        var verts = new List<Vector3>();
        var uv = new List<Vector2>();
        var tris = new List<int>();
        for (var s = 0; s < segments; s++)
        {
            // Each segment adds ten vertices of its own, four for the side and three for each cap,
            // so 20 segments give 200 vertices and 80 triangles.
            float a0 = 2 * MathF.PI * s / segments, a1 = 2 * MathF.PI * (s + 1) / segments;
            Vector3 p0 = new(MathF.Cos(a0) * 0.5f, 0, MathF.Sin(a0) * 0.5f), p1 = new(MathF.Cos(a1) * 0.5f, 0, MathF.Sin(a1) * 0.5f);
            var up = new Vector3(0, 0.5f, 0);
            var start = verts.Count;
            verts.AddRange([p0 - up, p1 - up, p1 + up, p0 + up]);
            uv.AddRange([new(s / (float)segments, 0), new((s + 1) / (float)segments, 0), new((s + 1) / (float)segments, 1), new(s / (float)segments, 1)]);
            // The sum of the two rim points aims at the middle of the side. It needs at least
            // three segments, since with two the points are opposite and cancel out.
            Quad(tris, verts, start, start + 1, start + 2, start + 3, Vector3.Normalize(p0 + p1));
            // Caps as fans of separate triangles so that their normals stay flat.
            foreach (var sign in new[] { 1f, -1f })
            {
                var c = verts.Count;
                verts.AddRange([up * sign, p0 + up * sign, p1 + up * sign]);
                uv.AddRange([new(0.5f, 0.5f), new(0.5f + p0.X, 0.5f + p0.Z), new(0.5f + p1.X, 0.5f + p1.Z)]);
                Triangle(tris, verts, c, c + 1, c + 2, Vector3.UnitY * sign);
            }
        }
        return Build("Cylinder", verts, uv, tris);
    }

    /// <summary>A wedge ramp rising along +Z: <paramref name="width"/> across, <paramref name="length"/> long, <paramref name="height"/> high at the far end.</summary>
    public static Mesh Ramp(float width, float length, float height)
    {
        float w = width / 2, l = length / 2;
        Vector3 a = new(-w, 0, -l), b = new(w, 0, -l), c = new(w, height, l), d = new(-w, height, l), e = new(-w, 0, l), f = new(w, 0, l);
        var verts = new List<Vector3>();
        var uv = new List<Vector2>();
        var tris = new List<int>();
        void Face(Vector3[] corners, Vector3 outward)
        {
            var start = verts.Count;
            verts.AddRange(corners);
            // Coordinates are projected from straight above, so width and length each span 0 to 1
            // and must not be zero.
            uv.AddRange(corners.Select(p => new Vector2(p.X / width + 0.5f, p.Z / length + 0.5f)));
            if (corners.Length == 4)
                Quad(tris, verts, start, start + 1, start + 2, start + 3, outward);
            else
                Triangle(tris, verts, start, start + 1, start + 2, outward);
        }
        // This normal is at right angles to the slope direction (0, height, length): for length 6
        // and height 2.2 the dot product is 2.2 × 6 − 6 × 2.2 = 0.
        Face([a, b, c, d], Vector3.Normalize(new Vector3(0, length, -height)));
        Face([e, f, c, d], Vector3.UnitZ);
        Face([a, b, f, e], -Vector3.UnitY);
        Face([a, e, d], -Vector3.UnitX);
        Face([b, f, c], Vector3.UnitX);
        return Build("Ramp", verts, uv, tris);
    }

    /// <summary>
    /// Corners must follow the outline in either direction, because the quad is split along a to c.
    /// Crossed corners would give overlapping triangles.
    /// </summary>
    private static void Quad(List<int> tris, List<Vector3> verts, int a, int b, int c, int d, Vector3 outward)
    {
        Triangle(tris, verts, a, b, c, outward);
        Triangle(tris, verts, a, c, d, outward);
    }

    // Front faces wind clockwise in the left-handed world, which makes (b − a) × (c − a) point out of the front.
    private static void Triangle(List<int> tris, List<Vector3> verts, int a, int b, int c, Vector3 outward)
    {
        // For a = (0, 0, 0), b = (1, 0, 0), c = (0, 0, 1) the cross product is (0, −1, 0). With
        // outward up the dot product is −1, so b and c are swapped.
        var n = Vector3.Cross(verts[b] - verts[a], verts[c] - verts[a]);
        if (Vector3.Dot(n, outward) >= 0)
            tris.AddRange([a, b, c]);
        else
            tris.AddRange([a, c, b]);
    }

    /// <summary>
    /// Passing smooth as false leaves the normals to the caller. Otherwise they are calculated
    /// last, once vertices and triangles are in place.
    /// </summary>
    private static Mesh Build(string name, List<Vector3> verts, List<Vector2> uv, List<int> tris, bool smooth = true)
    {
        var mesh = new Mesh(name) { Vertices = [.. verts] };
        mesh.Uv = [.. uv];
        mesh.Triangles = [.. tris];
        if (smooth)
            mesh.RecalculateNormals();
        return mesh;
    }
}
