using System.Numerics;
using Torqlane.Engine.Core;
using Torqlane.Engine.Geometry;
using Torqlane.Engine.Input;
using Torqlane.Engine.Maths;
using Torqlane.Engine.Physics;
using Torqlane.Engine.Rendering;
using Torqlane.Engine.Storage;
using Torqlane.Game.Customize;
using Torqlane.Game.Profile;

namespace Torqlane.Game.Vehicle;

/// <summary>
/// The race car: fits the stored vehicle's parts when the scene starts and drives the jointed bodies every
/// step with torques computed from the input and the car's motion. Sits on the main body's object; the car's
/// local Z is its vertical axis, local -X its nose, local +Y its left side.
/// </summary>
public class Controls : Component
{
    public float[] speeds = [100f, 110f, 95f, 120f];
    public float[] groundRayLength = [0.5f, 0.5f, 0.5f, 0.5f];
    public float[] motorForces = [55f, 52f, 62f, 50f];
    public float steeringAngle = 25f;
    public float throttleRotation = 30f;
    public float brakeForce = 300f;
    public Vector3 lowerCenterOfMass = new(0f, 0f, -0.1f);

    /// <summary>Throttle (+) / brake-reverse (-), -1 to 1.</summary>
    public float axis1;

    /// <summary>Steering, + is right, -1 to 1.</summary>
    public float axis2;

    public Rigidbody? mainRigidbody;
    public Rigidbody? driftController;

    /// <summary>Wheel bodies: 0 "TireFR", 1 "TireFL", 2 "TireBR", 3 "TireBL".</summary>
    public Rigidbody[] wheels = new Rigidbody[4];

    /// <summary>Steering hubs: 0 "FLSteering", 1 "FRSteering".</summary>
    public HingeJoint[] steeringHubs = new HingeJoint[2];

    public MeshFilter? bodyFilter;
    public MeshFilter? spoilerFilter;
    public MeshFilter[] rimFilters = [];
    public MeshCollider? bodyCollider;
    public MeshCollider? spoilerCollider;
    public CarParts? carParts;
    public GameObject[] carTypes = [];
    public Transform? normalRotation;
    public float keepStraightForce = -0.5f;
    public float goingStraightSens = 0.5f;
    public float speedforceIncrease = 0.2f;
    public float counterActRotate = -1000f;
    public float cARSteering = -600f;
    public float cARSpeedMult = 0.03f;
    public float steerHelp = 200f;
    public float steerHelpMult = 0.1f;
    public float driftAmount = 2f;
    public float driftSens;
    public float slideDampen = -100f;
    public float letOffResetTime = 0.3f;
    public float flipOverForce = 300f;
    public float flipOverUp = 450f;
    public bool jumping;
    public bool upsideDown;

    /// <summary>Body shell friction while upside down.</summary>
    public PhysicMaterial? normal;

    /// <summary>Body shell friction while upright.</summary>
    public PhysicMaterial? slide;

    public GameObject? fakeShadow;
    public HingeJoint? driftRotater;
    // The builder leaves the car's own layer out, so the ground rays do not hit the car.
    public LayerMask layerMask = LayerMask.All;
    public InputHandler? input;
    public Transform? debugDirection;
    public Transform? debugDriftDirection;
    public float lastAxis;
    public bool canHelp = true;
    public Vector3 lastMouse;
    public float flipOverDelta = 20f;
    public GameObject? flipOverAnim;
    public bool passMid;
    public Vector3 delta;
    public bool highTractionMode;
    public float extraGravity = 200f;
    public GameObject? skids;
    public GameObject? poops;
    public Material? mainMaterial;
    public Material? seeThroughMat;
    public Material? particleMat;
    public Texture2D? HighTractionTexture;
    public Texture2D? normalTexture;
    public Texture2D? lowTractionTexture;
    public int currentCar;
    public int currentChassis;
    public bool canFlip = true;

