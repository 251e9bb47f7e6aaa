using System.Numerics;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace Torqlane.Engine.Physics;

/// <summary>How a body moves.</summary>
public enum BodyMotion
{
    /// <summary>Never moves unless placed; infinite mass.</summary>
    Static,

    /// <summary>Moved by code (velocity or <see cref="PhysicsBody.MoveTo"/>); pushes dynamic bodies, is not pushed.</summary>
    Kinematic,

    /// <summary>Simulated: gravity, forces, contacts and joints move it.</summary>
    Dynamic,
}

/// <summary>
/// A rigid body of the physics world. Its pose is given by its origin (the owning transform); Jitter2 keeps bodies
/// at their centre of mass, so the body sits at origin + rotation x <see cref="CenterOfMass"/> and its shapes are
/// shifted by the opposite amount.
/// </summary>
public sealed class PhysicsBody
{
    private float _mass = 1f;
    private float _drag;
    private float _angularDrag = 0.05f;
    private Vector3 _centerOfMass;
    private bool _centerOfMassSet;
    private BodyMotion _motion;
    private bool _useGravity = true;
    private Vector3 _force;
    private Vector3 _torque;
    private Vector3? _moveTarget;
    private Quaternion? _rotateTarget;
    internal readonly List<PhysicsShape> Shapes = [];

    internal PhysicsBody(PhysicsWorld world, RigidBody body, int id, object? owner, BodyMotion motion)
    {
        World = world;
        Jitter = body;
        Id = id;
        Owner = owner;
        _motion = motion;
        body.Tag = this;
        ApplyMotion();
        ApplyDamping();
    }

    public PhysicsWorld World { get; }

    public int Id { get; }

    /// <summary>The component (or any object) this body stands for.</summary>
    public object? Owner { get; }

    internal RigidBody Jitter { get; }

    public bool IsRemoved { get; internal set; }

    public IReadOnlyList<PhysicsShape> AttachedShapes => Shapes;

    public BodyMotion Motion
    {
        get => _motion;
        set
        {
            if (_motion == value)
                return;
            _motion = value;
            ApplyMotion();
        }
    }

    public float Mass
    {
        get => _mass;
        set
        {
            if (!(value > 0) || !float.IsFinite(value))
                throw new ArgumentOutOfRangeException(nameof(value), "Mass must be positive and finite.");
            _mass = value;
            UpdateMass();
        }
    }

    /// <summary>Linear drag in 1/s: each second velocity is divided by (1 + drag) in small steps.</summary>
    public float Drag
    {
        get => _drag;
        set { _drag = Math.Max(0, value); ApplyDamping(); }
    }

    /// <summary>Angular drag in 1/s, as <see cref="Drag"/>. Default 0.05.</summary>
    public float AngularDrag
    {
        get => _angularDrag;
        set { _angularDrag = Math.Max(0, value); ApplyDamping(); }
    }

    public bool UseGravity
    {
        get => _useGravity;
        set { _useGravity = value; Jitter.AffectedByGravity = value; }
    }

    /// <summary>Cap on the angular speed in rad/s; none by default (Jitter2 has no cap of its own).</summary>
    /// <remarks>
    /// Without <see cref="SetSpinCap"/> the whole angular velocity is clamped after every solver step. With it,
    /// only the spin about the given axis relative to the reference body is clamped, which leaves a wheel free to
    /// follow its car's rotation (clamping the whole vector fights the joints on jumps).
    /// </remarks>
    public float MaxAngularVelocity { get; set; } = float.PositiveInfinity;

    internal PhysicsBody? SpinReference { get; private set; }

    internal Vector3 SpinAxisLocal { get; private set; }

    internal bool HasSpinAxis { get; private set; }

    /// <summary>Limits <see cref="MaxAngularVelocity"/> to the spin about <paramref name="localAxis"/> (this body's
    /// frame) relative to <paramref name="reference"/> (null: relative to the world).</summary>
    public void SetSpinCap(PhysicsBody? reference, Vector3 localAxis)
    {
        if (localAxis.LengthSquared() < 1e-12f)
            throw new ArgumentException("The spin axis must not be zero.", nameof(localAxis));
        SpinReference = reference;
        SpinAxisLocal = Vector3.Normalize(localAxis);
        HasSpinAxis = true;
    }

