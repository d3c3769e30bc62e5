/*
 * Plays the menu's purchases, mission claims and daily reward against a save database on disk,
 * then checks the outcome in up to three places: the database rows, the copy held in
 * `UpdateSQLData`, and what the panels show. A test hands `MenuFixture` the SQL that prepares its
 * save, calls `Start`, and sends scripted clicks through `Play`. SQL given to the fixture is in
 * place before the start-up check, while `SaveFixture.Exec` changes the save behind a menu that is
 * already up. The daily reward tests also set the world-clock address before `Start` and wait with
 * `Settle`, because the answer does not arrive on the frame clock.
 */
using Drovane.Config;
using Drovane.Platform.UI;
using Drovane.Progression.Cars;
using Drovane.Progression.Challenges;
using Drovane.Progression.DailyRewards;
using Drovane.Progression.Upgrades;
using Drovane.Run.Director;
using Drovane.Save;

namespace Drovane.Tests.Behaviour;

/// <summary>The shops, the mission list and the daily reward as a player uses them: input scripts click the menu's named buttons.</summary>
public sealed class ShopFlowTests
{
    /// <summary>
    /// Reads the database file itself, so an assertion on it sees what was saved and not the menu's
    /// copy in memory.
    /// </summary>
    private static long Scalar(MenuFixture game, string sql) => SaveFixture.Scalar(game.DatabasePath, sql);

    // Frames until the condition holds; the world-clock request runs on its own, so this waits in real time too (at most a minute).
    private static bool Settle(MenuFixture game, Func<bool> done)
    {
        // The deadline is in wall-clock time, as headless frames can run through far faster than a
        // network answer arrives.
        var until = DateTime.UtcNow + TimeSpan.FromMinutes(1);
        // The condition is tested before each frame, so one that already holds costs no frame; it
        // is called many times and should have no side effects.
        while (!done() && DateTime.UtcNow < until)
        {
            game.Test.Frames(1);
            // Yields the processor for a moment, so the request makes progress while frames are
            // being spun.
            Thread.Sleep(1);
        }

        // Asked once more after the loop, so a condition met by the very last frame still counts
        // as success when the time is up.
        return done();
    }

    /// <summary>
    /// The saved balance, which can differ from `T_Coin` in memory: the refused-save test holds 399
    /// here and 1000 there.
    /// </summary>
    private static long Coins(MenuFixture game) => Scalar(game, "SELECT Total_Coin FROM General WHERE ID = 1");

    /// <summary>
    /// One step from a balance of 1000: the price is 400, so 600 must be left in the save, in
    /// memory-backed text and on the panel alike.
    /// </summary>
    [Fact]
    public void Upgrade_MagnetStep_TakesItsPriceRaisesTheLevelAndTheArenaSetting()
    {
        using var game = new MenuFixture(statements: ["UPDATE General SET Total_Coin = 1000 WHERE ID = 1"]).Start();

        game.Play("click UpgradePower\nuntil button MagnetUpdate 5s\nclick MagnetUpdate\nwait 2");

        // The shipped save has the magnet at level 1, so its next step costs Price2.
        Assert.Equal(600, Coins(game));
        // Comparing the whole row also proves that the purchase left the prices as they were.
        // Index 0 is the row with ID 1.
        Assert.Equal("1|Magnet_Ground|200|400|800|1600|3000|0|2|2", SaveFixture.Dump(game.DatabasePath, "Update_Power_Price")[0]);
        Assert.Equal(2, Scalar(game, "SELECT Magnet_Ground FROM PlayArea_Info WHERE ID = 1"));
        // The bomb setting shares the `PlayArea_Info` row with the magnet's, so this catches a
        // write that touches its neighbour.
        Assert.Equal(1, Scalar(game, "SELECT Bomb_Ground FROM PlayArea_Info WHERE ID = 1"));
        var panel = (UpgradePanel)game.Menu.upgradePowerPanel!;
        // The panel has moved on to the next step: level 2 of 5, with the third price, 800, now on
        // offer.
        Assert.Equal("2/5", panel.magnetStatusText!.Content);
        Assert.Equal("800", panel.magnetPriceText!.Content);
        Assert.Equal("600", panel._coinText!.Content);
        Assert.Equal(2, UpdateSQLData.Instance!.playareaMagnet);
    }