    /// <summary>
    /// Yaw inertia of the whole car about its vertical axis (kg m^2), used only to cap the yaw damping so that
    /// one physics step can never reverse the yaw rate (a speed-dependent torque otherwise runs away).
    /// </summary>
    public float yawInertia = 14f;

    /// <summary>The stored settings, set by the scene builder; the runtime's registered store when left null.</summary>
    public ISettingsStore? settings;

    private ISettingsStore Settings => settings ??= Runtime!.Services.Get<ISettingsStore>();

    private PhysicsSystem? Physics => PhysicsSystem.For(this);

    public override void Start()
    {
        input ??= FindObjectOfType<InputHandler>();
        LoadParts();
        StartCar();
    }

    /// <summary>Fits the current vehicle's body, spoiler, rims and chassis from the stored configuration.</summary>
    public void LoadParts()
    {
        var store = Settings;
        currentCar = store.GetInt(VehicleKeys.CurrentCar);
        currentChassis = store.GetInt(VehicleKeys.Of(currentCar, VehicleKeys.ChassisType));
        var bodyIndex = store.GetInt(VehicleKeys.Of(currentCar, VehicleKeys.BodyType));
        var spoilerIndex = store.GetInt(VehicleKeys.Of(currentCar, VehicleKeys.SpoilerType));
        var rimIndex = store.GetInt(VehicleKeys.Of(currentCar, VehicleKeys.RimType));

        // A stored chassis outside the template (a damaged or foreign save) drives the nearest one instead of
        // failing on every step.
        var chassisCount = Math.Min(Math.Min(speeds.Length, groundRayLength.Length), motorForces.Length);
        if (carTypes.Length > 0)
            chassisCount = Math.Min(chassisCount, carTypes.Length);
        var clamped = CarParts.ClampIndex(currentChassis, chassisCount);
        if (clamped != currentChassis)
        {
            Log.Warning($"Vehicle {currentCar} has chassis type {currentChassis}, which does not exist; using {Math.Max(clamped, 0)}.");
            currentChassis = Math.Max(clamped, 0);
        }

        if (carParts is not null)
        {
            var body = carParts.Body(bodyIndex);
            var spoiler = carParts.Spoiler(spoilerIndex);
            var rim = carParts.Rim(rimIndex);
            if (bodyFilter is not null) bodyFilter.SharedMesh = body;
            if (bodyCollider is not null) bodyCollider.SharedMesh = body;
            if (spoilerFilter is not null) spoilerFilter.SharedMesh = spoiler;
            if (spoilerCollider is not null) spoilerCollider.SharedMesh = spoiler;
            foreach (var filter in rimFilters)
                if (filter is not null)
                    filter.SharedMesh = rim;
        }

        // The paints and decals travel with the stored vehicle too, so a race started on its own dresses the car;
        // before any garage was written the car keeps the template's paint.
        if (store.GetInt(StartingGarage.FirstPlay) == 1)
            VehiclePaint.Apply(store, currentCar, carParts, PaintOf(bodyFilter), PaintOf(rimFilters.FirstOrDefault()), PaintOf(spoilerFilter));

        foreach (var type in carTypes)
            type?.SetActive(false);
        if (currentChassis < carTypes.Length)
            carTypes[currentChassis]?.SetActive(true);

        if (store.GetInt(VehicleKeys.GraphicsSetting) <= 1)
            fakeShadow?.SetActive(true);
    }

    private static Material? PaintOf(MeshFilter? filter) => filter?.GetComponent<MeshRenderer>()?.SharedMaterial;

