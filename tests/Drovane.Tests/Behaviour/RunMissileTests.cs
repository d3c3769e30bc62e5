using System.Numerics;
using Drovane.Content.Missiles;
using Drovane.Missiles;
using Drovane.Pickups;
using Drovane.Platform;
using Drovane.Platform.Physics;

namespace Drovane.Tests.Behaviour;

/// <summary>The run's missile: it wrecks the police car it flies into through the collision, and it is never taken for a pickup.</summary>
public sealed class RunMissileTests
{
    [Fact]
    public void RocketRed_IntoAPoliceCar_WrecksIt_ItComesBackElsewhere_AndIsCounted()
    {
        using var run = new RunFixture().Start(30);
        var player = run.Director.goPlayer!;
        var police = run.Director.missileTarget[0].SceneObject;
        var wreckedBefore = run.Director.PoliceWrecked;

        // The police car parked 40 ahead of the launch point, the rocket pointed at it.
        var from = run.Runtime.Find("Missile_Point")!.Transform.Position;
        var ahead = Vector3.Normalize(new Vector3(player.Transform.Forward.X, 0f, player.Transform.Forward.Z));
        police.GetComponent<Rigidbody>()!.Teleport(from + (ahead * 40f) with { Y = 0.7f }, Quaternion.Identity);
        var rocket = run.Runtime.Instantiate(run.Runtime.Templates.Get(MissileTemplates.RocketRed), from, MathUtil.LookRotation(ahead, Vector3.UnitY));
        rocket.GetComponent<MissileController>()!.Target = police.Transform;
        var parkedAt = police.Transform.Position;

        for (int i = 0; i < 240 && !rocket.IsDestroyed; i++)
        {
            run.Test.Frames(1);
        }

        Assert.True(rocket.IsDestroyed);
        Assert.Equal(1, MissileStats.Of(run.Runtime).CopsHitByMissile);
        Assert.Equal(wreckedBefore + 1, run.Director.PoliceWrecked);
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
        Assert.DoesNotContain(rocket, run.Runtime.FindAllWithTag(PickupTags.Missile));
    }

    [Fact]
    public void MissileSpawn_LeavesAtTheCarsSpeed_AndCountsTheLaunch()
    {
        using var run = new RunFixture().Start(120);
        run.Hud.missileLunchCount = 1;
        var carVelocity = run.Director._rigidBody!.Velocity;
        run.Director.missileSpawn();

        var rocket = Assert.Single(run.Runtime.FindObjectsOfType<MissileController>());
        Assert.Equal(carVelocity, rocket.Velocity);
        Assert.Equal(1, MissileStats.Of(run.Runtime).MissilesFired);
        Assert.Equal(1, rocket.LaunchId);
    }
}
