using System.Collections;
using Drovane.Platform;
using Drovane.Platform.Physics;
using Drovane.Run.Director;

namespace Drovane.Pickups;

/// <summary>
/// A large trigger that travels with the player's car. When the speed pad or the jump pad falls
/// out of it, the director moves that pad to a new place around the car, so the pads stay where
/// the driving is.
/// </summary>
public sealed class RediusSensor : Behaviour
{
    /// <summary>
    /// Radius of the sensor: a little more than the farthest a pad is ever laid from the car, on a
    /// diagonal with both offsets at the top of the band (about 281). A pad laid beyond the sensor
    /// never leaves it, so it would never be moved again.
    /// </summary>
    public static readonly float DefaultRadius = PadReach + 10f;

    /// <summary>The farthest a pad is laid from the player's car by the spawn position rule.</summary>
    public static float PadReach => MathF.Sqrt(2f) * (DemonstratorManager.PadBandMax - 1);

    public SceneObject? targetPlayer;
    public bool isTrue;

    protected override void Start() => StartRoutine(nameof(getPlayer));

    /// <summary>Finds the player's car two seconds in, once the director has made it.</summary>
    public IEnumerator getPlayer()
    {
        yield return new WaitForSeconds(2f);
        targetPlayer = Runtime.FindWithTag(PickupTags.Player);
        isTrue = true;
        StopRoutine(nameof(getPlayer));
    }

    protected override void Update()
    {
        if (isTrue && targetPlayer is not null && !targetPlayer.IsDestroyed)
        {
            Transform.Position = targetPlayer.Transform.Position;
        }
    }

    protected override void OnTriggerExit(Collider other)
    {
        var director = DemonstratorManager.Instance;
        if (director is null)
        {
            return;
        }

        if (other.SceneObject.CompareTag(PickupTags.SpeedBoost))
        {
            director.SetSpeedBoostPosition();
        }
        else if (other.SceneObject.CompareTag(PickupTags.JumpBoost))
        {
            director.SetJumpBoostPosition();
        }
    }

    /// <summary>Makes the sensor object: a kinematic body (so it meets the pads whatever they are made of) with one big sphere trigger.</summary>
    public static RediusSensor Create(Runtime runtime) => Create(runtime, DefaultRadius);

    /// <inheritdoc cref="Create(Runtime)"/>
    public static RediusSensor Create(Runtime runtime, float radius)
    {
        ArgumentNullException.ThrowIfNull(runtime);
        return runtime.Construct(() =>
        {
            var obj = new SceneObject(runtime, "RediusSensor");
            var body = obj.AddComponent<Rigidbody>();
            body.IsKinematic = true;
            body.UseGravity = false;
            var sphere = obj.AddComponent<SphereCollider>();
            sphere.IsTrigger = true;
            sphere.Radius = radius;
            return obj.AddComponent<RediusSensor>();
        });
    }
}