    /// <summary>Binds wheels and hubs, sets the chassis' wheel speed and applies micro mode and the centre of mass.</summary>
    public void StartCar()
    {
        steeringHubs[0] = FindPart("FLSteering")?.GetComponent<HingeJoint>()!;
        steeringHubs[1] = FindPart("FRSteering")?.GetComponent<HingeJoint>()!;
        string[] names = ["TireFR", "TireFL", "TireBR", "TireBL"];
        for (var i = 0; i < 4; i++)
            wheels[i] = FindPart(names[i])?.GetComponent<Rigidbody>()!;

        var speed = speeds[currentChassis];
        foreach (var wheel in wheels)
            if (wheel is not null)
                wheel.MaxAngularVelocity = speed;

        if (Settings.GetInt(VehicleKeys.Of(currentCar, VehicleKeys.Micro)) == 1)
        {
            var drift = driftController?.GameObject;
            drift?.SetActive(false);
            Log.Log("Shrinkify!");
            if (drift is not null)
                drift.Transform.LocalScale = new Vector3(0.5f, 0.5f, 0.5f);
            foreach (var wheel in wheels)
                if (wheel is not null)
                    wheel.MaxAngularVelocity = speed * 1.9f;
            AddCenterOfMass(lowerCenterOfMass / 6f);
            drift?.SetActive(true);
        }
        else
        {
            AddCenterOfMass(lowerCenterOfMass);
        }
    }

    private void AddCenterOfMass(Vector3 offset)
    {
        if (mainRigidbody is not null)
            mainRigidbody.CenterOfMass += offset;
        if (driftController is not null)
            driftController.CenterOfMass += offset;
    }

    // The car's own parts first, so a second car (a ghost, a showroom model) never lends its wheels.
    private GameObject? FindPart(string name) => FindInChildren(Transform.Root, name) ?? Find(name);

    private static GameObject? FindInChildren(Transform t, string name)
    {
        if (t.GameObject.Name == name)
            return t.GameObject;
        foreach (var child in t)
            if (FindInChildren(child, name) is { } found)
                return found;
        return null;
    }

    /// <summary>
    /// The handling and surface look of one traction mode. Torque terms are in the driving model's units (newton
    /// metres per unit of yaw rate and speed), speeds in units per second.
    /// </summary>
    /// <param name="CounterActRotate">Yaw damping gain with the wheel near straight (negative: against the yaw).</param>
    /// <param name="CARSpeedMult">Yaw damping per unit/s of the drift body's speed.</param>
    /// <param name="SteerHelp">Steering help torque at full lock.</param>
    /// <param name="DriftAmount">Drift angle, degrees per unit/s of speed at full lock.</param>
    /// <param name="DriftSensitivity">Steering beyond which the drift indicator turns.</param>
    /// <param name="SkidMarks">Skid marks and dust are shown.</param>
    /// <param name="ParticleColor">Dust colour; null keeps it.</param>
    /// <param name="HighTraction">Extra gravity on the ground, throttle pitch on the drift body in the air.</param>
    /// <param name="SurfaceShadeMin">Darkest shade of the track surface (0 to 1).</param>
    /// <param name="SurfaceShadeMax">Lightest shade of the track surface (0 to 1).</param>
    public readonly record struct TractionMode(float CounterActRotate, float CARSpeedMult, float SteerHelp, float DriftAmount,
        float DriftSensitivity, bool SkidMarks, Color? ParticleColor, bool HighTraction, float SurfaceShadeMin, float SurfaceShadeMax);

    /// <summary>The traction modes by surface type: 0 normal, 1 high, 2 low traction.</summary>
    public static readonly IReadOnlyList<TractionMode> TractionModes =
    [
        new(-1000f, 0.03f, 200f, 2f, 0f, true, new Color(0.588f, 0.368f, 0.18f, 1f), false, 0.741f, 1f),
        new(-2000f, 0.06f, 400f, -0.2f, 4f, false, null, true, 0.741f, 1f),
        new(-690f, 0.019f, 180f, 3f, 0f, true, new Color(1f, 1f, 1f, 1f), false, 0.55f, 0.66f),
    ];