    /// <summary>
    /// Each balance is the exact sum of its prices, for instance 200 + 400 + 800 + 1600 + 3000 =
    /// 6000 for row 1. The last step is therefore bought with exactly its price, and one wrong
    /// price would leave a balance other than 0.
    /// </summary>
    [Theory]
    // row, starting level and value, coins, the prices paid in turn until the top
    [InlineData(1, 0, 0, 6000, new[] { 200, 400, 800, 1600, 3000 })]
    [InlineData(4, 1, 1, 6300, new[] { 400, 800, 1600, 3500 })]
    [InlineData(7, 1, 8, 5900, new[] { 200, 400, 600, 1200, 1500, 2000 })]
    public void Upgrade_WholeLadder_PaysEachPriceThenShowsMaxAndBuysNoMore(int row, int level, int value, int coins, int[] prices)
    {
        // The second statement puts the row at its starting level and value, so the case does not
        // depend on the level in the shipped save.
        using var game = new MenuFixture(statements:
        [
            $"UPDATE General SET Total_Coin = {coins} WHERE ID = 1",
            $"UPDATE Update_Power_Price SET Current_Status = {level}, Current_Value = {value} WHERE ID = {row}",
        ]).Start();
        game.Play("click UpgradePower\nuntil button MagnetUpdate 5s");
        var panel = (UpgradePanel)game.Menu.upgradePowerPanel!;
        var ladder = PowerLadder.Of(row);
        // Rows count from 1 and the button array from 0, hence `row - 1` here and in the lookups
        // below.
        var button = panel.buyButtons[row - 1]!;

        int left = coins;
        foreach (int price in prices)
        {
            // Must hold before every purchase, the last one included, when the balance equals the
            // price.
            Assert.True(button.Interactable);
            button.Click();
            left -= price;
            Assert.Equal(left, Coins(game));
        }

        Assert.Equal(0, left);
        Assert.False(button.Interactable);
        // The texts are listed in row order, so row 4 picks the maelstrom's price and row 7 the
        // coin spawn's.
        Assert.Equal(UpgradePanel.MaxText, ((Platform.UI.Text[])[panel.magnetPriceText!, panel.bombPriceText!, panel.missilePriceText!, panel.maelStromPriceText!, panel.magnetTimePriceText!, panel.maelStromTimePriceText!, panel.coinSpawnPriceText!])[row - 1].Content);
        Assert.Equal(ladder.TopLevel, Scalar(game, $"SELECT Current_Status FROM Update_Power_Price WHERE ID = {row}"));
        // Each purchase adds one `Step` to the value, so row 1 ends at 0 + 5 * `Step` and row 7 at
        // 8 + 6 * `Step`.
        long top = value + (ladder.Step * prices.Length);
        Assert.Equal(top, Scalar(game, $"SELECT Current_Value FROM Update_Power_Price WHERE ID = {row}"));
        // The arena setting fed by each row, in the same row order as the texts above; it must end
        // equal to the row's own value.
        string column = new[] { "Magnet_Ground", "Bomb_Ground", "Missile_Ground", "Maelstrom_Ground", "Magnet_Time", "Maelstrom_Time", "Coin_Speed" }[row - 1];
        Assert.Equal(top, Scalar(game, $"SELECT {column} FROM PlayArea_Info WHERE ID = 1"));

        // With coins again, the top still buys nothing.
        UpdateSQLData.Instance!.T_Coin = 5000;
        // Reaching the top switched the button off. Forcing it on lets the click through, so what
        // is tested is the purchase code's own limit and not the button's state.
        panel.buyButtons[row - 1]!.Interactable = true;
        button.Click();
        Assert.Equal(ladder.TopLevel, Scalar(game, $"SELECT Current_Status FROM Update_Power_Price WHERE ID = {row}"));
    }

