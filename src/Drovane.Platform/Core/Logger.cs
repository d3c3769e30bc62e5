using System.Globalization;
using System.Text;

namespace Drovane.Platform;

/// <summary>Severity of a log line.</summary>
public enum LogLevel
{
    /// <summary>Detail for developers.</summary>
    Debug,

    /// <summary>Normal events.</summary>
    Info,

    /// <summary>Something unexpected that the game recovered from.</summary>
    Warning,

    /// <summary>A failure.</summary>
    Error,
}

/// <summary>
/// The log: console and a rolling file ("drovane.log" in the writable data folder, rolled at 1 MB,
/// three old files kept). Lines are also raised as <see cref="Written"/> for tests and tools.
/// </summary>
public sealed class Logger : IDisposable
{
    /// <summary>Size at which the log file is rolled.</summary>
    public const long RollBytes = 1 << 20;

    private readonly object _gate = new();
    private readonly bool _console;
    private readonly string? _path;
    private StreamWriter? _file;
    private bool _fileFailed;

    /// <summary>Creates a log writing to the console and/or a file in <paramref name="folder"/>.</summary>
    public Logger(bool console, string? folder)
    {
        _console = console;
        _path = folder is null ? null : System.IO.Path.Combine(folder, "drovane.log");
    }

    /// <summary>Lines below this level are dropped.</summary>
    public LogLevel MinimumLevel { get; set; } = LogLevel.Info;

    /// <summary>
    /// Lines below this level go to the file only, not to the console: by default the console
    /// shows warnings and errors, and the window library's and the save's routine lines stay in
    /// the file.
    /// </summary>
    public LogLevel ConsoleLevel { get; set; } = LogLevel.Warning;

    /// <summary>The log file, or null when the log writes no file.</summary>
    public string? Path => _path;

    /// <summary>Raised for every line written, with its level and text.</summary>
    public event Action<LogLevel, string>? Written;

    /// <summary>Writes a line.</summary>
    public void Write(LogLevel level, string message)
    {
        if (level < MinimumLevel)
        {
            return;
        }

        Written?.Invoke(level, message);
        string line = string.Create(CultureInfo.InvariantCulture, $"{WallClock.UtcNow:yyyy-MM-dd HH:mm:ss.fff} {Label(level)} {message}");
        lock (_gate)
        {
            if (_console && level >= ConsoleLevel)
            {
                try
                {
                    (level >= LogLevel.Warning ? Console.Error : Console.Out).WriteLine(line);
                }
                catch (IOException)
                {
                    // Standard output redirected to a full disk: the file below may still take it.
                }
            }

            WriteFile(line);
        }
    }

    private static string Label(LogLevel level) => level switch
    {
        LogLevel.Debug => "DEBUG",
        LogLevel.Info => "INFO ",
        LogLevel.Warning => "WARN ",
        _ => "ERROR",
    };

    private void WriteFile(string line)
    {
        if (_path is null || _fileFailed)
        {
            return;
        }

        try
        {
            if (_file is null)
            {
                Directory.CreateDirectory(System.IO.Path.GetDirectoryName(_path)!);
                _file = new StreamWriter(new FileStream(_path, FileMode.Append, FileAccess.Write, FileShare.ReadWrite), new UTF8Encoding(false)) { AutoFlush = true };
            }

            _file.WriteLine(line);
            if (_file.BaseStream.Length > RollBytes)
            {
                Roll();
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Said once on standard error, then the file is dropped: its writer still holds the
            // line that failed, and flushing it again at exit would throw the same error.
            _fileFailed = true;
            DropFile();
            TryStandardError($"The log file {_path} cannot be written ({e.Message}); logging to the console only.");
        }
    }

    private void DropFile()
    {
        var file = _file;
        _file = null;
        if (file is null)
        {
            return;
        }

        try
        {
            file.Dispose();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ObjectDisposedException)
        {
            // The buffered line is lost with the file; the disk refused it once already.
        }
    }

    private static void TryStandardError(string line)
    {
        try
        {
            Console.Error.WriteLine(line);
        }
        catch (IOException)
        {
        }
    }

    private void Roll()
    {
        _file?.Dispose();
        _file = null;
        for (int i = 3; i >= 1; i--)
        {
            string from = i == 1 ? _path! : $"{_path}.{i - 1}";
            string to = $"{_path}.{i}";
            if (File.Exists(from))
            {
                File.Move(from, to, overwrite: true);
            }
        }
    }

    /// <summary>Closes the file. Never throws: a log that cannot be flushed at exit is dropped.</summary>
    public void Dispose()
    {
        lock (_gate)
        {
            DropFile();
        }
    }
}

/// <summary>Static access to the current runtime's log (the console when no runtime is current).</summary>
public static class Log
{
    private static readonly Logger Fallback = new(console: true, folder: null);

    private static Logger L => Runtime.Current?.Logger ?? Fallback;

    /// <summary>Writes a debug line.</summary>
    public static void Debug(string message) => L.Write(LogLevel.Debug, message);

    /// <summary>Writes an information line.</summary>
    public static void Info(string message) => L.Write(LogLevel.Info, message);

    /// <summary>Writes a warning line.</summary>
    public static void Warning(string message) => L.Write(LogLevel.Warning, message);

    /// <summary>Writes an error line.</summary>
    public static void Error(string message) => L.Write(LogLevel.Error, message);

    /// <summary>Writes a line at a level.</summary>
    public static void Write(LogLevel level, string message) => L.Write(level, message);
}
