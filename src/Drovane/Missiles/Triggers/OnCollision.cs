using Drovane.Platform.Physics;

namespace Drovane.Missiles.Triggers;

/// <summary>Fires on each collision start with an object on a layer of <see cref="CollisionMask"/>.</summary>
public sealed class OnCollision : TriggerBase
{
    private int collisionMask;

    /// <summary>Layers whose objects set it off (a bit per layer).</summary>
    public int CollisionMask { get => collisionMask; set => collisionMask = value; }

    protected override void OnCollisionEnter(Collision collision)
    {
        if ((collisionMask & (1 << collision.SceneObject.Layer)) != 0)
        {
            Fire();
        }
    }
}