    /// <summary>Back to clamping the whole angular velocity.</summary>
    public void ClearSpinCap()
    {
        SpinReference = null;
        HasSpinAxis = false;
    }

    /// <summary>Rotations about world axes that are locked (frozen).</summary>
    public bool FreezeRotation
    {
        get => Jitter.AllowedMotion == MotionAxes.Linear;
        set => Jitter.AllowedMotion = value ? MotionAxes.Linear : MotionAxes.All;
    }

    /// <summary>Centre of mass in the body's local frame: set, or else the volume-weighted centre of its shapes.</summary>
    public Vector3 CenterOfMass
    {
        get => _centerOfMass;
        set
        {
            if (!JitterMath.IsFinite(value))
                throw new ArgumentException("The centre of mass must be finite.", nameof(value));
            _centerOfMassSet = true;
            SetCenterOfMassCore(value);
        }
    }

    /// <summary>Returns <see cref="CenterOfMass"/> to the centre computed from the shapes.</summary>
    public void ResetCenterOfMass()
    {
        _centerOfMassSet = false;
        SetCenterOfMassCore(ComputeShapeCenter());
    }

    /// <summary>Moments of inertia about the body's own axes through its centre of mass (the diagonal of its inertia
    /// tensor), kg m^2.</summary>
    public Vector3 InertiaTensor
    {
        get
        {
            var inv = Jitter.InverseInertia;
            var m = new Matrix4x4(inv.M11, inv.M12, inv.M13, 0, inv.M12, inv.M22, inv.M23, 0, inv.M13, inv.M23, inv.M33, 0, 0, 0, 0, 1);
            return Matrix4x4.Invert(m, out var inertia) ? new Vector3(inertia.M11, inertia.M22, inertia.M33) : Vector3.Zero;
        }
    }

    /// <summary>World position of the body's origin (its transform).</summary>
    public Vector3 Position
    {
        get => Jitter.Position.ToV() - Vector3.Transform(_centerOfMass, Rotation);
        set => SetPose(value, Rotation);
    }

    public Quaternion Rotation
    {
        get => Jitter.Orientation.ToQ();
        set => SetPose(Position, value);
    }

    /// <summary>World position of the centre of mass.</summary>
    public Vector3 WorldCenterOfMass => Jitter.Position.ToV();

    public Vector3 Velocity
    {
        get => Jitter.Velocity.ToV();
        set
        {
            if (_motion != BodyMotion.Static)
                Jitter.Velocity = value.ToJ();
        }
    }

    public Vector3 AngularVelocity
    {
        get => Jitter.AngularVelocity.ToV();
        set
        {
            if (_motion != BodyMotion.Static)
                Jitter.AngularVelocity = value.ToJ();
        }
    }

    public bool IsSleeping => _motion != BodyMotion.Static && !Jitter.IsActive;

    /// <summary>Puts the body to sleep at the start of the next step.</summary>
    public void Sleep()
    {
        if (_motion != BodyMotion.Static)
            Jitter.SetActivationState(false);
    }

    public void WakeUp()
    {
        if (_motion != BodyMotion.Static)
            Jitter.SetActivationState(true);
    }

    /// <summary>Places the body at once (a teleport: no velocity is implied).</summary>
    public void SetPose(Vector3 origin, Quaternion rotation)
    {
        if (!JitterMath.IsFinite(origin) || !float.IsFinite(rotation.X + rotation.Y + rotation.Z + rotation.W))
            throw new ArgumentException("Body poses must be finite.");
        rotation = rotation.LengthSquared() > 1e-12f ? Quaternion.Normalize(rotation) : Quaternion.Identity;
        Jitter.Orientation = rotation.ToJ();
        Jitter.Position = (origin + Vector3.Transform(_centerOfMass, rotation)).ToJ();
        if (_moveTarget.HasValue)
            _moveTarget = origin;
        if (_rotateTarget.HasValue)
            _rotateTarget = rotation;
    }

    /// <summary>
    /// Moves a kinematic body to the pose over the next physics step with the velocity that gets it there, so
    /// that bodies resting on it are carried along. A dynamic or static body is placed at once.
    /// </summary>
    public void MoveTo(Vector3? origin, Quaternion? rotation)
    {
        if (_motion != BodyMotion.Kinematic)
        {
            SetPose(origin ?? Position, rotation ?? Rotation);
            return;
        }
        if (origin.HasValue)
            _moveTarget = origin;
        if (rotation.HasValue)
            _rotateTarget = Quaternion.Normalize(rotation.Value);
    }

