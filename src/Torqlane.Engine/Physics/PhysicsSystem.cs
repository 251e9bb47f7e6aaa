using System.Numerics;
using System.Runtime.CompilerServices;
using Torqlane.Engine.Core;

namespace Torqlane.Engine.Physics;

/// <summary>
/// The runtime's physics: one <see cref="PhysicsWorld"/> stepped once per fixed 0.02 s step, after every
/// FixedUpdate. Before the step it takes up colliders, bodies and joints that changed and transforms that code
/// moved; after it, it writes the simulated poses back to the transforms and calls the trigger and collision
/// handlers. Registered on the runtime by the first physics component that wakes (or by a scene builder).
/// </summary>
public sealed partial class PhysicsSystem : IEngineSystem, IDrawPoseSource, IDisposable
{
    private readonly List<Rigidbody> _rigidbodies = [];
    private readonly List<Collider> _colliders = [];
    private readonly List<Joint> _joints = [];
    private readonly Dictionary<Collider, PhysicsBody> _staticBodies = new(ReferenceEqualityComparer.Instance);
    private readonly List<MeshCollider> _meshColliders = [];

    // Who is registered, apart from the lists' order: a track build registers and removes hundreds of colliders in a
    // frame, and looking each up in the lists was quadratic. Removed ones leave the lists in one pass, in order.
    private readonly HashSet<Collider> _registeredColliders = new(ReferenceEqualityComparer.Instance);
    private bool _collidersLeft;
    private Predicate<Collider>? _notRegistered;

    // The meshes of the mesh colliders at the last full pass, each once with its version then: road pieces share a
    // handful of meshes, so this is what each refresh walks to notice a mesh edit.
    private readonly List<(Geometry.Mesh Mesh, int Version)> _passMeshes = [];
    private readonly HashSet<Geometry.Mesh> _meshSet = new(ReferenceEqualityComparer.Instance);
    private readonly HashSet<Rigidbody> _touchedBodies = new(ReferenceEqualityComparer.Instance);
    private readonly List<Rigidbody> _moving = [];
    private readonly List<int> _movingDepth = [];
    private bool _refreshing;

    // Bumped whenever a simulated body appears or goes: that may change which body any collider belongs to.
    private int _bodySetVersion;

    // Bumped by collider settings, and by colliders coming and going.
    private int _colliderChanges;

    // What the last pass over the colliders started from. While none of it has moved on, another pass would find
    // nothing to do; casts and forces refresh many times per step, so most refreshes skip the pass.
    private long _passTransformStamp = -1;
    private int _passLayerChanges = -1;
    private int _passColliderChanges = -1;
    private int _passBodySetVersion = -1;
    private int _passShapeRemovals = -1;

    // Bumped by joint settings and by joints coming; with the body set, what the joints were last brought in line with.
    private int _jointChanges;
    private int _passJointChanges = -1;
    private int _passJointBodySetVersion = -1;

    private readonly GameRuntime _runtime;

    private PhysicsSystem(GameRuntime runtime) => _runtime = runtime;

    public PhysicsWorld World { get; } = new();

    /// <summary>The runtime's physics system, registered on first use; null for template objects.</summary>
    public static PhysicsSystem? For(Component component)
    {
        var runtime = component.Runtime;
        if (runtime is null)
            return null;
        if (runtime.TryGetSystem<PhysicsSystem>(out var system))
            return system;
        system = new PhysicsSystem(runtime);
        runtime.AddSystem(system);
        return system;
    }

    public Vector3 Gravity
    {
        get => World.Gravity;
        set => World.Gravity = value;
    }

    /// <summary>Turns collisions between two layers on or off.</summary>
    public void IgnoreLayerCollision(int layerA, int layerB, bool ignore = true) => World.IgnoreLayerCollision(layerA, layerB, ignore);

    public bool GetIgnoreLayerCollision(int layerA, int layerB) => World.GetIgnoreLayerCollision(layerA, layerB);

    // ----- registration -----

    internal void Register(Rigidbody body)
    {
        if (_rigidbodies.Contains(body))
            return;
        body.System = this;
        _rigidbodies.Add(body);
    }

    internal void Unregister(Rigidbody body)
    {
        if (!_rigidbodies.Remove(body))
            return;
        if (body.Body != null)
        {
            // Its colliders move to whatever body is above them, or become static.
            foreach (var shape in body.Body.AttachedShapes.ToArray())
                if (shape.Owner is Collider c)
                    DropShape(c);
            World.RemoveBody(body.Body);
            body.Body = null;
            _bodySetVersion++;
        }
    }

