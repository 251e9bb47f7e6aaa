using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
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
/// A rebuild replaces the whole mesh, so it runs at most once per change set: edits only mark the mesh dirty and the
/// next step or cast rebuilds it. Putting a triangle into Jitter's broad phase costs about a microsecond (and as much
/// again to take it out), and Jitter's own mesh set-up about half that; for a full track that is most of a frame.
/// So a rebuild only welds the triangles and sorts them into square regions of the ground plan, and a region enters
/// the broad phase when a moving body comes near it (<see cref="ActivateNear"/>), as a small Jitter mesh of its own
/// triangles plus every triangle sharing an edge with them: the edge filter reads only a triangle's neighbours, so
/// it smooths the seams exactly as one big mesh would. Rays need no broad phase: <see cref="VisitNearRay"/> walks
/// the regions itself.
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

    // A quarter of a track tile: finer regions bring fewer unneeded triangles in with the ones a car reaches.
    private const float RegionSize = 2.5f;

    // Regions grow for meshes spread far wider than a track, so the grid stays a few megabytes at most.
    private const int MaxRegionsAcross = 256;

    private readonly List<PhysicsShape> _sources = [];
    private readonly Dictionary<ulong, int> _triangleOfShapeId = [];
    private readonly Dictionary<TriangleMesh, int[]> _regionMeshes = new(ReferenceEqualityComparer.Instance);
    private readonly HashSet<long> _regionEdges = [];
    private readonly List<int> _regionPlusRing = [];
    private readonly List<JVector> _localVertices = [];
    private readonly List<int> _localIndices = [];
    private int[] _localOfVertex = [];
    private bool[] _inRegionMesh = [];
    private readonly CellTable _cellHead = new();
    private readonly List<RigidBodyShape> _shapes = [];
    private JVector[] _vertices = new JVector[256];
    private int[] _nextInCell = new int[256];
    private int[] _indices = new int[768];
    private int[] _weldMap = new int[64];
    // The collider of each triangle; only the first _triangleCount entries are in use. A full track's list is big
    // enough for the large-object heap, which only full collections sweep: a new list per rebuild left the old one
    // there, still pointing at the removed pieces, and every young collection then kept each old track alive.
    // So the list is kept and grown, and cleared past the triangles in use.
    private PhysicsShape?[] _triangleSource = [];
    private int _triangleCount;
    private RigidBody? _body;
    private bool _dirty;
    private bool _sorted = true;

    // The regions as a dense grid over the mesh's ground plan; each holds its triangles in one run of
    // _regionTriangles, and its box bounds them all (triangles may reach past the region's square).
    private Region[] _regions = [];
    private int[] _regionTriangles = [];
    private int[] _regionOf = [];
    private float[] _centreX = [], _centreZ = [];
    private int _regionMinX, _regionMinZ, _regionCountX, _regionCountZ;
    private float _regionSize = RegionSize;
    private float _regionReach;

    private struct Region
    {
        public int First;
        public int Count;
        public bool Active;
        public Vector3 Min;
        public Vector3 Max;
    }

    public int TriangleCount => _triangleCount;

    public int VertexCount { get; private set; }

    /// <summary>Triangles currently in Jitter's broad phase.</summary>
    public int ActiveTriangleCount { get; private set; }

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

    public bool Owns(TriangleShape triangle) => _regionMeshes.ContainsKey(triangle.Mesh);

    public PhysicsShape? SourceOf(TriangleShape triangle) =>
        _regionMeshes.TryGetValue(triangle.Mesh, out var global) && (uint)triangle.Index < (uint)global.Length
            ? _triangleSource[global[triangle.Index]]!
            : null;

    public PhysicsShape? SourceOfShapeId(ulong id) =>
        _triangleOfShapeId.TryGetValue(id, out var triangle) ? _triangleSource[triangle]! : null;

    // A rebuild runs once per track build, too rarely for the JIT's tiers to reach it soon; these loops are
    // compiled optimised from the start, so a player's first builds do not run them unoptimised.
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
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
        _regionMeshes.Clear();
        _triangleOfShapeId.Clear();
        ActiveTriangleCount = 0;
        _regionCountX = _regionCountZ = 0;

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
            _vertices = new JVector[Grown(vertexBound, _vertices.Length)];
            _nextInCell = new int[_vertices.Length];
        }
        if (_indices.Length < indexBound)
            _indices = new int[Grown(indexBound, _indices.Length)];
        if (_triangleSource.Length < indexBound / 3)
        {
            Array.Clear(_triangleSource);
            _triangleSource = new PhysicsShape[Grown(indexBound / 3, _triangleSource.Length)];
        }
        var sources = _triangleSource;

        _cellHead.Reset(vertexBound);
        var vertexCount = 0;
        var indexCount = 0;
        var map = _weldMap;
        foreach (var source in _sources)
        {
            var verts = source.MeshVertices!;
            var tris = source.MeshTriangles!;
            if (map.Length < verts.Length)
                map = _weldMap = new int[Math.Max(verts.Length, map.Length * 2)];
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
        Array.Clear(sources, triangleCount, Math.Max(0, _triangleCount - triangleCount));
        _triangleCount = triangleCount;
        if (triangleCount == 0)
            return;

        _body = world.Jitter.CreateRigidBody();
        _body.MotionType = MotionType.Static;
        BuildRegions(triangleCount);
    }

    /// <summary>Sorts the triangles into regions by the ground-plan cell of their centre.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private void BuildRegions(int triangleCount)
    {
        if (_centreX.Length < triangleCount)
        {
            _centreX = new float[Grown(triangleCount, _centreX.Length)];
            _centreZ = new float[_centreX.Length];
        }
        var vertices = _vertices;
        var indices = _indices;
        var centreX = _centreX;
        var centreZ = _centreZ;
        float spanMinX = float.MaxValue, spanMinZ = float.MaxValue, spanMaxX = float.MinValue, spanMaxZ = float.MinValue;
        for (var i = 0; i < triangleCount; i++)
        {
            // As (a + b + c) * (1 / 3) on the vectors, component by component in the same order.
            ref readonly var a = ref vertices[indices[3 * i]];
            ref readonly var b = ref vertices[indices[3 * i + 1]];
            ref readonly var c = ref vertices[indices[3 * i + 2]];
            var x = (a.X + b.X + c.X) * (1f / 3f);
            var z = (a.Z + b.Z + c.Z) * (1f / 3f);
            centreX[i] = x;
            centreZ[i] = z;
            spanMinX = MathF.Min(spanMinX, x);
            spanMaxX = MathF.Max(spanMaxX, x);
            spanMinZ = MathF.Min(spanMinZ, z);
            spanMaxZ = MathF.Max(spanMaxZ, z);
        }
        _regionSize = MathF.Max(RegionSize, MathF.Max(spanMaxX - spanMinX, spanMaxZ - spanMinZ) / (MaxRegionsAcross - 2));
        // The grid's corner cells hold the extreme centres: the cell of a coordinate only grows with it.
        int minX = CellIndex(spanMinX), maxX = CellIndex(spanMaxX), minZ = CellIndex(spanMinZ), maxZ = CellIndex(spanMaxZ);
        _regionMinX = minX;
        _regionMinZ = minZ;
        _regionCountX = maxX - minX + 1;
        _regionCountZ = maxZ - minZ + 1;
        var count = _regionCountX * _regionCountZ;
        if (_regions.Length < count)
            _regions = new Region[Grown(count, _regions.Length)];
        var regions = _regions.AsSpan(0, count);
        regions.Fill(new Region { Min = new Vector3(float.MaxValue), Max = new Vector3(float.MinValue) });
        if (_regionTriangles.Length < triangleCount)
            _regionTriangles = new int[Grown(triangleCount, _regionTriangles.Length)];

        if (_regionOf.Length < triangleCount)
            _regionOf = new int[Grown(triangleCount, _regionOf.Length)];
        var cellOf = _regionOf;
        for (var i = 0; i < triangleCount; i++)
        {
            cellOf[i] = (CellIndex(centreZ[i]) - minZ) * _regionCountX + (CellIndex(centreX[i]) - minX);
            regions[cellOf[i]].Count++;
        }
        var first = 0;
        foreach (ref var region in regions)
        {
            region.First = first;
            first += region.Count;
            region.Count = 0;
        }
        // Counting sort keeps creation order within a region, so activation order is repeatable.
        var regionTriangles = _regionTriangles;
        for (var i = 0; i < triangleCount; i++)
        {
            ref var region = ref regions[cellOf[i]];
            regionTriangles[region.First + region.Count++] = i;
            var min = region.Min;
            var max = region.Max;
            for (var k = 0; k < 3; k++)
            {
                ref readonly var v = ref vertices[indices[3 * i + k]];
                var p = new Vector3(v.X, v.Y, v.Z);
                min = Vector3.Min(min, p);
                max = Vector3.Max(max, p);
            }
            region.Min = min;
            region.Max = max;
        }
        var reach = 0f;
        for (var z = 0; z < _regionCountZ; z++)
            for (var x = 0; x < _regionCountX; x++)
            {
                ref readonly var region = ref regions[z * _regionCountX + x];
                if (region.Count == 0)
                    continue;
                float squareX = (_regionMinX + x) * _regionSize, squareZ = (_regionMinZ + z) * _regionSize;
                reach = MathF.Max(reach, MathF.Max(MathF.Max(squareX - region.Min.X, region.Max.X - squareX - _regionSize),
                    MathF.Max(squareZ - region.Min.Z, region.Max.Z - squareZ - _regionSize)));
            }
        _regionReach = reach;
    }

    /// <summary>
    /// Puts every region whose triangles may touch the box (given in world space) into Jitter's broad phase, so
    /// that a body inside the box collides with them in the coming steps.
    /// </summary>
    public void ActivateNear(Vector3 min, Vector3 max)
    {
        if (_body is null)
            return;
        var regions = _regions.AsSpan(0, _regionCountX * _regionCountZ);
        GetCellRange(min, max, out var x0, out var z0, out var x1, out var z1);
        for (var z = z0; z <= z1; z++)
            for (var x = x0; x <= x1; x++)
            {
                ref var region = ref regions[z * _regionCountX + x];
                if (region.Active || region.Count == 0 || !Overlaps(region.Min, region.Max, min, max))
                    continue;
                region.Active = true;
                ActivateRegion(z * _regionCountX + x);
            }
    }

    /// <summary>One region into the broad phase, as a Jitter mesh of its triangles and their edge neighbours.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private void ActivateRegion(int index)
    {
        ref readonly var region = ref _regions[index];
        // The region's edges, undirected, by welded vertex index.
        var edges = _regionEdges;
        edges.Clear();
        var members = _regionPlusRing;
        members.Clear();
        if (_inRegionMesh.Length < _triangleCount)
            _inRegionMesh = new bool[Grown(_triangleCount, _inRegionMesh.Length)];
        for (var i = region.First; i < region.First + region.Count; i++)
        {
            var t = _regionTriangles[i];
            members.Add(t);
            _inRegionMesh[t] = true;
            for (var k = 0; k < 3; k++)
                edges.Add(EdgeKey(_indices[3 * t + k], _indices[3 * t + (k + 1) % 3]));
        }

        // A triangle sharing an edge has a vertex inside the region's box, so its own region's box meets it.
        var grow = new Vector3(WeldTolerance);
        Vector3 min = region.Min - grow, max = region.Max + grow;
        var regions = _regions.AsSpan(0, _regionCountX * _regionCountZ);
        GetCellRange(min, max, out var x0, out var z0, out var x1, out var z1);
        for (var z = z0; z <= z1; z++)
            for (var x = x0; x <= x1; x++)
            {
                ref readonly var other = ref regions[z * _regionCountX + x];
                if (other.Count == 0 || !Overlaps(other.Min, other.Max, min, max))
                    continue;
                for (var i = other.First; i < other.First + other.Count; i++)
                {
                    var t = _regionTriangles[i];
                    if (_inRegionMesh[t])
                        continue;
                    for (var k = 0; k < 3; k++)
                        if (edges.Contains(EdgeKey(_indices[3 * t + k], _indices[3 * t + (k + 1) % 3])))
                        {
                            members.Add(t);
                            _inRegionMesh[t] = true;
                            break;
                        }
                }
            }

        // In creation order, as in one big mesh, so an edge shared by more than two triangles pairs up the same way.
        members.Sort();
        if (_localOfVertex.Length < VertexCount)
        {
            _localOfVertex = new int[Grown(VertexCount, _localOfVertex.Length)];
            Array.Fill(_localOfVertex, -1);
        }
        var localVertices = _localVertices;
        var localIndices = _localIndices;
        localVertices.Clear();
        localIndices.Clear();
        var global = new int[members.Count];
        for (var m = 0; m < members.Count; m++)
        {
            var t = members[m];
            global[m] = t;
            for (var k = 0; k < 3; k++)
            {
                var v = _indices[3 * t + k];
                if (_localOfVertex[v] < 0)
                {
                    _localOfVertex[v] = localVertices.Count;
                    localVertices.Add(_vertices[v]);
                }
                localIndices.Add(_localOfVertex[v]);
            }
        }
        foreach (var t in members)
        {
            _inRegionMesh[t] = false;
            for (var k = 0; k < 3; k++)
                _localOfVertex[_indices[3 * t + k]] = -1;
        }

        var mesh = new TriangleMesh(CollectionsMarshal.AsSpan(localVertices), CollectionsMarshal.AsSpan(localIndices), false);
        _regionMeshes[mesh] = global;
        var shapes = _shapes;
        shapes.Clear();
        for (var m = 0; m < global.Length; m++)
        {
            var t = global[m];
            // Only the region's own triangles collide through this mesh; the ring is there for its normals.
            if (_regionOf[t] != index)
                continue;
            var shape = new TriangleShape(mesh, m);
            _triangleOfShapeId[shape.ShapeId] = t;
            shapes.Add(shape);
        }
        _body!.AddShapes(shapes, MassInertiaUpdateMode.Preserve);
        ActiveTriangleCount += shapes.Count;
        shapes.Clear();
    }

    // Work lists grow by half again when a track outgrows them, so tracks a few triangles apart share them: a
    // new list per size was garbage, and the list in use outlived the next young collection with the track.
    private static int Grown(int needed, int current) => Math.Max(needed, current + current / 2);

    private static long EdgeKey(int a, int b) => a < b ? ((long)a << 32) | (uint)b : ((long)b << 32) | (uint)a;

    /// <summary>
    /// Calls <paramref name="visit"/> with every triangle in a region the ray's box reaches, in world space, with
    /// the collider it came from.
    /// </summary>
    public void VisitNearRay(Vector3 origin, Vector3 direction, float length, TriangleVisitor visit)
    {
        if (_body is null)
            return;
        var end = origin + direction * MathF.Min(length, 1e6f);
        var min = Vector3.Min(origin, end);
        var max = Vector3.Max(origin, end);
        var regions = _regions.AsSpan(0, _regionCountX * _regionCountZ);
        GetCellRange(min, max, out var x0, out var z0, out var x1, out var z1);
        var inverse = new Vector3(1f / direction.X, 1f / direction.Y, 1f / direction.Z);
        for (var z = z0; z <= z1; z++)
            for (var x = x0; x <= x1; x++)
            {
                ref readonly var region = ref regions[z * _regionCountX + x];
                if (region.Count == 0 || !Overlaps(region.Min, region.Max, min, max)
                    || !RayHitsBox(origin, inverse, length, region.Min, region.Max))
                    continue;
                for (var i = region.First; i < region.First + region.Count; i++)
                {
                    var t = _regionTriangles[i];
                    visit(_triangleSource[t]!, _vertices[_indices[3 * t]].ToV(), _vertices[_indices[3 * t + 1]].ToV(),
                        _vertices[_indices[3 * t + 2]].ToV());
                }
            }
    }

    public delegate void TriangleVisitor(PhysicsShape source, Vector3 a, Vector3 b, Vector3 c);

    private void GetCellRange(Vector3 min, Vector3 max, out int x0, out int z0, out int x1, out int z1)
    {
        x0 = Math.Max(0, CellIndex(min.X - _regionReach) - _regionMinX);
        z0 = Math.Max(0, CellIndex(min.Z - _regionReach) - _regionMinZ);
        x1 = Math.Min(_regionCountX - 1, CellIndex(max.X + _regionReach) - _regionMinX);
        z1 = Math.Min(_regionCountZ - 1, CellIndex(max.Z + _regionReach) - _regionMinZ);
    }

    // Clamped before the cast, so a box reaching far out (a ray to infinity) cannot overflow.
    private int CellIndex(float coordinate) =>
        (int)MathF.Floor(Math.Clamp(coordinate / _regionSize, -1e8f, 1e8f));

    private static bool Overlaps(Vector3 minA, Vector3 maxA, Vector3 minB, Vector3 maxB) =>
        minA.X <= maxB.X && maxA.X >= minB.X && minA.Y <= maxB.Y && maxA.Y >= minB.Y && minA.Z <= maxB.Z && maxA.Z >= minB.Z;

    /// <summary>Slab test of a ray of the given length against a box grown by a hair, so edge-on rays still count.</summary>
    private static bool RayHitsBox(Vector3 origin, Vector3 inverseDirection, float length, Vector3 min, Vector3 max)
    {
        const float Grow = 1e-3f;
        min -= new Vector3(Grow);
        max += new Vector3(Grow);
        float near = 0f, far = length;
        for (var axis = 0; axis < 3; axis++)
        {
            var o = origin[axis];
            var inv = inverseDirection[axis];
            if (float.IsInfinity(inv))
            {
                if (o < min[axis] || o > max[axis])
                    return false;
                continue;
            }
            var t0 = (min[axis] - o) * inv;
            var t1 = (max[axis] - o) * inv;
            if (t0 > t1)
                (t0, t1) = (t1, t0);
            near = MathF.Max(near, t0);
            far = MathF.Min(far, t1);
            if (near > far)
                return false;
        }
        return true;
    }

    /// <summary>The index of the first kept vertex within the tolerance of <paramref name="v"/>, or a new one.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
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
        _nextInCell[index] = _cellHead.Exchange(CellKey(cx, cy, cz), index);
        return index;
    }

    // Different cells may share a key; the distance test keeps them apart.
    private static long CellKey(int x, int y, int z) =>
        ((long)(x & 0x1FFFFF) << 42) | ((long)(y & 0x1FFFFF) << 21) | (uint)(z & 0x1FFFFF);
}
