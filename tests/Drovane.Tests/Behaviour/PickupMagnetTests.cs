/*
 * Drives the car's magnet field, its timer and the pooled pickups through a simulated game, then
 * checks the forces that CForce draws. Some tests switch magnetCar on directly to see the pull
 * alone, while others lay a Magnet item on the car so that collection, timer and replacement run
 * as well. Pulls and timers advance only when Frames or Seconds steps the simulation, so the step
 * counts are part of what is asserted. Tests that need a running game build a fixture or runtime
 * of their own and dispose of it, so no score or pool carries over.
 */
using System.Numerics;
using Drovane.Pickups;
using Drovane.Platform;
using Drovane.Run.Director;
using Drovane.Save;
using Xunit;

namespace Drovane.Tests.Behaviour;

/// <summary>The magnet field: what it pulls, how long it lasts and the replacement it asks for.</summary>
public class PickupMagnetTests
{
    /// <summary>
    /// Leaves out magnets that are switched off, such as pooled ones, and those already marked for
    /// destruction, so the count covers only magnets still lying in play.
    /// </summary>
    private static int MagnetPickups(PickupFixture f) =>
        f.Runtime.FindAllWithTag(PickupTags.Magnet).Count(o => o.ActiveInHierarchy && !o.DestroyPending);

    [Fact]
    public void Field_CoinEnters_StopsItsIdleAndFliesItToTheCar()
    {
        using var f = new PickupFixture();
        f.Director.magnetCar!.SetActive(true);
        var coin = f.Item(PickupTags.Coin, f.Car.Transform.Position + new Vector3(9f, 0f, 0f));
        // Two frames are enough for the field to notice the coin and take it over; the checks
        // below read the state it then has.
        f.Frames(2);

        Assert.False(coin.GetComponent<PowerUpAnimation>()!.Enabled);
        Assert.Same(f.Car.Transform, coin.GetComponent<Coins>()!.target);
        Assert.Equal("MiddlePoint", coin.Transform.Parent?.SceneObject.Name);

        // Each frame covers frame time × speed of the remaining way.
        var p = coin.Transform.Position;
        var q = f.Car.Transform.Position;
        f.Frames(1);
        // At 60 frames a second and speed 10, one frame covers 10/60, or a sixth, of the remaining
        // way: a coin 6 units off moves 1 unit. The 0.05 tolerance below leaves room for small
        // differences such as height.
        var expected = p + ((q - p) * (10f / 60f));
        Assert.True(Vector3.Distance(expected, coin.Transform.Position) < 0.05f);

        // With five sixths of the way left after each frame, 40 frames shrink 9 units to about
        // 0.006, so the coin has surely reached the car and must have been counted once.
        f.Frames(40);
        Assert.True(coin.IsDestroyed);
        Assert.Equal(1, f.Run.Hud.coinINT);
    }

    [Fact]
    public void Field_PowerUpOrMissionItemEnters_IsNotPulled()
    {
        using var f = new PickupFixture();
        f.Director.magnetCar!.SetActive(true);
        var missile = f.Item(PickupTags.Missile, f.Car.Transform.Position + new Vector3(9f, 0f, 0f));
        var heart = f.Item("Heart", f.Car.Transform.Position + new Vector3(0f, 0f, -9f));
        f.Frames(30);
        Assert.True(missile.ActiveSelf);
        Assert.True(heart.ActiveSelf);
        Assert.Null(missile.Transform.Parent);
        Assert.True(missile.GetComponent<PowerUpAnimation>()!.Enabled);
        // The height is set to 1 before measuring, so a change of height by the idle animation
        // does not count as a pull.
        Assert.Equal(9f, Vector3.Distance(missile.Transform.Position with { Y = 1f }, f.Car.Transform.Position), 2);
    }

    [Fact]
    public void Field_OverAFormation_SweepsEveryCoinAndTheEmptyFormationGoes()
    {
        using var f = new PickupFixture();
        f.Director.magnetCar!.SetActive(true);
        var formation = f.Runtime.Instantiate(f.Runtime.Templates.Get(PickupTemplates.Formation(0)), f.Car.Transform.Position, Quaternion.Identity);
        // Read before any frame runs, because the swept coins leave the formation and it is
        // destroyed in the end.
        int coins = formation.Transform.ChildCount;
        Assert.True(coins >= 5);
        f.Frames(90);
        Assert.Equal(coins, f.Run.Hud.coinINT);
        Assert.True(formation.IsDestroyed);
        // Coins shown as landed and coins still flying must add up to the number swept, so none is
        // lost or counted twice on the way.
        Assert.Equal(coins, CoinFlight.Current!.Landed + CoinFlight.Current.InFlight);
    }