    internal void Register(Collider collider)
    {
        if (_registeredColliders.Contains(collider))
            return;
        // Appended after the ones still here, as a removal straight away would have left them (and a collider
        // that left and comes back is not listed twice).
        DropUnregisteredColliders();
        _registeredColliders.Add(collider);
        collider.System = this;
        _colliders.Add(collider);
        if (collider is MeshCollider mesh)
            _meshColliders.Add(mesh);
        _colliderChanges++;
    }

    internal void Unregister(Collider collider)
    {
        if (!_registeredColliders.Remove(collider))
            return;
        _collidersLeft = true;
        _colliderChanges++;
        DropShape(collider);
    }

    private void DropUnregisteredColliders()
    {
        if (!_collidersLeft)
            return;
        _collidersLeft = false;
        _notRegistered ??= c => !_registeredColliders.Contains(c);
        _colliders.RemoveAll(_notRegistered);
        _meshColliders.RemoveAll(_notRegistered);
    }

    /// <summary>A collider's settings changed: the next refresh looks at the colliders again.</summary>
    internal void NoteColliderChanged() => _colliderChanges++;

    internal void Register(Joint joint)
    {
        if (_joints.Contains(joint))
            return;
        joint.System = this;
        _joints.Add(joint);
        joint.NeedsRebuild = true;
        _jointChanges++;
    }

    /// <summary>A joint's settings changed: the next refresh rebuilds it.</summary>
    internal void NoteJointChanged() => _jointChanges++;

    internal void Unregister(Joint joint)
    {
        if (!_joints.Remove(joint))
            return;
        RemoveJoint(joint);
    }

    void IEngineSystem.OnComponentRemoved(Component component)
    {
        switch (component)
        {
            case Rigidbody r: Unregister(r); break;
            case Collider c: Unregister(c); break;
            case Joint j: Unregister(j); break;
        }
    }

    void IEngineSystem.OnObjectDestroyed(GameObject gameObject)
    {
        foreach (var component in gameObject.Components)
            ((IEngineSystem)this).OnComponentRemoved(component);
    }

    void IEngineSystem.OnShutdown() => Dispose();

    public void Dispose() => World.Dispose();

    // ----- stepping -----

    void IEngineSystem.OnFixedStep(float dt) => Step();

    /// <summary>One physics step: sync in, simulate, sync out, call handlers.</summary>
    public void Step()
    {
        Refresh();
        _steps++;
        foreach (var rb in _rigidbodies)
        {
            if (rb.Body is null)
                continue;
            var t = rb.Transform;
            if (t.Version != rb.SyncedVersion)
                rb.Body.SetPose(t.Position, t.Rotation);
            rb.NoteStepStart(_steps);
        }
        World.Step();
        // Parents first, so that a child body's world pose is written after its parent moved it.
        CollectMovingByDepth();
        foreach (var rb in _moving)
            rb.Transform.SetPositionAndRotation(rb.Body!.Position, rb.Body.Rotation);
        foreach (var rb in _rigidbodies)
            rb.SyncedVersion = rb.Transform.Version;
        Dispatch();
        var handlers = Stepped;
        if (handlers is null)
            return;
        foreach (var handler in handlers.GetInvocationList())
        {
            try { ((Action)handler)(); }
            catch (Exception e) { (handler.Target as Component)?.Runtime?.Log.Exception(e, "PhysicsSystem.Stepped"); }
        }
    }

    /// <summary>
    /// Raised at the end of every physics step, after the trigger and collision handlers: the bodies stand at the
    /// step's end (<see cref="Rigidbody.Position"/>) and remember its start (<see cref="Rigidbody.PreviousPosition"/>),
    /// and the clock reads the step's end time. For work that must see every step's two states (exact crossing
    /// times, samples at exact times), whatever the frame rate.
    /// </summary>
    public event Action? Stepped;

    /// <summary>The simulated bodies into <see cref="_moving"/>, shallowest first, in registration order within a depth.</summary>
    private void CollectMovingByDepth()
    {
        _moving.Clear();
        _movingDepth.Clear();
        foreach (var rb in _rigidbodies)
        {
            if (rb.Body is not { Motion: not BodyMotion.Static })
                continue;
            // A stable insertion: a handful of bodies, and no allocation per step.
            var depth = Depth(rb.Transform);
            var at = _moving.Count;
            while (at > 0 && _movingDepth[at - 1] > depth)
                at--;
            _moving.Insert(at, rb);
            _movingDepth.Insert(at, depth);
        }
    }

