using Drovane.Platform.Raylib.Rendering;
using Drovane.Platform.Rendering;
using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Drovane.Platform.Raylib.Hosting;

/// <summary>Saves the window's current picture as PNG to a chosen path, or hands it to the game's capture.</summary>
public static unsafe class Screenshots
{
    private static readonly ScreenCapture.FrameReader ReadFrame = FrameReadback.ReadInto;

    /// <summary>
    /// Answers the capture's pending request, if it can be answered now, with the frame drawn so
    /// far (call before the buffers are swapped): only the read-back and one pass over the pixels
    /// happen on this frame; the file is written in the background. False when nothing was taken.
    /// </summary>
    internal static bool Deliver(ScreenCapture capture, Logger log)
    {
        if (FrameReadback.Available)
        {
            FrameReadback.Size(out int width, out int height);
            if (!capture.TryTake(width, height, out var path))
            {
                return false;
            }

            capture.DeliverBottomUpBgra(path, width, height, ReadFrame, log);
            return true;
        }

        if (!capture.TryTake(out var taken))
        {
            return false;
        }

        Rlgl.DrawRenderBatchActive();
        var image = RL.LoadImageFromScreen();
        try
        {
            // Read back as 8-bit RGBA, top row first: the engine's own pixel layout.
            var pixels = new ReadOnlySpan<Color32>(image.Data, image.Width * image.Height);
            capture.Deliver(taken, image.Width, image.Height, pixels, log);
            return true;
        }
        finally
        {
            RL.UnloadImage(image);
        }
    }

    /// <summary>Saves the frame drawn so far to <paramref name="path"/> now (made absolute; folders created; call before the buffers are swapped): for the last frame of a session.</summary>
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

        Rlgl.DrawRenderBatchActive();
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
