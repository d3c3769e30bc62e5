/*
 * Runs the weekday reward inside a test runtime with a start-menu save, and checks which date it
 * settles on, whether it makes an offer and what a claim writes. Fixture sets the device calendar,
 * the world-clock address and any stored preferences first, then creates the panel, and creates
 * the DailyRewards component last, so the component finds that state in place. Tests usually call
 * Settle, which steps frames until the date is known and no offer is pending. They then claim
 * through the panel and compare its state with the preferences, the in-memory totals and the
 * database.
 */
using Drovane.Config;
using Drovane.Platform;
using Drovane.Progression.DailyRewards;
using Drovane.Save;
using Drovane.Testing;

namespace Drovane.Tests.Behaviour;

/// <summary>The weekday reward: where today's date comes from, whether it is offered, and the claim.</summary>
public sealed class DailyRewardTests
{
    private static readonly DateTime Monday = new(2026, 12, 21, 9, 30, 0);

    internal sealed class Fixture : IDisposable
    {
        /// <summary>
        /// With no worldClock the address stays null and the device date decides. The before
        /// callback runs ahead of the component's creation, so preferences it stores look like
        /// those of an earlier launch.
        /// </summary>
        public Fixture(DateTime deviceNow, string? worldClock = null, TimeSpan? timeout = null, Action<TestRuntime>? before = null)
        {
            T = new TestRuntime();
            Cache = SaveFixture.StartMenu(T);
            // A fixed zone makes the converted hour the same on any machine that runs the tests.
            T.Runtime.Calendar.TimeZone = TimeZoneInfo.Utc;
            T.Runtime.Calendar.Set(deviceNow);
            GameSettings.Of(T.Runtime).WorldClockUrl = worldClock is null ? null : new Uri(worldClock);
            before?.Invoke(T);

            var panelObject = new SceneObject(T.Runtime, "DailyRewardPanel");
            Panel = panelObject.AddComponent<DailyBonusPanel>();
            Panel.statusText = panelObject.AddComponent<Platform.UI.Text>();
            // The menu counts as ready at once, so an offer is not held back; a test of the
            // waiting replaces this delegate.
            Panel.menuReady = () => true;
            // Hidden at the start, so an active panel later on can only mean that an offer was
            // shown.
            panelObject.SetActive(false);
            DailyBonusPanel.Instance = Panel;

            Rewards = new SceneObject(T.Runtime, "DailyRewards").AddComponent<DailyRewards>();
            if (timeout is { } limit)
            {
                Rewards.requestTimeout = limit;
            }
        }

        public TestRuntime T { get; }

        public UpdateSQLData Cache { get; }

        public DailyBonusPanel Panel { get; }

        public DailyRewards Rewards { get; }

        public string Db => SaveFixture.WorkingFile(T);

        /// <summary>Steps frames until the date is known and any offer has reached the panel (requests run in the background).</summary>
        public void Settle()
        {
            // The limit is in real time, not frames, because the answer comes from a background
            // request whose speed has nothing to do with how fast frames are stepped.
            var until = DateTime.UtcNow + TimeSpan.FromSeconds(60);
            // pendingDay is 0 both when there is nothing to offer and when the offer has been
            // handed over, so the loop also ends on days without a reward.
            while (!(Rewards.isInitialized && Rewards.pendingDay == 0) && DateTime.UtcNow < until)
            {
                T.Frames(1);
                Thread.Sleep(2);
            }

            Assert.True(Rewards.isInitialized, "the date was never established");
            T.Frames(2);
        }

        public long Coins => SaveFixture.Scalar(Db, "SELECT Total_Coin FROM General WHERE ID = 1");

        public void Dispose() => T.Dispose();
    }

    [Fact]
    public void WorldClock_Wednesday_OffersThirdTileAndClaimPays200Once()
    {
        // 08:24 at four hours behind UTC is 12:24 UTC on the same day, which the fixture's UTC
        // zone leaves as 12:24.
        using var server = new WorldClockServer(_ => new(WorldClockServer.Kind.Body, WorldClockServer.Json("2019-06-26T08:24-04:00")));
        using var f = new Fixture(Monday, server.Url);
        long before = f.Coins;

        f.Settle();

        Assert.False(f.Rewards.isErrorConnect);
        // The expected value is rebuilt from date, hour and minute, so seconds that pass during
        // the test do not matter.
        Assert.Equal(new DateTime(2019, 6, 26, 12, 24, 0), f.Rewards.now.Date.AddHours(f.Rewards.now.Hour).AddMinutes(f.Rewards.now.Minute));
        Assert.Equal("Wednesday", f.Rewards.toDay);
        Assert.True(f.Panel.SceneObject.ActiveSelf);
        Assert.Equal(3, f.Panel.todayReward);

        f.Panel.OnCalimClick();
        // The second click must add nothing: the total below rises by 200, not 400.
        f.Panel.OnCalimClick();

        Assert.Equal(before + 200, f.Coins);
        // The cached total and the database row must agree after a claim.
        Assert.Equal((int)before + 200, f.Cache.T_Coin);
        // The date is stored as year, month and day in one number, so 26 June 2019 becomes
        // 20190626 and later dates compare as larger numbers.
        Assert.Equal(20190626, f.T.Runtime.Preferences.GetInt(StoredPreferences.EventDate));
        Assert.Equal(26, f.T.Runtime.Preferences.GetInt(StoredPreferences.EventDay));
        Assert.Equal(3, f.Rewards.grantedDay);
        Assert.Equal(1, server.Requests);
    }

