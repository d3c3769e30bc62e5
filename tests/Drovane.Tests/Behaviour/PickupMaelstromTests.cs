/*
 * Covers what happens to police cars in the player's whirlwind and when they hit each other. A
 * caught car gets a pull target, stops driving, is drawn to the player's car, and is then released
 * elsewhere without counting as a crash. Free police cars instead keep a touch count in
 * AICarBlast, and the second separate contact blows them up. Tests park cars at chosen points and
 * step frames so that physics reports the contact; the crash total lives in the stored
 * preferences, so it is compared with a value read earlier.
 */
using System.Numerics;
using Drovane.Pickups;
using Drovane.Platform;
using Drovane.Platform.Physics;
using Drovane.Run.Director;
using Drovane.Run.Vehicles;
using Drovane.Save;
using Xunit;

namespace Drovane.Tests.Behaviour;

/// <summary>The whirlwind: catching police cars, pulling them in, swallowing them, and how long it runs.</summary>
public class PickupMaelstromTests
{
    /// <summary>
    /// The index picks among the police cars in the order the tag search returns them.
    /// </summary>
    private static SceneObject Police(PickupFixture f, int index = 0) => f.Runtime.FindAllWithTag(PickupTags.AICar)[index];

    [Fact]
    public void Whirlwind_PoliceEnters_CaughtPulledSpunAndSwallowedThenBackFree()
    {
        using var f = new PickupFixture();
        var police = Police(f);
        PickupFixture.Park(police, f.Car.Transform.Position + new Vector3(0f, 0.5f, 14f));
        // Makes the parked car a driving one again, so the test can see the catch take over and
        // the release give control back.
        police.GetComponent<BaseController>()!.Enabled = true;
        police.GetComponent<Rigidbody>()!.IsKinematic = false;
        f.Item(PickupTags.Bhavander, f.Car.Transform.Position);
        f.Frames(3);

        var pull = police.GetComponent<BhavandersForAICar>()!;
        // Being caught means a pull target, driving switched off, a trigger collider so the car
        // can pass through things, and a parent that carries it round.
        Assert.Same(f.Car.Transform, pull.target);
        Assert.False(police.GetComponent<VehicleAI>()!.Enabled);
        Assert.False(police.GetComponent<SolidController>()!.Enabled);
        Assert.True(police.GetComponent<BoxCollider>()!.IsTrigger);
        Assert.Equal("MiddlePoint", police.Transform.Parent?.SceneObject.Name);

        var p = police.Transform.Position;
        var yaw = police.Transform.Rotation;
        f.Frames(1);
        var q = f.Car.Transform.Position;
        // One frame covers 10/60 of the distance that is left, so a gap of 14 shrinks to about
        // 11.7. The steps get shorter as the car comes closer.
        var expected = p + ((q - p) * (10f / 60f));
        Assert.True(Vector3.Distance(expected, police.Transform.Position) < 0.05f);
        Assert.NotEqual(yaw, police.Transform.Rotation);

        // Read after the catch and before the car is swallowed, so the checks below cover only the
        // swallowing.
        int crashes = f.Runtime.Preferences.GetInt(StoredPreferences.Cops_Total_Crash);
        int coins = f.Run.Hud.coinINT;
        // At 10/60 a frame, 40 frames would shrink a gap of 14 to about 0.01, far more than is
        // needed to be swallowed.
        f.Frames(40);
        // Swallowed and put back elsewhere at once, driving again, with nothing counted.
        Assert.True(police.ActiveSelf);
        Assert.Null(pull.target);
        Assert.Null(police.Transform.Parent);
        Assert.False(police.GetComponent<BoxCollider>()!.IsTrigger);
        Assert.False(police.GetComponent<Rigidbody>()!.IsKinematic);
        Assert.True(police.GetComponent<VehicleAI>()!.Enabled);
        Assert.True(Vector3.Distance(police.Transform.Position, f.Car.Transform.Position) >= 100f);
        Assert.Equal(crashes, f.Runtime.Preferences.GetInt(StoredPreferences.Cops_Total_Crash));
        Assert.Equal(coins, f.Run.Hud.coinINT);
    }

