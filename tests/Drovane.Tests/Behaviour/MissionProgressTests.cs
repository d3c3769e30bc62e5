/*
 * Checks how a mission gains progress during a run, when that progress reaches the table, and how
 * one mission hands over to the next. Tests seed rows, start the run, then feed it coins, items,
 * time or experience and step frames so that the mission manager can notice a met target. Later
 * tests build the missions alone to check item templates, and the number texts need no run at all.
 * The counts depend on order: an item must have been laid before it can be collected, and a frame
 * must pass before a finished mission is stored and replaced.
 */
using System.Numerics;
using Drovane.Pickups;
using Drovane.Platform;
using Drovane.Progression.Missions;
using Drovane.Run.Director;
using Xunit;

namespace Drovane.Tests.Behaviour;

/// <summary>
/// Rows with typeId 2 bring progress from earlier runs, held in tempCount, while the typeId 1 rows
/// here start with none achieved.
/// </summary>
public sealed class MissionProgressTests
{
    [Fact]
    public void UpdateCoin_CarriedCoinMission_CompletesAfterTheMissingCoinsAndHandsOver()
    {
        using var f = new MissionFixture(MissionFixture.Row(1, powerId: 3, typeId: 2, target: 50, achieved: 30)).Start();
        Assert.Equal(30, f.Missions.tempCount);

        f.Coins(19);
        f.Run.Test.Frames(1);
        Assert.Equal(49, f.Missions.missionCount);
        // Progress made in play stays in memory: the count is 49 but the row still holds 30 until
        // the mission is done or the run ends.
        Assert.Equal("30|1|0", f.State(1));

        f.Coins(1);
        f.Run.Test.Frames(1);
        Assert.Equal("50|2|0", f.State(1));
        Assert.Equal("0|1|0", f.State(2));
        Assert.Equal(2, f.Cache.missionID);
        Assert.Equal(1, MissionManager.CompletedThisSession(f.Run.Runtime));
    }

    [Fact]
    public void Collect_CarriedItemMission_CountsCarriedOnceThenOnePerItem()
    {
        using var f = new MissionFixture(MissionFixture.Row(1, powerId: 6, typeId: 2, target: 6, achieved: 3)).Start();
        // The item is not there at the start; the mission lays it after a delay that this wait
        // covers.
        f.Run.Test.RunFor(1.3f);
        var item = f.Missions.goMissile;
        Assert.NotNull(item);
        Assert.Equal("Ballon", item.Tag);
        // The carried 3 is not part of missionCount until the first item is collected, which then
        // gives 3 + 1 = 4. The second item adds only one, giving 5, so the carried part is not
        // added twice.
        Assert.Equal(0, f.Missions.missionCount);

        PickupCollection.Collect(item, withBursts: true);
        Assert.Equal(4, f.Missions.missionCount);
        Assert.False(item.ActiveSelf);

        // Back half a second later, somewhere else, for the next one.
        var before = item.Transform.Position;
        // Looks on both sides of the half second: still hidden after 0.4 s, back after 0.6 s.
        f.Run.Test.RunFor(0.4f);
        Assert.False(item.ActiveSelf);
        f.Run.Test.RunFor(0.2f);
        Assert.True(item.ActiveSelf);
        Assert.NotEqual(before, item.Transform.Position);

        PickupCollection.Collect(item, withBursts: true);
        Assert.Equal(5, f.Missions.missionCount);
    }

    [Fact]
    public void Collect_LastItemOfTarget_ItemStaysAwayAndNextMissionStartsFromZero()
    {
        using var f = new MissionFixture(
            MissionFixture.Row(1, powerId: 7, typeId: 1, target: 2),
            MissionFixture.Row(2, powerId: 12, typeId: 1, target: 3, isComplete: 0)).Start();
        f.Run.Test.RunFor(1.3f);
        var star = f.Missions.goMissile!;
        PickupCollection.Collect(star, withBursts: true);
        // The same star has to return before it can be collected a second time.
        f.Run.Test.RunFor(0.6f);
        PickupCollection.Collect(star, withBursts: true);
        f.Run.Test.Frames(1);

        Assert.Equal("2|2|0", f.State(1));
        Assert.Equal(2, f.Cache.missionID);
        Assert.Equal(0, f.Missions.missionCount);
        f.Run.Test.RunFor(1.3f);
        // Passes whether the star is hidden or destroyed; what matters is that it does not come
        // back beside the new mission's item.
        Assert.False(star.ActiveSelf && !star.IsDestroyed);
        Assert.Equal("Diamond", f.Missions.goMissile!.Tag);
        Assert.True(f.Missions.goMissile.ActiveSelf);
    }