    /// <summary>
    /// The text bodies fail in different ways: no JSON, JSON without currentDateTime, a date in
    /// another format, and an array where an object is expected.
    /// </summary>
    public static TheoryData<WorldClockServer.Kind, string> BadAnswers => new()
    {
        { WorldClockServer.Kind.Status500, string.Empty },
        { WorldClockServer.Kind.Hang, string.Empty },
        { WorldClockServer.Kind.Flood, string.Empty },
        { WorldClockServer.Kind.Body, "<html>not json</html>" },
        { WorldClockServer.Kind.Body, "{\"utcOffset\":\"-04:00:00\"}" },
        { WorldClockServer.Kind.Body, "{\"currentDateTime\":\"26/06/2019 08:24\"}" },
        { WorldClockServer.Kind.Body, "[1,2,3]" },
    };

    [Theory]
    [MemberData(nameof(BadAnswers))]
    public void WorldClock_BadAnswer_FourRequestsThenDeviceClockDecides(WorldClockServer.Kind kind, string body)
    {
        using var server = new WorldClockServer(_ => new(kind, body));
        // A short limit for the silent server; the others get time enough on a loaded machine.
        bool hang = kind == WorldClockServer.Kind.Hang;
        using var f = new Fixture(Monday, server.Url, TimeSpan.FromMilliseconds(hang ? 100 : 10_000));

        f.Settle();

        // The first request plus three retries makes the four requests counted below.
        Assert.Equal(3, f.Rewards.connectrionRetries);
        // The request count is checked only for the kinds that run with the long limit, not for
        // the silent server with its 100 ms one.
        if (!hang)
        {
            Assert.Equal(4, server.Requests);
        }

        Assert.True(f.Rewards.isErrorConnect);
        Assert.False(f.Rewards.useWorldClockApi);
        Assert.True(f.T.Logged("Error Loading World Clock. Retrying connection 3"));
        Assert.True(f.T.Logged("Error Loading World Clock:"));
        // After the retries the date is the device's Monday, so tile 1 is offered although an
        // address was set.
        Assert.Equal(Monday.Date, f.Rewards.now.Date);
        Assert.Equal(1, f.Panel.todayReward);
    }

    [Fact]
    public void NoWorldClock_DeviceMonday_Gives50CoinsAndSaysSoOnce()
    {
        using var f = new Fixture(Monday);
        long before = f.Coins;

        f.Settle();
        f.Panel.OnCalimClick();

        Assert.Equal(before + 50, f.Coins);
        Assert.Single(f.T.LogLines, l => l.Text.Contains("No world-clock address is set", StringComparison.Ordinal));
    }

    /// <summary>
    /// A stored EventDate outweighs EventDay: 20261121 is earlier than 20261221, so the offer comes
    /// although both fall on a 21st, while 20271221 is later and blocks it. Without an EventDate,
    /// an equal day of the month is enough to block.
    /// </summary>
    public static TheoryData<string, DateTime, int, int?, bool> Offers => new()
    {
        // what, device date, EventDay before, EventDate before (null: never written), offered
        { "saturday", new DateTime(2026, 12, 26, 10, 0, 0), 0, null, false },
        { "sunday", new DateTime(2026, 12, 27, 10, 0, 0), 0, null, false },
        { "friday fresh", new DateTime(2026, 12, 25, 10, 0, 0), 0, null, true },
        { "same date", Monday, 21, 20261221, false },
        { "same day of the month, next month", Monday, 21, 20261121, true },
        { "older save with only the day of the month", Monday, 21, null, false },
        { "yesterday", Monday, 20, 20261220, true },
        { "clock moved back after a later claim", Monday, 23, 20261223, false },
        { "clock moved back a year", Monday, 21, 20271221, false },
    };

