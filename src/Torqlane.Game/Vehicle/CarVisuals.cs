using System.Numerics;
using Torqlane.Engine.Audio;
using Torqlane.Engine.Core;
using Torqlane.Engine.Physics;
using Torqlane.Engine.Rendering;
using Torqlane.Game.Profile;

namespace Torqlane.Game.Vehicle;

/// <summary>A suspension arm that swings with its wheel hub's travel along the car's vertical.</summary>
public class AarmRotation : Component
{
    public Transform? target;
    public float rotateRate = 1f;
    public float amplifier = 1f;
    public float position;
    public Vector3 startAngles;

    public override void Start()
    {
        if (target is not null)
            position = target.LocalPosition.Z;
        startAngles = Transform.LocalEulerAngles;
    }

    public override void Update()
    {
        if (target is null)
            return;
        Transform.LocalEulerAngles = new Vector3(startAngles.X + (target.LocalPosition.Z - position) * amplifier * rotateRate, startAngles.Y, startAngles.Z);
    }
}

/// <summary>A rear hub carrier kept level with the wheel it holds.</summary>
public class RearHub : Component
{
    public Transform? thisTrans;
    public Transform? target;

    public override void Update()
    {
        var own = thisTrans ?? Transform;
        if (target is null)
            return;
        var local = own.LocalPosition;
        own.LocalPosition = new Vector3(local.X, local.Y, target.LocalPosition.Z);
    }
}

/// <summary>
/// A short tyre trail behind a wheel: restarted when the wheel touches down, held while it is in the air, and
/// cut after a second off the ground or a jump of more than a unit in one frame (a respawn).
/// </summary>
public class TireTracks : Component, ICollisionHandler
{
    public TrailRenderer? trail;
    public Vector3 startPos;
    public Vector3 pos;
    public Vector3 lastPos;
    public bool inAir;
    public float timer;

    public override void Start()
    {
        if (trail is null)
            return;
        startPos = trail.Transform.LocalPosition;
        lastPos = trail.Transform.Position;
    }

    public void OnCollisionEnter(Collision collision)
    {
        if (trail is null)
            return;
        trail.Enabled = false;
        trail.Transform.LocalPosition = startPos;
        trail.Enabled = true;
    }

    public void OnCollisionStay(Collision collision)
    {
        if (trail is null)
            return;
        trail.Transform.LocalPosition = startPos;
        trail.Enabled = true;
        inAir = false;
        pos = trail.Transform.Position;
    }

    public void OnCollisionExit(Collision collision)
    {
        if (trail is null)
            return;
        pos = trail.Transform.Position;
        inAir = true;
        timer = Time.TimeSeconds;
    }

    public override void Update()
    {
        if (trail is null)
            return;
        float a;
        if (inAir)
        {
            trail.Transform.Position = pos;
            a = Time.TimeSeconds - timer;
        }
        else
            a = Vector3.Distance(trail.Transform.Position, lastPos);
        if (a > 1f)
            trail.Enabled = false;
        lastPos = trail.Transform.Position;
    }
}

/// <summary>
/// Skid marks and dust of one wheel: a ray under the wheel finds the ground, marks are laid every physics
/// step while the car slides sideways, dust rises as the wheel rolls, and touching down plays the landing
/// sound. Water counts as air: it takes no marks and no dust. On a wheel collider the wheel's own ground
/// contact and slide stand in for the ray and the body's sideways speed.
/// </summary>
public class NewTracks : Component
{
    public const string WaterName = "Water(Clone)";

    public SkidMarks? skidM;
    public Transform? pos;
    public Rigidbody? rigid;
    public float width = 0.12f;
    public float rayLength = 0.35f;
    public LayerMask mask = LayerMask.DefaultRaycastLayers;
    public bool inAir = true;
    public AudioSource? tireNoises;
    public AudioClip? tireHit;
    public float pitchRange = 0.1f;
    public float volumeMult = 1f;
    public bool useParticles;
    public ParticleSystem? emitter;
    public float particleDist = 0.5f;
    public Vector3 lastPart;
    public bool onlySlides = true;
    public Vector3 colPoint;
    public Vector3 lastPos;
    public Vector3 norm;
    public int track = -1;
    public bool micro;