    private static int Depth(Transform t)
    {
        var depth = 0;
        for (var p = t.Parent; p != null; p = p.Parent)
            depth++;
        return depth;
    }

    /// <summary>Brings shapes, bodies and joints in line with the components (called before steps and casts).</summary>
    internal void Refresh()
    {
        if (_refreshing)
            return;
        _refreshing = true;
        try
        {
            foreach (var rb in _rigidbodies)
            {
                if (rb.Body != null)
                    continue;
                var t = rb.Transform;
                var body = World.CreateBody(BodyMotion.Dynamic, t.Position, t.Rotation, rb);
                rb.Body = body;
                rb.ApplySettings(body);
                rb.SyncedVersion = t.Version;
                _bodySetVersion++;
            }

            var changes = ChangesSinceLastPass();
            if (changes != PassChanges.None)
            {
                var transformStamp = _runtime.LatestTransformStamp;
                var layerChanges = _runtime.LayerChanges;
                var colliderChanges = _colliderChanges;
                var movedOnly = changes == PassChanges.TransformsOnly;
                if (!movedOnly)
                    NoteMeshVersions();
                var touchedBodies = _touchedBodies;
                touchedBodies.Clear();
                // When only transforms moved, a collider whose chain kept its version has nothing to look at: its
                // settings, layer, mesh and owner are covered by the counters above. Most of them are road pieces.
                DropUnregisteredColliders();
                foreach (var collider in _colliders)
                {
                    if (movedOnly && collider.CheckedTransformVersion == collider.Transform.Version)
                        continue;
                    RefreshCollider(collider, touchedBodies);
                }
                foreach (var rb in touchedBodies)
                    rb.ApplyCenterOfMass();
                if (touchedBodies.Count > 0)
                    foreach (var rb in _rigidbodies)
                        rb.ApplySpinCap();
                touchedBodies.Clear();
                // Taken before the pass, so that anything changed during it is looked at next time; the body set
                // and the removed shapes after it, as the pass itself changes them.
                _passTransformStamp = transformStamp;
                _passLayerChanges = layerChanges;
                _passColliderChanges = colliderChanges;
                _passBodySetVersion = _bodySetVersion;
                _passShapeRemovals = World.ShapeRemovals;
            }

            // A joint is rebuilt when its settings change or either body is recreated, and only then.
            if (_passJointChanges != _jointChanges || _passJointBodySetVersion != _bodySetVersion)
            {
                var jointChanges = _jointChanges;
                foreach (var joint in _joints)
                    RefreshJoint(joint);
                _passJointChanges = jointChanges;
                _passJointBodySetVersion = _bodySetVersion;
            }
        }
        finally
        {
            _refreshing = false;
        }
    }

    private enum PassChanges
    {
        None,
        TransformsOnly,
        Any,
    }

    /// <summary>
    /// What may have changed since the last pass over the colliders: nothing (the pass is skipped), only transforms
    /// somewhere, or anything else a shape depends on (a layer, a collider setting or mesh, a body coming or going, a
    /// shape removed behind our back).
    /// </summary>
    private PassChanges ChangesSinceLastPass()
    {
        if (_passLayerChanges != _runtime.LayerChanges || _passColliderChanges != _colliderChanges
            || _passBodySetVersion != _bodySetVersion || _passShapeRemovals != World.ShapeRemovals)
            return PassChanges.Any;
        foreach (var (mesh, version) in _passMeshes)
            if (mesh.Version != version)
                return PassChanges.Any;
        return _passTransformStamp != _runtime.LatestTransformStamp ? PassChanges.TransformsOnly : PassChanges.None;
    }

    private void NoteMeshVersions()
    {
        _passMeshes.Clear();
        _meshSet.Clear();
        DropUnregisteredColliders();
        foreach (var collider in _meshColliders)
            if (collider.SharedMesh is { } mesh && _meshSet.Add(mesh))
                _passMeshes.Add((mesh, mesh.Version));
    }