    [Fact]
    public void Field_OverAPooledFormation_SweepsIt_AndTheFormationIsLaidAgainWhole()
    {
        using var f = new PickupFixture();
        f.Director.magnetCar!.SetActive(true);
        var pool = ObjectPool.Of(f.Runtime, f.Runtime.Templates.Get(PickupTemplates.Formation(0)));
        var formation = pool.Spawn(f.Car.Transform.Position, Quaternion.Identity);
        // ToList takes the places now; a lazy query would read them after the sweep and have
        // nothing to compare with.
        var places = Enumerable.Range(0, formation.Transform.ChildCount).Select(i => formation.Transform.GetChild(i).LocalPosition).ToList();
        f.Frames(90);
        Assert.Equal(places.Count, f.Run.Hud.coinINT);
        // A pooled formation is only switched off when it is empty, unlike the instantiated one in
        // the test above, which is destroyed.
        Assert.False(formation.ActiveSelf);
        Assert.False(formation.IsDestroyed);

        // Laid again far from the car: the same formation, every coin back in its place and waiting.
        f.Director.magnetCar.SetActive(false);
        var far = f.Car.Transform.Position + new Vector3(60f, 0f, 0f);
        var again = pool.Spawn(far, Quaternion.Identity);
        Assert.Same(formation, again);
        f.Frames(2);
        // Each coin's current height is replaced by the recorded one, so only X and Z are compared
        // and the idle animation may move the coins up and down.
        Assert.Equal(places, Enumerable.Range(0, again.Transform.ChildCount).Select(i => again.Transform.GetChild(i).LocalPosition with { Y = places[i].Y }).ToList());
        Assert.All(Enumerable.Range(0, again.Transform.ChildCount), i =>
        {
            var coin = again.Transform.GetChild(i).SceneObject;
            Assert.True(coin.ActiveInHierarchy);
            Assert.Null(coin.GetComponent<Coins>()!.target);
            Assert.True(coin.GetComponent<PowerUpAnimation>()!.Enabled);
        });
        // Searching by tag as well shows that the coins in the formation still carry the Coin tag
        // and that none has been added to it.
        Assert.Equal(places.Count, f.Runtime.FindAllWithTag(PickupTags.Coin).Count(c => c.Transform.Parent == again.Transform));
    }

    [Theory]
    [InlineData(PickupTags.Magnet)]
    [InlineData(PickupTags.Bhavander)]
    public void PooledPowerUp_Collected_GoesBackToItsPool_AndIsLaidAgainWhereAsked(string tag)
    {
        using var f = new PickupFixture();
        var template = tag == PickupTags.Magnet ? f.Director.magnetGameobject! : f.Director.bhavanderGameobject!;
        var pool = ObjectPool.Of(f.Runtime, template);
        var item = pool.Spawn(f.Car.Transform.Position + new Vector3(30f, 1f, 0f), Quaternion.Identity);
        f.Frames(1);

        // Collect is called directly, since the item lies 30 units from the car and would not be
        // touched.
        Assert.NotEqual(PickupCollection.Outcome.None, PickupCollection.Collect(item, withBursts: false));
        f.Frames(1);
        Assert.False(item.ActiveSelf);
        Assert.False(item.IsDestroyed);

        var at = f.Car.Transform.Position + new Vector3(-30f, 1f, 0f);
        // Being handed the same object proves that collecting returned it to the pool; a new one
        // would mean it was lost.
        Assert.Same(item, pool.Spawn(at, Quaternion.Identity));
        Assert.True(item.ActiveInHierarchy);
        Assert.Equal(at, item.Transform.Position);
    }

    [Fact]
    public void CaughtCoin_FieldSwitchesOff_KeepsFlying()
    {
        using var f = new PickupFixture();
        f.Director.magnetCar!.SetActive(true);
        var coin = f.Item(PickupTags.Coin, f.Car.Transform.Position + new Vector3(11f, 0f, 0f));
        f.Frames(2);
        // The coin was caught in the two frames before this, so its flight must go on from its own
        // target and not depend on the field staying active.
        f.Director.magnetCar!.SetActive(false);
        f.Frames(60);
        Assert.True(coin.IsDestroyed);
        Assert.Equal(1, f.Run.Hud.coinINT);
    }

    [Fact]
    public void Magnet_SecondPickupWhileOn_GivesNoExtraTimeAndLaysOneReplacement()
    {
        using var f = new PickupFixture();
        UpdateSQLData.Instance!.playareaMagnetTime = 2;
        // Let the opening magnets be laid first.
        f.Seconds(1.5f);
        // The baseline is taken after the opening magnets are down; otherwise they would be
        // mistaken for replacements.
        int laid = MagnetPickups(f);

        f.Item(PickupTags.Magnet, f.Car.Transform.Position);
        f.Frames(2);
        Assert.True(f.Director.magnetCar!.ActiveSelf);
        f.Seconds(1f);
        // This pickup comes about 1 s after the first. If it restarted the 2 s timer, the field
        // would last until about 3 s, yet the check below finds it off at about 2.2 s.
        var second = f.Item(PickupTags.Magnet, f.Car.Transform.Position);
        f.Frames(2);
        Assert.True(second.IsDestroyed);

        // Two seconds after the first pickup the field goes, whatever the second one did.
        f.Seconds(1.1f);
        Assert.False(f.Director.magnetCar!.ActiveSelf);
        Assert.True(f.Director.IsRoutineRunning(nameof(DemonstratorManager.MagnetSpawn)));
        f.Seconds(1.2f);
        // One more than the baseline: a request from each of the two pickups would have given laid
        // + 2.
        Assert.Equal(laid + 1, MagnetPickups(f));
        Assert.False(f.Director.IsRoutineRunning(nameof(DemonstratorManager.MagnetSpawn)));
    }

