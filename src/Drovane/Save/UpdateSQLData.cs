using System.Globalization;
using Drovane.Platform;

namespace Drovane.Save;

/// <summary>
/// The in-memory copy of the save rows the game works with: the totals, the seven powers'
/// values, levels and next prices, the play-area settings and the one mission loaded. Other
/// components read and change the fields directly and then call the matching save at once.
/// Made with the menu and kept into the arena, so the arena plays with what the menu loaded.
/// </summary>
public sealed class UpdateSQLData : Behaviour
{
    /// <summary>The cache every caller uses; set when the cache starts.</summary>
    public static UpdateSQLData? Instance
    {
        get => Runtime.Current?.Get<UpdateSQLData>();
        set => Runtime.SetOnCurrent(value);
    }

    // Totals, General row 1.
    public int ID;
    public int T_Coin;
    public int Exp_Point;
    public int T_Missile;
    public int T_Bomb;
    public int T_Magnet;
    public int T_Bhavander;

    // Power values, Current_Value of Update_Power_Price rows 1 to 7.
    public int maxMagnetOnGround;
    public int maxBombOnGround;
    public int maxMissileOnGround;
    public int maxBhavanderOnGround;
    public int increaseMagnetTime;
    public int increaseBhavanderTime;
    public int coinSpwanSpeed;

    // Power levels, Current_Status of the same rows.
    public int magnetStatus;
    public int bombStatus;
    public int missileStatus;
    public int bhavanderStatus;
    public int magnetTimeStatus;
    public int bhavanderTimeStatus;
    public int coinTimeStatus;

    // Next prices: the price column the level points at.
    public int magnetCurrentPrice;
    public int bombCurrentPrice;
    public int missileCurrentPrice;
    public int bhavanderCurrentPrice;
    public int magnetTimePrice;
    public int bhavanderTimePrice;
    public int coinTimePrice;

    // Play-area settings, PlayArea_Info row 1.
    public int playareaID;
    public int playareaCar;
    public int playareaMagnet;
    public int playareaBomb;
    public int playareaMissile;
    public int playareaMaelstrom;
    public int playareaMagnetTime;
    public int playareaMaelstromTime;
    public int playareaCoinspeed;

    // The mission loaded; missionID stays 0 until the menu loads the current one.
    public int missionID;
    public string? missionMsg;
    public int missionTarget;
    public int missionAchiveTarget;
    public int missionIscomplete;
    public int missionEarned;
    public int missionIsClaim;
    public int missionPowerId;
    public int missionTypeId;

    /// <summary>What the player sees on a panel when a purchase or claim could not be saved.</summary>
    public const string SaveRefusedText = "Could not save \u2014 nothing was spent";

    // Every public field: a purchase that the database refuses puts them all back.
    private static readonly System.Reflection.FieldInfo[] CacheFields = typeof(UpdateSQLData)
        .GetFields(System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.Public);

    private static ExistingDBScript Db => ExistingDBScript.Instance
        ?? throw new InvalidOperationException("The save cache needs the database facade, and none is open.");

    protected override void Start()
    {
        Instance = this;
        Load();
    }

    /// <summary>
    /// Loads the totals, the seven power values and the play-area settings. A power row that is
    /// not numbers is logged and keeps its value; the upgrade panel shows it as broken.
    /// </summary>
    public void Load()
    {
        GetGeneralInfo();
        var db = Db;
        for (int row = 1; row <= PowerLadder.All.Count; row++)
        {
            try
            {
                PowerValue(row) = Power(db, 9, row);
            }
            catch (SaveReadException)
            {
            }
        }

        GetPlayAreaInfo();
    }

    protected override void OnDestroy()
    {
        if (Instance == this)
        {
            Instance = null;
        }
    }

    /// <summary>Loads the totals from General row 1.</summary>
    public void GetGeneralInfo()
    {
        var db = Db;
        ID = User(db, 0);
        T_Coin = User(db, 1);
        Exp_Point = User(db, 2);
        T_Missile = User(db, 3);
        T_Bomb = User(db, 4);
        T_Magnet = User(db, 5);
        T_Bhavander = User(db, 6);
    }

    /// <summary>Loads the seven power values.</summary>
    public void Get_Update_Power_FillBar_Value()
    {
        var db = Db;
        maxMagnetOnGround = Power(db, 9, 1);
        maxBombOnGround = Power(db, 9, 2);
        maxMissileOnGround = Power(db, 9, 3);
        maxBhavanderOnGround = Power(db, 9, 4);
        increaseMagnetTime = Power(db, 9, 5);
        increaseBhavanderTime = Power(db, 9, 6);
        coinSpwanSpeed = Power(db, 9, 7);
    }

