/*
 * Checks what the physics world reports to components about overlaps and landings, and that bodies
 * already in contact react when a layer, layer pair or trigger flag changes. Each test builds its
 * own PhysicsFixture, places boxes, adds any PhysicsRecorder before stepping, then runs a fixed
 * number of steps and reads the recorded events or the box's height. The expected numbers rest on
 * boxes one unit wide by default and on steps of 0.02 seconds.
 */
using System.Numerics;
using Drovane.Platform.Physics;

namespace Drovane.Platform.Tests.Behaviour;

public sealed class PhysicsNotificationTests
{
    [Fact]
    public void TriggerHooks_BodyDrivesThrough_OneEnterStayEveryStepOneExit()
    {
        using var f = new PhysicsFixture();
        var zone = f.Box("Zone", new Vector3(5f, 0f, 0f), new Vector3(2f, 2f, 2f), trigger: true);
        var car = f.Box("Car", Vector3.Zero, body: true, gravity: false);
        var zoneLog = zone.AddComponent<PhysicsRecorder>();
        var carLog = car.AddComponent<PhysicsRecorder>();
        // The zone spans x 4 to 6 and the car is 1 wide, so they overlap while the car's centre is
        // between 3.5 and 6.5. The 100 steps carry it 20 units, well past the far side.
        car.GetComponent<Rigidbody>()!.Velocity = new Vector3(10f, 0f, 0f);
        f.Steps(100);

        foreach (var (log, other) in new[] { (zoneLog, "Car"), (carLog, "Zone") })
        {
            Assert.Equal(1, log.Count("enter", other));
            Assert.Equal(1, log.Count("exit", other));
            var enter = log.Events.Single(e => e.Kind == "enter").Step;
            var exit = log.Events.Single(e => e.Kind == "exit").Step;
            var stays = log.Events.Where(e => e.Kind == "stay").Select(e => e.Step).ToList();

            // 3 units of overlap at 10 units/s is 15 steps; a stay in every step between enter and exit.
            Assert.InRange(exit - enter, 14, 16);
            // The enter and exit steps carry no stay of their own: an enter in step 18 and an exit
            // in step 33 require stays in exactly steps 19 to 32.
            Assert.Equal(Enumerable.Range((int)enter + 1, (int)(exit - enter - 1)).Select(i => (long)i), stays);
        }
    }

    [Fact]
    public void TriggerHooks_ColliderSwitchedOffInside_GivesExit()
    {
        using var f = new PhysicsFixture();
        var zone = f.Box("Zone", Vector3.Zero, new Vector3(4f, 4f, 4f), trigger: true);
        var coin = f.Box("Coin", Vector3.Zero, body: true, gravity: false);
        var log = zone.AddComponent<PhysicsRecorder>();
        f.Steps(3);
        Assert.Equal(1, log.Count("enter", "Coin"));

        coin.SetActive(false);
        f.Steps(3);
        Assert.Equal(1, log.Count("exit", "Coin"));
        // Baseline taken while the coin is off. Of the two steps after it returns, the first gives
        // the new enter and the second the one extra stay.
        int stays = log.Count("stay", "Coin");

        coin.SetActive(true);
        f.Steps(2);
        Assert.Equal(2, log.Count("enter", "Coin"));
        Assert.Equal(stays + 1, log.Count("stay", "Coin"));
    }

    [Fact]
    public void TriggerHooks_TriggerCarriedByMovingBody_MeetsStaticTrigger()
    {
        using var f = new PhysicsFixture();
        var coin = f.Box("Coin", new Vector3(6f, 0f, 0f), new Vector3(0.5f, 0.5f, 0.5f), trigger: true);
        var car = f.Box("Car", Vector3.Zero, body: true, gravity: false);
        var field = new SceneObject(f.Runtime, "Magnet", car);
        var fieldBox = field.AddComponent<BoxCollider>();
        fieldBox.Size = new Vector3(3f, 3f, 3f);
        fieldBox.IsTrigger = true;
        var coinLog = coin.AddComponent<PhysicsRecorder>();
        // The field has no rigid body of its own, so its collider must attach to the one on its
        // parent.
        Assert.Same(car.GetComponent<Rigidbody>(), fieldBox.AttachedRigidbody);

        car.GetComponent<Rigidbody>()!.Velocity = new Vector3(5f, 0f, 0f);
        // The coin's near face is at x 5.75: the field touches it with the car at 4.25, the car's
        // own box at 5.25, about ten steps later. Eighty steps cover 8 units, enough for both.
        f.Steps(80);

        // The field (1.5 ahead of the car) reaches the coin first, then the car's own box.
        Assert.Equal(1, coinLog.Count("enter", "Magnet"));
        Assert.Equal(1, coinLog.Count("enter", "Car"));
        var first = coinLog.Events.First(e => e.Kind == "enter");
        Assert.Equal("Magnet", first.Other);
    }