    [Fact]
    public void MissionItems_ComeFromPoolsMadeAtLoad_TheNextOfTheSameKindLaysTheSameOne_AndTheDoneMissionsItemStaysAway()
    {
        using var f = new MissionFixture(
            MissionFixture.Row(1, powerId: 8, typeId: 1, target: 3),
            MissionFixture.Row(2, powerId: 8, typeId: 1, target: 3, isComplete: 0)).Start();

        // The arena makes one of each item while it loads: the first mission lays it, building none.
        var pool = ObjectPool.Of(f.Run.Runtime, f.Missions.ringShape!);
        // The pairs are items built and items lying free. Laying the ring takes the count from (1,
        // 1) to (1, 0), so it came out of the pool and nothing new was built.
        Assert.Equal((1, 1), (pool.Built, pool.FreeCount));
        f.Run.Test.RunFor(1.3f);
        var ring = f.Missions.goMissile!;
        Assert.Equal((1, 0), (pool.Built, pool.FreeCount));

        // Collected, so waiting to come back, when the mission is done another way.
        PickupCollection.Collect(ring, withBursts: true);
        // Setting the count to its target ends the mission while the ring's return is still
        // pending.
        f.Missions.missionCount = 3;
        f.Run.Test.Frames(1);
        Assert.Equal(2, f.Cache.missionID);
        // This runs past the half second after which a collected ring would return, so a return
        // left over from the first mission would show up here.
        f.Run.Test.RunFor(0.7f);
        Assert.False(ring.ActiveSelf);

        // About 1.3 s after the hand-over the second mission has laid its own item, which is the
        // same pooled ring.
        f.Run.Test.RunFor(0.6f);
        Assert.Same(ring, f.Missions.goMissile);
        Assert.True(ring.ActiveSelf);
        Assert.Equal(1, pool.Built);
        Assert.Equal(0, f.Missions.missionCount);
        PickupCollection.Collect(ring, withBursts: true);
        Assert.Equal(1, f.Missions.missionCount);
    }

    [Fact]
    public void UpdateCoin_CoinMissionAfterCoinMission_CountsTheRunsCoinsFromItsStart()
    {
        using var f = new MissionFixture(
            MissionFixture.Row(1, powerId: 3, typeId: 1, target: 3),
            MissionFixture.Row(2, powerId: 3, typeId: 1, target: 5, isComplete: 0)).Start();
        // The run's coin total carries into the second mission. It starts from these 3 coins, so
        // two more reach its target of 5 instead of five more.
        f.Coins(3);
        f.Run.Test.Frames(1);
        Assert.Equal(2, f.Cache.missionID);

        f.Coins(1);
        Assert.Equal(4, f.Missions.missionCount);
        f.Coins(1);
        f.Run.Test.Frames(1);
        Assert.Equal("5|2|0", f.State(2));
        Assert.Equal(3, f.Cache.missionID);
    }

    [Fact]
    public void Update_SurvivalMissionAfterSurvivalMission_TimerRunsOnFromTheRunsStart()
    {
        using var f = new MissionFixture(
            MissionFixture.Row(1, powerId: 5, typeId: 1, target: 2),
            MissionFixture.Row(2, powerId: 5, typeId: 1, target: 3, isComplete: 0)).Start();
        // A target of 2 is met within 1.6 s, so the count reaches a number before the timer has
        // run that many full seconds.
        f.Run.Test.RunFor(1.6f);
        Assert.Equal(2, f.Cache.missionID);
        f.Run.Test.Frames(1);
        Assert.Equal(2, f.Missions.missionCount);
        // The timer now stands near 2.5 s, which is enough for the target of 3. Had it restarted
        // with the second mission, it would show less than 1 s.
        f.Run.Test.RunFor(0.9f);
        Assert.Equal("3|2|0", f.State(2));
    }

    [Fact]
    public void Update_DistanceMissionAfterDistanceMission_CountsTheRunsMissionExperience()
    {
        using var f = new MissionFixture(
            MissionFixture.Row(1, powerId: 1, typeId: 1, target: 40),
            MissionFixture.Row(2, powerId: 1, typeId: 1, target: 1000, isComplete: 0)).Start();
        // Sets the run's mission experience straight to the first target instead of driving the
        // distance.
        f.Run.Hud.expINTMission = 40f;
        f.Run.Test.Frames(2);
        Assert.Equal(2, f.Cache.missionID);
        f.Run.Test.Frames(1);
        // The second mission begins at the 40 already earned, not at 0; the upper limit leaves
        // room for a little experience gained during the frames.
        Assert.InRange(f.Missions.missionCount, 40, 45);
    }

