using System.Numerics;
using Torqlane.Engine.Audio;
using Torqlane.Engine.Core;
using Torqlane.Engine.Maths;
using Torqlane.Engine.Physics;
using Torqlane.Engine.Rendering;
using Torqlane.Engine.Storage;
using Torqlane.Game.Vehicle;

namespace Torqlane.Content.Vehicle;

/// <summary>Tuning of the car's looks and sounds; none of it touches the driving.</summary>
public sealed class CarEffectsTuning
{
    // Suspension arm swing in degrees per unit of wheel travel: an arm of about 0.24 units turns 57.3 / 0.24.
    public float ArmDegreesPerUnit = 240f;
    public float MarkWidth = 0.13f;
    public float MarkRayLength = 0.32f;
    public float DustSpacing = 0.25f;
    public float LandingPitchRange = 0.12f;
    public Color DustColor = new(0.588f, 0.368f, 0.18f, 1f);

    // Motor: level by throttle, pitch by throttle and speed (0.7 standing, 1.0 on full throttle, about 1.8 at the top
    // speeds of 16 to 24 units/s). Rolling: by wheel spin (rad/s) against the body; at the chassis' top wheel
    // speeds (95 to 120 rad/s) the rolling pitch reaches 1.4 to 1.8.
    public float MotorVolume = 0.45f;
    public float MotorPitchStart = 0.7f;
    public float MotorPitchPerThrottle = 0.3f;
    public float MotorPitchPerSpeed = 0.05f;
    public float RollingVolumePerRadPerSec = 0.006f;
    public float RollingPitchPerRadPerSec = 0.015f;
    public float ServoPitchRange = 0.08f;
    public float ImpactVolumePerSpeed = 0.09f;
    public float ImpactPitchRange = 0.15f;

    // Tyre squeal: level by how hard the hardest-skidding wheel skids (0 to 1), pitch rising a little with it.
    public float SkidVolume = 0.5f;
    public float SkidPitchStart = 0.9f;
    public float SkidPitchPerSkid = 0.25f;
    public float SkidHz = 1250f;

    // Gear whine at pitch 1 (Hz): 0.5 .. 1.8 of it spans about 210 .. 756 Hz.
    public float GearWhineHz = 420f;
    public float MotorWhineHz = 190f;
}

/// <summary>What <see cref="CarEffects.Attach"/> put on a car.</summary>
public sealed record CarEffectsRig(SkidMarks Marks, ParticleSystem Dust, NewTracks[] Tracks, TireTracks[] Trails, MotorSound Motor,
    SteeringSound Steering, ImpactSounds Impacts, AarmRotation[] Arms, RearHub[] Hubs)
{
    public SkidSound? Skid { get; init; }
}

/// <summary>
/// Dresses a built car: suspension arms and rear hub carriers following the wheels, tyre trails, skid marks
/// and dust, and the motor, rolling, servo, skid, landing and impact sounds, all synthesized. The marks, dust,
/// servo, skid and impact pieces dress the buggy too.
/// </summary>
public static class CarEffects
{
    public const string MarksName = "Skidmarks";
    public const string DustName = "TyreDust";

    private static readonly Lazy<AudioClip> Knock = new(() => SynthVoices.PlasticKnock());
    private static readonly Lazy<AudioClip> Landing = new(() => SynthVoices.TyreLanding());
    private static readonly Lazy<AudioClip> ServoIn = new(() => SynthVoices.ServoBuzz("ServoIn", turnIn: true));
    private static readonly Lazy<AudioClip> ServoOut = new(() => SynthVoices.ServoBuzz("ServoOut", turnIn: false));

