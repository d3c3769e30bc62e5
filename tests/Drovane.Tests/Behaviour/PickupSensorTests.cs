/*
 * Checks that a boost pad which falls out of the sensor around the car is laid again in a band
 * near it, and that a box is sized correctly to its picture. The sensor stays where it was placed
 * for about two seconds, so the pad tests first run 2.2 s; then they move a pad or the car and
 * step a few frames for the exit to be noticed. InBand decides whether a pad's new place is
 * allowed, and the radius test proves that the sensor reaches all such places.
 */
using System.Numerics;
using Drovane.Pickups;
using Drovane.Run.Director;
using Xunit;

namespace Drovane.Tests.Behaviour;

/// <summary>The sensor that keeps the boost pads near the player's car, and the fit of a 2D box to its picture.</summary>
public class PickupSensorTests
{
    /// <summary>
    /// Each axis must be on the car's line or 125 up to, but not including, 200 away, with at least
    /// one axis in the band. Offsets (150, 0) pass; (0, 0) and (200, 0) fail.
    /// </summary>
    private static bool InBand(Vector3 pad, Vector3 player)
    {
        float dx = MathF.Abs(pad.X - player.X), dz = MathF.Abs(pad.Z - player.Z);
        bool xOk = dx < 0.01f || (dx >= 125f && dx < 200f);
        bool zOk = dz < 0.01f || (dz >= 125f && dz < 200f);
        return xOk && zOk && (dx >= 125f || dz >= 125f) && pad.Y == 0f;
    }

    [Fact]
    public void Sensor_FirstTwoSeconds_StaysWherePlaced()
    {
        using var f = new PickupFixture();
        var sensor = f.Runtime.FindObjectOfType<RediusSensor>()!;
        Assert.False(sensor.isTrue);
        Assert.Equal(Vector3.Zero, sensor.Transform.Position);
        f.Car.Transform.Position = new Vector3(30f, 1f, 0f);
        f.Seconds(1.5f);
        Assert.Equal(Vector3.Zero, sensor.Transform.Position);
        // This brings the total to 2.1 s, just past the two-second wait.
        f.Seconds(0.6f);
        Assert.True(sensor.isTrue);
        Assert.Equal(f.Car.Transform.Position, sensor.Transform.Position);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void PadLeavesSensor_MovedAtOnceIntoTheBandAroundTheCar(bool speedPad)
    {
        using var f = new PickupFixture();
        f.Seconds(2.2f);
        var pad = speedPad ? f.Director.speedBoost! : f.Director.jumpBoost!;
        var other = speedPad ? f.Director.jumpBoost! : f.Director.speedBoost!;
        // The pad must first be inside the sensor, since only something that was inside can leave
        // it. The next position, 235 out on both axes, is about 332 from the origin.
        pad.Transform.Position = new Vector3(20f, 0f, 20f);
        f.Frames(2);
        var otherBefore = other.Transform.Position;
        pad.Transform.Position = new Vector3(-235f, 0f, 235f);
        f.Frames(2);
        Assert.True(InBand(pad.Transform.Position, f.Car.Transform.Position), $"pad at {pad.Transform.Position}");
        Assert.Equal(otherBefore, other.Transform.Position);
    }

    [Fact]
    public void Sensor_Radius_HoldsEveryPlaceAPadCanBeLaid()
    {
        // The pad's footprint (5 × 5 at most) must lie inside too, or the sensor never meets it.
        const float padHalfDiagonal = 3.6f;
        for (int temp = 0; temp < 20; temp++)
        {
            // The upper bound of the band is exclusive, so the farthest offset is one below it.
            foreach (int d in new[] { DemonstratorManager.PadBandMin, DemonstratorManager.PadBandMax - 1 })
            {
                // The random draw is replaced by the fixed offset d, so the worst case is tested
                // every time. An offset of 199 on both axes is 281.4 long, or 285 with the pad's
                // half diagonal.
                var v = DemonstratorManager.Around(Vector3.Zero, temp, DemonstratorManager.PadBandMin, DemonstratorManager.PadBandMax, 0f, (_, _) => d);
                Assert.True(v.Length() + padHalfDiagonal < RediusSensor.DefaultRadius, $"temp {temp}, offset {d}: {v.Length():0} from the car");
            }
        }
    }

    [Fact]
    public void PadLaidOnTheFarDiagonal_MovedWhenTheCarDrivesAway()
    {
        using var f = new PickupFixture();
        f.Seconds(2.2f);
        var pad = f.Director.speedBoost!;
        var car = f.Car.Transform.Position;
        var laid = new Vector3(car.X + 199f, 0f, car.Z + 199f);
        pad.Transform.Position = laid;
        f.Frames(3);
        Assert.Equal(laid, pad.Transform.Position);

        // The pad is now 349 away on each axis, about 494 in all, without having moved itself.
        f.Car.Transform.Position = new Vector3(car.X - 150f, car.Y, car.Z - 150f);
        f.Frames(3);
        Assert.NotEqual(laid, pad.Transform.Position);
        Assert.True(InBand(pad.Transform.Position, f.Car.Transform.Position), $"pad at {pad.Transform.Position}");
    }

    [Theory]
    [InlineData(100.7f, 50f, 200f, 200f, true, 201.4f, 100f)]
    [InlineData(100.7f, 50.9f, 300f, 100f, true, 201.4f, 101.8f)]
    [InlineData(100.7f, 50f, 200f, 120f, false, 200f, 120f)]
    [InlineData(0.5f, 20f, 64f, 64f, true, 64f, 64f)]
    public void Fit_PictureInRectangle_UsesWholeSizeForTheRatioOnly(float w, float h, float rw, float rh, bool keep, float ex, float ey)
    {
        // The scale comes from the picture's whole-number size but is applied to the exact one:
        // 100.7 × 50 in 200 × 200 scales by 200 / 100 = 2 and gives 201.4 × 100. A width of 0.5
        // has no whole part, so the rectangle's own size comes back, as it does when the ratio is
        // not kept.
        var size = BoxColliderSize.Fit(new Vector2(w, h), new Vector2(rw, rh), keep);
        Assert.Equal(ex, size.X, 3);
        Assert.Equal(ey, size.Y, 3);
    }
}
