using System.Runtime.InteropServices;

namespace Drovane.Platform.Raylib.Hosting;

/// <summary>
/// Keeps the C heap's freed memory in the process on Linux. The graphics driver allocates and
/// frees its per-frame buffers on the window thread; with the C library's defaults each frame
/// hands the top of the heap back to the system and faults it in again (on the software renderer
/// about 150 page faults a frame, a quarter of a millisecond). Raising the trim and mapping
/// thresholds keeps those pages: the heap then stays at its busiest frame's size, a few megabytes.
/// </summary>
internal static partial class NativeHeap
{
    private const int TrimThreshold = -1;
    private const int MapThreshold = -3;
    private const int KeepBytes = 128 << 20;
    private const int MapAboveBytes = 32 << 20;

    // The C heap is the process's: its thresholds are set once whatever opens a window.
    private static int _done;

    /// <summary>Applies the thresholds once; does nothing off Linux or where the C library has no such setting.</summary>
    public static void KeepFreedMemory()
    {
        if (!OperatingSystem.IsLinux() || Interlocked.Exchange(ref _done, 1) != 0)
        {
            return;
        }

        try
        {
            if (mallopt(TrimThreshold, KeepBytes) == 0 || mallopt(MapThreshold, MapAboveBytes) == 0)
            {
                Log.Info("The C heap keeps its default thresholds (the C library refused the setting).");
            }
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            Log.Info($"The C heap keeps its default thresholds: {e.Message}");
        }
    }

    [LibraryImport("libc", EntryPoint = "mallopt")]
    private static partial int mallopt(int param, int value);
}
