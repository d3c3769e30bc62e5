/*
 * Tests how rigid bodies move, largely against values worked out by hand. Each test builds its own
 * PhysicsFixture, places its objects, advances the world with Steps and then reads the bodies or
 * their transforms. The expected numbers rest on the fixture's fixed step of 0.02 s. Forces and
 * torques go in through Pusher, whose first fixed update comes in the second step after it is
 * added, so those tests take two steps before they read the result.
 */
using System.Numerics;
using Drovane.Platform.Physics;

namespace Drovane.Platform.Tests.Behaviour;

public sealed class PhysicsDynamicsTests
{
    /// <summary>Pushes its body once, in its first fixed update (the physics step after the frame it started in).</summary>
    private sealed class Pusher : Platform.Behaviour
    {
        public Action<Rigidbody>? Push;

        protected internal override void FixedUpdate()
        {
            Push?.Invoke(GetComponent<Rigidbody>()!);
            // Cleared after use, so further steps in the same test add nothing to the first push.
            Push = null;
        }
    }

    /// <summary>
    /// The push is 10 on a mass of 2 with a step of 0.02 s. Force gives 10 / 2 × 0.02 = 0.1 and
    /// Acceleration leaves out the mass, 10 × 0.02 = 0.2. Impulse leaves out the time, 10 / 2 = 5,
    /// and VelocityChange leaves out both, 10.
    /// </summary>
    [Theory]
    [InlineData(ForceMode.Force, 0.1f)]
    [InlineData(ForceMode.Acceleration, 0.2f)]
    [InlineData(ForceMode.Impulse, 5f)]
    [InlineData(ForceMode.VelocityChange, 10f)]
    public void AddForce_EachMode_GivesItsVelocityChangeInThatStep(ForceMode mode, float expected)
    {
        using var f = new PhysicsFixture();
        var box = f.Box("Box", Vector3.Zero, body: true, mass: 2f, gravity: false);
        box.AddComponent<Pusher>().Push = rb => rb.AddForce(new Vector3(10f, 0f, 0f), mode);
        f.Steps(2);
        var v = box.GetComponent<Rigidbody>()!.Velocity;
        Assert.Equal(expected, v.X, 4);
        Assert.Equal(0f, v.Y, 5);

        // The push came in the second step, and that step moved the box already.
        Assert.Equal(expected * PhysicsFixture.Step, box.Transform.Position.X, 3);
    }

    [Theory]
    [InlineData(ForceMode.Force, 0.02f)]
    [InlineData(ForceMode.Acceleration, 0.02f)]
    [InlineData(ForceMode.Impulse, 1f)]
    [InlineData(ForceMode.VelocityChange, 1f)]
    public void AddTorque_EachMode_SpinsByItsAmount(ForceMode mode, float expected)
    {
        // A 1-kg sphere of radius 0.5 has inertia 0.1, so a torque of 0.1 gives one unit of acceleration.
        using var f = new PhysicsFixture();
        var o = new SceneObject(f.Runtime, "Ball");
        var rb = o.AddComponent<Rigidbody>();
        rb.UseGravity = false;
        // Without this the angular drag would take a little off the spin and blur the comparison.
        rb.AngularDrag = 0f;
        o.AddComponent<SphereCollider>();
        // The modes that divide by inertia get 0.1 and the others 1, so both kinds give the same
        // figure: 0.1 / 0.1 × 0.02 = 0.02 for Force, and 1 × 0.02 = 0.02 for Acceleration.
        float torque = mode is ForceMode.Force or ForceMode.Impulse ? 0.1f : 1f;
        o.AddComponent<Pusher>().Push = b => b.AddTorque(new Vector3(0f, torque, 0f), mode);
        f.Steps(2);
        Assert.Equal(expected, rb.AngularVelocity.Y, 3);
    }

    [Fact]
    public void AWorldWithoutBodies_StepsAndAnswersWithoutTheEngine_AndItsFirstBodyFallsUnderTheGravitySetBefore()
    {
        // A scene without bodies (the menu) must not pay for starting the engine on its way to the first frame.
        using var f = new PhysicsFixture();
        // Set while there is no engine to receive it, so the world has to keep the value and pass
        // it on when the engine starts.
        f.World.Gravity = new Vector3(0f, -2f, 0f);
        f.Steps(5);
        Assert.False(f.World.Raycast(new Vector3(0f, 5f, 0f), -Vector3.UnitY, 10f, out _));
        Assert.Equal(0, f.World.OverlapSphere(Vector3.Zero, 3f, new Collider[4]));
        // Read after the steps and both queries, so none of them may start the engine. The first
        // body below does.
        Assert.False(f.World.HasEngine);
        Assert.Equal(new Vector3(0f, -2f, 0f), f.World.Gravity);

        var box = f.Box("Falling", new Vector3(0f, 10f, 0f), body: true);
        f.Steps(50);
        Assert.True(f.World.HasEngine);
        // One second under 2 m/s²: about a metre down (the engine's damping takes a little off).
        Assert.InRange(box.Transform.Position.Y, 8.9f, 9.1f);
    }

