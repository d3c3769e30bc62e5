using System.Collections.Immutable;
namespace Drovane;

/// <summary>The process exit codes, as the README lists them. No other code is ever returned.</summary>
internal static class ExitCodes
{
    public const int Ok = 0;

    /// <summary>A bad command line (unknown option, missing or bad value, unknown scene), an input script that cannot be read or has a bad line, or a replay that cannot be played.</summary>
    public const int Usage = 2;

    /// <summary>The writable data folder cannot be created or written.</summary>
    public const int DataFolder = 3;

    /// <summary>The report file cannot be written.</summary>
    public const int Report = 4;

    /// <summary>The save data cannot be prepared.</summary>
    public const int Save = 5;

    /// <summary>Another copy of the game is using the data folder.</summary>
    public const int DataFolderLocked = 6;

    /// <summary>A headless session whose last save failed.</summary>
    public const int SaveFailed = 7;

    /// <summary>An input script that could not be played to its end.</summary>
    public const int InputScript = 8;

    /// <summary>Window mode without a display, or a window that cannot be opened.</summary>
    public const int NoDisplay = 9;

    /// <summary>A replay whose run came out different from the recorded one (the report's replayDiverged says from which second).</summary>
    public const int ReplayDiverged = 10;

    /// <summary>An unexpected error stopped the game; a crash report is in the data folder's crashes/.</summary>
    public const int Crash = 11;

    /// <summary>Every code with its meaning, for the help.</summary>
    public static readonly ImmutableArray<(int Code, string Meaning)> Meanings =
    [
        (Ok, "the session ended normally, or the help was shown"),
        (Usage, "bad command line, or an input script that cannot be read or has a bad line"),
        (DataFolder, "the data folder cannot be written"),
        (Report, "the report file cannot be written"),
        (Save, "the save data cannot be prepared"),
        (DataFolderLocked, "another copy of the game uses the data folder"),
        (SaveFailed, "headless session whose last save failed"),
        (InputScript, "the input script could not be played to its end (an until not met in time, a click on no such button)"),
        (NoDisplay, "no display for the window: use --headless, or run under xvfb-run"),
        (ReplayDiverged, "a replay did not play the same as it was recorded"),
        (Crash, "an unexpected error stopped the game; a report was written in crashes/ of the data folder"),
    ];
}
