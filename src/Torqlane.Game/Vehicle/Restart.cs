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
        if (double.IsNaN(_releaseDue) || Time.TimeSecondsExact < _releaseDue - 1e-6)
            return;
        _releaseDue = double.NaN;
        UnFreeze();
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
