using System.Numerics;
using Torqlane.Engine.Core;
using Torqlane.Engine.Physics;

namespace Torqlane.Game.Race;

/// <summary>
/// The start/finish line: starts the clock once the car has left the start area and ends the lap when the car's
/// "Chassis" collider crosses it again. Both moments are found within the physics step they happened in, so they
/// are the same at any frame rate.
/// </summary>
public class FinishTrigger : Component, ITriggerHandler
{
    /// <summary>Name of the second and further finish pieces, which end a point-to-point track.</summary>
    public const string PointToPointFinish = "Finish2";

    /// <summary>Name of the car collider that ends a lap.</summary>
    public const string ChassisName = "Chassis";

    public Timer? raceTimer;

    /// <summary>Distance along the track's axis the car must leave the line by before the clock starts; the race scene's value.</summary>
    public float distanceToStart = 3f;

    /// <summary>The player's car.</summary>
    public Transform? car;

    private PhysicsSystem? _physics;
    private Vector3 _lastCarPosition;
    private bool _haveLastCar;

    protected override void OnCloned(Component source)
    {
        _physics = null;
        _haveLastCar = false;
    }

    public override void OnEnable()
    {
        _physics = PhysicsSystem.For(this);
        if (_physics is not null)
            _physics.Stepped += OnPhysicsStep;
    }

    public override void OnDisable()
    {
        if (_physics is not null)
            _physics.Stepped -= OnPhysicsStep;
        _physics = null;
    }

    // The start rule is looked at after every physics step, between the car's poses at the step's start and end.
    private void OnPhysicsStep()
    {
        if (raceTimer is null || car is null)
            return;
        var body = car.GetComponent<Rigidbody>();
        var to = body?.Position ?? car.Position;
        var from = body?.PreviousPosition ?? (_haveLastCar ? _lastCarPosition : to);
        _lastCarPosition = to;
        _haveLastCar = true;
        if (raceTimer.race.State != RaceState.NotStarted)
            return;

        var stepEnd = Time.TimeSecondsExact;
        var dt = (double)Time.FixedDeltaTime;
        var sceneAtEnd = Time.TimeSinceLevelLoad;
        if (!StartsAt(1f))
            return;
        // The first moment in the step at which the rule holds (it holds at the end, and the car moves little).
        float lo = 0f, hi = 1f;
        if (StartsAt(0f))
            hi = 0f;
        for (var i = 0; i < 24 && hi > 0f; i++)
        {
            var mid = (lo + hi) * 0.5f;
            if (StartsAt(mid)) hi = mid; else lo = mid;
        }
        raceTimer.StartClock(stepEnd - (1.0 - hi) * dt);

        bool StartsAt(float f)
        {
            var delta = Vector3.Lerp(from, to, f) - Transform.Position;
            var along = HeadingAlongX() ? MathF.Abs(delta.X) : MathF.Abs(delta.Z);
            var scene = sceneAtEnd - (float)((1.0 - f) * dt);
            return LapRules.StartsClock(raceTimer.race.State, scene, delta.Length(), along, distanceToStart, OnPointToPointFinish());
        }
    }

    public void OnTriggerEnter(Collider other)
    {
        if (other.Name == ChassisName && raceTimer is not null)
            raceTimer.endLap(TriggerCrossing.TimeOf(GetComponent<BoxCollider>(), other, Time));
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
