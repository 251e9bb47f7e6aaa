using System.Numerics;
using Torqlane.Engine.Core;
using Torqlane.Engine.Maths;
using Torqlane.Engine.Physics;

namespace Torqlane.Game.Cameras;

/// <summary>
/// Follows the car from behind along its horizontal direction of travel (its nose's when it brakes, reverses or
/// stands), rising over what stands between it and the car and never closer to the car than
/// <see cref="minDistance"/>. A car that jumps or is frozen (a reset, a respawn), or the first frame, puts it straight behind.
/// </summary>
public class FollowCam : Component
{
    public float distance = -4f;
    public float height = 1.6f;
    public Rigidbody? targetRigid;
    public float lerpSpeed = 5f;
    public LayerMask mask = LayerMask.DefaultRaycastLayers;
    public Vector3 wantedDir = new(1f, 0f, 1f);

    /// <summary>The car's nose in its own frame.</summary>
    public Vector3 noseAxis = -Vector3.UnitX;

    /// <summary>Closest the camera comes to the car's centre, units (the car is 1.5 long).</summary>
    public float minDistance = 2f;

    /// <summary>Speed (units/s) from which the direction of travel, not the nose, sets the view.</summary>
    public float travelSpeed = 2f;

    /// <summary>A move of the car further than this in one frame is a teleport: the camera jumps with it.</summary>
    public float snapDistance = 6f;

    /// <summary>Extra height tried, in steps, to see over a wall or a gate between the camera and the car.</summary>
    public float riseStep = 0.75f;
    public int riseSteps = 4;

    private Vector3? _lastTarget;
    private bool _wasFrozen;

    public override void Update()
    {
        if (targetRigid is null)
            return;
        // Where the car is drawn: a reset moves its transform at once, its body on the next physics step.
        var p = targetRigid.Transform.Position;
        var v = targetRigid.Velocity;
        var nose = targetRigid.Transform.TransformDirection(noseAxis);
        var flatNose = new Vector3(nose.X, 0f, nose.Z);
        var flatV = new Vector3(v.X, 0f, v.Z);
        // Travel sets the view only while the car goes forwards at some speed: braking to a stop, reversing or a
        // slow slide sideways leave the camera behind the nose.
        var speed = flatV.Length();
        if (speed > travelSpeed && flatNose.LengthSquared() > 1e-4f && Vector3.Dot(flatV / speed, Vector3.Normalize(flatNose)) > 0.5f)
            wantedDir = flatV / speed;
        else if (flatNose.LengthSquared() > 1e-4f)
            wantedDir = Vector3.Normalize(flatNose);

        // A car just frozen is being put somewhere (a reset, a respawn), however near.
        var frozen = targetRigid.IsKinematic;
        var snap = _lastTarget is not { } last || Vector3.Distance(last, p) > snapDistance || frozen && !_wasFrozen;
        _wasFrozen = frozen;
        var moved = snap ? Vector3.Zero : p - _lastTarget!.Value;
        _lastTarget = p;
        if (snap && flatNose.LengthSquared() > 1e-4f)
            wantedDir = Vector3.Normalize(flatNose);

        var w = Place(p);
        var t = snap ? 1f : Math.Clamp(Time.DeltaTime * lerpSpeed, 0f, 1f);
        // A car coming back at the camera (reversing) pushes it back as far: the catch-up alone would let the car run
        // through it. Driving away keeps the catch-up's lag, which widens the view with speed.
        var start = Transform.Position;
        var back = start - p + moved;
        if (back.LengthSquared() > 1e-6f)
        {
            var towards = Vector3.Dot(moved, Vector3.Normalize(back));
            if (towards > 0f)
                start += Vector3.Normalize(back) * towards;
        }
        var at = start + (w - start) * t;
        // Catching up never brings it into the car.
        var from = at - p;
        if (from.Length() < minDistance)
            at = p + (from.LengthSquared() > 1e-6f ? Vector3.Normalize(from) : Vector3.UnitY) * minDistance;
        Transform.Position = at;
    }

