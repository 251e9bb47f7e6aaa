using System.Numerics;
using Torqlane.Engine.Core;

namespace Torqlane.Engine.Physics;

/// <summary>
/// Puts its object under physics. Its colliders are the <see cref="Collider"/> components on its object and on
/// children that have no rigid body of their own. The settings live here and survive the body being switched off
/// and on; the simulated body exists while the component is active and enabled.
/// </summary>
public sealed class Rigidbody : Component
{
    private float _mass = 1f;
    private float _drag;
    private float _angularDrag = 0.05f;
    private bool _isKinematic;
    private bool _useGravity = true;
    private bool _freezeRotation;
    private Vector3? _centerOfMass;
    private float _maxAngularVelocity = float.PositiveInfinity;
    private (Rigidbody? Reference, Vector3 Axis)? _spinCap;
    private Vector3 _velocity;
    private Vector3 _angularVelocity;

    internal PhysicsBody? Body { get; set; }

    internal PhysicsSystem? System { get; set; }

    // The transform version last written or read, to notice moves made by code.
    internal long SyncedVersion = -1;

    public float Mass
    {
        get => _mass;
        set
        {
            if (!(value > 0) || !float.IsFinite(value))
                throw new ArgumentOutOfRangeException(nameof(value), "Mass must be positive and finite.");
            _mass = value;
            if (Body != null)
                Body.Mass = value;
        }
    }

    /// <summary>Linear drag in 1/s (see <see cref="PhysicsBody.Drag"/>).</summary>
    public float Drag
    {
        get => _drag;
        set { _drag = value; if (Body != null) Body.Drag = value; }
    }

    /// <summary>Angular drag in 1/s. Default 0.05.</summary>
    public float AngularDrag
    {
        get => _angularDrag;
        set { _angularDrag = value; if (Body != null) Body.AngularDrag = value; }
    }

    /// <summary>A kinematic body is moved by code only; forces do not act on it.</summary>
    public bool IsKinematic
    {
        get => _isKinematic;
        set { _isKinematic = value; if (Body != null) Body.Motion = value ? BodyMotion.Kinematic : BodyMotion.Dynamic; }
    }

    public bool UseGravity
    {
        get => _useGravity;
        set { _useGravity = value; if (Body != null) Body.UseGravity = value; }
    }

    /// <summary>Locks the body's rotation (it still translates).</summary>
    public bool FreezeRotation
    {
        get => _freezeRotation;
        set { _freezeRotation = value; if (Body != null) Body.FreezeRotation = value; }
    }

    /// <summary>
    /// Centre of mass in the object's local frame. Until set it is the centre of the colliders; adding an offset
    /// to the value read (<c>CenterOfMass += offset</c>) lowers or shifts it from there.
    /// </summary>
    public Vector3 CenterOfMass
    {
        get
        {
            System?.Refresh();
            return Body?.CenterOfMass ?? _centerOfMass ?? Vector3.Zero;
        }
        set
        {
            _centerOfMass = value;
            if (Body != null)
                Body.CenterOfMass = value;
        }
    }

    /// <summary>Moments of inertia about the body's own axes through its centre of mass, kg m^2 (zero while the body
    /// is not simulated).</summary>
    public Vector3 InertiaTensor => LiveBody()?.InertiaTensor ?? Vector3.Zero;

    public Vector3 WorldCenterOfMass => Body?.WorldCenterOfMass ?? Transform.TransformPoint(CenterOfMass);

    /// <summary>Goes back to the centre computed from the colliders.</summary>
    public void ResetCenterOfMass()
    {
        _centerOfMass = null;
        Body?.ResetCenterOfMass();
    }

    /// <summary>
    /// Maximum angular speed in rad/s, applied after every solver step; none by default. After
    /// <see cref="CapSpinRelativeTo"/> only the spin about that axis relative to the other body is capped, which
    /// is what a wheel on a hinge needs.
    /// </summary>
    public float MaxAngularVelocity
    {
        get => _maxAngularVelocity;
        set { _maxAngularVelocity = value; if (Body != null) Body.MaxAngularVelocity = value; }
    }

    /// <summary>Makes <see cref="MaxAngularVelocity"/> cap only the spin about <paramref name="localAxis"/> (this
    /// body's frame) relative to <paramref name="reference"/> (null: the world).</summary>
    public void CapSpinRelativeTo(Rigidbody? reference, Vector3 localAxis)
    {
        if (localAxis.LengthSquared() < 1e-12f)
            throw new ArgumentException("The spin axis must not be zero.", nameof(localAxis));
        _spinCap = (reference, localAxis);
        ApplySpinCap();
    }

    public Vector3 Velocity
    {
        get => Body?.Velocity ?? _velocity;
        set { _velocity = value; if (Body != null) Body.Velocity = value; }
    }

    /// <summary>Angular velocity in world space, rad/s.</summary>
    public Vector3 AngularVelocity
    {
        get => Body?.AngularVelocity ?? _angularVelocity;
        set { _angularVelocity = value; if (Body != null) Body.AngularVelocity = value; }
    }

    public Vector3 Position => Body?.Position ?? Transform.Position;

