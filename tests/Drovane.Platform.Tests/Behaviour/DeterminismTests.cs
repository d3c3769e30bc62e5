/*
 * Checks that a seed fixes the outcome of a whole run. Twenty wandering objects turn, spawn and
 * wait on random draws for 600 frames, then every object's name and position is joined into one
 * string to compare. A second test covers the bounds of the random ranges.
 */
using System.Collections;
using System.Numerics;
using Drovane.Platform;
using Drovane.Testing;

namespace Drovane.Platform.Tests.Behaviour;

public sealed class DeterminismTests
{
    private sealed class Wanderer : Platform.Behaviour
    {
        protected internal override void Start() => StartRoutine(nameof(Wander));

        protected internal override void Update() => Transform.Position += Transform.Forward * (3f * Time.DeltaTime);

        private IEnumerator Wander()
        {
            while (true)
            {
                Transform.EulerAngles = new Vector3(0, Rng.Range(0f, 360f), 0);
                // The upper bound is excluded, so this is a one in ten chance per turn.
                if (Rng.Range(0, 10) == 0)
                {
                    var child = new SceneObject(Runtime, "spawn");
                    child.Transform.Position = Transform.Position;
                    // Lifetimes are random too, so which children still exist at the end is part
                    // of the compared state.
                    Runtime.Destroy(child, Rng.Range(0.1f, 1f));
                }

                yield return new WaitForSeconds(Rng.Range(0.05f, 0.3f));
            }
        }
    }

    private static string RunHash(int seed)
    {
        using var t = new TestRuntime(seed);
        for (int i = 0; i < 20; i++)
        {
            new SceneObject(t.Runtime, "w" + i).AddComponent<Wanderer>();
        }

        t.Frames(600);
        var sum = new System.Text.StringBuilder();
        foreach (var o in t.Runtime.Objects)
        {
            // The invariant culture keeps the text independent of machine settings. Object order
            // counts as well as position.
            sum.Append(o.Name).Append(o.Transform.Position.ToString("F4", System.Globalization.CultureInfo.InvariantCulture)).Append(';');
        }

        return sum.ToString();
    }

    [Fact]
    public void SameSeed_SameStateAfterManyFrames_OtherSeedDiffers()
    {
        Assert.Equal(RunHash(7), RunHash(7));
        Assert.NotEqual(RunHash(7), RunHash(8));
    }

    [Fact]
    public void Range_IntExcludesMax_FloatIncludesBounds()
    {
        var r = new RandomSource(3);
        var seen = new HashSet<int>();
        // 2000 draws are ample for all four integers to turn up, and the fixed seed repeats the
        // same sequence each time.
        for (int i = 0; i < 2000; i++)
        {
            int v = r.Range(0, 4);
            Assert.InRange(v, 0, 3);
            seen.Add(v);
            float f = r.Range(2f, 3f);
            Assert.InRange(f, 2f, 3f);
        }

        Assert.Equal(4, seen.Count);
        // An empty integer range returns its bound.
        Assert.Equal(5, r.Range(5, 5));
    }
}
