using System.Diagnostics;
using Drovane.Config;
using Drovane.Platform;
using Drovane.Platform.Physics;
using Drovane.Run.Director;
using Drovane.Scenes;
using Jitter2;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace Drovane.Bench;

/// <summary>
/// The yardstick of the arena's physics step: Jitter2 alone, with the arena's colliders. The game's
/// arena (the arena bench's run: autopilot, police, every pickup) is built and played; every body of
/// its physics world is copied into a bare engine world, shape for shape (boxes, spheres, capsules,
/// the cars' and loose props' compounds), with the same motion type, mass, damping and gravity
/// flag, and triggers as static bodies whose overlaps are found after the step the plain way (a
/// tree query and the engine's overlap test per trigger). The two step in lockstep: after each of
/// the game's steps, the bare world takes the game's poses and velocities (not timed) and then
/// steps and finds trigger overlaps (timed). Prints both medians and their ratio.
/// </summary>
public sealed class BareJitterBench : IBench
{
    public string Name => "jitter-arena";

    public string Description => "bare Jitter2 with the arena's colliders, in lockstep with the game's arena (--police N, default 7): physics step game / bare";

    private const int Steps = 5000;

    public void Run(IReadOnlyList<string> args)
    {
        int police = 7;
        for (int i = 0; i + 1 < args.Count; i++)
        {
            if (args[i] == "--police" && int.TryParse(args[i + 1], out int p) && p >= 3)
            {
                police = p;
            }
        }

        Drovane.Content.ContentWarmup.Start().GetAwaiter().GetResult();
        string dir = Path.Combine(Path.GetTempPath(), "drovane-bench-" + Guid.NewGuid().ToString("N"));
        try
        {
            using var runtime = new Runtime(new RuntimeOptions { Seed = 1, DataDirectory = dir, LogToConsole = false, LogToFile = false });
            new Game(runtime, autopilot: true).Register();
            GameSettings.Of(runtime).Autopilot = true;
            runtime.Scenes.LoadNow(PlaygroundScene.Name);
            for (int i = 0; i < 3; i++)
            {
                runtime.Tick(1f / 60f);
            }

            var director = DemonstratorManager.Instance ?? throw new InvalidOperationException("The arena has no run director.");
            FullChase.SendPolice(director, police);

            for (int i = 0; i < 1500; i++)
            {
                FullChase.KeepAlive();
                runtime.Tick(1f / 60f);
            }

            using var bare = new Bare(runtime.Physics);
            var game = new double[Steps];
            var alone = new double[Steps];
            int n = 0;
            bool measuring = false;
            runtime.PhysicsStepped += () =>
            {
                bare.Follow();
                long t0 = Stopwatch.GetTimestamp();
                bare.Step(runtime.Clock.FixedDeltaTime);
                double ms = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
                if (measuring && n < Steps)
                {
                    game[n] = runtime.Physics.LastStepTicks * 1000.0 / Stopwatch.Frequency;
                    alone[n++] = ms;
                }
            };

            for (int i = 0; i < 600; i++)
            {
                FullChase.KeepAlive();
                runtime.Tick(1f / 60f);
            }

            measuring = true;
            while (n < Steps)
            {
                FullChase.KeepAlive();
                runtime.Tick(1f / 60f);
            }

            Array.Sort(game);
            Array.Sort(alone);
            double gm = game[Steps / 2], bm = alone[Steps / 2];
            Console.WriteLine($"scene: {bare.Bodies} bodies ({bare.Dynamic} moving, {bare.Triggers} triggers, {bare.Shapes} shapes), {police} police");
            Console.WriteLine($"arena physics step: median {gm:0.000} ms, p99 {game[(int)(Steps * 0.99)]:0.000} ms");
            Console.WriteLine($"bare Jitter2 step with trigger overlaps: median {bm:0.000} ms, p99 {alone[(int)(Steps * 0.99)]:0.000} ms, trigger pairs per step {bare.PairsFound / (double)Math.Max(1, bare.StepsRun):0.0}");
            bare.EngineMs.Sort();
            Console.WriteLine($"of it the engine's World.Step alone: median {bare.EngineMs[bare.EngineMs.Count / 2]:0.000} ms");
            Console.WriteLine($"game / bare: {gm / bm:0.00}");
        }
        finally
        {
            try
            {
                Directory.Delete(dir, true);
            }
            catch (IOException)
            {
            }
        }
    }

    /// <summary>A bare engine world holding a copy of every body of the game's physics world.</summary>
    private sealed class Bare : IDisposable
    {
        private readonly World _world = PhysicsWorld.CreateEngineWorld();
        private readonly List<(PhysicsBody Game, RigidBody Copy)> _pairs = new();
        private readonly List<RigidBody> _triggerBodies = new();
        private readonly List<IDynamicTreeProxy> _candidates = new(256);

