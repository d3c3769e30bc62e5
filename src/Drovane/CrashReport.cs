using System.Globalization;
using System.Runtime.InteropServices;
using System.Text;
using System.Text.Json.Nodes;
using System.Text.RegularExpressions;

namespace Drovane;

/// <summary>
/// What an unexpected error leaves behind: <c>crashes/crash-yyyyMMdd-HHmmss.txt</c> in the data
/// folder with the version, the system, the error and the log's last lines, and a note that the
/// next start reads to say so once. Everything written is scrubbed first: the data folder and the
/// game's folder are named by placeholders, any other path loses its folders, and the player's
/// token (and anything written like a token or a password) is replaced.
/// </summary>
public static partial class CrashReport
{
    /// <summary>The folder under the data folder that holds the reports.</summary>
    public const string FolderName = "crashes";

    /// <summary>The environment variable that makes a session throw at the frame it names (1 = the first): a debug aid to try crash reports.</summary>
    public const string DebugVariable = "DROVANE_DEBUG_CRASH";

    /// <summary>How many of the log's last lines a report keeps.</summary>
    public const int LogLines = 200;

    private const string NoticeFile = "unannounced";

    /// <summary>
    /// Writes the report for <paramref name="error"/>; returns its path, or null when the disk refused it.
    /// Never throws: it runs while the process is going down.
    /// </summary>
    public static string? TryWrite(Exception? error, string dataFolder, string? logPath, DateTime localNow)
    {
        try
        {
            string folder = Path.Combine(dataFolder, FolderName);
            Directory.CreateDirectory(folder);
            string stamp = localNow.ToString("yyyyMMdd-HHmmss", CultureInfo.InvariantCulture);
            string path = Path.Combine(folder, $"crash-{stamp}.txt");
            for (int n = 2; File.Exists(path); n++)
            {
                path = Path.Combine(folder, $"crash-{stamp}-{n}.txt");
            }

            string text = Scrub(Compose(error, logPath, localNow), dataFolder, AppContext.BaseDirectory, Secrets(dataFolder));
            File.WriteAllText(path, text, new UTF8Encoding(false));
            File.WriteAllText(Path.Combine(folder, NoticeFile), Path.GetFileName(path), new UTF8Encoding(false));
            return path;
        }
#pragma warning disable CA1031 // The process is ending on another error; this one must not hide it.
        catch (Exception)
#pragma warning restore CA1031
        {
            return null;
        }
    }

    /// <summary>
    /// The report the last session left and no start has announced yet, or null; from now on it
    /// counts as announced. The path is the report's own, in the data folder.
    /// </summary>
    public static string? TakeUnannounced(string dataFolder)
    {
        string notice = Path.Combine(dataFolder, FolderName, NoticeFile);
        try
        {
            if (!File.Exists(notice))
            {
                return null;
            }

            string name = File.ReadAllText(notice).Trim();
            File.Delete(notice);

            // Only a report's own name, in that folder: the note is a file anyone could edit.
            if (!ReportName().IsMatch(name))
            {
                return null;
            }

            string report = Path.Combine(dataFolder, FolderName, name);
            return File.Exists(report) ? report : null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return null;
        }
    }

    /// <summary>What the next start says, in the log and on the menu.</summary>
    public static string Announcement(string reportPath) => $"Drovane closed unexpectedly last time; a report is in {reportPath}";

    /// <summary>
    /// <paramref name="text"/> with the two folders of the game named by placeholders, every other
    /// absolute path cut to its file name, and <paramref name="secrets"/> and token- or password-like
    /// values replaced.
    /// </summary>
    public static string Scrub(string text, string dataFolder, string gameFolder, IEnumerable<string> secrets)
    {
        ArgumentNullException.ThrowIfNull(text);
        ArgumentNullException.ThrowIfNull(secrets);
        foreach (string secret in secrets)
        {
            if (secret.Length >= 8)
            {
                text = text.Replace(secret, "<token>", StringComparison.Ordinal);
            }
        }

        text = BearerToken().Replace(text, "${name} <token>");
        text = NamedSecret().Replace(text, "${name}${sep}<hidden>");

        // The longer folder first, in case one holds the other.
        foreach (var (folder, name) in new[] { (Trimmed(dataFolder), "<data>"), (Trimmed(gameFolder), "<game>") }.OrderByDescending(f => f.Item1.Length))
        {
            if (folder.Length > 1)
            {
                text = text.Replace(folder, name, OperatingSystem.IsWindows() ? StringComparison.OrdinalIgnoreCase : StringComparison.Ordinal);
            }
        }

        text = UnixPath().Replace(text, m => "<path>/" + LastPart(m.Value));
        text = WindowsPath().Replace(text, m => "<path>\\" + LastPart(m.Value));
        return text;
    }