    [Fact]
    public void Maelstrom_RunsStoredTime_EndsOnceAndLaysOneReplacement_SecondPickupNoExtraTime()
    {
        using var f = new PickupFixture();
        UpdateSQLData.Instance!.playareaMaelstromTime = 2;
        f.Seconds(1.5f);
        // Counted before the test adds its own item. Items waiting for destruction are left out,
        // because the tag search can still return them.
        int laid = f.Runtime.FindAllWithTag(PickupTags.Bhavander).Count(o => o.ActiveInHierarchy && !o.DestroyPending);
        f.Item(PickupTags.Bhavander, f.Car.Transform.Position);
        f.Frames(2);
        Assert.True(f.Director.isBhavanderStart);
        f.Seconds(1f);
        // The second pickup comes one second into a run of two. The check falls about 2.2 s after
        // the first, so a pickup that restarted the time would still show the whirlwind running.
        f.Item(PickupTags.Bhavander, f.Car.Transform.Position);
        f.Frames(2);
        f.Seconds(1.1f);
        Assert.False(f.Director.isBhavanderStart);
        Assert.False(f.Director.bhavanderCar!.ActiveSelf);
        f.Seconds(1.2f);
        // Two pickups were collected but only one whirlwind ended, so one new item is laid, not
        // two.
        Assert.Equal(laid + 1, f.Runtime.FindAllWithTag(PickupTags.Bhavander).Count(o => o.ActiveInHierarchy && !o.DestroyPending));
    }

    [Fact]
    public void CaughtCar_MaelstromEndsHalfWay_KeepsBeingPulledToTheCar()
    {
        using var f = new PickupFixture();
        var police = Police(f);
        PickupFixture.Park(police, f.Car.Transform.Position + new Vector3(14f, 0.5f, 0f));
        // Switched on directly instead of through a pickup, so the test itself decides when the
        // whirlwind ends.
        f.Director.bhavanderCar!.SetActive(true);
        f.Frames(2);
        var pull = police.GetComponent<BhavandersForAICar>()!;
        Assert.NotNull(pull.target);
        // The pull belongs to the caught car, not to the whirlwind, so switching this off must not
        // leave the car stranded without driving.
        f.Director.bhavanderCar!.SetActive(false);
        float before = Vector3.Distance(police.Transform.Position, f.Car.Transform.Position);
        f.Frames(3);
        Assert.True(Vector3.Distance(police.Transform.Position, f.Car.Transform.Position) < before);
        f.Frames(40);
        Assert.Null(pull.target);
        Assert.True(Vector3.Distance(police.Transform.Position, f.Car.Transform.Position) >= 100f);
    }

    [Fact]
    public void FreePolice_TouchesPlayer_NotSwallowed()
    {
        using var f = new PickupFixture();
        var police = Police(f);
        // Close enough to touch but not caught: nearness alone must not make a car vanish.
        PickupFixture.Park(police, f.Car.Transform.Position + new Vector3(0f, 0f, 2f));
        f.Frames(3);
        Assert.True(police.ActiveSelf);
        Assert.True(Vector3.Distance(police.Transform.Position, f.Car.Transform.Position) < 5f);
    }
}

/// <summary>Police cars crashing into each other.</summary>
public class PickupCrashTests
{
    private static (SceneObject A, SceneObject B) TwoPolice(PickupFixture f)
    {
        var all = f.Runtime.FindAllWithTag(PickupTags.AICar);
        return (all[0], all[1]);
    }

    /// <summary>
    /// Makes one complete contact: b is brought to 2 units from a, then moved 40 away so that they
    /// part. Without the parting a later approach would be the same contact and would not raise the
    /// touch count.
    /// </summary>
    private static void Touch(PickupFixture f, SceneObject a, SceneObject b, Vector3 at)
    {
        PickupFixture.Park(a, at);
        PickupFixture.Park(b, at + new Vector3(2f, 0f, 0f));
        f.Frames(2);
        PickupFixture.Park(b, at + new Vector3(40f, 0f, 0f));
        f.Frames(2);
    }

