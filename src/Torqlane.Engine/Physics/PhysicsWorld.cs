using System.Numerics;
using Jitter2;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace Torqlane.Engine.Physics;

/// <summary>Whether a pair of colliders started, went on or stopped touching during the last physics step.</summary>
public enum ContactPhase
{
    Enter,
    Stay,
    Exit,
}

/// <summary>A touching pair of solid colliders, reported once per physics step.</summary>
/// <param name="RelativeVelocity">Velocity of <paramref name="A"/>'s body minus that of <paramref name="B"/>'s.</param>
/// <param name="Points">Contact points; normals point from B towards A. Empty on exit.</param>
public sealed record ContactEvent(ContactPhase Phase, PhysicsShape A, PhysicsShape B, Vector3 RelativeVelocity, IReadOnlyList<ContactPoint> Points);

/// <summary>An overlap of a trigger and another collider (A is the trigger, or the first of two triggers).</summary>
public readonly record struct TriggerEvent(ContactPhase Phase, PhysicsShape A, PhysicsShape B);

/// <summary>A ray or line cast hit, in world space.</summary>
public readonly record struct ShapeHit(PhysicsShape Shape, Vector3 Point, Vector3 Normal, float Distance);

/// <summary>
/// The physics world on Jitter2, usable without any game objects: bodies, shapes, the merged static road mesh,
/// casts, a 32 x 32 layer collision matrix, and contact and trigger bookkeeping per physics step.
/// </summary>
/// <remarks>
/// A physics step of <see cref="StepSeconds"/> runs as two Jitter2 steps of <see cref="SolverStepSeconds"/> with
/// one substep each: fast-spinning wheels sink with substeps, and 50 Hz without them is unstable for the car.
/// The solve is deterministic so that runs (ghosts, tests) repeat exactly.
/// </remarks>
public sealed class PhysicsWorld : IDisposable
{
    /// <summary>Length of one physics step in seconds: the clock's fixed step, so the two can never disagree.</summary>
    public const float StepSeconds = Core.GameClock.FixedStepSeconds;

    /// <summary>Jitter2 steps per physics step (each with one substep).</summary>
    public const int SolverStepsPerStep = 2;

    /// <summary>Length of one Jitter2 step.</summary>
    public const float SolverStepSeconds = StepSeconds / SolverStepsPerStep;

    private readonly World _world;
    private readonly Dictionary<RigidBodyShape, PhysicsShape> _byJitterShape = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<ulong, PhysicsShape> _byShapeId = [];
    private readonly List<PhysicsBody> _bodies = [];
    private bool _bodiesRemoved;
    private static readonly Predicate<PhysicsBody> IsRemovedBody = b => b.IsRemoved;
    private readonly uint[] _collides = new uint[32];
    private readonly HashSet<(int, int)> _ignoredBodyPairs = [];
    private readonly MergedStaticMesh _merged;
    private readonly NarrowFilter _narrow;
    private Dictionary<(int, int), TouchRecord> _touching = [];
    private Dictionary<(int, int), TouchRecord> _touchingNow = [];
    private HashSet<(int, int)> _overlapping = [];
    private HashSet<(int, int)> _overlappingNow = [];
    private readonly Dictionary<int, PhysicsShape> _shapesById = [];
    private readonly List<ContactEvent> _pendingContactExits = [];
    private readonly List<TriggerEvent> _pendingTriggerExits = [];
    private readonly List<ContactEvent> _contactEvents = [];
    private readonly List<TriggerEvent> _triggerEvents = [];
    private int _nextId;

    public PhysicsWorld()
    {
        _world = new World
        {
            SubstepCount = 1,
            SolverIterations = (8, 4),
            SolveMode = SolveMode.Deterministic,
            Gravity = new JVector(0, -9.81f, 0),
        };
        Array.Fill(_collides, uint.MaxValue);
        _narrow = new NarrowFilter(this);
        _world.NarrowPhaseFilter = _narrow;
        _world.BroadPhaseFilter = new BroadFilter(this);
        _merged = new MergedStaticMesh(this);
    }

    internal World Jitter => _world;

    /// <summary>Counts removed shapes, so that the components' sync notices a shape removed through this world.</summary>
    internal int ShapeRemovals { get; private set; }

    public Vector3 Gravity
    {
        get => _world.Gravity.ToV();
        set => _world.Gravity = value.ToJ();
    }

    /// <summary>Contacts of the last physics step, in a fixed order (by collider creation).</summary>
    public IReadOnlyList<ContactEvent> ContactEvents => _contactEvents;