    [Fact]
    public void Update_SurvivalMission_CountsOnlyWhileTheRunIsInPlay()
    {
        using var f = new MissionFixture(MissionFixture.Row(1, powerId: 5, typeId: 1, target: 4)).Start();
        f.Run.Test.RunFor(2f);
        float counted = f.Missions.timer;
        Assert.InRange(counted, 1.9f, 2.1f);

        // Time scale and game state are stopped one after the other, because either of them alone
        // must hold the timer.
        f.Run.Runtime.Clock.TimeScale = 0f;
        f.Run.Test.RunFor(3f);
        Assert.Equal(counted, f.Missions.timer);
        f.Run.Runtime.Clock.TimeScale = 1f;

        f.Run.Director._gameState = GameState.isPause;
        f.Run.Test.RunFor(3f);
        Assert.Equal(counted, f.Missions.timer);
        Assert.Equal("0|1|0", f.State(1));

        f.Run.Director._gameState = GameState.isGame;
        // About 4.6 s of play have now passed, yet both the row and the text read 4, because the
        // mission finishes when it meets its target.
        f.Run.Test.RunFor(2.6f);
        Assert.Equal("4|2|0", f.State(1));
        Assert.Equal("4", f.Missions.guiText1!.Content);
    }

    [Fact]
    public void Update_CompletedMission_ShowsTheNextStartBannerOnlyAfterTheCompletionBannerHasGone()
    {
        using var f = new MissionFixture(
            MissionFixture.Row(1, powerId: 5, typeId: 1, target: 7),
            MissionFixture.Row(2, powerId: 3, typeId: 1, target: 9, isComplete: 0)).Start();
        // Long enough for the first mission's own start banner to finish, yet short of its target
        // of 7, so a start banner seen later belongs to the second mission.
        f.Run.Test.RunFor(6f);
        var start = f.Missions.challengeStartAnimation!;
        var end = f.Missions.challengeEndAnimation!;
        Assert.False(start.IsPlayingAny);
        Assert.Equal(1, f.Cache.missionID);

        // Going one frame at a time stops on the very frame of the hand-over, from which the waits
        // below are measured.
        while (f.Cache.missionID == 1)
        {
            f.Run.Test.Frames(1);
        }

        Assert.True(end.IsPlaying(MissionManager.InClip));
        // The text for the next mission is ready before its banner moves.
        Assert.Equal("0 / 9", f.Missions.challengeStartText!.Content);

        bool startedEarly = false;
        // 290 frames at 60 a second are about 4.8 s. Each frame is looked at, so that even a short
        // early start is caught.
        for (int i = 0; i < 290; i++)
        {
            f.Run.Test.Frames(1);
            startedEarly |= start.IsPlaying(MissionManager.InClip);
        }

        Assert.False(startedEarly);
        // By now about 6.3 s have passed since the hand-over: the completion banner is back at its
        // hidden place and the start banner has reached its shown one.
        f.Run.Test.RunFor(1.5f);
        Assert.False(end.IsPlayingAny);
        Assert.Equal(MissionSetup.BannerHidden, end.SceneObject.GetComponent<Platform.UI.RectTransform>()!.AnchoredPosition);
        Assert.Equal(MissionSetup.BannerShown, start.SceneObject.GetComponent<Platform.UI.RectTransform>()!.AnchoredPosition);
    }

    [Fact]
    public void OnGameOver_CarriedMissionWithNothingNewThisRun_KeepsTheCarriedProgress()
    {
        // With nothing collected the run's own count is 0, so writing it alone at game over would
        // wipe out the carried 3.
        using var f = new MissionFixture(MissionFixture.Row(1, powerId: 8, typeId: 2, target: 6, achieved: 3)).Start();
        f.Run.Director.OnGameOver();
        Assert.Equal("3|1|0", f.State(1));
    }

    [Fact]
    public void OnGameOver_CarriedMissionWithProgress_StoresTheWholeProgress()
    {
        // The stored value is the carried 30 plus this run's 4, not the 4 alone.
        using var f = new MissionFixture(MissionFixture.Row(1, powerId: 3, typeId: 2, target: 50, achieved: 30)).Start();
        f.Coins(4);
        f.Run.Director.OnGameOver();
        Assert.Equal("34|1|0", f.State(1));
    }