    [Fact]
    public void PoliceCrash_SecondContact_EachCarBlowsUpAndCountsOnce()
    {
        using var f = new PickupFixture();
        var (a, b) = TwoPolice(f);
        var at = new Vector3(-80f, 1f, 80f);
        int before = f.Runtime.Preferences.GetInt(StoredPreferences.Cops_Total_Crash);
        Touch(f, a, b, at);
        var blastA = a.GetComponentInChildren<AICarBlast>()!;
        var blastB = b.GetComponentInChildren<AICarBlast>()!;
        // The first contact only raises the touch counts; no crash is stored and neither car is
        // moved.
        Assert.Equal(1, blastA.countTouch);
        Assert.Equal(1, blastB.countTouch);
        Assert.Equal(before, f.Runtime.Preferences.GetInt(StoredPreferences.Cops_Total_Crash));
        Assert.Equal(at, a.Transform.Position);
        int blastsA = blastA.Blasts, blastsB = blastB.Blasts;

        // Much later, the next police contact blows both up (each its own blast).
        f.Seconds(2f);
        // Touch count 1 is already in place, so this contact is the second for both cars. Each one
        // adds its own crash, hence 2 in the total, and goes back to 0 touches.
        PickupFixture.Park(b, at + new Vector3(2f, 0f, 0f));
        f.Frames(2);
        Assert.Equal(before + 2, f.Runtime.Preferences.GetInt(StoredPreferences.Cops_Total_Crash));
        Assert.Equal(0, blastA.countTouch);
        Assert.Equal(blastsA + 1, blastA.Blasts);
        Assert.Equal(blastsB + 1, blastB.Blasts);
        Assert.True(a.ActiveSelf);
        // The car is put somewhere else rather than destroyed, so its references stay usable.
        Assert.True(Vector3.Distance(a.Transform.Position, at) > 1f);
        Assert.Contains(f.Runtime.Objects, o => o.Name == CarTemplates.ExplosionPath && !o.IsDestroyed);
    }

    /// <summary>
    /// Power id 2 is the mission that counts crashes; with 3, the coin mission, the same blast must
    /// leave the progress alone.
    /// </summary>
    [Theory]
    [InlineData(2, 1)]
    [InlineData(3, 0)]
    public void PoliceCrash_CrashMissionOrNot_ProgressOnlyForCrashMission(int powerId, int expectedProgress)
    {
        using var f = new PickupFixture();
        var missions = Progression.Missions.MissionManager.Instance!;
        UpdateSQLData.Instance!.missionPowerId = powerId;
        missions.tempCount = 0;
        missions.missionCount = 0;
        // Keeps the target out of reach, so the mission cannot finish and reset the count before
        // it is read.
        missions.targetCount = 1000;
        var (a, b) = TwoPolice(f);
        var blastA = a.GetComponentInChildren<AICarBlast>()!;
        var blastB = b.GetComponentInChildren<AICarBlast>()!;
        int blastsA = blastA.Blasts, blastsB = blastB.Blasts;
        // With one touch on a and none on b, a single contact blows up only a, so the expected
        // progress is 1 and not 2.
        blastA.countTouch = 1;
        blastB.countTouch = 0;
        PickupFixture.Park(a, new Vector3(-80f, 1f, 80f));
        PickupFixture.Park(b, new Vector3(-78f, 1f, 80f));
        f.Frames(2);
        Assert.Equal(blastsA + 1, blastA.Blasts);
        Assert.Equal(blastsB, blastB.Blasts);
        Assert.Equal(expectedProgress, missions.missionCount);
    }

    [Fact]
    public void CaughtPolice_SecondContact_NeverBlowsUpButCountsTouches()
    {
        using var f = new PickupFixture();
        var (a, b) = TwoPolice(f);
        var pull = a.GetComponent<BhavandersForAICar>()!;
        var blastA = a.GetComponentInChildren<AICarBlast>()!;
        // Caught, and pulled towards a point far from the player so it is not swallowed.
        var anchor = new SceneObject(f.Runtime, "Anchor");
        anchor.Transform.Position = new Vector3(-80f, 1f, 80f);
        // Parked on the anchor itself, the car is already where the pull leads and stays put for
        // the contact.
        PickupFixture.Park(a, anchor.Transform.Position);
        pull.Catch(anchor.Transform, null);
        int blasts = blastA.Blasts;
        // One touch is already counted, so the next contact would blow up a free car. A caught one
        // goes on to 2 touches with no blast and no reset.
        blastA.countTouch = 1;
        PickupFixture.Park(b, anchor.Transform.Position + new Vector3(2f, 0f, 0f));
        f.Frames(2);
        Assert.True(a.ActiveSelf);
        Assert.Equal(blasts, blastA.Blasts);
        Assert.Equal(2, blastA.countTouch);
        Assert.NotNull(pull.target);
    }
}
