/*
 * Pins down the conventions of Transform: forward is +Z, right is +X, up is +Y, and Euler angles
 * are in degrees. Each test places objects in a fresh runtime, sets position, angles, scale or
 * parent, and compares the resulting vectors within a small tolerance. Code that steers, aims or
 * parents objects depends on these signs, so a failure here means a changed convention and not
 * just a rounding difference.
 */
using System.Numerics;
using Drovane.Platform;
using Drovane.Testing;

namespace Drovane.Platform.Tests.Behaviour;

public sealed class TransformTests : IDisposable
{
    private readonly TestRuntime _t = new();

    public void Dispose() => _t.Dispose();

    /// <summary>
    /// Compares by distance, so the tolerance covers all three axes together. A NaN component fails
    /// too, because a comparison with NaN is false.
    /// </summary>
    private static void Near(Vector3 expected, Vector3 actual, float eps = 1e-4f)
    {
        Assert.True(Vector3.Distance(expected, actual) < eps, $"expected {expected}, got {actual}");
    }

    /// <summary>
    /// The expected forward is target minus from, at length 1. In the third case (1, 1, -9) minus
    /// (1, 1, 1) is (0, 0, -10), which gives -Z. The fourth looks straight up, where forward and
    /// world up coincide.
    /// </summary>
    public static TheoryData<Vector3, Vector3, Vector3> LookAtCases => new()
    {
        // from, target, expected forward
        { Vector3.Zero, new Vector3(0, 0, 5), Vector3.UnitZ },
        { Vector3.Zero, new Vector3(3, 0, 0), Vector3.UnitX },
        { new Vector3(1, 1, 1), new Vector3(1, 1, -9), -Vector3.UnitZ },
        { Vector3.Zero, new Vector3(0, 4, 0), Vector3.UnitY },
        { Vector3.Zero, new Vector3(1, 1, 0), Vector3.Normalize(new Vector3(1, 1, 0)) },
    };

    [Theory]
    [MemberData(nameof(LookAtCases))]
    public void LookAt_PointsForwardAtTarget_AndKeepsUpUpright(Vector3 from, Vector3 target, Vector3 forward)
    {
        var o = new SceneObject(_t.Runtime, "o");
        o.Transform.Position = from;
        o.Transform.LookAt(target);
        Near(forward, o.Transform.Forward);
        // Looking straight up leaves Up horizontal with Y near 0, so a tiny negative value from
        // rounding is allowed.
        Assert.True(o.Transform.Up.Y >= -1e-4f);
        // A horizontal Right means the object has no roll. The straight-up case is exempt, since
        // world up does not determine a right side there.
        Assert.True(MathF.Abs(Vector3.Dot(o.Transform.Right, Vector3.UnitY)) < 1e-4f || forward == Vector3.UnitY);
    }

    /// <summary>
    /// Positive pitch tips forward down and negative pitch tips it up: at -45 degrees both Y and Z
    /// are 0.7071, the sine and cosine of 45 degrees.
    /// </summary>
    [Theory]
    [InlineData(0f, 90f, 0f, 1f, 0f, 0f)]     // yaw right: forward turns to +x
    [InlineData(0f, -90f, 0f, -1f, 0f, 0f)]
    [InlineData(0f, 180f, 0f, 0f, 0f, -1f)]
    [InlineData(90f, 0f, 0f, 0f, -1f, 0f)]    // pitch down
    [InlineData(-45f, 0f, 0f, 0f, 0.7071f, 0.7071f)]
    [InlineData(0f, 0f, 90f, 0f, 0f, 1f)]     // roll keeps forward
    public void EulerAngles_TurnForwardAsTheConventionSays(float x, float y, float z, float fx, float fy, float fz)
    {
        var o = new SceneObject(_t.Runtime, "o");
        o.Transform.EulerAngles = new Vector3(x, y, z);
        Near(new Vector3(fx, fy, fz), o.Transform.Forward);
    }

    [Theory]
    [InlineData(10f, 20f, 30f)]
    [InlineData(350f, 45f, 0f)]
    [InlineData(0f, 270f, 15f)]
    [InlineData(30f, 0f, 200f)]
    public void EulerAngles_RoundTrip(float x, float y, float z)
    {
        var o = new SceneObject(_t.Runtime, "o");
        o.Transform.EulerAngles = new Vector3(x, y, z);
        var back = o.Transform.EulerAngles;
        // Different angle triples can describe one rotation, so the angles read back are turned
        // into a quaternion and the rotations compared. The absolute value is needed because q and
        // -q are the same rotation.
        var again = MathUtil.FromEuler(back);
        Assert.True(MathF.Abs(Quaternion.Dot(again, o.Transform.Rotation)) > 0.99999f, $"{back}");
        Assert.Equal(MathUtil.Wrap360(y), back.Y, 2);
    }