    // Behind and above the car; higher when something blocks the view, or as near as the obstacle lets it.
    private Vector3 Place(Vector3 p)
    {
        var physics = PhysicsSystem.For(this);
        var w = p + wantedDir * distance + new Vector3(0f, height, 0f);
        if (physics is null)
            return w;
        for (var i = 0; i <= riseSteps; i++)
        {
            var candidate = w + new Vector3(0f, i * riseStep, 0f);
            if (Clear(physics, p, candidate, out _))
                return candidate;
        }
        Clear(physics, p, w, out var hit);
        var toHit = hit - p;
        var reach = toHit.Length();
        // Short of the obstacle, and above the car when that is too close.
        var place = reach > 1e-4f ? p + toHit * Math.Max(0f, (reach - 0.3f) / reach) : p;
        if (Vector3.Distance(place, p) < minDistance)
            place = p + new Vector3(0f, minDistance, 0f) + wantedDir * (distance < 0f ? -0.5f : 0.5f);
        return place;
    }

    private bool Clear(PhysicsSystem physics, Vector3 from, Vector3 to, out Vector3 hitPoint)
    {
        var d = to - from;
        var length = d.Length();
        hitPoint = to;
        if (length < 1e-5f || !physics.Raycast(from, d / length, length, mask, out var hit))
            return true;
        hitPoint = hit.Point;
        return false;
    }
}

/// <summary>A smoothed follower that keeps the camera out of solid geometry seen from the car's side.</summary>
public class NewCam : Component
{
    public Transform? target;
    public Transform? distanceTarget;
    public Vector3 offset = new(0f, 3f, 5f);
    public float lerpSpeed = 4f;
    public float closestDist = 1.5f;
    public LayerMask mask = LayerMask.DefaultRaycastLayers;
    public Vector3 wantedPosition;
    public Vector3 position;
    public Vector3 posDelta;
    public Vector3 expectedPos;

    public override void Update()
    {
        if (target is null)
            return;
        wantedPosition = target.Position + offset;
        var t = Math.Clamp(Time.DeltaTime * lerpSpeed, 0f, 1f);
        position += ((wantedPosition + expectedPos) / 2f - position) * t;

        var place = position;
        if (distanceTarget is not null && PhysicsSystem.For(this) is { } physics)
        {
            var origin = distanceTarget.Position;
            var d = position - origin;
            var length = d.Length();
            if (length > 1e-5f)
            {
                var dir = d / length;
                var a = physics.Raycast(origin, dir, length, mask, out var hitA);
                var b = physics.Raycast(position, -dir, length, mask, out _);
                if (a && !b)
                {
                    place = hitA.Point;
                    var near = Vector3.Distance(hitA.Point, origin);
                    if (near < closestDist)
                        place += new Vector3(0f, closestDist - near, 0f);
                }
            }
        }
        Transform.Position = place;
        expectedPos = posDelta;
        posDelta = wantedPosition;
    }
}

/// <summary>Leads its target by the target's horizontal velocity times <see cref="distance"/> seconds.</summary>
public class LocalFollow : Component
{
    public Transform? target;
    public Rigidbody? targetRigid;
    public float distance = 0.3f;

    public override void Update()
    {
        if (target is null)
            return;
        var v = targetRigid?.Velocity ?? Vector3.Zero;
        Transform.Position = target.Position + new Vector3(v.X * distance, 0f, v.Z * distance);
    }
}

/// <summary>Turns its object towards a point near the target, keeping only the chosen axes of the turn.</summary>
public class LookAtWithOffset : Component
{
    public Transform? target;
    public Vector3 offset;
    public Vector3 selectiveLook = Vector3.One;
    public Vector3 rotReverse;
    public bool isLocal;

    public override void LateUpdate() => Aim();

