using System.Numerics;
using Torqlane.Engine.Core;

namespace Torqlane.Engine.Physics;

/// <summary>Receives overlaps of triggers: on the trigger's object and on the other collider's object (and on
/// their rigid bodies' objects). Called after the physics step, in a fixed order.</summary>
public interface ITriggerHandler
{
    void OnTriggerEnter(Collider other) { }

    void OnTriggerStay(Collider other) { }

    void OnTriggerExit(Collider other) { }
}

/// <summary>Receives contacts of solid colliders, on both colliders' objects and their rigid bodies' objects.</summary>
public interface ICollisionHandler
{
    void OnCollisionEnter(Collision collision) { }

    void OnCollisionStay(Collision collision) { }

    void OnCollisionExit(Collision collision) { }
}

/// <summary>A contact as seen from one of the two colliders.</summary>
public sealed class Collision
{
    internal Collision(Collider thisCollider, Collider other, Vector3 relativeVelocity, IReadOnlyList<ContactPoint> contacts)
    {
        ThisCollider = thisCollider;
        Collider = other;
        RelativeVelocity = relativeVelocity;
        Contacts = contacts;
    }

    /// <summary>The receiving side's collider.</summary>
    public Collider ThisCollider { get; }

    /// <summary>The other collider.</summary>
    public Collider Collider { get; }

    public Rigidbody? Rigidbody => Collider.AttachedRigidbody;

    public GameObject GameObject => Collider.GameObject;

    public Transform Transform => Rigidbody?.Transform ?? Collider.Transform;

    /// <summary>This side's velocity minus the other's; at an impact, the velocities before it.</summary>
    public Vector3 RelativeVelocity { get; }

    /// <summary>Contact points, normals pointing from the other collider towards this one. Empty on exit.</summary>
    public IReadOnlyList<ContactPoint> Contacts { get; }
}

/// <summary>A cast's hit on a collider.</summary>
public readonly struct RaycastHit
{
    internal RaycastHit(Collider collider, Vector3 point, Vector3 normal, float distance)
    {
        Collider = collider;
        Point = point;
        Normal = normal;
        Distance = distance;
    }

    public Collider Collider { get; }

    public Vector3 Point { get; }

    /// <summary>Surface normal at the hit, facing the ray.</summary>
    public Vector3 Normal { get; }

    /// <summary>Distance from the ray's origin.</summary>
    public float Distance { get; }

    public Rigidbody? Rigidbody => Collider?.AttachedRigidbody;

    /// <summary>The rigid body's transform, or the collider's when it is static.</summary>
    public Transform? Transform => Rigidbody?.Transform ?? Collider?.Transform;
}
