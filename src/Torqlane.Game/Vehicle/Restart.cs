using System.Numerics;
using Torqlane.Engine.Core;
using Torqlane.Engine.Maths;
using Torqlane.Engine.Physics;
using Torqlane.Game.Replay;
using Timer = Torqlane.Game.Race.Timer;

namespace Torqlane.Game.Vehicle;

/// <summary>
/// Puts the car back on the start: freezes every body, places the car one unit above the start piece facing
/// its heading, clears the lap timer and releases the car 0.2 s of physics steps later with a small kick.
/// </summary>
public class Restart : Component
{
    /// <summary>What a respawned car is dropped onto: everything but the car itself (its builder sets the car's layer out).</summary>
    public LayerMask groundMask = LayerMask.All;

    public const string StartPieceName = "Finish(Clone)";
    public const int FreeRoamScene = 5;

    public GameObject? restartButton;
    public GameObject? car;
    public Rigidbody? mainRigid;
    public Rigidbody? driftRigid;
    public Rigidbody[] wheels = [];
    public HingeJoint? drifter;
    public Vector3[] positions = [];
    public Vector3[] rotations = [];
    public Timer? raceTime;
    public BodyRemoval? body;

    /// <summary>The replay recorder, when the scene has one (it hears of the release through the race).</summary>
    public RecordReplay? replaySystem;

    /// <summary>The race told of the release (the timer clears it, the recorder stops, the ghost rewinds); the timer's own when left null.</summary>
    public Race.RaceCore? race;

    /// <summary>Shift of the spawn point along the car's local Y axis.</summary>
    public float startPosOffset;

    public override void Start()
    {
        CapturePositions();
        if (Runtime?.Scenes.CurrentScene == FreeRoamScene)
            ResetCar();
    }

    private void CapturePositions()
    {
        positions = new Vector3[wheels.Length];
        rotations = new Vector3[wheels.Length];
        for (var i = 0; i < wheels.Length; i++)
        {
            if (wheels[i] is null)
                continue;
            positions[i] = wheels[i].Transform.LocalPosition;
            rotations[i] = wheels[i].Transform.LocalEulerAngles;
        }
    }

    /// <summary>The reset button.</summary>
    public void OnClick() => ResetCar();

    /// <summary>Freezes the car and puts it on the start piece (or at (0, 1, 0) without one); releases it 0.2 s later.</summary>
    public void ResetCar()
    {
        SetBodiesKinematic(true, wheelsToo: false);

        var spawn = new Vector3(0f, 1f, 0f);
        var heading = 0f;
        if (Find(StartPieceName) is { } start)
        {
            spawn = start.Transform.Position + new Vector3(0f, 1f, 0f);
            heading = start.Transform.EulerAngles.Y;
        }

        foreach (var rb in new[] { mainRigid, driftRigid })
        {
            if (rb is null)
                continue;
            rb.Velocity = Vector3.Zero;
            rb.AngularVelocity = Vector3.Zero;
        }
        foreach (var wheel in wheels)
        {
            if (wheel is null)
                continue;
            wheel.IsKinematic = true;
            wheel.Velocity = Vector3.Zero;
            wheel.AngularVelocity = Vector3.Zero;
        }
        if (drifter is not null)
            drifter.TargetRotation = Quaternion.Identity;

        if (car is not null)
        {
            var t = car.Transform;
            t.EulerAngles = new Vector3(-90f, 0f, heading);
            t.Position = spawn;
            t.Position += t.TransformDirection(Vector3.UnitY) * startPosOffset;
        }
        if (mainRigid is not null && car is not null && mainRigid.Transform != car.Transform)
        {
            mainRigid.Transform.LocalEulerAngles = Vector3.Zero;
            mainRigid.Transform.LocalPosition = Vector3.Zero;
        }
        // The jointed parts go back to their places on the car as well, so the release starts from the rest pose.
        ResetPositions();

        body?.Reset();
        (race ?? raceTime?.race)?.ResetCar();
        // Released on the physics step that reaches the delay, counted on the physics clock from the state the reset
        // found: the release (and the lap after it) does not depend on the frame the reset came in.
        _releaseDue = PhysicsStateTime() + releaseDelay;
        _respawnDue = double.NaN;
    }

    /// <summary>Seconds the car stays frozen after a reset.</summary>
    public float releaseDelay = 0.2f;

    private double _releaseDue = double.NaN;

    // During a physics step the clock reads the step's end; the state being stepped stands for its start.
    private double PhysicsStateTime() => Time.InFixedStep ? Time.TimeSecondsExact - Time.FixedDeltaTime : Time.LastFixedStepTime;

    private PhysicsSystem? _physics;

