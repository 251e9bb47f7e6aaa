using System.Numerics;

namespace Torqlane.Engine.Rendering;

/// <summary>
/// What a camera can see: the six planes of its view-projection and a draw distance from its eye. Tests
/// spheres, the cheap bound that survives any rotation of the mesh.
/// </summary>
internal readonly struct ViewVolume
{
    private readonly Plane[]? _planes;

    private ViewVolume(Plane[]? planes, Vector3 eye, float drawDistance)
    {
        _planes = planes;
        Eye = eye;
        DrawDistance = drawDistance;
    }

    /// <summary>A volume that sees everything (shadow passes, drawing outside a camera).</summary>
    public static ViewVolume Everything => new(null, Vector3.Zero, float.PositiveInfinity);

    public Vector3 Eye { get; }

    public float DrawDistance { get; }

    /// <summary>
    /// The volume of a row-vector view-projection whose clip depth runs -w..w (OpenGL), seen from
    /// <paramref name="eye"/> out to <paramref name="drawDistance"/>.
    /// </summary>
    public static ViewVolume Of(in Matrix4x4 viewProjection, Vector3 eye, float drawDistance)
    {
        var m = viewProjection;
        // Clip coordinates are v * M, so each clip axis is a column of M.
        var x = new Vector4(m.M11, m.M21, m.M31, m.M41);
        var y = new Vector4(m.M12, m.M22, m.M32, m.M42);
        var z = new Vector4(m.M13, m.M23, m.M33, m.M43);
        var w = new Vector4(m.M14, m.M24, m.M34, m.M44);
        Plane[] planes = [Make(w + x), Make(w - x), Make(w + y), Make(w - y), Make(w + z), Make(w - z)];
        return new ViewVolume(planes, eye, drawDistance);

        static Plane Make(Vector4 v) => Plane.Normalize(new Plane(v.X, v.Y, v.Z, v.W));
    }

    /// <summary>False only when the sphere lies wholly outside a plane or wholly beyond the draw distance.</summary>
    public bool Sees(Vector3 center, float radius)
    {
        if (_planes is null)
            return true;
        if (Vector3.Distance(center, Eye) - radius > DrawDistance)
            return false;
        foreach (var p in _planes)
            if (Vector3.Dot(p.Normal, center) + p.D < -radius)
                return false;
        return true;
    }
}
