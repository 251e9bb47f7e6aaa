using System.Numerics;
using Jitter2.Dynamics.Constraints;
using Jitter2.LinearMath;
using Torqlane.Engine.Core;

namespace Torqlane.Engine.Physics;

/// <summary>
/// Joins the <see cref="Rigidbody"/> on this object to <see cref="ConnectedBody"/>, or to the world when that is
/// null. The joint is built from the bodies' poses when both exist (and rebuilt when either is recreated), so the
/// pose at that moment is the joint's rest pose.
/// </summary>
public abstract class Joint : Component
{
    private Rigidbody? _connected;
    private Vector3 _anchor;
    private bool _enableCollision;

    internal PhysicsSystem? System { get; set; }

    internal Jitter2.Dynamics.Constraints.Joint? Built { get; set; }

    internal PhysicsBody? BuiltBody;
    internal PhysicsBody? BuiltConnected;
    internal bool NeedsRebuild = true;

    public Rigidbody? ConnectedBody
    {
        get => _connected;
        set { _connected = value; Changed(); }
    }

    /// <summary>Joint position in this object's local frame.</summary>
    public Vector3 Anchor
    {
        get => _anchor;
        set { _anchor = value; Changed(); }
    }

    /// <summary>Whether the two joined bodies still collide with each other. Off by default.</summary>
    public bool EnableCollision
    {
        get => _enableCollision;
        set { _enableCollision = value; Changed(); }
    }

    /// <summary>Rebuilds the joint before the next step.</summary>
    protected void Changed()
    {
        NeedsRebuild = true;
        System?.NoteJointChanged();
    }

    internal abstract Jitter2.Dynamics.Constraints.Joint Create(Jitter2.World world, PhysicsBody body, PhysicsBody? connected);

    internal virtual void ApplyDrive() { }

    public override void OnEnable() => PhysicsSystem.For(this)?.Register(this);

    public override void OnDisable() => System?.Unregister(this);

    protected internal override void OnCloned(Component source)
    {
        System = null;
        Built = null;
        BuiltBody = null;
        BuiltConnected = null;
        NeedsRebuild = true;
    }

    internal Vector3 WorldAnchor => Transform.TransformPoint(_anchor);
}

/// <summary>Holds two bodies together rigidly.</summary>
public sealed class FixedJoint : Joint
{
    internal override Jitter2.Dynamics.Constraints.Joint Create(Jitter2.World world, PhysicsBody body, PhysicsBody? connected) =>
        new WeldJoint(world, connected?.Jitter ?? world.NullBody, body.Jitter, WorldAnchor.ToJ());
}

/// <summary>
/// Lets the body turn about one axis only. Free (a wheel), limited, or driven to a target angle by a servo of
/// limited torque (steering hubs, the drift body).
/// </summary>
public sealed class HingeJoint : Joint
{
    private Vector3 _axis = Vector3.UnitX;
    private bool _useLimits;
    private float _minDegrees = -180;
    private float _maxDegrees = 180;
    private bool _useServo;
    private float _targetDegrees;
    private float _maxTorque;

    /// <summary>The axis in this object's local frame.</summary>
    public Vector3 Axis
    {
        get => _axis;
        set
        {
            if (value.LengthSquared() < 1e-12f)
                throw new ArgumentException("The hinge axis must not be zero.", nameof(value));
            _axis = value;
            Changed();
        }
    }

    public bool UseLimits { get => _useLimits; set { _useLimits = value; Changed(); } }

    /// <summary>Lowest angle from the rest pose, degrees.</summary>
    public float MinAngle { get => _minDegrees; set { _minDegrees = value; Changed(); } }

    /// <summary>Highest angle from the rest pose, degrees.</summary>
    public float MaxAngle { get => _maxDegrees; set { _maxDegrees = value; Changed(); } }

    /// <summary>Drives the hinge to <see cref="TargetAngle"/> with at most <see cref="MaxTorque"/>.</summary>
    public bool UseServo { get => _useServo; set { _useServo = value; Changed(); } }

    /// <summary>Servo target, degrees from the rest pose about <see cref="Axis"/>.</summary>
    public float TargetAngle
    {
        get => _targetDegrees;
        set { _targetDegrees = value; ApplyDrive(); }
    }

    /// <summary>The servo's torque limit.</summary>
    public float MaxTorque
    {
        get => _maxTorque;
        set { _maxTorque = Math.Max(0, value); ApplyDrive(); }
    }

    /// <summary>
    /// Servo target as a rotation relative to the rest pose; only its twist about <see cref="Axis"/> counts.
    /// Reading gives that twist back as a rotation.
    /// </summary>
    public Quaternion TargetRotation
    {
        get => Quaternion.CreateFromAxisAngle(Vector3.Normalize(_axis), _targetDegrees * MathF.PI / 180f);
        set => TargetAngle = TwistDegrees(value, Vector3.Normalize(_axis));
    }

    /// <summary>Current angle from the rest pose, degrees (0 while the joint is not built).</summary>
    public float Angle => Built is Jitter2.Dynamics.Constraints.HingeJoint hinge ? hinge.HingeAngle.Angle.Degree : 0f;

    internal override Jitter2.Dynamics.Constraints.Joint Create(Jitter2.World world, PhysicsBody body, PhysicsBody? connected)
    {
        var axis = Vector3.Normalize(Transform.TransformDirection(_axis)).ToJ();
        var limit = _useLimits ? AngularLimit.FromDegree(_minDegrees, _maxDegrees) : AngularLimit.Full;
        var joint = new Jitter2.Dynamics.Constraints.HingeJoint(world, connected?.Jitter ?? world.NullBody, body.Jitter,
            WorldAnchor.ToJ(), axis, limit, _useServo ? JointDrive.Servo : JointDrive.None);
        return joint;
    }

    internal override void ApplyDrive()
    {
        if (Built is not Jitter2.Dynamics.Constraints.HingeJoint { Servo: { } servo })
            return;
        servo.TargetAngle = JAngle.FromDegree(_targetDegrees);
        servo.MaximumTorque = _maxTorque;
        if (!BuiltBody!.Jitter.IsActive)
            BuiltBody.Jitter.SetActivationState(true);
    }

    internal static float TwistDegrees(Quaternion rotation, Vector3 axis)
    {
        var v = new Vector3(rotation.X, rotation.Y, rotation.Z);
        var along = Vector3.Dot(v, axis);
        var angle = 2 * MathF.Atan2(along, rotation.W);
        // Keep in -180..180.
        if (angle > MathF.PI)
            angle -= 2 * MathF.PI;
        else if (angle < -MathF.PI)
            angle += 2 * MathF.PI;
        return angle * 180f / MathF.PI;
    }
}
