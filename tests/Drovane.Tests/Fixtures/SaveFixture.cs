using Drovane.Platform;
using Drovane.Save;
using Drovane.Testing;
using Microsoft.Data.Sqlite;

namespace Drovane.Tests.Fixtures;

/// <summary>Shared helpers of the save tests: the seed script, the shipped file, a menu scene with the save objects, raw SQL on a file.</summary>
internal static class SaveFixture
{
    public const string MenuScene = "TestMenu";
    public const string ArenaScene = "TestArena";

    /// <summary>The shipped read-only data folder the build puts beside the test assembly.</summary>
    public static string ShippedDir => Path.Combine(AppContext.BaseDirectory, "data");

    public static string ShippedFile => Path.Combine(ShippedDir, ExistingDBScript.DatabaseName);

    public static string SeedDir => Path.Combine(RepoRoot(), "src", "Drovane", "Save", "Seed");

    public static string RepoRoot()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            if (File.Exists(Path.Combine(dir.FullName, "Drovane.slnx")))
            {
                return dir.FullName;
            }
        }

        throw new InvalidOperationException("The repository root (Drovane.slnx) was not found above " + AppContext.BaseDirectory);
    }

    /// <summary>Runs the seed script into a new database file.</summary>
    public static void BuildSeed(string outPath)
    {
        File.Delete(outPath);
        using var connection = OpenFile(outPath, SqliteOpenMode.ReadWriteCreate);
        using var command = connection.CreateCommand();
        command.CommandText = File.ReadAllText(Path.Combine(SeedDir, "Tarvex.sql"));
        command.ExecuteNonQuery();
    }

    /// <summary>
    /// Opens a database file with a connection of its own, behind the game's back; the current
    /// runtime's save writer is waited for first, so what the game handed over is on the file.
    /// </summary>
    public static SqliteConnection OpenFile(string path, SqliteOpenMode mode = SqliteOpenMode.ReadWrite)
    {
        ExistingDBScript.Instance?.ds?.WaitForWrites();
        var c = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = path, Mode = mode, Pooling = false }.ToString());
        c.Open();
        return c;
    }

    /// <summary>Runs statements on a database file with a connection of its own.</summary>
    public static void Exec(string path, string sql)
    {
        using var c = OpenFile(path);
        using var cmd = c.CreateCommand();
        cmd.CommandText = sql;
        cmd.ExecuteNonQuery();
    }

    public static long Scalar(string path, string sql)
    {
        using var c = OpenFile(path, SqliteOpenMode.ReadOnly);
        using var cmd = c.CreateCommand();
        cmd.CommandText = sql;
        return Convert.ToInt64(cmd.ExecuteScalar(), System.Globalization.CultureInfo.InvariantCulture);
    }

    /// <summary>Every row of a table as lines of "a|b|c", in ID order.</summary>
    public static List<string> Dump(string path, string table)
    {
        using var c = OpenFile(path, SqliteOpenMode.ReadOnly);
        using var cmd = c.CreateCommand();
        cmd.CommandText = $"SELECT * FROM {table} ORDER BY ID";
        using var r = cmd.ExecuteReader();
        var rows = new List<string>();
        while (r.Read())
        {
            var values = new object[r.FieldCount];
            r.GetValues(values);
            rows.Add(string.Join('|', values));
        }

        return rows;
    }

    public static string WorkingFile(TestRuntime t) => Path.Combine(t.DataDir, ExistingDBScript.DatabaseName);

    /// <summary>Registers a menu scene that makes the save objects, and an arena that makes none.</summary>
    public static void RegisterScenes(Runtime runtime)
    {
        runtime.Scenes.Register(MenuScene, r => SaveObjects.Create(r));
        runtime.Scenes.Register(ArenaScene, r => _ = new SceneObject(r, "Ground"));
    }

    /// <summary>Loads the menu and runs one frame, so the cache has started.</summary>
    public static UpdateSQLData StartMenu(TestRuntime t)
    {
        if (!t.Runtime.Scenes.Contains(MenuScene))
        {
            RegisterScenes(t.Runtime);
        }

        t.Runtime.Scenes.LoadNow(MenuScene);
        t.Frames(1);
        return UpdateSQLData.Instance ?? throw new InvalidOperationException("The cache did not start.");
    }

    /// <summary>A game start in a data folder: facade and cache made and started, then the runtime closed.</summary>
    public static void StartAndClose(string dataDir, Action<TestRuntime>? during = null, string? readOnlyDir = null)
    {
        using var t = new TestRuntime(dataDir: dataDir, readOnlyDir: readOnlyDir);
        StartMenu(t);
        during?.Invoke(t);
    }
}