    [Fact]
    public void AddForceAtPosition_OffCentre_PushesAndTurns()
    {
        using var f = new PhysicsFixture();
        var box = f.Box("Box", Vector3.Zero, body: true, gravity: false);
        var rb = box.GetComponent<Rigidbody>()!;
        // The box sits at the origin, so the point (0.5, 0, 0) is the middle of its +X face and
        // the push runs along that face's surface.
        box.AddComponent<Pusher>().Push = b => b.AddForceAtPosition(new Vector3(0f, 0f, 1f), new Vector3(0.5f, 0f, 0f), ForceMode.Impulse);
        f.Steps(2);
        Assert.Equal(1f, rb.Velocity.Z, 3);

        // r × F = (0.5, 0, 0) × (0, 0, 1) = (0, −0.5, 0); the unit box has inertia 1/6.
        Assert.Equal(-3f, rb.AngularVelocity.Y, 2);
        // The spin adds ω × r = (0, −3, 0) × (0.5, 0, 0) = (0, 0, 1.5) to the body's own speed of
        // 1 along Z, which makes 2.5 at that point.
        var pv = rb.PointVelocity(rb.WorldCenterOfMass + new Vector3(0.5f, 0f, 0f));
        Assert.Equal(1f + 1.5f, pv.Z, 1);
    }

    [Theory]
    [InlineData(0.5f, 25)]
    [InlineData(2f, 50)]
    public void Drag_OverSteps_DecaysLikeOneOverOnePlusDragStepToTheN(float drag, int steps)
    {
        using var f = new PhysicsFixture();
        var box = f.Box("Box", Vector3.Zero, body: true, gravity: false);
        var rb = box.GetComponent<Rigidbody>()!;
        rb.Drag = drag;
        rb.Velocity = new Vector3(10f, 0f, 0f);
        f.Steps(steps);
        // Each step divides the speed by 1 + drag × step. With a drag of 0.5 over 25 steps that is
        // 10 / 1.01^25, about 7.8; with 2 over 50 steps it is 10 / 1.04^50, about 1.41. An
        // exponential decay would give slightly different figures.
        float expected = 10f / MathF.Pow(1f + drag * PhysicsFixture.Step, steps);
        Assert.Equal(expected, rb.Velocity.X, 2);
    }

    [Fact]
    public void Explode_PushesNearHarderThanFar_LeavesStaticAndDistantAlone()
    {
        using var f = new PhysicsFixture();
        var near = f.Box("Near", new Vector3(2f, 0f, 0f), body: true, gravity: false);
        var far = f.Box("Far", new Vector3(-4f, 0f, 0f), body: true, gravity: false);
        var outside = f.Box("Outside", new Vector3(0f, 0f, 12f), body: true, gravity: false);
        var wall = f.Box("Wall", new Vector3(0f, 0f, -1.5f));
        // The radius is 6 and the speed at the centre 10, falling evenly to nothing at the edge.
        // The near box, 2 away, gets 10 × (1 − 2/6) = 6.67 and the far one, 4 away, 3.33. The
        // returned count leaves out the box beyond the radius and the wall, which has no body.
        int pushed = f.World.Explode(Vector3.Zero, 6f, 10f);
        f.Steps(1);

        Assert.Equal(2, pushed);
        var vNear = near.GetComponent<Rigidbody>()!.Velocity;
        var vFar = far.GetComponent<Rigidbody>()!.Velocity;
        Assert.True(vNear.X > 0f && vFar.X < 0f, $"{vNear} {vFar}");
        Assert.True(vNear.Length() > vFar.Length() * 1.5f);
        Assert.Equal(10f * (1f - 2f / 6f), vNear.Length(), 2);
        Assert.Equal(Vector3.Zero, outside.GetComponent<Rigidbody>()!.Velocity);
        Assert.Equal(new Vector3(0f, 0f, -1.5f), wall.Transform.Position);
    }

