using System.Diagnostics;
using System.Globalization;

namespace Drovane.Platform.Storage;

/// <summary>
/// Holds the writable data folder for one process: an operating-system lock on "drovane.lock" in
/// the folder, taken at start and held until the process ends (the system lets go of it when the
/// process dies, however it dies). A second copy of the game on the same folder cannot take it and
/// is told which process holds it, read from "drovane.lock.owner" beside it.
/// </summary>
public sealed class DataFolderLock : IDisposable
{
    /// <summary>The locked file's name in the data folder.</summary>
    public const string FileName = "drovane.lock";

    /// <summary>The file that names the holder (process id and start time).</summary>
    public const string OwnerFileName = "drovane.lock.owner";

    private readonly FileStream _handle;

    private DataFolderLock(FileStream handle) => _handle = handle;

    /// <summary>
    /// Takes the lock on <paramref name="folder"/>. Returns null with <paramref name="holder"/>
    /// describing the process that holds it ("process 4242, started 2026-01-02 10:11:12 UTC"), or
    /// "another program" when that cannot be told. Throws <see cref="IOException"/> or
    /// <see cref="UnauthorizedAccessException"/> when the lock file cannot be made at all.
    /// </summary>
    public static DataFolderLock? TryAcquire(string folder, out string holder)
    {
        ArgumentException.ThrowIfNullOrEmpty(folder);
        string path = Path.Combine(folder, FileName);
        FileStream handle;
        try
        {
            // FileShare.None is an exclusive lock of the open file on every system .NET runs on
            // (flock on Linux and macOS), so a second open fails while this one lives.
            handle = new FileStream(path, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None);
        }
        catch (IOException) when (File.Exists(path))
        {
            holder = DescribeHolder(folder);
            return null;
        }

        try
        {
            using var self = Process.GetCurrentProcess();
            string owner = string.Create(CultureInfo.InvariantCulture, $"{Environment.ProcessId}\n{self.StartTime.ToUniversalTime():yyyy-MM-dd HH:mm:ss}\n");
            AtomicFile.WriteAllBytes(Path.Combine(folder, OwnerFileName), System.Text.Encoding.UTF8.GetBytes(owner));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidOperationException)
        {
            // The lock holds without the note; a second copy then names "another program".
        }

        holder = string.Empty;
        return new DataFolderLock(handle);
    }

    /// <summary>Lets go of the lock (the system does so too when the process ends).</summary>
    public void Dispose() => _handle.Dispose();

    private static string DescribeHolder(string folder)
    {
        try
        {
            string[] lines = File.ReadAllLines(Path.Combine(folder, OwnerFileName));
            if (lines.Length >= 1 && int.TryParse(lines[0], NumberStyles.None, CultureInfo.InvariantCulture, out int pid))
            {
                string started = lines.Length >= 2 && lines[1].Length > 0 ? $", started {lines[1]} UTC" : string.Empty;
                return string.Create(CultureInfo.InvariantCulture, $"process {pid}{started}");
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
        }

        return "another program";
    }
}