    [Fact]
    public void RoleOfZ_RollTurnsRightToUp()
    {
        var o = new SceneObject(_t.Runtime, "o");
        o.Transform.EulerAngles = new Vector3(0, 0, 90);
        Near(Vector3.UnitY, o.Transform.Right);
    }

    [Theory]
    [InlineData(1f, 0f, 0f, true)]
    [InlineData(1f, 0f, 1f, true)]
    [InlineData(-1f, 0f, 0f, false)]
    [InlineData(-0.1f, 0f, 1f, false)]
    public void Cross_PositiveY_MeansTargetIsToTheRight(float tx, float ty, float tz, bool right)
    {
        // With f = (0, 0, 1) the Y of the cross product is simply tx, so its sign tells right from
        // left: (-0.1, 0, 1) gives -0.1, to the left.
        var f = Vector3.UnitZ;
        var t = new Vector3(tx, ty, tz);
        Assert.Equal(right, Vector3.Cross(f, t).Y > 0f);
        var o = new SceneObject(_t.Runtime, "o");
        // An object that has not been turned has Right at +X, so the dot product must agree with
        // the cross product.
        Assert.Equal(right, Vector3.Dot(o.Transform.Right, t) > 0f);
    }

    [Fact]
    public void PointAndDirectionTransforms_UseParentChain()
    {
        var parent = new SceneObject(_t.Runtime, "parent");
        parent.Transform.Position = new Vector3(10, 0, 0);
        parent.Transform.EulerAngles = new Vector3(0, 90, 0);
        parent.Transform.LocalScale = new Vector3(2, 2, 2);
        var child = new SceneObject(_t.Runtime, "child", parent);
        child.Transform.LocalPosition = new Vector3(0, 0, 1);

        // The child's local (0, 0, 1) is scaled to (0, 0, 2), turned by the 90 degree yaw to (2,
        // 0, 0) and moved by 10 to (12, 0, 0).
        Near(new Vector3(12, 0, 0), child.Transform.Position);
        Near(new Vector3(12, 0, 0), parent.Transform.TransformPoint(new Vector3(0, 0, 1)));
        Near(new Vector3(0, 0, 1), parent.Transform.InverseTransformPoint(new Vector3(12, 0, 0)));
        // A direction is only rotated and keeps its length, whereas TransformVector below also
        // applies the scale of 2. Neither adds the parent's position.
        Near(Vector3.UnitX, parent.Transform.TransformDirection(Vector3.UnitZ));
        Near(new Vector3(2, 0, 0), parent.Transform.TransformVector(Vector3.UnitZ));
        Near(Vector3.UnitZ, parent.Transform.InverseTransformDirection(Vector3.UnitX));
        Near(Vector3.UnitX, child.Transform.Forward);
    }

    [Fact]
    public void SetParent_KeepsWorldPose_OrLocalPose()
    {
        var parent = new SceneObject(_t.Runtime, "parent");
        parent.Transform.Position = new Vector3(5, 0, 0);
        parent.Transform.EulerAngles = new Vector3(0, 90, 0);
        var a = new SceneObject(_t.Runtime, "a");
        a.Transform.Position = new Vector3(1, 2, 3);
        var b = new SceneObject(_t.Runtime, "b");
        b.Transform.Position = new Vector3(1, 2, 3);

        // Both objects start at the same world position, so the flag alone makes the difference: a
        // keeps its world position, b keeps its numbers as local ones.
        a.Transform.SetParent(parent.Transform, worldPositionStays: true);
        b.Transform.SetParent(parent.Transform, worldPositionStays: false);

        Near(new Vector3(1, 2, 3), a.Transform.Position);
        Near(new Vector3(1, 2, 3), b.Transform.LocalPosition);
        // The yaw of 90 degrees turns local (1, 2, 3) into (3, 2, -1), and the parent's 5 on X is
        // added to that.
        Near(new Vector3(5 + 3, 2, -1), b.Transform.Position);
        // By now a is a child of parent, so this call would close a loop in the hierarchy and must
        // be refused.
        Assert.Throws<ArgumentException>(() => parent.Transform.SetParent(a.Transform));
    }

    [Fact]
    public void Setters_RejectNaN()
    {
        var o = new SceneObject(_t.Runtime, "o");
        Assert.Throws<ArgumentException>(() => o.Transform.Position = new Vector3(float.NaN, 0, 0));
        // Infinity is refused as well as NaN, and scale is checked as well as position.
        Assert.Throws<ArgumentException>(() => o.Transform.LocalScale = new Vector3(0, float.PositiveInfinity, 0));
    }
}
