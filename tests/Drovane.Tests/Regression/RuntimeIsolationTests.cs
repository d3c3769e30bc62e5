/*
 * Starts two complete runs in one process and lets them take turns on a single thread, to show
 * that state reached through static members belongs to the runtime that is current. Starting a run
 * or stepping its frames makes its runtime current, so the order of those calls decides what the
 * static lookups return. The test goes through the tutorial, the reward event, the links and a
 * material in turn.
 */
using Drovane.FrontEnd.Social;
using Drovane.Platform;
using Drovane.Platform.Rendering;
using Drovane.Progression.DailyRewards;
using Drovane.Run.Hud;

namespace Drovane.Tests.Regression;

public class RuntimeIsolationTests
{
    private static readonly DateTime Saturday = new(2026, 12, 26, 10, 0, 0);

    // Two games in one process, taking turns on one thread as the window's loading and playing
    // threads hand a runtime over: each hears its own reward's event and finds its own tutorial,
    // links and materials, whichever ran last.
    [Fact]
    public void TwoRuntimes_TakingTurnsOnOneThread_HearAndHoldOnlyTheirOwn()
    {
        using var a = new RunFixture(firstRun: true).Start();
        a.Hud.callBack();
        a.Test.Frames(2);
        var tutorial = a.Hud.tutorial;
        using var b = new RunFixture(seed: 2).Start();

        // Run a still has its tutorial, but starting b made b current, and b has none. One frame
        // of a switches back.
        Assert.Null(Totorial.Current);
        a.Test.Frames(1);
        Assert.Same(tutorial, Totorial.Current);

        var heard = new List<(string Name, Runtime? Current)>();
        var rewards = new List<DailyRewards>();
        foreach (var (name, run) in new[] { ("a", a), ("b", b) })
        {
            // Must come before the subscription: onInitialize is static, and the handler is kept
            // for whichever runtime is current when it is added.
            run.Runtime.MakeCurrent();
            run.Runtime.Calendar.TimeZone = TimeZoneInfo.Utc;
            run.Runtime.Calendar.Set(Saturday);
            DailyRewards.onInitialize += (_, _) => heard.Add((name, Runtime.Current));
            rewards.Add(new SceneObject(run.Runtime, "DailyRewards").AddComponent<DailyRewards>());
        }

        for (int i = 0; i < 600 && !rewards.TrueForAll(r => r.isInitialized); i++)
        {
            a.Test.Frames(1);
            b.Test.Frames(1);
        }

        Assert.True(rewards.TrueForAll(r => r.isInitialized), "a reward never knew its date");
        // Exactly one entry per run: a handler that also heard the other's event would add a
        // third. Sorted by name because either reward may finish first.
        Assert.Equal([("a", a.Runtime), ("b", b.Runtime)], heard.OrderBy(h => h.Name));

        GameLinks.Use(a.Runtime, GameLinks.From((GameLinks.StoreKey, "https://a.example/store")));
        Assert.NotSame(GameLinks.Of(a.Runtime), GameLinks.Of(b.Runtime));
        Assert.NotEqual(GameLinks.Of(a.Runtime).Store, GameLinks.Of(b.Runtime).Store);

        static Material Beam(RunFixture run) =>
            run.Runtime.FindObjectsOfType<MeshRenderer>(includeInactive: true).First(r => r.SceneObject.Name == "Beam").SharedMaterial!;
        Assert.Equal(Beam(a).Name, Beam(b).Name);
        Assert.NotSame(Beam(a), Beam(b));
    }
}
