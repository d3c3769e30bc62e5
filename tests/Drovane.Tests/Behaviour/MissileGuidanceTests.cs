/*
 * Flies missiles with ProNavGuidance at still, moving, removed and coinciding targets and checks
 * the course they take. The guidance compares the line to the target between updates, forms a
 * wanted heading from it, and the motor turns towards that heading while it pushes. Most tests
 * therefore run whole frames and read the transform afterwards; Drift is pure vector arithmetic
 * and is called directly.
 */
using System.Numerics;
using Drovane.Effects;
using Drovane.Missiles;
using Drovane.Platform;

namespace Drovane.Tests.Behaviour;

/// <summary>Proportional navigation: straight at a target ahead, leading a crossing one, and stopping when the target goes.</summary>
public sealed class MissileGuidanceTests
{
    [Fact]
    public void TargetStraightAhead_NoDrift_HeadingStraightAtIt()
    {
        using var f = new MissileFixture();
        var target = f.Box(new Vector3(0f, 0f, 300f));
        var m = f.Guided(Vector3.Zero, Vector3.UnitZ, target.Transform, advanced: false);
        var guidance = m.GetComponent<ProNavGuidance>()!;

        f.Frames(20);

        Assert.True(guidance.LosDelta.Length() < 1e-3f);
        Assert.True(MathUtil.Angle(guidance.DesiredHeading, Vector3.UnitZ) < 0.5f);
        Assert.True(MathUtil.Angle(m.Transform.Forward, Vector3.UnitZ) < 0.5f);
    }

    /// <summary>
    /// Both guidance modes must pass the same run. The target starts 150 m to the side and covers
    /// 240 m at speed 30 in the 8 s of the loop, so it crosses the missile's starting line after
    /// about 5 s.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void CrossingTarget_MissileLeadsItAndComesWithinAFewMetres(bool advanced)
    {
        using var f = new MissileFixture();
        var target = f.Box(new Vector3(-150f, 40f, 300f));
        target.Transform.Rotation = MathUtil.LookRotation(Vector3.UnitX, Vector3.UnitY);
        target.AddComponent<Move>().speed = 30f;
        var m = f.Guided(Vector3.Zero, Vector3.UnitZ, target.Transform, advanced);

        float closest = float.MaxValue;
        bool ledIt = false;
        for (int i = 0; i < 60 * 8; i++)
        {
            f.Frames(1);
            var toTarget = target.Transform.Position - m.Transform.Position;
            // The smallest distance is kept over the run, because the missile may fly past the
            // target between frames and be far away again at the end.
            closest = MathF.Min(closest, toTarget.Length());
            // Leading: the nose points ahead of the target (to its +x side) rather than at it.
            ledIt |= i > 60 && Vector3.Cross(toTarget, m.Transform.Forward).Y < 0f;
        }

        Assert.True(closest < 4f, $"closest approach {closest:0.0} m");
        Assert.True(ledIt);
    }

    [Fact]
    public void TargetRemoved_GuidanceStopsAtOnce_MotorGoesOn()
    {
        using var f = new MissileFixture();
        var target = f.Box(new Vector3(100f, 0f, 100f));
        // The slow turn limit matters: 30 frames at 20 degrees a second turn at most 10 of the 45
        // degrees needed. The missile is thus still turning when its target goes, and guidance
        // that carried on would change the heading compared below.
        var m = f.Guided(Vector3.Zero, Vector3.UnitZ, target.Transform, advanced: true, force: 50f, turn: 20f);
        f.Frames(30);

        f.Runtime.Destroy(target);
        f.Frames(1);
        var heading = m.Transform.Rotation;
        float speed = m.Velocity.Length();
        f.Frames(30);

        Assert.Null(m.Target);
        Assert.Equal(heading, m.Transform.Rotation);
        Assert.True(m.Velocity.Length() > speed);
    }

    [Fact]
    public void TargetAtTheMissilesOwnPlace_NoDirection_NoseKept_NothingNotANumber()
    {
        using var f = new MissileFixture();
        var target = new SceneObject(f.Runtime, "Here");
        // Without force the missile stays on the target's spot, where the line of sight has zero
        // length. Normalizing such a vector gives NaN, which would spread into the rotation.
        var m = f.Guided(Vector3.Zero, Vector3.UnitZ, target.Transform, advanced: true, force: 0f);

        f.Frames(10);

        Assert.Equal(Vector3.UnitZ, m.Transform.Forward);
        Assert.True(MissileMath.IsFinite(m.Transform.Rotation));
        Assert.False(m.IsDestroyed);
    }

    /// <summary>
    /// The expected drift is the first vector minus the second: (0, 0, 10) and (1, 0, 10) give (-1,
    /// 0, 0). The last row starts from a zero vector, which has no direction to measure sideways
    /// from, so the whole change must come back.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, 10f, 0f, 0f, 10f, 0f, 0f, 0f)]
    [InlineData(0f, 0f, 10f, 1f, 0f, 10f, -1f, 0f, 0f)]
    [InlineData(0f, 0f, 0f, 2f, 3f, 0f, -2f, -3f, 0f)]
    public void Drift_OnlyTheSidewaysPartOfTheChange(float lx, float ly, float lz, float px, float py, float pz, float ex, float ey, float ez)
    {
        var drift = ProNavGuidance.Drift(new Vector3(lx, ly, lz), new Vector3(px, py, pz));

        Assert.Equal(ex, drift.X, 4);
        Assert.Equal(ey, drift.Y, 4);
        Assert.Equal(ez, drift.Z, 4);
    }
}