    /// <summary>Turns the object now (also run after the followers each frame).</summary>
    public void Aim()
    {
        if (target is null)
            return;
        // At the drawn pose: aiming at the true one, which moves in physics steps, would shake the view.
        Transform.LookAt(target.DrawPosition() + offset);
        var a = isLocal ? Transform.LocalEulerAngles : Transform.EulerAngles;
        var b = new Vector3(a.X * selectiveLook.X + rotReverse.X, a.Y * selectiveLook.Y + rotReverse.Y, a.Z * selectiveLook.Z + rotReverse.Z);
        if (isLocal)
            Transform.LocalEulerAngles = b;
        else
            Transform.EulerAngles = b;
    }
}

/// <summary>Narrows the view as the target moves away.</summary>
public class DistanceFOV : Component
{
    public Engine.Rendering.Camera? cam;
    public Transform? target;
    public float startFOV = 60f;
    public float fovScale = 0.5f;

    public override void Update()
    {
        if (cam is null || target is null)
            return;
        cam.FieldOfView = startFOV - Vector3.Distance(Transform.Position, target.Position) * fovScale;
    }
}

/// <summary>Widens the view with the car's speed.</summary>
public class VelocityFOV : Component
{
    public Engine.Rendering.Camera? cam;
    public Rigidbody? velocity;
    public float startFOV = 55f;
    public float velocityMultiplier = 0.6f;

    public override void Update()
    {
        if (cam is null || velocity is null)
            return;
        cam.FieldOfView = startFOV + velocity.Velocity.Length() * velocityMultiplier;
    }
}

/// <summary>Moves a camera to a marker when anything enters its trigger.</summary>
public class CamPositionMover : Component, ITriggerHandler
{
    public GameObject? cameraTrans;
    public GameObject? targetPos;

    public void OnTriggerEnter(Collider other)
    {
        if (cameraTrans is not null && targetPos is not null)
            cameraTrans.Transform.Position = targetPos.Transform.Position;
    }
}

/// <summary>When switched on, points its look-at helper at the player's current camera.</summary>
public class SetFlipAnimCam : Component
{
    public CamSwitcher? camSetting;
    public LookAtWithOffset? lookTarget;

    public override void OnEnable()
    {
        if (camSetting is null || lookTarget is null)
            return;
        if (camSetting.current >= 0 && camSetting.current < camSetting.cameras.Count && camSetting.cameras[camSetting.current] is { } active)
            lookTarget.target = active.Transform;
    }
}

/// <summary>Lays a flat shadow under the car on the ground found by three downward rays, tilted to the slope.</summary>
public class ShadowTest : Component
{
    public Transform? target1;
    public Transform? target2;
    public Transform? middle;
    public GameObject? shadow1;
    public LayerMask layerMask = LayerMask.DefaultRaycastLayers;
    public bool rotate = true;
    public Vector3 pos;
    public Vector3 norm;

    public override void LateUpdate()
    {
        if (PhysicsSystem.For(this) is not { } physics || shadow1 is null)
            return;
        var down = -Vector3.UnitY;
        if (target1 is not null && physics.Raycast(target1.Position, down, 100f, layerMask, out var h1))
        {
            pos = h1.Point;
            norm = h1.Normal;
        }
        if (target2 is not null && physics.Raycast(target2.Position, down, 100f, layerMask, out var h2))
        {
            pos = (pos + h2.Point) / 2f;
            norm = (norm + h2.Normal) / 2f;
        }
        if (middle is not null && physics.Raycast(middle.Position, down, 100f, layerMask, out var h3) && h3.Point.Y > pos.Y)
        {
            pos = h3.Point;
            norm = h3.Normal;
        }
        shadow1.Transform.Position = pos + new Vector3(0f, 0.05f, 0f);
        if (rotate && norm.LengthSquared() > 1e-8f)
            shadow1.Transform.Rotation = MathX.FromToRotation(Vector3.UnitX, norm);
    }
}
