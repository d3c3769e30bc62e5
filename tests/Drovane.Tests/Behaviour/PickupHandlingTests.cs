/*
 * Checks what happens to an item on contact with a car, and how an item moves while it lies on the
 * ground. The first class places items on a car in a PickupFixture, steps a few frames, and reads
 * the HUD counters, the director's state and the item's own state. The second class needs no game
 * scene: Make builds a lone animated object in a TestRuntime, and the tests compare its transform
 * with its start values or with a computed one. Frame counts stand for time at 60 frames a second.
 */
using System.Numerics;
using Drovane.Pickups;
using Drovane.Platform;
using Drovane.Progression.Missions;
using Drovane.Testing;
using Xunit;

namespace Drovane.Tests.Behaviour;

/// <summary>What driving into an item does: only the player's car collects, and the item's tag picks the effect.</summary>
public class PickupHandlingTests
{
    /// <summary>
    /// Tags must match to the letter: "Ballon" is a mission item while "Balloon" has no effect, and
    /// both rows are there to hold that difference.
    /// </summary>
    [Theory]
    [InlineData("Coin", PickupCollection.Outcome.Coin)]
    [InlineData("Magnet", PickupCollection.Outcome.Magnet)]
    [InlineData("Bhavander", PickupCollection.Outcome.Bhavander)]
    [InlineData("Missile", PickupCollection.Outcome.Missile)]
    [InlineData("Boom", PickupCollection.Outcome.Boom)]
    [InlineData("Heart", PickupCollection.Outcome.MissionItem)]
    [InlineData("Ballon", PickupCollection.Outcome.MissionItem)]
    [InlineData("Euro", PickupCollection.Outcome.MissionItem)]
    [InlineData("SpeedBoost", PickupCollection.Outcome.None)]
    [InlineData("Balloon", PickupCollection.Outcome.None)]
    public void DriveInto_ItemTag_AppliesThatEffect(string tag, PickupCollection.Outcome expected)
    {
        using var f = new PickupFixture();
        var hud = f.Run.Hud;
        // The counters are read before the item appears, so the checks compare changes and do not
        // depend on what the run starts with.
        int coins = hud.coinINT, missiles = hud.missileLunchCount, bombs = hud.boomLunchCount;
        var missions = MissionManager.Instance!;
        int progress = missions.missionCount;
        // The item is put right on the car, so contact needs no driving; the frames that follow
        // let the contact be noticed and handled.
        var item = f.Item(tag, f.Car.Transform.Position);
        f.Frames(3);

        // All the counters and flags are checked for every tag, so an item that also triggers
        // another item's effect fails here.
        Assert.Equal(coins + (expected == PickupCollection.Outcome.Coin ? 1 : 0), hud.coinINT);
        Assert.Equal(missiles + (expected == PickupCollection.Outcome.Missile ? 1 : 0), hud.missileLunchCount);
        Assert.Equal(bombs + (expected == PickupCollection.Outcome.Boom ? 1 : 0), hud.boomLunchCount);
        Assert.Equal(expected == PickupCollection.Outcome.Magnet, f.Director.magnetCar!.ActiveSelf);
        Assert.Equal(expected == PickupCollection.Outcome.Bhavander, f.Director.bhavanderCar!.ActiveSelf);
        Assert.Equal(expected == PickupCollection.Outcome.Bhavander, f.Director.isBhavanderStart);
        if (expected == PickupCollection.Outcome.MissionItem)
        {
            // Progress goes on from the larger of the current count and the carried one: with 0
            // counted and 3 carried, the result is 4.
            Assert.Equal(Math.Max(progress, missions.tempCount) + 1, missions.missionCount);
        }

        // The item's fate has three forms: destroyed, left lying as it was, or hidden for later
        // use. The default branch covers missiles, booms and mission items.
        switch (expected)
        {
            case PickupCollection.Outcome.Coin or PickupCollection.Outcome.Magnet or PickupCollection.Outcome.Bhavander:
                Assert.True(item.IsDestroyed);
                break;
            case PickupCollection.Outcome.None:
                Assert.True(item.ActiveSelf);
                Assert.False(item.IsDestroyed);
                break;
            default:
                // Kept for reuse: hidden, never destroyed.
                Assert.False(item.ActiveSelf);
                Assert.False(item.IsDestroyed);
                break;
        }
    }

    [Fact]
    public void DriveInto_UnknownTag_ItemKeepsAnimating()
    {
        using var f = new PickupFixture();
        var item = f.Item("Untagged", f.Car.Transform.Position);
        f.Frames(2);
        // Sampled after two frames on the car, so the later difference shows the item still
        // turning after the contact, not just before it.
        var before = item.Transform.Rotation;
        f.Frames(10);
        Assert.True(item.ActiveInHierarchy);
        Assert.NotEqual(before, item.Transform.Rotation);
    }