    public static CarEffectsRig Attach(GameRuntime runtime, CarRig car, CarTuning tuning, ISettingsStore? settings = null, CarEffectsTuning? effects = null)
    {
        var e = effects ?? new CarEffectsTuning();
        var main = car.Main.Transform;
        var dark = VehicleParts.Lit("Suspension", new Color(0.16f, 0.16f, 0.18f));
        var metal = VehicleParts.Lit("HubCarrier", new Color(0.45f, 0.46f, 0.5f));

        var marks = Marks(runtime);
        var (dust, dustMaterial) = Dust(runtime, e);
        car.Controls.skids = marks.GameObject;
        car.Controls.poops = dust.GameObject;
        car.Controls.particleMat = dustMaterial;

        var tyreSource = VehicleParts.Source(car.Main.GameObject, null, loop: false);

        // Wheels in the car's order FR, FL, BR, BL; the front ones hang on their steering hubs.
        var tracks = new NewTracks[4];
        var trails = new TireTracks[4];
        var arms = new List<AarmRotation>();
        var hubs = new List<RearHub>();
        for (var i = 0; i < 4; i++)
        {
            var wheel = car.Wheels[i];
            var front = i < 2;
            var holder = front ? wheel.Transform.Parent! : main;
            var at = front ? Vector3.Zero : wheel.Transform.LocalPosition;
            var side = wheel.Transform.LocalPosition.Y < 0 || (front && holder.LocalPosition.Y < 0) ? -1f : 1f;

            var probe = runtime.CreateGameObject("SkidProbe", holder);
            probe.Transform.LocalPosition = at;
            probe.Transform.LocalRotation = Quaternion.Identity;
            var t = Track(probe, marks, car.Main, wheel.Transform, tyreSource, front ? null : dust, e);
            t.settings = settings;
            tracks[i] = t;

            var trailObject = runtime.CreateGameObject("TyreTrail", holder);
            trailObject.Transform.LocalPosition = at - new Vector3(0f, 0f, tuning.WheelRadius - 0.015f);
            var trail = trailObject.AddComponent<TrailRenderer>();
            trail.TrailTime = 0.45f;
            trail.StartWidth = 0.1f;
            trail.EndWidth = 0.06f;
            trail.StartColor = new Color(0.05f, 0.05f, 0.05f, 0.35f);
            trail.EndColor = new Color(0.05f, 0.05f, 0.05f, 0f);
            trail.MinVertexDistance = 0.15f;
            var tyreTrack = wheel.GameObject.AddComponent<TireTracks>();
            tyreTrack.trail = trail;
            trails[i] = tyreTrack;

            // The lower arm, from beside the tub out to the wheel, pivoting at its inner end.
            var wheelInMain = front ? holder.LocalPosition : at;
            var inner = 0.12f;
            var reach = MathF.Abs(wheelInMain.Y) - inner - 0.05f;
            var arm = runtime.CreateGameObject("Aarm", main);
            arm.Transform.LocalPosition = new Vector3(wheelInMain.X, side * inner, wheelInMain.Z - 0.03f);
            arm.Transform.LocalRotation = Quaternion.Identity;
            VehicleParts.Visual(arm, new CarMeshBuilder()
                .Box(new Vector3(-0.04f, side * reach / 2, 0f), new Vector3(0.035f, reach, 0.025f))
                .Box(new Vector3(0.04f, side * reach / 2, 0f), new Vector3(0.035f, reach, 0.025f))
                .Build("Aarm"), dark);
            var aarm = arm.AddComponent<AarmRotation>();
            aarm.target = front ? holder : wheel.Transform;
            aarm.amplifier = side * e.ArmDegreesPerUnit;
            arms.Add(aarm);

            if (!front)
            {
                var carrier = runtime.CreateGameObject("RearHub", main);
                carrier.Transform.LocalPosition = new Vector3(at.X, at.Y - side * 0.1f, at.Z);
                carrier.Transform.LocalRotation = Quaternion.Identity;
                VehicleParts.Visual(carrier, new CarMeshBuilder().Box(Vector3.Zero, new Vector3(0.09f, 0.035f, 0.13f)).Build("RearHub"), metal);
                var hub = carrier.AddComponent<RearHub>();
                hub.thisTrans = carrier.Transform;
                hub.target = wheel.Transform;
                hubs.Add(hub);
            }
        }

        var motor = car.Main.GameObject.AddComponent<MotorSound>();
        motor.parent = car.Main;
        motor.wheels = [.. car.Wheels];
        motor.source1 = VehicleParts.Source(car.Main.GameObject, VehicleParts.Motor(e.MotorWhineHz), loop: true, silent: true);
        motor.source2 = VehicleParts.Source(car.Main.GameObject, VehicleParts.Rolling(e.GearWhineHz), loop: true, silent: true);
        motor.rcControls = car.Controls;
        motor.volumeMult = e.MotorVolume;
        motor.pitchStart = e.MotorPitchStart;
        motor.pitchMult = e.MotorPitchPerThrottle;
        motor.speedPitchMult = e.MotorPitchPerSpeed;
        motor.rollingVolumeMult = e.RollingVolumePerRadPerSec;
        motor.rollingPitchMult = e.RollingPitchPerRadPerSec;

        var steering = Servo(car.Main.GameObject, e);
        steering.rcControls = car.Controls;

        var impacts = Impacts(car.Main.GameObject, e);

        return new CarEffectsRig(marks, dust, tracks, trails, motor, steering, impacts, [.. arms], [.. hubs])
        {
            Skid = Skid(car.Main.GameObject, tracks, e),
        };
    }