    /// <summary>
    /// Covers two refusals in one menu: a balance of 399, one short of the 400 the step costs, and
    /// then a save that rejects the write.
    /// </summary>
    [Fact]
    public void Upgrade_TooFewCoins_BuysNothing_RefusedSave_KeepsNothingAndSaysSo()
    {
        using var game = new MenuFixture(statements: ["UPDATE General SET Total_Coin = 399 WHERE ID = 1"]).Start();
        game.Play("click UpgradePower\nuntil button MagnetUpdate 5s\nclick MagnetUpdate\nwait 2");
        var panel = (UpgradePanel)game.Menu.upgradePowerPanel!;
        Assert.Equal(399, Coins(game));
        Assert.True(game.Test.Logged("Not True"));
        Assert.Equal(UpgradePanel.NotEnoughCoinsText, panel.statusText!.Content);

        // Taken after the first refusal, as the state the second one must leave untouched.
        var before = SaveFixture.Dump(game.DatabasePath, "Update_Power_Price");
        // Raises the balance in memory alone, which gets the purchase past the coin check and on
        // to the database write; the save still holds 399.
        UpdateSQLData.Instance!.T_Coin = 1000;
        // The trigger makes SQLite abort an update of this one table. `General` and
        // `PlayArea_Info` stay writable, so finding them unchanged below shows that a purchase is
        // saved as a whole or not at all.
        SaveFixture.Exec(game.DatabasePath, "CREATE TRIGGER refuse BEFORE UPDATE ON Update_Power_Price BEGIN SELECT RAISE(ABORT, 'disk is full'); END");
        panel.OnMagnetUpdateClick();

        Assert.Equal(399, Coins(game));
        Assert.Equal(1, Scalar(game, "SELECT Magnet_Ground FROM PlayArea_Info WHERE ID = 1"));
        Assert.Equal(before, SaveFixture.Dump(game.DatabasePath, "Update_Power_Price"));
        // Memory must not run ahead of the save: the balance stays 1000, not 600, and the magnet
        // stays at level 1.
        Assert.Equal(1000, UpdateSQLData.Instance.T_Coin);
        Assert.Equal(1, UpdateSQLData.Instance.magnetStatus);
        Assert.Equal(1, UpdateSQLData.Instance.playareaMagnet);
        Assert.Equal(UpdateSQLData.SaveRefusedText, panel.statusText!.Content);
    }

    [Fact]
    public void Upgrade_RowOfTheWrongType_ShowsTheOthersAndBuysNothingOnIt()
    {
        // Spoilt after the start-up check (which would have repaired it), while the menu is up.
        using var game = new MenuFixture(statements: ["UPDATE General SET Total_Coin = 5000 WHERE ID = 1"]).Start();
        // SQLite accepts text in a numeric column, so the row can be spoilt this way. It has to
        // happen before the script opens the panel, which then meets the bad value.
        SaveFixture.Exec(game.DatabasePath, "UPDATE Update_Power_Price SET Current_Value = 'lots' WHERE ID = 3");
        game.Play("click UpgradePower\nuntil button BombUpdate 5s\nclick BombUpdate\nwait 2");
        var panel = (UpgradePanel)game.Menu.upgradePowerPanel!;

        Assert.True(panel.IsBroken(3));
        Assert.False(panel.buyButtons[2]!.Interactable);
        Assert.True(game.Test.Logged("Update_Power_Price row 3 column Current_Value"));
        // Calls the handler directly because the button is off; the handler itself must refuse the
        // broken row.
        panel.OnMissileUpdateClick();
        Assert.Equal(1, Scalar(game, "SELECT Current_Status FROM Update_Power_Price WHERE ID = 3"));
        Assert.Equal(2, Scalar(game, "SELECT Current_Status FROM Update_Power_Price WHERE ID = 2"));
        // 5000 - 400: the bomb step was paid for and the missile step was not.
        Assert.Equal(4600, Coins(game));
    }