    private void RefreshCollider(Collider collider, HashSet<Rigidbody> touched)
    {
        // A track rebuild replaces every piece in one frame, and the old pieces' removal is queued for the frame's
        // end. Their static colliders go now: merging the old road with the new (then again without it) doubles the
        // work, and an old wall or road left in the first step of the new track is a stale piece a car can hit.
        if (IsBeingRemoved(collider))
        {
            if (collider.Shape is { IsMergedMesh: true } || FindOwner(collider) is null)
            {
                DropShape(collider);
                return;
            }
            if (collider.StaticTriangleMesh != null && collider.Shape is null)
                return;
        }
        var t = collider.Transform;
        var mesh = collider is MeshCollider mc ? mc.SharedMesh : null;
        var meshVersion = mesh?.Version ?? -1;
        var transformVersion = t.Version;
        var hasOld = collider.HasBuilt;
        var old = collider.Built;
        // Nothing along the collider's chain moved and no body came or went: its owner and pose are what they
        // were, so only its own settings need a look.
        if (hasOld && collider.CheckedTransformVersion == transformVersion && collider.CheckedBodySetVersion == _bodySetVersion
            && collider.Shape is { IsRemoved: false }
            && old.Layer == collider.GameObject.Layer && old.Settings == collider.SettingsStamp && old.MeshVersion == meshVersion
            && old.Trigger == collider.IsTrigger)
            return;

        var owner = FindOwner(collider);
        Vector3 position;
        Quaternion rotation;
        if (owner is null)
        {
            position = t.Position;
            rotation = t.Rotation;
        }
        else
        {
            (position, rotation) = PoseInOwner(t, owner.Transform);
        }
        var key = new ColliderShapeKey(owner, position, rotation, t.LossyScale, collider.GameObject.Layer, collider.SettingsStamp,
            meshVersion, collider.IsTrigger);
        collider.CheckedTransformVersion = transformVersion;
        collider.CheckedBodySetVersion = _bodySetVersion;
        if (hasOld && old == key && collider.Shape is { IsRemoved: false })
            return;

        var shape = collider.Shape;
        // A static collider that only moved keeps its shape: its body (or merged triangles) follow.
        if (shape is { IsRemoved: false } && owner is null && collider.BuiltBody is null && hasOld
            && old with { Position = key.Position, Rotation = key.Rotation } == key)
        {
            if (shape.IsMergedMesh)
                World.UpdateCheckedStaticMesh(shape, WorldVertices(mesh!, t), CheckedTriangles(mesh!));
            else if (_staticBodies.TryGetValue(collider, out var staticBody))
                staticBody.SetPose(position, rotation);
            collider.SetBuilt(key);
            return;
        }

        if (collider.BuiltBody is { } previousOwner)
            touched.Add(previousOwner);
        DropShape(collider);
        collider.SetBuilt(key);
        collider.BuiltBody = owner;
        if (owner != null)
            touched.Add(owner);

        if (owner is null && collider.StaticTriangleMesh is { } triangles)
        {
            collider.Shape = World.AddCheckedStaticMesh(WorldVertices(triangles, t), CheckedTriangles(triangles), collider, key.Layer, collider.SharedMaterial);
            return;
        }
        ShapeGeometry? geometry;
        try
        {
            geometry = collider.CreateGeometry();
        }
        catch (ArgumentException e)
        {
            collider.Runtime?.Log.Error($"{collider}: {e.Message}");
            return;
        }
        if (geometry is null)
            return;
        PhysicsBody body;
        if (owner?.Body is { } ownerBody)
            body = ownerBody;
        else
        {
            body = World.CreateBody(BodyMotion.Static, position, rotation, collider);
            _staticBodies[collider] = body;
            position = Vector3.Zero;
            rotation = Quaternion.Identity;
        }
        try
        {
            collider.Shape = World.AddShape(body, geometry, position, rotation, key.Scale, collider, key.Layer, collider.IsTrigger, collider.SharedMaterial);
        }
        catch (ArgumentException e)
        {
            // A flat or degenerate hull: report it and leave the collider without a shape.
            collider.Runtime?.Log.Error($"{collider}: {e.Message}");
        }
    }

    /// <summary>
    /// The collider's pose in its owner's unscaled frame, composed from the local values between the two. World poses
    /// would give the same up to rounding, but that rounding changes whenever the body moves, and any change of the
    /// key rebuilds the shape and drops its contacts. Exactly zero and identity on the owner's own object.
    /// </summary>
    private static (Vector3 Position, Quaternion Rotation) PoseInOwner(Transform t, Transform owner)
    {
        var position = Vector3.Zero;
        var rotation = Quaternion.Identity;
        if (ReferenceEquals(t, owner))
            return (position, rotation);
        for (var x = t; x != null && !ReferenceEquals(x, owner); x = x.Parent)
        {
            position = x.LocalPosition + Vector3.Transform(position * x.LocalScale, x.LocalRotation);
            rotation = x.LocalRotation * rotation;
        }
        // The owner's scale stretches the offsets of everything under it; the body itself has none.
        return (position * owner.LossyScale, Quaternion.Normalize(rotation));
    }