    /// <summary>Adds a world-space force or impulse at the centre of mass.</summary>
    public void AddForce(Vector3 force, ForceMode mode = ForceMode.Force)
    {
        if (_motion != BodyMotion.Dynamic || !JitterMath.IsFinite(force))
            return;
        switch (mode)
        {
            case ForceMode.Force: _force += force; break;
            case ForceMode.Acceleration: _force += force * _mass; break;
            case ForceMode.Impulse: Jitter.Velocity = (Velocity + force / _mass).ToJ(); break;
            case ForceMode.VelocityChange: Jitter.Velocity = (Velocity + force).ToJ(); break;
        }
        WakeIfAsleep();
    }

    /// <summary>Adds a world-space torque or angular impulse.</summary>
    public void AddTorque(Vector3 torque, ForceMode mode = ForceMode.Force)
    {
        if (_motion != BodyMotion.Dynamic || !JitterMath.IsFinite(torque))
            return;
        switch (mode)
        {
            case ForceMode.Force: _torque += torque; break;
            case ForceMode.Acceleration: _torque += ApplyInertia(torque); break;
            case ForceMode.Impulse: Jitter.AngularVelocity = (AngularVelocity + ApplyInverseInertia(torque)).ToJ(); break;
            case ForceMode.VelocityChange: Jitter.AngularVelocity = (AngularVelocity + torque).ToJ(); break;
        }
        WakeIfAsleep();
    }

    /// <summary>Adds a force at a world-space point: the force plus the torque it makes about the centre of mass.</summary>
    public void AddForceAtPosition(Vector3 force, Vector3 position, ForceMode mode = ForceMode.Force)
    {
        AddForce(force, mode);
        var torque = Vector3.Cross(position - WorldCenterOfMass, force);
        AddTorque(torque, mode == ForceMode.Acceleration ? ForceMode.Force : mode == ForceMode.VelocityChange ? ForceMode.Impulse : mode);
    }

    /// <summary>World velocity of the body's material at a world-space point.</summary>
    public Vector3 GetPointVelocity(Vector3 worldPoint) =>
        Velocity + Vector3.Cross(AngularVelocity, worldPoint - WorldCenterOfMass);

    /// <summary>Forces and torques added since the last physics step (world space).</summary>
    public Vector3 PendingForce => _force;

    public Vector3 PendingTorque => _torque;

    /// <summary>Velocity before the current solver step; an impact is reported with it.</summary>
    internal Vector3 VelocityBeforeStep { get; set; }

    internal void ApplyPendingForces(float dt)
    {
        if (_motion != BodyMotion.Dynamic || (_force == Vector3.Zero && _torque == Vector3.Zero))
            return;
        // Forces act over both solver steps of a physics step, so they are fed as velocity changes to each.
        if (_force != Vector3.Zero)
            Jitter.Velocity = (Velocity + _force * (dt / _mass)).ToJ();
        if (_torque != Vector3.Zero)
            Jitter.AngularVelocity = (AngularVelocity + ApplyInverseInertia(_torque) * dt).ToJ();
    }

    internal void ClearPendingForces()
    {
        _force = Vector3.Zero;
        _torque = Vector3.Zero;
    }

    /// <summary>Sets the velocities that carry a kinematic body to its move target within <paramref name="remaining"/> seconds.</summary>
    internal void PrepareKinematicMove(float remaining)
    {
        if (_motion != BodyMotion.Kinematic || remaining <= 0 || (_moveTarget is null && _rotateTarget is null))
            return;
        var rotation = Rotation;
        if (_moveTarget is { } target)
        {
            // The centre of mass must end where the target origin puts it.
            var targetRotation = _rotateTarget ?? rotation;
            var comTarget = target + Vector3.Transform(_centerOfMass, targetRotation);
            Jitter.Velocity = ((comTarget - WorldCenterOfMass) / remaining).ToJ();
        }
        if (_rotateTarget is { } rot)
        {
            var delta = rot * Quaternion.Conjugate(rotation);
            if (delta.W < 0)
                delta = -delta;
            var sinHalf = MathF.Sqrt(delta.X * delta.X + delta.Y * delta.Y + delta.Z * delta.Z);
            var angle = 2 * MathF.Atan2(sinHalf, delta.W);
            var axis = sinHalf > 1e-7f ? new Vector3(delta.X, delta.Y, delta.Z) / sinHalf : Vector3.Zero;
            Jitter.AngularVelocity = (axis * (angle / remaining)).ToJ();
        }
    }

