using System.Collections;
using System.Numerics;
using Drovane.Pickups;
using Drovane.Platform;
using Drovane.Run.Hud;
using Drovane.Run.Vehicles;
using Drovane.Save;

namespace Drovane.Run.Director;

// What the director lays for the player: single coins and coin formations, the magnet and
// maelstrom pickups, and the missiles and bombs on the ground, each laid again once taken.
public sealed partial class DemonstratorManager
{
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
}
