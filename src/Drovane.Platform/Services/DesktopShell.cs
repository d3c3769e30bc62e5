using System.Diagnostics;

namespace Drovane.Platform.Services;

/// <summary>The system clipboard.</summary>
public interface IClipboard
{
    /// <summary>Puts <paramref name="text"/> on the clipboard; false when it could not.</summary>
    bool SetText(string text);
}

/// <summary>Opens a folder with the desktop's handler (the file manager).</summary>
public interface IFolderOpener
{
    /// <summary>Opens the existing folder <paramref name="folder"/> (an absolute path); false when it could not.</summary>
    bool Open(string folder);
}

/// <summary>Keeps the clipboard's text in memory (tests, and runs without a window).</summary>
public sealed class RecordingClipboard : IClipboard
{
    /// <summary>The last text put on the clipboard, or null.</summary>
    public string? Text { get; private set; }

    /// <inheritdoc />
    public bool SetText(string text)
    {
        ArgumentNullException.ThrowIfNull(text);
        Text = text;
        return true;
    }
}

/// <summary>
/// Opens folders with xdg-open (Linux), open (macOS) or explorer (Windows). The folder is passed as
/// one argument and no shell runs in between, so nothing in its name is ever read as a command.
/// </summary>
public sealed class DesktopFolderOpener : IFolderOpener
{
    /// <summary>The program and its one argument for <paramref name="folder"/> on this system.</summary>
    public static ProcessStartInfo StartInfo(string folder)
    {
        string program = OperatingSystem.IsWindows() ? "explorer.exe" : OperatingSystem.IsMacOS() ? "open" : "xdg-open";
        var info = new ProcessStartInfo(program) { UseShellExecute = false };
        info.ArgumentList.Add(folder);
        return info;
    }

    /// <inheritdoc />
    public bool Open(string folder)
    {
        if (!RecordingFolderOpener.IsAllowed(folder))
        {
            Log.Warning($"Refused to open '{folder}': only an existing folder given by its full path is opened.");
            return false;
        }

        try
        {
            using var process = Process.Start(StartInfo(folder));
            return process is not null;
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException or PlatformNotSupportedException)
        {
            Log.Warning($"Could not open {folder}: {e.Message}");
            return false;
        }
    }
}

/// <summary>Records the folders asked for instead of opening them.</summary>
public sealed class RecordingFolderOpener : IFolderOpener
{
    /// <summary>Folders asked for, in order.</summary>
    public List<string> Opened { get; } = new();

    /// <summary>True for the full path of a folder that exists.</summary>
    public static bool IsAllowed(string? folder) =>
        !string.IsNullOrEmpty(folder) && Path.IsPathFullyQualified(folder) && Directory.Exists(folder);

    /// <inheritdoc />
    public bool Open(string folder)
    {
        if (!IsAllowed(folder))
        {
            return false;
        }

        Opened.Add(folder);
        return true;
    }
}