        public Bare(PhysicsWorld physics)
        {
            _world.Gravity = physics.Gravity;
            var triggers = new HashSet<RigidBody>();
            foreach (var pb in physics.Bodies)
            {
                var src = pb.Body;
                var copy = _world.CreateRigidBody();
                foreach (var s in pb.Shapes)
                {
                    copy.AddShape(Clone(s), MassInertiaUpdateMode.Preserve);
                    Shapes++;
                }

                copy.Position = src.Position;
                copy.Orientation = src.Orientation;
                copy.MotionType = src.MotionType;
                if (src.MotionType == MotionType.Dynamic)
                {
                    copy.SetMassInertia(src.InverseInertia, src.Mass, setAsInverse: true);
                    copy.Damping = src.Damping;
                    copy.AffectedByGravity = src.AffectedByGravity;
                    Dynamic++;
                }

                if (pb.IsTrigger)
                {
                    _triggerBodies.Add(copy);
                    triggers.Add(copy);
                }

                _pairs.Add((pb, copy));
            }

            // Triggers make no contacts, as in the game.
            _world.BroadPhaseFilter = new NoTriggers(triggers);
            Bodies = _pairs.Count;
            Triggers = _triggerBodies.Count;
        }

        public int Bodies { get; }

        public int Dynamic { get; }

        public int Triggers { get; }

        public int Shapes { get; }

        public long PairsFound { get; private set; }

        /// <summary>The engine's own step alone, each step (for the line that shows it apart).</summary>
        public List<double> EngineMs { get; } = new(Steps * 2);

        public long StepsRun { get; private set; }

        /// <summary>
        /// Takes the game's cars and loose props as they are after its step (not timed), straight
        /// into the engine's body data: their contacts stay as they are, and the step moves them in
        /// the tree itself, as it does for bodies it moves.
        /// </summary>
        public void Follow()
        {
            foreach (var (game, copy) in _pairs)
            {
                if (copy.MotionType == MotionType.Static)
                {
                    continue;
                }

                var src = game.Body;
                ref var data = ref copy.Data;
                data.Position = src.Position;
                data.Orientation = src.Orientation;
                data.Velocity = src.Velocity;
                data.AngularVelocity = src.AngularVelocity;
                if (src.IsActive != copy.IsActive)
                {
                    copy.SetActivationState(src.IsActive);
                }
            }
        }

        /// <summary>Moves the static bodies and triggers that moved in the game (coins bob), steps, and finds trigger overlaps.</summary>
        public void Step(float dt)
        {
            foreach (var (game, copy) in _pairs)
            {
                if (copy.MotionType != MotionType.Static)
                {
                    continue;
                }

                var src = game.Body;
                if (src.Position != copy.Position)
                {
                    copy.Position = src.Position;
                }

                // A sphere that only turns is the same sphere.
                if (src.Orientation != copy.Orientation && !(copy.Shapes.Count == 1 && copy.Shapes[0] is SphereShape))
                {
                    copy.Orientation = src.Orientation;
                }
            }

            long t0 = Stopwatch.GetTimestamp();
            _world.Step(dt, multiThread: false);
            EngineMs.Add(Stopwatch.GetElapsedTime(t0).TotalMilliseconds);
            var tree = _world.DynamicTree;
            for (int i = 0; i < _triggerBodies.Count; i++)
            {
                var body = _triggerBodies[i];
                var shape = body.Shapes[0];
                _candidates.Clear();
                tree.Query(_candidates, shape.WorldBoundingBox);
                for (int k = 0; k < _candidates.Count; k++)
                {
                    if (_candidates[k] is RigidBodyShape other && other.RigidBody != body
                        && NarrowPhase.Overlap(shape, other, body.Orientation, other.RigidBody.Orientation, body.Position, other.RigidBody.Position))
                    {
                        PairsFound++;
                    }
                }
            }

            StepsRun++;
        }

        public void Dispose() => _world.Dispose();

        private static RigidBodyShape Clone(RigidBodyShape s) => s switch
        {
            BoxShape b => new BoxShape(b.Size),
            SphereShape sp => new SphereShape(sp.Radius),
            CapsuleShape c => new CapsuleShape(c.Radius, c.Length),
            TransformedShape t => new TransformedShape(Clone(t.OriginalShape), t.Translation, t.Transformation),
            _ => throw new NotSupportedException($"The bare copy has no {s.GetType().Name}."),
        };

        private sealed class NoTriggers(HashSet<RigidBody> triggers) : IBroadPhaseFilter
        {
            public bool Filter(IDynamicTreeProxy proxyA, IDynamicTreeProxy proxyB) =>
                proxyA is not RigidBodyShape a || proxyB is not RigidBodyShape b
                || (!triggers.Contains(a.RigidBody) && !triggers.Contains(b.RigidBody));
        }
    }
}
