using Drovane.Platform;

namespace Drovane.Pickups;

/// <summary>
/// The root of a coin formation: once its last coin has been collected or pulled away by the
/// magnet, the empty root goes too, so a long run does not pile up empty objects.
/// </summary>
public sealed class CoinFormation : Behaviour
{
    protected override void LateUpdate()
    {
        if (Transform.ChildCount == 0)
        {
            Runtime.Destroy(SceneObject);
        }
    }
}
