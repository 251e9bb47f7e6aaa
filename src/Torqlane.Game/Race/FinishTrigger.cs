using System.Numerics;
using Torqlane.Engine.Core;
using Torqlane.Engine.Physics;

namespace Torqlane.Game.Race;

/// <summary>
/// The start/finish line: starts the clock once the car has left the start area and ends the lap when the car's
/// "Chassis" collider crosses it again.
/// </summary>
public class FinishTrigger : Component, ITriggerHandler
{
    /// <summary>Name of the second and further finish pieces, which end a point-to-point track.</summary>
    public const string PointToPointFinish = "Finish2";

    /// <summary>Name of the car collider that ends a lap.</summary>
    public const string ChassisName = "Chassis";

    public Timer? raceTimer;

    /// <summary>Distance along the track's axis the car must leave the line by before the clock starts.</summary>
    public float distanceToStart = 4f;

    /// <summary>The player's car.</summary>
    public Transform? car;

    public override void Update()
    {
        if (raceTimer is null || raceTimer.enable || car is null)
            return;
        var delta = car.Position - Transform.Position;
        var b = delta.Length();
        var a = HeadingAlongX() ? MathF.Abs(delta.X) : MathF.Abs(delta.Z);
        if (Time.TimeSinceLevelLoad > 0.5f && (b > 24f || a > distanceToStart) && !OnPointToPointFinish())
            raceTimer.enable = true;
    }

    public void OnTriggerEnter(Collider other)
    {
        if (other.Name == ChassisName && raceTimer is not null)
            raceTimer.endLap();
    }

    // A yaw of 0 or 180 degrees: the line's local X axis (the driving direction across it) lies along world X.
    // Read from the axis, because a line on a piece tilted by -90 degrees sits at the Euler angles' gimbal lock,
    // where the yaw read back is not the piece's turn.
    private bool HeadingAlongX()
    {
        var along = Transform.TransformDirection(Vector3.UnitX);
        return MathF.Abs(along.X) >= MathF.Abs(along.Z);
    }

    private bool OnPointToPointFinish() => Transform.Parent?.GameObject.Name == PointToPointFinish;
}