    /// <summary>Lands a kinematic move exactly on its target and stops the body.</summary>
    internal void FinishKinematicMove()
    {
        if (_moveTarget is null && _rotateTarget is null)
            return;
        var origin = _moveTarget ?? Position;
        var rotation = _rotateTarget ?? Rotation;
        _moveTarget = null;
        _rotateTarget = null;
        if (_motion != BodyMotion.Kinematic)
            return;
        Jitter.Velocity = JVector.Zero;
        Jitter.AngularVelocity = JVector.Zero;
        // Snap without discarding contacts: a tiny correction, and the carried bodies keep their grip.
        ref var data = ref Jitter.Data;
        data.Orientation = rotation.ToJ();
        data.Position = (origin + Vector3.Transform(_centerOfMass, rotation)).ToJ();
    }

    internal void ApplySpinCap()
    {
        if (_motion != BodyMotion.Dynamic || !(MaxAngularVelocity < float.PositiveInfinity))
            return;
        var max = Math.Max(0, MaxAngularVelocity);
        var w = AngularVelocity;
        if (!HasSpinAxis)
        {
            var speed = w.Length();
            if (speed > max)
                Jitter.AngularVelocity = (w * (max / speed)).ToJ();
            return;
        }
        var axis = Vector3.Transform(SpinAxisLocal, Rotation);
        var reference = SpinReference is { IsRemoved: false } r ? r.AngularVelocity : Vector3.Zero;
        var spin = Vector3.Dot(w - reference, axis);
        if (MathF.Abs(spin) > max)
            Jitter.AngularVelocity = (w - axis * (spin - MathF.CopySign(max, spin))).ToJ();
    }

    internal void AttachShape(PhysicsShape shape)
    {
        Shapes.Add(shape);
        if (!_centerOfMassSet)
            SetCenterOfMassCore(ComputeShapeCenter());
        else
            RebuildShapes();
    }

    internal void DetachShape(PhysicsShape shape)
    {
        if (shape.Jitter != null && Jitter.Shapes.Contains(shape.Jitter))
            Jitter.RemoveShape(shape.Jitter, MassInertiaUpdateMode.Preserve);
        World.ForgetShape(shape);
        Shapes.Remove(shape);
        if (!_centerOfMassSet)
            SetCenterOfMassCore(ComputeShapeCenter());
        else
            UpdateMass();
    }

    private void SetCenterOfMassCore(Vector3 com)
    {
        var origin = Position;
        var rotation = Rotation;
        _centerOfMass = com;
        ref var data = ref Jitter.Data;
        data.Position = (origin + Vector3.Transform(com, rotation)).ToJ();
        RebuildShapes();
    }

    /// <summary>Recreates the Jitter shapes for the current centre of mass, then the mass properties.</summary>
    internal void RebuildShapes()
    {
        foreach (var shape in Shapes)
        {
            if (shape.Jitter != null)
            {
                Jitter.RemoveShape(shape.Jitter, MassInertiaUpdateMode.Preserve);
                World.ForgetShape(shape);
            }
            var core = shape.Geometry!.CreateCore();
            var axis = shape.Geometry switch
            {
                CapsuleGeometry c => CapsuleGeometry.AxisToY(c.Direction),
                CylinderGeometry c => CapsuleGeometry.AxisToY(c.Direction),
                _ => Quaternion.Identity,
            };
            // Core shape -> its axis -> collider scale (in the collider's own axes) -> collider rotation.
            var colliderMap = JitterMath.RotationScale(shape.LocalRotation, shape.Scale);
            var axisMap = JitterMath.RotationScale(axis, Vector3.One);
            var linear = JMatrix.Multiply(in colliderMap, in axisMap);
            var translation = (shape.LocalPosition + Vector3.Transform(shape.Geometry.Center * shape.Scale, shape.LocalRotation) - _centerOfMass).ToJ();
            var transformed = new TransformedShape(core, in translation, in linear);
            shape.Jitter = transformed;
            Jitter.AddShape(transformed, MassInertiaUpdateMode.Preserve);
            World.RememberShape(shape);
        }
        UpdateMass();
    }

