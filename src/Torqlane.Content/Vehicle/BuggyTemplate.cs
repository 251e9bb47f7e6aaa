using System.Numerics;
using Torqlane.Engine.Audio;
using Torqlane.Engine.Core;
using Torqlane.Engine.Maths;
using Torqlane.Engine.Physics;
using Torqlane.Engine.Rendering;
using Torqlane.Game.Vehicle;
using static Torqlane.Content.Vehicle.VehicleParts;

namespace Torqlane.Content.Vehicle;

/// <summary>
/// Tuning of the buggy: one rigid body on four ray-cast wheels, driven through its axles. Chosen by driving it
/// with the keys in every free-roam world (hold throttle, steer late, jump the kickers, ride the bowls).
/// </summary>
public sealed class BuggyTuning
{
    public float MassKg = 12f;
    // Low and a little forward of the middle: it corners hard without tipping and lands nose first off a kicker.
    public Vector3 CenterOfMass = new(0f, -0.3f, 0.05f);
    public float AngularDrag = 0.4f;

    public float WheelRadius = 0.26f;
    public float WheelWidth = 0.22f;
    public float HalfTrack = 0.56f;
    public float HalfWheelbase = 0.62f;
    public float SuspensionDistance = 0.25f;
    // About 1.8 Hz on its springs, a little under critically damped: it soaks up kerbs and landings and settles.
    public float Spring = 1000f;
    public float Damper = 70f;
    public float SideStiffness = 24f;
    public float Grip = 1.05f;
    public float RollingResistance = 0.03f;
    public float TopSpeed = 17f;

    // Four-wheel drive. The brake torque is below the motor's so that holding back, once stopped, still reverses.
    public float MaxMotorTorque = 7f;
    public float MaxBrakeTorque = 3.5f;
    public float MaxSteeringAngle = 28f;

    // Throttle pitches it in the air (and leans it a little on the ground).
    public float AirControlAmount = 6f;

    public bool UseAntiSpin = true;
    public float CounterActRotate = -6f;
    public float SpinOutSens = 2.2f;
    public bool UseAutoStraight = true;
    public float GoingStraightSens = 0.3f;
    public float KeepStraightForce = -0.02f;
    public float SpeedForceIncrease = 0.2f;

    // The motor: a little deeper than the race car's, rising with throttle and with speed.
    public bool Sounds = true;
    public float MotorWhineHz = 150f;
    public float GearWhineHz = 360f;
    public float MotorPitchStart = 0.75f;
    public float MotorPitchPerThrottle = 0.35f;
    public float MotorPitchPerSpeed = 0.04f;
    public float MotorVolume = 0.45f;
    public float RollingVolumePerSpeed = 0.025f;

    /// <summary>Dress it with the race car's skid marks, dust, landing, servo, skid and knock sounds; they never touch the driving.</summary>
    public bool Effects = true;
    // Most of its tyre's width, as the race car's marks are of its own.
    public float MarkWidth = 0.18f;

    public Vector3 ChassisSize = new(1.3f, 0.3f, 1.75f);
    public Vector3 ChassisCenter = new(0f, 0.02f, 0f);
}

/// <summary>The parts of one built buggy.</summary>
public sealed record BuggyRig(GameObject Root, Rigidbody Body, WheelColliderControls Controls, AirControl AirControl, StabilityAids Aids,
    WheelCollider[] Wheels, BuggyRecovery Recovery)
{
    /// <summary>The motor's sound, when it was built with sounds.</summary>
    public BuggyMotorSound? Motor { get; init; }

    /// <summary>Its marks, dust and tyre, servo and knock sounds, when it was built with them.</summary>
    public BuggyEffectsRig? Effects { get; init; }
}

/// <summary>What <see cref="BuggyTemplate"/> dressed the buggy with; the tracks in the wheels' order FL, FR, RL, RR.</summary>
public sealed record BuggyEffectsRig(SkidMarks Marks, ParticleSystem Dust, NewTracks[] Tracks, SteeringSound Steering, SkidSound Skid,
    ImpactSounds Impacts);

