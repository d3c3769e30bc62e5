using System.Numerics;
using Drovane.Platform;
using Drovane.Platform.Physics;

namespace Drovane.Pickups;

/// <summary>
/// A coin on the arena floor: the player's car collects it by touching it, and once a magnet has
/// caught it, it flies to the car on its own. Also collects the other pickups it may sit on (by
/// their tags), without the car's particle bursts.
/// </summary>
public sealed class Coins : Behaviour
{
    public Transform? target;
    public float speed = 10f;

    /// <summary>The formation this coin belongs to (it goes back there), or null for a single coin.</summary>
    internal CoinFormation? Formation { get; set; }

    // A coin is used again after it is collected: it starts each time idle and uncaught.
    protected override void OnEnable()
    {
        target = null;
        if (GetComponent<PowerUpAnimation>() is { } idle)
        {
            idle.Enabled = true;
        }
    }

    protected override void Update()
    {
        if (target is null)
        {
            return;
        }

        // A target that went away (the car was destroyed) leaves the coin where it is.
        if (target.SceneObject.IsDestroyed)
        {
            target = null;
            return;
        }

        var p = Transform.Position;
        var q = target.Position;
        float k = Math.Clamp(Runtime.Clock.DeltaTime * speed, 0f, 1f);
        Transform.Position = p + ((q - p) * k);
    }

    protected override void OnTriggerEnter(Collider other)
    {
        if (!PickupTags.IsPlayer(other))
        {
            return;
        }

        PickupCollection.Collect(SceneObject, withBursts: false, coins: true);
    }
}