    [Fact]
    public void CollisionEnter_BoxLandsOnGround_NamesOtherTagAndContactPoint()
    {
        using var f = new PhysicsFixture();
        var ground = f.Ground(tag: "Floor");
        var box = f.Box("Box", new Vector3(0f, 2f, 0f), body: true);
        box.Tag = "Crate";
        var boxLog = box.AddComponent<PhysicsRecorder>();
        var groundLog = ground.AddComponent<PhysicsRecorder>();
        f.Steps(100);

        var hit = Assert.Single(boxLog.Collisions);
        Assert.Equal("Floor", hit.OtherTag);
        Assert.InRange(hit.Point.Y, -0.05f, 0.05f);
        Assert.InRange(hit.Point.X, -0.51f, 0.51f);
        Assert.True(hit.Normal.Y > 0.99f, $"normal {hit.Normal}");
        // The velocity is that of the other side as seen by the receiver, so the falling box sees
        // the ground come up. A drop of 1.5 units under 9.81 ends near 5.4, above the limit of 4.
        Assert.True(hit.RelativeVelocity.Y > 4f, $"relative velocity {hit.RelativeVelocity}");
        Assert.Null(hit.Body);

        var seen = Assert.Single(groundLog.Collisions);
        Assert.Equal("Crate", seen.OtherTag);
        // The ground is told of the same contact with the normal reversed, as it points towards
        // the receiver.
        Assert.True(seen.Normal.Y < -0.99f);
        Assert.Same(box.GetComponent<Rigidbody>(), seen.Body);
    }

    [Fact]
    public void IgnoreLayerCollision_PairSwitchedOff_RestingBodyFallsThrough()
    {
        using var f = new PhysicsFixture();
        f.Box("Shelf", Vector3.Zero, new Vector3(4f, 1f, 4f), layer: 9);
        var box = f.Box("Box", new Vector3(0f, 1f, 0f), body: true, layer: 8);
        f.Steps(50);
        Assert.Equal(1f, box.Transform.Position.Y, 1);

        f.World.IgnoreLayerCollision(8, 9);
        // Asked with the layers swapped, because the order within a pair must not matter.
        Assert.True(f.World.GetIgnoreLayerCollision(9, 8));
        f.Steps(50);
        Assert.True(box.Transform.Position.Y < -2f, $"y {box.Transform.Position.Y}");

        f.World.IgnoreLayerCollision(8, 9, false);
        Assert.False(f.World.GetIgnoreLayerCollision(8, 9));
    }

    [Fact]
    public void Layer_RestingBodyMovedToIgnoredLayer_FallsThrough()
    {
        using var f = new PhysicsFixture();
        f.Box("Shelf", Vector3.Zero, new Vector3(4f, 1f, 4f), layer: 9);
        var box = f.Box("Box", new Vector3(0f, 1f, 0f), body: true, layer: 0);
        f.World.IgnoreLayerCollision(8, 9);
        f.Steps(50);
        Assert.Equal(1f, box.Transform.Position.Y, 1);

        // The contact that holds it up exists already: the change of layer must end it.
        box.Layer = 8;
        f.Steps(50);
        Assert.True(box.Transform.Position.Y < -2f, $"y {box.Transform.Position.Y}");
    }

    [Fact]
    public void IsTrigger_SwitchedOnRestingBody_FallsThroughAndReportsOverlap()
    {
        using var f = new PhysicsFixture();
        var ground = f.Ground();
        var box = f.Box("Police", new Vector3(0f, 0.5f, 0f), body: true);
        // Spans y -4 to -2, below the ground's surface at 0, so the box has to fall through the
        // ground to reach it.
        var sensor = f.Box("Sensor", new Vector3(0f, -3f, 0f), new Vector3(2f, 2f, 2f), trigger: true);
        var log = sensor.AddComponent<PhysicsRecorder>();
        f.Steps(30);
        Assert.Equal(0.5f, box.Transform.Position.Y, 1);

        var rb = box.GetComponent<Rigidbody>()!;
        box.GetComponent<BoxCollider>()!.IsTrigger = true;
        Assert.Equal(1f, rb.Mass);
        f.Steps(40);
        Assert.True(box.Transform.Position.Y < -2f);
        Assert.Equal(1, log.Count("enter", "Police"));

        // Solid again: it comes to rest on the next thing below it instead of falling for ever.
        rb.Teleport(new Vector3(0f, 3f, 0f), Quaternion.Identity);
        // Done after the teleport, so that the box turns solid above the ground and not down by
        // the sensor.
        box.GetComponent<BoxCollider>()!.IsTrigger = false;
        f.Steps(100);
        Assert.Equal(0.5f, box.Transform.Position.Y, 1);
        Assert.NotNull(ground);
    }
}