    /// <summary>Loads the seven levels, then the next prices, since each price column depends on its level.</summary>
    public void Get_Update_Power_Status_Value()
    {
        var db = Db;
        magnetStatus = Power(db, 8, 1);
        bombStatus = Power(db, 8, 2);
        missileStatus = Power(db, 8, 3);
        bhavanderStatus = Power(db, 8, 4);
        magnetTimeStatus = Power(db, 8, 5);
        bhavanderTimeStatus = Power(db, 8, 6);
        coinTimeStatus = Power(db, 8, 7);

        // Each price column depends on its level; a level outside its ladder is held to it.
        for (int row = 1; row <= PowerLadder.All.Count; row++)
        {
            PowerPrice(row) = NextPrice(db, row, ref PowerLevel(row));
        }
    }

    /// <summary>
    /// Loads one power's value, level and next price. A row that does not hold numbers there is
    /// logged and false is returned; the fields of that power keep what they held.
    /// </summary>
    public bool TryLoadPower(int row)
    {
        var db = Db;
        try
        {
            int value = Power(db, 9, row);
            int level = Power(db, 8, row);
            int price = NextPrice(db, row, ref level);
            PowerValue(row) = value;
            PowerLevel(row) = level;
            PowerPrice(row) = price;
            return true;
        }
        catch (SaveReadException)
        {
            return false;
        }
    }

    /// <summary>The value field of power <paramref name="row"/> (maxMagnetOnGround … coinSpwanSpeed).</summary>
    public ref int PowerValue(int row)
    {
        switch (row)
        {
            case 1: return ref maxMagnetOnGround;
            case 2: return ref maxBombOnGround;
            case 3: return ref maxMissileOnGround;
            case 4: return ref maxBhavanderOnGround;
            case 5: return ref increaseMagnetTime;
            case 6: return ref increaseBhavanderTime;
            case 7: return ref coinSpwanSpeed;
            default: throw new ArgumentOutOfRangeException(nameof(row), row, "Powers are rows 1 to 7.");
        }
    }

    /// <summary>The level field of power <paramref name="row"/> (magnetStatus … coinTimeStatus).</summary>
    public ref int PowerLevel(int row)
    {
        switch (row)
        {
            case 1: return ref magnetStatus;
            case 2: return ref bombStatus;
            case 3: return ref missileStatus;
            case 4: return ref bhavanderStatus;
            case 5: return ref magnetTimeStatus;
            case 6: return ref bhavanderTimeStatus;
            case 7: return ref coinTimeStatus;
            default: throw new ArgumentOutOfRangeException(nameof(row), row, "Powers are rows 1 to 7.");
        }
    }

    /// <summary>The next-price field of power <paramref name="row"/> (magnetCurrentPrice … coinTimePrice); 0 at the top.</summary>
    public ref int PowerPrice(int row)
    {
        switch (row)
        {
            case 1: return ref magnetCurrentPrice;
            case 2: return ref bombCurrentPrice;
            case 3: return ref missileCurrentPrice;
            case 4: return ref bhavanderCurrentPrice;
            case 5: return ref magnetTimePrice;
            case 6: return ref bhavanderTimePrice;
            case 7: return ref coinTimePrice;
            default: throw new ArgumentOutOfRangeException(nameof(row), row, "Powers are rows 1 to 7.");
        }
    }

    /// <summary>The play-area field that power <paramref name="row"/> sets for the arena (playareaMagnet … playareaCoinspeed).</summary>
    public ref int PlayAreaValue(int row)
    {
        switch (row)
        {
            case 1: return ref playareaMagnet;
            case 2: return ref playareaBomb;
            case 3: return ref playareaMissile;
            case 4: return ref playareaMaelstrom;
            case 5: return ref playareaMagnetTime;
            case 6: return ref playareaMaelstromTime;
            case 7: return ref playareaCoinspeed;
            default: throw new ArgumentOutOfRangeException(nameof(row), row, "Powers are rows 1 to 7.");
        }
    }

    /// <summary>Loads the play-area settings from PlayArea_Info row 1.</summary>
    public void GetPlayAreaInfo()
    {
        var db = Db;
        playareaID = PlayArea(db, 0);
        playareaCar = PlayArea(db, 1);
        playareaMagnet = PlayArea(db, 2);
        playareaBomb = PlayArea(db, 3);
        playareaMissile = PlayArea(db, 4);
        playareaMaelstrom = PlayArea(db, 5);
        playareaMagnetTime = PlayArea(db, 6);
        playareaMaelstromTime = PlayArea(db, 7);
        playareaCoinspeed = PlayArea(db, 8);
    }

    /// <summary>Loads Daily_Mission row <paramref name="raw"/> as the current mission.</summary>
    public void GetMissionInfo(int raw)
    {
        var row = Db.GetDailyMissionRow(raw);
        missionID = Mission(row, 0, raw);
        missionMsg = ExistingDBScript.Column(row, SaveSchema.DailyMission, 1, raw);
        missionTarget = Mission(row, 2, raw);
        missionAchiveTarget = Mission(row, 3, raw);
        missionIscomplete = Mission(row, 4, raw);
        missionEarned = Mission(row, 5, raw);
        missionIsClaim = Mission(row, 6, raw);
        missionPowerId = Mission(row, 7, raw);
        missionTypeId = Mission(row, 8, raw);
    }

