using Drovane.Platform;

namespace Drovane.Save;

/// <summary>
/// The facade the rest of the game reads the save database through: one column of one row as
/// text, chosen by column number (ID is 0) and row id, and whole-row overwrites. A column of
/// General, PlayArea_Info, Update_Power_Price or Car_Lock other than ID comes back with one
/// leading blank; callers parse numbers with a parse that ignores blanks. Every read is one query.
/// Overwrites are written behind the frame, in order; a read sees every value handed over before it.
/// </summary>
public sealed class ExistingDBScript : Behaviour
{
    /// <summary>The save database's file name.</summary>
    public const string DatabaseName = "Tarvex.db";

    /// <summary>The facade every caller uses; set when the facade is created.</summary>
    public static ExistingDBScript? Instance
    {
        get => Runtime.Current?.Get<ExistingDBScript>();
        set => Runtime.SetOnCurrent(value);
    }

    /// <summary>The service this facade created; null until it is opened.</summary>
    public DataService? ds;

    private SaveUnavailableException? _failure;

    private DataService Ds => ds ?? throw new InvalidOperationException("The save database is not open.");

    /// <summary>
    /// Sets <see cref="Instance"/> and opens the database (copying it on the first start). Runs when
    /// the facade is created; calling it again does nothing, or repeats the first failure.
    /// </summary>
    /// <exception cref="SaveUnavailableException">The database could not be prepared.</exception>
    public void Open()
    {
        if (ds is not null)
        {
            return;
        }

        if (_failure is not null)
        {
            throw _failure;
        }

        var previous = Instance;
        Instance = this;
        try
        {
            ds = new DataService(DatabaseName);
        }
        catch (SaveUnavailableException e)
        {
            _failure = e;
            Instance = previous;
            throw;
        }
    }

    protected override void Awake()
    {
        try
        {
            Open();
        }
        catch (SaveUnavailableException)
        {
            // Logged with its reason where it arose; the creator calls Open again, gets the same
            // failure and tells the player. Letting it out of a hook would log it as a fault.
        }
    }

    /// <summary>Takes a new backup generation of the save; called once the end-of-run saves are done.</summary>
    public void KeepBackup() => ds?.KeepBackup();

    protected override void OnDestroy()
    {
        Close();
        if (Instance == this)
        {
            Instance = null;
        }
    }

    /// <summary>
    /// Writes what is queued and closes the database; afterwards this facade reads and writes
    /// nothing. Called before another facade opens the same file, so that one starts from every
    /// value handed to this one.
    /// </summary>
    public void Close()
    {
        ds?.Dispose();
        ds = null;
    }

    public string GetUserInfo(int columnNo, int rowNo) =>
        Piece(Ds.GetUser(rowNo)?.ToString(), SaveSchema.General, columnNo, rowNo);

    public string GetUpdate_Power_Price(int columnNo, int rowNo) =>
        Piece(Ds.Get_Power_Update(rowNo)?.ToString(), SaveSchema.PowerPrice, columnNo, rowNo);

    public string Get_Playarea_Info(int columnNo, int rowNo) =>
        Piece(Ds.Get_Playarea_Info(rowNo)?.ToString(), SaveSchema.PlayArea, columnNo, rowNo);

    public string Get_Car_Info(int columnNo, int rowNo) =>
        Piece(Ds.Get_Car_Info(rowNo)?.ToString(), SaveSchema.CarLock, columnNo, rowNo);

    public string Get_Daily_Mission_Info(int columnNo, int rowNo) =>
        Piece(Ds.Get_Daily_Mission_Info(rowNo)?.ToString(), SaveSchema.DailyMission, columnNo, rowNo);

    /// <summary>
    /// Every column of Daily_Mission row <paramref name="rowNo"/> as text, as
    /// <see cref="Get_Daily_Mission_Info(int, int)"/> gives them one at a time (take one with
    /// <see cref="Column"/>): a mission is loaded in a frame of play, and reading and cutting
    /// its row once per column made nine copies of it.
    /// </summary>
    public string[] GetDailyMissionRow(int rowNo) =>
        Pieces(Ds.Get_Daily_Mission_Info(rowNo)?.ToString(), SaveSchema.DailyMission, 0, rowNo);

