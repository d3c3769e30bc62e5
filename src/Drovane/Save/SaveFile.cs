using System.Globalization;
using Drovane.Platform;
using Drovane.Platform.Storage;
using Microsoft.Data.Sqlite;

namespace Drovane.Save;

/// <summary>
/// Finds the working copy of the save database in the writable data folder, or copies it from
/// the read-only data on the first start, and keeps it sound. Nothing replaces progress silently:
/// a missing working copy is restored from the newest sound backup generation; a damaged one
/// (or a folder in its place) is kept aside and replaced by that generation, or without one by the
/// shipped file; a row the game could not load is repaired from the newest backup that holds it
/// sound, or else given its shipped values, with the file kept aside. Each step is logged.
/// </summary>
internal static class SaveFile
{
    private const string CheckOk = "ok";

    /// <summary>The outcome of <see cref="Check"/>.</summary>
    internal enum CheckKind
    {
        Sound,

        /// <summary>The file as a whole is unusable: not a database, failed integrity, tables or rows missing.</summary>
        Damaged,

        /// <summary>The file is sound but some rows hold values the game could not load (<see cref="CheckResult.BadRows"/>).</summary>
        BadRows,

        /// <summary>Held by another program for now (locked, busy): it may be fine once that program lets go.</summary>
        Unavailable,

        /// <summary>The file cannot be opened at all (no permission to read it): no program will let go of it.</summary>
        Unreadable,
    }