    /// <summary>Adapts the handling and the track surface's look to the surface type (0 normal, 1 high, 2 low traction); other types change nothing.</summary>
    public void SetTractionMode(int type)
    {
        if (type < 0 || type >= TractionModes.Count)
            return;
        var mode = TractionModes[type];
        _tractionType = type;
        var texture = type switch { 0 => normalTexture, 1 => HighTractionTexture, _ => lowTractionTexture };
        counterActRotate = mode.CounterActRotate;
        cARSpeedMult = mode.CARSpeedMult;
        steerHelp = mode.SteerHelp;
        driftAmount = mode.DriftAmount;
        driftSens = mode.DriftSensitivity;
        skids?.SetActive(mode.SkidMarks);
        poops?.SetActive(mode.SkidMarks);
        if (mode.ParticleColor is { } colour && particleMat is not null)
            particleMat.Color = colour;
        if (mainMaterial is not null)
            mainMaterial.MainTexture = texture;
        if (seeThroughMat is not null)
            seeThroughMat.MainTexture = texture;
        highTractionMode = mode.HighTraction;
        if (mainMaterial is not null)
        {
            mainMaterial.SetColor("_ColorMin", new Color(mode.SurfaceShadeMin, mode.SurfaceShadeMin, mode.SurfaceShadeMin, 1f));
            mainMaterial.SetColor("_ColorMax", new Color(mode.SurfaceShadeMax, mode.SurfaceShadeMax, mode.SurfaceShadeMax, 1f));
        }
    }

    /// <summary>Gives the attached body shell its upside-down or upright friction; a knocked-off shell is left alone.</summary>
    public void ChangeMat()
    {
        if (bodyCollider is null || bodyCollider.GetComponent<Rigidbody>() is not null)
            return;
        bodyCollider.SharedMaterial = upsideDown ? normal : slide;
    }

    public void SetHelpers() => canHelp = true;

    public void SetFlip() => canFlip = true;

    // Delayed "SetHelpers" and "SetFlip" calls, due at these physics-clock times: they switch forces on, so they
    // fall due on a physics step rather than on whichever frame comes after.
    private List<double> _helpersDue = [];
    private List<double> _flipDue = [];

    protected override void OnCloned(Component source)
    {
        _helpersDue = [];
        _flipDue = [];
    }

    // During a physics step the clock reads the step's end; the state being stepped stands for its start.
    private double StateTime => Time.InFixedStep ? Time.TimeSecondsExact - Time.FixedDeltaTime : Time.LastFixedStepTime;

    /// <summary>
    /// What feeds the forces, taken at the start of every physics step: the ground and roof rays, the input values,
    /// the steering hubs' target and the steering let-off.
    /// </summary>
    private void SenseStep()
    {
        RunDue(_helpersDue, SetHelpers);
        RunDue(_flipDue, SetFlip);

        var physics = Physics;
        var position = Transform.Position;
        var down = Transform.TransformDirection(-Vector3.UnitZ);
        var up = -down;

        jumping = physics is null || !physics.Raycast(position, down, groundRayLength[currentChassis], layerMask);

        var wasUpsideDown = upsideDown;
        if (physics is null || !physics.Raycast(position, up, 1f, layerMask))
            upsideDown = false;
        else
        {
            var cos = Math.Clamp(Vector3.Dot(Vector3.Normalize(up), Vector3.UnitY), -1f, 1f);
            if (MathF.Acos(cos) * 180f / MathF.PI > 50f)
                upsideDown = true;
        }
        if (upsideDown != wasUpsideDown)
            ChangeMat();

        if (input is not null)
        {
            axis1 = input.axis1;
            axis2 = input.axis2 * SteerShare();
        }

        var steer = MathX.Euler(0f, 0f, steeringAngle * axis2);
        foreach (var hub in steeringHubs)
            if (hub is not null)
                hub.TargetRotation = steer;

        if (lastAxis > 0.5f && axis2 < 0.5f)
        {
            _helpersDue.Add(StateTime + letOffResetTime);
            canHelp = false;
        }
        if (MathF.Abs(axis2) > 0.1f)
            canHelp = true;
        lastAxis = axis2;
    }

    private void RunDue(List<double> due, Action call)
    {
        var now = StateTime;
        for (var i = 0; i < due.Count; i++)
        {
            if (due[i] > now + 1e-6)
                continue;
            due.RemoveAt(i--);
            call();
        }
    }

