using System.Numerics;
using Torqlane.Engine.Audio;
using Torqlane.Engine.Core;
using Torqlane.Engine.Maths;
using Torqlane.Engine.Physics;
using Torqlane.Engine.Rendering;
using Torqlane.Game.Vehicle;

namespace Torqlane.Game.Tracks;

/// <summary>
/// A water volume (a trigger whose own height is the surface): floats the car's wheels, drags its body,
/// skips it across at speed, drives it with the throttle, sprays and splashes. Holds the last car that entered.
/// </summary>
public class Water : Component, ITriggerHandler
{
    /// <summary>Upward force per wheel at full depth.</summary>
    public float floatStrength = 3500f;

    /// <summary>Drag factor on the car's body.</summary>
    public float slowdownStrength = 800f;

    /// <summary>Depth at which the float force is full, world units.</summary>
    public float maxDepth = 5f;

    /// <summary>Horizontal speed above which wheels skip.</summary>
    public float skipThreshold = 10f;

    /// <summary>Extra upward force per wheel when skipping.</summary>
    public float skipForce = 400f;

    /// <summary>Wheels are pushed only while the body's upward speed is below this.</summary>
    public float verticalVelocityLimit = 10f;

    /// <summary>Forward push per wheel per unit of throttle.</summary>
    public float tireSpinForce;

    /// <summary>Spray particles per unit of speed.</summary>
    public float particleAmount;

    public Transform? particleEmitter;
    public ParticleSystem? particles;

    /// <summary>Looping water sound.</summary>
    public AudioSource? thisSource;

    public AudioSource? splashSound;

    /// <summary>Random pitch range of splashes (min, max).</summary>
    public Vector2 pitchRange = Vector2.One;

    /// <summary>Splash volume per unit of speed.</summary>
    public float soundVolumeMult;

    /// <summary>Speed that triggers a splash.</summary>
    public float soundPlayVelocity;

    /// <summary>The car's body in the water, if any.</summary>
    public Rigidbody? thisRigid;

    public Controls? theseControls;

    /// <summary>Game time of the last speed splash.</summary>
    public float lastPlayTime;

    /// <summary>Source of pitches and the sound's start point.</summary>
    public IRandom random = new SeededRandom();

    public override void Start()
    {
        if (thisSource is null)
            return;
        if (thisSource.Clip is { } clip)
            thisSource.PlaybackTime = random.Range(0f, clip.Length);
        thisSource.Play();
    }

    public void OnTriggerEnter(Collider other)
    {
        if (CarOf(other) is not { } controls || other.AttachedRigidbody is not { } body)
            return;
        thisRigid = body;
        theseControls = controls;
        Splash(body.Velocity.Length() * soundVolumeMult);
    }

    public void OnTriggerExit(Collider other)
    {
        if (CarOf(other) is null)
            return;
        thisRigid = null;
        theseControls = null;
    }

    public override void FixedUpdate()
    {
        if (thisRigid is not { IsDestroyed: false } body)
            return;
        var v = body.Velocity;
        var w = body.AngularVelocity;
        var speed = v.Length();
        var spin = w.Length();

        if (particleEmitter is not null)
            particleEmitter.SetPositionAndRotation(body.Position, MathX.Euler(-90f, 0f, 0f));
        particles?.Emit(MathX.RoundToInt((speed + spin) * particleAmount));

        body.AddForce(-v * slowdownStrength);

        var now = Time.TimeSeconds;
        if ((speed > soundPlayVelocity || spin > soundPlayVelocity) && now - lastPlayTime > 0.5f)
        {
            Splash(MathF.Max(speed, spin) * soundVolumeMult);
            lastPlayTime = now;
        }

        // A car leaping out of the water gets no lift, so it is not launched further.
        if (v.Y >= verticalVelocityLimit || theseControls is not { } controls)
            return;
        var surface = Transform.Position.Y;
        var skipping = MathF.Sqrt(v.X * v.X + v.Z * v.Z) > skipThreshold;
        var drive = -MathX.Rotate(body.Rotation, Vector3.UnitX) * controls.axis1 * tireSpinForce;
        foreach (var wheel in controls.wheels)
        {
            if (wheel is null)
                continue;
            wheel.AddForce(Vector3.UnitY * FloatForce(surface - wheel.Position.Y));
            if (skipping)
                wheel.AddForce(Vector3.UnitY * skipForce);
            wheel.AddForce(drive);
        }
    }

    /// <summary>The upward force on a wheel <paramref name="depth"/> below the surface (depth clamped into 0.1 to maxDepth).</summary>
    public float FloatForce(float depth) => floatStrength * MathX.Clamp(depth, 0.1f, maxDepth) / maxDepth;

    private void Splash(float volume)
    {
        if (splashSound is null)
            return;
        splashSound.Pitch = random.Range(pitchRange.X, pitchRange.Y);
        splashSound.Volume = volume;
        splashSound.Play();
    }

    private static Controls? CarOf(Collider other) =>
        other.GetComponentInParent<Controls>(true) ?? other.AttachedRigidbody?.GetComponentInParent<Controls>(true);
}