    /// <summary>Trigger overlaps of the last physics step, in a fixed order.</summary>
    public IReadOnlyList<TriggerEvent> TriggerEvents => _triggerEvents;

    /// <summary>Number of triangles in the merged static mesh (rebuilt first if a piece changed).</summary>
    public int MergedTriangleCount
    {
        get
        {
            _merged.RebuildIfDirty();
            return _merged.TriangleCount;
        }
    }

    /// <summary>Number of distinct vertices of the merged static mesh after welding.</summary>
    public int MergedVertexCount
    {
        get
        {
            _merged.RebuildIfDirty();
            return _merged.VertexCount;
        }
    }

    /// <summary>Triangles of the merged static mesh that are in the broad phase: those near a moving body so far.</summary>
    internal int ActiveMergedTriangleCount => _merged.ActiveTriangleCount;

    // ----- Bodies and shapes -----

    public PhysicsBody CreateBody(BodyMotion motion, Vector3 position, Quaternion rotation, object? owner = null)
    {
        var body = new PhysicsBody(this, _world.CreateRigidBody(), _nextId++, owner, motion);
        body.SetPose(position, rotation);
        _bodies.Add(body);
        return body;
    }

    /// <summary>Removes a body with its shapes and joints; their touching pairs end with an exit event.</summary>
    public void RemoveBody(PhysicsBody body)
    {
        if (body.IsRemoved)
            return;
        foreach (var shape in body.Shapes.ToArray())
            RemoveShape(shape);
        body.IsRemoved = true;
        // A track build removes hundreds of static bodies at once: they leave the list in one ordered pass at the
        // next step rather than in a search each.
        _bodiesRemoved = true;
        if (_ignoredBodyPairs.Count > 0)
            _ignoredBodyPairs.RemoveWhere(p => p.Item1 == body.Id || p.Item2 == body.Id);
        _world.Remove(body.Jitter);
    }

    /// <summary>Adds a convex shape to a body, posed relative to the body's origin.</summary>
    public PhysicsShape AddShape(PhysicsBody body, ShapeGeometry geometry, Vector3 localPosition, Quaternion localRotation,
        Vector3 scale, object? owner = null, int layer = 0, bool isTrigger = false, PhysicMaterial? material = null)
    {
        ArgumentNullException.ThrowIfNull(geometry);
        if (body.IsRemoved)
            throw new InvalidOperationException("The body has been removed.");
        var shape = new PhysicsShape(this, _nextId++, owner)
        {
            Body = body,
            Geometry = geometry,
            LocalPosition = localPosition,
            LocalRotation = localRotation.LengthSquared() > 1e-12f ? Quaternion.Normalize(localRotation) : Quaternion.Identity,
            Scale = scale,
            Layer = layer,
            IsTrigger = isTrigger,
        };
        if (material != null)
            shape.Material = material;
        _shapesById[shape.Id] = shape;
        body.AttachShape(shape);
        return shape;
    }

    /// <summary>Changes a shape's form or pose on its body.</summary>
    public void UpdateShape(PhysicsShape shape, ShapeGeometry geometry, Vector3 localPosition, Quaternion localRotation, Vector3 scale)
    {
        if (shape.IsRemoved || shape.Body is null)
            throw new InvalidOperationException("Only live shapes on bodies can be updated.");
        shape.Geometry = geometry;
        shape.LocalPosition = localPosition;
        shape.LocalRotation = localRotation.LengthSquared() > 1e-12f ? Quaternion.Normalize(localRotation) : Quaternion.Identity;
        shape.Scale = scale;
        shape.Body.RebuildShapes();
    }

    /// <summary>
    /// Adds a static triangle mesh, given in world space, to the one merged road mesh. The merged mesh welds
    /// shared vertices so that wheels roll smoothly over seams between pieces; it is rebuilt before the next
    /// step or cast.
    /// </summary>
    public PhysicsShape AddStaticMesh(ReadOnlySpan<Vector3> worldVertices, ReadOnlySpan<int> triangles, object? owner = null,
        int layer = 0, PhysicMaterial? material = null)
    {
        CheckMeshData(worldVertices, triangles);
        return AddCheckedStaticMesh(worldVertices.ToArray(), triangles.ToArray(), owner, layer, material);
    }

