using System.Numerics;
using Drovane.Run.Director;
using Drovane.Tests.Behaviour;

namespace Drovane.Tests.Regression;

/// <summary>A police car that runs into a dropped bomb before its fuse is out.</summary>
public sealed class PoliceIntoBombTests
{
    [Fact]
    public void BombFallsOnPoliceCar_BeforeFuse_CountsTheWreck()
    {
        using var run = new RunFixture().Start();
        var police = run.Runtime.FindAllWithTag("AICar")[0];
        var bomb = run.Runtime.Instantiate(PickupTemplates.Boom, police.Transform.Position + new Vector3(0f, 3f, 0f), Quaternion.Identity);
        float fuse = bomb.GetComponent<DroppedBomb>()!.fuseSeconds;

        // Well inside the fuse: only the contact with the car can set the bomb off.
        for (int i = 0; i < (int)(fuse * 60f * 0.6f) && !bomb.IsDestroyed; i++)
        {
            run.Test.Frames(1);
        }

        Assert.True(bomb.IsDestroyed, "the bomb never reached the police car");
        Assert.Equal(1, run.Director.PoliceWrecked);
        Assert.True(police.ActiveSelf);
    }
}
