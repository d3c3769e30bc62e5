using Drovane.Platform.Input;
using Drovane.Run.Director;
using Drovane.Run.Vehicles;
using Drovane.Tests.Behaviour;

namespace Drovane.Tests.Regression;

/// <summary>A police car joining the chase while the player holds a steering key.</summary>
public sealed class HeldSteeringTests
{
    [Fact]
    public void PoliceJoins_SteeringKeyHeld_PlayerCarKeepsSteering()
    {
        using var run = new RunFixture().Start();
        var car = run.Director.goPlayer!.GetComponent<BaseController>()!;
        run.Runtime.Input.BeginFrame();
        run.Runtime.Input.SetKey(Key.Left, true);
        run.Test.Frames(2);
        Assert.Equal(-1f, car.CurrentSteeringAmount);

        // Sending a police car hands the controls to the player's car again, which starts from rest.
        run.Director.StartRoutine(nameof(DemonstratorManager.initBootPro), 2);
        run.Test.Frames(3);

        Assert.Equal(4, run.Director.PoliceCount);
        Assert.Equal(-1f, car.CurrentSteeringAmount);
    }
}