    /// <summary>
    /// <see cref="AddStaticMesh"/> for arrays the caller hands over and has already checked (finite vertices, every
    /// index inside them, whole triangles): a track build adds hundreds of these in one frame, most sharing one
    /// index list, so copying and checking each again showed up in the build's frame.
    /// </summary>
    internal PhysicsShape AddCheckedStaticMesh(Vector3[] worldVertices, int[] triangles, object? owner, int layer, PhysicMaterial? material)
    {
        var shape = new PhysicsShape(this, _nextId++, owner) { Layer = layer };
        if (material != null)
            shape.Material = material;
        shape.MeshVertices = worldVertices;
        shape.MeshTriangles = triangles;
        shape.IsMergedMesh = true;
        _shapesById[shape.Id] = shape;
        _merged.Add(shape);
        return shape;
    }

    /// <summary>Replaces the world-space triangles of a merged static mesh (a piece moved or changed).</summary>
    public void UpdateStaticMesh(PhysicsShape shape, ReadOnlySpan<Vector3> worldVertices, ReadOnlySpan<int> triangles)
    {
        CheckMeshData(worldVertices, triangles);
        UpdateCheckedStaticMesh(shape, worldVertices.ToArray(), triangles.ToArray());
    }

    /// <summary><see cref="UpdateStaticMesh"/> for handed-over, checked arrays (see <see cref="AddCheckedStaticMesh"/>).</summary>
    internal void UpdateCheckedStaticMesh(PhysicsShape shape, Vector3[] worldVertices, int[] triangles)
    {
        if (!shape.IsMergedMesh || shape.IsRemoved)
            throw new InvalidOperationException("Not a live merged static mesh.");
        ReturnVertices(shape.MeshVertices);
        shape.MeshVertices = worldVertices;
        shape.MeshTriangles = triangles;
        _merged.MarkDirty();
    }

    public void RemoveShape(PhysicsShape shape)
    {
        if (shape.IsRemoved)
            return;
        ShapeRemovals++;
        EndPairsOf(shape);
        if (shape.IsMergedMesh)
        {
            _merged.Remove(shape);
            ReturnVertices(shape.MeshVertices);
            shape.MeshVertices = null;
            shape.MeshTriangles = null;
        }
        else
            shape.Body?.DetachShape(shape);
        shape.IsRemoved = true;
        _shapesById.Remove(shape.Id);
    }

    /// <summary>Turns collisions between two layers on or off (both orders).</summary>
    public void IgnoreLayerCollision(int layerA, int layerB, bool ignore = true)
    {
        if ((uint)layerA >= 32 || (uint)layerB >= 32)
            throw new ArgumentOutOfRangeException(nameof(layerA), "Layers are 0 to 31.");
        if (ignore)
        {
            _collides[layerA] &= ~(1u << layerB);
            _collides[layerB] &= ~(1u << layerA);
        }
        else
        {
            _collides[layerA] |= 1u << layerB;
            _collides[layerB] |= 1u << layerA;
        }
    }

    public bool GetIgnoreLayerCollision(int layerA, int layerB) =>
        (uint)layerA < 32 && (uint)layerB < 32 && (_collides[layerA] & (1u << layerB)) == 0;

    /// <summary>Stops (or restarts) collisions between two bodies, as jointed bodies usually want.</summary>
    public void IgnoreBodyCollision(PhysicsBody a, PhysicsBody b, bool ignore = true)
    {
        var key = a.Id < b.Id ? (a.Id, b.Id) : (b.Id, a.Id);
        if (ignore)
            _ignoredBodyPairs.Add(key);
        else
            _ignoredBodyPairs.Remove(key);
    }

    internal void RememberShape(PhysicsShape shape)
    {
        if (shape.Jitter is null)
            return;
        _byJitterShape[shape.Jitter] = shape;
        _byShapeId[shape.Jitter.ShapeId] = shape;
    }

    internal void ForgetShape(PhysicsShape shape)
    {
        if (shape.Jitter is null)
            return;
        _byJitterShape.Remove(shape.Jitter);
        _byShapeId.Remove(shape.Jitter.ShapeId);
        shape.Jitter = null;
    }

    internal PhysicsShape? Resolve(IDynamicTreeProxy proxy)
    {
        if (proxy is TriangleShape triangle && _merged.Owns(triangle))
            return _merged.SourceOf(triangle);
        return proxy is RigidBodyShape s && _byJitterShape.TryGetValue(s, out var shape) ? shape : null;
    }

    private PhysicsShape? ResolveId(ulong shapeId) =>
        _byShapeId.TryGetValue(shapeId, out var shape) ? shape : _merged.SourceOfShapeId(shapeId);

    // World-space vertex lists of removed road meshes, by length, for the next ones: a track build replaces a
    // hundred of them, mostly of the handful of lengths its piece kinds have.
    private readonly Dictionary<int, Stack<Vector3[]>> _vertexPool = [];