/// <summary>
/// Builds the buggy of free roam: a body on four wheel colliders (front axle steers, both drive), with the air
/// control and the stability aids on it. Its axes are Y up and Z forward, as the wheel colliders expect.
/// </summary>
public static class BuggyTemplate
{
    public const string RootName = "Buggy";

    public static BuggyRig Build(GameRuntime runtime, InputHandler? input, BuggyTuning? tuning = null)
    {
        var t = tuning ?? new BuggyTuning();
        var root = Root(runtime, RootName, BuggyRecovery.Spawn, BuggyRecovery.SpawnRotation);

        var body = root.AddComponent<Rigidbody>();
        body.Mass = t.MassKg;
        body.AngularDrag = t.AngularDrag;
        var chassis = Child(runtime, "Chassis", root.Transform, Vector3.Zero);
        var box = chassis.AddComponent<BoxCollider>();
        box.Size = t.ChassisSize;
        box.Center = t.ChassisCenter;
        box.SharedMaterial = new PhysicMaterial("BuggyShell") { DynamicFriction = 0.3f, StaticFriction = 0.3f };

        var paint = Lit("BuggyPaint", new Color(0.1f, 0.55f, 0.85f));
        paint.SetFloat("_Glossiness", 0.6f);
        var dark = Lit("BuggyDark", new Color(0.12f, 0.12f, 0.14f));
        var metal = Lit("BuggyCage", new Color(0.85f, 0.85f, 0.8f));
        Visual(Child(runtime, "Tub", root.Transform, Vector3.Zero), BuggyMeshes.Tub(), dark);
        Visual(Child(runtime, "Shell", root.Transform, Vector3.Zero), BuggyMeshes.Shell(), paint);
        Visual(Child(runtime, "Cage", root.Transform, Vector3.Zero), BuggyMeshes.Cage(), metal);

        var tyre = Lit("BuggyTyre", new Color(0.07f, 0.07f, 0.07f));
        var hub = Lit("BuggyHub", new Color(0.95f, 0.75f, 0.15f));
        var tyreMesh = BuggyMeshes.Tyre(t.WheelRadius, t.WheelWidth);
        var hubMesh = BuggyMeshes.Hub(t.WheelRadius * 0.6f, t.WheelWidth + 0.02f);
        var mask = CarLayer.Excluded(LayerMask.DefaultRaycastLayers);
        WheelCollider Wheel(string name, float x, float z, out Transform visual)
        {
            var wheel = Child(runtime, name, root.Transform, new Vector3(x, 0f, z)).AddComponent<WheelCollider>();
            wheel.attachedBody = body;
            wheel.radius = t.WheelRadius;
            wheel.suspensionDistance = t.SuspensionDistance;
            wheel.spring = t.Spring;
            wheel.damper = t.Damper;
            wheel.sideFriction = t.SideStiffness;
            wheel.grip = t.Grip;
            wheel.rollingResistance = t.RollingResistance;
            wheel.topSpeed = t.TopSpeed;
            wheel.mask = mask;
            var look = Child(runtime, name + "Visual", root.Transform, new Vector3(x, -t.SuspensionDistance, z));
            // The meshes are discs about Y: turn them so the axle lies along the body's X.
            var spin = Child(runtime, "Tyre", look.Transform, Vector3.Zero);
            spin.Transform.LocalRotation = MathX.AngleAxis(90f, Vector3.UnitZ);
            Visual(spin, tyreMesh, tyre);
            Visual(Child(runtime, "Hub", spin.Transform, Vector3.Zero), hubMesh, hub);
            visual = look.Transform;
            return wheel;
        }
        var fl = Wheel("WheelFL", -t.HalfTrack, t.HalfWheelbase, out var flVisual);
        var fr = Wheel("WheelFR", t.HalfTrack, t.HalfWheelbase, out var frVisual);
        var rl = Wheel("WheelRL", -t.HalfTrack, -t.HalfWheelbase, out var rlVisual);
        var rr = Wheel("WheelRR", t.HalfTrack, -t.HalfWheelbase, out var rrVisual);

        var controls = root.AddComponent<WheelColliderControls>();
        controls.userInput = input;
        controls.maxMotorTorque = t.MaxMotorTorque;
        controls.maxBrakeTorque = t.MaxBrakeTorque;
        controls.maxSteeringAngle = t.MaxSteeringAngle;
        controls.axleInfos =
        [
            new AxleInfo { leftWheel = fl, visualLeftWheel = flVisual, rightWheel = fr, visualRightWheel = frVisual, motor = true, steering = true },
            new AxleInfo { leftWheel = rl, visualLeftWheel = rlVisual, rightWheel = rr, visualRightWheel = rrVisual, motor = true, steering = false },
        ];

        var air = root.AddComponent<AirControl>();
        air.mainRigidbody = body;
        air.userInput = input;
        air.controlAmount = t.AirControlAmount;

        var aids = root.AddComponent<StabilityAids>();
        aids.mainRigidbody = body;
        aids.userInput = input;
        aids.normalRotation = root.Transform;
        aids.setCenterOfMass = true;
        aids.centerOfMass = t.CenterOfMass;
        aids.useAntiSpin = t.UseAntiSpin;
        aids.counterActRotate = t.CounterActRotate;
        aids.spinOutSens = t.SpinOutSens;
        aids.useAutoStraight = t.UseAutoStraight;
        aids.goingStraightSens = t.GoingStraightSens;
        aids.keepStraightForce = t.KeepStraightForce;
        aids.speedForceIncrease = t.SpeedForceIncrease;
        aids.groundMask = mask;
        aids.logStraightening = false;

        var recovery = root.AddComponent<BuggyRecovery>();
        recovery.body = body;
        recovery.groundMask = mask;
        var rig = new BuggyRig(root, body, controls, air, aids, [fl, fr, rl, rr], recovery);
        if (t.Effects)
            rig = rig with { Effects = Dress(runtime, rig, input, new CarEffectsTuning { MarkWidth = t.MarkWidth }) };
        if (!t.Sounds)
            return rig;
        var motor = root.AddComponent<BuggyMotorSound>();
        motor.body = body;
        motor.input = input;
        motor.wheels = rig.Wheels;
        motor.motor = Source(root, Motor(t.MotorWhineHz), loop: true, silent: true);
        motor.rolling = Source(root, Rolling(t.GearWhineHz), loop: true, silent: true);
        motor.pitchStart = t.MotorPitchStart;
        motor.pitchPerThrottle = t.MotorPitchPerThrottle;
        motor.pitchPerSpeed = t.MotorPitchPerSpeed;
        motor.volume = t.MotorVolume;
        motor.rollingVolumePerSpeed = t.RollingVolumePerSpeed;
        return rig with { Motor = motor };
    }

