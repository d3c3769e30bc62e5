/*
 * Runs missiles in a simulated world and checks how their motor turns settings into speed, turning
 * and fuel use. A test builds its own MissileFixture, sets up the motor in the callback given to
 * f.Missile, then advances time with Frames or RunFor and reads the controller. Settings made in
 * that callback are part of the launch, while those made on the returned controller reach a
 * missile that already exists. Nothing is shared between tests, because the fixture is disposed
 * when its test ends.
 */
using System.Numerics;
using Drovane.Missiles;
using Drovane.Missiles.Range;
using Drovane.Platform;
using Drovane.Platform.Physics;

namespace Drovane.Tests.Behaviour;

/// <summary>The missile's motor: its derived figures, setter rules, thrust, delay and fuel, and what it does with bad settings.</summary>
public sealed class MissileControllerTests
{
    /// <summary>
    /// 50 / 2 gives 25, and the expected 24 is 1 lower, which is what a force of 50 adds in a step
    /// of 0.02 s. Without drag nothing balances the thrust, so there is no top speed and the figure
    /// is infinity.
    /// </summary>
    [Theory]
    [InlineData(50f, 2f, 24f)]
    [InlineData(50f, 0f, float.PositiveInfinity)]
    public void MaxSpeed_ForceOverDragLessOneStep_InfiniteWithoutDrag(float force, float drag, float expected)
    {
        using var f = new MissileFixture();
        var m = f.Missile(Vector3.Zero, Vector3.UnitZ, (_, c) => c.Force = force, drag: drag);

        Assert.Equal(expected, m.MaxSpeed, 3);
    }

    /// <summary>
    /// The rate is 360 degrees over the turn limit: 360 / 90 = 4 s and 360 / 45 = 8 s. A negative
    /// limit is kept as its absolute value, so -45 reads back as 45. A limit of zero never
    /// completes a turn, hence infinity.
    /// </summary>
    [Theory]
    [InlineData(90f, 4f)]
    [InlineData(-45f, 8f)]
    [InlineData(0f, float.PositiveInfinity)]
    public void RotationRate_SecondsForAFullTurn_InfiniteWhenItCannotTurn(float maxRotation, float expected)
    {
        using var f = new MissileFixture();
        var m = f.Missile(Vector3.Zero, Vector3.UnitZ, (_, c) => c.MaxRotation = maxRotation);

        Assert.Equal(MathF.Abs(maxRotation), m.MaxRotation);
        Assert.Equal(expected, m.RotationRate, 3);
    }

    /// <summary>
    /// Burn time is fuel / (consumption * throttle), so 10 / (2 * 0.5) = 10 s. In the second and
    /// third rows that divisor is zero, and the result must be 0 where a plain division would give
    /// infinity.
    /// </summary>
    [Theory]
    [InlineData(10f, 2f, 0.5f, 10f)]
    [InlineData(10f, 0f, 1f, 0f)]
    [InlineData(10f, 2f, 0f, 0f)]
    [InlineData(0f, 2f, 1f, 0f)]
    public void Burntime_FuelOverUse_ZeroWhenNothingBurns(float fuel, float consumption, float throttle, float expected)
    {
        using var f = new MissileFixture();
        var m = f.Missile(Vector3.Zero, Vector3.UnitZ, (_, c) =>
        {
            c.MaximumFuel = fuel;
            c.FuelConsumption = consumption;
            c.Throttle = throttle;
        });

        Assert.Equal(expected, m.Burntime, 3);
        Assert.Equal(expected, m.RemainingBurnTime, 3);
        Assert.True(float.IsFinite(m.Burntime));
    }