    /// <summary>A vertex list of <paramref name="length"/> for a road mesh, perhaps one a removed mesh had.</summary>
    internal Vector3[] RentVertices(int length) =>
        _vertexPool.TryGetValue(length, out var stack) && stack.TryPop(out var list) ? list : new Vector3[length];

    private void ReturnVertices(Vector3[]? list)
    {
        if (list is null || list.Length == 0)
            return;
        if (!_vertexPool.TryGetValue(list.Length, out var stack))
            _vertexPool[list.Length] = stack = new Stack<Vector3[]>();
        stack.Push(list);
    }

    internal static void CheckMeshData(ReadOnlySpan<Vector3> vertices, ReadOnlySpan<int> triangles)
    {
        CheckTriangles(triangles, vertices.Length);
        foreach (var v in vertices)
            if (!JitterMath.IsFinite(v))
                throw new ArgumentException("Mesh vertices must be finite.", nameof(vertices));
    }

    internal static void CheckTriangles(ReadOnlySpan<int> triangles, int vertexCount)
    {
        if (triangles.Length % 3 != 0)
            throw new ArgumentException("Triangle index count must be a multiple of 3.", nameof(triangles));
        foreach (var index in triangles)
            if ((uint)index >= (uint)vertexCount)
                throw new ArgumentOutOfRangeException(nameof(triangles), $"Index {index} is outside the {vertexCount} vertices.");
    }

    // ----- Stepping -----

    /// <summary>
    /// Advances one physics step (<see cref="StepSeconds"/>): applies the forces added since the last step over
    /// both solver steps, moves kinematic bodies to their targets, caps spins, and records contacts and triggers
    /// into <see cref="ContactEvents"/> and <see cref="TriggerEvents"/>.
    /// </summary>
    public void Step()
    {
        if (_bodiesRemoved)
        {
            _bodiesRemoved = false;
            _bodies.RemoveAll(IsRemovedBody);
        }
        _merged.RebuildIfDirty();
        ActivateRoadNearMovingBodies();
        _touchingNow.Clear();
        _overlappingNow.Clear();
        for (var sub = 0; sub < SolverStepsPerStep; sub++)
        {
            var remaining = StepSeconds - sub * SolverStepSeconds;
            foreach (var body in _bodies)
            {
                body.ApplyPendingForces(SolverStepSeconds);
                body.PrepareKinematicMove(remaining);
            }
            SyncContactMaterials();
            foreach (var body in _bodies)
                body.VelocityBeforeStep = body.Velocity;
            _world.Step(SolverStepSeconds, false);
            foreach (var body in _bodies)
                body.ApplySpinCap();
            CollectContacts();
        }
        foreach (var body in _bodies)
        {
            body.ClearPendingForces();
            body.FinishKinematicMove();
        }
        BuildEvents();
    }

    /// <summary>
    /// Brings the road triangles a dynamic body can reach within this step into the broad phase: its shapes' box,
    /// grown by the distance it travels in a step (twice, for speed picked up on the way) and a margin.
    /// </summary>
    private void ActivateRoadNearMovingBodies()
    {
        const float Margin = 1f;
        foreach (var body in _bodies)
        {
            if (body.Motion != BodyMotion.Dynamic || body.Jitter.Shapes.Count == 0)
                continue;
            var min = new Vector3(float.MaxValue);
            var max = new Vector3(float.MinValue);
            // From the body's pose now rather than the boxes Jitter last stored, so a body just moved in one go
            // (a reset) finds its road where it stands.
            var rigid = body.Jitter;
            var orientation = rigid.Orientation;
            var position = rigid.Position;
            foreach (var shape in rigid.Shapes)
            {
                shape.CalculateBoundingBox(orientation, position, out var box);
                min = Vector3.Min(min, box.Min.ToV());
                max = Vector3.Max(max, box.Max.ToV());
            }
            var reach = new Vector3(Margin + 2f * StepSeconds * body.Jitter.Velocity.Length());
            if (JitterMath.IsFinite(min) && JitterMath.IsFinite(max) && float.IsFinite(reach.X))
                _merged.ActivateNear(min - reach, max + reach);
        }
    }

    private void SyncContactMaterials()
    {
        foreach (var body in _bodies)
        {
            if (body.Motion != BodyMotion.Dynamic)
                continue;
            foreach (var arbiter in body.Jitter.Contacts)
            {
                ref var data = ref arbiter.Handle.Data;
                var a = ResolveId(data.Key.Key1);
                var b = ResolveId(data.Key.Key2);
                if (a is null || b is null)
                    continue;
                var ma = a.Material;
                var mb = b.Material;
                data.Friction = Math.Max(0, PhysicMaterial.Combine(ma.DynamicFriction, ma.FrictionCombine, mb.DynamicFriction, mb.FrictionCombine));
                data.Restitution = Math.Clamp(PhysicMaterial.Combine(ma.Bounciness, ma.BounceCombine, mb.Bounciness, mb.BounceCombine), 0, 1);
            }
        }
    }

