/*
 * Checks that the HUD's camera button swaps the high and the chase camera and that a second click
 * brings the first one back.
 */
using Drovane.Platform.UI;
using Drovane.Run.Cameras;

namespace Drovane.Tests.Behaviour;

public sealed class RunCameraButtonTests
{
    [Fact]
    public void CameraButton_Click_SwitchesBetweenHighAndChaseCamera()
    {
        using var run = new RunFixture().Start(30);
        // Inactive objects are included because only one of the two cameras is on at a time.
        var parallel = run.Runtime.FindObjectOfType<ParallelCamera>(includeInactive: true)!;
        var chase = run.Runtime.FindObjectOfType<ThirdPersonCameraController>(includeInactive: true)!;
        Assert.True(parallel.SceneObject.ActiveSelf);
        var button = run.Runtime.Find("CameraButton")!.GetComponent<Button>()!;

        button.Click();
        run.Test.Frames(2);
        Assert.True(chase.SceneObject.ActiveSelf);
        Assert.False(parallel.SceneObject.ActiveSelf);

        button.Click();
        run.Test.Frames(2);
        Assert.True(parallel.SceneObject.ActiveSelf);
    }
}
