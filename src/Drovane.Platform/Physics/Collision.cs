using System.Numerics;

namespace Drovane.Platform.Physics;

/// <summary>A contact point of a collision, in world space.</summary>
public readonly record struct ContactPoint(Vector3 Point, Vector3 Normal, float Separation);

/// <summary>What a collision hook is told about the other collider.</summary>
public sealed class Collision
{
    /// <summary>The other collider.</summary>
    public Collider Collider { get; internal set; } = null!;

    /// <summary>The other collider's object.</summary>
    public SceneObject SceneObject => Collider.SceneObject;

    /// <summary>The other collider's transform.</summary>
    public Transform Transform => Collider.Transform;

    /// <summary>Velocity of the other body relative to this one at the time of impact.</summary>
    public Vector3 RelativeVelocity { get; internal set; }

    /// <summary>Contact points (up to four).</summary>
    public IReadOnlyList<ContactPoint> Contacts => ContactList;

    internal List<ContactPoint> ContactList { get; } = new(4);
}
