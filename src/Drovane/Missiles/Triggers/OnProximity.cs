using Drovane.Platform.Physics;

namespace Drovane.Missiles.Triggers;

/// <summary>Fires every frame in which a collider on a layer of <see cref="CollisionMask"/> lies within <see cref="ProximityDistance"/>: a proximity fuse.</summary>
public sealed class OnProximity : TriggerBase
{
    private readonly Collider[] _found = new Collider[1];
    private int collisionMask;
    private float proximityDistance;

    /// <summary>Layers that set it off (a bit per layer).</summary>
    public int CollisionMask { get => collisionMask; set => collisionMask = value; }

    /// <summary>Reach of the fuse in world units.</summary>
    public float ProximityDistance { get => proximityDistance; set => proximityDistance = value; }

    protected override void Update()
    {
        if (collisionMask == 0 || !(proximityDistance >= 0f))
        {
            return;
        }

        int n = Runtime.Physics.OverlapSphere(Transform.Position, proximityDistance, _found, collisionMask);
        _found[0] = null!;
        if (n > 0)
        {
            Fire();
        }
    }
}
