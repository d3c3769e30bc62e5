/*
 * Saves 25 made-up runs through the replay store and checks which files survive, in what order and
 * under what names. Coins carries the run's index, so the list assertions can tell the runs apart.
 */
using Drovane.Replay;
using Drovane.Testing;

namespace Drovane.Tests.Behaviour;

/// <summary>The kept replays: every run's file, the last twenty and the best.</summary>
public sealed class ReplayStoreTests
{
    [Fact]
    public void Save_MoreRunsThanKept_KeepsTheNewestTwentyAndTheBest()
    {
        using var rt = new TestRuntime();
        rt.Runtime.Calendar.Set(new DateTime(2026, 12, 26, 10, 0, 0));
        var store = ReplayStore.Of(rt.Runtime);
        // Run 3 scores 5000 and the rest 100 to 124, so the best run is also one of the oldest and
        // would go if age alone decided.
        float[] exps = Enumerable.Range(0, 25).Select(i => i == 3 ? 5000f : 100f + i).ToArray();
        for (int i = 0; i < exps.Length; i++)
        {
            store.Save(new ReplayFile
            {
                BuildId = BuildId.Current,
                RecordedAtUtc = new DateTime(2026, 12, 26, 9, 0, 0, DateTimeKind.Utc).AddMinutes(i),
                Outcome = new RunOutcome { Exp = exps[i], Coins = i, Seconds = 60 + i },
            });
        }

        Assert.True(store.WaitForWrites(TimeSpan.FromSeconds(30)));
        var kept = store.List();

        Assert.Equal(21, kept.Count);
        Assert.Equal(Enumerable.Range(5, 20).Reverse().Append(3), kept.Select(k => k.Outcome.Coins));
        Assert.Equal([3], kept.Where(k => k.Best).Select(k => k.Outcome.Coins));
        // The stamp is the runtime calendar's 10:00:00, not the 09:03 in RecordedAtUtc; the last
        // number is the Exp.
        Assert.Equal("Drovane-20261226-100000-5000.drvreplay", Path.GetFileName(kept.Single(k => k.Best).Path));
        Assert.All(kept, k => Assert.Matches(@"^Drovane-\d{8}-\d{6}-\d+(-\d+)?\.drvreplay$", Path.GetFileName(k.Path)));
    }
}
