using System.Numerics;
using Torqlane.Engine.Core;
using Torqlane.Engine.Physics;

namespace Torqlane.Game.Vehicle;

/// <summary>Knocks the body shell off on a hard hit in mid-air; the next reset puts it back.</summary>
public class BodyRemoval : Component, ICollisionHandler
{
    public Controls? controlScript;

    /// <summary>Relative speed of a contact that knocks the body off.</summary>
    public float bodyStrength = 12f;

    public GameObject? body;
    public MeshCollider? col;

    /// <summary>Friction of the attached body.</summary>
    public PhysicMaterial? slidey;

    /// <summary>Friction of the detached body.</summary>
    public PhysicMaterial? normal;

    /// <summary>What the jump probe can hit: the builder leaves the car's own layer out.</summary>
    public LayerMask mask = LayerMask.DefaultRaycastLayers;

    // The shell's layer while on the car, given back when it is put back.
    private int _attachedLayer = -1;

    public bool removed;
    public bool jumping;

    /// <summary>Mass of the loose shell.</summary>
    public float shellMass = 2f;

    public void OnCollisionEnter(Collision collision)
    {
        if (body is null || col is null || collision.ThisCollider != col)
            return;
        var physics = PhysicsSystem.For(this);
        jumping = physics is null || !physics.Raycast(Transform.Position, Transform.TransformDirection(-Vector3.UnitZ), 1f, mask);
        if (removed)
            return;
        if (collision.RelativeVelocity.Length() > bodyStrength && jumping)
        {
            var rb = body.AddComponent<Rigidbody>();
            rb.Mass = shellMass;
            body.Transform.SetParent(null, worldPositionStays: true);
            _attachedLayer = body.Layer;
            body.Layer = PhysicsLayers.IgnoreRaycast;
            col.SharedMaterial = normal;
            removed = true;
        }
    }

    public void OnCollisionStay(Collision collision) { }

    public void OnCollisionExit(Collision collision) { }

    /// <summary>Puts the body shell back on the car.</summary>
    public void Reset()
    {
        if (body is null)
            return;
        if (body.GetComponent<Rigidbody>() is { } rb)
            Destroy(rb);
        if (_attachedLayer >= 0)
            body.Layer = _attachedLayer;
        body.Transform.SetParent(Transform, worldPositionStays: false);
        body.Transform.LocalPosition = Vector3.Zero;
        body.Transform.LocalEulerAngles = Vector3.Zero;
        if (col is not null)
            col.SharedMaterial = slidey;
        removed = false;
    }
}
