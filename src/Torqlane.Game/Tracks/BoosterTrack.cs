using System.Numerics;
using Torqlane.Engine.Core;
using Torqlane.Engine.Physics;

namespace Torqlane.Game.Tracks;

/// <summary>
/// A booster strip: spins its two rollers and kicks every car that enters it forward along the booster's -x, in
/// the plane of the road. The whole car gets the same change of speed, so no part of it is yanked ahead of the
/// others (kicking each part by a force pitched a light wheel forward and threw the car into the air).
/// </summary>
public class BoosterTrack : Component, ITriggerHandler
{
    /// <summary>Spinning rollers; either may be absent.</summary>
    public Transform? wheel1;
    public Transform? wheel2;

    /// <summary>Speed the kick adds along the road, units per second.</summary>
    public float boostSpeed = 4f;

    /// <summary>The kick never takes a car faster than this along the road, units per second.</summary>
    public float maxSpeed = 28f;

    /// <summary>Seconds in which a car's other parts entering count as the same pass.</summary>
    public float passSeconds = 0.5f;

    private readonly Dictionary<Transform, float> _kicked = new(ReferenceEqualityComparer.Instance);

    public override void Update()
    {
        if (wheel1 is null)
            return;
        wheel1.Rotate(0f, 0f, -10f);
        wheel2?.Rotate(0f, 0f, 10f);
    }

    public void OnTriggerEnter(Collider other)
    {
        // Only a collider on its own body: the car's parts each have one, a loose collider under the car does not.
        if (!other.CompareTag("Player") || other.GetComponent<Rigidbody>() is not { } body)
            return;
        var car = body.Transform.Root;
        var now = Time.TimeSeconds;
        if (_kicked.TryGetValue(car, out var at) && now - at < passSeconds)
            return;
        _kicked[car] = now;

        var along = Transform.TransformDirection(-Vector3.UnitX);
        var up = Transform.TransformDirection(Vector3.UnitZ);
        along -= Vector3.Dot(along, up) * up;
        if (along.LengthSquared() < 1e-6f)
            return;
        along = Vector3.Normalize(along);
        var kick = Math.Clamp(maxSpeed - Vector3.Dot(body.Velocity, along), 0f, boostSpeed);
        foreach (var part in car.GameObject.GetComponentsInChildren<Rigidbody>())
            part.AddForce(along * kick, ForceMode.VelocityChange);
    }
}