    /// <summary>The wheel collider this wheel runs on, if any: marks follow its slide instead of the body's sideways speed.</summary>
    public WheelCollider? wheelCollider;

    /// <summary>The slide of the wheel collider (0 to 1) from which it marks the ground.</summary>
    public float slideShare = 0.3f;

    /// <summary>How hard the wheel skids on the ground now, 0 to 1 (0 rolling, in the air or in water); the skid sound follows it.</summary>
    public float skid;

    private bool _sliding;

    /// <summary>Where the pitch variation comes from; tests seed it.</summary>
    public IRandom random = new SeededRandom();

    /// <summary>The stored settings the micro-car mark is read from.</summary>
    public Engine.Storage.ISettingsStore? settings;

    public override void Start()
    {
        // The micro option is the race car's; a wheel-collider vehicle has none.
        var store = wheelCollider is not null ? null : settings ?? (Runtime?.Services.TryGet<Engine.Storage.ISettingsStore>(out var s) == true ? s : null);
        if (store is not null && store.GetInt(store.GetInt(VehicleKeys.CurrentCar) + VehicleKeys.Micro) == 1)
        {
            micro = true;
            width *= 0.5f;
        }
        if (pos is not null)
            lastPos = pos.Position;
        lastPart = Transform.Position;
    }

    public override void Update()
    {
        var s = 0f;
        if (onlySlides && rigid is not null)
            s = Transform.InverseTransformDirection(rigid.Velocity).Y;

        skid = 0f;
        _sliding &= !inAir;
        if (Ground(out var hit))
        {
            if (IsWater(hit.Collider))
            {
                inAir = true;
                return;
            }
            if (inAir)
            {
                if (tireNoises is not null)
                {
                    tireNoises.Pitch = 1f + random.Range(-pitchRange, pitchRange);
                    if (tireHit is not null)
                        tireNoises.PlayOneShot(tireHit);
                }
                if (micro && rigid is not null)
                    rigid.AddForce(Vector3.UnitY * (rigid.Velocity.Y * -250f));
            }
            inAir = false;
            // Once sliding, a wheel collider keeps marking down to half that slide: its load rises and falls over
            // every bump, and the strip would break into dashes.
            var sliding = wheelCollider is not null ? wheelCollider.slide > (_sliding ? slideShare * 0.5f : slideShare) : MathF.Abs(s) > 8f;
            _sliding = sliding;
            if (sliding)
                skid = wheelCollider is not null ? wheelCollider.slide : Math.Clamp(MathF.Abs(s) / 16f, 0f, 1f);
            // The point follows the ground while the wheel rolls too: the strip breaks, and the next slide starts
            // where it begins, not joined by a straight bar to where the last one ended.
            colPoint = hit.Point - Vector3.UnitY;
            norm = hit.Normal;
            if (!sliding && onlySlides)
                track = -1;
        }
        else
            inAir = true;

        if (useParticles && !inAir && emitter is not null && Vector3.Distance(Transform.Position, lastPart) > particleDist)
        {
            emitter.Transform.Position = Transform.Position;
            emitter.Emit(1);
            lastPart = Transform.Position;
        }
    }

    public override void FixedUpdate()
    {
        var wheel = pos?.Position ?? Transform.Position;
        if (!inAir && Vector3.Distance(wheel, lastPos) <= 4f && skidM is not null && skidM.IsActiveAndEnabled)
        {
            var n = norm.Length() > 0.00001f ? Vector3.Normalize(norm) : Vector3.Zero;
            track = skidM.AddSkidMark(colPoint, n, 1f, track, width);
        }
        else
            track = -1;
        lastPos = wheel;
    }

    private bool Ground(out RaycastHit hit)
    {
        if (wheelCollider is not null)
            return wheelCollider.GetGroundHit(out hit) && hit.Collider is not null;
        var down = -(Transform.Parent ?? Transform).TransformDirection(Vector3.UnitZ);
        hit = default;
        return PhysicsSystem.For(this) is { } physics && physics.Raycast(Transform.Position, down, rayLength, mask, out hit);
    }

    private static bool IsWater(Collider collider)
    {
        for (var t = collider.Transform; t is not null; t = t.Parent)
            if (t.GameObject.Name == WaterName)
                return true;
        return false;
    }
}
