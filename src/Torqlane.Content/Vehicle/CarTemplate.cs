using System.Numerics;
using Torqlane.Engine.Core;
using Torqlane.Engine.Geometry;
using Torqlane.Engine.Maths;
using Torqlane.Engine.Physics;
using Torqlane.Engine.Rendering;
using Torqlane.Engine.Storage;
using Torqlane.Game.Cameras;
using Torqlane.Game.Profile;
using Torqlane.Game.Vehicle;
using static Torqlane.Content.Vehicle.VehicleParts;

namespace Torqlane.Content.Vehicle;

/// <summary>
/// The three paint materials the vehicle editor colours and the race car renders with. Every call makes a fresh one:
/// each car (and each showcase) paints its own, and no material is shared between cars or runtimes.
/// </summary>
public static class CarPaints
{
    // The body draws the composited decal layer over its paint.
    public static Material NewBody() => Paint("BodyPaint", new Color(0.85f, 0.42f, 0f), ShaderKind.LitDecal);
    public static Material NewRims() => Paint("RimPaint", Color.White);
    public static Material NewSpoiler() => Paint("SpoilerPaint", Color.White);

    private static Material Paint(string name, Color color, ShaderKind shader = ShaderKind.Lit)
    {
        var m = new Material(shader, name) { Color = color };
        m.SetColor("_Color2", Color.White);
        m.SetFloat("_Glossiness", 0.6f);
        return m;
    }
}

/// <summary>Tuning of the race car: masses, geometry and every handling value of the driving model.</summary>
public sealed class CarTuning
{
    // Per chassis type 0..3: wheel spin limit (rad/s; x wheel radius = top speed), ground ray (units), drive torque per wheel.
    public float[] WheelSpeedRadPerSec = [100f, 110f, 95f, 120f];
    public float[] GroundRayLength = [0.5f, 0.5f, 0.5f, 0.5f];
    public float[] MotorTorque = [55f, 52f, 62f, 50f];

    public float MainMassKg = 20f;
    public float BodyAngularDrag = 0.005f;
    public float DriftMassKg = 10f;
    public float WheelMassKg = 4f;
    public float HubMassKg = 3f;
    public float WheelRadius = 0.2f;
    public float Wheelbase = 1.1f;
    public float Track = 0.84f;
    public float WheelDrop = 0.05f;
    public Vector3 ChassisSize = new(1.5f, 0.6f, 0.12f);
    public Vector3 LowerCenterOfMass = new(0f, 0f, -0.1f);

    public float SteeringAngleDeg = 25f;
    public float HubServoTorque = 400f;
    public float DriftServoTorque = 3000f;
    public float DriftLimitDeg = 60f;
    public float ThrottleRotation = 30f;
    public float BrakeForce = 300f;
    public float CARSteering = -600f;
    // With the yaw damping of every traction mode, 0.05 held the car to about 35 degrees per second at 10 units/s
    // (a 15-unit turn), too wide for the tracks' 5-unit corners; 0.1 turns about twice as tight without spinning.
    public float SteerHelpMult = 0.1f;
    public float SlideDampen = -100f;
    public float KeepStraightForce = -0.5f;
    public float GoingStraightSens = 0.5f;
    public float SpeedForceIncrease = 0.2f;
    public float LetOffResetSeconds = 0.3f;
    // With the wheels keeping their contacts while the car rolls back, 400 carried it on over its other side on
    // low-grip ground; 300 rights it and it settles within about a second.
    public float FlipOverForce = 300f;
    public float FlipOverUp = 450f;
    public float FlipOverDeltaPixels = 20f;
    public float ExtraGravity = 200f;
    // The road's own friction (0.6; a contact takes the larger of the pair). A grippier tyre (0.75 to 1) made the car
    // accelerate and corner harder than the assists can hold: it rolled on banked corners and off kicker lips. The
    // drive is grip-limited (the wheels reach their spin limit at once), so the chassis reach 85 % of their top
    // speed in 2.1 to 2.8 s whatever the drive torque.
    public float WheelFriction = 0.6f;
    public float ShellFrictionUpright = 0.3f;
    public float ShellFrictionUpsideDown = 0.6f;
    public float BodyStrength = 14f;
    public float YawInertia = 14f;

