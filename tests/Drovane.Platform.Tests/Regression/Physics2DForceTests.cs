using System.Numerics;
using Drovane.Platform;
using Drovane.Platform.Physics;
using Drovane.Platform.Tests.Behaviour;

namespace Drovane.Platform.Tests.Regression;

public sealed class Physics2DForceTests
{
    /// <summary>
    /// The relative force is in the object's own axes and the body moves in its parent's: only the
    /// object's own turn about z counts, not the turn of the panel it sits on.
    /// </summary>
    [Theory]
    [InlineData(0f, 90f, 1f, 0f)]
    [InlineData(90f, 0f, 0f, 1f)]
    [InlineData(90f, -90f, 0f, 1f)]
    public void RelativeForce_UnderTurnedParent_TurnsWithOwnLocalRotationOnly(float ownZ, float parentZ, float expectX, float expectY)
    {
        using var f = new PhysicsFixture();
        var panel = new SceneObject(f.Runtime, "Panel");
        panel.Transform.LocalEulerAngles = new Vector3(0f, 0f, parentZ);
        var ui = new SceneObject(f.Runtime, "Glow", panel);
        ui.Transform.LocalEulerAngles = new Vector3(0f, 0f, ownZ);
        ui.AddComponent<Rigidbody2D>();
        ui.AddComponent<ConstantForce2D>().RelativeForce = new Vector2(10f, 0f);

        f.Steps(10);

        var moved = ui.Transform.LocalPosition;
        var direction = Vector2.Normalize(new Vector2(moved.X, moved.Y));
        Assert.Equal(expectX, direction.X, 3);
        Assert.Equal(expectY, direction.Y, 3);
    }
}