    /// <summary>
    /// A fresh save holds 500 coins, which is what car 2 costs, so the purchase must succeed at
    /// equality and leave 0.
    /// </summary>
    [Fact]
    public void Car2_BoughtWithExactlyItsPrice_IsSelectedAndDrivenInTheNextRun()
    {
        using var game = new MenuFixture().Start();
        Assert.Equal(500, Coins(game));

        game.Play("""
            click SelectCar
            until button CarBuyAndSelect2 5s
            click CarBuyAndSelect2
            wait 2
            """);
        var panel = (SelectCarPanel)game.Menu.selectCarPanel!;

        Assert.Equal(0, Coins(game));
        Assert.Equal("2|Car_2|0|0|1", SaveFixture.Dump(game.DatabasePath, "Car_Lock")[1]);
        Assert.Equal(2, Scalar(game, "SELECT SelectedCar FROM PlayArea_Info WHERE ID = 1"));
        Assert.Equal(SelectCarPanel.CarState.Owned, panel.StateOf(2));
        // An owned car leaves the list that random purchases draw from, so it cannot be won again.
        Assert.DoesNotContain(2, panel.randomCar);
        Assert.True(panel.spotLight[1]!.ActiveSelf);
        Assert.False(panel.spotLight[0]!.ActiveSelf);
        // The labels follow ownership and choice: car 1 is still owned, car 2 is the selected one,
        // and car 3, not owned, shows no label.
        Assert.True(panel.SelectedText[0]!.ActiveSelf);
        Assert.Equal(SelectCarPanel.OwnedLabel, panel.SelectedText[0]!.GetComponent<Platform.UI.Text>()!.Content);
        Assert.Equal(SelectCarPanel.SelectedLabel, panel.SelectedText[1]!.GetComponent<Platform.UI.Text>()!.Content);
        Assert.True(panel.SelectedText[1]!.ActiveSelf);
        Assert.False(panel.SelectedText[2]!.ActiveSelf);
        Assert.Same(panel._outerOrange, panel.OuterRawImage[1]!.Sprite);
        Assert.Same(panel._outerBlue, panel.OuterRawImage[0]!.Sprite);

        // Goes on to a real run, since a selection that was saved but not read by the arena would
        // pass the checks above. The last wait gives the arena time to place the car.
        game.Play("click Back\nuntil button Start 5s\nclick Start\nuntil scene Playground 30s\nwait 5");
        Assert.Equal(DemonstratorManager.PlayerCarPath(2), DemonstratorManager.Instance!.goPlayer!.Name);
    }

    [Fact]
    public void Car_TooFewCoinsOrNotForCoins_BuysNothing_UnknownStateRepairedAtStart()
    {
        // The bad state is written before `Start`, unlike the spoilt upgrade row, so here the
        // start-up check finds it and repairs it to 0, which the panel shows as for sale.
        using var game = new MenuFixture(statements: ["UPDATE Car_Lock SET Purchased = 7 WHERE ID = 4"]).Start();
        game.Play("click SelectCar\nuntil button CarBuyAndSelect3 5s\nclick CarBuyAndSelect3\nclick CarBuyAndSelect7\nwait 2");
        var panel = (SelectCarPanel)game.Menu.selectCarPanel!;

        Assert.Equal(500, Coins(game));
        // Car 1, the car selected from the start, must stay selected after both refused clicks.
        Assert.Equal(1, Scalar(game, "SELECT SelectedCar FROM PlayArea_Info WHERE ID = 1"));
        Assert.True(game.Menu.selectCarAnimation!.IsPlaying("VideoAdAnimation"));
        Assert.True(game.Test.Logged("Call Return"));

        // A state outside the three a car can be in is damage, repaired before the panel reads it.
        Assert.True(game.Test.Logged("Car_Lock row 4 column Purchased holds 7"));
        Assert.Equal(0, Scalar(game, "SELECT Purchased FROM Car_Lock WHERE ID = 4"));
        Assert.Equal(SelectCarPanel.CarState.ForSale, panel.StateOf(4));
    }

