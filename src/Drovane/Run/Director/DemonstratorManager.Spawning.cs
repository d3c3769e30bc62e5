using System.Collections;
using System.Numerics;
using Drovane.Missiles;
using Drovane.Pickups;
using Drovane.Platform;
using Drovane.Platform.Physics;
using Drovane.Run.Hud;
using Drovane.Run.Vehicles;
using Drovane.Save;

namespace Drovane.Run.Director;

public sealed partial class DemonstratorManager
{
    private static readonly WaitForSeconds OneSecond = new(1f);
    private static readonly WaitForSeconds ThreeSeconds = new(3f);
    private readonly Dictionary<int, WaitForSeconds> _waits = new();

    private WaitForSeconds Seconds(int s)
    {
        if (!_waits.TryGetValue(s, out var w))
        {
            w = new WaitForSeconds(s);
            _waits[s] = w;
        }

        return w;
    }

    /// <summary>A whole number from <paramref name="min"/> (included) to <paramref name="max"/> (excluded), kept in <see cref="tempRendom"/>.</summary>
    public int genericRandomFunction(int min, int max)
    {
        tempRendom = Runtime.Random.Range(min, max);
        return tempRendom;
    }

    /// <summary>
    /// The spawn position rule: a place at a random distance band from the player's car on one
    /// of eight directions chosen by <paramref name="temp"/> (0 to 19), at the absolute height
    /// <paramref name="tempY"/>. Kept in <see cref="tempVector3"/>.
    /// </summary>
    public Vector3 genericVector3(int temp, int min, int max, float tempY)
    {
        var p = goPlayer is not null ? goPlayer.Transform.Position : Vector3.Zero;
        _draw ??= genericRandomFunction;
        tempVector3 = Around(p, temp, min, max, tempY, _draw);
        return tempVector3;
    }

    private Func<int, int, int>? _draw;

    /// <summary>
    /// The spawn position rule around <paramref name="centre"/>: one of eight directions chosen by
    /// <paramref name="temp"/> (0 to 19), each offset drawn on its own by <paramref name="draw"/>
    /// between <paramref name="min"/> (included) and <paramref name="max"/> (excluded), x before z,
    /// at the absolute height <paramref name="y"/>. The director and the mission items share it.
    /// </summary>
    internal static Vector3 Around(Vector3 centre, int temp, int min, int max, float y, Func<int, int, int> draw)
    {
        float x = centre.X, z = centre.Z;
        switch (temp)
        {
            case 1 or 3 or 5:
                x += draw(min, max);
                z += draw(min, max);
                break;
            case 2 or 4 or 6:
                x -= draw(min, max);
                z -= draw(min, max);
                break;
            case 7 or 9:
                x += draw(min, max);
                break;
            case 8 or 10:
                z -= draw(min, max);
                break;
            case 11 or 13 or 15:
                x -= draw(min, max);
                z += draw(min, max);
                break;
            case 12 or 14 or 16:
                x += draw(min, max);
                z -= draw(min, max);
                break;
            case 17 or 19:
                x -= draw(min, max);
                break;
            default:
                // 0 and 18, and anything out of range: ahead along z.
                z += draw(min, max);
                break;
        }

        return new Vector3(x, y, z);
    }

    /// <summary>
    /// The spawn position rule with a fresh direction, drawn again (up to eight more times) while
    /// it falls outside the arena. False when every draw fell outside (the player's car is in a
    /// corner, or out of the walls): the caller then places nothing now, rather than something
    /// behind a wall where nobody could reach it.
    /// </summary>
    internal bool TrySpawnPoint(int min, int max, float y, out Vector3 v)
    {
        v = genericVector3(genericRandomFunction(0, 20), min, max, y);
        for (int attempt = 0; attempt < 8 && !InsideArena(v); attempt++)
        {
            v = genericVector3(genericRandomFunction(0, 20), min, max, y);
        }

        return InsideArena(v);
    }

    internal bool InsideArena(Vector3 v) =>
        arenaHalfExtent <= 0f || (MathF.Abs(v.X) <= arenaHalfExtent && MathF.Abs(v.Z) <= arenaHalfExtent);

    /// <summary>Band of the boost pads' places around the player's car (the sensor that moves them is sized from it).</summary>
    public const int PadBandMin = 125;

    /// <inheritdoc cref="PadBandMin"/>
    public const int PadBandMax = 200;

    public void SetSpeedBoostPosition() => _speedPadPending = !MovePad(speedBoost);

    public void SetJumpBoostPosition() => _jumpPadPending = !MovePad(jumpBoost);

    private bool _speedPadPending;
    private bool _jumpPadPending;

