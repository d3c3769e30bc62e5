using System.Collections;
using System.Numerics;
using Drovane.Missiles;
using Drovane.Pickups;
using Drovane.Platform;
using Drovane.Platform.Physics;
using Drovane.Run.Hud;
using Drovane.Run.Vehicles;

namespace Drovane.Run.Director;

// The police: each car started near the player and facing it, and a wrecked one brought back
// to chase again.
public sealed partial class DemonstratorManager
{
    /// <summary>Starts one police car of grade <paramref name="p"/> near the player, chasing it.</summary>
    public IEnumerator initBootPro(int p)
    {
        yield return null;
        var template = TemplateOrWarn(PolicePath(p));
        if (template is null || goPlayer is null)
        {
            yield break;
        }

        Vector3 at;
        while (!TrySpawnPoint(100, 150, 1.5f, out at))
        {
            yield return null;
            if (goPlayer is null || !InPlay)
            {
                yield break;
            }
        }

        var police = Runtime.Instantiate(template, at, Quaternion.Identity);
        FacePlayer(police);
        if (police.GetComponent<VehicleAI>() is { } ai)
        {
            ai.goTarget = goPlayer;
        }

        police.GetComponent<BaseController>()?.EnableControls(0);
        if (_wantedVehicleIndex >= 0 && _wantedVehicleIndex < Vehicles.Length)
        {
            Vehicles[_wantedVehicleIndex].EnableControls(0);
        }

        missileTarget.Add(police.Transform);
        PoliceCount++;
    }

    private void FacePlayer(SceneObject car)
    {
        if (goPlayer is null)
        {
            return;
        }

        var target = goPlayer.Transform.Position;
        var from = car.Transform.Position;
        // Level the look so a police car never starts nose up or down.
        target.Y = from.Y;
        if (Vector3.DistanceSquared(target, from) > 1e-6f)
        {
            car.Transform.LookAt(target);
        }

        if (car.GetComponent<Rigidbody>() is { InWorld: true } body)
        {
            body.Teleport(car.Transform.Position, car.Transform.Rotation);
        }
    }

    /// <summary>Brings a wrecked (hidden) police car back at a new place near the player, chasing again.</summary>
    public void resetBoot(SceneObject policeCar)
    {
        if (!SceneObject.Exists(policeCar))
        {
            return;
        }

        if (policeCar.GetComponent<BhavandersForAICar>() is { } hold)
        {
            // Cleared here, not left to the component's enable hook: a car the arena keeper
            // brings back while it is still active is never disabled, and stayed caught.
            hold.Release();
        }

        if (!TrySpawnPoint(100, 150, 1.5f, out var v))
        {
            // No place inside the walls now: the car waits out of sight and comes back as soon as there is one.
            policeCar.SetActive(false);
            StartRoutine(_policeReturns.Next(this, policeCar, null), "ReturnPoliceWhenPlaced");
            return;
        }

        policeCar.Transform.SetParent(null, true);
        policeCar.Transform.Position = v;
        FacePlayer(policeCar);
        if (policeCar.GetComponent<Rigidbody>() is { } body)
        {
            body.Velocity = Vector3.Zero;
            body.AngularVelocity = Vector3.Zero;
        }

        if (policeCar.GetComponent<VehicleAI>() is { } ai)
        {
            ai.Enabled = true;
        }

        if (policeCar.GetComponent<SolidController>() is { } physics)
        {
            physics.Enabled = true;
        }

        if (policeCar.GetComponent<BoxCollider>() is { } box)
        {
            box.IsTrigger = false;
        }

        policeCar.SetActive(true);
    }

    // The next frame: the car comes back if it is still waiting (a routine kept, as wrecks are
    // many; a few ready, for wrecks that come together).
    private readonly StepRoutines<DemonstratorManager, SceneObject> _policeReturns = new(
        static (d, car, _) =>
        {
            if (SceneObject.Exists(car) && !car.ActiveSelf)
            {
                d.resetBoot(car);
            }

            return StepRoutine.Done;
        },
        ready: 4);

    /// <summary>Fires a missile from the car's nose at the next police car in turn.</summary>
    public void missileSpawn()
    {
        var hud = UIManager.Instance;
        if (hud is null || hud.missileLunchCount < 1 || !InPlay)
        {
            return;
        }

        var template = TemplateOrWarn("RocketRed");
        var from = missileSpwanPossition ?? goPlayer;
        if (template is null || from is null)
        {
            return;
        }

        // From the pool: the missile goes back there when it blows up or hits.
        var rocket = ObjectPool.Of(Runtime, template).Spawn(from.Transform.Position, from.Transform.Rotation);
        var motor = rocket.GetComponent<MissileController>();
        if (missileTarget.Count > 0)
        {
            if (missileListIndex >= missileTarget.Count)
            {
                missileListIndex = 0;
            }

            if (motor is not null)
            {
                motor.Target = missileTarget[missileListIndex];
            }

            missileListIndex = (missileListIndex + 1) % missileTarget.Count;
        }

        if (motor is not null)
        {
            MissileStats.Of(Runtime).Launched(motor);

            // It leaves the moving car at the car's speed, not from a standstill under its nose.
            if (_rigidBody is not null && rocket.GetComponent<Rigidbody>() is { } body)
            {
                body.Velocity = _rigidBody.Velocity;
            }
        }

        hud.updateMissile(2);
    }
}