    /// <summary>Dress the car with its looks and sounds (arms, trails, marks, dust, motor); they never touch the driving.</summary>
    public bool Effects = true;

    // Stability aids for keyboard driving (measured with the novice driver's handling benchmark).
    // Steering lock: full to 8 units/s, then shrinking so a tap at speed is a lane change, not a spin.
    public float SteerFadeFrom = 8f;
    public float SteerFade = 0f;
    public float MinSteerShare = 0.4f;
    // Yaw rate held to what sideways grip of this many units/s^2 allows at the car's speed.
    public float YawLimitAccel = 14f;
    public float YawLimitRate = 3f;
    public float YawLimitGain = 300f;
    // Roll spring and damper to the road's normal on the ground; levelling spring and damper in the air.
    public float RollStiffness = 150f;
    public float RollDamping = 20f;
    public float AirLevelStiffness = 40f;
    public float AirLevelDamping = 8f;
    // Drag brake with the throttle released, units/s^2.
    public float CoastBrake = 4f;
}

/// <summary>The parts and references of one built car.</summary>
public sealed record CarRig(GameObject Root, Controls Controls, Restart Restart, Rigidbody Main, Rigidbody Drift, Rigidbody[] Wheels,
    BodyRemoval BodyRemoval, GameObject Shadow)
{
    /// <summary>The car's looks and sounds, when it was built with them.</summary>
    public CarEffectsRig? Effects { get; init; }
}

/// <summary>Builds the jointed race car: main body, drift body, two steering hubs, four wheels and the body parts.</summary>
public static class CarTemplate
{
    public const string RootName = "RCCar";

