using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace Drovane.Platform.Physics;

public sealed partial class PhysicsWorld
{
    private static readonly object WarmUpGate = new();
    private static volatile bool _warmedUp;
    private static readonly Lazy<Task> Background = new(() => Task.Factory.StartNew(
        () =>
        {
            Thread.CurrentThread.Priority = ThreadPriority.BelowNormal;
            WarmUp();
        },
        CancellationToken.None,
        TaskCreationOptions.LongRunning,
        TaskScheduler.Default));

    /// <summary>
    /// Builds and steps a small throwaway scene (a ground, falling and colliding boxes, rays and
    /// overlap tests) so that the engine's code is compiled during loading rather than at the
    /// first real contact. Runs once per process, on any thread; a later call returns at once, or
    /// when the run under way on another thread has finished.
    /// </summary>
    public static void WarmUp()
    {
        if (_warmedUp)
        {
            return;
        }

        lock (WarmUpGate)
        {
            if (!_warmedUp)
            {
                try
                {
                    RunWarmUp();
                }
                finally
                {
                    _warmedUp = true;
                }
            }
        }
    }

    /// <summary>Runs <see cref="WarmUp"/> on a worker thread below normal priority; once per process, later calls return the same task.</summary>
    public static Task WarmUpInBackground() => Background.Value;

    /// <summary>
    /// Returns once the warm-up started by <see cref="WarmUpInBackground"/> has ended (at once
    /// when none was started); starts none. The game's first body waits here on its own, so the
    /// throwaway world never has bodies beside the game's.
    /// </summary>
    public static void WaitForWarmUp()
    {
        if (Background.IsValueCreated)
        {
            Background.Value.GetAwaiter().GetResult();
        }
    }

    /// <summary>The game's first body waits for a background warm-up still running (a menu has no bodies, so it never waits).</summary>
    private static void WaitForBackgroundWarmUp()
    {
        if (Background.IsValueCreated && !Background.Value.IsCompleted)
        {
            WaitForWarmUp();
        }
    }

    private static void RunWarmUp()
    {
        using var world = CreateEngineWorld();
        var ground = world.CreateRigidBody();
        ground.AddShape(new BoxShape(100f, 2f, 100f));
        ground.MotionType = MotionType.Static;
        ground.Position = new JVector(0f, -1f, 0f);
        int begun = 0;
        RigidBodyShape? probe = null;
        for (int i = 0; i < 4; i++)
        {
            var box = world.CreateRigidBody();
            var shape = new TransformedShape(new BoxShape(1f, 0.5f, 2f), new JVector(0f, 0.2f, 0f));
            box.AddShape(shape);
            box.Position = new JVector(i * 0.6f, 0.5f + i * 0.8f, 0f);
            box.Damping = (0.01f, 0.01f);
            box.BeginCollide += a => begun += a.Handle.Data.UsageMask != 0 ? 1 : 0;
            probe ??= shape;
        }

        var ball = world.CreateRigidBody();
        ball.AddShape(new SphereShape(0.5f));
        ball.AddShape(new CapsuleShape(0.3f, 1f));
        ball.Position = new JVector(3f, 2f, 0f);
        var hits = new List<IDynamicTreeProxy>();
        var sphere = SupportPrimitives.CreateSphere(1f);
        for (int step = 0; step < 120; step++)
        {
            ball.ApplyImpulse(new JVector(-0.2f, 0f, 0f), ball.Position, true);
            world.Step(1f / 50f, multiThread: false);
            world.DynamicTree.RayCast(new JVector(0f, 5f, 0f), -JVector.UnitY, 10f, null, null, out _, out _, out _);
            hits.Clear();
            var box = new JBoundingBox(new JVector(-2f), new JVector(2f));
            world.DynamicTree.Query(hits, box);
            foreach (var proxy in hits)
            {
                if (proxy is RigidBodyShape s)
                {
                    JQuaternion q = s.RigidBody.Orientation;
                    JVector p = s.RigidBody.Position;
                    JQuaternion id = JQuaternion.Identity;
                    JVector origin = JVector.Zero;
                    NarrowPhase.Overlap(sphere, s, id, q, origin, p);
                }
            }
        }
    }
}