    [Fact]
    public void RandomCar_WithExactly1000_DrawsACarNotOwnedSelectsItAndSlidesThere()
    {
        using var game = new MenuFixture(statements: ["UPDATE General SET Total_Coin = 1000 WHERE ID = 1"]).Start();
        game.Play("click SelectCar\nuntil button randomCarPurchase 5s\nclick randomCarPurchase\nwait 2");
        var panel = (SelectCarPanel)game.Menu.selectCarPanel!;

        Assert.Equal(0, Coins(game));
        int drawn = panel.randomC;
        // Car 1 is owned from the start, so a draw can give cars 2 to 8; the checks below are
        // written in terms of the drawn number, as it is not fixed.
        Assert.InRange(drawn, 2, 8);
        Assert.Equal($"{drawn}|Car_{drawn}|0|0|1", SaveFixture.Dump(game.DatabasePath, "Car_Lock")[drawn - 1]);
        Assert.Equal(drawn, Scalar(game, "SELECT SelectedCar FROM PlayArea_Info WHERE ID = 1"));
        Assert.DoesNotContain(drawn, panel.randomCar);
        // Seven cars could be drawn, and taking out the one just won leaves six.
        Assert.Equal(6, panel.randomCar.Count);

        // The slide ends within its time, exactly on the drawn car.
        game.Test.RunFor(SelectCarPanel.SlideSeconds + 0.2f);
        Assert.False(panel.IsRoutineRunning(nameof(SelectCarPanel.randomCorutains)));
        Assert.Equal(SelectCarPanel.SlotX(drawn), panel.moveSlider!.AnchoredPosition.X);
    }

    /// <summary>
    /// The script clicks Back straight after the purchase, without a wait, so that the panel closes
    /// while the slide is under way. Neither the routine nor the showroom may outlive the panel.
    /// </summary>
    [Fact]
    public void RandomCar_Slide_StopsWhenThePanelCloses()
    {
        using var game = new MenuFixture(statements: ["UPDATE General SET Total_Coin = 1000 WHERE ID = 1"]).Start();
        game.Play("click SelectCar\nuntil button randomCarPurchase 5s\nclick randomCarPurchase\nclick Back\nuntil button Start 5s");
        var panel = (SelectCarPanel)game.Menu.selectCarPanel!;

        Assert.False(panel.SceneObject.ActiveSelf);
        Assert.False(panel.IsRoutineRunning(nameof(SelectCarPanel.randomCorutains)));
        Assert.False(panel.showroom!.ActiveSelf);
    }

    [Fact]
    public void Claim_CompletedMissionClaimedTwice_PaysOnceAndKeepsTheCurrentMission()
    {
        // Mission 1 is complete and unclaimed (`IsComplete` 2), and mission 2 is the current one
        // (`IsComplete` 1). The two are kept apart to show that claiming an old mission does not
        // move the current one.
        using var game = new MenuFixture(statements:
        [
            "UPDATE Daily_Mission SET IsComplete = 2, IsClaim = 0, Earned_Price = 150 WHERE ID = 1",
            "UPDATE Daily_Mission SET IsComplete = 1 WHERE ID = 2",
        ]).Start();

        game.Play("click Challenge\nuntil button Claim1 5s\nclick Claim1\nwait 2");
        var panel = (ChallengePanel)game.Menu.challengePanel!;
        var entry = panel.challengeList[0];
        // The second claim goes straight to the handler, as the first has switched the button off.
        // The balance of 500 + 150 = 650 shows that it paid nothing more.
        entry.OnClaimClick();

        Assert.Equal(650, Coins(game));
        Assert.Equal(1, Scalar(game, "SELECT IsClaim FROM Daily_Mission WHERE ID = 1"));
        Assert.Equal(ChallengePanel.DoneText, entry._claimdText!.Content);
        Assert.Equal(0, entry.raw);
        Assert.False(entry.claimButton!.Interactable);
        Assert.Equal("650", panel.coinText!.Content);
        Assert.Equal(2, UpdateSQLData.Instance!.missionID);
    }