    /// <summary>
    /// The order of steps matters, as each starts from the state the last one left. Capacity 10
    /// fills the tank to 10, cutting it to 4 takes the fuel down too, and setting 7 lifts the
    /// capacity from 4 to 7.
    /// </summary>
    [Fact]
    public void FuelSetters_CapacityCutsWhatIsLeft_MoreFuelRaisesTheCapacity_NegativeReadsZero()
    {
        using var f = new MissileFixture();
        var m = f.Missile(Vector3.Zero, Vector3.UnitZ, (_, c) => c.MaximumFuel = 10f);
        Assert.Equal(10f, m.FuelRemaining);

        m.MaximumFuel = 4f;
        Assert.Equal(4f, m.FuelRemaining);

        m.FuelRemaining = 7f;
        Assert.Equal(7f, m.MaximumFuel);

        m.FuelRemaining = -3f;
        Assert.Equal(0f, m.FuelRemaining);
        Assert.Equal(0f, m.RemainingBurnTime);
    }

    [Fact]
    public void Motor_OutOfFuel_KeepsItsVelocity_AndStillTurns()
    {
        using var f = new MissileFixture();
        var target = f.Box(new Vector3(200f, 0f, 200f));
        // One unit of fuel at one unit a second burns for 1 s, and a force of 20 then leaves a
        // speed of about 20. The target lies 45 degrees off the nose, so the guidance still has
        // turning to do after burnout.
        var m = f.Missile(Vector3.Zero, Vector3.UnitZ, (obj, c) =>
        {
            c.Force = 20f;
            c.MaximumFuel = 1f;
            c.FuelConsumption = 1f;
            obj.AddComponent<ProNavGuidance>();
        });
        m.Target = target.Transform;

        // Half a second past the burn, so the speed read below is the coasting speed.
        f.Test.RunFor(1.5f);
        Assert.False(m.IsAccelerating);
        float burnedOut = m.Velocity.Length();
        Assert.InRange(burnedOut, 19f, 21f);
        var headingThen = m.Transform.Forward;

        f.Test.RunFor(1f);

        Assert.Equal(burnedOut, m.Velocity.Length(), 2);
        Assert.NotEqual(headingThen, m.Transform.Forward);
    }

    [Fact]
    public void Motor_InItsDelay_PushesNothing_ThenAccelerates()
    {
        using var f = new MissileFixture();
        // After 0.9 s the missile is still in its 1 s delay. The next 0.5 s brings it to 1.4 s,
        // which leaves 0.4 s of thrust at 10, so about 4 in speed; the range of 2 to 6 leaves room
        // for step rounding.
        var m = f.Missile(Vector3.Zero, Vector3.UnitZ, (_, c) =>
        {
            c.Force = 10f;
            c.Delay = 1f;
        });

        f.Test.RunFor(0.9f);
        Assert.Equal(0f, m.Velocity.Length(), 4);
        Assert.False(m.IsAccelerating);

        f.Test.RunFor(0.5f);
        Assert.True(m.IsAccelerating);
        Assert.InRange(m.Velocity.Z, 2f, 6f);
    }

    [Fact]
    public void InitialImpulse_AddedOnceAlongTheNose()
    {
        using var f = new MissileFixture();
        var m = f.Missile(Vector3.Zero, Vector3.UnitX, (_, c) =>
        {
            // With no thrust, the whole speed comes from the impulse.
            c.Force = 0f;
            c.InitialImpulse = 500f;
        });

        f.Test.RunFor(1f);

        // The impulse acts like a force over one fixed step. Had it been added again in later
        // steps, the speed after a second would be many times this value.
        Assert.Equal(500f * f.Runtime.Clock.FixedDeltaTime, m.Velocity.X, 2);
        Assert.Equal(0f, m.Velocity.Z, 3);
    }

    [Fact]
    public void Rotate_NeverTurnsFasterThanItsLimit()
    {
        using var f = new MissileFixture();
        var m = f.Missile(Vector3.Zero, Vector3.UnitZ, (_, c) => c.MaxRotation = 60f);
        // The wanted heading is a half turn away, far more than one call may cover, so the limit
        // alone decides the angle.
        var behind = MathUtil.LookRotation(-Vector3.UnitZ, Vector3.UnitY);

        // One frame runs first so that the clock has a DeltaTime for Rotate to scale by. At 60
        // degrees a second and a 1/60 s frame, the call turns the nose by 1 degree.
        f.Frames(1);
        var before = m.Transform.Rotation;
        m.Rotate(behind);

        Assert.Equal(60f * f.Runtime.Clock.DeltaTime, MissileMath.Angle(before, m.Transform.Rotation), 1);
    }