    private void UpdateMass()
    {
        var solid = false;
        foreach (var s in Shapes)
            solid |= s.Jitter != null;
        if (solid)
        {
            try
            {
                Jitter.SetMassInertia(_mass);
                return;
            }
            catch (ArgumentException)
            {
                // Degenerate shapes (flat hulls): fall back to a unit inertia scaled by mass.
            }
        }
        var inertia = JSymmetricMatrix.Identity;
        inertia = JSymmetricMatrix.Multiply(in inertia, _mass * 0.4f);
        Jitter.SetMassInertia(in inertia, _mass, false);
    }

    private Vector3 ComputeShapeCenter()
    {
        var sum = Vector3.Zero;
        var volume = 0f;
        foreach (var shape in Shapes)
        {
            if (shape.Geometry is null || shape.IsTrigger)
                continue;
            var center = shape.LocalPosition + Vector3.Transform(shape.Geometry.Center * shape.Scale, shape.LocalRotation);
            var v = ApproxVolume(shape);
            sum += center * v;
            volume += v;
        }
        return volume > 0 ? sum / volume : Vector3.Zero;
    }

    private static float ApproxVolume(PhysicsShape shape)
    {
        var s = MathF.Abs(shape.Scale.X * shape.Scale.Y * shape.Scale.Z);
        return s * shape.Geometry switch
        {
            BoxGeometry b => b.Size.X * b.Size.Y * b.Size.Z,
            SphereGeometry sp => 4.18879f * sp.Radius * sp.Radius * sp.Radius,
            CapsuleGeometry c => MathF.PI * c.Radius * c.Radius * (Math.Max(c.Height - 2 * c.Radius, 0) + 4f / 3f * c.Radius),
            CylinderGeometry c => MathF.PI * c.Radius * c.Radius * c.Height,
            ConvexHullGeometry h => HullBoxVolume(h),
            _ => 1f,
        };
    }

    private static float HullBoxVolume(ConvexHullGeometry hull)
    {
        if (hull.Points.Count == 0)
            return 0;
        Vector3 min = hull.Points[0], max = hull.Points[0];
        foreach (var p in hull.Points)
        {
            min = Vector3.Min(min, p);
            max = Vector3.Max(max, p);
        }
        var size = max - min;
        return Math.Max(size.X * size.Y * size.Z, 1e-6f);
    }

    private void ApplyMotion()
    {
        Jitter.MotionType = _motion switch
        {
            BodyMotion.Static => MotionType.Static,
            BodyMotion.Kinematic => MotionType.Kinematic,
            _ => MotionType.Dynamic,
        };
        Jitter.AffectedByGravity = _useGravity;
        if (_motion != BodyMotion.Dynamic)
            ClearPendingForces();
        if (_motion != BodyMotion.Static)
            Jitter.SetActivationState(true);
    }

    private void ApplyDamping()
    {
        // Jitter damps by a factor per solver step; drag is per second.
        var h = PhysicsWorld.SolverStepSeconds;
        Jitter.Damping = (1f - 1f / (1f + _drag * h), 1f - 1f / (1f + _angularDrag * h));
    }

    private void WakeIfAsleep()
    {
        if (!Jitter.IsActive)
            Jitter.SetActivationState(true);
    }

    private Vector3 ApplyInverseInertia(Vector3 torque)
    {
        ref var data = ref Jitter.Data;
        return JitterMath.Mul(in data.InverseInertiaWorld, torque);
    }

    private Vector3 ApplyInertia(Vector3 angularAcceleration)
    {
        // Inverse of the world inverse inertia: solve by the local inertia, rotated.
        var rotation = Rotation;
        var local = Vector3.Transform(angularAcceleration, Quaternion.Conjugate(rotation));
        var inv = Jitter.InverseInertia;
        var m = new Matrix4x4(inv.M11, inv.M12, inv.M13, 0, inv.M12, inv.M22, inv.M23, 0, inv.M13, inv.M23, inv.M33, 0, 0, 0, 0, 1);
        if (!Matrix4x4.Invert(m, out var inertia))
            return Vector3.Zero;
        return Vector3.Transform(Vector3.Transform(local, inertia), rotation);
    }
}