    [Fact]
    public void Claim_RowNoLongerClaimable_PaysNothing_RefusedSaveKeepsNothing()
    {
        // Two claimable missions, one for each half of the test; mission 3 is the current one.
        using var game = new MenuFixture(statements: ["UPDATE Daily_Mission SET IsComplete = 2, IsClaim = 0, Earned_Price = 150 WHERE ID IN (1, 2)", "UPDATE Daily_Mission SET IsComplete = 1 WHERE ID = 3"]).Start();
        game.Play("click Challenge\nuntil button Claim1 5s");
        var panel = (ChallengePanel)game.Menu.challengePanel!;

        // Claimed meanwhile by someone else: the write changes nothing, so nothing is paid.
        SaveFixture.Exec(game.DatabasePath, "UPDATE Daily_Mission SET IsClaim = 1 WHERE ID = 1");
        panel.challengeList[0].OnClaimClick();
        Assert.Equal(500, Coins(game));
        // The entry drops to 0, the same state as after a paid claim, so it is no longer offered
        // although this click paid nothing.
        Assert.Equal(0, panel.challengeList[0].raw);

        // Blocks the coin payment but not the mission's own row, so `IsClaim` still being 0 shows
        // that the claim is not kept without its payment.
        SaveFixture.Exec(game.DatabasePath, "CREATE TRIGGER refuse BEFORE UPDATE ON General BEGIN SELECT RAISE(ABORT, 'disk is full'); END");
        panel.challengeList[1].OnClaimClick();
        Assert.Equal(500, Coins(game));
        Assert.Equal(0, Scalar(game, "SELECT IsClaim FROM Daily_Mission WHERE ID = 2"));
        Assert.Equal(500, UpdateSQLData.Instance!.T_Coin);
        // The entry keeps its claimable state, in contrast to the 0 above, so the player can try
        // again.
        Assert.Equal(2, panel.challengeList[1].raw);
        Assert.Equal(UpdateSQLData.SaveRefusedText, panel.statusText!.Content);
    }

    [Fact]
    public void MissionList_FreshSave_FirstOrangeRestNotReached_AndScrollsToTheEnd()
    {
        using var game = new MenuFixture().Start();
        game.Play("click Challenge\nuntil button Back 5s\nwait 2");
        var panel = (ChallengePanel)game.Menu.challengePanel!;

        Assert.Equal(80, panel.challengeList.Count);
        Assert.Same(panel._detailTextureOrange, panel.challengeList[0]._detailRawImage!.Sprite);
        // With no mission completed yet, the 79 entries after the first must all look not reached.
        Assert.All(panel.challengeList.Skip(1), e => Assert.Same(panel._detailTextureBlack, e._detailRawImage!.Sprite));
        Assert.All(panel.challengeList, e => Assert.False(e._questionMarkText!.SceneObject.ActiveSelf));
        Assert.Equal("Challenge80", panel.challengeList[79].SceneObject.Name);

        // One wheel step per frame with the pointer over the list. A hundred steps are meant to be
        // more than the list needs, so the offset has to stop at its limit, which the exact
        // comparison below checks.
        for (int i = 0; i < 100; i++)
        {
            game.Runtime.Input.BeginFrame();
            game.Runtime.Input.SetMousePosition(new System.Numerics.Vector2(640, 400));
            game.Runtime.Input.AddMouseWheel(-1f);
            game.Runtime.Tick(1f / 60f);
        }

        game.Test.Frames(1);
        Assert.Equal(panel.scroll!.MaxOffset, panel.scroll.Offset);
        var items = new List<UiDrawItem>();
        UiLayout.Collect(game.Runtime, items);
        // Both entries are still in the collected draw list; what tells them apart is the
        // clipping, with the last one visible and the first one scrolled out of view.
        Assert.Contains(items, i => i.Graphic == panel.challengeList[79]._detailRawImage && !i.ClippedAway);
        Assert.Contains(items, i => i.Graphic == panel.challengeList[0]._detailRawImage && i.ClippedAway);
    }

