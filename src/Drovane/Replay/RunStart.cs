using System.Globalization;
using System.Reflection;
using Drovane.Platform;
using Drovane.Save;

namespace Drovane.Replay;

/// <summary>
/// Everything a run reads when it begins, taken as the arena is built: the random seed, the clock,
/// the save's rows (totals and stock, powers, play-area settings with the selected car, cars,
/// missions with their carried progress), the save cache as the menu left it, the stored
/// preferences the run reads (the tutorial flag, the sound switch that starts the sirens, the
/// totals it adds to) and whether the computer player drives. Drawing settings are not in it:
/// they must not change a run.
/// </summary>
public sealed class RunStart
{
    // Preferences that are only about drawing: a replay plays with the viewer's.
    private static readonly HashSet<string> DrawingKeys = new(StringComparer.Ordinal) { StoredPreferences.Quality, StoredPreferences.ReflectionsOff };

    private static readonly FieldInfo[] CacheFields = typeof(UpdateSQLData)
        .GetFields(BindingFlags.Instance | BindingFlags.Public)
        .Where(f => f.FieldType == typeof(int) || f.FieldType == typeof(string))
        .ToArray();

    /// <summary>The seed of the session's random source (for the record; the run goes on from <see cref="Random"/>).</summary>
    public int Seed { get; set; }

    /// <summary>Where the random source's sequence stood when the run began.</summary>
    public RandomState Random { get; set; }

    public bool Autopilot { get; set; }

    /// <summary>The session's order of floors and the next one's place in it (the floor the run gets).</summary>
    public int[] FloorOrder { get; set; } = [];

    public int FloorNext { get; set; }

    public ClockState Clock { get; set; }

    public Dictionary<string, int> Preferences { get; set; } = new(StringComparer.Ordinal);

    public Dictionary<string, string?> Cache { get; set; } = new(StringComparer.Ordinal);

    public General? User { get; set; }

    public List<Update_Power_Price> Powers { get; set; } = new();

    public PlayArea_Info? PlayArea { get; set; }

    public List<Car_Lock> Cars { get; set; } = new();

    public List<Daily_Mission> Missions { get; set; } = new();

    /// <summary>The run's start as the runtime holds it now (the arena about to be built).</summary>
    internal static RunStart Capture(Runtime runtime)
    {
        var start = new RunStart
        {
            Seed = runtime.Random.Seed,
            Random = runtime.Random.Capture(),
            Autopilot = Config.GameSettings.Of(runtime).Autopilot,
            Clock = runtime.Clock.Capture(),
        };
        (start.FloorOrder, start.FloorNext) = Run.Arena.FloorOrder.Of(runtime).State;
        foreach (var key in StoredPreferences.All)
        {
            if (!DrawingKeys.Contains(key.Key))
            {
                start.Preferences[key.Key] = runtime.Preferences.GetInt(key.Key, key.Default);
            }
        }

        if (UpdateSQLData.Instance is { } cache)
        {
            foreach (var field in CacheFields)
            {
                start.Cache[field.Name] = field.GetValue(cache) is { } v ? Convert.ToString(v, CultureInfo.InvariantCulture) : null;
            }
        }

        if (ExistingDBScript.Instance?.ds is { } ds)
        {
            // A row that does not read is left out: the replay's save keeps the shipped one, as the
            // run itself could not read it either.
            start.User = Read(() => ds.GetUser(1));
            for (int row = 1; row <= PowerLadder.All.Count; row++)
            {
                if (Read(() => ds.Get_Power_Update(row)) is { } power)
                {
                    start.Powers.Add(power);
                }
            }

            start.PlayArea = Read(() => ds.Get_Playarea_Info(1));
            for (int row = 1; row <= CarCount; row++)
            {
                if (Read(() => ds.Get_Car_Info(row)) is { } car)
                {
                    start.Cars.Add(car);
                }
            }

            for (int row = 1; row <= Progression.Missions.CurrentMission.LastRow; row++)
            {
                if (Read(() => ds.Get_Daily_Mission_Info(row)) is { } mission)
                {
                    start.Missions.Add(mission);
                }
            }
        }

        return start;
    }

    private const int CarCount = 8;

    private static T? Read<T>(Func<T?> read)
        where T : class
    {
        try
        {
            return read();
        }
        catch (SaveReadException)
        {
            return null;
        }
    }

    /// <summary>Writes the recorded rows into the save <paramref name="ds"/> (a scratch copy: a replay never touches the player's) and waits for them.</summary>
    internal void WriteSave(DataService ds)
    {
        if (User is { } u)
        {
            ds.UpdateUserData(u.ID, u.Total_Coin, u.Total_Exp_Point, u.Total_Missile, u.Total_Bomb, u.Total_Magnet, u.Total_Bhavander);
        }

        foreach (var p in Powers)
        {
            ds.Update_Update_Power_Price(p.ID, p.PowerName, p.Price1, p.Price2, p.Price3, p.Price4, p.Price5, p.Price6, p.Current_Status, p.Current_Value);
        }

        if (PlayArea is { } a)
        {
            ds.Update_Playarea_Info(a.ID, a.SelectedCar, a.Magnet_Ground, a.Bomb_Ground, a.Missile_Ground, a.Maelstrom_Ground, a.Magnet_Time, a.Maelstrom_Time, a.Coin_Speed);
        }

        foreach (var c in Cars)
        {
            ds.Update_Car_Info(c.ID, c.Car_Name, c.Flag, c.Price, c.Purchased);
        }

        foreach (var m in Missions)
        {
            ds.Update_Daily_Mission_Info(m.ID, m.Message, m.Target, m.Achive_Target, m.IsComplete, m.Earned_Price, m.IsClaim, m.Power_Id, m.Mission_Type_Id);
        }

        ds.WaitForWrites();
    }

    /// <summary>Puts the session's floor order back as the run found it.</summary>
    internal void ApplyFloors(Runtime runtime)
    {
        if (FloorOrder.All(i => i >= 0 && i < 64))
        {
            Run.Arena.FloorOrder.Of(runtime).State = (FloorOrder, FloorNext);
        }
    }

    /// <summary>Sets the recorded preferences (the drawing ones stay the viewer's).</summary>
    internal void ApplyPreferences(Runtime runtime)
    {
        foreach (var (key, value) in Preferences)
        {
            if (!DrawingKeys.Contains(key) && StoredPreferences.All.Any(k => k.Key == key))
            {
                runtime.Preferences.SetInt(key, value);
            }
        }
    }

    /// <summary>Puts the save cache's fields back as the run found them.</summary>
    internal void ApplyCache(UpdateSQLData cache)
    {
        foreach (var field in CacheFields)
        {
            if (!Cache.TryGetValue(field.Name, out var text))
            {
                continue;
            }

            if (field.FieldType == typeof(int))
            {
                if (int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out int v))
                {
                    field.SetValue(cache, v);
                }
            }
            else
            {
                field.SetValue(cache, text);
            }
        }
    }
}

/// <summary>How a recorded run ended, as its report gave it (the replay list shows these; a replay's report must give the same).</summary>
public sealed class RunOutcome
{
    public float Exp { get; set; }

    public int Coins { get; set; }

    public int CopsCrashed { get; set; }

    public int CopsHitByMissile { get; set; }

    public int MissionCount { get; set; }

    /// <summary>Seconds of the run: the sum of its frames' lengths.</summary>
    public double Seconds { get; set; }

    /// <summary>True when the run ended with its last heart, false when it was left (menu, restart, quit).</summary>
    public bool GameOver { get; set; }
}
