/*
 * Carries one row of totals as a line of text that ExistingDBScript.GetUserInfo cuts at its
 * commas.
 */
using System.Globalization;

namespace Drovane.Save;

/// <summary>The player's totals (table General, row 1).</summary>
public sealed class General
{
    public int ID;
    public int Total_Coin;
    public int Total_Exp_Point;
    public int Total_Missile;
    public int Total_Bomb;
    public int Total_Magnet;
    public int Total_Bhavander;

    /// <summary>
    /// Placeholder order fixes the column numbers: ID 1 and Total_Coin 250 give "1, 250, ...", so
    /// column 1 reads " 250".
    /// </summary>
    public override string ToString() => string.Format(
        CultureInfo.InvariantCulture,
        "{0}, {1}, {2}, {3}, {4}, {5}, {6}",
        ID, Total_Coin, Total_Exp_Point, Total_Missile, Total_Bomb, Total_Magnet, Total_Bhavander);
}