    /// <summary>True while a pad waits for a place inside the walls.</summary>
    internal bool PadPending => _speedPadPending || _jumpPadPending;

    private bool MovePad(SceneObject? pad)
    {
        if (pad is null)
        {
            return true;
        }

        if (!TrySpawnPoint(PadBandMin, PadBandMax, 0f, out var v))
        {
            return false;
        }

        pad.Transform.Position = v;
        return true;
    }

    /// <summary>A pad that found no place inside the walls tries again each frame until it does.</summary>
    private void RetryPads()
    {
        if (_speedPadPending)
        {
            SetSpeedBoostPosition();
        }

        if (_jumpPadPending)
        {
            SetJumpBoostPosition();
        }
    }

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

    /// <summary>Lays a single coin now and then, and now and then a formation, until game over.</summary>
    public IEnumerator CoinSingleSpawn()
    {
        yield return OneSecond;
        coinInstantiateSpeed = UpdateSQLData.Instance?.playareaCoinspeed ?? 1;
        yield return Seconds(coinInstantiateSpeed);
        while (true)
        {
            PlaceCoin();
            yield return Seconds(coinInstantiateSpeed);
        }
    }

    /// <summary>The height coins and formations are laid at.</summary>
    public const float CoinHeight = 1f;

    /// <summary>One coin placement: a formation ten times in a hundred, else a single coin.</summary>
    private void PlaceCoin()
    {
        // No coin appears once the run is over, whichever routine was about to lay one.
        if (!InPlay)
        {
            return;
        }

        int a = genericRandomFunction(0, 100);
        if (Array.IndexOf(GroupChances, a) >= 0)
        {
            StartRoutine(nameof(CoinGroupSpawn));
        }
        else if (SingleCoin is not null)
        {
            var rotation = tempCoinIndex >= 0 && tempCoinIndex < CoinGroup.Length && CoinGroup[tempCoinIndex] is { } formation
                ? FormationRotation(formation)
                : Quaternion.Identity;
            // A coin a second for a whole run: collected ones are laid again rather than built anew.
            if (TrySpawnPoint(70, 100, CoinHeight, out var at))
            {
                ObjectPool.Of(Runtime, SingleCoin).Spawn(at, rotation);
            }
        }
    }

    private readonly Dictionary<Template, Quaternion> _formationRotations = new();

    /// <summary>The rotations the arena's own formations are laid with, known without building them.</summary>
    private void KnowFormationRotations()
    {
        for (int i = 0; i < CoinGroup.Length; i++)
        {
            if (CoinGroup[i] is { } formation && formation.Path == PickupTemplates.Formation(i))
            {
                _formationRotations[formation] = Pickups.PickupPrefabs.FormationRotation(i);
            }
        }
    }

    /// <summary>The rotation a formation template is made with (for one of another kind, learnt once by building it).</summary>
    private Quaternion FormationRotation(Template formation)
    {
        if (!_formationRotations.TryGetValue(formation, out var r))
        {
            var probe = Runtime.Instantiate(formation);
            r = probe.Transform.Rotation;
            Runtime.Destroy(probe);
            _formationRotations[formation] = r;
        }

        return r;
    }

    /// <summary>A coin formation, laid a frame after it is started.</summary>
    public IEnumerator CoinGroupSpawn() => _coinGroups.Next(this, 0, null);

    // Formations start often in a long run; their routines are kept rather than made each time.
    private readonly StepRoutines<DemonstratorManager, int> _coinGroups = new(static (d, _, _) =>
    {
        d.LayCoinGroup();
        return StepRoutine.Done;
    });

    private void LayCoinGroup()
    {
        if (!InPlay)
        {
            return;
        }

        int temp = genericRandomFunction(0, 20);
        tempCoinIndex = genericRandomFunction(0, 9);
        if (tempCoinIndex < CoinGroup.Length && CoinGroup[tempCoinIndex] is { } formation)
        {
            var v = genericVector3(temp, 70, 100, CoinHeight);
            if (!InsideArena(v) && !TrySpawnPoint(70, 100, CoinHeight, out v))
            {
                return;
            }

            // Formations come back to their pools once their coins are collected.
            ObjectPool.Of(Runtime, formation).Spawn(v, FormationRotation(formation));
        }
    }

    /// <summary>The ten opening placements beside the steady coin routine.</summary>
    public IEnumerator FirstCoinSingleSpawn()
    {
        yield return Seconds(coinInstantiateSpeed);
        while (true)
        {
            PlaceCoin();
            firstCoinCount++;
            bool last = firstCoinCount >= 10;
            yield return Seconds(coinInstantiateSpeed);
            if (last)
            {
                yield break;
            }
        }
    }

