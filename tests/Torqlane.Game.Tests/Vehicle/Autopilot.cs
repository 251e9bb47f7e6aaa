using System.Numerics;
using Torqlane.Engine.Core;
using Torqlane.Engine.Maths;
using Torqlane.Engine.Physics;
using Torqlane.Game.Vehicle;

namespace Torqlane.Game.Tests.Vehicle;

/// <summary>
/// Drives the car round a list of waypoints using only the input handler's public setters, as the on-screen
/// controls would: steering proportional to the heading error, throttle eased off in sharp turns.
/// </summary>
public sealed class Autopilot : Component
{
    public InputHandler? input;
    public Rigidbody? car;
    public List<Vector3> waypoints = new();
    public float reachRadius = 6f;
    public float fullLockDegrees = 25f;
    public float cruiseSpeed = 14f;
    public float cornerSpeed = 7f;
    public int next;
    public int laps;

    /// <summary>Largest tilt of the car's vertical from world up seen so far, degrees.</summary>
    public float maxTilt;

    public override void Update()
    {
        if (input is null || car is null || waypoints.Count == 0)
            return;
        var p = car.Position;
        var target = waypoints[next];
        var to = new Vector3(target.X - p.X, 0f, target.Z - p.Z);
        if (to.Length() < reachRadius)
        {
            next = (next + 1) % waypoints.Count;
            if (next == 0)
                laps++;
            target = waypoints[next];
            to = new Vector3(target.X - p.X, 0f, target.Z - p.Z);
        }
        // The car's nose is its local -X.
        var nose = car.Transform.TransformDirection(-Vector3.UnitX);
        var forward = new Vector3(nose.X, 0f, nose.Z);
        var error = MathX.SignedAngle(forward, to, Vector3.UnitY);
        input.SetAxis2(Math.Clamp(error / fullLockDegrees, -1f, 1f));
        // Hold a cornering speed: the corners are sharp and the car rolls if thrown into them flat out.
        var wanted = MathF.Abs(error) > 30f || to.Length() < 15f ? cornerSpeed : cruiseSpeed;
        input.SetAxis1(car.Velocity.Length() > wanted ? 0f : 1f);
        var up = car.Transform.TransformDirection(Vector3.UnitZ);
        maxTilt = Math.Max(maxTilt, MathX.Angle(up, Vector3.UnitY));
    }
}
