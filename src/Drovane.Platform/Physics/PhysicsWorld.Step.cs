using System.Numerics;
using Jitter2.LinearMath;

namespace Drovane.Platform.Physics;

public sealed partial class PhysicsWorld
{
    /// <summary>
    /// Advances the world by one physics step of <paramref name="seconds"/>: picks up transforms
    /// moved by game code, steps the engine, copies body poses to transforms, moves the 2D bodies,
    /// finds trigger overlaps and delivers the trigger and collision hooks. Called by the frame loop.
    /// </summary>
    public void Step(float seconds)
    {
        long started = WallClock.Timestamp();
        StepCore(seconds);
        LastStepTicks = WallClock.Timestamp() - started;
    }

    /// <summary>
    /// How long the last <see cref="Step"/> took, in <see cref="WallClock"/> ticks, hooks
    /// included: for benches and the frame log, never for game logic (it is wall-clock time).
    /// </summary>
    public long LastStepTicks { get; private set; }

    private void StepCore(float seconds)
    {
        if (_disposed || !(seconds > 0f) || !float.IsFinite(seconds))
        {
            return;
        }

        if (_engine is null)
        {
            // No body was ever made (the first makes the engine's world): only the 2D side steps.
            Step2D(seconds);
            DeliverNotifications();
            return;
        }

        if (seconds != _dampingStep)
        {
            _dampingStep = seconds;
            for (int i = 0; i < _bodies.Count; i++)
            {
                _bodies[i].Owner?.ApplyDamping();
            }
        }

        SyncBeforeStep(seconds);
        BeginContactCollection();
        BeginReadying();
        EngineWorld.Step(seconds, multiThread: false);
        SyncAfterStep();
        Step2D(seconds);
        FindTriggerPairs();
        DeliverNotifications();
    }

    private void SyncBeforeStep(float dt)
    {
        for (int i = 0; i < _bodies.Count; i++)
        {
            var pb = _bodies[i];
            var body = pb.Body;
            if (pb.Owner is not { } rb)
            {
                // Ownerless triggers wait for SyncAfterStep, which places them once the bodies
                // carrying them have moved.
                if (!pb.IsTrigger && pb.TransformMoved())
                {
                    PlaceSingle(pb);
                }

                continue;
            }

            if (!rb.IsKinematic)
            {
                if (pb.TransformMoved())
                {
                    PlaceFromTransform(rb);
                }

                // Saved just before the engine runs, this is the pose RecoverFromNaN goes back to.
                pb.GoodPosition = body.Position;
                pb.GoodOrientation = body.Orientation;
                continue;
            }

            // A kinematic body travels to its target during the step, so that it pushes what it meets.
            var t = rb.Transform;
            var targetRot = rb.HasMoveTarget ? rb.MoveTargetRotation : t.Rotation;
            var targetObj = rb.HasMoveTarget ? rb.MoveTargetPosition : t.Position;
            Vector3 target = targetObj + Vector3.Transform(rb.CenterOfMass, targetRot);
            Vector3 current = body.Position;
            // The speed that covers the gap in exactly one step: 0.5 units in 0.02 s gives 25
            // units per second.
            body.Velocity = (target - current) / dt;
            Quaternion now = body.Orientation;
            var delta = Quaternion.Normalize(targetRot * Quaternion.Inverse(now));
            // A quaternion and its negative are the same rotation; a positive W picks the shorter
            // way, so 270° becomes 90° the other way.
            if (delta.W < 0f)
            {
                delta = -delta;
            }

            float sinHalf = MathF.Sqrt(MathF.Max(0f, 1f - delta.W * delta.W));
            // Axis times angle over time: a quarter turn has W near 0.707, an angle of 1.571 rad,
            // and in 0.02 s gives about 78.5 rad/s. Below the threshold the axis can't be divided
            // out, so the spin is zero.
            body.AngularVelocity = sinHalf > 1e-6f
                ? new Vector3(delta.X, delta.Y, delta.Z) / sinHalf * (2f * MathF.Acos(Math.Clamp(delta.W, -1f, 1f)) / dt)
                : Vector3.Zero;
        }
    }