    private void CollectContacts()
    {
        foreach (var body in _bodies)
        {
            if (body.Motion == BodyMotion.Static)
                continue;
            foreach (var arbiter in body.Jitter.Contacts)
            {
                ref var data = ref arbiter.Handle.Data;
                if ((data.UsageMask & ContactData.MaskContactAll) == 0)
                    continue;
                var a = ResolveId(data.Key.Key1);
                var b = ResolveId(data.Key.Key2);
                if (a is null || b is null || a == b)
                    continue;
                var swap = a.Id > b.Id;
                var key = swap ? (b.Id, a.Id) : (a.Id, b.Id);
                var fresh = false;
                if (!_touchingNow.TryGetValue(key, out var record))
                {
                    record = new TouchRecord { IsNew = !_touching.ContainsKey(key) };
                    _touchingNow[key] = record;
                    fresh = true;
                }
                // Normals point from B to A: Jitter's contact normal pushes body 2 along it, body 1 against it.
                var b1 = arbiter.Body1;
                var b2 = arbiter.Body2;
                var p1 = b1.Position.ToV();
                var p2 = b2.Position.ToV();
                var sign = swap ? 1f : -1f;
                record.Points.Clear();
                AddPoint(record, in data.Contact0, data.UsageMask & ContactData.MaskContact0, p1, p2, sign);
                AddPoint(record, in data.Contact1, data.UsageMask & ContactData.MaskContact1, p1, p2, sign);
                AddPoint(record, in data.Contact2, data.UsageMask & ContactData.MaskContact2, p1, p2, sign);
                AddPoint(record, in data.Contact3, data.UsageMask & ContactData.MaskContact3, p1, p2, sign);
                var first = swap ? b : a;
                var second = swap ? a : b;
                // An impact is reported with the velocities it started with, not what the solver left.
                if (fresh && record.IsNew)
                    record.RelativeVelocity = BodyVelocity(first, true) - BodyVelocity(second, true);
                else if (!record.IsNew)
                    record.RelativeVelocity = BodyVelocity(first, false) - BodyVelocity(second, false);
            }
        }
    }

    private static void AddPoint(TouchRecord record, in ContactData.Contact c, uint used, Vector3 p1, Vector3 p2, float sign)
    {
        if (used == 0)
            return;
        var w1 = p1 + c.RelativePosition1.ToV();
        var w2 = p2 + c.RelativePosition2.ToV();
        var n = c.Normal.ToV();
        record.Points.Add(new ContactPoint((w1 + w2) * 0.5f, n * sign, Vector3.Dot(w1 - w2, n) * -1f));
    }

    private static Vector3 BodyVelocity(PhysicsShape shape, bool beforeStep) =>
        shape.Body is { IsRemoved: false } body ? (beforeStep ? body.VelocityBeforeStep : body.Velocity) : Vector3.Zero;

    private void BuildEvents()
    {
        _contactEvents.Clear();
        _triggerEvents.Clear();
        _contactEvents.AddRange(_pendingContactExits);
        _triggerEvents.AddRange(_pendingTriggerExits);
        _pendingContactExits.Clear();
        _pendingTriggerExits.Clear();

        // Sleeping pairs are not tested by Jitter; they are still touching.
        foreach (var (key, old) in _touching)
            if (!_touchingNow.ContainsKey(key) && BothAtRest(key) && _shapesById.ContainsKey(key.Item1) && _shapesById.ContainsKey(key.Item2))
                _touchingNow[key] = old;
        foreach (var key in _overlapping)
            if (!_overlappingNow.Contains(key) && BothAtRest(key) && _shapesById.ContainsKey(key.Item1) && _shapesById.ContainsKey(key.Item2))
                _overlappingNow.Add(key);

        var contacts = new List<ContactEvent>();
        foreach (var (key, record) in _touchingNow)
        {
            var phase = _touching.ContainsKey(key) ? ContactPhase.Stay : ContactPhase.Enter;
            contacts.Add(new ContactEvent(phase, _shapesById[key.Item1], _shapesById[key.Item2], record.RelativeVelocity, record.Points.ToArray()));
        }
        foreach (var (key, record) in _touching)
            if (!_touchingNow.ContainsKey(key) && _shapesById.TryGetValue(key.Item1, out var a) && _shapesById.TryGetValue(key.Item2, out var b))
                contacts.Add(new ContactEvent(ContactPhase.Exit, a, b, record.RelativeVelocity, []));
        contacts.Sort((x, y) => x.A.Id != y.A.Id ? x.A.Id.CompareTo(y.A.Id) : x.B.Id.CompareTo(y.B.Id));
        _contactEvents.AddRange(contacts);

        var triggers = new List<TriggerEvent>();
        foreach (var key in _overlappingNow)
            triggers.Add(MakeTrigger(_overlapping.Contains(key) ? ContactPhase.Stay : ContactPhase.Enter, key));
        foreach (var key in _overlapping)
            if (!_overlappingNow.Contains(key) && _shapesById.ContainsKey(key.Item1) && _shapesById.ContainsKey(key.Item2))
                triggers.Add(MakeTrigger(ContactPhase.Exit, key));
        triggers.Sort((x, y) => x.A.Id != y.A.Id ? x.A.Id.CompareTo(y.A.Id) : x.B.Id.CompareTo(y.B.Id));
        _triggerEvents.AddRange(triggers);

        (_touching, _touchingNow) = (_touchingNow, _touching);
        (_overlapping, _overlappingNow) = (_overlappingNow, _overlapping);
    }

