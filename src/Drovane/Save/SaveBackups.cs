using Drovane.Platform;
using Microsoft.Data.Sqlite;

namespace Drovane.Save;

/// <summary>
/// The three backup generations of the save database: "Tarvex.db.bak" (newest), ".bak.1" and
/// ".bak.2". A new generation is taken after an end-of-run save, as a consistent copy of the
/// database written beside it, checked, then renamed in while the older ones move down one place.
/// Every step is one rename, so a kill at any point leaves generations that are each complete.
/// A copy that fails its check never pushes a sound generation out.
/// </summary>
internal static class SaveBackups
{
    /// <summary>The generations, newest first.</summary>
    public static string[] Paths(string working) => [SaveFile.BackupPath(working), SaveFile.BackupPath(working) + ".1", SaveFile.BackupPath(working) + ".2"];

    /// <summary>Where a new generation is written before it is renamed in.</summary>
    public static string TempPath(string working) => SaveFile.BackupPath(working) + ".tmp";

    /// <summary>True when at least one generation file exists.</summary>
    public static bool Any(string working) => Paths(working).Any(File.Exists);

    /// <summary>The newest generation that passes the whole start-up check, or null; <paramref name="reasons"/> tells why each other one was passed over.</summary>
    public static string? NewestSound(string working, TimeSpan lockWait, out string reasons)
    {
        var refused = new List<string>();
        foreach (string path in Paths(working))
        {
            if (!File.Exists(path))
            {
                continue;
            }

            var check = SaveFile.Check(path, SqliteOpenMode.ReadOnly, lockWait);
            if (check.Kind == SaveFile.CheckKind.Sound)
            {
                reasons = string.Join("; ", refused);
                return path;
            }

            refused.Add($"{Path.GetFileName(path)}: {check.Reason}");
        }

        reasons = refused.Count == 0 ? "there is no backup" : string.Join("; ", refused);
        return null;
    }

    /// <summary>
    /// Takes a new generation from the database open on <paramref name="connection"/>. Returns null
    /// when it was taken, else why not (logged as a warning by the caller); never throws for a file problem.
    /// </summary>
    public static string? Take(SqliteConnection connection, string working, TimeSpan lockWait)
    {
        string temp = TempPath(working);
        try
        {
            SaveFile.DeleteWithCompanions(temp);
            using (var command = connection.CreateCommand())
            {
                command.CommandText = "VACUUM INTO $path";
                command.Parameters.AddWithValue("$path", temp);
                command.ExecuteNonQuery();
            }

            using (var fs = new FileStream(temp, FileMode.Open, FileAccess.ReadWrite))
            {
                fs.Flush(flushToDisk: true);
            }

            var check = SaveFile.Check(temp, SqliteOpenMode.ReadOnly, lockWait);
            if (check.Kind != SaveFile.CheckKind.Sound)
            {
                SaveFile.TryDeleteWithCompanions(temp);
                return "the copy failed its check: " + check.Reason;
            }

            var paths = Paths(working);
            for (int i = paths.Length - 1; i >= 1; i--)
            {
                if (File.Exists(paths[i - 1]))
                {
                    File.Move(paths[i - 1], paths[i], overwrite: true);
                }
            }

            File.Move(temp, paths[0], overwrite: true);
            return null;
        }
        catch (Exception e) when (e is SqliteException or IOException or UnauthorizedAccessException)
        {
            SaveFile.TryDeleteWithCompanions(temp);
            return e is SqliteException s ? SaveStatus.Reason(s) : e.Message;
        }
    }
}
