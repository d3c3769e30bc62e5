using Drovane.Platform;
using Drovane.Platform.Storage;
using Drovane.Replay;

namespace Drovane;

/// <summary>The command line's replays: <c>--replay FILE</c> headless plays the file and reports how it ended.</summary>
internal static class Replays
{
    /// <summary>Reads a replay to watch in the window; a file that cannot be played is said on stderr and in the log, and null comes back with exit code 2.</summary>
    public static ReplayFile? LoadToWatch(string path, string? dataDir, out int exitCode)
    {
        exitCode = ExitCodes.Ok;
        try
        {
            return ReplayFile.Load(path);
        }
        catch (ReplayFileException e)
        {
            Console.Error.WriteLine(e.Message);
            try
            {
                var folders = new AppFolders(dataDir);
                folders.EnsureWritable();
                using var log = new Logger(console: false, folders.WritableData);
                log.Write(LogLevel.Error, e.Message);
            }
            catch (DataFolderException)
            {
                // Said on stderr; there is no log to say it in.
            }

            exitCode = ExitCodes.Usage;
            return null;
        }
    }

    public static int PlayHeadless(LaunchOptions options, AppFolders folders)
    {
        string path = options.ReplayPath!;
        using var log = new Logger(console: false, folders.WritableData);
        ReplayFile file;
        try
        {
            file = ReplayFile.Load(path);
        }
        catch (ReplayFileException e)
        {
            Console.Error.WriteLine(e.Message);
            log.Write(LogLevel.Error, e.Message);
            return ExitCodes.Usage;
        }

        var result = ReplayVerifier.Verify(file, new ReplayVerifyOptions { Name = path, LogToConsole = true });
        string outcome = result.Same
            ? $"The replay {path} played the same to its end ({result.FramesPlayed} frames, {file.Outcome.Seconds:0.0} s)."
            : $"The replay {path} came out different from second {result.DivergedSecond} on.";
        log.Write(result.Same ? LogLevel.Info : LogLevel.Warning, outcome);
        if (!result.Same)
        {
            Console.Error.WriteLine(outcome);
        }

        if (options.ReportPath is not null)
        {
            try
            {
                File.WriteAllText(options.ReportPath, result.Report.ToJsonString(new System.Text.Json.JsonSerializerOptions { WriteIndented = true }));
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Console.Error.WriteLine($"The report could not be written to {options.ReportPath}: {e.Message}");
                return ExitCodes.Report;
            }
        }

        return result.Same ? ExitCodes.Ok : ExitCodes.ReplayDiverged;
    }
}
