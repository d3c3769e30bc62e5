using Drovane.Platform.Services;
using RL = Raylib_cs.Raylib;

namespace Drovane.Platform.Raylib.Hosting;

/// <summary>The system clipboard through the window; only usable while the window is open, from the thread that runs it.</summary>
internal sealed class RaylibClipboard : IClipboard
{
    /// <summary>False once the window has closed.</summary>
    public bool Open { get; set; } = true;

    /// <inheritdoc />
    public bool SetText(string text)
    {
        ArgumentNullException.ThrowIfNull(text);
        if (!Open || !RL.IsWindowReady())
        {
            return false;
        }

        RL.SetClipboardText(text);
        return true;
    }
}
