/*
 * Carries one row of integer settings in plain mutable fields that start at zero, and prints them
 * as one line in declaration order.
 */
using System.Globalization;

namespace Drovane.Save;

/// <summary>The settings the arena runs with (table PlayArea_Info, row 1).</summary>
public sealed class PlayArea_Info
{
    public int ID;
    public int SelectedCar;
    public int Magnet_Ground;
    public int Bomb_Ground;
    public int Missile_Ground;
    public int Maelstrom_Ground;
    public int Magnet_Time;
    public int Maelstrom_Time;
    public int Coin_Speed;

    /// <summary>
    /// Formatting with the invariant culture keeps a negative value's minus sign the same under any
    /// system locale.
    /// </summary>
    public override string ToString() => string.Format(
        CultureInfo.InvariantCulture,
        "{0}, {1}, {2}, {3}, {4}, {5}, {6}, {7}, {8}",
        ID, SelectedCar, Magnet_Ground, Bomb_Ground, Missile_Ground, Maelstrom_Ground, Magnet_Time, Maelstrom_Time, Coin_Speed);
}
