namespace Drovane.Platform.Storage;

/// <summary>A writable data folder that cannot be created or written.</summary>
public sealed class DataFolderException : Exception
{
    /// <summary>Creates the exception.</summary>
    public DataFolderException(string message, Exception? inner = null)
        : base(message, inner)
    {
    }
}

/// <summary>
/// The application's folders: read-only data beside the executable ("data"), and the writable data
/// folder: <c>--data-dir</c>, else <c>$DROVANE_DATA_DIR</c>, else on Windows <c>%LOCALAPPDATA%\Drovane</c>,
/// elsewhere <c>$XDG_DATA_HOME/drovane</c>, else <c>~/.local/share/drovane</c>.
/// </summary>
public sealed class AppFolders
{
    /// <summary>Environment variable that overrides the writable data folder.</summary>
    public const string DataDirVariable = "DROVANE_DATA_DIR";

    /// <summary>Resolves the folders; nothing is created yet.</summary>
    public AppFolders(string? writableOverride = null, string? readOnlyOverride = null)
    {
        WritableData = Path.GetFullPath(ResolveWritable(writableOverride));
        ReadOnlyData = Path.GetFullPath(readOnlyOverride ?? Path.Combine(AppContext.BaseDirectory, "data"));
    }

    /// <summary>Read-only data shipped with the game.</summary>
    public string ReadOnlyData { get; }

    /// <summary>Writable data: save database, preferences, log, screenshots.</summary>
    public string WritableData { get; }

    /// <summary>The writable folder for an override, the environment and the system's rules (Windows' local application data, else XDG's).</summary>
    public static string ResolveWritable(string? overrideDir) =>
        ResolveWritable(overrideDir, OperatingSystem.IsWindows(), Environment.GetEnvironmentVariable, Environment.GetFolderPath);

    /// <summary>The rules of <see cref="ResolveWritable(string?)"/> for a given system, environment and known folders.</summary>
    internal static string ResolveWritable(string? overrideDir, bool windows, Func<string, string?> environment, Func<Environment.SpecialFolder, string> knownFolder)
    {
        if (!string.IsNullOrWhiteSpace(overrideDir))
        {
            return overrideDir;
        }

        var env = environment(DataDirVariable);
        if (!string.IsNullOrWhiteSpace(env))
        {
            return env;
        }

        if (windows)
        {
            // Local, not roaming: the save database and its backups stay on this computer.
            var local = knownFolder(Environment.SpecialFolder.LocalApplicationData);
            if (string.IsNullOrWhiteSpace(local) || !Path.IsPathRooted(local))
            {
                local = environment("LOCALAPPDATA");
            }

            if (!string.IsNullOrWhiteSpace(local) && Path.IsPathRooted(local))
            {
                return Path.Combine(local, "Drovane");
            }
        }

        var xdg = environment("XDG_DATA_HOME");
        if (!windows && !string.IsNullOrWhiteSpace(xdg) && Path.IsPathRooted(xdg))
        {
            return Path.Combine(xdg, "drovane");
        }

        var home = knownFolder(Environment.SpecialFolder.UserProfile);
        return Path.Combine(home, ".local", "share", "drovane");
    }

    /// <summary>Creates the writable folder and proves it can be written; throws <see cref="DataFolderException"/> with a clear message otherwise.</summary>
    public void EnsureWritable()
    {
        string probe = Path.Combine(WritableData, ".write-test");
        try
        {
            Directory.CreateDirectory(WritableData);
            File.WriteAllBytes(probe, [1]);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException)
        {
            throw new DataFolderException($"The data folder {WritableData} cannot be created or written: {e.Message}", e);
        }
        finally
        {
            // A full disk lets the file be made and then refuses its byte: never leave it behind.
            try
            {
                File.Delete(probe);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
            }
        }
    }

    /// <summary>A path inside the writable folder.</summary>
    public string Writable(string fileName) => Path.Combine(WritableData, fileName);

    /// <summary>A path inside the read-only folder.</summary>
    public string ReadOnly(string fileName) => Path.Combine(ReadOnlyData, fileName);
}
