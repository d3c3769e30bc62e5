using Drovane.Platform.Rendering;
using RL = Raylib_cs.Raylib;

namespace Drovane.Platform.Raylib.Hosting;

/// <summary>Saves the window's current picture as PNG to a chosen path, or hands it to the game's capture.</summary>
public static unsafe class Screenshots
{
    /// <summary>
    /// Reads the last drawn frame back and hands it to <paramref name="capture"/> for the taken
    /// request <paramref name="path"/>: only the read-back happens on this frame; the file is
    /// written in the background.
    /// </summary>
    internal static void Deliver(ScreenCapture capture, string path, Logger log)
    {
        var image = RL.LoadImageFromScreen();
        try
        {
            // Read back as 8-bit RGBA, top row first: the engine's own pixel layout.
            var pixels = new ReadOnlySpan<Color32>(image.Data, image.Width * image.Height);
            capture.Deliver(path, image.Width, image.Height, pixels, log);
        }
        finally
        {
            RL.UnloadImage(image);
        }
    }

    /// <summary>Saves the last drawn frame to <paramref name="path"/> now (made absolute; folders created): for the last frame of a session.</summary>
    public static bool SaveScreen(string path)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        string full = Path.GetFullPath(path);
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(full)!);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"Screenshot could not be written to {full}: {e.Message}");
            return false;
        }

        var image = RL.LoadImageFromScreen();
        try
        {
            bool ok = RL.ExportImage(image, full);
            if (!ok)
            {
                Log.Error($"Screenshot could not be written to {full}.");
            }

            return ok;
        }
        finally
        {
            RL.UnloadImage(image);
        }
    }
}
