using System.Collections;
using Drovane.Platform;

namespace Drovane.Pickups;

/// <summary>
/// Keeps an object on the player car's position without taking its turns: things that should
/// follow the car but stay upright and unspun (the whirlwind's dust) ride on this.
/// </summary>
public sealed class PositionChange : Behaviour
{
    public SceneObject? goPlayer;

    protected override void Start() => StartRoutine(nameof(FindPlayer));

    /// <summary>Finds the player's car a second in, once the director has made it.</summary>
    public IEnumerator FindPlayer()
    {
        yield return new WaitForSeconds(1f);
        goPlayer = Runtime.FindWithTag(PickupTags.Player);
    }

    protected override void Update()
    {
        if (goPlayer is not null && !goPlayer.IsDestroyed)
        {
            Transform.Position = goPlayer.Transform.Position;
        }
    }
}
