using System.Numerics;
using Torqlane.Engine.Core;
using Torqlane.Engine.Physics;

namespace Torqlane.Game.Tracks;

/// <summary>A booster strip: spins its two rollers and kicks every entering player body along the booster's -x.</summary>
public class BoosterTrack : Component, ITriggerHandler
{
    /// <summary>Spinning rollers; either may be absent.</summary>
    public Transform? wheel1;
    public Transform? wheel2;

    /// <summary>Force of the kick.</summary>
    public float boostForce;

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
        body.AddForce(Transform.TransformDirection(-Vector3.UnitX) * boostForce);
    }
}
