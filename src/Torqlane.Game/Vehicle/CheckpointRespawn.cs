using System.Numerics;
using Torqlane.Engine.Core;
using Torqlane.Engine.Input;
using Torqlane.Engine.Maths;
using Torqlane.Engine.Physics;
using Torqlane.Engine.Storage;
using Torqlane.Game.Race;
using Timer = Torqlane.Game.Race.Timer;

namespace Torqlane.Game.Vehicle;

/// <summary>
/// Puts the car back on the road at the last checkpoint passed (the start before the first), facing the way it
/// drove through, with the clock running: on the respawn key or button, and by itself when the car has left the
/// world or has had no ground under it for <see cref="noGroundSeconds"/>.
/// </summary>
public class CheckpointRespawn : Component
{
    public Restart? restart;
    public Timer? raceTimer;
    public Rigidbody? car;

    /// <summary>Seconds with nothing under the car (a fall off the world) before it is put back.</summary>
    public float noGroundSeconds = 3f;

    /// <summary>How far down the car looks for ground, units; a jump is never this high.</summary>
    public float groundProbe = 60f;

    /// <summary>The world's extent on the ground plane (x, z) and its floor; outside it the car is put back at once.</summary>
    public Vector2 worldMin = new(-120f, -120f);
    public Vector2 worldMax = new(30f, 30f);
    public float worldFloor = -15f;

    /// <summary>Units past the checkpoint's centre the car is put down.</summary>
    public float ahead = 3.5f;

    public LayerMask groundMask = LayerMask.All;

    /// <summary>Respawns the car asked for itself.</summary>
    public int automatic;

    /// <summary>The checkpoint the car will be put back at; null for the start.</summary>
    public CheckPoint? last;

    private Vector3 _lastForward;
    private readonly HashSet<CheckPoint> _passed = new(ReferenceEqualityComparer.Instance);
    private float _noGround;

    public override void Update()
    {
        if (car is null || restart is null)
            return;
        TrackCheckpoints();
        if (Runtime!.Services.TryGet<InputState>(out var input) && RecoveryKeys.RespawnPressed(input, Runtime.Services.TryGet<ISettingsStore>(out var store) ? store : null) && Time.TimeScale > 0f)
        {
            Respawn();
            return;
        }
        if (car.IsKinematic)
        {
            _noGround = 0f;
            return;
        }
        var p = car.Position;
        var outside = p.X < worldMin.X || p.Z < worldMin.Y || p.X > worldMax.X || p.Z > worldMax.Y || p.Y < worldFloor;
        var grounded = PhysicsSystem.For(this) is not { } physics || physics.Raycast(p, -Vector3.UnitY, groundProbe, groundMask);
        _noGround = grounded ? 0f : _noGround + Time.DeltaTime;
        if (outside || _noGround > noGroundSeconds)
        {
            automatic++;
            Respawn();
        }
    }

    /// <summary>Puts the car back at the last checkpoint passed, or on the start when none is.</summary>
    public void Respawn()
    {
        if (restart is null)
            return;
        _noGround = 0f;
        if (last is not null)
        {
            var axis = last.Transform.TransformDirection(Vector3.UnitX);
            axis = new Vector3(axis.X, 0f, axis.Z);
            if (Vector3.Dot(axis, _lastForward) < 0f)
                axis = -axis;
            // Towards the far end of the gate's piece, past whatever stands in its middle (a jump ramp, cones).
            restart.RespawnAt(last.Transform.Position + Vector3.Normalize(axis) * ahead, axis);
            return;
        }
        if (Find(Restart.StartPieceName) is { } start)
        {
            // Facing as a reset to the start faces the car.
            var forward = Vector3.Transform(-Vector3.UnitX, MathX.Euler(-90f, 0f, start.Transform.EulerAngles.Y));
            restart.RespawnAt(start.Transform.Position, forward);
        }
        else
            restart.RespawnAt(Vector3.Zero, -Vector3.UnitX);
    }

    // A gate newly passed becomes the respawn point, with the direction the car crossed it in; when the timer opens
    // every gate again (a new lap, a reset) the start is.
    private void TrackCheckpoints()
    {
        if (raceTimer is null)
            return;
        var any = false;
        foreach (var cp in raceTimer.checkpoints)
        {
            if (!cp.passed)
            {
                _passed.Remove(cp);
                continue;
            }
            any = true;
            if (_passed.Add(cp))
            {
                last = cp;
                var v = car!.Velocity;
                _lastForward = new Vector3(v.X, 0f, v.Z).LengthSquared() > 0.25f ? v : car.Transform.TransformDirection(-Vector3.UnitX);
            }
        }
        if (!any)
            last = null;
    }
}
