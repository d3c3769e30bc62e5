/*
 * Builds small physics scenes and logs what the physics reports about them. A test places objects
 * with Ground and Box, adds a PhysicsRecorder to the one it wants to watch, advances time with
 * Steps and then reads the recorder's lists. Recorder entries carry the runtime's physics step
 * count, the same counter that Steps runs against, so a test can tell when a hook came.
 */
using System.Numerics;
using Drovane.Platform;
using Drovane.Platform.Physics;
using Drovane.Testing;

namespace Drovane.Platform.Tests.Fixtures;

/// <summary>Small scenes for the physics tests: a runtime stepped one physics step per frame.</summary>
internal sealed class PhysicsFixture : IDisposable
{
    /// <summary>
    /// Frame time in seconds. One step per frame depends on it matching the runtime's physics step.
    /// </summary>
    public const float Step = 0.02f;

    public PhysicsFixture(int seed = 1) => Test = new TestRuntime(seed);

    public TestRuntime Test { get; }

    public Runtime Runtime => Test.Runtime;

    public PhysicsWorld World => Runtime.Physics;

    /// <summary>Runs <paramref name="steps"/> frames of exactly one physics step each.</summary>
    public void Steps(int steps)
    {
        long target = Runtime.PhysicsStepCount + steps;
        // Goes by the step counter and not by a number of frames, so a frame that happens to yield
        // no step is followed by another. Zero or fewer steps run no frame.
        while (Runtime.PhysicsStepCount < target)
        {
            Test.Frames(1, Step);
        }
    }

    public SceneObject Ground(string name = "Ground", string tag = "Untagged")
    {
        var o = new SceneObject(Runtime, name) { Tag = tag };
        o.AddComponent<GroundCollider>();
        return o;
    }

    public SceneObject Box(string name, Vector3 position, Vector3? size = null, bool body = false, bool trigger = false, int layer = 0, float mass = 1f, bool gravity = true)
    {
        var o = new SceneObject(Runtime, name) { Layer = layer };
        o.Transform.Position = position;
        // Without a body the box is a bare collider, and the mass and gravity arguments have no
        // effect.
        if (body)
        {
            var rb = o.AddComponent<Rigidbody>();
            rb.Mass = mass;
            rb.UseGravity = gravity;
            // Keeps spin from being damped, so that a turning box changes its rotation only
            // through what acts on it.
            rb.AngularDrag = 0f;
        }

        var box = o.AddComponent<BoxCollider>();
        // A Vector3 can't be a constant default argument, so null stands for the unit cube.
        box.Size = size ?? Vector3.One;
        box.IsTrigger = trigger;
        return o;
    }

    public void Dispose() => Test.Dispose();
}

/// <summary>Writes down every physics hook its object receives, with the step it came in.</summary>
internal sealed class PhysicsRecorder : Drovane.Platform.Behaviour
{
    public List<(string Kind, string Other, long Step)> Events { get; } = new();

    public List<(string OtherTag, Vector3 Point, Vector3 Normal, Vector3 RelativeVelocity, Rigidbody? Body)> Collisions { get; } = new();

    /// <summary>
    /// Read afresh at each hook, which stamps the entry with the count at that moment.
    /// </summary>
    private long StepNo => Runtime.PhysicsStepCount;

    protected internal override void OnTriggerEnter(Collider other) => Events.Add(("enter", other.Name, StepNo));

    protected internal override void OnTriggerStay(Collider other) => Events.Add(("stay", other.Name, StepNo));

    protected internal override void OnTriggerExit(Collider other) => Events.Add(("exit", other.Name, StepNo));

    protected internal override void OnCollisionEnter(Collision collision)
    {
        Events.Add(("collision", collision.SceneObject.Name, StepNo));
        // Keeps the first contact alone, even if the collision has several. Each call adds one
        // entry to both lists, so the n-th "collision" event belongs to the n-th item of
        // Collisions.
        var c = collision.GetContact(0);
        Collisions.Add((collision.SceneObject.Tag, c.Point, c.Normal, collision.RelativeVelocity, collision.Rigidbody));
    }

    /// <summary>
    /// Both names must match exactly. A "stay" is logged again on each call of its hook, so its
    /// count grows with the length of the overlap.
    /// </summary>
    public int Count(string kind, string other) => Events.Count(e => e.Kind == kind && e.Other == other);
}
