/*
 * Checks the list shuffle and the floor draw by counting outcomes over many draws and by replaying
 * seeds. Every random draw comes from a seeded source, so the counts repeat from run to run and
 * the ranges only need to be wide enough for one fixed sequence.
 */
using Drovane.Platform;
using Drovane.Run.Arena;
using Drovane.Testing;

namespace Drovane.Tests.Behaviour;

public sealed class MMListsTests
{
    [Fact]
    public void Shuffle_TwoItems_SwapsAboutHalfTheTime_AndShortListsStay()
    {
        var random = new RandomSource(7);
        int swapped = 0;
        // A fair shuffle swaps about 2000 of 4000 pairs, with a standard deviation near 32, so the
        // range allows about six deviations either way.
        for (int i = 0; i < 4000; i++)
        {
            var pair = new List<int> { 1, 2 };
            pair.Shuffle(random);
            swapped += pair[0] == 2 ? 1 : 0;
        }

        Assert.InRange(swapped, 1800, 2200);

        var one = new List<string> { "a" };
        one.Shuffle(random);
        Assert.Equal(["a"], one);
        var none = new List<string>();
        none.Shuffle(random);
        Assert.Empty(none);
    }

    [Fact]
    public void Shuffle_KeepsTheItems_ReachesEveryOrder_AndRepeatsWithTheSeed()
    {
        var counts = new Dictionary<string, int>();
        var random = new RandomSource(3);
        for (int i = 0; i < 6000; i++)
        {
            // Each pass starts from the same order, so the key shows the effect of one shuffle
            // alone.
            int[] items = [1, 2, 3];
            items.Shuffle(random);
            string key = string.Concat(items);
            counts[key] = counts.GetValueOrDefault(key) + 1;
        }

        Assert.Equal(6, counts.Count);
        // 6000 shuffles over 6 orders give about 1000 each.
        Assert.All(counts.Values, c => Assert.InRange(c, 850, 1150));

        using var a = new TestRuntime(seed: 11);
        using var b = new TestRuntime(seed: 11);
        List<int> first = [.. Enumerable.Range(0, 10)];
        first.Shuffle(a.Runtime.Random);
        List<int> second = [.. Enumerable.Range(0, 10)];
        second.Shuffle(b.Runtime.Random);
        Assert.Equal(first, second);
        Assert.Equal(Enumerable.Range(0, 10), first.Order());
    }

    [Fact]
    public void FloorOrder_ShowsEveryFloorOnceARound_NeverTwiceInARow_AndRepeatsWithTheSeed()
    {
        static List<int> Draw(int seed)
        {
            var order = new Drovane.Run.Arena.FloorOrder();
            var random = new RandomSource(seed);
            return [.. Enumerable.Range(0, 60).Select(_ => order.Next(6, random))];
        }

        var floors = Draw(5);
        for (int round = 0; round < 10; round++)
        {
            Assert.Equal(Enumerable.Range(0, 6), floors.Skip(round * 6).Take(6).Order());
        }

        // This also crosses the seams between rounds, such as draws 5 and 6, where a repeat would
        // not break the check above.
        for (int i = 1; i < floors.Count; i++)
        {
            Assert.NotEqual(floors[i - 1], floors[i]);
        }

        Assert.Equal(floors, Draw(5));
        Assert.NotEqual(floors, Draw(6));
    }
}
