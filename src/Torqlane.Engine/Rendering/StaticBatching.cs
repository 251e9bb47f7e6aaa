using System.Numerics;
using Torqlane.Engine.Geometry;

namespace Torqlane.Engine.Rendering;

/// <summary>
/// Merges many meshes that never move relative to each other into one, so that they cost one draw call
/// (each costs tens of microseconds under a software GL) instead of one each.
/// </summary>
public static class StaticBatching
{
    /// <summary>
    /// One mesh holding every part transformed by its matrix (row-vector form, as
    /// <c>Transform.LocalToWorldMatrix</c>). Missing normals are computed, missing colours become
    /// <paramref name="tint"/> per part (white when not given), missing texture coordinates become zero.
    /// </summary>
    public static Mesh Combine(IEnumerable<(Mesh Mesh, Matrix4x4 Transform)> parts, string name = "Combined",
        Func<int, Color32>? tint = null)
    {
        ArgumentNullException.ThrowIfNull(parts);
        var verts = new List<Vector3>();
        var normals = new List<Vector3>();
        var uv = new List<Vector2>();
        var colors = new List<Color32>();
        var tris = new List<int>();
        var index = 0;
        foreach (var (mesh, m) in parts)
        {
            var baseIndex = verts.Count;
            var chunk = MeshChunker.Split(mesh, int.MaxValue);
            var colour = tint?.Invoke(index) ?? Color32.White;
            index++;
            if (chunk.Count == 0)
                continue;
            var c = chunk[0];
            for (var i = 0; i < c.Vertices.Length; i++)
            {
                verts.Add(Vector3.Transform(c.Vertices[i], m));
                var n = Vector3.TransformNormal(c.Normals[i], InverseTranspose(m));
                normals.Add(n.LengthSquared() > 0 ? Vector3.Normalize(n) : Vector3.UnitY);
                uv.Add(c.Uv[i]);
                colors.Add(c.Colors?[i] ?? colour);
            }
            foreach (var t in c.Triangles)
                tris.Add(baseIndex + t);
        }
        var result = new Mesh(name) { Vertices = [.. verts] };
        result.Normals = [.. normals];
        result.Uv = [.. uv];
        result.Colors = [.. colors];
        result.Triangles = [.. tris];
        return result;
    }

    private static Matrix4x4 InverseTranspose(Matrix4x4 m) =>
        Matrix4x4.Invert(m, out var inv) ? Matrix4x4.Transpose(inv) : m;
}
