using Drovane.Platform;
using Microsoft.Data.Sqlite;

namespace Drovane.Save;

/// <summary>
/// Whether the session's progress is reaching the disk: how many saves failed, the last reason,
/// and whether the latest one failed. The game-over panel and the menu show
/// <see cref="PlayerMessage"/> while saves fail; the report carries the count and the last reason;
/// a headless session whose last save failed ends with its own exit code. Safe to use from any thread.
/// </summary>
public sealed class SaveStatus
{
    /// <summary>The status of a runtime's session.</summary>
    public static SaveStatus Of(Runtime runtime)
    {
        ArgumentNullException.ThrowIfNull(runtime);
        return runtime.GetOrCreate(static _ => new SaveStatus());
    }

    // The save's writer thread reports here while the game's thread reads.
    private readonly object _gate = new();
    private int _errors;
    private string? _lastError;
    private bool _failing;

    /// <summary>Saves that failed in this session.</summary>
    public int Errors
    {
        get
        {
            lock (_gate)
            {
                return _errors;
            }
        }
    }

    /// <summary>Why the last failed save failed; null when none has.</summary>
    public string? LastError
    {
        get
        {
            lock (_gate)
            {
                return _lastError;
            }
        }
    }

    /// <summary>True while the latest save failed; a later save that reaches the disk clears it.</summary>
    public bool Failing
    {
        get
        {
            lock (_gate)
            {
                return _failing;
            }
        }
    }

    /// <summary>What the player is told while saves fail, or null while they work.</summary>
    public string? PlayerMessage
    {
        get
        {
            lock (_gate)
            {
                return _failing ? "Progress could not be saved: " + _lastError : null;
            }
        }
    }

    /// <summary>A save failed for <paramref name="reason"/>.</summary>
    public void Failed(string reason) => Failed(reason, 1);

    /// <summary><paramref name="saves"/> saves failed together for <paramref name="reason"/> (overwrites of one row merged in the queue).</summary>
    public void Failed(string reason, int saves)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(saves);
        lock (_gate)
        {
            _errors += saves;
            _lastError = reason;
            _failing = true;
        }
    }

    /// <summary>A save reached the disk. Returns true when that ends a run of failures.</summary>
    public bool Succeeded()
    {
        lock (_gate)
        {
            bool recovered = _failing;
            _failing = false;
            return recovered;
        }
    }

    /// <summary>Adds <c>saveErrors</c> and <c>lastSaveError</c> to the session report.</summary>
    public void ProvideReport(Runtime runtime)
    {
        runtime.Report.Provide("saveErrors", () => Errors);
        runtime.Report.Provide("lastSaveError", () => LastError);
    }

    /// <summary>A short reason a player can read for a refused write.</summary>
    public static string Reason(SqliteException e) => (e.SqliteErrorCode & 0xff) switch
    {
        SQLitePCL.raw.SQLITE_FULL => "the disk is full",
        SQLitePCL.raw.SQLITE_READONLY => "the save file is read-only",
        SQLitePCL.raw.SQLITE_BUSY or SQLitePCL.raw.SQLITE_LOCKED => "the save file is locked by another program",
        SQLitePCL.raw.SQLITE_IOERR => "the disk could not be written",
        SQLitePCL.raw.SQLITE_CANTOPEN => "the save file cannot be opened",
        SQLitePCL.raw.SQLITE_CORRUPT or SQLitePCL.raw.SQLITE_NOTADB => "the save file is damaged",
        SQLitePCL.raw.SQLITE_PERM => "the save file may not be written",
        _ => Trim(e.Message),
    };

    // "SQLite Error 19: 'constraint failed'." becomes "constraint failed".
    private static string Trim(string message)
    {
        int open = message.IndexOf('\'', StringComparison.Ordinal);
        int close = message.LastIndexOf('\'');
        return open >= 0 && close > open ? message[(open + 1)..close] : message;
    }
}