    private TriggerEvent MakeTrigger(ContactPhase phase, (int, int) key)
    {
        var a = _shapesById[key.Item1];
        var b = _shapesById[key.Item2];
        return a.IsTrigger || !b.IsTrigger ? new TriggerEvent(phase, a, b) : new TriggerEvent(phase, b, a);
    }

    private bool BothAtRest((int, int) key) =>
        IsAtRest(_shapesById.GetValueOrDefault(key.Item1)) && IsAtRest(_shapesById.GetValueOrDefault(key.Item2));

    private static bool IsAtRest(PhysicsShape? shape) =>
        shape != null && (shape.Body is null || shape.Body.Motion == BodyMotion.Static || !shape.Body.Jitter.IsActive);

    /// <summary>Ends every pair of a shape that is going away; the exits are reported with the next step's events.</summary>
    private void EndPairsOf(PhysicsShape shape)
    {
        // A track rebuild removes hundreds of shapes, nearly all touching nothing: find the pairs before copying.
        var ending = _endingPairs;
        ending.Clear();
        foreach (var key in _touching.Keys)
            if (key.Item1 == shape.Id || key.Item2 == shape.Id)
                ending.Add(key);
        foreach (var key in ending)
        {
            _touching.Remove(key, out var record);
            if (_shapesById.TryGetValue(key.Item1, out var a) && _shapesById.TryGetValue(key.Item2, out var b))
                _pendingContactExits.Add(new ContactEvent(ContactPhase.Exit, a, b, record!.RelativeVelocity, []));
        }
        ending.Clear();
        foreach (var key in _overlapping)
            if (key.Item1 == shape.Id || key.Item2 == shape.Id)
                ending.Add(key);
        foreach (var key in ending)
        {
            _overlapping.Remove(key);
            if (_shapesById.ContainsKey(key.Item1) && _shapesById.ContainsKey(key.Item2))
                _pendingTriggerExits.Add(MakeTrigger(ContactPhase.Exit, key));
        }
        ending.Clear();
    }

    private readonly List<(int, int)> _endingPairs = [];

    /// <summary>Takes the exit events of removed shapes without waiting for a step (used when the world is idle).</summary>
    public IReadOnlyList<TriggerEvent> TakePendingTriggerExits()
    {
        var list = _pendingTriggerExits.ToArray();
        _pendingTriggerExits.Clear();
        return list;
    }

    /// <summary>Takes the contact exits of removed shapes without waiting for a step.</summary>
    public IReadOnlyList<ContactEvent> TakePendingContactExits()
    {
        var list = _pendingContactExits.ToArray();
        _pendingContactExits.Clear();
        return list;
    }

    private bool ShouldCollide(PhysicsShape a, PhysicsShape b)
    {
        if (a.IsRemoved || b.IsRemoved)
            return false;
        if ((_collides[a.Layer] & (1u << b.Layer)) == 0)
            return false;
        if (a.Body != null && b.Body != null)
        {
            if (a.Body == b.Body)
                return false;
            var key = a.Body.Id < b.Body.Id ? (a.Body.Id, b.Body.Id) : (b.Body.Id, a.Body.Id);
            if (_ignoredBodyPairs.Contains(key))
                return false;
        }
        return true;
    }

