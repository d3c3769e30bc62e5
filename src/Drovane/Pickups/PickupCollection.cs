using Drovane.Platform;
using Drovane.Progression.Missions;
using Drovane.Run.Director;
using Drovane.Run.Hud;

namespace Drovane.Pickups;

/// <summary>
/// What collecting an item does, chosen by the item's tag. Items that come back (missiles, bombs,
/// mission items) are only hidden and handed to whoever places them again; the magnet and the
/// maelstrom pickups go back to their pools (destroyed when not pooled), because the director lays
/// fresh ones when the effect ends.
/// </summary>
public static class PickupCollection
{
    /// <summary>What one contact did, for the feedback and for tests.</summary>
    public enum Outcome
    {
        None,
        Coin,
        Magnet,
        Bhavander,
        Missile,
        Boom,
        MissionItem,
    }

    /// <summary>
    /// Applies the effect of <paramref name="item"/> by its tag, the first match winning:
    /// "Coin" (only when <paramref name="coins"/>), "Magnet", "Bhavander", "Missile", "Boom",
    /// then the mission items. <paramref name="withBursts"/> plays the car's particle bursts for
    /// the maelstrom and the mission items; coins give none.
    /// </summary>
    public static Outcome Collect(SceneObject item, bool withBursts, bool coins = false)
    {
        ArgumentNullException.ThrowIfNull(item);
        var runtime = item.Runtime;
        var director = DemonstratorManager.Instance;
        var hud = UIManager.Instance;
        // Once the run is over its coins are saved: nothing collected after that would count.
        if (director is not null && director._gameState != GameState.isGame)
        {
            return Outcome.None;
        }

        var tag = item.Tag;
        Outcome outcome;
        if (coins && tag == PickupTags.Coin)
        {
            hud?.updateCoin();
            CoinFlight.Launch(runtime, item.Transform.Position);
            if (item.GetComponent<Coins>() is { Formation: { IsDestroyed: false } })
            {
                // Its formation lays it again with the others.
                item.SetActive(false);
            }
            else
            {
                ObjectPool.Recycle(item);
            }

            outcome = Outcome.Coin;
        }
        else if (tag == PickupTags.Magnet)
        {
            director?.magnetCar?.SetActive(true);
            ObjectPool.Recycle(item);
            outcome = Outcome.Magnet;
        }
        else if (tag == PickupTags.Bhavander)
        {
            director?.bhavanderCar?.SetActive(true);
            if (withBursts)
            {
                director?.SOPE?.OnMaelStromCollect();
            }

            ObjectPool.Recycle(item);
            outcome = Outcome.Bhavander;
        }
        else if (tag == PickupTags.Missile)
        {
            item.SetActive(false);
            hud?.updateMissile(1);
            director?.resetMissileOnGround(item);
            outcome = Outcome.Missile;
        }
        else if (tag == PickupTags.Boom)
        {
            item.SetActive(false);
            hud?.updateBoom(1);
            director?.resetBoomOnGround(item);
            outcome = Outcome.Boom;
        }
        else if (PickupTags.IsMissionItem(tag))
        {
            item.SetActive(false);
            if (withBursts)
            {
                director?.SOPE?.OnMissionItemCollect();
            }

            var missions = MissionManager.Instance;
            if (missions is not null)
            {
                AddMissionProgress(missions);
                missions.resetMissionObject(item);
            }

            outcome = Outcome.MissionItem;
        }
        else
        {
            return Outcome.None;
        }

        PickupAudio.Play(runtime, outcome == Outcome.Coin ? PickupAudio.Sound.Coin : PickupAudio.Sound.PowerUp);
        if (outcome != Outcome.Coin)
        {
            Run.Director.RunMoments.Note(runtime, Run.Director.MomentKind.Pickup, item.Transform.Position);
        }

        return outcome;
    }

    /// <summary>
    /// One more item towards the current mission. Progress carried from earlier runs counts
    /// once: the first item of a run starts from the carried count, later ones from the count.
    /// </summary>
    public static void AddMissionProgress(MissionManager missions)
    {
        ArgumentNullException.ThrowIfNull(missions);
        if (!missions.isOneTimeCall)
        {
            return;
        }

        missions.missionCount = Math.Max(missions.missionCount, missions.tempCount) + 1;
    }
}