    private static string Compose(Exception? error, string? logPath, DateTime localNow)
    {
        var text = new StringBuilder();
        text.AppendLine(CultureInfo.InvariantCulture, $"Drovane {GameVersion.Build} stopped on an unexpected error.");
        text.AppendLine(CultureInfo.InvariantCulture, $"Time: {localNow:yyyy-MM-dd HH:mm:ss} (local), {Platform.WallClock.UtcNow:yyyy-MM-dd HH:mm:ss} UTC");
        text.AppendLine(CultureInfo.InvariantCulture, $"System: {RuntimeInformation.OSDescription} {RuntimeInformation.OSArchitecture}");
        text.AppendLine(CultureInfo.InvariantCulture, $"Runtime: {RuntimeInformation.FrameworkDescription}{(System.Runtime.CompilerServices.RuntimeFeature.IsDynamicCodeSupported ? string.Empty : ", compiled ahead of time")}");
        text.AppendLine();
        text.AppendLine("Error:");
        text.AppendLine(error?.ToString() ?? "(no exception object)");
        text.AppendLine();
        text.AppendLine(CultureInfo.InvariantCulture, $"The log's last {LogLines} lines:");
        foreach (string line in LastLines(logPath, LogLines))
        {
            text.AppendLine(line);
        }

        return text.ToString();
    }

    private static Queue<string> LastLines(string? path, int count)
    {
        if (path is null || !File.Exists(path))
        {
            return new Queue<string>(["(no log)"]);
        }

        try
        {
            // The log is still open for writing by this process.
            using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
            using var reader = new StreamReader(stream, Encoding.UTF8);
            var last = new Queue<string>(count);
            while (reader.ReadLine() is { } line)
            {
                if (last.Count == count)
                {
                    last.Dequeue();
                }

                last.Enqueue(line);
            }

            return last;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return new Queue<string>([$"(the log could not be read: {e.GetType().Name})"]);
        }
    }

    /// <summary>The game server tokens kept in the data folder, so that none can reach a report.</summary>
    private static List<string> Secrets(string dataFolder)
    {
        var secrets = new List<string>();
        try
        {
            string file = Path.Combine(dataFolder, Platform.Services.HttpGameServices.CredentialsFile);
            if (File.Exists(file) && JsonNode.Parse(File.ReadAllText(file)) is JsonObject servers)
            {
                foreach (var (_, player) in servers)
                {
                    if (player?["token"] is JsonValue token && token.TryGetValue(out string? value) && !string.IsNullOrEmpty(value))
                    {
                        secrets.Add(value);
                    }
                }
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or System.Text.Json.JsonException or InvalidOperationException)
        {
            // A credentials file that cannot be read holds nothing this report could show.
        }

        return secrets;
    }

    private static string Trimmed(string folder)
    {
        string full;
        try
        {
            full = Path.GetFullPath(folder);
        }
        catch (Exception e) when (e is ArgumentException or NotSupportedException or PathTooLongException)
        {
            return string.Empty;
        }

        return full.TrimEnd(Path.DirectorySeparatorChar, Path.AltDirectorySeparatorChar);
    }

    private static string LastPart(string path)
    {
        string trimmed = path.TrimEnd('/', '\\');
        int cut = trimmed.LastIndexOfAny(['/', '\\']);
        return cut < 0 ? trimmed : trimmed[(cut + 1)..];
    }

    [GeneratedRegex(@"^crash-\d{8}-\d{6}(-\d+)?\.txt$")]
    private static partial Regex ReportName();

    [GeneratedRegex(@"(?<name>\bBearer)\s+[A-Za-z0-9._~+/=-]+", RegexOptions.IgnoreCase)]
    private static partial Regex BearerToken();

    [GeneratedRegex(@"(?<name>""?\b(?:token|password|pwd|secret|apikey|api_key)""?)(?<sep>\s*[:=]\s*""?)[^""\s;,&]+", RegexOptions.IgnoreCase)]
    private static partial Regex NamedSecret();

    // An absolute path: a slash not after a letter, digit, dot, colon or slash (so neither a
    // fraction like 1/60 nor an address's //host), then its parts.
    [GeneratedRegex(@"(?<![\w.:/<>])/(?:[^\s/'""():,;<>]+/)*[^\s/'""():,;<>]+")]
    private static partial Regex UnixPath();

    [GeneratedRegex(@"\b[A-Za-z]:\\(?:[^\s\\'""():,;<>]+\\)*[^\s\\'""():,;<>]*")]
    private static partial Regex WindowsPath();
}