    [Theory]
    [InlineData(-1f, true)]
    [InlineData(0f, false)]
    public void CenterOfMass_TippedBox_RightsItselfOnlyWithLowCentre(float comY, bool rightsItself)
    {
        using var f = new PhysicsFixture();
        f.Ground();
        var car = f.Box("Car", new Vector3(0f, 1.2f, 0f), new Vector3(2f, 1f, 4f), body: true, mass: 10f);
        var rb = car.GetComponent<Rigidbody>()!;
        // Lowering the centre by 1 puts it below the bottom face, half a unit under the middle, so
        // the box rolls back up from any side. With no change it stays on the side it falls onto.
        rb.CenterOfMass += new Vector3(0f, comY, 0f);
        rb.AngularDrag = 0.5f;
        // Tipped by 75 degrees, the box starts with an up·y of about 0.26. That meets neither
        // limit below, so it has to move in both cases for the test to pass.
        rb.Teleport(new Vector3(0f, 1.2f, 0f), Quaternion.CreateFromAxisAngle(Vector3.UnitZ, 75f * MathF.PI / 180f));
        f.Steps(250);

        float upright = Vector3.Dot(car.Transform.Up, Vector3.UnitY);
        if (rightsItself)
        {
            Assert.True(upright > 0.95f, $"up·y {upright}");
        }
        else
        {
            Assert.True(upright < 0.2f, $"up·y {upright}");
        }
    }

    [Fact]
    public void Teleport_MovingBody_ZeroesVelocityAndPlacesIt()
    {
        using var f = new PhysicsFixture();
        var box = f.Box("Box", Vector3.Zero, body: true);
        var rb = box.GetComponent<Rigidbody>()!;
        rb.Velocity = new Vector3(5f, 3f, 0f);
        rb.AngularVelocity = new Vector3(0f, 2f, 0f);
        f.Steps(5);
        rb.Teleport(new Vector3(10f, 20f, 30f), Quaternion.Identity);
        // Both velocities must read zero straight away, before another step has run.
        Assert.Equal(Vector3.Zero, rb.Velocity);
        Assert.Equal(Vector3.Zero, rb.AngularVelocity);
        f.Steps(1);
        // The step after the teleport lets the box fall a little, hence the tolerance. Gravity
        // does not act along X, so that speed can be checked closely.
        Assert.True(Vector3.Distance(new Vector3(10f, 20f, 30f), box.Transform.Position) < 0.02f);
        Assert.Equal(0f, rb.Velocity.X, 4);
    }

    [Fact]
    public void TransformMovedByGame_DynamicBody_FollowsAtNextStepKeepingVelocity()
    {
        using var f = new PhysicsFixture();
        var box = f.Box("Box", Vector3.Zero, body: true, gravity: false);
        var rb = box.GetComponent<Rigidbody>()!;
        rb.Velocity = new Vector3(1f, 0f, 0f);
        f.Steps(1);
        // Writing the transform moves the body but, unlike Teleport, leaves its velocity alone. X
        // is not checked for position because the body goes on moving along it.
        box.Transform.Position = new Vector3(0f, 0f, 50f);
        f.Steps(1);
        Assert.Equal(50f, box.Transform.Position.Z, 3);
        Assert.Equal(1f, rb.Velocity.X, 3);
    }

    [Fact]
    public void SetActive_OffAndOn_KeepsMassAndVelocity()
    {
        using var f = new PhysicsFixture();
        var box = f.Box("Box", Vector3.Zero, body: true, mass: 7f, gravity: false);
        var rb = box.GetComponent<Rigidbody>()!;
        rb.Velocity = new Vector3(3f, 0f, 0f);
        f.Steps(2);
        box.SetActive(false);
        Assert.False(rb.InWorld);
        // A ray straight down through the box's place must miss, so its collider has left the
        // world along with the body.
        Assert.False(f.World.Raycast(box.Transform.Position + Vector3.UnitY * 5f, -Vector3.UnitY, 10f));
        // Steps taken while the box is off, during which its stored velocity must neither change
        // nor be lost.
        f.Steps(5);
        box.SetActive(true);
        Assert.True(f.World.Raycast(box.Transform.Position + Vector3.UnitY * 5f, -Vector3.UnitY, 10f));
        Assert.Equal(7f, rb.Mass);
        Assert.Equal(3f, rb.Velocity.X, 4);

        // The engine body has the mass too: an impulse of 7 changes the speed by one.
        box.AddComponent<Pusher>().Push = b => b.AddForce(new Vector3(7f, 0f, 0f), ForceMode.Impulse);
        f.Steps(2);
        Assert.Equal(4f, rb.Velocity.X, 3);
    }