    /// <summary>The skid marks of one vehicle. Its wheels hand over points one unit below the ground they hit, so it stands one unit up.</summary>
    public static SkidMarks Marks(GameRuntime runtime)
    {
        var marksObject = runtime.CreateGameObject(MarksName);
        marksObject.Transform.Position = Vector3.UnitY;
        return marksObject.AddComponent<SkidMarks>();
    }

    /// <summary>The dust one vehicle's wheels kick up, with the material whose colour it takes.</summary>
    public static (ParticleSystem Dust, Material Material) Dust(GameRuntime runtime, CarEffectsTuning e)
    {
        var dustObject = runtime.CreateGameObject(DustName);
        dustObject.Transform.Rotation = MathX.Euler(-90f, 0f, 0f); // emit upwards
        var dust = dustObject.AddComponent<ParticleSystem>();
        dust.EmissionRate = 0f;
        dust.StartLifetime = 0.6f;
        dust.StartSpeed = 1.4f;
        dust.StartSize = 0.2f;
        dust.EndSizeMultiplier = 3.5f;
        dust.ConeAngle = 80f;
        dust.GravityModifier = -0.03f;
        dust.MaxParticles = 400;
        var dustMaterial = new Material(ShaderKind.Unlit, "TyreDust") { Color = e.DustColor };
        dustObject.AddComponent<ParticleTint>().Bind(dustMaterial, dust, 0.28f);
        return (dust, dustMaterial);
    }

    /// <summary>
    /// The marks, dust (when given an emitter) and landing sound of one wheel, on <paramref name="probe"/>, which
    /// sits at the wheel's centre.
    /// </summary>
    public static NewTracks Track(GameObject probe, SkidMarks marks, Rigidbody body, Transform wheel, AudioSource tyreSource, ParticleSystem? dust,
        CarEffectsTuning e)
    {
        var t = probe.AddComponent<NewTracks>();
        t.mask = CarLayer.Excluded(LayerMask.DefaultRaycastLayers);
        t.skidM = marks;
        t.pos = wheel;
        t.rigid = body;
        t.width = e.MarkWidth;
        t.rayLength = e.MarkRayLength;
        t.tireNoises = tyreSource;
        t.tireHit = Landing.Value;
        t.pitchRange = e.LandingPitchRange;
        t.useParticles = dust is not null;
        t.emitter = dust;
        t.particleDist = e.DustSpacing;
        return t;
    }

    /// <summary>The steering servo's buzzes; the caller names the steering it follows.</summary>
    public static SteeringSound Servo(GameObject go, CarEffectsTuning e)
    {
        var steering = go.AddComponent<SteeringSound>();
        steering.steeringSource = VehicleParts.Source(go, null, loop: false);
        steering.steeringSource.Volume = 0.6f;
        steering.steeringOn = ServoIn.Value;
        steering.steeringOff = ServoOut.Value;
        steering.pitchRange = e.ServoPitchRange;
        return steering;
    }

    /// <summary>The shell's knocks, on the object whose contacts they follow (the body with its colliders).</summary>
    public static ImpactSounds Impacts(GameObject go, CarEffectsTuning e)
    {
        var impacts = go.AddComponent<ImpactSounds>();
        impacts.impactSource = VehicleParts.Source(go, null, loop: false);
        impacts.hardImpact = Knock.Value;
        impacts.volumeMult = e.ImpactVolumePerSpeed;
        impacts.pitchRange = e.ImpactPitchRange;
        return impacts;
    }

    /// <summary>The tyre squeal, following how hard the wheels of <paramref name="tracks"/> skid.</summary>
    public static SkidSound Skid(GameObject go, NewTracks[] tracks, CarEffectsTuning e)
    {
        var skid = go.AddComponent<SkidSound>();
        skid.tracks = tracks;
        skid.skidSource = VehicleParts.Source(go, VehicleParts.Skid(e.SkidHz), loop: true, silent: true);
        skid.volumeMult = e.SkidVolume;
        skid.pitchStart = e.SkidPitchStart;
        skid.pitchMult = e.SkidPitchPerSkid;
        return skid;
    }
}

/// <summary>Gives a particle emitter the colour of a material (the dust takes the colour the traction mode sets).</summary>
public sealed class ParticleTint : Component
{
    private Material? _material;
    private ParticleSystem? _particles;
    private float _alpha = 1f;
    private Color _applied = Color.Clear;

    public void Bind(Material material, ParticleSystem particles, float alpha)
    {
        _material = material;
        _particles = particles;
        _alpha = alpha;
        Apply();
    }

    public override void Update() => Apply();

    private void Apply()
    {
        if (_material is null || _particles is null || _material.Color == _applied)
            return;
        _applied = _material.Color;
        _particles.StartColor = _applied with { A = _alpha };
        _particles.EndColor = _applied with { A = 0f };
    }
}
