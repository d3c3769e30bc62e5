/*
 * Times a crowded physics scene one step at a time and prints the cost. Run warms the physics
 * engine up, has Build fill a Runtime with the arena, ticks once by itself to show the price of
 * the first step, then gives Measure.Repeat a closure that ticks once per call. The ticks drive
 * the behaviours Build attached: BenchCar casts rays and applies forces, while TriggerCounter and
 * CrashCounter add to static counts. Between ticks Run touches the cars only through Steer, and it
 * reads the counters once the timing is over.
 */
using System.Diagnostics;
using System.Numerics;
using Drovane.Platform;
using Drovane.Platform.Physics;

namespace Drovane.Bench;

/// <summary>
/// A busy arena: ground, four walls, 15 raycast-wheel cars (5 rays and the suspension, engine,
/// grip and steering forces each per step) that keep running into each other, and 40 triggers.
/// Times one 0.02 s physics step with everything included.
/// </summary>
public sealed class PhysicsBench : IBench
{
    public string Name => "physics";

    public string Description => "physics step: arena, 15 raycast-wheel cars, 40 triggers; time and bytes per 0.02 s step";

    private static readonly Vector3[] WheelOffsets =
    {
        new(-0.9f, -0.3f, 1.4f), new(0.9f, -0.3f, 1.4f), new(-0.9f, -0.3f, -1.4f), new(0.9f, -0.3f, -1.4f),
    };

    /// <summary>Drives like the game's cars: springs and engine force at the wheels, grip and steering about the body.</summary>
    private sealed class BenchCar : Behaviour
    {
        /// <summary>
        /// Compression of each wheel at its last hit, indexed like WheelOffsets. A missed ray
        /// leaves the entry alone, so the next hit is compared with the value from before the miss.
        /// </summary>
        private readonly float[] _lastCompression = new float[4];
        private Rigidbody _rb = null!;
        public float Steer;
        public int Rays;

        protected internal override void Start() => _rb = GetComponent<Rigidbody>()!;

        protected internal override void FixedUpdate()
        {
            var world = Runtime.Physics;
            float dt = Time.FixedDeltaTime;
            var t = Transform;
            var up = t.Up;
            var forward = t.Forward;
            var right = t.Right;
            bool grounded = world.Raycast(t.Position, -up, 1.2f, out var groundHit);
            Rays++;
            for (int i = 0; i < WheelOffsets.Length; i++)
            {
                var origin = t.TransformPoint(WheelOffsets[i]);
                Rays++;
                if (!world.Raycast(origin, -up, 1f, out var hit))
                {
                    continue;
                }

                // The ray is 1 long, so compression runs from 0 at full reach to 1 at the wheel
                // origin. With 0.2 now, 0.19 a step ago and dt 0.02, speed is 0.5 and the force
                // 20000 * 0.2 + 2000 * 0.5 = 5000. An extending spring has negative speed, which
                // weakens the push.
                float compression = 1f - hit.Distance;
                float speed = (compression - _lastCompression[i]) / dt;
                _lastCompression[i] = compression;
                _rb.AddForceAtPosition(up * (20000f * compression + 2000f * speed), origin);
                _rb.AddForceAtPosition(forward * 12f, hit.Point + up * 0.5f, ForceMode.Acceleration);
            }

            if (grounded && groundHit.Collider is not null)
            {
                var v = _rb.Velocity;
                // Only the horizontal, sideways part of the velocity is countered. A slide of 1
                // with mass 1000 and dt 0.02 gives an impulse of 600, which takes 0.6 off the
                // slide in this step.
                float slide = Vector3.Dot(new Vector3(v.X, 0f, v.Z), right);
                _rb.AddForce(-right * (30f * slide * _rb.Mass * dt), ForceMode.Impulse);
                _rb.AddTorque(up * (Steer * 4f * _rb.Mass), ForceMode.Force);
            }
        }
    }

    private sealed class TriggerCounter : Behaviour
    {
        public static int Enters;

        protected internal override void OnTriggerEnter(Collider other) => Enters++;
    }

    private sealed class CrashCounter : Behaviour
    {
        public static int Crashes;

        protected internal override void OnCollisionEnter(Collision collision) => Crashes++;
    }

