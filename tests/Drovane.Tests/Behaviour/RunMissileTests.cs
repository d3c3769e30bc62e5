/*
 * Puts a missile into a started run, steps frames until it has left flight, and then checks the
 * missile, the police car, the director's counters and the runtime's MissileStats. One test
 * instantiates the rocket straight from its template and sets its target by hand; the others
 * launch through the director's missileSpawn, after setting the HUD's missile count to the number
 * of shots they fire. The two launch paths end differently: the directly instantiated rocket is
 * destroyed, while the pooled one is only deactivated and can be launched again.
 */
using System.Numerics;
using Drovane.Content.Missiles;
using Drovane.Missiles;
using Drovane.Missiles.Actions;
using Drovane.Missiles.Triggers;
using Drovane.Pickups;
using Drovane.Platform;
using Drovane.Platform.Physics;

namespace Drovane.Tests.Behaviour;

/// <summary>The run's missile: it wrecks the police car it flies into through the collision, it is never taken for a pickup, and it is used again from its pool.</summary>
public sealed class RunMissileTests
{
    [Fact]
    public void RocketRed_IntoAPoliceCar_WrecksIt_ItComesBackElsewhere_AndIsCounted()
    {
        using var run = new RunFixture().Start(30);
        var player = run.Director.goPlayer!;
        var police = run.Director.missileTarget[0].SceneObject;
        // Read before the shot, because the later check is for exactly one more wreck than this,
        // whatever the run had counted already.
        var wreckedBefore = run.Director.PoliceWrecked;

        // The police car parked 40 ahead of the launch point, the rocket pointed at it.
        var from = run.Runtime.Find("Missile_Point")!.Transform.Position;
        // Y is dropped before normalising, so the direction is level and multiplying by 40 gives a
        // full 40 units along the ground even when the car is pitched.
        var ahead = Vector3.Normalize(new Vector3(player.Transform.Forward.X, 0f, player.Transform.Forward.Z));
        police.GetComponent<Rigidbody>()!.Teleport(from + (ahead * 40f) with { Y = 0.7f }, Quaternion.Identity);
        var rocket = run.Runtime.Instantiate(run.Runtime.Templates.Get(MissileTemplates.RocketRed), from, MathUtil.LookRotation(ahead, Vector3.UnitY));
        rocket.GetComponent<MissileController>()!.Target = police.Transform;
        // Taken after the teleport, so the final distance is measured from where the car was hit,
        // not from where the run had first placed it.
        var parkedAt = police.Transform.Position;

        // The cap of 240 frames turns a miss into a failed assertion instead of an endless loop.
        for (int i = 0; i < 240 && !rocket.IsDestroyed; i++)
        {
            run.Test.Frames(1);
        }

        Assert.True(rocket.IsDestroyed);
        Assert.Equal(1, MissileStats.Of(run.Runtime).CopsHitByMissile);
        Assert.Equal(wreckedBefore + 1, run.Director.PoliceWrecked);
        // Active again and more than 50 units away means the wrecked car was already put back
        // elsewhere by the time the rocket was gone; no extra frames are run for it.
        Assert.True(police.ActiveInHierarchy);
        Assert.True(Vector3.Distance(parkedAt, police.Transform.Position) > 50f);
    }

    [Fact]
    public void FlyingMissile_CarriesNoPickupTag()
    {
        using var run = new RunFixture().Start();
        run.Hud.missileLunchCount = 1;
        run.Director.missileSpawn();
        run.Test.Frames(1);

        var rocket = Assert.Single(run.Runtime.FindObjectsOfType<MissileController>()).SceneObject;
        Assert.NotEqual(PickupTags.Missile, rocket.Tag);
        Assert.Equal(MissileTemplates.FlyingTag, rocket.Tag);
        // The tag is also checked through the runtime's lookup, so a rocket still registered under
        // its old tag would be caught.
        Assert.DoesNotContain(rocket, run.Runtime.FindAllWithTag(PickupTags.Missile));
    }

    [Fact]
    public void MissileSpawn_LeavesAtTheCarsSpeed_AndCountsTheLaunch()
    {
        using var run = new RunFixture().Start(120);
        run.Hud.missileLunchCount = 1;
        // No frame runs between this reading and the launch, which is why the two velocities can
        // be compared for exact equality.
        var carVelocity = run.Director._rigidBody!.Velocity;
        run.Director.missileSpawn();

        var rocket = Assert.Single(run.Runtime.FindObjectsOfType<MissileController>());
        Assert.Equal(carVelocity, rocket.Velocity);
        Assert.Equal(1, MissileStats.Of(run.Runtime).MissilesFired);
        Assert.Equal(1, rocket.LaunchId);
    }