    /// <summary>
    /// The device clock says Monday and the server Wednesday, so a grant of 200, day 3, and a
    /// balance of 700 prove that the server's day was used.
    /// </summary>
    [Fact]
    public void DailyReward_WorldClockWednesday_Gives200Once_SecondLaunchThatDayShowsNoPanel()
    {
        using var server = new WorldClockServer(_ => new(WorldClockServer.Kind.Body, WorldClockServer.Json("2019-06-26T08:24-04:00")));
        // Declared outside both launches so that the second one finds the save and preferences the
        // first one left.
        using var data = new TempFolder();
        var monday = new DateTime(2026, 12, 21, 9, 0, 0);
        using (var game = new MenuFixture(monday, dataDir: data.Path))
        {
            GameSettings.Of(game.Runtime).WorldClockUrl = new Uri(server.Url);
            game.Start();
            // The click must wait until the panel is up and the host is no longer busy.
            Assert.True(Settle(game, () => game.Menu.dailyRewardPanel!.SceneObject.ActiveSelf && !game.Host.IsBusy));
            game.Play("click Calim\nwait 30\nuntil button Start 5s");
            Assert.Equal(700, Coins(game));
            Assert.Equal(3, DailyRewards.GrantedThisSession(game.Runtime));
            Assert.Equal("700", game.Runtime.Find("SplashCanvas/HomePanel/Stats/Coins")!.GetComponent<Platform.UI.Text>()!.Content);
            Assert.False(game.Menu.dailyRewardPanel!.SceneObject.ActiveSelf);
        }

        // The first fixture is disposed by now, so this launch knows of the claim through the data
        // folder and not through memory.
        using (var again = new MenuFixture(monday, dataDir: data.Path))
        {
            GameSettings.Of(again.Runtime).WorldClockUrl = new Uri(server.Url);
            again.Start();
            // No panel is expected, so there is none to wait for. The end of the day check is
            // awaited instead, and the 30 frames after it give a wrongly offered panel time to
            // appear.
            Assert.True(Settle(again, () => DailyRewards.instance.isInitialized));
            again.Test.Frames(30);
            Assert.False(again.Menu.dailyRewardPanel!.SceneObject.ActiveSelf);
            Assert.Equal(700, Coins(again));
            Assert.Equal(0, DailyRewards.GrantedThisSession(again.Runtime));
        }
    }

    [Fact]
    public void DailyReward_ServerDown_DeviceClockMonday_Gives50()
    {
        // A port nothing listens on: every request fails at once.
        using var listener = new System.Net.Sockets.TcpListener(System.Net.IPAddress.Loopback, 0);
        // Port 0 lets the system pick a free port. Stopping the listener again leaves a port
        // number where connections are refused.
        listener.Start();
        int port = ((System.Net.IPEndPoint)listener.LocalEndpoint).Port;
        listener.Stop();
        using var game = new MenuFixture(new DateTime(2026, 12, 21, 9, 0, 0));
        GameSettings.Of(game.Runtime).WorldClockUrl = new Uri($"http://127.0.0.1:{port}/api/json/est/now");
        game.Start();

        Assert.True(Settle(game, () => game.Menu.dailyRewardPanel!.SceneObject.ActiveSelf && !game.Host.IsBusy));
        game.Play("click Calim\nwait 30");

        // With no answer, the device's Monday decides: day 1 pays 50, so 500 becomes 550.
        Assert.Equal(550, Coins(game));
        Assert.True(DailyRewards.instance.isErrorConnect);
        Assert.Equal(1, DailyRewards.GrantedThisSession(game.Runtime));
    }

    [Fact]
    public void DailyReward_BackInTheMenuAfterARun_NoSecondCheckNoSecondOffer()
    {
        using var server = new WorldClockServer(_ => new(WorldClockServer.Kind.Body, WorldClockServer.Json("2019-06-26T08:24-04:00")));
        using var game = new MenuFixture(new DateTime(2026, 12, 21, 9, 0, 0));
        GameSettings.Of(game.Runtime).WorldClockUrl = new Uri(server.Url);
        game.Start();
        // The offer must really have been made once, or its absence after the run would prove
        // nothing.
        Assert.True(Settle(game, () => game.Menu.dailyRewardPanel!.SceneObject.ActiveSelf && !game.Host.IsBusy));

        // Escape leaves the offer unclaimed; the day stays open for the next launch, not for this one.
        game.Play("press Escape\nuntil button Start 5s\nclick Start\nuntil scene Playground 30s\nwait 10\npress Escape\nuntil button Menu 5s\nclick Menu\nuntil scene Splash 30s\nwait 60");

        Assert.False(game.Menu.dailyRewardPanel!.SceneObject.ActiveSelf);
        // Inactive objects are counted too, so a second copy created by reloading the menu scene
        // would be found even if it were hidden.
        Assert.Single(game.Runtime.FindObjectsOfType<DailyRewards>(includeInactive: true));
        // One request across both visits to the menu: the return from the run must not ask the
        // server again.
        Assert.Equal(1, server.Requests);
        Assert.Equal(500, Coins(game));
        // With nothing claimed, no date may be stored, as that is what keeps the reward open for
        // the next launch.
        Assert.False(game.Runtime.Preferences.HasKey(StoredPreferences.EventDate));
    }
}