    protected override void OnCloned(Component source)
    {
        _physics = null;
        _releaseDue = double.NaN;
        _respawnDue = double.NaN;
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

    // After the step that reaches the delay, so that every component's next physics step sees the car released.
    private void OnPhysicsStep()
    {
        if (!double.IsNaN(_respawnDue) && Time.TimeSecondsExact >= _respawnDue - 1e-6)
        {
            _respawnDue = double.NaN;
            ReleaseRespawn();
        }
        if (double.IsNaN(_releaseDue) || Time.TimeSecondsExact < _releaseDue - 1e-6)
            return;
        _releaseDue = double.NaN;
        UnFreeze();
    }

    /// <summary>
    /// Puts the car on the road at <paramref name="place"/> (dropped onto the ground below or above it), its nose
    /// along <paramref name="forward"/>, and releases it 0.2 s later. Unlike <see cref="ResetCar"/> it leaves the
    /// clock, the checkpoints passed and the replay running: a mistake costs seconds, not the lap.
    /// </summary>
    public void RespawnAt(Vector3 place, Vector3 forward)
    {
        SetBodiesKinematic(true, wheelsToo: true);
        foreach (var rb in Bodies())
        {
            rb.Velocity = Vector3.Zero;
            rb.AngularVelocity = Vector3.Zero;
        }
        if (drifter is not null)
            drifter.TargetRotation = Quaternion.Identity;
        if (PhysicsSystem.For(this) is { } physics
            && physics.Raycast(place + new Vector3(0f, RespawnProbeHeight, 0f), -Vector3.UnitY, RespawnProbeHeight + 4f, groundMask, out var hit))
            place = hit.Point;
        if (car is not null)
        {
            var t = car.Transform;
            t.EulerAngles = new Vector3(-90f, 0f, 0f);
            var flat = new Vector3(forward.X, 0f, forward.Z);
            var nose = t.TransformDirection(-Vector3.UnitX);
            var heading = flat.LengthSquared() > 1e-6f ? MathX.SignedAngle(new Vector3(nose.X, 0f, nose.Z), flat, Vector3.UnitY) : 0f;
            // The yaw is the Euler angles' Z here; which way it turns the nose depends on their order, so try it.
            t.EulerAngles = new Vector3(-90f, 0f, heading);
            if (Vector3.Dot(t.TransformDirection(-Vector3.UnitX), Vector3.Normalize(flat)) < 0.9f)
                t.EulerAngles = new Vector3(-90f, 0f, -heading);
            t.Position = place + new Vector3(0f, 1f, 0f);
        }
        if (mainRigid is not null && car is not null && mainRigid.Transform != car.Transform)
        {
            mainRigid.Transform.LocalEulerAngles = Vector3.Zero;
            mainRigid.Transform.LocalPosition = Vector3.Zero;
        }
        ResetPositions();
        body?.Reset();
        respawns++;
        // A pending reset's release would clear the clock: the respawn replaces it.
        _releaseDue = double.NaN;
        _respawnDue = PhysicsStateTime() + releaseDelay;
    }

    private double _respawnDue = double.NaN;

    // Below a gate's crossbeam, above the middle of a ramp.
    private const float RespawnProbeHeight = 1.8f;

    /// <summary>Times the car was put back at a checkpoint.</summary>
    public int respawns;

    /// <summary>Lets a respawned car go, the clock still running.</summary>
    public void ReleaseRespawn() => SetBodiesKinematic(false, wheelsToo: true);

    private IEnumerable<Rigidbody> Bodies()
    {
        if (mainRigid is not null)
            yield return mainRigid;
        if (driftRigid is not null)
            yield return driftRigid;
        foreach (var wheel in wheels)
            if (wheel is not null)
                yield return wheel;
    }

    /// <summary>Releases the car after a respawn.</summary>
    public void UnFreeze()
    {
        SetBodiesKinematic(false, wheelsToo: false);
        foreach (var wheel in wheels)
        {
            if (wheel is null)
                continue;
            wheel.IsKinematic = false;
            wheel.AddRelativeTorque(new Vector3(0f, -50f, 0f));
        }
        mainRigid?.AddForce(new Vector3(0f, 10f, 0f));
        (race ?? raceTime?.race)?.Respawn();
    }

    /// <summary>Puts every wheel back to its captured local position and turn.</summary>
    public void ResetPositions()
    {
        for (var i = 0; i < wheels.Length && i < positions.Length; i++)
        {
            if (wheels[i] is null)
                continue;
            wheels[i].Transform.LocalPosition = positions[i];
            wheels[i].Transform.LocalEulerAngles = rotations[i];
        }
    }

    /// <summary>Freezes the main body, the drift body and every wheel where they are.</summary>
    public void SetStatic() => SetBodiesKinematic(true, wheelsToo: true);

    private void SetBodiesKinematic(bool kinematic, bool wheelsToo)
    {
        if (mainRigid is not null) mainRigid.IsKinematic = kinematic;
        if (driftRigid is not null) driftRigid.IsKinematic = kinematic;
        if (!wheelsToo)
            return;
        foreach (var wheel in wheels)
            if (wheel is not null)
                wheel.IsKinematic = kinematic;
    }

}