    /// <summary>
    /// End-of-run save: adds the run's coins, keeps the run's experience (whole part) when it is
    /// at least the best so far, and overwrites the totals row.
    /// </summary>
    public void UpdateGeneralInfo(int runCoins, float runExp)
    {
        T_Coin = AddClamped(T_Coin, runCoins);
        if (runExp >= Exp_Point)
        {
            Exp_Point = (int)Math.Clamp(Math.Truncate((double)runExp), 0d, int.MaxValue);
        }

        UpdateGeneralInfoSplash();
    }

    /// <summary>Plain save of the totals: overwrites General row <see cref="ID"/> with the seven fields.</summary>
    public void UpdateGeneralInfoSplash() =>
        Db.UpdateUserData(ID, T_Coin, Exp_Point, T_Missile, T_Bomb, T_Magnet, T_Bhavander);

    /// <summary>Overwrites PlayArea_Info row <see cref="playareaID"/> with the nine play-area fields.</summary>
    public void Update_PlayArea_Info() =>
        Db.Update_Playarea_Info(playareaID, playareaCar, playareaMagnet, playareaBomb, playareaMissile, playareaMaelstrom, playareaMagnetTime, playareaMaelstromTime, playareaCoinspeed);

    /// <summary>Overwrites Daily_Mission row <paramref name="mID"/>; the cache's own mission fields stay as they are.</summary>
    public void UpdateDailyMission(int mID, string mMsg, int mTarget, int mAchiveTarget, int mIsComplete, int mEarned, int mIsClaim, int mPowerId, int mTypeId) =>
        Db.Update_Daily_Mission_Info(mID, mMsg, mTarget, mAchiveTarget, mIsComplete, mEarned, mIsClaim, mPowerId, mTypeId);

    /// <summary>
    /// Runs a purchase or a claim: <paramref name="change"/> changes the cache fields and calls the
    /// saves it needs, and all its writes go to the database as one transaction. When the database
    /// refuses any of them, nothing of it is kept, every cache field is put back as it was, and
    /// false is returned (the panel says <see cref="SaveRefusedText"/>).
    /// </summary>
    public bool SaveTogether(Action change, string what)
    {
        ArgumentNullException.ThrowIfNull(change);
        var before = new object?[CacheFields.Length];
        for (int i = 0; i < CacheFields.Length; i++)
        {
            before[i] = CacheFields[i].GetValue(this);
        }

        bool kept = false;
        try
        {
            kept = Db.Transaction(change, what);
            return kept;
        }
        finally
        {
            if (!kept)
            {
                for (int i = 0; i < CacheFields.Length; i++)
                {
                    CacheFields[i].SetValue(this, before[i]);
                }
            }
        }
    }

    /// <summary>A total plus an amount, held within the range a saved whole number can take.</summary>
    public static int AddClamped(int total, int amount) =>
        (int)Math.Clamp((long)total + amount, int.MinValue, int.MaxValue);

    // The price of the next step from the level: none at the top of the ladder, and never a column
    // beside the prices. A level outside its ladder is held to it and logged.
    private static int NextPrice(ExistingDBScript db, int row, ref int level)
    {
        var ladder = PowerLadder.Of(row);
        int held = ladder.Clamp(level);
        if (held != level)
        {
            Log.Warning($"Save table Update_Power_Price row {row} is at level {level}, outside its ladder ({ladder.FirstLevel} to {ladder.TopLevel}); taken as {held}.");
            level = held;
        }

        return ladder.CanStep(level) ? Power(db, ladder.PriceColumn(level), row) : 0;
    }

    private static int User(ExistingDBScript db, int column) =>
        Number(db.GetUserInfo(column, 1), SaveSchema.General, 1, column);

    private static int Power(ExistingDBScript db, int column, int row) =>
        Number(db.GetUpdate_Power_Price(column, row), SaveSchema.PowerPrice, row, column);

    private static int PlayArea(ExistingDBScript db, int column) =>
        Number(db.Get_Playarea_Info(column, 1), SaveSchema.PlayArea, 1, column);

    private static int Mission(string[] columns, int column, int row) =>
        Number(ExistingDBScript.Column(columns, SaveSchema.DailyMission, column, row), SaveSchema.DailyMission, row, column);

    /// <summary>A decimal whole number with blanks around it; anything else fails the load and names where it came from.</summary>
    internal static int Number(string text, SaveTable table, int row, int column)
    {
        if (int.TryParse(text, NumberStyles.AllowLeadingWhite | NumberStyles.AllowTrailingWhite | NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int value))
        {
            return value;
        }

        string name = column >= 0 && column < table.Columns.Length ? table.Columns[column] : column.ToString(CultureInfo.InvariantCulture);
        string message = $"Save table {table.Name} row {row} column {name} reads '{text}', not a whole number.";
        Log.Error(message);
        throw new SaveReadException(message);
    }
}