    private sealed class BroadFilter(PhysicsWorld owner) : IBroadPhaseFilter
    {
        public bool Filter(IDynamicTreeProxy proxyA, IDynamicTreeProxy proxyB)
        {
            var a = owner.Resolve(proxyA);
            var b = owner.Resolve(proxyB);
            return a != null && b != null && owner.ShouldCollide(a, b);
        }
    }

    private sealed class NarrowFilter(PhysicsWorld owner) : INarrowPhaseFilter
    {
        private readonly TriangleEdgeCollisionFilter _edges = new();

        public bool Filter(RigidBodyShape shapeA, RigidBodyShape shapeB, ref JVector pointA, ref JVector pointB, ref JVector normal, ref float penetration)
        {
            var a = owner.Resolve(shapeA);
            var b = owner.Resolve(shapeB);
            if (a is null || b is null)
                return false;
            if (a.IsTrigger || b.IsTrigger)
            {
                // Jitter has no sensors: note the overlap and keep the pair from pushing.
                if (penetration >= 0 && a != b)
                    owner._overlappingNow.Add(a.Id < b.Id ? (a.Id, b.Id) : (b.Id, a.Id));
                return false;
            }
            return _edges.Filter(shapeA, shapeB, ref pointA, ref pointB, ref normal, ref penetration);
        }
    }

    private sealed class TouchRecord
    {
        public readonly List<ContactPoint> Points = [];
        public Vector3 RelativeVelocity;
        public bool IsNew;
    }

    // ----- Casts -----

    /// <summary>
    /// The nearest hit of a ray of <paramref name="maxDistance"/> (infinite allowed) against the layers in
    /// <paramref name="layerMask"/>. Layer 2 is never hit; triggers only when <paramref name="hitTriggers"/>.
    /// A ray starting inside a convex shape does not hit that shape.
    /// </summary>
    public bool Raycast(Vector3 origin, Vector3 direction, float maxDistance, LayerMask layerMask, out ShapeHit hit, bool hitTriggers = false)
    {
        // The nearest is picked here from every hit: Jitter's own nearest-hit search gave up on a ray passing
        // exactly through a mesh vertex.
        var hits = CastInto(origin, direction, maxDistance, layerMask, hitTriggers);
        hit = hits.Count > 0 ? hits[0] : default;
        return hits.Count > 0;
    }

    /// <summary>Every collider the ray hits, once each, nearest first.</summary>
    public IReadOnlyList<ShapeHit> RaycastAll(Vector3 origin, Vector3 direction, float maxDistance, LayerMask layerMask, bool hitTriggers = false) =>
        new List<ShapeHit>(CastInto(origin, direction, maxDistance, layerMask, hitTriggers));

    // The query being cast, read by the cached filter delegates: the car casts several rays every step, and
    // fresh closures and lists for each showed up as garbage per step.
    private Vector3 _rayOrigin;
    private Vector3 _rayDirection;
    private float _rayMax;
    private int _rayMask;
    private bool _rayHitTriggers;
    private readonly List<(IDynamicTreeProxy Proxy, float Lambda, JVector Normal)> _rayFound = [];
    private readonly List<ShapeHit> _rayHits = [];
    private readonly HashSet<PhysicsShape> _raySeen = new(ReferenceEqualityComparer.Instance);
    private DynamicTree.RayCastFilterPre? _rayPre;
    private DynamicTree.RayCastFilterPost? _rayPost;

    /// <summary>The hits of one ray into a list reused by the next cast, nearest first, one per collider.</summary>
    private List<ShapeHit> CastInto(Vector3 origin, Vector3 direction, float maxDistance, LayerMask layerMask, bool hitTriggers)
    {
        var hits = _rayHits;
        hits.Clear();
        if (!PrepareRay(ref direction, ref maxDistance, origin))
            return hits;
        _merged.RebuildIfDirty();
        _rayOrigin = origin;
        _rayDirection = direction;
        _rayMax = maxDistance;
        _rayMask = layerMask.Value & ~(1 << PhysicsLayers.IgnoreRaycast);
        _rayHitTriggers = hitTriggers;
        var found = _rayFound;
        found.Clear();
        _rayPre ??= RayPre;
        _rayPost ??= RayPost;
        _world.DynamicTree.RayCast(origin.ToJ(), direction.ToJ(), maxDistance, _rayPre, _rayPost, out _, out _, out _);
        foreach (var (proxy, lambda, normal) in found)
            if (Resolve(proxy) is { } shape)
                hits.Add(new ShapeHit(shape, origin + direction * lambda, normal.ToV(), lambda));
        found.Clear();
        _rayTriangle ??= RayMergedTriangle;
        _merged.VisitNearRay(origin, direction, maxDistance, _rayTriangle);
        hits.Sort(static (x, y) => x.Distance != y.Distance ? x.Distance.CompareTo(y.Distance) : x.Shape.Id.CompareTo(y.Shape.Id));
        // One hit per collider, the nearest: a mesh reports every triangle the ray crosses.
        var seen = _raySeen;
        seen.Clear();
        var kept = 0;
        for (var i = 0; i < hits.Count; i++)
            if (seen.Add(hits[i].Shape))
                hits[kept++] = hits[i];
        hits.RemoveRange(kept, hits.Count - kept);
        seen.Clear();
        return hits;
    }

