using System.Globalization;
using Drovane.Platform;
using Drovane.Platform.Storage;
using Microsoft.Data.Sqlite;

namespace Drovane.Save;

/// <summary>
/// Finds the working copy of the save database in the writable data folder, or copies it from
/// the read-only data on the first start, and keeps it sound: a copy only appears under its name
/// once it is complete and checked, a damaged working copy is kept aside and replaced by the
/// backup (or, without one, by the shipped file), and a sound one refreshes the backup.
/// </summary>
internal static class SaveFile
{
    private const string CheckOk = "ok";

    /// <summary>The outcome of <see cref="Check"/>.</summary>
    internal enum CheckKind
    {
        Sound,
        Damaged,
        Unavailable,
    }

    internal readonly record struct CheckResult(CheckKind Kind, string Reason)
    {
        public static readonly CheckResult Sound = new(CheckKind.Sound, CheckOk);
    }

    /// <summary>The working path: the writable folder and the file name joined with one "/".</summary>
    public static string WorkingPath(AppFolders folders, string databaseName) =>
        string.Format(CultureInfo.InvariantCulture, "{0}/{1}", folders.WritableData, databaseName);

    /// <summary>The shipped file, as the web-request facility is asked for it.</summary>
    public static string SourcePath(AppFolders folders, string databaseName) =>
        Path.Combine(folders.ReadOnlyData, databaseName.TrimStart('/')).Replace('\\', '/');

    public static string BackupPath(string working) => working + ".bak";

    /// <summary>Makes sure a sound working copy exists and returns what had to be done for it.</summary>
    /// <exception cref="SaveUnavailableException">No usable working copy could be prepared.</exception>
    public static SaveRecovery Prepare(AppFolders folders, WebRequests web, string databaseName, TimeSpan lockWait)
    {
        string working = WorkingPath(folders, databaseName);
        try
        {
            Directory.CreateDirectory(folders.WritableData);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw Unavailable($"The data folder {folders.WritableData} cannot be created: {e.Message}", e);
        }

        var recovery = SaveRecovery.None;
        if (!File.Exists(working))
        {
            CopyFromSource(folders, web, databaseName, working, lockWait);
            recovery = SaveRecovery.CopiedFromSource;
        }
        else
        {
            // Opened read-write so that a journal left by an interrupted write is rolled back first.
            var check = Check(working, SqliteOpenMode.ReadWrite, lockWait);
            if (check.Kind == CheckKind.Unavailable)
            {
                throw Unavailable($"The save database {working} cannot be used: {check.Reason}. Close any other program using it and start again.");
            }

            if (check.Kind == CheckKind.Damaged)
            {
                recovery = Recover(folders, web, databaseName, working, check.Reason, lockWait);
            }
        }

        RefreshBackup(working);
        return recovery;
    }

    /// <summary>Opens a database file and checks its integrity, its five tables with their columns in order, and the rows the game reads.</summary>
    public static CheckResult Check(string path, SqliteOpenMode mode, TimeSpan lockWait)
    {
        if (!File.Exists(path))
        {
            return new CheckResult(CheckKind.Damaged, "the file is missing");
        }

        try
        {
            using var connection = Open(path, mode, lockWait);
            using var command = connection.CreateCommand();
            command.CommandTimeout = TimeoutSeconds(lockWait);
            command.CommandText = "PRAGMA quick_check";
            string first = command.ExecuteScalar() as string ?? "no answer";
            if (first != CheckOk)
            {
                return new CheckResult(CheckKind.Damaged, "the integrity check failed: " + first);
            }

            command.CommandText = "SELECT name FROM pragma_table_info($table) ORDER BY cid";
            var table = command.Parameters.Add("$table", SqliteType.Text);
            foreach (var t in SaveSchema.Tables)
            {
                table.Value = t.Name;
                var columns = new List<string>();
                using (var reader = command.ExecuteReader())
                {
                    while (reader.Read())
                    {
                        columns.Add(reader.GetString(0));
                    }
                }

                if (columns.Count == 0)
                {
                    return new CheckResult(CheckKind.Damaged, $"table {t.Name} is missing");
                }

                if (!columns.SequenceEqual(t.Columns, StringComparer.Ordinal))
                {
                    return new CheckResult(CheckKind.Damaged, $"table {t.Name} has columns {string.Join(' ', columns)}");
                }
            }

            command.Parameters.Clear();
            var count = command.Parameters.Add("$n", SqliteType.Integer);
            foreach (var t in SaveSchema.Tables)
            {
                command.CommandText = $"SELECT COUNT(*) FROM {t.Name} WHERE ID BETWEEN 1 AND $n";
                count.Value = t.RowCount;
                long rows = (long)command.ExecuteScalar()!;
                if (rows != t.RowCount)
                {
                    return new CheckResult(CheckKind.Damaged, $"table {t.Name} holds {rows} of its rows 1 to {t.RowCount}");
                }
            }

            return CheckResult.Sound;
        }
        catch (SqliteException e) when (e.SqliteErrorCode is SQLitePCL.raw.SQLITE_BUSY or SQLitePCL.raw.SQLITE_LOCKED)
        {
            return new CheckResult(CheckKind.Unavailable, "it is locked by another program");
        }
        catch (SqliteException e) when (e.SqliteErrorCode is SQLitePCL.raw.SQLITE_NOTADB or SQLitePCL.raw.SQLITE_CORRUPT or SQLitePCL.raw.SQLITE_FORMAT or SQLitePCL.raw.SQLITE_ERROR)
        {
            return new CheckResult(CheckKind.Damaged, e.Message);
        }
        catch (SqliteException e)
        {
            return new CheckResult(CheckKind.Unavailable, e.Message);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return new CheckResult(CheckKind.Unavailable, e.Message);
        }
    }

