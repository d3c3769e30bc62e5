using System.Numerics;

namespace Drovane.Platform.Physics;

/// <summary>Where a ray met a collider. Default (no collider) when nothing was hit.</summary>
public struct RaycastHit
{
    /// <summary>The point of impact in world space.</summary>
    public Vector3 Point { get; internal set; }

    /// <summary>The surface normal at the point of impact, of unit length, pointing back along the ray's side.</summary>
    public Vector3 Normal { get; internal set; }

    /// <summary>Distance from the ray's origin to <see cref="Point"/>, in world units.</summary>
    public float Distance { get; internal set; }

    /// <summary>The collider that was hit, or null.</summary>
    public Collider? Collider { get; internal set; }

    /// <summary>The rigid body of the hit collider, or null for static colliders.</summary>
    public readonly Rigidbody? Rigidbody => Collider?.AttachedRigidbody;

    /// <summary>The hit collider's object, or null.</summary>
    public readonly SceneObject? SceneObject => Collider?.SceneObject;
}
