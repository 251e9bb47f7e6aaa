using System.Numerics;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace Torqlane.Engine.Physics;

/// <summary>
/// All static triangle meshes as one Jitter2 triangle mesh with welded vertices. Wheels bump on the seams between
/// separate meshes (each has its own boundary edges); in one mesh the seam is an inner edge that the triangle-edge
/// filter smooths. Each triangle remembers the collider it came from.
/// </summary>
internal sealed class MergedStaticMesh(PhysicsWorld world)
{
    // Vertices closer than this are one vertex; track pieces meet exactly but their transforms add rounding.
    private const float WeldTolerance = 1e-3f;

    private readonly List<PhysicsShape> _sources = [];
    private readonly Dictionary<ulong, PhysicsShape> _byShapeId = [];
    private RigidBody? _body;
    private TriangleMesh? _mesh;
    private PhysicsShape[] _triangleSource = [];
    private bool _dirty;

    public int TriangleCount => _triangleSource.Length;

    public int VertexCount { get; private set; }

    public void Add(PhysicsShape shape)
    {
        _sources.Add(shape);
        _dirty = true;
    }

    public void Remove(PhysicsShape shape)
    {
        _sources.Remove(shape);
        _dirty = true;
    }

    public void MarkDirty() => _dirty = true;

    public bool Owns(TriangleShape triangle) => _mesh != null && ReferenceEquals(triangle.Mesh, _mesh);

    public PhysicsShape? SourceOf(TriangleShape triangle) =>
        (uint)triangle.Index < (uint)_triangleSource.Length ? _triangleSource[triangle.Index] : null;

    public PhysicsShape? SourceOfShapeId(ulong id) => _byShapeId.GetValueOrDefault(id);

    public void RebuildIfDirty()
    {
        if (!_dirty)
            return;
        _dirty = false;
        if (_body != null)
        {
            world.Jitter.Remove(_body);
            _body = null;
        }
        _mesh = null;
        _byShapeId.Clear();

        var vertices = new List<JVector>();
        var indices = new List<int>();
        var sources = new List<PhysicsShape>();
        var weld = new Dictionary<(long, long, long), int>();

        // Sources in creation order, so a rebuild gives the same mesh whatever the order of edits.
        _sources.Sort((a, b) => a.Id.CompareTo(b.Id));
        foreach (var source in _sources)
        {
            var verts = source.MeshVertices!;
            var tris = source.MeshTriangles!;
            var map = new int[verts.Length];
            for (var i = 0; i < verts.Length; i++)
                map[i] = Weld(verts[i], vertices, weld);
            for (var t = 0; t + 2 < tris.Length; t += 3)
            {
                int a = map[tris[t]], b = map[tris[t + 1]], c = map[tris[t + 2]];
                if (a == b || b == c || a == c)
                    continue;
                var n = JVector.Cross(vertices[b] - vertices[a], vertices[c] - vertices[a]);
                if (n.LengthSquared() < 1e-12f)
                    continue;
                // The game's meshes face where (b - a) x (c - a) points, as Jitter's triangles do.
                indices.Add(a);
                indices.Add(b);
                indices.Add(c);
                sources.Add(source);
            }
        }
        VertexCount = vertices.Count;
        _triangleSource = sources.ToArray();
        if (indices.Count == 0)
            return;

        _mesh = new TriangleMesh(vertices.ToArray(), indices.ToArray(), false);
        _body = world.Jitter.CreateRigidBody();
        _body.MotionType = MotionType.Static;
        var shapes = new List<RigidBodyShape>(_triangleSource.Length);
        for (var i = 0; i < _triangleSource.Length; i++)
        {
            var triangle = new TriangleShape(_mesh, i);
            shapes.Add(triangle);
        }
        _body.AddShapes(shapes, MassInertiaUpdateMode.Preserve);
        for (var i = 0; i < shapes.Count; i++)
            _byShapeId[shapes[i].ShapeId] = _triangleSource[i];
    }

    private static int Weld(Vector3 v, List<JVector> vertices, Dictionary<(long, long, long), int> weld)
    {
        var key = ((long)MathF.Round(v.X / WeldTolerance), (long)MathF.Round(v.Y / WeldTolerance), (long)MathF.Round(v.Z / WeldTolerance));
        if (weld.TryGetValue(key, out var index))
            return index;
        // Neighbouring cells catch points that straddle a cell boundary.
        for (var dx = -1; dx <= 1; dx++)
            for (var dy = -1; dy <= 1; dy++)
                for (var dz = -1; dz <= 1; dz++)
                    if (weld.TryGetValue((key.Item1 + dx, key.Item2 + dy, key.Item3 + dz), out index)
                        && (vertices[index].ToV() - v).LengthSquared() <= WeldTolerance * WeldTolerance)
                        return index;
        index = vertices.Count;
        vertices.Add(v.ToJ());
        weld[key] = index;
        return index;
    }
}