    [Fact]
    public void Magnet_StoredTimeZero_SwitchesOffNextFrameAndAsksForAMagnet()
    {
        using var f = new PickupFixture();
        UpdateSQLData.Instance!.playareaMagnetTime = 0;
        f.Seconds(1.5f);
        f.Item(PickupTags.Magnet, f.Car.Transform.Position);
        // The first frames cover both the pickup and the end of a timer of zero length, so the
        // field is already off when it is read.
        f.Frames(2);
        Assert.False(f.Director.magnetCar!.ActiveSelf);
        Assert.True(f.Director.IsRoutineRunning(nameof(DemonstratorManager.MagnetSpawn)));
    }

    [Fact]
    public void CarCreation_FirstSwitchOn_StartsNoTimer_AndTheFirstInPlayAllocatesNothing()
    {
        using var f = new PickupFixture();
        var magnet = f.Director.magnetCar!.GetComponent<Magnet>()!;
        var whirl = f.Director.bhavanderCar!.GetComponent<Bhavander>()!;
        Assert.True(magnet.firstTime);
        Assert.True(whirl.firstTime);
        // No timer runs although the first activation is already spent; the next activation,
        // further down, is the one that starts it.
        Assert.False(magnet.IsRoutineRunning(nameof(Magnet.enumerator)));
        Assert.False(whirl.IsRoutineRunning(nameof(Bhavander.enumerator)));
        Assert.False(f.Director.magnetCar!.ActiveSelf);
        Assert.False(f.Director.bhavanderCar!.ActiveSelf);
        Assert.False(f.Director.isBhavanderStart);

        // The fields were woken while the car was built: their bodies, timers and sparkles are
        // there before the first pickup of the run switches one on.
        foreach (var field in new[] { f.Director.magnetCar!, f.Director.bhavanderCar! })
        {
            // The counter covers this thread only and is read right before and after SetActive;
            // the failure text is built after the second reading, so it cannot add to the figure.
            long before = GC.GetAllocatedBytesForCurrentThread();
            field.SetActive(true);
            long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
            Assert.True(allocated == 0, $"{field.Name}: {allocated} B");
        }

        Assert.True(magnet.IsRoutineRunning(nameof(Magnet.enumerator)));
        Assert.True(f.Director.isBhavanderStart);
    }
}

/// <summary>The drifting force of interface decorations.</summary>
public class PickupDriftTests
{
    [Theory]
    [InlineData(1, -2f, 0f, 0f, 0f)]
    [InlineData(6, 2f, 2f, 0f, 0f)]
    [InlineData(8, -2f, 2f, 0f, 0f)]
    [InlineData(9, -2f, 0f, -2f, 0f)]
    [InlineData(14, 2f, 2f, 2f, 2f)]
    [InlineData(15, 2f, -2f, 1f, -1f)]
    [InlineData(16, -2f, 2f, -2f, 2f)]
    public void Forces_Draw_GivesTheTableRow(int r, float fx, float fy, float rx, float ry)
    {
        // The results scale with the speed passed in: at speed 2 most components are 2 or -2,
        // while row 15 gives a relative force of half that, 1 and -1.
        var (force, relative) = CForce.Forces(r, 2f);
        Assert.Equal(new Vector2(fx, fy), force);
        Assert.Equal(new Vector2(rx, ry), relative);
    }

    [Fact]
    public void AddForce_EverySecond_SetsTheDrawnRowOnTheConstantForce()
    {
        using var test = new Testing.TestRuntime(seed: 5);
        var drift = test.Runtime.Construct(() =>
        {
            var o = new SceneObject(test.Runtime, "Decoration");
            o.AddComponent<Platform.Physics.Rigidbody2D>();
            o.AddComponent<Platform.Physics.ConstantForce2D>();
            var c = o.AddComponent<CForce>();
            c.speed = 3f;
            return c;
        });
        var draws = new HashSet<int>();
        for (int second = 0; second < 40; second++)
        {
            // A new row is drawn once a second, so stepping exactly one second lets every draw be
            // compared with the table before the next replaces it.
            test.RunFor(1f);
            Assert.InRange(drift.lastDraw, 1, 16);
            var (force, relative) = CForce.Forces(drift.lastDraw, 3f);
            Assert.Equal(force, drift.c2d!.Force);
            Assert.Equal(relative, drift.c2d.RelativeForce);
            draws.Add(drift.lastDraw);
        }

        // Over 40 draws from 16 rows, more than 8 different ones must turn up, which a draw stuck
        // on a few rows would fail.
        Assert.True(draws.Count > 8);
        Assert.True(drift.IsRoutineRunning(nameof(CForce.AddForce)));
        Assert.NotEqual(Vector3.Zero, drift.Transform.LocalPosition);
    }
}