    /// <summary>The flip gesture and its hint: the pointer is read every frame.</summary>
    public override void Update()
    {
        var pointer = Pointer(out var pressed, out var held);
        if (pressed)
            lastMouse = pointer;

        if (upsideDown)
        {
            if (canFlip)
                delta = lastMouse - pointer;
            if (flipOverAnim is { ActiveSelf: false })
                flipOverAnim.SetActive(true);
            if (delta.Length() > flipOverDelta && canFlip)
                passMid = true;
            var handsOff = input is null || (!input.onAxis1 && !input.onAxis2);
            if (handsOff && passMid && canFlip)
            {
                if (upsideDown && held)
                    FlipOver();
                passMid = false;
            }
            if (canFlip && FlipKeyPressed())
                FlipOver();
        }
        else if (flipOverAnim is { ActiveSelf: true })
        {
            flipOverAnim.SetActive(false);
        }

        lastMouse = pointer;
    }

    /// <summary>Starts the push that rolls an upturned car back onto its wheels (the swipe, the flip key or button).</summary>
    public void FlipOver()
    {
        canFlip = false;
        _flipDue.Add(StateTime + 0.8f);
    }

    private bool FlipKeyPressed() => Runtime!.Services.TryGet<InputState>(out var state) && RecoveryKeys.FlipPressed(state, Settings);

    private Vector3 Pointer(out bool pressed, out bool held)
    {
        if (Runtime!.Services.TryGet<InputState>(out var state))
        {
            pressed = state.PointerPressed;
            held = state.PointerDown;
            return new Vector3(state.PointerPosition, 0f);
        }
        pressed = held = false;
        return Vector3.Zero;
    }

    public override void FixedUpdate()
    {
        SenseStep();
        if (mainRigidbody is null || driftController is null)
            return;
        var main = mainRigidbody;
        var drift = driftController;

        if (highTractionMode && !jumping)
            main.AddForce(extraGravity * new Vector3(0f, -1f, 0f));

        if (!canFlip && upsideDown)
        {
            drift.AddRelativeTorque(new Vector3(flipOverForce, 0f, 0f));
            drift.AddForce(flipOverUp * new Vector3(0f, 1f, 0f));
        }

        var w = Transform.InverseTransformDirection(drift.AngularVelocity).Z;

        var velocity = main.Velocity;
        var h = velocity.Length() < 0.00001f ? 0f : MathX.ToEuler(MathX.FromToRotation(Vector3.UnitZ, Vector3.Normalize(velocity))).Y;
        var speed = velocity.Length();
        var d = axis2 * driftAmount * speed;

        _yawDampingApplied = 0f;
        if (canHelp)
        {
            var k = MathF.Abs(axis2) < 0.2f ? counterActRotate : cARSteering;
            var damping = w * drift.Velocity.Length() * cARSpeedMult * k;
            // Never more than what stops the current yaw in one step: the damping must not overshoot.
            var cap = MathF.Abs(w) * yawInertia / Time.FixedDeltaTime;
            // What the drift hinge's servo cannot pass on to the rest of the car turns the drift body alone: past
            // that, the whole car's inertia would let the damping swing the drift body round and run away.
            if (driftRotater is not null)
                cap = Math.Min(cap, driftRotater.MaxTorque + MathF.Abs(w) * drift.InertiaTensor.Z / Time.FixedDeltaTime);
            damping = Math.Clamp(damping, -cap, cap);
            drift.AddRelativeTorque(new Vector3(0f, 0f, damping));
            _yawDampingApplied = damping;

            var localVelocity = Vector3.Transform(velocity, Quaternion.Conjugate(main.Rotation));
            if (!jumping && localVelocity.X < 0f)
            {
                // The drift hinge turns about the car's vertical axis, the X of the joint's own frame.
                if (driftRotater is not null)
                    driftRotater.TargetAngle = d;
                drift.AddRelativeTorque(new Vector3(0f, 0f, axis2 * steerHelp * drift.Velocity.Length() * steerHelpMult));
                main.AddRelativeForce(new Vector3(0f, slideDampen * localVelocity.Y, 0f));
            }

            if (MathF.Abs(axis2) < 0.05f && MathF.Abs(w) < goingStraightSens && MathF.Abs(axis1) > 0.1f && !jumping && normalRotation is not null)
            {
                var y = normalRotation.EulerAngles.Y;
                var n = MathX.RoundToInt(y / 90f);
                drift.AddRelativeTorque(new Vector3(0f, 0f, speed * speedforceIncrease * ((y - 90f * n) * keepStraightForce)));
            }
        }

        if (debugDirection is not null)
            debugDirection.EulerAngles = new Vector3(0f, h, 0f);
        if (debugDriftDirection is not null)
            debugDriftDirection.EulerAngles = new Vector3(0f, MathF.Abs(axis2) > driftSens ? h + d : h, 0f);

        var pitch = new Vector3(0f, throttleRotation * axis1, 0f);
        main.AddRelativeTorque(pitch);
        if (highTractionMode && jumping)
            drift.AddRelativeTorque(pitch);

        if (jumping && !upsideDown)
        {
            var spin = new Vector3(0f, 0f, 2f * throttleRotation * axis2);
            main.AddRelativeTorque(spin);
            drift.AddRelativeTorque(spin);
        }

        if (axis1 != 0f)
        {
            var drive = new Vector3(0f, -(motorForces[currentChassis] * axis1), 0f);
            foreach (var wheel in wheels)
                wheel?.AddRelativeTorque(drive);
        }

        if (!jumping && Transform.InverseTransformDirection(velocity).Z > 0f && axis1 < 0f)
            main.AddRelativeForce(new Vector3(brakeForce * -axis1, 0f, 0f));

        StabilityAids(main, drift, w);
    }