    [Theory]
    [MemberData(nameof(Offers))]
    public void Offer_DependsOnWeekdayAndTheWholeDate(string what, DateTime device, int eventDay, int? eventDate, bool offered)
    {
        using var f = new Fixture(device, before: t =>
        {
            t.Runtime.Preferences.SetInt(StoredPreferences.EventDay, eventDay);
            // Null leaves the key unwritten, as in a save that knows only the day of the month.
            if (eventDate is { } d)
            {
                t.Runtime.Preferences.SetInt(StoredPreferences.EventDate, d);
            }
        });

        f.Settle();

        Assert.True(offered == f.Panel.SceneObject.ActiveSelf, what);
        // DayOfWeek counts Monday as 1 and Friday as 5, which is also the tile number; 0 means no
        // tile was offered.
        Assert.Equal(offered ? (int)device.DayOfWeek : 0, f.Panel.todayReward);
        // A weekend is marked as seen without a claim: Saturday the 26th stores 26.
        if (device.DayOfWeek is DayOfWeek.Saturday or DayOfWeek.Sunday)
        {
            Assert.Equal(device.Day, f.T.Runtime.Preferences.GetInt(StoredPreferences.EventDay));
        }
    }

    [Fact]
    public void Offer_WeekendBeforeTheLatestClaim_KeepsTheLatestDate()
    {
        using var f = new Fixture(new DateTime(2026, 12, 26, 10, 0, 0), before: t =>
        {
            t.Runtime.Preferences.SetInt(StoredPreferences.EventDay, 30);
            t.Runtime.Preferences.SetInt(StoredPreferences.EventDate, 20261230);
        });

        f.Settle();

        // Marking the Saturday over it would let the Wednesday pay again once the clock is back.
        Assert.False(f.Panel.SceneObject.ActiveSelf);
        Assert.Equal(20261230, f.T.Runtime.Preferences.GetInt(StoredPreferences.EventDate));
    }

    [Fact]
    public void Offer_NotClaimed_DayStaysOpenForTheNextLaunch()
    {
        using var f = new Fixture(Monday);

        f.Settle();

        Assert.True(f.Panel.SceneObject.ActiveSelf);
        // Showing the offer must not store the date; only a claim on a weekday may, or an
        // unclaimed reward would be lost.
        Assert.False(f.T.Runtime.Preferences.HasKey(StoredPreferences.EventDate));
        Assert.NotEqual(21, f.T.Runtime.Preferences.GetInt(StoredPreferences.EventDay));
    }

    [Fact]
    public void Offer_WaitsUntilTheMenuIsReady()
    {
        using var f = new Fixture(Monday);
        bool ready = false;
        f.Panel.menuReady = () => ready;

        // Settle would not do here: the offer stays pending while the menu is not ready, so it
        // would spin until its 60 seconds ran out.
        f.T.Frames(30);
        Assert.True(f.Rewards.isInitialized);
        Assert.False(f.Panel.SceneObject.ActiveSelf);
        Assert.Equal(1, f.Rewards.pendingDay);

        ready = true;
        f.T.Frames(2);
        Assert.True(f.Panel.SceneObject.ActiveSelf);
        Assert.Equal(1, f.Panel.todayReward);
    }

    [Fact]
    public void Claim_DatabaseRefuses_NothingSpentDayStaysOpenThenRetryPays()
    {
        // 24 December 2026 is a Thursday, whose reward is five bombs rather than coins.
        using var f = new Fixture(new DateTime(2026, 12, 24, 9, 0, 0));
        f.Settle();
        int bombs = f.Cache.T_Bomb;
        // The trigger aborts updates of General, so the claim's write fails while reads still
        // work.
        SaveFixture.Exec(f.Db, "CREATE TRIGGER refuse BEFORE UPDATE ON General BEGIN SELECT RAISE(ABORT, 'disk is full'); END");

        f.Panel.OnCalimClick();

        Assert.Equal(UpdateSQLData.SaveRefusedText, f.Panel.statusText!.Content);
        Assert.Equal(bombs, f.Cache.T_Bomb);
        Assert.Equal(bombs, SaveFixture.Scalar(f.Db, "SELECT Total_Bomb FROM General WHERE ID = 1"));
        // With no date stored, the same panel can be claimed again once the trigger is gone.
        Assert.False(f.T.Runtime.Preferences.HasKey(StoredPreferences.EventDate));
        Assert.True(f.T.Logged("Saving the daily reward was refused by the database"));
        Assert.True(f.Panel.SceneObject.ActiveSelf);

        SaveFixture.Exec(f.Db, "DROP TRIGGER refuse");
        f.Panel.OnCalimClick();

        Assert.Equal(bombs + 5, SaveFixture.Scalar(f.Db, "SELECT Total_Bomb FROM General WHERE ID = 1"));
        Assert.Equal(20261224, f.T.Runtime.Preferences.GetInt(StoredPreferences.EventDate));
    }

    [Fact]
    public void SecondComponent_DestroysItselfAndChecksNothing()
    {
        using var f = new Fixture(Monday);
        f.Settle();

        // The first component already holds the static instance, so this one has to remove itself
        // and leave that reference alone.
        var second = new SceneObject(f.T.Runtime, "DailyRewards2").AddComponent<DailyRewards>();
        f.T.Frames(2);

        Assert.True(second.SceneObject.IsDestroyed);
        Assert.Same(f.Rewards, DailyRewards.instance);
    }
}
