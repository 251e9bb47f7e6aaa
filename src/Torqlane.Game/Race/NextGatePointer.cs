using System.Numerics;
using Torqlane.Engine.Core;

namespace Torqlane.Game.Race;

/// <summary>
/// An arrow floating over the car, turned along the ground towards the gate the lap needs next: the nearest
/// checkpoint not yet passed this lap, then the finish. It reads the gates the timer already keeps and counts
/// nothing itself. Hidden while the race is held (start menu, pause), after a finish, and while the target is
/// plainly ahead and close, so it helps at crossings and after a spin without nagging on a straight.
/// </summary>
public class NextGatePointer : Component
{
    public Timer? raceTimer;

    /// <summary>The car's main body.</summary>
    public Transform? car;

    /// <summary>The arrow; its local +Z is the way it points.</summary>
    public GameObject? arrow;

    /// <summary>The car's nose as a local axis of <see cref="car"/> (the race car's body points along its -X).</summary>
    public Vector3 nose = Vector3.UnitZ;

    /// <summary>Height of the arrow over the car, units.</summary>
    public float height = 1.5f;

    /// <summary>A target nearer than this, within <see cref="aheadDegrees"/> of the car's heading, hides the arrow.</summary>
    public float closeDistance = 14f;

    public float aheadDegrees = 25f;

    /// <summary>Where the arrow points now; null while it is hidden.</summary>
    public Vector3? Target { get; private set; }

    /// <summary>The gate the lap needs next: the nearest open checkpoint, or the finish once all are passed; null without one.</summary>
    public Vector3? NextGate()
    {
        if (raceTimer is null || car is null)
            return null;
        var from = car.Position;
        var open = raceTimer.checkpoints.Where(c => !c.passed && c.GameObject.ActiveInHierarchy).ToList();
        if (open.Count > 0)
            return open.MinBy(c => Vector3.DistanceSquared(c.Transform.Position, from))!.Transform.Position;
        // A point-to-point track ends on its second finish piece; a loop on its only one.
        var lines = FindObjectsOfType<FinishTrigger>().Where(f => f.GameObject.ActiveInHierarchy).ToList();
        var ends = lines.Where(f => f.Transform.Parent?.GameObject.Name == FinishTrigger.PointToPointFinish).ToList();
        var pool = ends.Count > 0 ? ends : lines;
        return pool.Count == 0 ? null : pool.MinBy(f => Vector3.DistanceSquared(f.Transform.Position, from))!.Transform.Position;
    }

    /// <summary>The target sits within the close cone in front of the car (heights ignored).</summary>
    public static bool PlainlyAhead(Vector3 from, Vector3 heading, Vector3 target, float closeDistance, float aheadDegrees)
    {
        var to = new Vector2(target.X - from.X, target.Z - from.Z);
        var along = new Vector2(heading.X, heading.Z);
        var distance = to.Length();
        if (distance > closeDistance)
            return false;
        if (distance < 1e-3f || along.LengthSquared() < 1e-6f)
            return distance < 1e-3f;
        var cos = Vector2.Dot(to / distance, Vector2.Normalize(along));
        return cos >= MathF.Cos(aheadDegrees * MathF.PI / 180f);
    }

    public override void LateUpdate()
    {
        Target = Shown();
        if (arrow is null)
            return;
        if (arrow.ActiveSelf != Target.HasValue)
            arrow.SetActive(Target.HasValue);
        if (Target is not { } target || car is null)
            return;
        var at = car.Position + new Vector3(0f, height, 0f);
        arrow.Transform.Position = at;
        var flat = new Vector3(target.X - at.X, 0f, target.Z - at.Z);
        if (flat.LengthSquared() > 1e-6f)
            arrow.Transform.Forward = Vector3.Normalize(flat);
    }

    private Vector3? Shown()
    {
        if (raceTimer is null || car is null || Time.TimeScale == 0f)
            return null;
        if (raceTimer.State is RaceState.Finished or RaceState.Blocked)
            return null;
        if (NextGate() is not { } gate)
            return null;
        return PlainlyAhead(car.Position, car.TransformDirection(nose), gate, closeDistance, aheadDegrees) ? null : gate;
    }
}
