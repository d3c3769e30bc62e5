using System.Numerics;
using Drovane.Platform;

namespace Drovane.Pickups;

/// <summary>
/// The root of a coin formation. Formations are pooled: once every one of its coins has been
/// collected (a coin the magnet pulled away included), the formation goes back to its pool, and
/// when it is laid again its coins come back to their places in it.
/// </summary>
public sealed class CoinFormation : Behaviour
{
    private readonly List<(SceneObject Coin, Vector3 Position, Quaternion Rotation)> _coins = new(16);

    protected override void Awake()
    {
        for (int i = 0; i < Transform.ChildCount; i++)
        {
            var coin = Transform.GetChild(i);
            _coins.Add((coin.SceneObject, coin.LocalPosition, coin.LocalRotation));
            if (coin.SceneObject.GetComponent<Coins>() is { } c)
            {
                c.Formation = this;
            }
        }
    }

    protected override void OnEnable()
    {
        foreach (var (coin, position, rotation) in _coins)
        {
            if (coin.IsDestroyed)
            {
                continue;
            }

            if (coin.Transform.Parent != Transform)
            {
                coin.Transform.SetParent(Transform, worldPositionStays: false);
            }

            coin.Transform.LocalPosition = position;
            coin.Transform.LocalRotation = rotation;
            coin.SetActive(true);
        }
    }

    protected override void LateUpdate()
    {
        foreach (var (coin, _, _) in _coins)
        {
            if (!coin.IsDestroyed && coin.ActiveSelf)
            {
                return;
            }
        }

        ObjectPool.Recycle(SceneObject);
    }
}
