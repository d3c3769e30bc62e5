/*
 * Spawns whole cars in a VehicleFixture and checks two visual parts attached to them: the shadow
 * beneath and the halo of the police light bar. Both are read after frames have run, since they
 * follow the car's and the lamps' state frame by frame. A fresh fixture is made for each test case
 * and disposed at its end.
 */
using System.Numerics;
using Drovane.Platform.Rendering;
using Drovane.Run.Vehicles;

namespace Drovane.Tests.Behaviour;

public sealed class CarShadowTests
{
    [Theory]
    [InlineData("PlayerCar1")]
    [InlineData("Police2")]
    public void LateUpdate_CarOnGroundThenOverABox_ShadowLiesOnWhatIsBelowAndHasNoCollider(string path)
    {
        using var f = new VehicleFixture();
        var car = f.Spawn(path, new Vector3(3f, 0f, -4f), yaw: 30f);
        f.Frames(20);

        var shadow = car.GetComponentInChildren<CarShadow>()!;
        Assert.Null(shadow.SceneObject.GetComponent<Platform.Physics.Collider>());
        var renderer = shadow.Renderer!;
        Assert.True(renderer.Enabled);
        var p = shadow.Transform.Position;
        // Just above the ground at y = 0, never level with it.
        Assert.InRange(p.Y, 0.01f, 0.1f);
        Assert.InRange(Vector2.Distance(new Vector2(p.X, p.Z), new Vector2(car.Transform.Position.X, car.Transform.Position.Z)), 0f, 0.05f);
        // Flat and turned with the car's heading.
        Assert.InRange(Vector3.Dot(shadow.Transform.Up, Vector3.UnitY), 0.999f, 1.001f);
        // Degrees are subtracted without wrapping, which works because both headings are near 30,
        // far from the jump at 180.
        Assert.InRange(MathUtilHeading(shadow.Transform.Forward) - VehicleFixture.Heading(car), -1f, 1f);
        var grounded = renderer.SharedMaterial!.Color.A;
        Assert.True(grounded > 0.4f, $"shadow alpha {grounded}");

        // Lift the car high over a static block: the shadow lands on the block's top and thins out.
        f.Box("Block", new Vector3(3f, 1f, -4f), new Vector3(8f, 2f, 8f));
        // Made kinematic so that the car stays where it is put and does not fall during the frame
        // that follows.
        car.GetComponent<Platform.Physics.Rigidbody>()!.IsKinematic = true;
        car.Transform.Position = new Vector3(3f, 6f, -4f);
        f.Frames(1);
        // The block is centred at y = 1 and 2 high, so its top is at y = 2.
        Assert.InRange(shadow.Transform.Position.Y, 2.01f, 2.1f);
        Assert.True(renderer.SharedMaterial!.Color.A < grounded * 0.75f, "a car in the air casts a fainter shadow");
    }

    [Fact]
    public void LateUpdate_PoliceLamps_HaloTakesTheLitLampsColourAndClearsWhenDark()
    {
        using var f = new VehicleFixture();
        var car = f.Spawn("Police1", Vector3.Zero);
        var bar = car.GetComponentInChildren<PoliceLightBar>()!;
        var glow = car.GetComponentInChildren<LightBarGlow>()!;
        bool sawRed = false, sawBlue = false, sawDark = false;
        for (int i = 0; i < 90; i++)
        {
            f.Frames(1);
            var c = glow.Halo!.SharedMaterial!.Color;
            Assert.Equal(bar.RedLit ? LightBarGlow.Red : bar.BlueLit ? LightBarGlow.Blue : Color.Clear, c);
            // These flags make sure the 90 frames really passed through red, blue and dark;
            // otherwise the colour check could succeed having seen only one state.
            sawRed |= bar.RedLit;
            sawBlue |= bar.BlueLit;
            sawDark |= !bar.RedLit && !bar.BlueLit;
        }

        Assert.True(sawRed && sawBlue && sawDark);
        bar.Enabled = false;
        f.Frames(1);
        Assert.Equal(Color.Clear, glow.Halo!.SharedMaterial!.Color);
    }

    /// <summary>
    /// Gives 0 degrees for +z and 90 for +x, hence x as the first argument of Atan2.
    /// </summary>
    private static float MathUtilHeading(Vector3 forward) => MathF.Atan2(forward.X, forward.Z) * Platform.MathUtil.Rad2Deg;
}