    internal readonly record struct CheckResult(CheckKind Kind, string Reason, IReadOnlyList<BadRow>? BadRows = null)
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
            throw Unavailable($"The save database folder {folders.WritableData} cannot be created: {e.Message}", e);
        }

        RemoveLeftovers(working);
        SaveRecovery recovery;
        var kind = FileProbe.Of(working);
        bool linkHere = FileProbe.Of(working, followLinks: false) == FileKind.Link;
        if (Directory.Exists(working))
        {
            // Something made a folder under the save's name; keep it (it may hold someone's files).
            recovery = Recover(folders, web, databaseName, working, "it is a folder, not a file", lockWait);
        }
        else if (kind == FileKind.Missing && linkHere)
        {
            // A link that leads nowhere is no save, but it is someone's: kept aside like damage.
            recovery = Recover(folders, web, databaseName, working, "it is a link to a file that does not exist", lockWait);
        }
        else if (kind == FileKind.Special)
        {
            // A pipe or a device under the save's name reads as a disk fault, never as a save.
            recovery = Recover(folders, web, databaseName, working, $"it is {FileProbe.Describe(kind)}, not a file", lockWait);
        }
        else if (!File.Exists(working))
        {
            recovery = RestoreMissing(folders, web, databaseName, working, lockWait);
        }
        else
        {
            // Opened read-write so that a journal left by an interrupted write is rolled back first.
            var check = Check(working, SqliteOpenMode.ReadWrite, lockWait);
            recovery = check.Kind switch
            {
                CheckKind.Unavailable => throw Unavailable($"The save database {working} cannot be used: {check.Reason}. Close any other program using it and start again."),
                CheckKind.Unreadable => Recover(folders, web, databaseName, working, check.Reason, lockWait),
                CheckKind.Damaged => Recover(folders, web, databaseName, working, check.Reason, lockWait),
                CheckKind.BadRows => RepairRows(folders, web, databaseName, working, check.BadRows!, lockWait),
                _ => SaveRecovery.None,
            };
        }

        if (!SaveBackups.Any(working))
        {
            // A first backup at once; later generations follow the end-of-run saves.
            TryFirstBackup(working, lockWait);
        }

        return recovery;
    }

    private static SaveRecovery RestoreMissing(AppFolders folders, WebRequests web, string databaseName, string working, TimeSpan lockWait)
    {
        if (!SaveBackups.Any(working))
        {
            CopyFromSource(folders, web, databaseName, working, lockWait);
            return SaveRecovery.CopiedFromSource;
        }

        if (SaveBackups.NewestSound(working, lockWait, out string refused) is { } backup && TryRestore(backup, working))
        {
            Log.Warning($"The save database {working} was missing; the backup {Path.GetFileName(backup)} was restored.");
            return SaveRecovery.RestoredFromBackup;
        }

        Log.Error($"The save database {working} was missing and no backup is usable ({refused}): progress starts again from the shipped database. The backups are left as they are.");
        CopyFromSource(folders, web, databaseName, working, lockWait);
        return SaveRecovery.ResetFromSource;
    }

    private static bool TryRestore(string backup, string working)
    {
        try
        {
            AtomicFile.Copy(backup, working);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"The backup {backup} could not be restored: {e.Message}");
            return false;
        }
    }

    private static void TryFirstBackup(string working, TimeSpan lockWait)
    {
        try
        {
            using var connection = Open(working, SqliteOpenMode.ReadOnly, lockWait);
            if (SaveBackups.Take(connection, working, lockWait) is { } reason)
            {
                Log.Warning($"The save backup {BackupPath(working)} could not be made: {reason}");
            }
        }
        catch (SqliteException e)
        {
            Log.Warning($"The save backup {BackupPath(working)} could not be made: {SaveStatus.Reason(e)}");
        }
    }

    // A kill during a copy, a backup or a start-up probe leaves these; none of them holds anything
    // that was ever the save.
    private static void RemoveLeftovers(string working)
    {
        foreach (string temp in new[] { working + ".tmp", SaveBackups.TempPath(working), working + ".shipped.tmp" })
        {
            TryDeleteWithCompanions(temp);
        }
    }

    /// <summary>
    /// Opens a database file and checks its integrity (the full check, which reads every page), its
    /// five tables with their columns in order, that the rows the game reads exist, and that each of
    /// them holds values the game can load.
    /// </summary>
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
            command.CommandText = "PRAGMA integrity_check(1)";
            string first = command.ExecuteScalar() as string ?? "no answer";
            if (first != CheckOk)
            {
                return new CheckResult(CheckKind.Damaged, "the integrity check failed: " + first);
            }

            var repairs = new List<BadRow>();
            var readable = new List<SaveTable>();
            command.CommandText = "SELECT name FROM pragma_table_info($table) ORDER BY cid";
            var table = command.Parameters.Add("$table", SqliteType.Text);
            foreach (var t in SaveSchema.Checked)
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
                    if (t.Optional)
                    {
                        continue;
                    }

                    return new CheckResult(CheckKind.Damaged, $"table {t.Name} is missing");
                }

                if (!columns.SequenceEqual(t.Columns, StringComparer.Ordinal))
                {
                    // Columns the game does not know, beside all of its own in their order, are
                    // removed; a column of its own missing or moved makes the table unusable.
                    var extra = columns.Where(c => !t.Columns.Contains(c, StringComparer.OrdinalIgnoreCase)).ToList();
                    if (!columns.Except(extra, StringComparer.Ordinal).SequenceEqual(t.Columns, StringComparer.Ordinal))
                    {
                        if (!t.Optional)
                        {
                            return new CheckResult(CheckKind.Damaged, $"table {t.Name} has columns {string.Join(' ', columns)}");
                        }

                        // The lifetime record stands alone: made again, its row from a backup.
                        repairs.Add(new BadRow(t, 1, $"has columns {string.Join(' ', columns)}", BadRowKind.Table));
                        continue;
                    }

                    repairs.AddRange(extra.Select(c => new BadRow(t, 0, $"has a column {c} the game does not know", BadRowKind.ExtraColumn, c)));
                }

                readable.Add(t);
            }

            command.Parameters.Clear();
            command.Parameters.Add("$n", SqliteType.Integer);
            foreach (var t in readable)
            {
                command.CommandText = $"SELECT ID FROM {t.Name} WHERE ID BETWEEN 1 AND $n";
                command.Parameters["$n"].Value = t.RowCount;
                var present = new HashSet<long>();
                using (var reader = command.ExecuteReader())
                {
                    while (reader.Read())
                    {
                        present.Add(reader.GetInt64(0));
                    }
                }

                for (int id = 1; id <= t.RowCount; id++)
                {
                    if (!present.Contains(id))
                    {
                        repairs.Add(new BadRow(t, id, "is missing", BadRowKind.Missing));
                    }
                }
            }

            repairs.AddRange(SaveRows.FindBad(connection, readable));
            return repairs.Count == 0 ? CheckResult.Sound : new CheckResult(CheckKind.BadRows, string.Join("; ", repairs), repairs);
        }
        catch (SqliteException e) when (e.SqliteErrorCode is SQLitePCL.raw.SQLITE_BUSY or SQLitePCL.raw.SQLITE_LOCKED)
        {
            return new CheckResult(CheckKind.Unavailable, "it is locked by another program");
        }
        catch (SqliteException e) when (e.SqliteErrorCode is SQLitePCL.raw.SQLITE_NOTADB or SQLitePCL.raw.SQLITE_CORRUPT or SQLitePCL.raw.SQLITE_FORMAT or SQLitePCL.raw.SQLITE_ERROR)
        {
            return new CheckResult(CheckKind.Damaged, e.Message);
        }
        catch (SqliteException e) when (e.SqliteErrorCode is SQLitePCL.raw.SQLITE_CANTOPEN or SQLitePCL.raw.SQLITE_PERM or SQLitePCL.raw.SQLITE_AUTH)
        {
            return new CheckResult(CheckKind.Unreadable, "it cannot be opened: " + e.Message);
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

    /// <summary>
    /// Opens and reads a throwaway in-memory database on a worker, once per process, so that the
    /// SQLite library is loaded and its code compiled while the game starts; the save itself is
    /// opened on the game's thread as ever, and finds that done. A failure here is left for the
    /// real open to meet and report.
    /// </summary>
    public static void WarmUpInBackground()
    {
        if (Interlocked.Exchange(ref _warmedUp, 1) != 0)
        {
            return;
        }

        _ = Task.Run(() =>
        {
            try
            {
                using var connection = Open(":memory:", SqliteOpenMode.Memory, TimeSpan.FromSeconds(1));
                using var command = connection.CreateCommand();
                command.CommandText = "SELECT $a + 1";
                command.Parameters.AddWithValue("$a", 1);
                using var reader = command.ExecuteReader();
                while (reader.Read())
                {
                    _ = reader.GetInt64(0);
                }
            }
            catch (Exception e) when (e is SqliteException or InvalidOperationException or DllNotFoundException or TypeInitializationException)
            {
            }
        });
    }

    private static int _warmedUp;

    private static int TimeoutSeconds(TimeSpan wait) => Math.Max(1, (int)Math.Ceiling(wait.TotalSeconds));

    private static void CopyFromSource(AppFolders folders, WebRequests web, string databaseName, string working, TimeSpan lockWait)
    {
        Log.Info("Database not in Persistent path");
        Log.Info("Path1.2:" + SourcePath(folders, databaseName));

        // The copy goes to a temporary name and takes the working name only once it is complete
        // and opens as the game's database, so an interrupted first start leaves nothing half-made.
        string temp = working + ".tmp";
        WriteShipped(folders, web, databaseName, temp, lockWait);
        try
        {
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

    /// <summary>Reads the shipped database and writes it, flushed and checked, to <paramref name="temp"/>; throws <see cref="SaveUnavailableException"/> when it cannot.</summary>
    private static void WriteShipped(AppFolders folders, WebRequests web, string databaseName, string temp, TimeSpan lockWait)
    {
        string source = SourcePath(folders, databaseName);
        byte[] bytes;
        try
        {
            bytes = web.ReadBlocking(source);
        }
        catch (WebRequestException e)
        {
            throw Unavailable($"The shipped save database {source} cannot be read: {e.Message}", e);
        }

        try
        {
            DeleteWithCompanions(temp);
            using (var fs = new FileStream(temp, FileMode.CreateNew, FileAccess.Write, FileShare.None))
            {
                fs.Write(bytes);
                fs.Flush(flushToDisk: true);
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            TryDeleteWithCompanions(temp);
            throw Unavailable($"The save database could not be copied beside {temp}: {e.Message}", e);
        }

        var check = Check(temp, SqliteOpenMode.ReadOnly, lockWait);
        if (check.Kind != CheckKind.Sound)
        {
            TryDeleteWithCompanions(temp);
            throw Unavailable($"The shipped save database {source} is not usable ({check.Reason}); nothing was copied.");
        }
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

        if (SaveBackups.NewestSound(working, lockWait, out string refused) is { } backup && TryRestore(backup, working))
        {
            Log.Error($"The save database {working} was damaged ({reason}); it is kept as {aside} and the backup {backup} was restored.");
            return SaveRecovery.RestoredFromBackup;
        }

        Log.Error($"The save database {working} was damaged ({reason}); it is kept as {aside}. No usable backup ({refused}): progress starts again from the shipped database.");
        CopyFromSource(folders, web, databaseName, working, lockWait);
        return SaveRecovery.ResetFromSource;
    }

    /// <summary>
    /// The file is sound but rows hold values the game could not load: the file is kept aside as it
    /// was, then each bad row is overwritten with the same row of the newest backup that holds it
    /// sound, or else with its shipped values. The other rows keep the player's progress.
    /// </summary>
    private static SaveRecovery RepairRows(AppFolders folders, WebRequests web, string databaseName, string working, IReadOnlyList<BadRow> bad, TimeSpan lockWait)
    {
        string aside = AsideName(working);
        try
        {
            AtomicFile.Copy(working, aside);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw Unavailable($"The save database {working} holds rows the game cannot load ({string.Join("; ", bad)}) and cannot be copied aside before their repair: {e.Message}", e);
        }

        var sources = new List<(string Name, SqliteConnection Connection)>();
        string shippedTemp = working + ".shipped.tmp";
        bool fromShipped = false;
        string? unremovable = null;
        try
        {
            foreach (string path in SaveBackups.Paths(working))
            {
                var check = Check(path, SqliteOpenMode.ReadOnly, lockWait);
                if (check.Kind is CheckKind.Sound or CheckKind.BadRows)
                {
                    sources.Add(("the backup " + Path.GetFileName(path), Open(path, SqliteOpenMode.ReadOnly, lockWait)));
                }
            }

            using var target = Open(working, SqliteOpenMode.ReadWrite, lockWait);
            using var transaction = target.BeginTransaction();
            foreach (var column in bad.Where(b => b.Kind == BadRowKind.ExtraColumn))
            {
                using var drop = target.CreateCommand();
                // The name comes from the file: quoted as an identifier, never spliced in bare.
                drop.CommandText = $"ALTER TABLE {column.Table.Name} DROP COLUMN \"{column.Column!.Replace("\"", "\"\"", StringComparison.Ordinal)}\"";
                try
                {
                    drop.ExecuteNonQuery();
                }
                catch (SqliteException e) when (e.SqliteErrorCode == SQLitePCL.raw.SQLITE_ERROR)
                {
                    // A column that holds up a key or an index cannot go: the table is unusable as it is.
                    unremovable = $"{column} and it cannot be removed ({e.Message})";
                    break;
                }

                Log.Error($"The save database {working}: {column}; the column was removed.");
            }

            foreach (var rebuilt in unremovable is null ? bad.Where(b => b.Kind == BadRowKind.Table) : [])
            {
                using var drop = target.CreateCommand();
                drop.CommandText = $"DROP TABLE {rebuilt.Table.Name}";
                drop.ExecuteNonQuery();
                LifetimeStatsTable.Ensure(target);
                Log.Error($"The save database {working}: {rebuilt}; the table was made again.");
            }

            foreach (var row in unremovable is null ? bad.Where(b => b.Kind != BadRowKind.ExtraColumn) : [])
            {
                object[]? values = null;
                string from = string.Empty;
                foreach (var (name, connection) in sources)
                {
                    values = SaveRows.ReadGood(connection, row.Table, row.Id);
                    if (values is not null)
                    {
                        from = name;
                        break;
                    }
                }

                if (values is null && row.Table == SaveSchema.Lifetime)
                {
                    // The shipped file has no lifetime record: with no sound generation, it starts again.
                    values = LifetimeStatsTable.Zeros;
                    from = "nothing (no generation holds it sound): the lifetime record starts again from zero";
                }

                if (values is null)
                {
                    if (!fromShipped)
                    {
                        WriteShipped(folders, web, databaseName, shippedTemp, lockWait);
                        sources.Add(("the shipped database", Open(shippedTemp, SqliteOpenMode.ReadOnly, lockWait)));
                        fromShipped = true;
                    }

                    values = SaveRows.ReadGood(sources[^1].Connection, row.Table, row.Id)
                        ?? throw Unavailable($"The shipped save database has no sound {row.Table.Name} row {row.Id}.");
                    from = "the shipped database (its starting values)";
                }

                SaveRows.Write(target, row.Table, values, missing: row.Kind == BadRowKind.Missing);
                Log.Error($"The save database {working}: {row}; the row was restored from {from}.");
            }

            if (unremovable is null)
            {
                transaction.Commit();
            }
        }
        catch (SqliteException e)
        {
            throw Unavailable($"The save database {working} holds rows the game cannot load and they could not be repaired: {SaveStatus.Reason(e)}", e);
        }
        finally
        {
            foreach (var (_, connection) in sources)
            {
                connection.Dispose();
            }

            TryDeleteWithCompanions(shippedTemp);
        }

        if (unremovable is not null)
        {
            // Nothing was changed: the file goes aside as a whole, like any damaged one.
            File.Delete(aside);
            return Recover(folders, web, databaseName, working, unremovable, lockWait);
        }

        Log.Error($"The save database as it was before the repair is kept as {aside}.");
        return fromShipped ? SaveRecovery.RowsReset : SaveRecovery.RowsRepaired;
    }

    /// <summary>A name beside the working copy for a damaged one: ".corrupt" plus the time it was last written, never an earlier one's.</summary>
    private static string AsideName(string working)
    {
        string stamp = string.Empty;
        var written = File.GetLastWriteTimeUtc(working);
        if (written.Year > 1601)
        {
            stamp = "-" + written.ToString("yyyyMMdd-HHmmss", CultureInfo.InvariantCulture);
        }

        string aside = working + ".corrupt" + stamp;
        for (int n = 2; File.Exists(aside) || Directory.Exists(aside); n++)
        {
            aside = working + ".corrupt" + stamp + "-" + n.ToString(CultureInfo.InvariantCulture);
        }

        return aside;
    }

    /// <summary>Renames a damaged file or a folder in its place (with its journal, if any) to <see cref="AsideName"/>.</summary>
    private static string MoveAside(string working)
    {
        string aside = AsideName(working);
        if (Directory.Exists(working))
        {
            Directory.Move(working, aside);
        }
        else
        {
            File.Move(working, aside);
        }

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

    private static readonly string[] Companions = ["-journal", "-wal", "-shm"];

    internal static void DeleteWithCompanions(string path)
    {
        File.Delete(path);
        foreach (string suffix in Companions)
        {
            File.Delete(path + suffix);
        }
    }

    internal static void TryDeleteWithCompanions(string path)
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