    /// <summary>Opens a connection that holds no pooled handle after it is closed, so files can be moved and deleted.</summary>
    public static SqliteConnection Open(string path, SqliteOpenMode mode, TimeSpan lockWait)
    {
        var connection = new SqliteConnection(new SqliteConnectionStringBuilder
        {
            DataSource = path,
            Mode = mode,
            Pooling = false,
            DefaultTimeout = TimeoutSeconds(lockWait),
        }.ToString());
        connection.Open();
        return connection;
    }

    private static int TimeoutSeconds(TimeSpan wait) => Math.Max(1, (int)Math.Ceiling(wait.TotalSeconds));

    private static void CopyFromSource(AppFolders folders, WebRequests web, string databaseName, string working, TimeSpan lockWait)
    {
        Log.Info("Database not in Persistent path");
        string source = SourcePath(folders, databaseName);
        Log.Info("Path1.2:" + source);

        byte[] bytes;
        try
        {
            bytes = web.ReadBlocking(source);
        }
        catch (WebRequestException e)
        {
            throw Unavailable($"The shipped save database {source} cannot be read: {e.Message}", e);
        }

        // The copy goes to a temporary name and takes the working name only once it is complete
        // and opens as the game's database, so an interrupted first start leaves nothing half-made.
        string temp = working + ".tmp";
        try
        {
            DeleteWithCompanions(temp);
            using (var fs = new FileStream(temp, FileMode.CreateNew, FileAccess.Write, FileShare.None))
            {
                fs.Write(bytes);
                fs.Flush(flushToDisk: true);
            }

            var check = Check(temp, SqliteOpenMode.ReadOnly, lockWait);
            if (check.Kind != CheckKind.Sound)
            {
                DeleteWithCompanions(temp);
                throw Unavailable($"The shipped save database {source} is not usable ({check.Reason}); nothing was copied.");
            }

            File.Move(temp, working, overwrite: false);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            TryDeleteWithCompanions(temp);
            throw Unavailable($"The save database could not be copied to {working}: {e.Message}", e);
        }

        Log.Info("----------------------------------------------Save:Complete:" + working);
        Log.Info("Database written");
    }

    private static SaveRecovery Recover(AppFolders folders, WebRequests web, string databaseName, string working, string reason, TimeSpan lockWait)
    {
        string aside;
        try
        {
            aside = MoveAside(working);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw Unavailable($"The save database {working} is damaged ({reason}) and cannot be moved aside: {e.Message}", e);
        }

        string backup = BackupPath(working);
        var backupCheck = Check(backup, SqliteOpenMode.ReadOnly, lockWait);
        if (backupCheck.Kind == CheckKind.Sound)
        {
            try
            {
                AtomicFile.Copy(backup, working);
                Log.Error($"The save database {working} was damaged ({reason}); it is kept as {aside} and the backup {backup} was restored.");
                return SaveRecovery.RestoredFromBackup;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Log.Warning($"The backup {backup} could not be restored: {e.Message}");
            }
        }

        Log.Error($"The save database {working} was damaged ({reason}); it is kept as {aside}. No usable backup ({backupCheck.Reason}): progress starts again from the shipped database.");
        CopyFromSource(folders, web, databaseName, working, lockWait);
        return SaveRecovery.ResetFromSource;
    }

    /// <summary>Renames a damaged file (with its journal, if any) to ".corrupt" plus the time it was last written, never over an earlier one.</summary>
    private static string MoveAside(string working)
    {
        string stamp = string.Empty;
        var written = File.GetLastWriteTimeUtc(working);
        if (written.Year > 1601)
        {
            stamp = "-" + written.ToString("yyyyMMdd-HHmmss", CultureInfo.InvariantCulture);
        }

        string aside = working + ".corrupt" + stamp;
        for (int n = 2; File.Exists(aside); n++)
        {
            aside = working + ".corrupt" + stamp + "-" + n.ToString(CultureInfo.InvariantCulture);
        }

        File.Move(working, aside);

        // A journal left beside the damaged file belongs to it; applied to the replacement it
        // would damage that one too.
        foreach (string suffix in Companions)
        {
            if (File.Exists(working + suffix))
            {
                File.Move(working + suffix, aside + suffix, overwrite: true);
            }
        }

        return aside;
    }

    private static void RefreshBackup(string working)
    {
        try
        {
            AtomicFile.Copy(working, BackupPath(working));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // The backup is a safety net; the game plays on without a fresh one.
            Log.Warning($"The save backup {BackupPath(working)} could not be refreshed: {e.Message}");
        }
    }

    private static readonly string[] Companions = ["-journal", "-wal", "-shm"];

    private static void DeleteWithCompanions(string path)
    {
        File.Delete(path);
        foreach (string suffix in Companions)
        {
            File.Delete(path + suffix);
        }
    }

    private static void TryDeleteWithCompanions(string path)
    {
        try
        {
            DeleteWithCompanions(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
        }
    }

    private static SaveUnavailableException Unavailable(string message, Exception? inner = null)
    {
        Log.Error(message);
        return new SaveUnavailableException(message, inner);
    }
}