    public Quaternion Rotation => Body?.Rotation ?? Transform.Rotation;

    /// <summary>
    /// World position at the start of the last physics step (after any move made by code before it); with
    /// <see cref="Position"/>, the two states a crossing inside the step is found between and drawing blends.
    /// </summary>
    public Vector3 PreviousPosition => _hasPrevious ? _previousPosition : Position;

    /// <summary>World rotation at the start of the last physics step.</summary>
    public Quaternion PreviousRotation => _hasPrevious ? _previousRotation : Rotation;

    /// <summary>
    /// The pose a share <paramref name="fraction"/> (0 to 1) of the way through the last physics step, blended
    /// linearly between <see cref="PreviousPosition"/> and <see cref="Position"/> (and their rotations).
    /// </summary>
    public (Vector3 Position, Quaternion Rotation) PoseInLastStep(float fraction)
    {
        var f = Math.Clamp(fraction, 0f, 1f);
        return (Vector3.Lerp(PreviousPosition, Position, f), Quaternion.Slerp(PreviousRotation, Rotation, f));
    }

    private Vector3 _previousPosition;
    private Quaternion _previousRotation = Quaternion.Identity;
    private bool _hasPrevious;

    /// <summary>The physics step whose start <see cref="PreviousPosition"/> stands for.</summary>
    internal long PreviousStep { get; private set; } = -1;

    internal void NoteStepStart(long step)
    {
        PreviousStep = step;
        if (Body is null)
        {
            _hasPrevious = false;
            return;
        }
        _previousPosition = Body.Position;
        _previousRotation = Body.Rotation;
        _hasPrevious = true;
    }

    public bool IsSleeping => Body?.IsSleeping ?? false;

    public void Sleep() => Body?.Sleep();

    public void WakeUp() => Body?.WakeUp();

    /// <summary>World-space force (or impulse, by <paramref name="mode"/>) at the centre of mass.</summary>
    public void AddForce(Vector3 force, ForceMode mode = ForceMode.Force) => LiveBody()?.AddForce(force, mode);

    /// <summary>World-space torque.</summary>
    public void AddTorque(Vector3 torque, ForceMode mode = ForceMode.Force) => LiveBody()?.AddTorque(torque, mode);

    /// <summary>Force given in the body's own axes.</summary>
    public void AddRelativeForce(Vector3 force, ForceMode mode = ForceMode.Force) =>
        LiveBody()?.AddForce(Vector3.Transform(force, Rotation), mode);

    /// <summary>Torque given in the body's own axes.</summary>
    public void AddRelativeTorque(Vector3 torque, ForceMode mode = ForceMode.Force) =>
        LiveBody()?.AddTorque(Vector3.Transform(torque, Rotation), mode);

    public void AddForceAtPosition(Vector3 force, Vector3 position, ForceMode mode = ForceMode.Force) =>
        LiveBody()?.AddForceAtPosition(force, position, mode);

    /// <summary>Velocity of the body at a world point.</summary>
    public Vector3 GetPointVelocity(Vector3 worldPoint) => Body?.GetPointVelocity(worldPoint) ?? Velocity;

    /// <summary>Kinematic bodies travel to the position over the next physics step (carrying what rests on
    /// them); other bodies are placed there.</summary>
    public void MovePosition(Vector3 position)
    {
        if (LiveBody() is { } body)
            body.MoveTo(position, null);
        else
            Transform.Position = position;
    }

    public void MoveRotation(Quaternion rotation)
    {
        if (LiveBody() is { } body)
            body.MoveTo(null, rotation);
        else
            Transform.Rotation = rotation;
    }

    public override void OnEnable() => PhysicsSystem.For(this)?.Register(this);

    public override void OnDisable() => System?.Unregister(this);

    protected internal override void OnCloned(Component source)
    {
        Body = null;
        System = null;
        SyncedVersion = -1;
        if (source is Rigidbody { Body: { } live })
        {
            _velocity = live.Velocity;
            _angularVelocity = live.AngularVelocity;
        }
    }

    private PhysicsBody? LiveBody()
    {
        System?.Refresh();
        return Body;
    }

    /// <summary>Copies the settings onto a freshly created body.</summary>
    internal void ApplySettings(PhysicsBody body)
    {
        body.Mass = _mass;
        body.Drag = _drag;
        body.AngularDrag = _angularDrag;
        body.UseGravity = _useGravity;
        body.FreezeRotation = _freezeRotation;
        body.MaxAngularVelocity = _maxAngularVelocity;
        body.Motion = _isKinematic ? BodyMotion.Kinematic : BodyMotion.Dynamic;
        body.Velocity = _velocity;
        body.AngularVelocity = _angularVelocity;
    }

    /// <summary>Called once the body's colliders are on it, so that an explicit centre wins over the computed one.</summary>
    internal void ApplyCenterOfMass()
    {
        if (Body != null && _centerOfMass is { } com)
            Body.CenterOfMass = com;
    }

    internal void ApplySpinCap()
    {
        if (Body is null || _spinCap is not { } cap)
            return;
        Body.SetSpinCap(cap.Reference?.Body, cap.Axis);
    }
}
