using System.Globalization;

namespace Drovane.Save;

/// <summary>One mission (table Daily_Mission, rows 1 to 80).</summary>
public sealed class Daily_Mission
{
    public int ID;
    public string Message = string.Empty;
    public int Target;
    public int Achive_Target;
    public int IsComplete;
    public int Earned_Price;
    public int IsClaim;
    public int Power_Id;
    public int Mission_Type_Id;

    /// <summary>A row of its own with the same fields, for a copy kept apart from the one handed out.</summary>
    internal Daily_Mission Copy() => (Daily_Mission)MemberwiseClone();

    // Bare commas, unlike the other records: the mission text comes back without a leading blank.
    public override string ToString() => string.Format(
        CultureInfo.InvariantCulture,
        "{0},{1},{2},{3},{4},{5},{6},{7},{8}",
        ID, Message, Target, Achive_Target, IsComplete, Earned_Price, IsClaim, Power_Id, Mission_Type_Id);
}
