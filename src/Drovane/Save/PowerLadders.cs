using System.Globalization;

namespace Drovane.Save;

/// <summary>
/// The seven upgradable powers: the row each owns in Update_Power_Price, the price ladder an
/// upgrade writes back, the levels it runs through and how one step moves its value. Rows 1 to 6
/// count levels from 0 to 5 and level n's next step costs Price(n + 1); row 7 counts from 1 to 7
/// and level n's next step costs Price(n). At the top level there is no next step and no price.
/// </summary>
public sealed record PowerLadder(int Row, string PowerName, int[] Prices, int FirstLevel, int TopLevel, int Step, int ShownMax)
{
    /// <summary>The seven ladders, row 1 first.</summary>
    public static readonly IReadOnlyList<PowerLadder> All =
    [
        new(1, "Magnet_Ground", [200, 400, 800, 1600, 3000, 0], 0, 5, 1, 5),
        new(2, "Bomb_Ground", [200, 400, 800, 1200, 2400, 0], 0, 5, 1, 5),
        new(3, "Missile_Ground", [150, 300, 600, 1200, 2400, 0], 0, 5, 1, 5),
        new(4, "Strome_Ground", [200, 400, 800, 1600, 3500, 0], 0, 5, 1, 5),
        new(5, "Increase_Magnet_Time", [100, 200, 400, 800, 2000, 0], 0, 5, 5, 30),
        new(6, "Increase_Strom_Time", [100, 200, 400, 800, 1800, 0], 0, 5, 5, 30),
        new(7, "Coin_Spwan_Speed", [200, 400, 600, 1200, 1500, 2000], 1, 7, -1, 10),
    ];

    /// <summary>The ladder of Update_Power_Price row <paramref name="row"/> (1 to 7).</summary>
    public static PowerLadder Of(int row) =>
        row is >= 1 and <= 7 ? All[row - 1] : throw new ArgumentOutOfRangeException(nameof(row), row, "Powers are rows 1 to 7.");

    /// <summary>True when a level can still take a step.</summary>
    public bool CanStep(int level) => level >= FirstLevel && level < TopLevel;

    /// <summary>The column (Price1 is 2) holding the price of the next step from <paramref name="level"/>; only for a level that can step.</summary>
    public int PriceColumn(int level) => Row == 7 ? level + 1 : level + 2;

    /// <summary>The level held within the ladder.</summary>
    public int Clamp(int level) => Math.Clamp(level, FirstLevel, TopLevel);

    /// <summary>How full its bar is, 0 to 1: the value against its most (the coin row counts its level).</summary>
    public float Fill(int level, int value) =>
        Math.Clamp(Row == 7 ? (level + 3) / 10f : Row >= 5 ? value / 30f : value * 0.2f, 0f, 1f);

    /// <summary>The status text: the number, "/" and the most, without blanks ("3/5", "15/30", "4/10").</summary>
    public string Status(int level, int value) =>
        (Row == 7 ? level + 3 : value).ToString(CultureInfo.InvariantCulture) + "/" + ShownMax.ToString(CultureInfo.InvariantCulture);
}