    /// <summary>Lays magnet pickups, a second after it starts, until there are as many as the play area allows.</summary>
    public IEnumerator MagnetSpawn() => _powerSpawns.Next(this, false, OneSecond);

    /// <summary>Lays maelstrom pickups, a second after it starts, until there are as many as the play area allows.</summary>
    public IEnumerator BhavanderSpawn() => _powerSpawns.Next(this, true, OneSecond);

    // Magnets (false) and maelstroms (true) are laid again after every one collected.
    private readonly StepRoutines<DemonstratorManager, bool> _powerSpawns = new(static (d, maelstrom, call) => d.LayPowerPickup(maelstrom, call));

    private object? LayPowerPickup(bool maelstrom, int call)
    {
        ref int max = ref maelstrom ? ref maxBhavander : ref maxMagnet;
        ref int count = ref maelstrom ? ref bhavanderCount : ref magnetCount;
        if (call == 0)
        {
            // A limit of 0 lays nothing, rather than one pickup that the count then never matches.
            max = maelstrom ? UpdateSQLData.Instance?.playareaMaelstrom ?? 0 : UpdateSQLData.Instance?.playareaMagnet ?? 0;
        }
        else if (TrySpawnPoint(70, 100, 1f, out var at))
        {
            if ((maelstrom ? bhavanderGameobject : magnetGameobject) is { } template)
            {
                ObjectPool.Of(Runtime, template).Spawn(at, Quaternion.Identity);
            }

            count++;
            if (count >= max)
            {
                count--;
                return StepRoutine.Done;
            }
        }

        // Tries again next frame while the limit allows any.
        return max > 0 ? null : StepRoutine.Done;
    }

    public IEnumerator initMissileOnGround()
    {
        yield return OneSecond;
        maxMissile = UpdateSQLData.Instance?.playareaMissile ?? 0;
        while (missileCount < maxMissile)
        {
            if (!TrySpawnPoint(75, 150, 1.5f, out var at))
            {
                yield return null;
                continue;
            }

            if (missileObjectInstiate is not null)
            {
                Runtime.Instantiate(missileObjectInstiate, at, Quaternion.Identity);
            }

            missileCount++;
        }
    }

    public IEnumerator initBoomOnGround()
    {
        yield return OneSecond;
        maxBomb = UpdateSQLData.Instance?.playareaBomb ?? 0;
        while (boomCount < maxBomb)
        {
            if (!TrySpawnPoint(75, 200, 1.5f, out var at))
            {
                yield return null;
                continue;
            }

            if (boomGameobject is not null)
            {
                Runtime.Instantiate(boomGameobject, at, Quaternion.Identity);
            }

            boomCount++;
        }
    }

    /// <summary>A collected missile pickup comes back elsewhere 3 seconds later.</summary>
    public void resetMissileOnGround(SceneObject pickup) => StartRoutine(ReturnPickup(pickup, 75, 150), nameof(ReturnPickup));

    /// <summary>A collected bomb pickup comes back elsewhere 3 seconds later.</summary>
    public void resetBoomOnGround(SceneObject pickup) => StartRoutine(ReturnPickup(pickup, 75, 200), nameof(ReturnPickup));

    private IEnumerator ReturnPickup(SceneObject pickup, int min, int max) => _pickupReturns.Next(this, (pickup, min, max), ThreeSeconds);

    // A pickup comes back at every collection; its routines are kept rather than made each time.
    private readonly StepRoutines<DemonstratorManager, (SceneObject Pickup, int Min, int Max)> _pickupReturns = new(static (d, a, _) =>
    {
        if (!d.TrySpawnPoint(a.Min, a.Max, 1.5f, out var at))
        {
            return OneSecond;
        }

        if (SceneObject.Exists(a.Pickup))
        {
            a.Pickup.SetActive(true);
            a.Pickup.Transform.Position = at;
        }

        return StepRoutine.Done;
    });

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

    /// <summary>Drops a bomb beside the player's car.</summary>
    public void boomSpawn()
    {
        var hud = UIManager.Instance;
        if (hud is null || hud.boomLunchCount < 1 || goPlayer is null || !InPlay)
        {
            return;
        }

        var template = TemplateOrWarn("Boom");
        if (template is null)
        {
            return;
        }

        var bomb = ObjectPool.Of(Runtime, template).Spawn(goPlayer.Transform.Position + new Vector3(3f, 0f, 0f), goPlayer.Transform.Rotation);
        hud.updateBoom(2);
        bomb.GetComponent<Rigidbody>()?.AddForce(0.7f * Transform.Forward);
        SOPE?.OnBombLaunch();
    }
}
