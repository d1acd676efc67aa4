using System.Numerics;

namespace Tapslide.Platform;

/// <summary>Surface values of a collider; ray casts report the material of what they hit.</summary>
public sealed class PhysicMaterial
{
    public string name;
    public float dynamicFriction = 0.6f;
    public float staticFriction = 0.6f;
    public float bounciness;
    public PhysicMaterial(string name = "Default") { this.name = name; }
    public override string ToString() => name;
}

/// <summary>A shape on a scene object. Trigger colliders only report overlaps; solid ones collide.</summary>
public abstract class Collider : Behaviour
{
    public bool isTrigger;
    public PhysicMaterial sharedMaterial;
    /// <summary>The rigid body this collider moves with (on this object or a parent), or null for static geometry.</summary>
    public Rigidbody attachedRigidbody => GetComponentInParent<Rigidbody>();
}

public struct ContactPoint
{
    public Vector3 point;
    public Vector3 normal;
    public float separation;
}

/// <summary>What a collision-enter hook receives.</summary>
public sealed class Collision
{
    public Collider collider;
    public GameObject gameObject => collider?.gameObject;
    public Transform transform => collider?.transform;
    public Rigidbody rigidbody => collider?.attachedRigidbody;
    public Vector3 relativeVelocity;
    public readonly List<ContactPoint> contacts = new(4);
    public int contactCount => contacts.Count;
    public ContactPoint GetContact(int i) => contacts[i];
}
