using Torqlane.Engine.Audio;
using Torqlane.Engine.Core;
using Torqlane.Engine.Physics;

namespace Torqlane.Game.Vehicle;

/// <summary>
/// The motor and the rolling drivetrain: the motor's level and pitch follow the throttle, the rolling sound's
/// follow how fast the wheels turn against the body (spinning in the air counts, the body tumbling does not).
/// The wheels spin up to their limit at once under throttle, so the rolling pitch alone would not tell a
/// standing start from top speed: <c>speedPitchMult</c> adds the body's speed to the motor's pitch (0 leaves
/// the motor on the throttle alone).
/// </summary>
public class MotorSound : Component
{
    public Rigidbody? parent;
    public Rigidbody[] wheels = [];
    public AudioSource? source1;
    public AudioSource? source2;
    public Controls? rcControls;
    public float rollingVolumeMult = 0.006f;
    public float rollingPitchMult = 0.015f;
    public float pitchMult = 0.5f;
    public float pitchStart = 0.8f;
    public float volumeMult = 0.4f;
    public float speedPitchMult;

    public override void Update()
    {
        var w = 0f;
        foreach (var wheel in wheels)
            if (wheel is not null)
                w += wheel.AngularVelocity.Length();
        w *= 0.25f;
        var p = parent?.AngularVelocity.Length() ?? 0f;
        var r = MathF.Abs(w - p);
        if (source2 is not null)
        {
            source2.Volume = r * rollingVolumeMult;
            source2.Pitch = Math.Clamp(r * rollingPitchMult, 0.5f, 1.8f);
        }
        if (source1 is not null)
        {
            var throttle = MathF.Abs(rcControls?.axis1 ?? 0f);
            source1.Volume = volumeMult * throttle - 0.06f;
            source1.Pitch = pitchStart + pitchMult * throttle + speedPitchMult * (parent?.Velocity.Length() ?? 0f);
        }
    }
}

/// <summary>
/// The steering servo: a buzz when the wheels leave the centre and another when they come back off full lock.
/// It follows the car's steering, or the input's on a vehicle without <see cref="Controls"/>.
/// </summary>
public class SteeringSound : Component
{
    public Controls? rcControls;
    public InputHandler? input;
    public AudioSource? steeringSource;
    public AudioClip? steeringOn;
    public AudioClip? steeringOff;
    public float pitchRange = 0.1f;
    public float last2;

    /// <summary>Where the pitch variation comes from; tests seed it.</summary>
    public IRandom random = new SeededRandom();

    public override void Update()
    {
        var a = MathF.Abs(rcControls?.axis2 ?? input?.axis2 ?? 0f);
        if (a > 0.03f && last2 < 0.03f)
            Play(steeringOn);
        else if (a < 0.97f && last2 > 0.97f)
            Play(steeringOff);
        last2 = a;
    }

    private void Play(AudioClip? clip)
    {
        if (steeringSource is null || clip is null)
            return;
        steeringSource.Pitch = 1f + random.Range(-pitchRange, pitchRange);
        steeringSource.PlayOneShot(clip);
    }
}

/// <summary>
/// The tyres squealing: a loop as loud as the hardest-skidding wheel (see <see cref="NewTracks.skid"/>) and a
/// little higher the harder it skids. The level eases in and out so a skid of one step does not click.
/// </summary>
public class SkidSound : Component
{
    public NewTracks[] tracks = [];
    public AudioSource? skidSource;
    public float volumeMult = 0.5f;
    public float pitchStart = 0.9f;
    public float pitchMult = 0.25f;

    /// <summary>How fast the level follows the skid, per second.</summary>
    public float response = 12f;

    public float level;

    public override void Update()
    {
        var skid = 0f;
        foreach (var t in tracks)
            if (t is not null)
                skid = Math.Max(skid, t.skid);
        level += (skid - level) * Math.Clamp(response * Time.DeltaTime, 0f, 1f);
        if (skidSource is null)
            return;
        skidSource.Volume = Math.Clamp(level * volumeMult, 0f, 1f);
        skidSource.Pitch = pitchStart + pitchMult * level;
    }
}

/// <summary>A knock of the shell on every new contact, as loud as the contact was fast.</summary>
public class ImpactSounds : Component, ICollisionHandler
{
    public AudioSource? impactSource;
    public AudioClip? hardImpact;
    public float volumeMult = 0.08f;
    public float pitchRange = 0.15f;

    /// <summary>Where the pitch variation comes from; tests seed it.</summary>
    public IRandom random = new SeededRandom();

    public void OnCollisionEnter(Collision collision)
    {
        if (impactSource is null || hardImpact is null)
            return;
        impactSource.Volume = Math.Clamp(collision.RelativeVelocity.Length() * volumeMult, 0f, 1f);
        impactSource.Pitch = 1f + random.Range(-pitchRange, pitchRange);
        impactSource.PlayOneShot(hardImpact);
    }
}
