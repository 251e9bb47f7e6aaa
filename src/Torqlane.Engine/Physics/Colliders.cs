using System.Numerics;
using Torqlane.Engine.Core;
using Torqlane.Engine.Geometry;

namespace Torqlane.Engine.Physics;

/// <summary>
/// A collision shape on an object. It belongs to the nearest <see cref="Rigidbody"/> on its object or above it;
/// without one it is static. Scale comes from the transform's lossy scale; the layer is the object's layer.
/// </summary>
public abstract class Collider : Component
{
    private bool _isTrigger;
    private PhysicMaterial? _material;

    internal PhysicsShape? Shape { get; set; }

    internal PhysicsSystem? System { get; set; }

    internal Rigidbody? BuiltBody;

    // What the shape was last built from, to notice changes.
    internal ColliderShapeKey Built { get; private set; } = ColliderShapeKey.None;

    internal bool HasBuilt { get; private set; }

    // The transform version and body set last checked, so that an unchanged collider is passed over cheaply.
    internal long CheckedTransformVersion = -1;
    internal int CheckedBodySetVersion = -1;

    internal void SetBuilt(ColliderShapeKey key)
    {
        Built = key;
        HasBuilt = true;
    }

    internal void ClearBuilt()
    {
        Built = ColliderShapeKey.None;
        HasBuilt = false;
    }

    private int _settingsStamp;

    /// <summary>A trigger reports overlaps (<see cref="ITriggerHandler"/>) and never pushes.</summary>
    public bool IsTrigger
    {
        get => _isTrigger;
        set { _isTrigger = value; Changed(); }
    }

    /// <summary>The surface material; <see cref="PhysicMaterial.Default"/> when none is set.</summary>
    public PhysicMaterial? SharedMaterial
    {
        get => _material;
        set
        {
            _material = value;
            if (Shape != null)
                Shape.Material = value ?? PhysicMaterial.Default;
        }
    }

    /// <summary>The rigid body this collider moves with, or null for a static collider.</summary>
    public Rigidbody? AttachedRigidbody
    {
        get
        {
            System?.Refresh();
            return BuiltBody;
        }
    }

    internal int SettingsStamp => _settingsStamp;

    /// <summary>The shape in the collider's own frame, before scale.</summary>
    internal abstract ShapeGeometry? CreateGeometry();

    /// <summary>Static triangle meshes go to the merged road mesh instead of a convex shape.</summary>
    internal virtual Mesh? StaticTriangleMesh => null;

    /// <summary>Marks the shape for rebuilding before the next step or cast.</summary>
    protected void Changed()
    {
        _settingsStamp++;
        System?.NoteColliderChanged();
    }

    public override void OnEnable() => PhysicsSystem.For(this)?.Register(this);

    public override void OnDisable() => System?.Unregister(this);

    protected internal override void OnCloned(Component source)
    {
        Shape = null;
        System = null;
        BuiltBody = null;
        ClearBuilt();
        CheckedTransformVersion = -1;
        CheckedBodySetVersion = -1;
    }
}

/// <summary>What a collider's shape was built from: any difference rebuilds (or, for a static collider that only
/// moved, re-places) the shape.</summary>
internal readonly record struct ColliderShapeKey(Rigidbody? Owner, Vector3 Position, Quaternion Rotation, Vector3 Scale, int Layer,
    int Settings, int MeshVersion, bool Trigger)
{
    public static ColliderShapeKey None { get; } = new(null, default, Quaternion.Identity, default, -1, -1, -1, false);
}

public sealed class BoxCollider : Collider
{
    private Vector3 _center;
    private Vector3 _size = Vector3.One;

    public Vector3 Center { get => _center; set { _center = value; Changed(); } }

    /// <summary>Full size along the local axes. Default (1, 1, 1).</summary>
    public Vector3 Size { get => _size; set { _size = value; Changed(); } }