    /// <summary>
    /// A sign of 0 means the axis keeps the player's coordinate. The values 0 and 25 lead to the
    /// same offset as 18, along +z only.
    /// </summary>
    [Theory]
    [InlineData(1, 1, 1)]
    [InlineData(3, 1, 1)]
    [InlineData(2, -1, -1)]
    [InlineData(7, 1, 0)]
    [InlineData(10, 0, -1)]
    [InlineData(13, -1, 1)]
    [InlineData(16, 1, -1)]
    [InlineData(19, -1, 0)]
    [InlineData(18, 0, 1)]
    [InlineData(0, 0, 1)]
    [InlineData(25, 0, 1)]
    public void GenericVector3_Temp_OffsetsOnTheChosenAxes(int temp, int signX, int signZ)
    {
        using var f = new MissionFixture().Start();
        var player = f.Run.Director.goPlayer!.Transform.Position;
        // The distance is drawn at random within the limits, so one draw would prove little.
        for (int i = 0; i < 20; i++)
        {
            var v = f.Missions.genericVector3(temp, 50, 75, 1.3f);
            Assert.Equal(1.3f, v.Y);
            Assert.Equal(v, f.Missions.tempVector3);
            Check(v.X - player.X, signX);
            Check(v.Z - player.Z, signZ);
        }

        // Multiplying by the sign makes the offset positive, so one range serves both directions.
        // The distance must be a whole number from 50 to 74, as the upper limit of 75 is left out;
        // an offset of -60 with sign -1 becomes 60 and passes. The small slack absorbs the
        // rounding of adding to and subtracting the player's position.
        static void Check(float offset, int sign)
        {
            if (sign == 0)
            {
                Assert.Equal(0f, offset, 3);
                return;
            }

            float d = offset * sign;
            Assert.InRange(d, 49.99f, 74.01f);
            Assert.Equal(MathF.Round(d), d, 2);
        }
    }

    [Theory]
    [InlineData(4, "Heart", 3)]
    [InlineData(6, "Ballon", 3)]
    [InlineData(7, "Star", 3)]
    [InlineData(8, "Ring", 1)]
    [InlineData(9, "Cup", 2)]
    [InlineData(10, "Shield", 1)]
    [InlineData(11, "Chocolate", 3)]
    [InlineData(12, "Diamond", 3)]
    [InlineData(13, "Euro", 1)]
    [InlineData(14, "Pound", 1)]
    [InlineData(15, "Dollar", 1)]
    public void ItemTemplate_ItemKinds_GiveEveryVariantOfTheirTag(int powerId, string tag, int variants)
    {
        // A fixed seed makes the draws repeat from run to run, and 60 of them leave ample room to
        // meet up to three variants.
        using var t = new Testing.TestRuntime(seed: 5);
        var missions = MissionSetup.Build(t.Runtime);
        var seen = new HashSet<string>();
        for (int i = 0; i < 60; i++)
        {
            var template = missions.ItemTemplate(powerId)!;
            // Variants are told apart by template path, as they share one tag.
            seen.Add(template.Path);
            var item = t.Runtime.Instantiate(template, Vector3.Zero, Quaternion.Identity);
            Assert.Equal(tag, item.Tag);
            Assert.Contains(item.Components, c => c is Platform.Physics.Collider { IsTrigger: true });
            Assert.Contains(item.Components, c => c is PowerUpAnimation);
            t.Runtime.Destroy(item);
        }

        Assert.Equal(variants, seen.Count);
    }

    /// <summary>
    /// These missions are not fulfilled by collecting an item, so callers of ItemTemplate must be
    /// ready for null.
    /// </summary>
    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(5)]
    public void ItemTemplate_KindsWithoutItems_GiveNone(int powerId)
    {
        using var t = new Testing.TestRuntime();
        Assert.Null(MissionSetup.Build(t.Runtime).ItemTemplate(powerId));
    }

    /// <summary>
    /// What counts is the distance from the start, not the size of the value: 3012 from 3000 is 12
    /// steps in, while 1200 from 0 is 1200 steps in.
    /// </summary>
    [Theory]
    [InlineData(0, 45, true, 7, "7 / 45", "7")]
    [InlineData(0, 45, true, 45, "45 / 45", "45")]
    [InlineData(3000, 4050, false, 3012, "3012 / 4050", "3012")]
    [InlineData(0, 1350, false, 1200, "1200 / 1350", "1200")]
    public void MissionNumbers_ShowTheSameTexts_AndWithinARunsReachHandTheMadeOnesOut(int start, int target, bool clock, int value, string progress, string count)
    {
        var numbers = new MissionNumbers(start, target, clock);
        Assert.Equal(progress, numbers.Progress(value, target));
        Assert.Equal(count, numbers.Count(value));
        // A target other than the one given at construction must still yield the right text.
        Assert.Equal("2 / 9", numbers.Progress(2, 9));

        // Made when the mission begins: showing them again in play builds nothing.
        bool made = value - start <= MissionNumbers.Reach;
        // The same string object twice means the text was made beforehand; two different objects
        // mean that it was built on each call.
        Assert.Equal(made, ReferenceEquals(numbers.Progress(value, target), numbers.Progress(value, target)));
        // Bare counts are kept ready only for missions made with the clock flag, so the other rows
        // expect a new string on each call.
        Assert.Equal(clock, ReferenceEquals(numbers.Count(value), numbers.Count(value)));
    }
}