    /// <summary>
    /// The mesh's vertices in world space, checked finite, in a list the world lends (every entry is written here);
    /// the list goes to the merged mesh as it is.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private Vector3[] WorldVertices(Geometry.Mesh mesh, Transform t)
    {
        var matrix = t.LocalToWorldMatrix;
        var vertices = mesh.Vertices;
        var world = World.RentVertices(vertices.Length);
        var finite = true;
        for (var i = 0; i < vertices.Length; i++)
        {
            var v = Vector3.Transform(vertices[i], matrix);
            finite &= JitterMath.IsFinite(v);
            world[i] = v;
        }
        if (!finite)
            throw new ArgumentException("Mesh vertices must be finite.", nameof(mesh));
        return world;
    }

    // One checked copy of each mesh's index list per mesh version: the pieces of a track share a handful of meshes,
    // and the copy keeps an edit made to the mesh's array in place from reaching the merged road unchecked.
    private readonly ConditionalWeakTable<Geometry.Mesh, CheckedIndexList> _checkedTriangles = [];

    private sealed record CheckedIndexList(int Version, int VertexCount, int[] Triangles);

    private int[] CheckedTriangles(Geometry.Mesh mesh)
    {
        if (_checkedTriangles.TryGetValue(mesh, out var list) && list.Version == mesh.Version && list.VertexCount == mesh.Vertices.Length)
            return list.Triangles;
        var triangles = mesh.Triangles.ToArray();
        PhysicsWorld.CheckTriangles(triangles, mesh.Vertices.Length);
        _checkedTriangles.AddOrUpdate(mesh, new CheckedIndexList(mesh.Version, mesh.Vertices.Length, triangles));
        return triangles;
    }

    private void DropShape(Collider collider)
    {
        if (collider.Shape is { } shape)
            World.RemoveShape(shape);
        collider.Shape = null;
        collider.BuiltBody = null;
        collider.ClearBuilt();
        if (_staticBodies.Remove(collider, out var body))
            World.RemoveBody(body);
    }

    /// <summary>True when the collider or its object (or an object above it) is queued for removal.</summary>
    private static bool IsBeingRemoved(Collider collider)
    {
        if (collider.LcRemovalQueued)
            return true;
        for (var t = collider.Transform; t != null; t = t.Parent)
            if (t.GameObject.IsDestroyPending)
                return true;
        return false;
    }

    /// <summary>The nearest live rigid body on the collider's object or above it.</summary>
    private static Rigidbody? FindOwner(Collider collider)
    {
        for (var t = collider.Transform; t != null; t = t.Parent)
        {
            var rb = t.GameObject.GetComponent<Rigidbody>();
            if (rb is { Body: not null })
                return rb;
        }
        return null;
    }

    private void RefreshJoint(Joint joint)
    {
        var body = joint.GetComponent<Rigidbody>()?.Body;
        var connected = joint.ConnectedBody?.Body;
        var connectedMissing = joint.ConnectedBody != null && connected is null;
        if (!joint.NeedsRebuild && joint.Built != null && joint.BuiltBody == body && joint.BuiltConnected == connected)
            return;
        RemoveJoint(joint);
        if (body is null || connectedMissing || body == connected)
            return;
        joint.Built = joint.Create(World.Jitter, body, connected);
        joint.BuiltBody = body;
        joint.BuiltConnected = connected;
        joint.NeedsRebuild = false;
        if (connected != null && !joint.EnableCollision)
            World.IgnoreBodyCollision(body, connected);
        joint.ApplyDrive();
    }

    private void RemoveJoint(Joint joint)
    {
        if (joint.Built is { } built && joint.BuiltBody is { IsRemoved: false } && joint.BuiltConnected is null or { IsRemoved: false })
            built.Remove();
        if (joint.BuiltBody is { IsRemoved: false } a && joint.BuiltConnected is { IsRemoved: false } b)
            World.IgnoreBodyCollision(a, b, false);
        joint.Built = null;
        joint.BuiltBody = null;
        joint.BuiltConnected = null;
    }

    // ----- events -----

