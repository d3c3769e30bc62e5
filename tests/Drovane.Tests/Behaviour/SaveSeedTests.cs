using Drovane.Save;

namespace Drovane.Tests.Behaviour;

/// <summary>The shipped database holds a start that agrees with the upgrade ladders, the car panel and the mission rules.</summary>
public class SaveSeedTests
{
    // Upgrade ladders, per power row: prices, first level, last level, step, most the display shows.
    private static readonly (int[] Prices, int FirstLevel, int TopLevel, int Step, int MaxValue)[] Ladders =
    [
        ([200, 400, 800, 1600, 3000, 0], 0, 5, 1, 5),
        ([200, 400, 800, 1200, 2400, 0], 0, 5, 1, 5),
        ([150, 300, 600, 1200, 2400, 0], 0, 5, 1, 5),
        ([200, 400, 800, 1600, 3500, 0], 0, 5, 1, 5),
        ([100, 200, 400, 800, 2000, 0], 0, 5, 5, 30),
        ([100, 200, 400, 800, 1800, 0], 0, 5, 5, 30),
        ([200, 400, 600, 1200, 1500, 2000], 1, 7, -1, int.MaxValue),
    ];

    private static readonly string[] PowerNames =
        ["Magnet_Ground", "Bomb_Ground", "Missile_Ground", "Strome_Ground", "Increase_Magnet_Time", "Increase_Strom_Time", "Coin_Spwan_Speed"];

    private static string Shipped => SaveFixture.ShippedFile;

    [Fact]
    public void PowerRows_StartingLevels_AgreeWithLaddersAndPlayArea()
    {
        var powers = SaveFixture.Dump(Shipped, "Update_Power_Price").Select(r => r.Split('|')).ToList();
        var playArea = SaveFixture.Dump(Shipped, "PlayArea_Info").Single().Split('|').Select(int.Parse).ToArray();
        Assert.Equal(7, powers.Count);

        for (int i = 0; i < 7; i++)
        {
            var row = powers[i];
            var ladder = Ladders[i];
            Assert.Equal(PowerNames[i], row[1]);
            Assert.Equal(ladder.Prices, row[2..8].Select(int.Parse));
            int level = int.Parse(row[8]);
            int value = int.Parse(row[9]);
            Assert.InRange(level, ladder.FirstLevel, ladder.TopLevel);

            // Level and value move together: the value at the top level stays inside the display.
            int top = value + ((ladder.TopLevel - level) * ladder.Step);
            Assert.InRange(value, 0, ladder.MaxValue);
            Assert.InRange(top, 1, ladder.MaxValue);

            // Column i + 2 of PlayArea_Info mirrors the power's value.
            Assert.Equal(value, playArea[i + 2]);
        }

        Assert.Equal(1, playArea[1]);
    }

    [Fact]
    public void CarsAndTotals_Start_OneCarOwnedAndCoinsForOneFirstPurchase()
    {
        var cars = SaveFixture.Dump(Shipped, "Car_Lock").Select(r => r.Split('|')).ToList();
        var general = SaveFixture.Dump(Shipped, "General").Single().Split('|').Select(int.Parse).ToArray();

        Assert.InRange(cars.Count, 6, 10);
        Assert.Equal(SaveSchema.CarCount, cars.Count);
        Assert.Equal(["1", "Car_1", "0", "0", "1"], cars[0]);
        var prices = cars.Skip(1).Select(c => int.Parse(c[3])).ToList();
        Assert.Equal(prices.Order(), prices);
        Assert.Equal(prices.Count, prices.Distinct().Count());
        Assert.All(cars.Skip(1), c => Assert.True(c[4] is "0" or "2", "lock state " + c[4]));
        Assert.InRange(cars.Count(c => c[4] == "2"), 1, 2);

        int coins = general[1];
        int cheapestUpgrade = SaveFixture.Dump(Shipped, "Update_Power_Price").Select(r => r.Split('|'))
            .Min(r => int.Parse(r[2 + int.Parse(r[8]) - (r[0] == "7" ? 1 : 0)]));
        Assert.True(coins >= cheapestUpgrade, "a newcomer can buy an upgrade");
        Assert.True(coins >= prices[0], "a newcomer can buy the cheapest car");
        Assert.True(coins < prices[1], "but not the second car as well");
    }

    [Fact]
    public void Missions_EightyRows_ReadableCurrentFirstAndEveryKindSpread()
    {
        var missions = SaveFixture.Dump(Shipped, "Daily_Mission").Select(r => r.Split('|')).ToList();
        Assert.Equal(Enumerable.Range(1, 80).Select(i => i.ToString(System.Globalization.CultureInfo.InvariantCulture)), missions.Select(m => m[0]));

        Assert.All(missions, m =>
        {
            // Split on '|' gave nine pieces, so no text held a '|'; a comma would break the text form.
            Assert.Equal(9, m.Length);
            Assert.DoesNotContain(",", m[1], StringComparison.Ordinal);
            Assert.Contains(m[2], m[1], StringComparison.Ordinal);
            Assert.True(int.Parse(m[2]) > 0);
            Assert.Equal("0", m[3]);
            Assert.True(int.Parse(m[5]) > 0);
            Assert.Equal("0", m[6]);
            Assert.InRange(int.Parse(m[7]), 1, 15);
            Assert.True(m[8] is "1" or "2", "mission type " + m[8]);
        });
        Assert.Equal("1", missions[0][4]);
        Assert.All(missions.Skip(1), m => Assert.Equal("0", m[4]));

        // All fifteen kinds, each already among the first 41 that a run can reach.
        Assert.Equal(15, missions.Take(41).Select(m => m[7]).Distinct().Count());
        Assert.Contains(missions, m => m[8] == "2");
        Assert.Contains(missions, m => m[8] == "1");

        // Each kind of each type asks for more every time it comes back.
        foreach (var group in missions.GroupBy(m => (m[7], m[8])))
        {
            var targets = group.Select(m => int.Parse(m[2])).ToList();
            Assert.True(targets.Zip(targets.Skip(1)).All(p => p.Second > p.First), $"targets of kind {group.Key} rise");
        }
    }
}
