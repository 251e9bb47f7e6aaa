using System.Numerics;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace Torqlane.Engine.Physics;

/// <summary>The unscaled form of a collision shape in its collider's own frame.</summary>
public abstract record ShapeGeometry
{
    internal abstract RigidBodyShape CreateCore();

    /// <summary>Offset of the shape from its collider's origin, before scaling.</summary>
    public Vector3 Center { get; init; }
}

/// <summary>A box of full size <see cref="Size"/>.</summary>
public sealed record BoxGeometry(Vector3 Size) : ShapeGeometry
{
    internal override RigidBodyShape CreateCore() =>
        new BoxShape(MathF.Max(Size.X, 1e-4f), MathF.Max(Size.Y, 1e-4f), MathF.Max(Size.Z, 1e-4f));
}

public sealed record SphereGeometry(float Radius) : ShapeGeometry
{
    internal override RigidBodyShape CreateCore() => new SphereShape(MathF.Max(Radius, 1e-4f));
}

/// <summary>A capsule of total <see cref="Height"/> (caps included) along local axis <see cref="Direction"/> (0 X, 1 Y, 2 Z).</summary>
public sealed record CapsuleGeometry(float Radius, float Height, int Direction = 1) : ShapeGeometry
{
    internal override RigidBodyShape CreateCore()
    {
        var radius = MathF.Max(Radius, 1e-4f);
        // Jitter's capsule length is the straight part between the two cap centres.
        var length = MathF.Max(Height - 2 * radius, 0f);
        return new CapsuleShape(radius, length);
    }

    internal Quaternion AxisRotation => AxisToY(Direction);

    internal static Quaternion AxisToY(int direction) => direction switch
    {
        0 => Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI / 2),
        2 => Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI / 2),
        _ => Quaternion.Identity,
    };
}

/// <summary>A cylinder of <see cref="Height"/> along local axis <see cref="Direction"/> (0 X, 1 Y, 2 Z).</summary>
public sealed record CylinderGeometry(float Radius, float Height, int Direction = 1) : ShapeGeometry
{
    internal override RigidBodyShape CreateCore() => new CylinderShape(MathF.Max(Height, 1e-4f), MathF.Max(Radius, 1e-4f));
}

/// <summary>The convex hull of a point set (a convex mesh collider).</summary>
public sealed record ConvexHullGeometry(IReadOnlyList<Vector3> Points) : ShapeGeometry
{
    // One computed hull per point list: a copy shares its vertices and mass properties, and building them again
    // (a support search over every point for the inertia) was most of the cost of rebuilding a car body's shapes.
    private static readonly System.Runtime.CompilerServices.ConditionalWeakTable<FrozenPoints, PointCloudShape> Computed = new();

    internal override RigidBodyShape CreateCore()
    {
        if (Points.Count < 4)
            throw new ArgumentException("A convex hull needs at least four points.");
        // Only a list nobody can change may be shared between builds.
        if (Points is not FrozenPoints array)
            return Build(Points);
        lock (Computed)
        {
            if (!Computed.TryGetValue(array, out var prototype))
            {
                prototype = Build(array);
                Computed.Add(array, prototype);
            }
            return prototype.Clone();
        }
    }

    private static PointCloudShape Build(IReadOnlyList<Vector3> source)
    {
        var points = new JVector[source.Count];
        for (var i = 0; i < points.Length; i++)
            points[i] = source[i].ToJ();
        return new PointCloudShape(points);
    }
}

/// <summary>Hull points that no one can change, so that the hull built from them can be shared.</summary>
internal sealed class FrozenPoints(Vector3[] points) : IReadOnlyList<Vector3>
{
    public Vector3 this[int index] => points[index];

    public int Count => points.Length;

    public IEnumerator<Vector3> GetEnumerator() => ((IEnumerable<Vector3>)points).GetEnumerator();

    System.Collections.IEnumerator System.Collections.IEnumerable.GetEnumerator() => points.GetEnumerator();
}
