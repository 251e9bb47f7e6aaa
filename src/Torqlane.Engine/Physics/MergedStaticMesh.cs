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
/// <remarks>
/// A rebuild replaces the whole Jitter mesh, so it runs at most once per change set: edits only mark the mesh dirty
/// and the next step or cast rebuilds it. Its buffers and the weld table are kept between rebuilds.
/// </remarks>
internal sealed class MergedStaticMesh(PhysicsWorld world)
{
    // Vertices closer than this are one vertex; track pieces meet exactly but their transforms add rounding.
    private const float WeldTolerance = 1e-3f;

    // Weld cells are four tolerances wide and centred on multiples of their size, so a point on a round coordinate
    // (most track vertices) sits mid-cell and needs one lookup; only points within a tolerance of a cell face
    // look into the neighbouring cell as well.
    private const float CellSize = 4 * WeldTolerance;
    private const float NearFace = WeldTolerance / CellSize;

    private readonly List<PhysicsShape> _sources = [];
    private readonly Dictionary<ulong, PhysicsShape> _byShapeId = [];
    private readonly Dictionary<long, int> _cellHead = [];
    private readonly List<RigidBodyShape> _shapes = [];
    private JVector[] _vertices = new JVector[256];
    private int[] _nextInCell = new int[256];
    private int[] _indices = new int[768];
    private PhysicsShape[] _triangleSource = [];
    private RigidBody? _body;
    private TriangleMesh? _mesh;
    private ulong _firstShapeId;
    private bool _shapeIdsContiguous;
    private bool _dirty;
    private bool _sorted = true;

    public int TriangleCount => _triangleSource.Length;

    public int VertexCount { get; private set; }

    public void Add(PhysicsShape shape)
    {
        if (_sources.Count > 0 && _sources[^1].Id > shape.Id)
            _sorted = false;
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

    public PhysicsShape? SourceOfShapeId(ulong id)
    {
        if (_shapeIdsContiguous)
        {
            var offset = id - _firstShapeId;
            return offset < (ulong)_triangleSource.Length ? _triangleSource[offset] : null;
        }
        return _byShapeId.GetValueOrDefault(id);
    }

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
        _shapeIdsContiguous = false;

        // Sources in creation order, so a rebuild gives the same mesh whatever the order of edits.
        if (!_sorted)
        {
            _sources.Sort(static (a, b) => a.Id.CompareTo(b.Id));
            _sorted = true;
        }
        int vertexBound = 0, indexBound = 0;
        foreach (var source in _sources)
        {
            vertexBound += source.MeshVertices!.Length;
            indexBound += source.MeshTriangles!.Length;
        }
        if (_vertices.Length < vertexBound)
        {
            _vertices = new JVector[vertexBound];
            _nextInCell = new int[vertexBound];
        }
        if (_indices.Length < indexBound)
            _indices = new int[indexBound];
        var sources = indexBound / 3 == _triangleSource.Length ? _triangleSource : new PhysicsShape[indexBound / 3];

        _cellHead.Clear();
        _cellHead.EnsureCapacity(vertexBound);
        var vertexCount = 0;
        var indexCount = 0;
        var map = new int[64];
        foreach (var source in _sources)
        {
            var verts = source.MeshVertices!;
            var tris = source.MeshTriangles!;
            if (map.Length < verts.Length)
                map = new int[Math.Max(verts.Length, map.Length * 2)];
            for (var i = 0; i < verts.Length; i++)
                map[i] = Weld(verts[i], ref vertexCount);
            for (var t = 0; t + 2 < tris.Length; t += 3)
            {
                int a = map[tris[t]], b = map[tris[t + 1]], c = map[tris[t + 2]];
                if (a == b || b == c || a == c)
                    continue;
                var n = JVector.Cross(_vertices[b] - _vertices[a], _vertices[c] - _vertices[a]);
                if (n.LengthSquared() < 1e-12f)
                    continue;
                // The game's meshes face where (b - a) x (c - a) points, as Jitter's triangles do.
                sources[indexCount / 3] = source;
                _indices[indexCount++] = a;
                _indices[indexCount++] = b;
                _indices[indexCount++] = c;
            }
        }
        VertexCount = vertexCount;
        var triangleCount = indexCount / 3;
        if (sources.Length != triangleCount)
            Array.Resize(ref sources, triangleCount);
        _triangleSource = sources;
        if (triangleCount == 0)
            return;

        _mesh = new TriangleMesh(_vertices.AsSpan(0, vertexCount), _indices.AsSpan(0, indexCount), false);
        _body = world.Jitter.CreateRigidBody();
        _body.MotionType = MotionType.Static;
        var shapes = _shapes;
        shapes.Clear();
        shapes.EnsureCapacity(triangleCount);
        for (var i = 0; i < triangleCount; i++)
            shapes.Add(new TriangleShape(_mesh, i));
        _body.AddShapes(shapes, MassInertiaUpdateMode.Preserve);

        // Contacts name shapes by id; ids handed out in one run map to triangles without a table.
        _firstShapeId = shapes[0].ShapeId;
        _shapeIdsContiguous = true;
        for (var i = 1; i < shapes.Count && _shapeIdsContiguous; i++)
            _shapeIdsContiguous = shapes[i].ShapeId == _firstShapeId + (ulong)i;
        if (!_shapeIdsContiguous)
            for (var i = 0; i < shapes.Count; i++)
                _byShapeId[shapes[i].ShapeId] = _triangleSource[i];
        shapes.Clear();
    }

    /// <summary>The index of the first kept vertex within the tolerance of <paramref name="v"/>, or a new one.</summary>
    private int Weld(Vector3 v, ref int count)
    {
        var sx = v.X / CellSize + 0.5f;
        var sy = v.Y / CellSize + 0.5f;
        var sz = v.Z / CellSize + 0.5f;
        int cx = (int)MathF.Floor(sx), cy = (int)MathF.Floor(sy), cz = (int)MathF.Floor(sz);
        float fx = sx - cx, fy = sy - cy, fz = sz - cz;
        int x0 = fx < NearFace ? -1 : 0, x1 = fx > 1 - NearFace ? 1 : 0;
        int y0 = fy < NearFace ? -1 : 0, y1 = fy > 1 - NearFace ? 1 : 0;
        int z0 = fz < NearFace ? -1 : 0, z1 = fz > 1 - NearFace ? 1 : 0;
        var jv = v.ToJ();
        var best = int.MaxValue;
        for (var dx = x0; dx <= x1; dx++)
            for (var dy = y0; dy <= y1; dy++)
                for (var dz = z0; dz <= z1; dz++)
                {
                    if (!_cellHead.TryGetValue(CellKey(cx + dx, cy + dy, cz + dz), out var i))
                        continue;
                    // Chains run newest first; the lowest index within the tolerance wins, as creation order decides.
                    for (; i >= 0; i = _nextInCell[i])
                        if (i < best && (_vertices[i] - jv).LengthSquared() <= WeldTolerance * WeldTolerance)
                            best = i;
                }
        if (best != int.MaxValue)
            return best;
        var index = count++;
        _vertices[index] = jv;
        var key = CellKey(cx, cy, cz);
        _nextInCell[index] = _cellHead.TryGetValue(key, out var head) ? head : -1;
        _cellHead[key] = index;
        return index;
    }

    // Different cells may share a key; the distance test keeps them apart.
    private static long CellKey(int x, int y, int z) =>
        ((long)(x & 0x1FFFFF) << 42) | ((long)(y & 0x1FFFFF) << 21) | (uint)(z & 0x1FFFFF);
}
