/*
 * Tests the ranking types directly, without a server. RankList goes through random changes next to
 * a plain list, which is then sorted and compared with it, and Board is checked with each way of
 * combining scores.
 */
using Drovane.Server.Ranking;

namespace Drovane.Server.Tests.Behaviour;

public sealed class RankListTests
{
    [Fact]
    public void RandomChanges_KeepTheSameOrderAsASortedCopy()
    {
        // The fixed seed repeats the same changes on each run, so a failure can be reproduced.
        var random = new Random(7);
        var list = new RankList();
        var model = new List<RankKey>();
        for (int step = 0; step < 6000; step++)
        {
            // About one step in three removes a key, so the list grows to roughly 2000 entries.
            if (model.Count > 0 && random.Next(3) == 0)
            {
                var gone = model[random.Next(model.Count)];
                Assert.True(list.Remove(gone));
                model.Remove(gone);
            }
            else
            {
                // The first two parts come from small ranges and often repeat, while the step
                // number keeps each key unique.
                var key = new RankKey(random.Next(200), random.Next(50), "p" + step);
                list.Add(key);
                model.Add(key);
            }
        }

        model.Sort();
        Assert.Equal(model.Count, list.Count);
        Assert.Equal(model, list.Range(0, model.Count));
        foreach (int i in new[] { 0, 1, 511, 512, 513, model.Count / 2, model.Count - 1 })
        {
            Assert.Equal(i, list.IndexOf(model[i]));
            Assert.Equal(i + 1, list.IndexAfter(model[i]));
            Assert.Equal(model.Skip(i).Take(7), list.Range(i, 7));
        }

        // A key that was never added can't be removed or found, but IndexAfter still tells where
        // it would fall: after everything for the lowest score, at 0 for the highest.
        Assert.False(list.Remove(new RankKey(5, 5, "never")));
        Assert.Equal(-1, list.IndexOf(new RankKey(5, 5, "never")));
        Assert.Equal(model.Count, list.IndexAfter(new RankKey(-1, 0, "")));
        Assert.Equal(0, list.IndexAfter(new RankKey(long.MaxValue, 0, "")));
    }

    /// <summary>
    /// The increments add up to 160, over the maxScore of 100, so 100 is expected.
    /// </summary>
    [Theory]
    [InlineData("best", new long[] { 50, 80, 30 }, 80)]
    [InlineData("set", new long[] { 50, 80, 30 }, 30)]
    [InlineData("increment", new long[] { 50, 80, 30 }, 100)]
    public void Operators_CombineSubmitsAsNamed(string op, long[] submits, long expected)
    {
        var board = new Board("b", ServerSettings.ParseOperator(op), maxScore: 100);
        long t = 0;
        foreach (var s in submits)
        {
            board.Apply("me", s, t++);
        }

        Assert.Equal(expected, board.Find("me")!.Value.Score);
        Assert.Equal(1, board.Count);
    }
}
