using System.Globalization;

namespace Drovane.Save;

/// <summary>One upgradable power: its price ladder, level and value (table Update_Power_Price, rows 1 to 7).</summary>
public sealed class Update_Power_Price
{
    public int ID;
    public string PowerName = string.Empty;
    public int Price1;
    public int Price2;
    public int Price3;
    public int Price4;
    public int Price5;
    public int Price6;
    public int Current_Status;
    public int Current_Value;

    public override string ToString() => string.Format(
        CultureInfo.InvariantCulture,
        "{0}, {1}, {2}, {3}, {4}, {5}, {6}, {7}, {8}, {9}",
        ID, PowerName, Price1, Price2, Price3, Price4, Price5, Price6, Current_Status, Current_Value);
}