    [Fact]
    public void Rotate_WithATurnLimitOfZero_KeepsTheNose()
    {
        using var f = new MissileFixture();
        var m = f.Missile(Vector3.Zero, Vector3.UnitZ, (_, c) => c.MaxRotation = 0f);
        f.Frames(1);

        m.Rotate(MathUtil.LookRotation(Vector3.UnitX, Vector3.UnitY));

        Assert.Equal(Vector3.UnitZ, m.Transform.Forward);
    }

    /// <summary>
    /// Each entry spoils one setting, and the text only labels a failed assertion. NaN has a row of
    /// its own because it compares false with every number, so a check for values below zero does
    /// not catch it.
    /// </summary>
    public static TheoryData<string, Action<MissileController>> BrokenTemplates => new()
    {
        { "negative force", c => c.Force = -5f },
        { "negative delay", c => c.Delay = -1f },
        { "negative fuel", c => c.MaximumFuel = -3f },
        { "not a number", c => c.Throttle = float.NaN },
    };

    [Theory]
    [MemberData(nameof(BrokenTemplates))]
    public void BrokenTemplate_EachMissileDestroyed_LoggedOnce_TheRestFliesOn(string fault, Action<MissileController> breakIt)
    {
        using var f = new MissileFixture();
        // With rethrowing on, a bad missile has to be rejected without an exception escaping from
        // the frame, or the test itself would fail.
        f.Runtime.RethrowExceptions = true;
        var good = f.Missile(Vector3.Zero, Vector3.UnitZ, (_, c) => c.Force = 10f, name: "Good");
        var bad = new[]
        {
            f.Missile(new Vector3(5f, 0f, 0f), Vector3.UnitZ, (_, c) => breakIt(c), name: "Broken"),
            f.Missile(new Vector3(10f, 0f, 0f), Vector3.UnitZ, (_, c) => breakIt(c), name: "Broken"),
        };

        f.Frames(10);

        Assert.All(bad, b => Assert.True(b.IsDestroyed, fault));
        Assert.False(good.IsDestroyed);
        Assert.True(good.Velocity.Z > 0f);
        // Two missiles share the name 'Broken', so a single log line shows that the message is not
        // repeated per missile, while the counter below still records both rejections.
        Assert.Single(f.Test.LogLines, l => l.Text.Contains("Missile 'Broken'", StringComparison.Ordinal));
        Assert.Equal(2, f.Stats.MissilesRejected);
    }

    [Fact]
    public void SettingTurnedToNaNInFlight_MissileTakenOutBeforeThePhysicsSeesIt()
    {
        using var f = new MissileFixture();
        var m = f.Missile(Vector3.Zero, Vector3.UnitZ, (_, c) => c.Force = 10f);
        f.Frames(5);

        // The setter takes NaN in flight, so the check must come again while the motor runs and
        // not just at launch.
        m.Force = float.NaN;
        f.Frames(5);

        Assert.True(m.IsDestroyed);
        foreach (var body in f.Runtime.FindObjectsOfType<Rigidbody>())
        {
            Assert.True(MissileMath.IsFinite(body.Velocity));
        }
    }

    [Fact]
    public void CollisionWithSomethingNotAPoliceCar_LeavesTheMissileFlying()
    {
        using var f = new MissileFixture();
        // The box stands 6 m ahead in the flight path. At a force of 60 the missile could cover
        // about 67 m in 1.5 s, so it is sure to get there in time.
        f.Box(new Vector3(0f, 0f, 6f), layer: 0, size: 3f);
        var m = f.Missile(Vector3.Zero, Vector3.UnitZ, (_, c) => c.Force = 60f);

        f.Test.RunFor(1.5f);

        Assert.False(m.IsDestroyed);
        Assert.Equal(0, f.Stats.CopsHitByMissile);
    }
}