    [Theory]
    [InlineData("Coin")]
    [InlineData("Missile")]
    [InlineData("Magnet")]
    public void PoliceCarThrough_Item_LeavesItUntouched(string tag)
    {
        using var f = new PickupFixture();
        var police = f.Runtime.FindAllWithTag(PickupTags.AICar)[0];
        var at = new Vector3(60f, 1f, -60f);
        // The police car and the item share one spot, so they overlap for all five frames and only
        // the kind of car can explain why nothing is collected.
        PickupFixture.Park(police, at);
        var item = f.Item(tag, at);
        f.Frames(5);
        Assert.True(item.ActiveSelf);
        Assert.False(item.IsDestroyed);
        Assert.Equal(0, f.Run.Hud.coinINT);
        Assert.False(f.Director.magnetCar!.ActiveSelf);
    }

    [Fact]
    public void DriveInto_AfterGameOver_CollectsNothing()
    {
        using var f = new PickupFixture();
        // The game must be over before the items are laid on the car; otherwise they would be
        // collected in the first frames.
        f.Director.OnGameOver();
        var coin = f.Item(PickupTags.Coin, f.Car.Transform.Position);
        var missile = f.Item(PickupTags.Missile, f.Car.Transform.Position);
        f.Frames(3);
        Assert.False(coin.IsDestroyed);
        Assert.True(missile.ActiveSelf);
        Assert.Equal(0, f.Run.Hud.coinINT);
    }

    [Fact]
    public void MissileItem_CollectedTwice_CountsOncePerContactAndComesBackElsewhere()
    {
        using var f = new PickupFixture();
        var hud = f.Run.Hud;
        int start = hud.missileLunchCount;
        var item = f.Item(PickupTags.Missile, f.Car.Transform.Position);
        f.Frames(3);
        Assert.False(item.ActiveSelf);
        Assert.Equal(start + 1, hud.missileLunchCount);
        // One more second on the same spot must not count again: the item is hidden after its
        // first contact.
        f.Frames(60);
        Assert.Equal(start + 1, hud.missileLunchCount);

        // The director brings the same object back three seconds later, away from the car.
        f.Seconds(3f);
        Assert.True(item.ActiveSelf);
        // The distance keeps the returned item from being collected at once, so the second count
        // below can only come from moving it onto the car.
        Assert.True(Vector3.Distance(item.Transform.Position, f.Car.Transform.Position) >= 70f);

        // The same object is used again, which shows that a returned item can be collected like a
        // new one.
        item.Transform.Position = f.Car.Transform.Position;
        f.Frames(3);
        Assert.Equal(start + 2, hud.missileLunchCount);
    }

    [Fact]
    public void MissionItems_CarriedProgressThree_CountsFourThenFive()
    {
        using var f = new PickupFixture();
        var missions = MissionManager.Instance!;
        // The first star gives max(0, 3) + 1 = 4 and the second max(4, 3) + 1 = 5. Adding the
        // carried 3 each time, or starting from it again, would give a different second number.
        missions.tempCount = 3;
        missions.missionCount = 0;
        // A target out of reach, so the mission keeps running while we count.
        missions.targetCount = 1000;
        f.Item("Star", f.Car.Transform.Position);
        f.Frames(3);
        Assert.Equal(4, missions.missionCount);
        f.Item("Star", f.Car.Transform.Position);
        f.Frames(3);
        Assert.Equal(5, missions.missionCount);
    }
}

/// <summary>The idle animation of an item on the ground.</summary>
public class PickupIdleAnimationTests
{
    /// <summary>
    /// Position and scale are set before the component is added, and they are the start values the
    /// tests expect to get back. The scale differs on each axis, so a pulse that evened out the
    /// proportions would be noticed. The tune callback sets the animation's fields within the same
    /// Construct call.
    /// </summary>
    private static PowerUpAnimation Make(Runtime runtime, Action<PowerUpAnimation> tune)
    {
        return runtime.Construct(() =>
        {
            var o = new SceneObject(runtime, "Item");
            o.Transform.LocalPosition = new Vector3(3f, 1f, 4f);
            o.Transform.LocalScale = new Vector3(2f, 1f, 0.5f);
            var a = o.AddComponent<PowerUpAnimation>();
            tune(a);
            return a;
        });
    }

