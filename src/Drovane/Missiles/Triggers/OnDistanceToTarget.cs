using System.Numerics;

namespace Drovane.Missiles.Triggers;

/// <summary>Fires every frame in which the missile has a target no farther than <see cref="Distance"/>.</summary>
public sealed class OnDistanceToTarget : TriggerBase
{
    private float distance = 2000f;
    private MissileController? controller;

    /// <summary>Straight-line distance in world units.</summary>
    public float Distance { get => distance; set => distance = value; }

    protected override void Awake() => controller = GetComponent<MissileController>();

    protected override void Update()
    {
        if (controller?.Target is { } target && Vector3.Distance(Transform.Position, target.Position) <= distance)
        {
            Fire();
        }
    }
}
