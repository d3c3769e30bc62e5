using System.Numerics;
using Drovane.Pickups;

namespace Drovane.Tests.Behaviour;

/// <summary>How a coin shows to the camera: close by as made, far off with its face toward it.</summary>
public sealed class CoinLookTests
{
    /// <summary>The smallest share of its face a coin shows to an eye 30° over it, over a whole turn of its spin.</summary>
    private static (float Made, float Shown, float Growth) Facing(CoinLook look, float distance)
    {
        var eye = new Vector3(0f, distance * 0.5f, -distance * 0.866f);
        var toEye = Vector3.Normalize(eye);
        float made = 1f, shown = 1f, growth = 0f;
        for (int degrees = 0; degrees < 360; degrees += 5)
        {
            var spin = Quaternion.CreateFromAxisAngle(Vector3.UnitY, degrees * MathF.PI / 180f);

            // The coin's picture is on both faces: what counts is how square it is to the eye.
            var asMade = look.Pose(spin, Vector3.Zero, toEye).Rotation;
            var (rotation, grown) = look.Pose(spin, Vector3.Zero, eye);
            made = MathF.Min(made, MathF.Abs(Vector3.Dot(Vector3.Transform(Vector3.UnitZ, asMade), toEye)));
            shown = MathF.Min(shown, MathF.Abs(Vector3.Dot(Vector3.Transform(Vector3.UnitZ, rotation), toEye)));
            growth = grown;
        }

        return (made, shown, growth);
    }

    [Theory]
    [InlineData(45f)]
    [InlineData(80f)]
    public void FarCoin_ShowsItsFaceAtEverySpin_WhereItsModelAsMadeShowsAnEdge(float distance)
    {
        using var run = new RunFixture().Start();
        var coin = PickupPrefabs.BuildCoin(run.Runtime, null, Vector3.Zero);
        var look = coin.Transform.Find("Model")!.SceneObject.GetComponent<CoinLook>()!;

        var (made, shown, growth) = Facing(look, distance);

        Assert.True(made < 0.3f, $"as made the coin shows {made:F2} of its face at worst");
        Assert.True(shown >= MathF.Cos((CoinLook.RockDegrees + 1f) * MathF.PI / 180f), $"turned to the camera it shows {shown:F2} at worst");
        Assert.InRange(growth, 1f, CoinLook.MaxGrowth);
        Assert.True(distance < CoinLook.FacingDistance + 10f || growth > 1.1f, $"a coin {distance} away grows only {growth:F2}");
    }

    [Fact]
    public void NearCoin_SpinsAsMade_AndTheCoinItselfIsNeverTouched()
    {
        using var run = new RunFixture().Start();
        var coin = PickupPrefabs.BuildCoin(run.Runtime, null, Vector3.Zero);
        var model = coin.Transform.Find("Model")!;
        var look = model.SceneObject.GetComponent<CoinLook>()!;
        var spin = Quaternion.CreateFromAxisAngle(Vector3.UnitY, 1.1f);

        var (rotation, growth) = look.Pose(spin, Vector3.Zero, new Vector3(0f, 5f, -8f));

        Assert.Equal(spin * model.LocalRotation, rotation);
        Assert.Equal(1f, growth);

        // Headless nothing is drawn, so nothing turns: the coin and its model keep their pose.
        var (made, scale) = (model.LocalRotation, model.LocalScale);
        run.Test.Frames(30);
        Assert.Equal(made, model.LocalRotation);
        Assert.Equal(scale, model.LocalScale);
    }
}