    // Stability aids: what makes the car forgiving to drive by keys. Each is off at zero.

    /// <summary>Full steering lock holds up to this speed (units/s); above it the lock shrinks by <see cref="steerFade"/> per unit/s, down to <see cref="minSteerShare"/>.</summary>
    public float steerFadeFrom = 8f;
    public float steerFade;
    public float minSteerShare = 1f;

    /// <summary>Yaw-rate limit: the car never turns faster than sideways grip of <see cref="yawLimitAccel"/> (units/s^2) allows at its speed, nor than <see cref="yawLimitRate"/> rad/s; <see cref="yawLimitGain"/> (torque per rad/s over) pulls it back.</summary>
    public float yawLimitAccel = 14f;
    public float yawLimitRate = 3f;
    public float yawLimitGain;

    /// <summary>Share of the yaw limit's pull per traction mode (normal, high, low): low grip is meant to drift.</summary>
    public float[] yawLimitShare = [1f, 1f, 1f];

    /// <summary>On the ground: torque per radian of roll from the road's normal and per rad/s of roll rate.</summary>
    public float rollStiffness;
    public float rollDamping;

    /// <summary>In the air: torque per radian of tilt from level and per rad/s of roll and pitch rate.</summary>
    public float airLevelStiffness;
    public float airLevelDamping;

    /// <summary>Deceleration with the throttle released on the ground, units/s^2 (an electric motor's drag brake).</summary>
    public float coastBrake;

    private int _tractionType;
    private float _carMass;
    private float _yawDampingApplied;

    /// <summary>Share of the steering lock kept at the car's speed.</summary>
    public float SteerShare()
    {
        if (mainRigidbody is null || steerFade <= 0f)
            return 1f;
        var v = mainRigidbody.Velocity;
        var speed = new Vector3(v.X, 0f, v.Z).Length();
        return Math.Clamp(1f / (1f + Math.Max(0f, speed - steerFadeFrom) * steerFade), minSteerShare, 1f);
    }

