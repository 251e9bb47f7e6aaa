using System.Numerics;
using Torqlane.Engine.Core;
using Torqlane.Engine.Maths;
using Torqlane.Engine.Physics;

namespace Torqlane.Game.Vehicle;

/// <summary>
/// The simplest wheel collider the alternative drive needs (the engine has none): a ray-cast spring wheel on a
/// rigid body that pushes along its contact, drives, brakes and steers. It simulates in the physics step of
/// the body it belongs to. The body's own axes are Y up and Z forward.
/// </summary>
public class WheelCollider : Component
{
    public Rigidbody? attachedBody;
    public float radius = 0.2f;
    public float suspensionDistance = 0.2f;
    public float spring = 3000f;
    public float damper = 300f;

    /// <summary>How fast the tyre takes out sideways slip, per second (the slip force per unit of slip speed and of the wheel's share of mass).</summary>
    public float sideFriction = 1f;

    /// <summary>The most the tyre passes to the ground, drive, brake and cornering together, as a share of its load.</summary>
    public float grip = 1f;

    /// <summary>Rolling drag as a share of the load.</summary>
    public float rollingResistance;

    /// <summary>Speed along the wheel at which the motor gives no more push; 0 for none.</summary>
    public float topSpeed;

    /// <summary>What the ray stands on: the car's own layer must be left out, or the wheel stands on its own body.</summary>
    public LayerMask mask = LayerMask.DefaultRaycastLayers;

    /// <summary>Steer angle in degrees about the body's up axis.</summary>
    public float steerAngle;
    public float motorTorque;
    public float brakeTorque;
    public bool isGrounded;

    /// <summary>The wheel's centre and turn this step, for the visual wheel.</summary>
    public Vector3 worldPosition;
    public Quaternion worldRotation = Quaternion.Identity;

    /// <summary>Sideways speed of the tyre over the ground last step, units/s (+ towards the wheel's right, as it is steered); 0 off the ground.</summary>
    public float sidewaysSlip { get; private set; }

    /// <summary>
    /// Share of the force asked of the tyre last step that its grip could not pass to the ground: 0 while it
    /// holds, nearing 1 as it slides (cornering past its grip, wheelspin, a locked brake); 0 off the ground.
    /// </summary>
    public float slide { get; private set; }

    private float _spin;
    private RaycastHit _ground;

    /// <summary>The ground under the wheel last step; false (and no hit) while it is in the air.</summary>
    public bool GetGroundHit(out RaycastHit hit)
    {
        hit = _ground;
        return isGrounded;
    }

    public override void FixedUpdate()
    {
        if (attachedBody is null || PhysicsSystem.For(this) is not { } physics)
            return;
        var up = attachedBody.Transform.TransformDirection(Vector3.UnitY);
        var origin = Transform.Position;
        var length = suspensionDistance + radius;
        isGrounded = physics.Raycast(origin, -up, length, mask, out var hit);
        var steer = MathX.AngleAxis(steerAngle, up);
        var forward = Vector3.Transform(attachedBody.Transform.Forward, steer);
        var side = Vector3.Cross(up, forward);
        var dt = Time.FixedDeltaTime;
        worldRotation = steer * attachedBody.Transform.Rotation * MathX.AngleAxis(_spin, Vector3.UnitX);
        _ground = hit;
        if (!isGrounded)
        {
            worldPosition = origin - up * suspensionDistance;
            sidewaysSlip = 0f;
            slide = 0f;
            return;
        }
        worldPosition = hit.Point + up * radius;
        var compression = length - hit.Distance;
        var pointVelocity = attachedBody.GetPointVelocity(hit.Point);
        var load = Math.Max(0f, compression * spring - Vector3.Dot(pointVelocity, up) * damper);
        // The share of the body this wheel carries: no step's force may more than stop it.
        var share = load / 9.81f;
        var along = Vector3.Dot(pointVelocity, forward);
        var slip = Vector3.Dot(pointVelocity, side);
        var lateral = -slip * sideFriction * share;
        lateral = Math.Clamp(lateral, -MathF.Abs(slip) * share / dt, MathF.Abs(slip) * share / dt);
        var drive = motorTorque / radius;
        if (topSpeed > 0f && drive * along > 0f)
            drive *= Math.Clamp(1f - MathF.Abs(along) / topSpeed, 0f, 1f);
        var stop = MathF.Abs(along) * share / dt;
        var resist = Math.Min(brakeTorque / radius + rollingResistance * load, stop);
        var longitudinal = drive - MathX.Sign(along) * resist;
        // Drive, brake and cornering share one grip: past it the tyre slides.
        var limit = grip * load;
        var total = MathF.Sqrt(lateral * lateral + longitudinal * longitudinal);
        sidewaysSlip = slip;
        slide = total > limit && total > 0f ? 1f - limit / total : 0f;
        if (total > limit && total > 0f)
        {
            lateral *= limit / total;
            longitudinal *= limit / total;
        }
        attachedBody.AddForceAtPosition(up * load + side * lateral + forward * longitudinal, hit.Point);
        _spin = (_spin + along / radius * dt * 180f / MathF.PI) % 360f;
    }
}

