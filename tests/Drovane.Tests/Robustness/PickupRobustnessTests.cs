/*
 * Runs pickups, power-up fields, the sensor and the collider fitting in a bare TestRuntime, where
 * the objects they usually work with are absent. Each scene test builds its objects inside
 * runtime.Construct, lets some frames pass and then reads their state. TestRuntime re-throws
 * faults by default, so an exception during a frame fails the test even without an assertion for
 * it.
 */
using System.Numerics;
using Drovane.Pickups;
using Drovane.Platform;
using Drovane.Platform.Physics;
using Drovane.Run.Director;
using Drovane.Testing;
using Xunit;

namespace Drovane.Tests.Robustness;

/// <summary>Pickups outside a full run (no director, no HUD, no missions, no save cache) still behave and never throw.</summary>
public class PickupRobustnessTests
{
    /// <summary>
    /// The Player tag, the body and the box collider make this a car that pickups can recognise and
    /// touch. It has none of the game's own car components.
    /// </summary>
    private static SceneObject Player(Runtime runtime, Vector3 at) => runtime.Construct(() =>
    {
        var car = new SceneObject(runtime, "Car") { Tag = PickupTags.Player };
        car.Transform.Position = at;
        car.AddComponent<Rigidbody>().IsKinematic = true;
        car.AddComponent<BoxCollider>().Size = new Vector3(2f, 1f, 4f);
        return car;
    });

    /// <summary>
    /// The two flags give three outcomes: destroyed, kept but switched off, or untouched.
    /// "Untagged" is the control case, which must stay active because its tag names no pickup.
    /// </summary>
    [Theory]
    [InlineData("Coin", true, false)]
    [InlineData("Magnet", true, false)]
    [InlineData("Bhavander", true, false)]
    [InlineData("Missile", false, false)]
    [InlineData("Heart", false, false)]
    [InlineData("Untagged", false, true)]
    public void Collect_WithoutDirectorOrHud_AppliesWhatItCanAndKeepsRunning(string tag, bool destroyed, bool stillActive)
    {
        using var test = new TestRuntime();
        // The test means something only while no director exists, so this precondition is checked
        // first.
        Assert.Null(DemonstratorManager.Instance);
        var runtime = test.Runtime;
        Player(runtime, Vector3.Zero);
        // The coin is built at the car's own position, so contact needs no movement. The other
        // cases share one builder and differ only in their tag.
        var item = runtime.Construct(() => tag == PickupTags.Coin
            ? PickupPrefabs.BuildCoin(runtime, null, Vector3.Zero)
            : PickupPrefabs.BuildPowerUp(runtime, "Item", tag, Content.Items.ItemMeshes.Coin, Platform.Rendering.Color.White));
        test.Frames(3);
        Assert.Equal(destroyed, item.IsDestroyed);
        // A destroyed item is not asked for its active state, so the second flag has no effect in
        // the rows that expect destruction.
        if (!destroyed)
        {
            Assert.Equal(stillActive, item.ActiveSelf);
        }
    }

    [Fact]
    public void Fields_WithoutSaveCacheOrDirector_RunNoTimeAndSwitchOff()
    {
        using var test = new TestRuntime();
        var runtime = test.Runtime;
        var car = runtime.Construct(() =>
        {
            var c = Player(runtime, Vector3.Zero);
            // EquipPlayer hangs the fields on the car as children, which are found by name below.
            PowerUpFields.EquipPlayer(c);
            return c;
        });
        var magnet = car.Transform.Find("Magnet")!.SceneObject;
        var whirl = car.Transform.Find("Bhavander")!.SceneObject;
        Assert.False(magnet.ActiveSelf);
        // The fields are switched on by hand, since no pickup takes part in this test.
        magnet.SetActive(true);
        whirl.SetActive(true);
        test.Frames(3);
        // No stored time to read: zero seconds, and off again at once.
        Assert.False(magnet.ActiveSelf);
        Assert.False(whirl.ActiveSelf);
    }

    [Fact]
    public void Sensor_NoPlayerEver_StaysPutWithoutFault()
    {
        using var test = new TestRuntime();
        var sensor = RediusSensor.Create(test.Runtime);
        test.RunFor(3f);
        Assert.True(sensor.isTrue);
        Assert.Null(sensor.targetPlayer);
        Assert.Equal(Vector3.Zero, sensor.Transform.Position);
    }

    [Fact]
    public void Fit_ZeroSizedRectangleOrPicture_GivesFiniteSize()
    {
        // A zero in either size must not lead to a division that yields NaN or infinity. In both
        // cases the result equals the second size: zero here, 50 by 20 below.
        Assert.Equal(Vector2.Zero, BoxColliderSize.Fit(new Vector2(64f, 32f), Vector2.Zero, true));
        Assert.Equal(new Vector2(50f, 20f), BoxColliderSize.Fit(Vector2.Zero, new Vector2(50f, 20f), true));
    }
}