    // The race car's pieces on the buggy's wheels: each wheel marks the ground from its collider's slide and a
    // probe at its centre (the visual wheel's), and the driven ones raise dust.
    private static BuggyEffectsRig Dress(GameRuntime runtime, BuggyRig rig, InputHandler? input, CarEffectsTuning e)
    {
        var marks = CarEffects.Marks(runtime);
        var (dust, _) = CarEffects.Dust(runtime, e);
        var tyreSource = Source(rig.Root, null, loop: false);
        var tracks = new List<NewTracks>();
        foreach (var axle in rig.Controls.axleInfos)
            foreach (var (wheel, visual) in new[] { (axle.leftWheel, axle.visualLeftWheel), (axle.rightWheel, axle.visualRightWheel) })
            {
                if (wheel is null || visual is null)
                    continue;
                var probe = Child(runtime, "SkidProbe", visual, Vector3.Zero);
                var track = CarEffects.Track(probe, marks, rig.Body, visual, tyreSource, axle.motor ? dust : null, e);
                track.wheelCollider = wheel;
                tracks.Add(track);
            }
        var steering = CarEffects.Servo(rig.Root, e);
        steering.input = input;
        var skid = CarEffects.Skid(rig.Root, [.. tracks], e);
        return new BuggyEffectsRig(marks, dust, [.. tracks], steering, skid, CarEffects.Impacts(rig.Root, e));
    }
}

