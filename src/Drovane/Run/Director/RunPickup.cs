using System.Numerics;
using Drovane.Platform;
using Drovane.Platform.Physics;
using Drovane.Run.Hud;

namespace Drovane.Run.Director;

/// <summary>
/// What a pickup on the arena floor does in the run for now: it turns slowly so it catches the
/// eye, and the player's car collects coins, missiles and bombs by driving into it. Magnets and
/// maelstroms only lie there to be seen until their power-ups exist.
/// </summary>
public sealed class RunPickup : Behaviour
{
    public float spinDegreesPerSecond = 90f;

    protected override void Update() =>
        Transform.Rotate(new Vector3(0f, spinDegreesPerSecond * Runtime.Clock.DeltaTime, 0f), Space.World);

    protected override void OnTriggerEnter(Collider other)
    {
        var car = other.AttachedRigidbody?.SceneObject ?? other.SceneObject;
        var director = DemonstratorManager.Instance;
        var hud = UIManager.Instance;
        if (!car.CompareTag("Player") || director is null || hud is null || director._gameState != GameState.isGame)
        {
            return;
        }

        // A formation's coins are children: the tag on the coin itself decides.
        switch (Tag)
        {
            case "Coin":
                hud.updateCoin();
                Runtime.Destroy(SceneObject);
                break;
            case "Missile":
                SceneObject.SetActive(false);
                hud.updateMissile(1);
                director.resetMissileOnGround(SceneObject);
                break;
            case "Boom":
                SceneObject.SetActive(false);
                hud.updateBoom(1);
                director.resetBoomOnGround(SceneObject);
                break;
        }
    }
}