    [Fact]
    public void RocketRed_FiredAgain_IsTheSameMissileFromItsPool_AsNewAsTheFirst_AndHitsAgain()
    {
        using var run = new RunFixture().Start(30);
        run.Hud.missileLunchCount = 2;
        var pool = ObjectPool.Of(run.Runtime, run.Runtime.Templates.Get(MissileTemplates.RocketRed));
        // Read before the first shot. If it is the same after both launches, neither of them made
        // the pool build another missile.
        int built = pool.Built;

        var first = FireAtTheNextPoliceCarParkedAhead(run);
        var trail = first.GetComponent<Platform.Rendering.TrailRenderer>()!;
        var clock = first.GetComponent<OnTime>()!;
        int trailPoints = 0;
        for (int i = 0; i < 240 && first.ActiveSelf; i++)
        {
            // Sampled before each frame, so the value kept comes from the flight itself and not
            // from after the missile was deactivated.
            trailPoints = trail.PositionCount;
            run.Test.Frames(1);
        }

        Assert.False(first.ActiveSelf);
        Assert.False(first.IsDestroyed);
        Assert.Equal(1, MissileStats.Of(run.Runtime).CopsHitByMissile);
        // Shows that the trail and the clock did move away from zero in the first flight; without
        // this, the zero checks after the second launch would prove no reset.
        Assert.True(trailPoints > 1 && clock.ElapsedTime > 0.1f);

        // Picked before firing, with the same index the helper is about to use, so it is the car
        // the second missile must have as its target.
        var police = run.Director.missileTarget[run.Director.missileListIndex];
        var again = FireAtTheNextPoliceCarParkedAhead(run);
        Assert.Same(first, again);
        Assert.Equal(built, pool.Built);
        var motor = again.GetComponent<MissileController>()!;
        // No frame has run since the relaunch, so the fuel must be full and the elapsed time
        // exactly 0. LaunchId is 2 because it goes up with each launch of the same object.
        Assert.Equal((motor.MaximumFuel, 0f, false, 2), (motor.FuelRemaining, motor.ElapsedTime, motor.IsSpent, motor.LaunchId));
        Assert.Same(police, motor.Target);
        Assert.Equal(run.Director._rigidBody!.Velocity, motor.Velocity);
        Assert.Equal(Vector3.Zero, again.GetComponent<Rigidbody>()!.AngularVelocity);
        Assert.Equal(Vector3.Zero, again.GetComponent<ProNavGuidance>()!.LineOfSight);
        Assert.Equal(0f, clock.ElapsedTime);
        Assert.Equal(0, trail.PositionCount);
        Assert.False(again.GetComponent<Explode>()!.WasTriggered);

        for (int i = 0; i < 240 && again.ActiveSelf; i++)
        {
            run.Test.Frames(1);
        }

        Assert.False(again.ActiveSelf);
        Assert.Equal(2, MissileStats.Of(run.Runtime).CopsHitByMissile);
        Assert.Equal(built, pool.Built);
    }

    /// <summary>Parks the police car next in turn 40 ahead of the launch point and fires at it; the missile in flight.</summary>
    private static SceneObject FireAtTheNextPoliceCarParkedAhead(RunFixture run)
    {
        var player = run.Director.goPlayer!;
        // The remainder wraps the turn back to the first car: with 3 targets, an index of 3 picks
        // entry 0.
        var police = run.Director.missileTarget[run.Director.missileListIndex % run.Director.missileTarget.Count].SceneObject;
        var from = run.Runtime.Find("Missile_Point")!.Transform.Position;
        var ahead = Vector3.Normalize(new Vector3(player.Transform.Forward.X, 0f, player.Transform.Forward.Z));
        police.GetComponent<Rigidbody>()!.Teleport(from + (ahead * 40f) with { Y = 0.7f }, Quaternion.Identity);
        run.Director.missileSpawn();
        // Single also fails if an earlier missile is still found in flight, so the previous shot
        // must have ended before this is called again.
        return Assert.Single(run.Runtime.FindObjectsOfType<MissileController>()).SceneObject;
    }
}
