/*
 * Checks that the physics gives the same result for the same seed. Run builds a walled scene with
 * ten boxes, steps it 1000 times and returns their final state as text, which the test compares
 * between seeds. The Shover on each box draws from the runtime's random source alone, so the seed
 * decides the shoves.
 */
using System.Numerics;
using Drovane.Platform.Physics;

namespace Drovane.Platform.Tests.Behaviour;

public sealed class PhysicsDeterminismTests
{
    /// <summary>Gives its body a random shove every few steps, from the runtime's seeded random source.</summary>
    private sealed class Shover : Platform.Behaviour
    {
        protected internal override void FixedUpdate()
        {
            // The boxes share one random source, so the order in which their fixed updates run
            // also affects the result.
            if (Runtime.PhysicsStepCount % 7 == 0)
            {
                var r = Runtime.Random;
                var push = new Vector3(r.Range(-1f, 1f), r.Range(0f, 1f), r.Range(-1f, 1f)) * 4f;
                GetComponent<Rigidbody>()!.AddForce(push, ForceMode.VelocityChange);
            }
        }
    }

    private static string Run(int seed)
    {
        using var f = new PhysicsFixture(seed);
        f.Ground();
        for (int i = 0; i < 4; i++)
        {
            f.Box("Wall" + i, new Vector3(i < 2 ? (i == 0 ? -8f : 8f) : 0f, 1f, i >= 2 ? (i == 2 ? -8f : 8f) : 0f), i < 2 ? new Vector3(1f, 2f, 16f) : new Vector3(16f, 2f, 1f));
        }

        for (int i = 0; i < 10; i++)
        {
            // Boxes one unit high start 1.1 apart in height, so none overlaps another at the
            // start.
            var box = f.Box("Box" + i, new Vector3(i % 3 - 1f, 0.5f + i * 1.1f, i % 2), new Vector3(1f, 1f, 2f), body: true, mass: 1f + i);
            box.AddComponent<Shover>();
        }

        f.Steps(1000);
        var hash = new System.Text.StringBuilder();
        foreach (var o in f.Runtime.Objects.Where(o => o.Name.StartsWith("Box", StringComparison.Ordinal)))
        {
            var p = o.Transform.Position;
            var q = o.Transform.Rotation;
            // The round-trip format keeps each float exactly, so even the smallest drift changes
            // the text.
            hash.Append(FormattableString.Invariant($"{p.X:R},{p.Y:R},{p.Z:R},{q.X:R},{q.Y:R},{q.Z:R},{q.W:R};"));
        }

        return hash.ToString();
    }

    [Fact]
    public void Step_SameSeedAndInputs_SameStateAfterThousandSteps()
    {
        string first = Run(7);
        Assert.Equal(first, Run(7));
        // Shows that the seed matters; without this, a scene that ignored the shoves would pass
        // too.
        Assert.NotEqual(first, Run(8));
    }
}
