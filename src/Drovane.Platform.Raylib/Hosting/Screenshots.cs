using RL = Raylib_cs.Raylib;

namespace Drovane.Platform.Raylib.Hosting;

/// <summary>Saves the window's current picture as PNG to a chosen path.</summary>
public static class Screenshots
{
    /// <summary>Saves the last drawn frame to <paramref name="path"/> (made absolute; folders created).</summary>
    public static bool SaveScreen(string path)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        string full = Path.GetFullPath(path);
        Directory.CreateDirectory(Path.GetDirectoryName(full)!);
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
