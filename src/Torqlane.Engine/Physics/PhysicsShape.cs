using System.Numerics;
using Jitter2.Collision.Shapes;

namespace Torqlane.Engine.Physics;

/// <summary>
/// One collider as the physics world sees it: a convex shape on a body, or a static triangle mesh merged into
/// the world's shared road mesh. Created and removed through <see cref="PhysicsWorld"/>.
/// </summary>
public sealed class PhysicsShape
{
    private int _layer;
    private bool _isTrigger;
    private PhysicMaterial? _material;

    internal PhysicsShape(PhysicsWorld world, int id, object? owner)
    {
        World = world;
        Id = id;
        Owner = owner;
    }

    public PhysicsWorld World { get; }

    /// <summary>Creation order; fixes the order in which contact and trigger events are reported.</summary>
    public int Id { get; }

    /// <summary>The component (or any object) this shape stands for.</summary>
    public object? Owner { get; }

    /// <summary>The body carrying the shape; null for a merged static mesh.</summary>
    public PhysicsBody? Body { get; internal set; }

    public bool IsRemoved { get; internal set; }

    public int Layer
    {
        get => _layer;
        set
        {
            if ((uint)value >= 32)
                throw new ArgumentOutOfRangeException(nameof(value), "Layers are 0 to 31.");
            _layer = value;
        }
    }

    /// <summary>A trigger reports overlaps and never pushes anything.</summary>
    public bool IsTrigger
    {
        get => _isTrigger;
        set
        {
            if (_isTrigger == value)
                return;
            _isTrigger = value;
            // A shape that stops (or starts) being solid must not keep its old contacts.
            Body?.Jitter.ClearContactCache();
        }
    }

    public PhysicMaterial Material
    {
        get => _material ?? PhysicMaterial.Default;
        set => _material = value;
    }

    public ShapeGeometry? Geometry { get; internal set; }

    /// <summary>Pose of the collider relative to the body's origin (its transform, not its centre of mass).</summary>
    public Vector3 LocalPosition { get; internal set; }

    public Quaternion LocalRotation { get; internal set; } = Quaternion.Identity;

    public Vector3 Scale { get; internal set; } = Vector3.One;

    internal RigidBodyShape? Jitter { get; set; }

    // Merged static meshes keep their world-space triangles here.
    internal Vector3[]? MeshVertices { get; set; }

    internal int[]? MeshTriangles { get; set; }

    public bool IsMergedMesh { get; internal set; }

    public override string ToString() => $"PhysicsShape#{Id}({Owner})";
}
