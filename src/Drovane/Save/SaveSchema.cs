using System.Collections.Immutable;
namespace Drovane.Save;

/// <summary>One table of the save database: its columns in order and the rows the game relies on.</summary>
internal sealed class SaveTable
{
    public SaveTable(string name, string[] columns, int textColumn, int rowCount)
    {
        Name = name;
        Columns = columns;
        TextColumn = textColumn;
        RowCount = rowCount;
        string list = string.Join(", ", columns);
        SelectSql = $"SELECT {list} FROM {name} WHERE ID = $id LIMIT 1";
        UpdateSql = $"UPDATE {name} SET {string.Join(", ", columns.Skip(1).Select((c, i) => $"{c} = $p{i + 1}"))} WHERE ID = $p0";
        InsertSql = $"INSERT INTO {name} ({list}) VALUES ({string.Join(", ", columns.Select((_, i) => $"$p{i}"))})";
    }

    public string Name { get; }

    /// <summary>Column names; column 0 is always ID.</summary>
    public string[] Columns { get; }

    /// <summary>The one text column (1), or -1 when every column is an integer.</summary>
    public int TextColumn { get; }

    /// <summary>Rows 1 to this count must exist.</summary>
    public int RowCount { get; }

    // Built from the fixed names above only; values always travel as parameters.
    public string SelectSql { get; }

    public string UpdateSql { get; }

    public string InsertSql { get; }

    /// <summary>A table an older save may lack: its absence is no damage; once there, it is checked like the others.</summary>
    public bool Optional { get; init; }

    /// <summary>Numbers are read as 64-bit, not held to 32 bits.</summary>
    public bool Wide { get; init; }

    /// <summary>Columns that hold real numbers (seconds, metres) rather than whole ones.</summary>
    public IReadOnlySet<string> RealColumns { get; init; } = new HashSet<string>();
}

/// <summary>The layout of "Tarvex.db", shared by the data service, its start-up check and the tests.</summary>
internal static class SaveSchema
{
    /// <summary>Cars on the car panel: rows 1 to this count of Car_Lock.</summary>
    public const int CarCount = 8;

    /// <summary>Missions: rows 1 to this count of Daily_Mission.</summary>
    public const int MissionCount = 80;

    /// <summary>Upgradable powers: rows 1 to this count of Update_Power_Price.</summary>
    public const int PowerCount = 7;

    public static readonly SaveTable General = new(
        nameof(Save.General),
        ["ID", "Total_Coin", "Total_Exp_Point", "Total_Missile", "Total_Bomb", "Total_Magnet", "Total_Bhavander"],
        -1,
        1);

    public static readonly SaveTable PlayArea = new(
        nameof(PlayArea_Info),
        ["ID", "SelectedCar", "Magnet_Ground", "Bomb_Ground", "Missile_Ground", "Maelstrom_Ground", "Magnet_Time", "Maelstrom_Time", "Coin_Speed"],
        -1,
        1);

    public static readonly SaveTable PowerPrice = new(
        nameof(Update_Power_Price),
        ["ID", "PowerName", "Price1", "Price2", "Price3", "Price4", "Price5", "Price6", "Current_Status", "Current_Value"],
        1,
        PowerCount);

    public static readonly SaveTable CarLock = new(
        nameof(Car_Lock),
        ["ID", "Car_Name", "Flag", "Price", "Purchased"],
        1,
        CarCount);

    public static readonly SaveTable DailyMission = new(
        nameof(Daily_Mission),
        ["ID", "Message", "Target", "Achive_Target", "IsComplete", "Earned_Price", "IsClaim", "Power_Id", "Mission_Type_Id"],
        1,
        MissionCount);

    public static readonly ImmutableArray<SaveTable> Tables = [General, PlayArea, PowerPrice, CarLock, DailyMission];

    /// <summary>The lifetime record: not in the shipped file, added by the first run that ends.</summary>
    public static readonly SaveTable Lifetime = new(
        LifetimeStatsTable.Name,
        ["ID", "Runs", "Seconds_Played", "Distance", "Coins", "Wrecked_Missile", "Wrecked_Bomb", "Wrecked_Crash", "Wrecked_Maelstrom", "Best_Exp", "Best_Coins", "Best_Seconds"],
        -1,
        1)
    {
        Optional = true,
        Wide = true,
        RealColumns = new HashSet<string>(StringComparer.Ordinal) { "Seconds_Played", "Distance", "Best_Seconds" },
    };

    /// <summary>Every table the start-up check looks at: the five of progress, then the lifetime record.</summary>
    public static readonly ImmutableArray<SaveTable> Checked = [.. Tables, Lifetime];
}