    private bool RayPre(IDynamicTreeProxy proxy)
    {
        // The merged road is cast against region by region, whether or not its triangles are in the tree yet.
        if (proxy is TriangleShape triangle && _merged.Owns(triangle))
            return false;
        return Resolve(proxy) is { IsRemoved: false } s && (_rayMask & (1 << s.Layer)) != 0 && (_rayHitTriggers || !s.IsTrigger);
    }

    private MergedStaticMesh.TriangleVisitor? _rayTriangle;

    // Our own test: Jitter's misses rays that pass exactly through a vertex or along an edge, and grid-aligned rays
    // onto track pieces do exactly that.
    private void RayMergedTriangle(PhysicsShape source, Vector3 a, Vector3 b, Vector3 c)
    {
        if (source.IsRemoved || (_rayMask & (1 << source.Layer)) == 0 || (!_rayHitTriggers && source.IsTrigger))
            return;
        if (RayTriangle(_rayOrigin, _rayDirection, a, b, c, out var t, out var n) && t <= _rayMax)
            _rayHits.Add(new ShapeHit(source, _rayOrigin + _rayDirection * t, n, t));
    }

    private bool RayPost(DynamicTree.RayCastResult r)
    {
        if (r.Entity != null && IsRealHit(r))
            _rayFound.Add((r.Entity, r.Lambda, r.Normal));
        return false;
    }

    /// <summary>The nearest hit on the segment from <paramref name="from"/> to <paramref name="to"/>.</summary>
    public bool Linecast(Vector3 from, Vector3 to, LayerMask layerMask, out ShapeHit hit, bool hitTriggers = false)
    {
        var delta = to - from;
        var length = delta.Length();
        if (length < 1e-6f)
        {
            hit = default;
            return false;
        }
        return Raycast(from, delta / length, length, layerMask, out hit, hitTriggers);
    }

    /// <summary>Front-face ray/triangle test with the edges included.</summary>
    private static bool RayTriangle(Vector3 origin, Vector3 direction, Vector3 a, Vector3 b, Vector3 c, out float t, out Vector3 normal)
    {
        t = 0;
        var e1 = b - a;
        var e2 = c - a;
        normal = Vector3.Cross(e1, e2);
        var area = normal.Length();
        if (area < 1e-12f)
            return false;
        normal /= area;
        var facing = Vector3.Dot(direction, normal);
        if (facing >= -1e-9f)
            return false; // parallel, or from behind
        var p = Vector3.Cross(direction, e2);
        var det = Vector3.Dot(e1, p);
        var inv = 1f / det;
        var s = origin - a;
        var u = Vector3.Dot(s, p) * inv;
        const float Slack = 1e-5f;
        if (u < -Slack || u > 1 + Slack)
            return false;
        var q = Vector3.Cross(s, e1);
        var v = Vector3.Dot(direction, q) * inv;
        if (v < -Slack || u + v > 1 + Slack)
            return false;
        t = Vector3.Dot(e2, q) * inv;
        return t >= 0;
    }

    // Rays from inside a convex shape report a zero normal; rays through a mesh vertex can report NaN.
    private static bool IsRealHit(in DynamicTree.RayCastResult r) =>
        float.IsFinite(r.Lambda) && JitterMath.IsFinite(r.Normal.ToV()) && r.Normal.LengthSquared() > 0.5f;

    private static bool PrepareRay(ref Vector3 direction, ref float maxDistance, Vector3 origin)
    {
        if (!JitterMath.IsFinite(origin) || !JitterMath.IsFinite(direction) || float.IsNaN(maxDistance) || maxDistance <= 0)
            return false;
        var length = direction.Length();
        if (length < 1e-9f)
            return false;
        direction /= length;
        if (float.IsPositiveInfinity(maxDistance))
            maxDistance = 1e9f;
        return true;
    }

    public void Dispose() => _world.Dispose();
}