    private void Dispatch()
    {
        foreach (var e in World.TriggerEvents)
        {
            if (e.A.Owner is not Collider a || e.B.Owner is not Collider b)
                continue;
            SendTrigger(a, b, e.Phase);
            SendTrigger(b, a, e.Phase);
        }
        foreach (var e in World.ContactEvents)
        {
            if (e.A.Owner is not Collider a || e.B.Owner is not Collider b)
                continue;
            SendCollision(a, new Collision(a, b, e.RelativeVelocity, e.Points), e.Phase);
            var flipped = e.Points.Select(p => p with { Normal = -p.Normal }).ToArray();
            SendCollision(b, new Collision(b, a, -e.RelativeVelocity, flipped), e.Phase);
        }
    }

    private static IEnumerable<GameObject> Receivers(Collider collider)
    {
        if (collider.IsDestroyed && collider.GameObject.IsDestroyed)
            yield break;
        yield return collider.GameObject;
        var rb = collider.BuiltBody ?? collider.GetComponentInParent<Rigidbody>();
        if (rb != null && rb.GameObject != collider.GameObject)
            yield return rb.GameObject;
    }

    private static void SendTrigger(Collider self, Collider other, ContactPhase phase)
    {
        foreach (var target in Receivers(self).ToArray())
            foreach (var handler in target.GetComponents<ITriggerHandler>())
            {
                if (handler is Component { IsActiveAndEnabled: false })
                    continue;
                switch (phase)
                {
                    case ContactPhase.Enter: handler.OnTriggerEnter(other); break;
                    case ContactPhase.Stay: handler.OnTriggerStay(other); break;
                    default: handler.OnTriggerExit(other); break;
                }
            }
    }

    private static void SendCollision(Collider self, Collision collision, ContactPhase phase)
    {
        foreach (var target in Receivers(self).ToArray())
            foreach (var handler in target.GetComponents<ICollisionHandler>())
            {
                if (handler is Component { IsActiveAndEnabled: false })
                    continue;
                switch (phase)
                {
                    case ContactPhase.Enter: handler.OnCollisionEnter(collision); break;
                    case ContactPhase.Stay: handler.OnCollisionStay(collision); break;
                    default: handler.OnCollisionExit(collision); break;
                }
            }
    }

    // ----- casts -----

    /// <summary>
    /// Nearest hit of a ray against the colliders on <paramref name="layerMask"/> within
    /// <paramref name="maxDistance"/>. Layer 2 ("Ignore Raycast") is never hit; triggers only with
    /// <paramref name="queryTriggers"/>.
    /// </summary>
    public bool Raycast(Vector3 origin, Vector3 direction, float maxDistance, LayerMask layerMask, out RaycastHit hit, bool queryTriggers = false)
    {
        Refresh();
        hit = default;
        if (!World.Raycast(origin, direction, maxDistance, layerMask, out var shapeHit, queryTriggers) || shapeHit.Shape.Owner is not Collider c)
            return false;
        hit = new RaycastHit(c, shapeHit.Point, shapeHit.Normal, shapeHit.Distance);
        return true;
    }

    public bool Raycast(Vector3 origin, Vector3 direction, float maxDistance, LayerMask layerMask) =>
        Raycast(origin, direction, maxDistance, layerMask, out _);

    /// <summary>Raycast against every layer but "Ignore Raycast".</summary>
    public bool Raycast(Vector3 origin, Vector3 direction, float maxDistance, out RaycastHit hit) =>
        Raycast(origin, direction, maxDistance, LayerMask.DefaultRaycastLayers, out hit);

    /// <summary>Every hit along the ray, nearest first.</summary>
    public RaycastHit[] RaycastAll(Vector3 origin, Vector3 direction, float maxDistance, LayerMask layerMask, bool queryTriggers = false)
    {
        Refresh();
        return World.RaycastAll(origin, direction, maxDistance, layerMask, queryTriggers)
            .Where(h => h.Shape.Owner is Collider)
            .Select(h => new RaycastHit((Collider)h.Shape.Owner!, h.Point, h.Normal, h.Distance))
            .ToArray();
    }

    /// <summary>Nearest hit on the segment from <paramref name="from"/> to <paramref name="to"/>.</summary>
    public bool Linecast(Vector3 from, Vector3 to, LayerMask layerMask, out RaycastHit hit, bool queryTriggers = false)
    {
        Refresh();
        hit = default;
        if (!World.Linecast(from, to, layerMask, out var shapeHit, queryTriggers) || shapeHit.Shape.Owner is not Collider c)
            return false;
        hit = new RaycastHit(c, shapeHit.Point, shapeHit.Normal, shapeHit.Distance);
        return true;
    }

    public bool Linecast(Vector3 from, Vector3 to, LayerMask layerMask) => Linecast(from, to, layerMask, out _);
}