    public static CarRig Build(GameRuntime runtime, CarParts parts, InputHandler? input, ISettingsStore? settings = null, CarTuning? tuning = null)
    {
        var t = tuning ?? new CarTuning();
        var root = Root(runtime, RootName, new Vector3(0f, 1f, 0f), MathX.Euler(-90f, 0f, 0f));

        var main = Child(runtime, "MainBody", root.Transform, Vector3.Zero);
        var mainRb = main.AddComponent<Rigidbody>();
        mainRb.Mass = t.MainMassKg;
        mainRb.AngularDrag = t.BodyAngularDrag;
        PhysicsSystem.For(mainRb)!.IgnoreLayerCollision(CarLayer.Number, CarLayer.Number);

        var chassis = Child(runtime, "Chassis", main.Transform, Vector3.Zero);
        chassis.AddComponent<BoxCollider>().Size = t.ChassisSize;

        var slide = new PhysicMaterial("Slide") { DynamicFriction = t.ShellFrictionUpright, StaticFriction = t.ShellFrictionUpright };
        var normal = new PhysicMaterial("Normal") { DynamicFriction = t.ShellFrictionUpsideDown, StaticFriction = t.ShellFrictionUpsideDown };
        var body = Child(runtime, "Body", main.Transform, Vector3.Zero);
        // Each car paints its own copy; its Controls dresses it from the stored vehicle.
        var bodyFilter = Visual(body, null, CarPaints.NewBody());
        var bodyCollider = body.AddComponent<MeshCollider>();
        bodyCollider.Convex = true;
        bodyCollider.SharedMaterial = slide;
        var spoiler = Child(runtime, "Spoiler", main.Transform, Vector3.Zero);
        var spoilerFilter = Visual(spoiler, null, CarPaints.NewSpoiler());
        var spoilerCollider = spoiler.AddComponent<MeshCollider>();
        spoilerCollider.Convex = true;
        spoilerCollider.SharedMaterial = slide;

        var dark = Lit("ChassisDark", new Color(0.12f, 0.12f, 0.14f));
        var carTypes = new GameObject[4];
        for (var i = 0; i < 4; i++)
        {
            carTypes[i] = Child(runtime, "ChassisType" + i, main.Transform, new Vector3(0f, 0f, -0.02f));
            Visual(carTypes[i], CarMeshes.Chassis(i), dark);
        }
        var normalRotation = Child(runtime, "NormalRotation", main.Transform, Vector3.Zero);
        normalRotation.Transform.LocalRotation = MathX.Euler(90f, 0f, 0f);

        var drift = Child(runtime, "DriftBody", main.Transform, Vector3.Zero);
        var driftRb = drift.AddComponent<Rigidbody>();
        driftRb.Mass = t.DriftMassKg;
        driftRb.AngularDrag = t.BodyAngularDrag;
        // As large as the chassis (car parts never collide with each other): a light, small drift body lets the
        // assist torques spin it faster than the solver can hold the joint.
        drift.AddComponent<BoxCollider>().Size = t.ChassisSize;
        var driftJoint = drift.AddComponent<HingeJoint>();
        driftJoint.ConnectedBody = mainRb;
        driftJoint.Axis = Vector3.UnitZ;
        driftJoint.UseLimits = true;
        driftJoint.MinAngle = -t.DriftLimitDeg;
        driftJoint.MaxAngle = t.DriftLimitDeg;
        driftJoint.UseServo = true;
        driftJoint.MaxTorque = t.DriftServoTorque;

        var wheelMat = new PhysicMaterial("Tyre") { DynamicFriction = t.WheelFriction, StaticFriction = t.WheelFriction };
        var tyreMat = Lit("Tyre", new Color(0.08f, 0.08f, 0.08f));
        var tireMesh = CarMeshes.Tire(t.WheelRadius, 0.14f);
        var x = t.Wheelbase / 2;
        var y = t.Track / 2;
        var z = -t.WheelDrop;
        var rims = new List<MeshFilter>();
        var rimPaint = CarPaints.NewRims();
        Rigidbody Wheel(string name, Vector3 at, Rigidbody parent)
        {
            var w = Child(runtime, name, parent.Transform, parent == mainRb ? at : Vector3.Zero);
            var rb = w.AddComponent<Rigidbody>();
            rb.Mass = t.WheelMassKg;
            rb.AngularDrag = 0.001f;
            var sphere = w.AddComponent<SphereCollider>();
            sphere.Radius = t.WheelRadius;
            sphere.SharedMaterial = wheelMat;
            var hinge = w.AddComponent<HingeJoint>();
            hinge.ConnectedBody = parent;
            hinge.Axis = Vector3.UnitY;
            rb.CapSpinRelativeTo(parent, Vector3.UnitY);
            var tyre = Child(runtime, "Tyre", w.Transform, Vector3.Zero);
            Visual(tyre, tireMesh, tyreMat);
            var rim = Child(runtime, "Rim", w.Transform, Vector3.Zero);
            // Rims are modelled facing +Y (the left side): turn the right-hand ones round.
            if (at.Y < 0)
                rim.Transform.LocalRotation = MathX.Euler(0f, 0f, 180f);
            rims.Add(Visual(rim, null, rimPaint));
            return rb;
        }
        GameObject Hub(string name, Vector3 at)
        {
            var hub = Child(runtime, name, main.Transform, at);
            var rb = hub.AddComponent<Rigidbody>();
            rb.Mass = t.HubMassKg;
            rb.AngularDrag = 0.005f;
            hub.AddComponent<BoxCollider>().Size = new Vector3(0.2f, 0.2f, 0.2f);
            var hinge = hub.AddComponent<HingeJoint>();
            hinge.ConnectedBody = mainRb;
            hinge.Axis = Vector3.UnitZ;
            hinge.UseLimits = true;
            hinge.MinAngle = -t.SteeringAngleDeg - 1f;
            hinge.MaxAngle = t.SteeringAngleDeg + 1f;
            hinge.UseServo = true;
            hinge.MaxTorque = t.HubServoTorque;
            return hub;
        }
        var fl = Hub("FLSteering", new Vector3(-x, y, z));
        var fr = Hub("FRSteering", new Vector3(-x, -y, z));
        var wheels = new[]
        {
            Wheel("TireFR", new Vector3(-x, -y, z), fr.GetComponent<Rigidbody>()!),
            Wheel("TireFL", new Vector3(-x, y, z), fl.GetComponent<Rigidbody>()!),
            Wheel("TireBR", new Vector3(x, -y, z), mainRb),
            Wheel("TireBL", new Vector3(x, y, z), mainRb),
        };

        // Blob shadow, laid on the ground by three probes on the car.
        var shadowMat = new Material(ShaderKind.Unlit, "BlobShadow") { Color = new Color(0f, 0f, 0f, 0.45f), RenderQueue = Material.TransparentQueue };
        var shadow = runtime.CreateGameObject("FakeShadow");
        Visual(shadow, CarMeshes.Shadow(1.6f, 0.8f), shadowMat).GetComponent<MeshRenderer>()!.CastShadows = false;
        shadow.SetActive(false);
        var shadowHelper = runtime.CreateGameObject("ShadowHelper");
        var shadowTest = shadowHelper.AddComponent<ShadowTest>();
        shadowTest.target1 = Child(runtime, "ShadowFront", main.Transform, new Vector3(-0.6f, 0f, 0.3f)).Transform;
        shadowTest.target2 = Child(runtime, "ShadowBack", main.Transform, new Vector3(0.6f, 0f, 0.3f)).Transform;
        shadowTest.middle = Child(runtime, "ShadowMiddle", main.Transform, new Vector3(0f, 0f, 0.3f)).Transform;
        shadowTest.shadow1 = shadow;
        shadowTest.layerMask = CarLayer.Excluded(LayerMask.DefaultRaycastLayers);

        var flipHint = runtime.CreateGameObject("FlipOverHint");
        flipHint.SetActive(false);

        var controls = main.AddComponent<Controls>();
        controls.settings = settings;
        controls.layerMask = CarLayer.Excluded(LayerMask.All);
        controls.speeds = [.. t.WheelSpeedRadPerSec];
        controls.groundRayLength = [.. t.GroundRayLength];
        controls.motorForces = [.. t.MotorTorque];
        controls.steeringAngle = t.SteeringAngleDeg;
        controls.throttleRotation = t.ThrottleRotation;
        controls.brakeForce = t.BrakeForce;
        controls.lowerCenterOfMass = t.LowerCenterOfMass;
        controls.mainRigidbody = mainRb;
        controls.driftController = driftRb;
        controls.bodyFilter = bodyFilter;
        controls.spoilerFilter = spoilerFilter;
        controls.rimFilters = [.. rims];
        controls.bodyCollider = bodyCollider;
        controls.spoilerCollider = spoilerCollider;
        controls.carParts = parts;
        controls.carTypes = carTypes;
        controls.normalRotation = normalRotation.Transform;
        controls.keepStraightForce = t.KeepStraightForce;
        controls.goingStraightSens = t.GoingStraightSens;
        controls.speedforceIncrease = t.SpeedForceIncrease;
        controls.cARSteering = t.CARSteering;
        controls.steerHelpMult = t.SteerHelpMult;
        controls.slideDampen = t.SlideDampen;
        controls.letOffResetTime = t.LetOffResetSeconds;
        controls.flipOverForce = t.FlipOverForce;
        controls.flipOverUp = t.FlipOverUp;
        controls.flipOverDelta = t.FlipOverDeltaPixels;
        controls.normal = normal;
        controls.slide = slide;
        controls.fakeShadow = shadow;
        controls.driftRotater = driftJoint;
        controls.input = input;
        controls.flipOverAnim = flipHint;
        controls.extraGravity = t.ExtraGravity;
        controls.yawInertia = t.YawInertia;
        controls.steerFadeFrom = t.SteerFadeFrom;
        controls.steerFade = t.SteerFade;
        controls.minSteerShare = t.MinSteerShare;
        controls.yawLimitAccel = t.YawLimitAccel;
        controls.yawLimitRate = t.YawLimitRate;
        controls.yawLimitGain = t.YawLimitGain;
        controls.rollStiffness = t.RollStiffness;
        controls.rollDamping = t.RollDamping;
        controls.airLevelStiffness = t.AirLevelStiffness;
        controls.airLevelDamping = t.AirLevelDamping;
        controls.coastBrake = t.CoastBrake;
        controls.SetTractionMode(0);

        var removal = main.AddComponent<BodyRemoval>();
        removal.mask = CarLayer.Excluded(LayerMask.DefaultRaycastLayers);
        removal.controlScript = controls;
        removal.bodyStrength = t.BodyStrength;
        removal.body = body;
        removal.col = bodyCollider;
        removal.slidey = slide;
        removal.normal = normal;

        var restart = root.AddComponent<Restart>();
        restart.car = root;
        restart.mainRigid = mainRb;
        restart.driftRigid = driftRb;
        restart.wheels = wheels;
        restart.drifter = driftJoint;
        restart.body = removal;
        restart.groundMask = CarLayer.Excluded(LayerMask.All);
        var respawn = root.AddComponent<CheckpointRespawn>();
        respawn.restart = restart;
        respawn.car = mainRb;
        respawn.groundMask = CarLayer.Excluded(LayerMask.All);

        var rig = new CarRig(root, controls, restart, mainRb, driftRb, wheels, removal, shadow);
        return t.Effects ? rig with { Effects = CarEffects.Attach(runtime, rig, t, settings) } : rig;
    }

}