    [Fact]
    public void Pulse_SwitchedOff_FreezesWhereItIsAndStartsAgainFromItsOwnSize()
    {
        using var test = new TestRuntime();
        var a = Make(test.Runtime, x => x.scaleCycleDuration = 4f);
        // Thirty frames are 0.5 s, an eighth of the 4 s cycle, where the scale factor is about
        // 1.35, clearly away from the start size.
        test.Frames(30);
        var midPulse = a.Transform.LocalScale;
        Assert.NotEqual(new Vector3(2f, 1f, 0.5f), midPulse);

        // What the magnet does to a coin it catches: it flies in at the size it was caught at.
        a.Enabled = false;
        test.Frames(5);
        Assert.Equal(midPulse, a.Transform.LocalScale);

        // No frame runs between switching on and the check, so the start size must be restored by
        // the switch itself and not by the next update.
        a.Enabled = true;
        Assert.Equal(new Vector3(2f, 1f, 0.5f), a.Transform.LocalScale);

        // Put away mid-pulse (collected into its pool), it is back at its own size at once, before
        // anything lays its trigger again.
        test.Frames(30);
        Assert.NotEqual(new Vector3(2f, 1f, 0.5f), a.Transform.LocalScale);
        a.SceneObject.SetActive(false);
        Assert.Equal(new Vector3(2f, 1f, 0.5f), a.Transform.LocalScale);
    }

    [Fact]
    public void Pulse_ZeroCycle_KeepsExactStartScale()
    {
        using var test = new TestRuntime();
        // A cycle of zero cannot be put through the sine formula, which divides by the cycle
        // length. The size must stay exactly as it was, so the comparison has no tolerance.
        var a = Make(test.Runtime, x => x.scaleCycleDuration = 0f);
        test.Frames(37);
        Assert.Equal(new Vector3(2f, 1f, 0.5f), a.Transform.LocalScale);
    }

    [Fact]
    public void Pulse_AtGameTime_FollowsTheSineBetweenMinAndMax()
    {
        using var test = new TestRuntime();
        var a = Make(test.Runtime, x => x.scaleCycleDuration = 4f);
        test.Frames(50);
        // The phase comes from the game clock and not from the object's own age, so the expected
        // value is computed from the same clock.
        float t = test.Runtime.Clock.Time;
        float u = (MathF.Sin(t / 4f * MathF.PI * 2f) + 1f) / 2f;
        // The factor runs from 0.5 to 1.5. After 50 frames, about 0.83 s, the sine is about 0.97
        // and the factor about 1.48, so X is near 2.97 and Z near 0.74.
        float f = 0.5f + (1f * u);
        var s = a.Transform.LocalScale;
        Assert.Equal(2f * f, s.X, 4);
        Assert.Equal(0.5f * f, s.Z, 4);
        Assert.InRange(f, 0.5f, 1.5f);
    }

    [Fact]
    public void Spin_OneSecondAtNinety_TurnsNinetyDegrees()
    {
        using var test = new TestRuntime();
        var a = Make(test.Runtime, x =>
        {
            x.rotationSpeedsInDegreePerSecond = new Vector3(0f, 90f, 0f);
            x._animateScale = false;
        });
        // One frame runs first so that the start rotation is taken from an animation already under
        // way; the next 60 frames are then exactly one second of turning.
        test.Frames(1);
        var start = a.Transform.Rotation;
        test.Frames(60);
        // The dot product of two unit quaternions is the cosine of half the angle between them:
        // 0.7071 gives 45 degrees, doubled to 90. The absolute value is needed because a
        // quaternion and its negative are the same rotation, and the clamp keeps a rounding error
        // above 1 from turning Acos into NaN.
        float angle = 2f * MathF.Acos(Math.Clamp(MathF.Abs(Quaternion.Dot(start, a.Transform.Rotation)), 0f, 1f)) * 180f / MathF.PI;
        Assert.Equal(90f, angle, 1);
    }

    [Fact]
    public void SetAnimateOff_AfterSpinPulseAndBob_RestoresStartValuesAtOnce()
    {
        using var test = new TestRuntime();
        var a = Make(test.Runtime, x => x.rotationSpeedsInDegreePerSecond = new Vector3(30f, 200f, 10f));
        // After 95 frames the rotation, size and height have all had time to leave their start
        // values, so the restoring below has something to undo.
        test.Frames(95);
        Assert.NotEqual(Quaternion.Identity, a.Transform.LocalRotation);
        // Each call puts back its own part of the transform, and no frame runs before the checks,
        // so the values must be restored inside the calls.
        a.SetAnimateRotation(false);
        a.SetAnimateScale(false);
        a.SetAnimateYOffset(false);
        Assert.Equal(Quaternion.Identity, a.Transform.LocalRotation);
        Assert.Equal(new Vector3(2f, 1f, 0.5f), a.Transform.LocalScale);
        Assert.Equal(new Vector3(3f, 1f, 4f), a.Transform.LocalPosition);
        Assert.False(a.GetAnimateRotation() || a.GetAnimateScale() || a.GetAnimateYOffset());
        // Further frames show that the spin stays off and does not resume from the restored
        // rotation.
        test.Frames(10);
        Assert.Equal(Quaternion.Identity, a.Transform.LocalRotation);
    }
}
