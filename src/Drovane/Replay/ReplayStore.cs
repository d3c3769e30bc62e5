using System.Globalization;
using Drovane.Platform;

namespace Drovane.Replay;

/// <summary>One kept replay as the list shows it.</summary>
public sealed record ReplayEntry(string Path, DateTime RecordedAtUtc, RunOutcome Outcome, bool Best);

/// <summary>
/// The replays kept in <c>replays/</c> of the data folder, as <c>Drovane-yyyyMMdd-HHmmss-EXP.drvreplay</c>:
/// every run is written there when it ends (off the game's thread), and the last
/// <see cref="KeptRuns"/> and the best (most experience) stay; older ones are removed.
/// </summary>
public sealed class ReplayStore
{
    public const string FolderName = "replays";

    /// <summary>How many of the newest runs are kept, beside the best.</summary>
    public const int KeptRuns = 20;

    private readonly Runtime _runtime;
    private readonly object _gate = new();
    private Task _writes = Task.CompletedTask;

    private ReplayStore(Runtime runtime)
    {
        _runtime = runtime;
        Folder = Path.Combine(runtime.Folders.WritableData, FolderName);
    }

    public static ReplayStore Of(Runtime runtime)
    {
        ArgumentNullException.ThrowIfNull(runtime);
        return runtime.GetOrCreate(static r => new ReplayStore(r));
    }

    /// <summary>Writes every run the channel records into the store.</summary>
    public static void Attach(Runtime runtime)
    {
        var store = Of(runtime);
        var channel = ReplayChannel.Of(runtime);
        channel.Recorded -= store.Save;
        channel.Recorded += store.Save;
    }

    public string Folder { get; }

    /// <summary>The path of the last replay written, or null.</summary>
    public string? LastSaved { get; private set; }

    /// <summary>The file name of a run that ended at <paramref name="local"/> with <paramref name="exp"/> experience.</summary>
    public static string FileName(DateTime local, float exp) =>
        string.Create(CultureInfo.InvariantCulture, $"Drovane-{local:yyyyMMdd-HHmmss}-{(int)MathF.Floor(MathF.Max(0f, exp))}{ReplayFile.Extension}");

    /// <summary>Writes a run's file behind the frame, then removes what is no longer kept. Failures are logged, never thrown.</summary>
    public void Save(ReplayFile file)
    {
        ArgumentNullException.ThrowIfNull(file);
        var local = _runtime.Calendar.Now;
        var logger = _runtime.Logger;
        string path = UniquePath(FileName(local, file.Outcome.Exp));
        LastSaved = path;
        lock (_gate)
        {
            _writes = _writes.ContinueWith(
                _ =>
                {
                    try
                    {
                        Directory.CreateDirectory(Folder);
                        byte[] bytes = file.ToBytes();
                        string temp = path + ".tmp";
                        File.WriteAllBytes(temp, bytes);
                        File.Move(temp, path, overwrite: true);
                        logger.Write(LogLevel.Info, $"Replay saved: {path} ({bytes.Length} bytes, {file.FrameCount} frames, {file.Outcome.Seconds:0.0} s).");
                        Prune(logger);
                    }
                    catch (Exception e) when (e is IOException or UnauthorizedAccessException)
                    {
                        logger.Write(LogLevel.Warning, $"The replay {path} could not be saved: {e.Message}");
                    }
                },
                CancellationToken.None,
                TaskContinuationOptions.None,
                TaskScheduler.Default);
        }
    }

    private string UniquePath(string name)
    {
        string path = Path.Combine(Folder, name);
        string stem = Path.GetFileNameWithoutExtension(name);
        for (int i = 2; (File.Exists(path) || path == LastSaved) && i < 1000; i++)
        {
            path = Path.Combine(Folder, $"{stem}-{i.ToString(CultureInfo.InvariantCulture)}{ReplayFile.Extension}");
        }

        return path;
    }

    /// <summary>Waits for the replays still being written; false when <paramref name="limit"/> passed first.</summary>
    public bool WaitForWrites(TimeSpan limit)
    {
        Task writes;
        lock (_gate)
        {
            writes = _writes;
        }

        return writes.Wait(limit);
    }

    /// <summary>The kept replays, newest first; files that do not read are left out (and logged).</summary>
    public IReadOnlyList<ReplayEntry> List() => List(_runtime.Logger);

    private List<ReplayEntry> List(Logger? logger)
    {
        var entries = new List<(string Path, ReplayFile File)>();
        if (!Directory.Exists(Folder))
        {
            return [];
        }

        foreach (var path in Directory.EnumerateFiles(Folder, "*" + ReplayFile.Extension))
        {
            try
            {
                entries.Add((path, ReplayFile.Load(path, requireThisBuild: false)));
            }
            catch (ReplayFileException e)
            {
                logger?.Write(LogLevel.Warning, $"Replays: {e.Message}");
            }
        }

        string? best = entries.Count == 0 ? null : entries.MaxBy(e => (e.File.Outcome.Exp, e.File.RecordedAtUtc)).Path;
        return entries
            .OrderByDescending(e => e.File.RecordedAtUtc)
            .ThenByDescending(e => e.Path, StringComparer.Ordinal)
            .Select(e => new ReplayEntry(e.Path, e.File.RecordedAtUtc, e.File.Outcome, e.Path == best))
            .ToList();
    }

    /// <summary>Removes every replay but the newest <see cref="KeptRuns"/> and the best.</summary>
    public void Prune() => Prune(_runtime.Logger);

    private void Prune(Logger logger)
    {
        var all = List(logger);
        for (int i = KeptRuns; i < all.Count; i++)
        {
            if (!all[i].Best)
            {
                try
                {
                    File.Delete(all[i].Path);
                }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException)
                {
                    logger.Write(LogLevel.Warning, $"The old replay {all[i].Path} could not be removed: {e.Message}");
                }
            }
        }
    }

    /// <summary>Removes one kept replay; false (logged) when it could not be.</summary>
    public bool Delete(string path)
    {
        try
        {
            File.Delete(path);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            _runtime.Logger.Write(LogLevel.Warning, $"The replay {path} could not be removed: {e.Message}");
            return false;
        }
    }
}
