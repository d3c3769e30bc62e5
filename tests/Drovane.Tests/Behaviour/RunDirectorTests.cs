/*
 * Checks the run's director: where it lays things around the player, when it sends more police,
 * what it saves at game over, and how it launches missiles and drops bombs. The placement tests
 * need only a bare runtime with a player object and a director; the others start a whole arena
 * through RunFixture. There the tests set HUD values such as experience or stock by hand, call the
 * director or step frames, and compare with a baseline read beforehand, because totals and pools
 * carry over within a run.
 */
using System.Numerics;
using Drovane.Platform;
using Drovane.Run.Director;
using Drovane.Testing;

namespace Drovane.Tests.Behaviour;

public class RunDirectorTests
{
    // temp → sign of the x and z offsets (0 = on the player's line).
    [Theory]
    [InlineData(0, 0, 1)]
    [InlineData(18, 0, 1)]
    [InlineData(1, 1, 1)]
    [InlineData(3, 1, 1)]
    [InlineData(5, 1, 1)]
    [InlineData(2, -1, -1)]
    [InlineData(4, -1, -1)]
    [InlineData(6, -1, -1)]
    [InlineData(7, 1, 0)]
    [InlineData(9, 1, 0)]
    [InlineData(8, 0, -1)]
    [InlineData(10, 0, -1)]
    [InlineData(11, -1, 1)]
    [InlineData(13, -1, 1)]
    [InlineData(15, -1, 1)]
    [InlineData(12, 1, -1)]
    [InlineData(14, 1, -1)]
    [InlineData(16, 1, -1)]
    [InlineData(17, -1, 0)]
    [InlineData(19, -1, 0)]
    public void GenericVector3_CoinBand_LandsOnTheDirectionOfTemp(int temp, int sx, int sz)
    {
        using var t = new TestRuntime();
        var player = new SceneObject(t.Runtime, "Player");
        // The player stands off the origin, so a result that forgot to add the player's position
        // would miss the band.
        player.Transform.Position = new Vector3(12f, 4f, -30f);
        var director = new SceneObject(t.Runtime, "Director").AddComponent<DemonstratorManager>();
        director.goPlayer = player;

        var seenX = new HashSet<int>();
        // The band holds 30 values. With even draws, the chance that 400 of them miss a given one
        // is about one in a million, so both ends can be demanded below.
        for (int i = 0; i < 400; i++)
        {
            var v = director.genericVector3(temp, 70, 100, 1f);
            Assert.Equal(v, director.tempVector3);
            Assert.Equal(1f, v.Y);
            int dx = (int)(v.X - 12f), dz = (int)(v.Z + 30f);
            AssertOffset(sx, dx);
            AssertOffset(sz, dz);
            // Records the axis that leaves the player's line: x where it has a sign, otherwise z.
            seenX.Add(Math.Abs(sx != 0 ? dx : dz));
        }

        // Both ends of the band come up: 70 is included, 100 is not.
        Assert.Contains(70, seenX);
        Assert.Contains(99, seenX);
    }

    /// <summary>
    /// Sign 0 demands no offset at all; otherwise the side must match and the distance lie in 70 to
    /// 99, as the upper bound of 100 is exclusive.
    /// </summary>
    private static void AssertOffset(int sign, int d)
    {
        if (sign == 0)
        {
            Assert.Equal(0, d);
        }
        else
        {
            Assert.Equal(sign, Math.Sign(d));
            Assert.InRange(Math.Abs(d), 70, 99);
        }
    }

    [Fact]
    public void TrySpawnPoint_NearTheWall_GivesAPlaceInsideOrNone()
    {
        using var t = new TestRuntime();
        var player = new SceneObject(t.Runtime, "Player");
        player.Transform.Position = new Vector3(200f, 0f, 200f);
        var director = new SceneObject(t.Runtime, "Director").AddComponent<DemonstratorManager>();
        director.goPlayer = player;
        // The player at 200 is 28 units from the walls on the positive sides, so an offset of 100
        // or more in either of those directions ends outside.
        director.arenaHalfExtent = 228f;
        int placed = 0;
        for (int i = 0; i < 200; i++)
        {
            if (director.TrySpawnPoint(100, 150, 1.5f, out var v))
            {
                placed++;
                Assert.True(director.InsideArena(v));
            }
        }

        // From a corner most directions lead out; drawing again brings nearly all back in.
        Assert.True(placed > 190, $"{placed} of 200 placed");

        // Out beyond the walls no draw lands inside: nothing is placed.
        player.Transform.Position = new Vector3(900f, 0f, 900f);
        // Even 150 units back towards the middle leaves 750, far beyond the 228 of the walls.
        Assert.False(director.TrySpawnPoint(100, 150, 1.5f, out _));
    }

