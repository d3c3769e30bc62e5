using System.Numerics;
using Drovane.Missiles.Triggers;
using Drovane.Platform;

namespace Drovane.Missiles.Actions;

/// <summary>Blows the object up: makes the explosion where it is, tells its own listeners, and removes the object (back to its pool when it came from one and goes at once).</summary>
public sealed class Explode : ActionBase
{
    private Template? explosionPrefab;
    private float destructionDelay;

    /// <summary>The explosion made at the object's position.</summary>
    public Template? ExplosionPrefab { get => explosionPrefab; set => explosionPrefab = value; }

    /// <summary>Seconds before the object goes; 0 is the end of this frame.</summary>
    public float DestructionDelay { get => destructionDelay; set => destructionDelay = value; }

    public override void OnTrigger(object? sender, EventArgs e)
    {
        if (!Arm())
        {
            return;
        }

        if (explosionPrefab is not null)
        {
            var boom = ObjectPool.Of(Runtime, explosionPrefab).Spawn(Transform.Position, Quaternion.Identity);
            if (boom.GetComponent<ExplosionDamage>() is { TargetsHit: > 0 } && GetComponent<MissileController>() is { } missile)
            {
                MissileStats.Of(Runtime).Hit(missile.LaunchId);
            }
        }

        Fire();
        if (destructionDelay > 0f)
        {
            Runtime.Destroy(SceneObject, destructionDelay);
        }
        else
        {
            ObjectPool.RecycleAtEndOfFrame(SceneObject);
        }
    }
}
