using System.Collections;
using System.Numerics;
using Drovane.Platform;
using Drovane.Platform.Physics;
using Drovane.Run.Director;

namespace Drovane.Run.Arena;

/// <summary>
/// Keeps every car in play. A police car that slipped through a wall or fell below the floor is
/// brought back by the director like a wrecked one; the player's car is put back just inside the
/// walls, facing the middle, so a freak jump never strands a run.
/// </summary>
public sealed class ArenaKeeper : Behaviour
{
    /// <summary>How far past the wall line a car may be before it counts as out.</summary>
    public const float OutMargin = 2f;

    /// <summary>A car below this height has fallen through the floor.</summary>
    public const float LowestY = -3f;

    /// <summary>Where, inside the walls, the player's car is put back.</summary>
    public const float BackInsideMargin = 15f;

    private static readonly WaitForSeconds CheckInterval = new(0.25f);

    /// <summary>Player's cars put back so far.</summary>
    public int playerReturns;

    /// <summary>Police cars brought back so far.</summary>
    public int policeReturns;

    protected override void Start() => StartRoutine(nameof(Watch));

    private IEnumerator Watch()
    {
        while (true)
        {
            yield return CheckInterval;
            CheckNow();
        }
    }

    /// <summary>Checks every car once.</summary>
    public void CheckNow()
    {
        var director = DemonstratorManager.Instance;
        if (director is null)
        {
            return;
        }

        var targets = director.missileTarget;
        for (int i = 0; i < targets.Count; i++)
        {
            var police = targets[i];
            if (police is not null && !police.SceneObject.IsDestroyed && police.SceneObject.ActiveInHierarchy && IsOut(police.Position))
            {
                Log.Warning($"{police.SceneObject.Name} left the arena at {police.Position}; brought back.");
                policeReturns++;
                director.resetBoot(police.SceneObject);
            }
        }

        if (director.goPlayer is { IsDestroyed: false } player && IsOut(player.Transform.Position))
        {
            PutBack(player);
        }
    }

    /// <summary>True when a point is past the walls or below the floor.</summary>
    public static bool IsOut(Vector3 position) => position.Y < LowestY || !Arena.IsInside(position, -OutMargin);

    private void PutBack(SceneObject player)
    {
        var from = player.Transform.Position;
        var inside = Arena.ClampInside(from, BackInsideMargin);
        inside.Y = 1.5f;
        var towardsMiddle = new Vector3(-inside.X, 0f, -inside.Z);
        var rotation = towardsMiddle.LengthSquared() > 1e-4f ? MathUtil.LookRotation(towardsMiddle, Vector3.UnitY) : Quaternion.Identity;
        if (player.GetComponent<Rigidbody>() is { } body)
        {
            body.Teleport(inside, rotation);
        }
        else
        {
            player.Transform.SetPositionAndRotation(inside, rotation);
        }

        playerReturns++;
        Log.Warning($"The player's car left the arena at {from}; put back at {inside}.");
    }
}
