/*
 * Compares PhysicsWorld's own overlap answer with the Jitter engine's general narrow-phase test
 * over thousands of random poses. Each named pair is turned into two bodies with one shape each;
 * the loop then moves and turns them and asks both sides the same question. Poses where the shapes
 * barely touch are skipped, and a final count makes sure that both answers came up often enough to
 * mean something.
 */
using System.Numerics;
using Drovane.Platform.Physics;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace Drovane.Platform.Tests.Behaviour;

/// <summary>The trigger overlap measured directly for spheres and boxes agrees with the engine's general test.</summary>
public sealed class PhysicsTriggerOverlapTests
{
    /// <summary>
    /// The names are read by the test: the start describes the first shape and the end the second.
    /// "placed" wraps the shape with an offset and a turn of its own inside the body.
    /// </summary>
    public static TheoryData<string> Pairs => new() { "sphere-sphere", "sphere-box", "box-sphere", "sphere-placed box", "placed sphere-box" };

    [Theory]
    [MemberData(nameof(Pairs))]
    public void Overlaps_RandomPoses_AgreesWithTheEngine(string pair)
    {
        using var world = PhysicsWorld.CreateEngineWorld();
        // A fixed seed, so a failing pose comes up again on the next run.
        var rng = new Random(7);
        // For "placed sphere-box" the first shape is a placed sphere, as the text does not start
        // with "box", and the second a plain box, as it ends with "box" but not with "placed box".
        var (a, sa) = Make(world, pair.StartsWith("placed sphere", StringComparison.Ordinal), pair.StartsWith("box", StringComparison.Ordinal), rng);
        var (b, sb) = Make(world, pair.EndsWith("placed box", StringComparison.Ordinal), pair.EndsWith("box", StringComparison.Ordinal), rng);
        int overlapping = 0, apart = 0;
        for (int i = 0; i < 4000; i++)
        {
            a.Position = RandomVector(rng, 3f);
            a.Orientation = RandomTurn(rng);
            b.Position = RandomVector(rng, 3f);
            b.Orientation = RandomTurn(rng);
            bool engine = NarrowPhase.Overlap(sa, sb, a.Orientation, b.Orientation, a.Position, b.Position);

            // Touching within a hair is either answer: the engine's test has its own tolerance.
            bool deeper = NarrowPhase.Overlap(sa, Shrunk(sb), a.Orientation, b.Orientation, a.Position, b.Position);
            bool wider = NarrowPhase.Overlap(sa, Grown(sb), a.Orientation, b.Orientation, a.Position, b.Position);
            // If 0.002 less or more on the second shape changes the engine's answer, the pose is
            // too close to call.
            if (deeper != wider)
            {
                continue;
            }

            Assert.Equal(engine, PhysicsWorld.Overlaps(a, sa, b, sb));
            overlapping += engine ? 1 : 0;
            apart += engine ? 0 : 1;
        }

        // Both answers were asked for many times over.
        Assert.True(overlapping > 200 && apart > 200, $"{overlapping} overlapping, {apart} apart");
    }

    /// <summary>
    /// Sizes are drawn once per body: sphere radius 0.3 to 2.3, box sides up to 2.5, 1.5 and 3.5.
    /// Only the poses change afterwards.
    /// </summary>
    private static (RigidBody Body, RigidBodyShape Shape) Make(Jitter2.World world, bool placed, bool box, Random rng)
    {
        var body = world.CreateRigidBody();
        RigidBodyShape inner = box ? new BoxShape(0.5f + rng.NextSingle() * 2f, 0.5f + rng.NextSingle(), 0.5f + rng.NextSingle() * 3f) : new SphereShape(0.3f + rng.NextSingle() * 2f);
        RigidBodyShape shape = placed ? new TransformedShape(inner, RandomVector(rng, 1f), JMatrix.CreateFromQuaternion(RandomTurn(rng))) : inner;
        body.AddShape(shape);
        body.MotionType = MotionType.Static;
        return (body, shape);
    }

    private static RigidBodyShape Shrunk(RigidBodyShape s) => Resized(s, -0.002f);

    private static RigidBodyShape Grown(RigidBodyShape s) => Resized(s, 0.002f);

    /// <summary>
    /// A box's size is its full width, so it changes by twice the amount to move each face by it:
    /// 0.002 adds 0.004 to a side. A placed shape resizes what it wraps and keeps its offset and
    /// turn.
    /// </summary>
    private static RigidBodyShape Resized(RigidBodyShape s, float by) => s switch
    {
        SphereShape sphere => new SphereShape(sphere.Radius + by),
        BoxShape box => new BoxShape(box.Size + new JVector(2f * by)),
        TransformedShape t => new TransformedShape(Resized(t.OriginalShape, by), t.Translation, t.Transformation),
        _ => s,
    };

    /// <summary>
    /// NextSingle gives 0 up to 1, mapped here to -range up to range on each axis.
    /// </summary>
    private static JVector RandomVector(Random rng, float range) =>
        new((rng.NextSingle() * 2f - 1f) * range, (rng.NextSingle() * 2f - 1f) * range, (rng.NextSingle() * 2f - 1f) * range);

    /// <summary>
    /// Four random components scaled to unit length, since only a unit quaternion is a pure
    /// rotation.
    /// </summary>
    private static JQuaternion RandomTurn(Random rng) =>
        Quaternion.Normalize(new Quaternion(rng.NextSingle() * 2f - 1f, rng.NextSingle() * 2f - 1f, rng.NextSingle() * 2f - 1f, rng.NextSingle() * 2f - 1f));
}