/// <summary>
/// The buggy's motor and rolling noise: the motor's level follows the throttle and its pitch the throttle and the
/// speed, the rolling noise the speed while a wheel is on the ground.
/// </summary>
public sealed class BuggyMotorSound : Component
{
    public Rigidbody? body;
    public InputHandler? input;
    public WheelCollider[] wheels = [];
    public AudioSource? motor;
    public AudioSource? rolling;
    public float pitchStart = 0.75f;
    public float pitchPerThrottle = 0.35f;
    public float pitchPerSpeed = 0.04f;
    public float volume = 0.45f;
    public float rollingVolumePerSpeed = 0.025f;

    public override void Update()
    {
        var throttle = MathF.Abs(input?.axis1 ?? 0f);
        var speed = body?.Velocity.Length() ?? 0f;
        if (motor is not null)
        {
            motor.Volume = Math.Clamp(0.08f + volume * throttle, 0f, 1f);
            motor.Pitch = pitchStart + pitchPerThrottle * throttle + pitchPerSpeed * speed;
        }
        if (rolling is not null)
        {
            var grounded = wheels.Any(w => w is { isGrounded: true });
            rolling.Volume = grounded ? Math.Clamp(speed * rollingVolumePerSpeed, 0f, 0.5f) : 0f;
            rolling.Pitch = Math.Clamp(0.6f + speed * 0.06f, 0.5f, 1.8f);
        }
    }
}

/// <summary>Puts the buggy back: at the spawn (reset) or upright where it lies (flip), still and level.</summary>
public sealed class BuggyRecovery : Component
{
    public static readonly Vector3 Spawn = new(0f, 0.9f, 0f);

    // Nose along world -X, as the race car starts: the first kicker of every world is ahead.
    public static readonly Quaternion SpawnRotation = MathX.AngleAxis(-90f, Vector3.UnitY);

    public Rigidbody? body;
    public LayerMask groundMask = LayerMask.DefaultRaycastLayers;

    /// <summary>A buggy left on its side or roof, and still, this long is put back on its wheels by itself (0: never).</summary>
    public float autoFlipSeconds = 2.5f;

    private float _overturned;

    public void ResetCar() => Place(Spawn, SpawnRotation);

    public override void Update()
    {
        if (body is null || autoFlipSeconds <= 0f)
            return;
        var lying = body.Transform.Up.Y < 0.3f && body.Velocity.Length() < 1f;
        _overturned = lying ? _overturned + Time.DeltaTime : 0f;
        if (_overturned >= autoFlipSeconds)
        {
            _overturned = 0f;
            Flip();
        }
    }

    /// <summary>Rights the buggy where it is, keeping its heading, on the ground below it.</summary>
    public void Flip()
    {
        if (body is null)
            return;
        // Its nose kept; a buggy standing on its nose or tail keeps the way its roof faced.
        var forward = body.Transform.Forward;
        var flat = new Vector3(forward.X, 0f, forward.Z);
        if (flat.LengthSquared() < 1e-4f)
            flat = body.Transform.Up with { Y = 0f };
        var heading = flat.LengthSquared() < 1e-6f ? SpawnRotation : MathX.LookRotation(Vector3.Normalize(flat), Vector3.UnitY);
        var at = body.Transform.Position;
        if (PhysicsSystem.For(this) is { } physics && physics.Raycast(at + new Vector3(0f, 2f, 0f), -Vector3.UnitY, 6f, groundMask, out var hit))
            at = hit.Point;
        Place(at + new Vector3(0f, Spawn.Y, 0f), heading);
    }

    private void Place(Vector3 position, Quaternion rotation)
    {
        if (body is null)
            return;
        body.Transform.SetPositionAndRotation(position, rotation);
        body.Velocity = Vector3.Zero;
        body.AngularVelocity = Vector3.Zero;
    }
}