/// <summary>The parts catalogue object of a scene, holding every body, rim and spoiler mesh and the decal groups.</summary>
public static class CarPartsCatalogue
{
    private static readonly Lazy<Mesh[]> Bodies = new(() => Enumerable.Range(0, CarMeshes.BodyCount).Select(CarMeshes.Body).ToArray());
    private static readonly Lazy<Mesh[]> Rims = new(() => Enumerable.Range(0, CarMeshes.RimCount).Select(CarMeshes.Rim).ToArray());
    private static readonly Lazy<Mesh[]> Spoilers = new(() => Enumerable.Range(0, CarMeshes.SpoilerCount).Select(CarMeshes.Spoiler).ToArray());
    private static readonly Lazy<List<decalGroup>> Decals = new(MakeDecals);

    public static CarParts Create(GameRuntime runtime)
    {
        var go = runtime.CreateGameObject(CarParts.ObjectName);
        var parts = go.AddComponent<CarParts>();
        parts.bodies = [.. Bodies.Value];
        parts.rims = [.. Rims.Value];
        parts.spoilers = [.. Spoilers.Value];
        parts.decals = [.. Decals.Value];
        return parts;
    }

    // Decal layers are 256 x 512 with coverage in alpha: a few stripe and number designs.
    private static List<decalGroup> MakeDecals()
    {
        Texture2D Make(string name, Func<int, int, bool> covered)
        {
            var tex = new Texture2D(256, 512, name);
            for (var py = 0; py < 512; py++)
                for (var px = 0; px < 256; px++)
                    tex.SetPixel32(px, py, covered(px, py) ? new Color32(255, 255, 255, 255) : new Color32(255, 255, 255, 0));
            tex.Apply();
            return tex;
        }
        return
        [
            new decalGroup { groupTitle = "Stripes", textures =
            [
                Make("StripeCentre", (x, _) => x is > 108 and < 148),
                Make("StripeTwin", (x, _) => x is > 90 and < 110 or > 146 and < 166),
                Make("StripeSide", (x, _) => x < 24 || x > 232),
            ] },
            new decalGroup { groupTitle = "Shapes", textures =
            [
                Make("Circle", (x, y) => (x - 128) * (x - 128) + (y - 256) * (y - 256) < 70 * 70),
                Make("Checks", (x, y) => y < 96 && (x / 32 + y / 32) % 2 == 0),
                Make("Flames", (x, y) => y > 360 && (x + (int)(30 * MathF.Sin(y / 12f))) % 64 < 28),
            ] },
        ];
    }
}