/// <summary>One axle of the alternative drive.</summary>
[Serializable]
public sealed class AxleInfo
{
    public WheelCollider? leftWheel;
    public Transform? visualLeftWheel;
    public WheelCollider? rightWheel;
    public Transform? visualRightWheel;
    public bool motor;
    public bool steering;
}

/// <summary>Drives a car built on wheel colliders from the input handler.</summary>
public class WheelColliderControls : Component
{
    public List<AxleInfo> axleInfos = new();
    public float maxMotorTorque = 40f;
    public float maxSteeringAngle = 25f;
    public float maxBrakeTorque = 60f;
    public InputHandler? userInput;

    public override void FixedUpdate()
    {
        var motor = maxMotorTorque * (userInput?.axis1 ?? 0f);
        var steering = maxSteeringAngle * (userInput?.axis2 ?? 0f);
        var axis1 = userInput?.axis1 ?? 0f;
        foreach (var axle in axleInfos)
        {
            foreach (var wheel in new[] { axle.leftWheel, axle.rightWheel })
            {
                if (wheel is null)
                    continue;
                if (axle.steering)
                    wheel.steerAngle = steering;
                if (axle.motor)
                    wheel.motorTorque = motor;
                wheel.brakeTorque = axis1 < 0f ? -(axis1 * maxBrakeTorque) : 0f;
            }
            Apply(axle.leftWheel, axle.visualLeftWheel);
            Apply(axle.rightWheel, axle.visualRightWheel);
        }
    }

    private static void Apply(WheelCollider? wheel, Transform? visual)
    {
        if (wheel is null || visual is null)
            return;
        visual.Position = wheel.worldPosition;
        visual.Rotation = wheel.worldRotation;
    }
}

/// <summary>Pitches the car with the throttle while it flies.</summary>
public class AirControl : Component
{
    public Rigidbody? mainRigidbody;
    public float controlAmount = 20f;
    public InputHandler? userInput;

    public override void FixedUpdate() =>
        mainRigidbody?.AddRelativeTorque(controlAmount * (userInput?.axis1 ?? 0f) * new Vector3(-1f, 0f, 0f));
}

/// <summary>Anti-spin and keep-straight help for the alternative drive.</summary>
public class StabilityAids : Component
{
    public Rigidbody? mainRigidbody;
    public bool setCenterOfMass;
    public Vector3 centerOfMass;
    public bool useAntiSpin = true;
    public float counterActRotate = -5f;
    public float spinOutSens = 1f;
    public bool useAutoStraight = true;
    public float goingStraightSens = 0.5f;
    public float keepStraightForce = -0.5f;
    public float speedForceIncrease = 0.2f;
    public bool jumping;
    public InputHandler? userInput;
    public Transform? normalRotation;

    /// <summary>What the ground ray sees; a car on its own layer leaves that out so the ray does not find the car itself.</summary>
    public LayerMask groundMask = LayerMask.DefaultRaycastLayers;

    /// <summary>Writes the straightening strength to the debug log every step it acts (a tuning aid; the window echoes the log).</summary>
    public bool logStraightening = true;

    public override void Start()
    {
        if (setCenterOfMass && mainRigidbody is not null)
            mainRigidbody.CenterOfMass = centerOfMass;
    }

    public override void Update()
    {
        if (mainRigidbody is null)
            return;
        jumping = PhysicsSystem.For(this) is not { } physics
            || !physics.Raycast(mainRigidbody.Position, mainRigidbody.Transform.TransformDirection(-Vector3.UnitY), 1f, groundMask);
    }

    public override void FixedUpdate()
    {
        if (mainRigidbody is null)
            return;
        var s = Transform.InverseTransformDirection(mainRigidbody.AngularVelocity).Y;
        if (useAntiSpin && (s > spinOutSens || s < -spinOutSens))
            mainRigidbody.AddRelativeTorque(new Vector3(0f, s * counterActRotate, 0f));
        var axis1 = userInput?.axis1 ?? 0f;
        var axis2 = userInput?.axis2 ?? 0f;
        if (useAutoStraight && MathF.Abs(axis2) < 0.1f && MathF.Abs(s) < goingStraightSens && MathF.Abs(axis1) > 0.1f && !jumping && normalRotation is not null)
        {
            var y = normalRotation.EulerAngles.Y;
            var n = MathX.RoundToInt(y / 90f);
            var value = mainRigidbody.Velocity.Length() * speedForceIncrease;
            if (logStraightening)
                Log.Log(value.ToString(System.Globalization.CultureInfo.InvariantCulture));
            mainRigidbody.AddRelativeTorque(new Vector3(0f, value * (y - 90f * n) * keepStraightForce, 0f));
        }
    }
}