    [Fact]
    public void RemoveRigidbody_BodyAloneThenWholeObject_CollidersStayAsSceneryUntilTheObjectGoes()
    {
        using var f = new PhysicsFixture();
        var car = f.Box("Car", new Vector3(0f, 1f, 0f), body: true, gravity: false);
        // The wheel has a collider but no Rigidbody of its own, so it joins the car's body and the
        // two count as one.
        var wheel = new SceneObject(f.Runtime, "Wheel", car);
        wheel.Transform.LocalPosition = new Vector3(2f, 0f, 0f);
        wheel.AddComponent<SphereCollider>();
        f.Steps(1);
        int withCar = f.World.BodyCount;

        f.Runtime.Destroy(car.GetComponent<Rigidbody>());
        f.Steps(1);

        // The compound gives way to one static body per collider.
        Assert.True(car.GetComponent<BoxCollider>()!.InWorld);
        Assert.True(wheel.GetComponent<SphereCollider>()!.InWorld);
        // One compound body became two static ones, so the count goes up by one. Destroying the
        // car takes its child along and removes both, which leaves one fewer than at the start.
        Assert.Equal(withCar + 1, f.World.BodyCount);
        Assert.True(f.World.Raycast(new Vector3(2f, 5f, 0f), -Vector3.UnitY, 10f, out var hit));
        Assert.Equal(wheel, hit.SceneObject);

        f.Runtime.Destroy(car);
        f.Steps(1);
        Assert.Equal(withCar - 1, f.World.BodyCount);
    }

    [Fact]
    public void Gravity_ChangedAtRunTime_ChangesFall()
    {
        using var f = new PhysicsFixture();
        var box = f.Box("Box", Vector3.Zero, body: true);
        f.World.Gravity = new Vector3(0f, -20f, 0f);
        Assert.Equal(new Vector3(0f, -20f, 0f), f.World.Gravity);
        // 51 steps of 0.02 s at 20 m/s² give −20.4 before any damping. The check rounds to whole
        // numbers, so that still matches −20.
        f.Steps(51);
        Assert.Equal(-20f, box.GetComponent<Rigidbody>()!.Velocity.Y, 0);
    }

    [Fact]
    public void KinematicBody_MovedByTransform_PushesDynamicBody()
    {
        using var f = new PhysicsFixture();
        var pusher = f.Box("Pusher", Vector3.Zero, body: true, gravity: false);
        pusher.GetComponent<Rigidbody>()!.IsKinematic = true;
        var ball = f.Box("Ball", new Vector3(1.2f, 0f, 0f), body: true, gravity: false);
        for (int i = 0; i < 20; i++)
        {
            // Each target is worked out from the transform as the last step left it, so the moves
            // must alternate with the steps. Twenty moves of 0.1 make the 2 units checked below,
            // at a speed of 5 m/s.
            pusher.GetComponent<Rigidbody>()!.MovePosition(pusher.Transform.Position + new Vector3(0.1f, 0f, 0f));
            f.Steps(1);
        }

        Assert.Equal(2f, pusher.Transform.Position.X, 3);
        // The pusher's front face ends at 2.5 and the other box started at 1.2, so it can only be
        // past 2.4 if it was pushed along.
        Assert.True(ball.Transform.Position.X > 2.4f, $"ball x {ball.Transform.Position.X}");
    }

    [Fact]
    public void ConstantForce2D_MovesInterfaceObjectInXY()
    {
        using var f = new PhysicsFixture();
        var ui = new SceneObject(f.Runtime, "Glow");
        ui.Transform.LocalPosition = new Vector3(0f, 0f, 3f);
        var body = ui.AddComponent<Rigidbody2D>();
        body.Mass = 2f;
        ui.AddComponent<ConstantForce2D>().Force = new Vector2(20f, -10f);
        var box = ui.AddComponent<BoxCollider2D>();
        box.Size = new Vector2(100.7f, 40f);
        f.Steps(50);

        // Semi-implicit steps: x = a · step² · N (N + 1) / 2.
        float sum = PhysicsFixture.Step * PhysicsFixture.Step * 50f * 51f / 2f;
        // The sum is 0.0004 × 1275 = 0.51. A force of (20, −10) on a mass of 2 is an acceleration
        // of (10, −5), so the object ends at X 5.1 and Y −2.55.
        Assert.Equal(10f * sum, ui.Transform.LocalPosition.X, 3);
        Assert.Equal(-5f * sum, ui.Transform.LocalPosition.Y, 3);
        // The 2D body must leave the depth alone, which is why the object starts at a Z other than
        // zero.
        Assert.Equal(3f, ui.Transform.LocalPosition.Z);
        Assert.Equal(new Vector2(100.7f, 40f), box.Size);
    }
}