    private void StabilityAids(Rigidbody main, Rigidbody drift, float yawRate)
    {
        if (upsideDown)
            return;
        var dt = Time.FixedDeltaTime;
        var up = Transform.TransformDirection(Vector3.UnitZ);
        var nose = Transform.TransformDirection(-Vector3.UnitX);
        var spin = main.AngularVelocity;
        if (!jumping)
        {
            LimitYaw(drift, yawRate, dt);
            LevelOnRoad(main, up, nose, spin);
            CoastBrake(main, nose);
        }
        else
            LevelInAir(main, up, spin);
    }

    // Turning faster than the grip allows is a spin on its way: pull the yaw rate back to the limit, never past it.
    private void LimitYaw(Rigidbody drift, float w, float dt)
    {
        if (yawLimitGain <= 0f)
            return;
        var speed = drift.Velocity.Length();
        var limit = Math.Min(yawLimitRate, yawLimitAccel / Math.Max(speed, 0.5f));
        var over = MathF.Abs(w) - limit;
        if (over <= 0f)
            return;
        var share = _tractionType >= 0 && _tractionType < yawLimitShare.Length ? yawLimitShare[_tractionType] : 1f;
        if (share <= 0f)
            return;
        // Bounded like the yaw damping, and together with it: the two never stop more than the yaw over the
        // limit in one step, nor more than the drift hinge's servo passes on (the drift body alone would run away).
        var cap = over * yawInertia / dt;
        if (driftRotater is not null)
            cap = Math.Min(cap, driftRotater.MaxTorque + over * drift.InertiaTensor.Z / dt);
        var torque = -MathF.Sign(w) * Math.Min(yawLimitGain * share * over, cap);
        // The damping already pulling the same way counts against the bound.
        if (MathF.Sign(_yawDampingApplied) == MathF.Sign(torque))
            torque = MathF.Sign(torque) * Math.Max(0f, MathF.Abs(torque) - MathF.Abs(_yawDampingApplied));
        drift.AddRelativeTorque(new Vector3(0f, 0f, torque));
    }

    // Rolled away from the road's normal (a kerb, a bump, a hard corner): a spring and damper about the nose.
    private void LevelOnRoad(Rigidbody main, Vector3 up, Vector3 nose, Vector3 spin)
    {
        if (rollStiffness <= 0f && rollDamping <= 0f || Physics is not { } physics)
            return;
        if (!physics.Raycast(Transform.Position, -up, groundRayLength[currentChassis], layerMask, out var hit))
            return;
        var roll = MathF.Asin(Math.Clamp(Vector3.Dot(Vector3.Cross(up, hit.Normal), nose), -1f, 1f));
        var rate = Vector3.Dot(spin, nose);
        main.AddTorque(nose * (rollStiffness * roll - rollDamping * rate));
    }

    // In the air: eased towards level, so most jumps land on the wheels; throttle and brake still pitch it.
    private void LevelInAir(Rigidbody main, Vector3 up, Vector3 spin)
    {
        if (airLevelStiffness <= 0f && airLevelDamping <= 0f)
            return;
        var axis = Vector3.Cross(up, Vector3.UnitY);
        var tilt = MathF.Asin(Math.Clamp(axis.Length(), 0f, 1f));
        if (Vector3.Dot(up, Vector3.UnitY) < 0f)
            tilt = MathF.PI - tilt;
        var level = axis.LengthSquared() > 1e-8f ? Vector3.Normalize(axis) * tilt * airLevelStiffness : Vector3.Zero;
        // Damp roll and pitch only: a spin about the vertical is the player's.
        var tumble = spin - Vector3.Dot(spin, up) * up;
        main.AddTorque(level - airLevelDamping * tumble);
    }

    private void CoastBrake(Rigidbody main, Vector3 nose)
    {
        if (coastBrake <= 0f || MathF.Abs(axis1) > 0.05f)
            return;
        var v = main.Velocity;
        var forward = Vector3.Dot(v, nose);
        if (forward <= 0.3f)
            return;
        _carMass = _carMass > 0f ? _carMass : Transform.Root.GameObject.GetComponentsInChildren<Rigidbody>().Sum(b => b.Mass);
        main.AddForce(-Vector3.Normalize(v) * coastBrake * _carMass);
    }
}