    private void SyncAfterStep()
    {
        for (int i = 0; i < _bodies.Count; i++)
        {
            var pb = _bodies[i];
            if (pb.Owner is not { } rb)
            {
                continue;
            }

            var body = pb.Body;
            var t = rb.Transform;
            if (rb.IsKinematic)
            {
                var targetRot = rb.HasMoveTarget ? rb.MoveTargetRotation : t.Rotation;
                var targetObj = rb.HasMoveTarget ? rb.MoveTargetPosition : t.Position;
                if (rb.HasMoveTarget)
                {
                    t.SetPositionAndRotation(targetObj, targetRot);
                    rb.HasMoveTarget = false;
                }

                body.Velocity = JVector.Zero;
                body.AngularVelocity = JVector.Zero;
                Vector3 exact = targetObj + Vector3.Transform(rb.CenterOfMass, targetRot);
                if (Vector3.DistanceSquared(exact, body.Position) > 1e-8f || Quaternion.Dot(targetRot, body.Orientation) < 0.999999f)
                {
                    body.Position = exact;
                    body.Orientation = targetRot;
                }

                pb.MarkSeen();
                continue;
            }

            Vector3 pos = body.Position;
            Quaternion rot = body.Orientation;
            if (!PhysicsChecks.IsFinite(pos) || !PhysicsChecks.IsFinite(rot)
                || !PhysicsChecks.IsFinite((Vector3)body.Velocity) || !PhysicsChecks.IsFinite((Vector3)body.AngularVelocity))
            {
                RecoverFromNaN(pb);
                pos = body.Position;
                rot = body.Orientation;
            }

            if (!body.IsActive && !pb.TransformMoved())
            {
                continue;
            }

            rot = Quaternion.Normalize(rot);
            t.SetPositionAndRotation(pos - Vector3.Transform(rb.CenterOfMass, rot), rot);
            pb.MarkSeen();
        }

        // Triggers follow their objects, which the bodies above may just have carried along.
        for (int i = 0; i < _triggerBodies.Count; i++)
        {
            var pb = _triggerBodies[i];
            if (pb.TransformMoved())
            {
                PlaceTrigger(pb);
            }
        }
    }

    /// <summary>
    /// Puts a trigger's body where its object now is, touching the engine's body (each change of
    /// pose re-fits its shape in the broad phase's tree) only for what changed: coins and pickups
    /// spin and breathe every frame, and a sphere that only turns stays the same sphere.
    /// </summary>
    private static void PlaceTrigger(PhysicsBody pb)
    {
        var c = pb.Single!;
        var t = c.Transform;
        var body = pb.Body;
        JVector position = t.TransformPoint(c.ShapeCentre);
        if (position != body.Position)
        {
            body.Position = position;
        }

        JQuaternion rotation = t.Rotation;
        if (!c.TurnsFreely && rotation != body.Orientation)
        {
            body.Orientation = rotation;
        }

        pb.MarkSeen();
    }

    private void RecoverFromNaN(PhysicsBody pb)
    {
        var body = pb.Body;
        // The flag stops a body that fails repeatedly from logging each time; the reset below
        // still runs.
        if (!pb.NaNReported)
        {
            pb.NaNReported = true;
            _runtime.Logger.Write(LogLevel.Error, $"Physics: the body of '{pb.Transform.SceneObject.Name}' ended a step with an invalid (NaN) state and was put back to its last good pose.");
        }

        body.Position = pb.GoodPosition;
        body.Orientation = pb.GoodOrientation;
        body.Velocity = JVector.Zero;
        body.AngularVelocity = JVector.Zero;
    }

    private static void PlaceSingle(PhysicsBody pb)
    {
        // Needs Single to be set; the body goes to the collider's shape centre, not the object's
        // origin.
        var c = pb.Single!;
        var t = c.Transform;
        pb.Body.Position = t.TransformPoint(c.ShapeCentre);
        pb.Body.Orientation = t.Rotation;
        pb.MarkSeen();
    }
}
