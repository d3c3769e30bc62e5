using System.Globalization;
using Drovane.Platform;
using Drovane.Platform.Rendering;
using Drovane.Platform.Services;
using Drovane.Platform.Storage;

namespace Drovane.Run.Hud;

/// <summary>
/// Sharing a run on the desktop: the run's picture is saved as a PNG in the player's pictures
/// folder (under "Drovane"), the message with the store link goes to the clipboard, and the folder
/// opens in the desktop's file manager, so the player can post both wherever they like.
/// </summary>
public static class RunShare
{
    /// <summary>The message put on the clipboard, before the store link.</summary>
    public const string Message = "Play and enjoy!";

    /// <summary>The folder made in the pictures folder for the game's pictures.</summary>
    public const string FolderName = "Drovane";

    /// <summary>The variable naming the player's pictures folder.</summary>
    public const string PicturesVariable = "XDG_PICTURES_DIR";

    /// <summary>How a share ended.</summary>
    public enum Result
    {
        /// <summary>The picture was saved.</summary>
        Saved,

        /// <summary>There was no picture of the run yet.</summary>
        NoPicture,

        /// <summary>The picture could not be written.</summary>
        Failed,
    }

    /// <summary>What a share did.</summary>
    /// <param name="Result">How it ended.</param>
    /// <param name="Folder">The folder the picture went to (or would have).</param>
    /// <param name="File">The saved picture, when it was saved.</param>
    /// <param name="Error">Why it was not saved.</param>
    /// <param name="Copied">True when the message went to the clipboard.</param>
    /// <param name="FolderOpened">True when the file manager was asked to show the folder.</param>
    public sealed record Outcome(Result Result, string Folder, string? File, string? Error, bool Copied, bool FolderOpened);

    /// <summary>
    /// The player's pictures folder: <c>$XDG_PICTURES_DIR</c> when it is a full path, else
    /// "Pictures" in the home folder. A relative value is ignored: it would depend on where the
    /// game was started from.
    /// </summary>
    public static string PicturesFolder(Func<string, string?>? environment = null)
    {
        environment ??= Environment.GetEnvironmentVariable;
        if (environment(PicturesVariable) is { Length: > 0 } given && Path.IsPathFullyQualified(given))
        {
            return Path.GetFullPath(given);
        }

        string home = environment("HOME") is { Length: > 0 } h && Path.IsPathFullyQualified(h)
            ? h
            : Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        return Path.Combine(home, "Pictures");
    }

    /// <summary>The folder the game's pictures go to, under <paramref name="pictures"/>.</summary>
    public static string FolderIn(string pictures) => Path.Combine(pictures, FolderName);

    /// <summary>The file name for a picture taken at <paramref name="now"/> (local time): Drovane-yyyyMMdd-HHmmss.png.</summary>
    public static string FileName(DateTime now) =>
        "Drovane-" + now.ToString("yyyyMMdd-HHmmss", CultureInfo.InvariantCulture) + ".png";

    /// <summary>The clipboard's text: the message and, when there is one, the store link.</summary>
    public static string ClipboardText(string? storeLink) =>
        Uri.TryCreate(storeLink, UriKind.Absolute, out var link) && link.Scheme == Uri.UriSchemeHttps
            ? Message + " " + link.AbsoluteUri
            : Message;

    /// <summary>
    /// Writes the picture's pixels (top row first) as a PNG in <paramref name="folder"/>, made when
    /// missing, under a name from <paramref name="now"/>; a second picture in the same second gets
    /// "-2", "-3" and so on. Safe to run on a worker: it touches only its arguments. Returns the
    /// file, or the reason it could not be written.
    /// </summary>
    public static (string? File, string? Error) Write(Color32[] pixels, int width, int height, string folder, DateTime now)
    {
        try
        {
            Directory.CreateDirectory(folder);
            string name = FileName(now);
            string path = Path.Combine(folder, name);
            for (int n = 2; File.Exists(path); n++)
            {
                path = Path.Combine(folder, Path.GetFileNameWithoutExtension(name) + "-" + n.ToString(CultureInfo.InvariantCulture) + ".png");
            }

            AtomicFile.WriteAllBytes(path, PictureFiles.EncodePng(pixels, width, height));
            return (path, null);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException or ArgumentException)
        {
            return (null, e.Message);
        }
    }

    /// <summary>
    /// The rest of a share, on the main thread once the picture is written: the clipboard and the
    /// folder, and the log line (with <paramref name="details"/> on what the picture shows).
    /// </summary>
    public static Outcome Finish(PlatformServices services, Logger log, string folder, string? file, string? error, string? storeLink, string? details = null)
    {
        ArgumentNullException.ThrowIfNull(services);
        ArgumentNullException.ThrowIfNull(log);
        if (file is null)
        {
            log.Write(LogLevel.Warning, $"Share result: {Result.Failed}, selected app: none (the picture could not be saved in {folder}: {error})");
            return new Outcome(Result.Failed, folder, null, error, false, false);
        }

        bool copied = services.Clipboard?.SetText(ClipboardText(storeLink)) ?? false;
        bool opened = services.FolderOpener.Open(folder);
        log.Write(LogLevel.Info, $"Share result: {Result.Saved}, selected app: {(opened ? "file manager" : "none")} ({file}; {(details is null ? string.Empty : details + "; ")}message {(copied ? "copied to the clipboard" : "not copied: no clipboard")})");
        return new Outcome(Result.Saved, folder, file, null, copied, opened);
    }

    /// <summary>A share asked for before the run's picture was taken.</summary>
    public static Outcome NoPicture(Logger log, string folder)
    {
        ArgumentNullException.ThrowIfNull(log);
        log.Write(LogLevel.Info, $"Share result: {Result.NoPicture}, selected app: none (the run's picture is not taken yet)");
        return new Outcome(Result.NoPicture, folder, null, null, false, false);
    }

    /// <summary>The line the game-over panel shows for <paramref name="outcome"/>.</summary>
    public static string Caption(Outcome outcome, string? home = null)
    {
        ArgumentNullException.ThrowIfNull(outcome);
        home ??= Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        string folder = outcome.Folder;
        if (home.Length > 0 && folder.StartsWith(home.TrimEnd(Path.DirectorySeparatorChar) + Path.DirectorySeparatorChar, StringComparison.Ordinal))
        {
            folder = "~" + folder[home.TrimEnd(Path.DirectorySeparatorChar).Length..];
        }

        return outcome.Result switch
        {
            Result.Saved => "Saved in " + folder + "."
                + (outcome.Copied ? " The message and link are on the clipboard." : string.Empty)
                + (outcome.FolderOpened ? string.Empty : " The folder could not be opened."),
            Result.NoPicture => "No picture of this run yet - try again in a moment.",
            _ => "Could not save the picture in " + folder + ".",
        };
    }
}