    public void UpdateUserData(int idNo, int totalCoin, int totalEXP, int totalMissile, int totalBomb, int totalMagnet, int totalBhavander) =>
        Ds.SaveUserData(idNo, totalCoin, totalEXP, totalMissile, totalBomb, totalMagnet, totalBhavander);

    public void Update_UpdatePower_Price(int idNo, string powerName, int price1, int price2, int price3, int price4, int price5, int price6, int currentStatus, int currentValue) =>
        Ds.Update_Update_Power_Price(idNo, powerName, price1, price2, price3, price4, price5, price6, currentStatus, currentValue);

    public void Update_Playarea_Info(int idNo, int selectedCar, int magnetGround, int bombGround, int missileGround, int maelstromGround, int magnetTime, int maelstromTime, int coinSpeed) =>
        Ds.Update_Playarea_Info(idNo, selectedCar, magnetGround, bombGround, missileGround, maelstromGround, magnetTime, maelstromTime, coinSpeed);

    public void Update_Car_Info(int idNo, string carName, int flag, int price, int purchased) =>
        Ds.Update_Car_Info(idNo, carName, flag, price, purchased);

    public void Update_Daily_Mission_Info(int idNo, string message, int target, int achiveTarget, int isCoplete, int earnedPrice, int isClaim, int powerId, int typeId) =>
        Ds.Update_Daily_Mission_Info(idNo, message, target, achiveTarget, isCoplete, earnedPrice, isClaim, powerId, typeId);

    /// <inheritdoc cref="DataService.Transaction"/>
    public bool Transaction(Action writes, string what) => Ds.Transaction(writes, what);

    /// <inheritdoc cref="DataService.GetLifetimeStats"/>
    public LifetimeStats? GetLifetimeStats() => ds?.GetLifetimeStats();

    /// <inheritdoc cref="DataService.AddRunToLifetimeStats"/>
    public void AddRunToLifetimeStats(RunFigures run) => ds?.AddRunToLifetimeStats(run);

    /// <summary>
    /// <inheritdoc cref="DataService.SaveRunTogether" path="/summary"/> Without an open save the
    /// writes still run (they change the cache) and nothing reaches a file.
    /// </summary>
    public void SaveRunTogether(RunFigures run, Action writes)
    {
        ArgumentNullException.ThrowIfNull(writes);
        if (ds is null)
        {
            writes();
            return;
        }

        ds.SaveRunTogether(run, writes);
    }

    /// <inheritdoc cref="DataService.ClaimMission"/>
    public bool ClaimMission(int rowID) => Ds.ClaimMission(rowID);

    // The record's line of text cut at every comma, empty pieces and blanks kept.
    private static string Piece(string? line, SaveTable table, int columnNo, int rowNo) =>
        Column(Pieces(line, table, columnNo, rowNo), table, columnNo, rowNo);

    private static string[] Pieces(string? line, SaveTable table, int columnNo, int rowNo)
    {
        if (line is null)
        {
            throw ReadFailure($"Save table {table.Name} has no row {rowNo} (column {columnNo} asked for).");
        }

        return line.Split(',');
    }

    /// <summary>One column of a row cut by <see cref="GetDailyMissionRow"/>; a column the row does not have fails the read, as a read of that column alone does.</summary>
    internal static string Column(string[] pieces, SaveTable table, int columnNo, int rowNo)
    {
        ArgumentNullException.ThrowIfNull(pieces);
        ArgumentNullException.ThrowIfNull(table);
        if (columnNo < 0 || columnNo >= pieces.Length)
        {
            throw ReadFailure($"Save table {table.Name} row {rowNo} has no column {columnNo}.");
        }

        return pieces[columnNo];
    }

    private static SaveReadException ReadFailure(string message)
    {
        Log.Error(message);
        return new SaveReadException(message);
    }
}
