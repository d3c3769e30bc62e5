/*
 * Feeds the physics layer bad numbers and awkward object lifetimes and checks that the world keeps
 * working afterwards. The table of bad calls drives one theory: each call gets a fresh box with a
 * body, must be refused with an argument exception, and the world must then still step. The other
 * tests corrupt a body behind the public checks, add and remove bodies and objects between steps,
 * and run the warm-up alone. Motion and contacts come from stepping the fixture, so results are
 * read after steps.
 */
using System.Numerics;
using Drovane.Platform.Physics;
using Drovane.Platform.Tests.Behaviour;
using Jitter2.LinearMath;

namespace Drovane.Platform.Tests.Robustness;

public sealed class PhysicsInputTests
{
    /// <summary>
    /// Each row is a label for the failure message and one call with a bad argument. Rows that use
    /// GetComponent rely on the box having a Rigidbody and a BoxCollider from the start; the
    /// sphere, capsule and 2D force rows add their component first.
    /// </summary>
    public static TheoryData<string, Action<SceneObject, PhysicsWorld>> BadCalls => new()
    {
        { "negative mass", (o, w) => o.GetComponent<Rigidbody>()!.Mass = -1f },
        { "zero mass", (o, w) => o.GetComponent<Rigidbody>()!.Mass = 0f },
        { "negative drag", (o, w) => o.GetComponent<Rigidbody>()!.Drag = -0.1f },
        { "negative sphere radius", (o, w) => o.AddComponent<SphereCollider>().Radius = -1f },
        { "negative capsule height", (o, w) => o.AddComponent<CapsuleCollider>().Height = -2f },
        { "negative box size", (o, w) => o.GetComponent<BoxCollider>()!.Size = new Vector3(1f, -1f, 1f) },
        { "NaN force", (o, w) => o.GetComponent<Rigidbody>()!.AddForce(new Vector3(float.NaN, 0f, 0f)) },
        { "infinite torque", (o, w) => o.GetComponent<Rigidbody>()!.AddTorque(new Vector3(0f, float.PositiveInfinity, 0f)) },
        { "NaN force position", (o, w) => o.GetComponent<Rigidbody>()!.AddForceAtPosition(Vector3.UnitX, new Vector3(0f, float.NaN, 0f)) },
        { "NaN velocity", (o, w) => o.GetComponent<Rigidbody>()!.Velocity = new Vector3(float.NaN) },
        { "infinite teleport", (o, w) => o.GetComponent<Rigidbody>()!.Teleport(new Vector3(float.NegativeInfinity), Quaternion.Identity) },
        { "NaN centre of mass", (o, w) => o.GetComponent<Rigidbody>()!.CenterOfMass = new Vector3(float.NaN) },
        { "negative explosion radius", (o, w) => o.GetComponent<Rigidbody>()!.AddExplosionForce(10f, Vector3.Zero, -1f) },
        { "NaN gravity", (o, w) => w.Gravity = new Vector3(0f, float.NaN, 0f) },
        { "NaN ray origin", (o, w) => w.Raycast(new Vector3(float.NaN), Vector3.UnitY, 1f) },
        { "negative ray length", (o, w) => w.Raycast(Vector3.Zero, Vector3.UnitY, -1f) },
        { "negative overlap radius", (o, w) => w.OverlapSphere(Vector3.Zero, -1f, new Collider[4]) },
        { "layer out of range", (o, w) => w.IgnoreLayerCollision(3, 32) },
        { "NaN 2D force", (o, w) => o.AddComponent<ConstantForce2D>().Force = new Vector2(float.NaN, 0f) },
    };

    [Theory]
    [MemberData(nameof(BadCalls))]
    public void PublicEntryPoints_BadArgument_ThrowArgumentException(string what, Action<SceneObject, PhysicsWorld> call)
    {
        using var f = new PhysicsFixture();
        var box = f.Box("Box", Vector3.Zero, body: true);
        // ThrowsAny also accepts subclasses such as ArgumentOutOfRangeException, which Throws
        // would reject.
        var ex = Assert.ThrowsAny<ArgumentException>(() => call(box, f.World));
        Assert.False(string.IsNullOrEmpty(ex.ParamName), what);

        // Nothing half-done: the world still steps and the body is intact.
        f.Steps(2);
        Assert.True(PhysicsIsFinite(box.Transform.Position));
    }

