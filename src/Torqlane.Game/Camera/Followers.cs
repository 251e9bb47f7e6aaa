using System.Numerics;
using Torqlane.Engine.Core;
using Torqlane.Engine.Maths;
using Torqlane.Engine.Physics;

namespace Torqlane.Game.Cameras;

/// <summary>Follows the car along its horizontal direction of travel, pulled in by obstacles other than track pieces.</summary>
public class FollowCam : Component
{
    public float distance = -4f;
    public float height = 1.6f;
    public Rigidbody? targetRigid;
    public float lerpSpeed = 5f;
    public LayerMask mask = LayerMask.DefaultRaycastLayers;
    public Vector3 wantedDir = new(1f, 0f, 1f);

    public override void Update()
    {
        if (targetRigid is null)
            return;
        var p = targetRigid.Position;
        var v = targetRigid.Velocity;
        if (MathF.Abs(v.X) + MathF.Abs(v.Z) > 0.5f)
            wantedDir = MathX.NormalizeSafe(new Vector3(v.X, 0f, v.Z));
        var w = p + wantedDir * distance + new Vector3(0f, height, 0f);
        var toW = w - p;
        var length = toW.Length();
        if (length > 1e-5f && PhysicsSystem.For(this) is { } physics
            && physics.Raycast(p, toW / length, length, mask, out var hit) && !hit.Collider.CompareTag("TrackPieces"))
            w = hit.Point;
        var t = Math.Clamp(Time.DeltaTime * lerpSpeed, 0f, 1f);
        Transform.Position += (w - Transform.Position) * t;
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