    public void Run(IReadOnlyList<string> args)
    {
        var warm = Stopwatch.StartNew();
        PhysicsWorld.WarmUp();
        Console.WriteLine($"warm-up: {warm.Elapsed.TotalMilliseconds:0.0} ms");

        string dir = Path.Combine(Path.GetTempPath(), "drovane-bench-" + Guid.NewGuid().ToString("N"));
        using var runtime = new Runtime(new RuntimeOptions { Seed = 3, DataDirectory = dir, LogToConsole = false, LogToFile = false });
        var cars = Build(runtime);

        // The first frames compile the layer's own code; after them every step is steady state.
        var first = Stopwatch.StartNew();
        runtime.Tick(0.02f);
        Console.WriteLine($"first step: {first.Elapsed.TotalMilliseconds:0.00} ms");
        const int warmup = 500;
        int steps = 0;
        int over2 = 0;
        var result = Measure.Repeat(warmup, 5000, () =>
        {
            steps++;
            if (steps % 150 == 0)
            {
                // Now and then send every car at the middle again so collisions keep coming.
                foreach (var car in cars)
                {
                    var t = car.Transform;
                    // The small X offset keeps a car standing exactly at the middle from
                    // normalizing a zero vector, which would give NaN. Facing +Z with the centre
                    // towards +X, the cross product's Y is 1, so Steer becomes 1 and the torque
                    // about up turns the car that way.
                    var toCentre = Vector3.Normalize(-t.Position with { Y = 0f } + new Vector3(0.01f, 0f, 0f));
                    car.Steer = Vector3.Cross(t.Forward, toCentre).Y > 0f ? 1f : -1f;
                }
            }

            // The clock starts after the steering work, so the 2 ms check sees the tick alone.
            long t0 = Stopwatch.GetTimestamp();
            runtime.Tick(0.02f);
            // Warm-up steps are left out, as they are from the timings.
            if (steps > warmup && Stopwatch.GetElapsedTime(t0).TotalMilliseconds > 2.0)
            {
                over2++;
            }
        });
        Measure.Print("physics step (15 cars, 75 rays, 40 triggers)", result);
        int rays = cars.Sum(c => c.Rays);
        Console.WriteLine($"measured steps over 2 ms: {over2}");
        Console.WriteLine($"steps {runtime.PhysicsStepCount}, rays {rays}, trigger enters {TriggerCounter.Enters}, collision enters {CrashCounter.Crashes}, bodies {runtime.Physics.BodyCount}");
        try
        {
            Directory.Delete(dir, true);
        }
        catch (IOException)
        {
        }
    }

    private static List<BenchCar> Build(Runtime runtime)
    {
        new SceneObject(runtime, "Ground").AddComponent<GroundCollider>();
        for (int i = 0; i < 4; i++)
        {
            var wall = new SceneObject(runtime, "Wall" + i);
            // Walls 0 and 1 stand at X -60 and 60 and run along Z; walls 2 and 3 swap the axes. A
            // length of 122 reaches the outer faces of the neighbours, which closes the corners.
            bool alongZ = i < 2;
            float side = i % 2 == 0 ? -60f : 60f;
            wall.Transform.Position = alongZ ? new Vector3(side, 2f, 0f) : new Vector3(0f, 2f, side);
            wall.AddComponent<BoxCollider>().Size = alongZ ? new Vector3(2f, 4f, 122f) : new Vector3(122f, 4f, 2f);
        }

        // The fixed seed puts the pads in the same places on each run, so results can be compared.
        var rng = new Random(11);
        for (int i = 0; i < 40; i++)
        {
            var pad = new SceneObject(runtime, "Pickup" + i);
            pad.Transform.Position = new Vector3(rng.Next(-50, 50), 1f, rng.Next(-50, 50));
            var box = pad.AddComponent<BoxCollider>();
            box.Size = new Vector3(2f, 2f, 2f);
            box.IsTrigger = true;
            pad.AddComponent<TriggerCounter>();
        }

        var cars = new List<BenchCar>();
        for (int i = 0; i < 15; i++)
        {
            // The cars start 24 degrees apart on a circle of radius 30, all facing the middle.
            float angle = i * MathF.Tau / 15f;
            var car = new SceneObject(runtime, "Car" + i) { Tag = i == 0 ? "Player" : "AICar" };
            car.Transform.Position = new Vector3(MathF.Cos(angle) * 30f, 1.2f, MathF.Sin(angle) * 30f);
            car.Transform.LookAt(new Vector3(0f, 1.2f, 0f));
            var rb = car.AddComponent<Rigidbody>();
            rb.Mass = 1000f;
            rb.Drag = 0.1f;
            rb.CenterOfMass = new Vector3(0f, -0.5f, 0f);
            car.AddComponent<BoxCollider>().Size = new Vector3(2f, 1f, 4f);
            var c = car.AddComponent<BenchCar>();
            // Steer cycles through -1, 0 and 1 until Run first overwrites it at step 150.
            c.Steer = i % 3 - 1;
            car.AddComponent<CrashCounter>();
            cars.Add(c);
        }

        return cars;
    }
}