    [Fact]
    public void Step_BodyEndsWithNaN_LoggedOnceAndResetToLastGoodPose()
    {
        using var f = new PhysicsFixture();
        f.Ground();
        // Without gravity this box hangs still at height 3, so its pose can be compared exactly
        // after each round.
        var bad = f.Box("Broken", new Vector3(0f, 3f, 0f), body: true, gravity: false);
        var fine = f.Box("Fine", new Vector3(5f, 3f, 0f), body: true);
        f.Steps(3);
        var before = bad.Transform.Position;

        for (int round = 0; round < 3; round++)
        {
            // Written straight to the engine's body, because the Velocity property refuses NaN, as
            // the table above shows. The next step has to notice it, restore the pose and zero the
            // velocity.
            bad.GetComponent<Rigidbody>()!.Link!.Body.Velocity = new JVector(float.NaN, 0f, 0f);
            f.Steps(1);
            Assert.Equal(before, bad.Transform.Position);
            Assert.Equal(Vector3.Zero, bad.GetComponent<Rigidbody>()!.Velocity);
        }

        Assert.Single(f.Test.LogLines, l => l.Text.Contains("'Broken'", StringComparison.Ordinal) && l.Level == LogLevel.Error);

        // The rest of the world keeps running, and rays still find the recovered body.
        float y = fine.Transform.Position.Y;
        f.Steps(5);
        Assert.True(fine.Transform.Position.Y < y);
        // The ray falls from height 10 through the box's place at 3; had the collider been lost,
        // it would pass on to the ground and report another name.
        Assert.True(f.World.Raycast(new Vector3(0f, 10f, 0f), -Vector3.UnitY, 20f, out var hit));
        Assert.Equal("Broken", hit.Collider!.Name);
    }

    [Fact]
    public void Lifecycle_RigidbodyAddedAfterCollider_AndDestroyed_CollidersFollow()
    {
        using var f = new PhysicsFixture();
        f.Ground();
        var box = f.Box("Box", new Vector3(0f, 3f, 0f));
        var col = box.GetComponent<BoxCollider>()!;
        Assert.Null(col.AttachedRigidbody);
        var rb = box.AddComponent<Rigidbody>();
        Assert.Same(rb, col.AttachedRigidbody);
        f.Steps(10);
        Assert.True(box.Transform.Position.Y < 3f);

        // Without its body the collider stays behind as scenery where the box now is.
        f.Runtime.Destroy(rb);
        // These steps let the removal take effect before the height is read; from then on it must
        // not change at all.
        f.Steps(2);
        float y = box.Transform.Position.Y;
        f.Steps(10);
        Assert.Equal(y, box.Transform.Position.Y);
        Assert.True(col.InWorld);
        Assert.True(f.World.Raycast(new Vector3(0f, 10f, 0f), -Vector3.UnitY, 20f, out var hit));
        Assert.Equal("Box", hit.Collider!.Name);
    }

    [Fact]
    public void Lifecycle_ManyObjectsCreatedAndDestroyed_WorldStaysConsistent()
    {
        using var f = new PhysicsFixture();
        f.Ground();
        // Drops start at the zone's own height with x from -2 to 2 (round 7 gives 7 % 5 - 2 = 0),
        // well inside its width of 10, so each one begins in the zone.
        var zone = f.Box("Zone", new Vector3(0f, 1f, 0f), new Vector3(10f, 2f, 10f), trigger: true);
        var log = zone.AddComponent<PhysicsRecorder>();
        for (int round = 0; round < 20; round++)
        {
            var o = f.Box("Drop" + round, new Vector3(round % 5 - 2f, 1f, 0f), body: true);
            f.Steps(3);
            f.Runtime.Destroy(o);
            // Steps after the destroy let the zone report the exit, which the recorder counts
            // under the drop's name.
            f.Steps(2);
        }

        for (int round = 0; round < 20; round++)
        {
            Assert.Equal(1, log.Count("enter", "Drop" + round));
            Assert.Equal(1, log.Count("exit", "Drop" + round));
        }

        // The ground and the zone remain; a higher count would mean a destroyed drop left its body
        // behind.
        Assert.Equal(2, f.World.BodyCount);
    }

    [Fact]
    public void WarmUp_RunsWithoutARuntime()
    {
        PhysicsWorld.WarmUp();
        PhysicsWorld.WarmUp();
    }

    private static bool PhysicsIsFinite(Vector3 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);
}