/// <summary>The buggy's meshes in its own axes (X right, Y up, Z forward), about its body's origin.</summary>
public static class BuggyMeshes
{
    public static Engine.Geometry.Mesh Tub() => new CarMeshBuilder()
        .Box(new Vector3(0f, -0.08f, 0f), new Vector3(0.7f, 0.08f, 1.7f))
        .Box(new Vector3(0f, -0.08f, 0.62f), new Vector3(1.24f, 0.05f, 0.12f))
        .Box(new Vector3(0f, -0.08f, -0.62f), new Vector3(1.24f, 0.05f, 0.12f))
        // Bumpers front and back.
        .Box(new Vector3(0f, -0.02f, 0.95f), new Vector3(0.9f, 0.08f, 0.08f))
        .Box(new Vector3(0f, 0.02f, -0.92f), new Vector3(0.8f, 0.14f, 0.08f))
        .Build("BuggyTub");

    public static Engine.Geometry.Mesh Shell() => new CarMeshBuilder()
        // Nose sloping down to the bumper, the cockpit sides and the engine cover.
        .Box(new Vector3(0f, 0.02f, 0.55f), new Vector3(0.62f, 0.1f, 0.6f), MathX.AngleAxis(-10f, Vector3.UnitX))
        .Box(new Vector3(-0.3f, 0.06f, 0f), new Vector3(0.08f, 0.2f, 0.8f))
        .Box(new Vector3(0.3f, 0.06f, 0f), new Vector3(0.08f, 0.2f, 0.8f))
        .Box(new Vector3(0f, 0.1f, -0.55f), new Vector3(0.6f, 0.24f, 0.5f))
        // Rear wing on its struts.
        .Box(new Vector3(0f, 0.5f, -0.78f), new Vector3(1.0f, 0.03f, 0.3f), MathX.AngleAxis(-8f, Vector3.UnitX))
        .Box(new Vector3(-0.28f, 0.36f, -0.74f), new Vector3(0.04f, 0.26f, 0.1f))
        .Box(new Vector3(0.28f, 0.36f, -0.74f), new Vector3(0.04f, 0.26f, 0.1f))
        .Build("BuggyShell");

    public static Engine.Geometry.Mesh Cage()
    {
        var b = new CarMeshBuilder();
        const float bar = 0.04f;
        // Two hoops over the cockpit joined along the top, and a driver's seat back.
        foreach (var z in new[] { 0.2f, -0.2f })
        {
            b.Box(new Vector3(-0.26f, 0.24f, z), new Vector3(bar, 0.36f, bar));
            b.Box(new Vector3(0.26f, 0.24f, z), new Vector3(bar, 0.36f, bar));
            b.Box(new Vector3(0f, 0.42f, z), new Vector3(0.56f, bar, bar));
        }
        b.Box(new Vector3(-0.26f, 0.42f, 0f), new Vector3(bar, bar, 0.44f));
        b.Box(new Vector3(0.26f, 0.42f, 0f), new Vector3(bar, bar, 0.44f));
        b.Box(new Vector3(0f, 0.16f, -0.16f), new Vector3(0.3f, 0.3f, 0.06f));
        // Shock towers to each wheel.
        foreach (var (x, z) in new[] { (-0.45f, 0.62f), (0.45f, 0.62f), (-0.45f, -0.62f), (0.45f, -0.62f) })
            b.Box(new Vector3(x, -0.02f, z), new Vector3(0.3f, 0.05f, 0.06f), MathX.AngleAxis(x < 0 ? 25f : -25f, Vector3.UnitZ));
        return b.Build("BuggyCage");
    }

    // A chunky tyre with a row of tread blocks, as a disc about Y.
    public static Engine.Geometry.Mesh Tyre(float radius, float width)
    {
        var b = new CarMeshBuilder().Disc(Vector3.Zero, radius - 0.02f, width, 20);
        const int blocks = 14;
        for (var i = 0; i < blocks; i++)
        {
            var a = i * MathF.Tau / blocks;
            var turn = Quaternion.CreateFromAxisAngle(Vector3.UnitY, -a);
            b.Box(Vector3.Transform(new Vector3(radius - 0.02f, 0f, 0f), turn), new Vector3(0.05f, width * 0.9f, 0.07f), turn);
        }
        return b.Build("BuggyTyre");
    }

    public static Engine.Geometry.Mesh Hub(float radius, float width) => new CarMeshBuilder()
        .Disc(Vector3.Zero, radius, width, 10)
        .Build("BuggyHub");
}
