using System.Runtime.InteropServices;

namespace Drovane.Platform.Raylib.Hosting;

/// <summary>
/// Checks on Linux that the X display named by <c>DISPLAY</c> can be opened, the way the window
/// library will open it, before the library is asked for a window: it does not survive failing to.
/// </summary>
internal static class X11Display
{
    private const string LibraryName = "libX11.so.6";

    /// <summary>Null when a window can be tried, else why not. Always null off Linux.</summary>
    public static unsafe string? Problem()
    {
        if (!OperatingSystem.IsLinux())
        {
            return null;
        }

        string? display = Environment.GetEnvironmentVariable("DISPLAY");
        if (string.IsNullOrEmpty(display))
        {
            return "There is no X display (DISPLAY is not set) for the window";
        }

        if (!NativeLibrary.TryLoad(LibraryName, out IntPtr library))
        {
            return $"The X11 library ({LibraryName}) is not installed, so the window cannot be opened";
        }

        try
        {
            if (!NativeLibrary.TryGetExport(library, "XOpenDisplay", out IntPtr open) || !NativeLibrary.TryGetExport(library, "XCloseDisplay", out IntPtr close))
            {
                return $"The X11 library ({LibraryName}) cannot open displays";
            }

            IntPtr connection = ((delegate* unmanaged<IntPtr, IntPtr>)open)(IntPtr.Zero);
            if (connection == IntPtr.Zero)
            {
                return $"The X display {display} cannot be opened";
            }

            _ = ((delegate* unmanaged<IntPtr, int>)close)(connection);
            return null;
        }
        finally
        {
            NativeLibrary.Free(library);
        }
    }
}
