using System.Numerics;

namespace Drovane.Platform.Physics;

/// <summary>A contact point of a collision, in world space.</summary>
/// <param name="Point">Where the two colliders touch.</param>
/// <param name="Normal">Unit normal pointing from the other collider towards the one receiving the hook.</param>
/// <param name="Separation">Distance between the surfaces along the normal; negative while they interpenetrate.</param>
public readonly record struct ContactPoint(Vector3 Point, Vector3 Normal, float Separation);

/// <summary>
/// What a collision hook is told about the other collider. The physics world reuses this object
/// for the next notification, so it is valid only during the hook: copy what must be kept.
/// </summary>
public sealed class Collision
{
    /// <summary>The other collider.</summary>
    public Collider Collider { get; internal set; } = null!;

    /// <summary>The other collider's object.</summary>
    public SceneObject SceneObject => Collider.SceneObject;

    /// <summary>The other collider's rigid body, or null when it is static.</summary>
    public Rigidbody? Rigidbody => Collider.AttachedRigidbody;

    /// <summary>Velocity of the other body relative to this one just before the impact, in units per second.</summary>
    public Vector3 RelativeVelocity { get; internal set; }

    /// <summary>Number of contact points.</summary>
    public int ContactCount => ContactList.Count;

    /// <summary>The contact point at <paramref name="index"/>.</summary>
    public ContactPoint GetContact(int index) => ContactList[index];

    internal List<ContactPoint> ContactList { get; } = new(4);
}
