using System.Globalization;

namespace Drovane.Save;

/// <summary>One car of the car panel (table Car_Lock, row = position on the panel from 1).</summary>
public sealed class Car_Lock
{
    public int ID;
    public string Car_Name = string.Empty;
    public int Flag;
    public int Price;
    public int Purchased;

    public override string ToString() => string.Format(
        CultureInfo.InvariantCulture,
        "{0}, {1}, {2}, {3}, {4}",
        ID, Car_Name, Flag, Price, Purchased);
}