    internal override ShapeGeometry CreateGeometry() => new BoxGeometry(Vector3.Abs(_size)) { Center = _center };
}

public sealed class SphereCollider : Collider
{
    private Vector3 _center;
    private float _radius = 0.5f;

    public Vector3 Center { get => _center; set { _center = value; Changed(); } }

    public float Radius { get => _radius; set { _radius = value; Changed(); } }

    internal override ShapeGeometry CreateGeometry() => new SphereGeometry(MathF.Abs(_radius)) { Center = _center };
}

/// <summary>A round collider along one local axis: the shared settings of capsules and cylinders.</summary>
public abstract class AxialCollider : Collider
{
    private Vector3 _center;
    private float _radius = 0.5f;
    private float _height;
    private int _direction = 1;

    private protected AxialCollider(float height) => _height = height;

    public Vector3 Center { get => _center; set { _center = value; Changed(); } }

    public float Radius { get => _radius; set { _radius = value; Changed(); } }

    /// <summary>Total length along <see cref="Direction"/> (a capsule's caps included).</summary>
    public float Height { get => _height; set { _height = value; Changed(); } }

    /// <summary>Axis of the shape: 0 X, 1 Y, 2 Z.</summary>
    public int Direction
    {
        get => _direction;
        set
        {
            if (value is < 0 or > 2)
                throw new ArgumentOutOfRangeException(nameof(value), "The direction is 0 (X), 1 (Y) or 2 (Z).");
            _direction = value;
            Changed();
        }
    }
}

public sealed class CapsuleCollider() : AxialCollider(height: 2f)
{
    internal override ShapeGeometry CreateGeometry() =>
        new CapsuleGeometry(MathF.Abs(Radius), MathF.Abs(Height), Direction) { Center = Center };
}

public sealed class CylinderCollider() : AxialCollider(height: 1f)
{
    internal override ShapeGeometry CreateGeometry() =>
        new CylinderGeometry(MathF.Abs(Radius), MathF.Abs(Height), Direction) { Center = Center };
}

/// <summary>
/// A collider from a mesh. Static and not a trigger, it is a triangle mesh merged into the one road mesh of the
/// world; on a rigid body, as a trigger or with <see cref="Convex"/>, it is the convex hull of the vertices.
/// </summary>
public sealed class MeshCollider : Collider
{
    private Mesh? _mesh;
    private bool _convex;

    // The hull points last sampled, with the mesh and version they came from: shapes are rebuilt often and
    // sampling a large mesh is costly. The same list also lets the hull's Jitter shape be reused.
    private (Mesh Mesh, int Version, IReadOnlyList<Vector3> Points)? _hullPoints;

    public Mesh? SharedMesh
    {
        get => _mesh;
        set { _mesh = value; Changed(); }
    }

    public bool Convex { get => _convex; set { _convex = value; Changed(); } }

    internal override Mesh? StaticTriangleMesh => _convex || IsTrigger ? null : _mesh;

    internal override ShapeGeometry? CreateGeometry()
    {
        if (_mesh is null || _mesh.Vertices.Length < 4)
            return null;
        if (_hullPoints is { } cached && ReferenceEquals(cached.Mesh, _mesh) && cached.Version == _mesh.Version)
            return new ConvexHullGeometry(cached.Points);
        var points = _mesh.Vertices;
        // Large meshes are reduced to points on their hull; a few hundred keep the support search fast.
        if (points.Length > 256)
        {
            var sampled = Jitter2.Collision.Shapes.ShapeHelper.SampleHull(points.Select(p => p.ToJ()).ToArray(), 3);
            points = sampled.Select(p => p.ToV()).ToArray();
        }
        else
        {
            points = (Vector3[])points.Clone();
        }
        var frozen = new FrozenPoints(points);
        _hullPoints = (_mesh, _mesh.Version, frozen);
        return new ConvexHullGeometry(frozen);
    }
}