    [Fact]
    public void Escalation_At500Then505Then1000_SendsOneGrade2CarEach()
    {
        using var run = new RunFixture().Start();
        var director = run.Director;
        var hud = run.Hud;
        Assert.Equal(3, director.PoliceCount);

        hud.expINT = 500.1f;
        // Experience stays at the threshold for many frames, yet one car comes: sending it clears
        // IsIntiate, which blocks further ones until it is set again.
        run.Test.Frames(20);
        Assert.Equal(4, director.PoliceCount);
        Assert.False(director.IsIntiate);
        Assert.Equal(1, run.Runtime.FindAllWithTag("AICar").Count(c => c.Name.StartsWith("Police2", StringComparison.Ordinal)));

        // 504.4 reads "504": still disarmed; 1000 without the re-arm sends nobody.
        hud.expINT = 504.4f;
        hud.updateEXP();
        Assert.False(director.IsIntiate);
        // The threshold is passed in directly while the director is still disarmed, so the police
        // count must not change.
        director.Escalate(1000);
        run.Test.Frames(3);
        Assert.Equal(4, director.PoliceCount);

        hud.expINT = 505f;
        hud.updateEXP();
        Assert.True(director.IsIntiate);
        hud.expINT = 1000.2f;
        run.Test.Frames(20);
        Assert.Equal(5, director.PoliceCount);
        // The new cars must also join the missile targets, or missiles would never be aimed at
        // them.
        Assert.Equal(5, director.missileTarget.Count);
    }

    [Fact]
    public void OnGameOver_AddsCoinsOnceAndKeepsTheBestExperience()
    {
        using var run = new RunFixture().Start();
        // Read before the run ends, so the test holds whatever the save already contains.
        long coins0 = run.General("Total_Coin");
        long best0 = run.General("Total_Exp_Point");
        run.Hud.coinINT = 17;
        run.Hud.expINT = best0 + 250.7f;

        run.Director.OnGameOver();
        // The second call must change nothing: coins would otherwise rise by 34 instead of 17, and
        // two runs would be counted.
        run.Director.OnGameOver();

        Assert.Equal(coins0 + 17, run.General("Total_Coin"));
        Assert.Equal(best0 + 250, run.General("Total_Exp_Point"));
        Assert.Equal(GameState.isGameover, run.Director._gameState);
        Assert.Equal(1, RunStats.Of(run.Runtime).Runs);

        // The next run earns less: its coins still count, the best stays.
        run.Runtime.Scenes.LoadNow("Playground");
        run.Test.Frames(3);
        run.Hud.coinINT = 5;
        run.Hud.expINT = 10f;
        run.Director.OnGameOver();
        // Both runs add up, 17 + 5 = 22, while the 10 points of the second run stay below the
        // stored best.
        Assert.Equal(coins0 + 22, run.General("Total_Coin"));
        Assert.Equal(best0 + 250, run.General("Total_Exp_Point"));
    }

    [Fact]
    public void OnGameOver_NoCoinAppearsAndExperienceStops()
    {
        using var run = new RunFixture().Start();
        run.Test.RunFor(3f);
        run.Director.OnGameOver();
        // Two frames let the end of the run take effect before the values to compare are taken.
        run.Test.Frames(2);
        int coins = run.CountTagged("Coin");
        float exp = run.Hud.expINT;
        run.Test.RunFor(12f);
        Assert.Equal(coins, run.CountTagged("Coin"));
        Assert.Equal(exp, run.Hud.expINT);
    }

    [Fact]
    public void MissileSpawn_TargetsPoliceInTurnAndSpendsTheStock()
    {
        using var run = new RunFixture().Start();
        run.Hud.missileLunchCount = 4;
        var targets = new List<Transform?>();
        for (int i = 0; i < 4; i++)
        {
            run.Director.missileSpawn();
            run.Test.Frames(1);
        }

        var rockets = run.Runtime.FindObjectsOfType<Drovane.Missiles.MissileController>();
        Assert.Equal(4, rockets.Count);
        var t = run.Director.missileTarget;
        // Four missiles for three police cars: the fourth starts again at the first target.
        // Sorting by LaunchId gives the launch order, which the search result need not follow.
        Assert.Equal([t[0], t[1], t[2], t[0]], rockets.OrderBy(r => r.LaunchId).Select(r => r.Target));
        Assert.Equal(0, run.Hud.missileLunchCount);

        // The stock is now 0, so this call must launch nothing.
        run.Director.missileSpawn();
        run.Test.Frames(1);
        Assert.Equal(4, run.Runtime.FindObjectsOfType<Drovane.Missiles.MissileController>().Count);
    }

