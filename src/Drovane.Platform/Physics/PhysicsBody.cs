using System.Diagnostics;
using System.Numerics;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;
using JBody = Jitter2.Dynamics.RigidBody;

namespace Drovane.Platform.Physics;

/// <summary>
/// One Jitter body and what it stands for: a <see cref="Rigidbody"/> with its solid colliders
/// (a compound), or a single static collider, or a single trigger. Kept in the body's Tag.
/// </summary>
internal sealed class PhysicsBody
{
    internal PhysicsBody(JBody body, Rigidbody? owner, Collider? single)
    {
        Debug.Assert((owner is null) != (single is null), "A body belongs to a rigid body or to one collider.");
        Body = body;
        Owner = owner;
        Single = single;
        body.Tag = this;
    }

    internal JBody Body { get; }

    /// <summary>The rigid body component, or null for a body made for one collider.</summary>
    internal Rigidbody? Owner { get; }

    /// <summary>The collider this body was made for, or null for a rigid body's compound.</summary>
    internal Collider? Single { get; }

    /// <summary>Colliders whose shapes this body carries, parallel to <see cref="Shapes"/>.</summary>
    internal List<Collider> Colliders { get; } = new(2);

    internal List<RigidBodyShape> Shapes { get; } = new(2);

    /// <summary>True for a trigger's body: it never makes contacts; overlaps are found after the step.</summary>
    internal bool IsTrigger { get; init; }

    /// <summary>For a single collider's body: the object scale its shape was made for.</summary>
    internal Vector3 ShapeScale { get; set; }

    internal Transform Transform => Owner?.Transform ?? Single!.Transform;

    /// <summary>The object's world pose when the body and the transform last agreed.</summary>
    internal uint SeenVersion;
    internal Vector3 SeenPosition;
    internal Quaternion SeenRotation;

    /// <summary>Body pose before the step, put back when the step leaves NaN in the body's state.</summary>
    internal JVector GoodPosition;
    internal JQuaternion GoodOrientation;
    internal bool NaNReported;

    internal Collider? ColliderOf(RigidBodyShape shape)
    {
        for (int i = 0; i < Shapes.Count; i++)
        {
            if (ReferenceEquals(Shapes[i], shape))
            {
                return Colliders[i];
            }
        }

        return null;
    }

    /// <summary>Remembers the transform's current world pose as the one the body agrees with.</summary>
    internal void MarkSeen()
    {
        var t = Transform;
        SeenVersion = t.Version;
        SeenPosition = t.Position;
        SeenRotation = t.Rotation;
    }

    /// <summary>True when game code moved the object (or one of its parents) since <see cref="MarkSeen"/>.</summary>
    internal bool TransformMoved()
    {
        var t = Transform;
        if (t.Parent is null)
        {
            return t.Version != SeenVersion;
        }

        return t.Version != SeenVersion || t.Position != SeenPosition || t.Rotation != SeenRotation;
    }
}