    [Fact]
    public void BoomSpawn_StartsThreeUnitsAlongWorldX()
    {
        using var run = new RunFixture().Start();
        run.Hud.boomLunchCount = 1;
        var player = run.Director.goPlayer!;
        // With the car turned, an offset along one of its own axes would no longer equal one along
        // world X.
        player.Transform.Rotation = Quaternion.CreateFromYawPitchRoll(1.1f, 0f, 0f);
        var at = player.Transform.Position;
        run.Director.boomSpawn();
        var bomb = Assert.Single(run.Runtime.FindAllWithTag("BoomBlast"));
        Assert.Equal(at.X + 3f, bomb.Transform.Position.X, 3);
        Assert.Equal(at.Z, bomb.Transform.Position.Z, 3);
        Assert.Equal(0, run.Hud.boomLunchCount);
    }

    [Fact]
    public void Arena_WhenLoaded_HasItsMissilesAndTheCoinFlightReady_SoTheFirstLaunchAndCoinBuildNothing()
    {
        using var run = new RunFixture().Start(1);
        var missiles = ObjectPool.Of(run.Runtime, run.Runtime.Templates.Get(PickupTemplates.RocketRed));
        // The pool is filled while the arena loads: two missiles built and both free after a
        // single frame.
        Assert.Equal((2, 2), (missiles.Built, missiles.FreeCount));
        var flight = Drovane.Pickups.CoinFlight.Current;
        Assert.NotNull(flight);

        run.Hud.missileLunchCount = 1;
        run.Director.missileSpawn();
        Drovane.Pickups.CoinFlight.Launch(run.Runtime, Vector3.Zero);
        // One free missile less but none built shows that the launch took a ready one from the
        // pool.
        Assert.Equal((2, 1), (missiles.Built, missiles.FreeCount));
        Assert.Same(flight, Drovane.Pickups.CoinFlight.Current);
        Assert.Equal(1, flight.InFlight);
    }

    [Fact]
    public void BoomSpawn_SecondDrop_ReusesTheBlownBomb_WithAFreshFuse()
    {
        using var run = new RunFixture().Start();
        run.Hud.boomLunchCount = 2;
        run.Director.boomSpawn();
        var first = Assert.Single(run.Runtime.FindAllWithTag("BoomBlast"));
        float fuse = first.GetComponent<DroppedBomb>()!.fuseSeconds;
        // The limit of 600 frames keeps a bomb that never goes off from hanging the test; the next
        // assertion then reports it.
        for (int i = 0; i < 600 && first.ActiveSelf; i++)
        {
            run.Test.Frames(1);
        }

        Assert.False(first.ActiveSelf, "the first bomb never went off");
        Assert.False(first.IsDestroyed);
        // The blown bomb lies inactive in its pool and is not found by tag, so the next search
        // sees only the bomb that was laid again.
        Assert.Empty(run.Runtime.FindAllWithTag("BoomBlast"));

        // The same bomb, laid again: it waits out a whole fuse before it goes off.
        run.Director.boomSpawn();
        Assert.Same(first, Assert.Single(run.Runtime.FindAllWithTag("BoomBlast")));
        run.Test.RunFor(fuse * 0.8f);
        Assert.True(first.ActiveSelf);
        // Now 1.2 fuse lengths have passed. A fuse left over from the first drop would have gone
        // off before the check at 0.8.
        run.Test.RunFor(fuse * 0.4f);
        Assert.False(first.ActiveSelf);
        Assert.Equal(0, run.Hud.boomLunchCount);
    }

    [Fact]
    public void DroppedBomb_WrecksPoliceInItsRadius_AndTheyComeBackElsewhere()
    {
        using var run = new RunFixture().Start();
        var police = run.Runtime.FindAllWithTag("AICar")[0];
        var player = run.Director.goPlayer!;
        // Vector3 is a value, so this stays the place of the blast when the police car is moved
        // away.
        var bombAt = police.Transform.Position;
        var bomb = run.Runtime.Instantiate(PickupTemplates.Boom, bombAt + new Vector3(0f, 3f, 0f), Quaternion.Identity);
        // Explode is called directly, so the fuse plays no part and no frame passes before the
        // checks.
        bomb.GetComponent<DroppedBomb>()!.Explode();
        Assert.True(police.ActiveSelf);
        Assert.True(Vector3.Distance(police.Transform.Position, player.Transform.Position) >= 99f);
        // Other cars may stand within the blast too, so any number from one to all three is
        // accepted.
        Assert.InRange(run.Director.PoliceWrecked, 1, 3);
        Assert.DoesNotContain(run.Runtime.FindAllWithTag("AICar"), c => Vector3.Distance(c.Transform.Position, bombAt) < 14f);
    }
}
