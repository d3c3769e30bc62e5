using System.Runtime.InteropServices;
using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Drovane.Platform.Raylib.Rendering;

/// <summary>
/// Reads the window's drawn frame straight from the graphics library, in the order the frame
/// buffer keeps its bytes (blue, green, red, alpha, rows from the bottom). Raylib's own read asks
/// for red-first bytes and turns the rows itself: on a software renderer that costs 7 to 10 ms of
/// conversion on the frame, where reading the buffer's own order is a plain copy of under half a
/// millisecond. Turning the rows and reordering the bytes is left to the caller (<see cref="Drovane.Platform.Rendering.ScreenCapture"/>
/// does it in one pass). Window thread only.
/// </summary>
internal static unsafe class FrameReadback
{
    private const int GlReadFramebuffer = 0x8CA8;
    private const int GlBgra = 0x80E1;
    private const int GlUnsignedByte = 0x1401;

    private static readonly delegate* unmanaged<int, int, int, int, int, int, void*, void> ReadPixels = Find();

    /// <summary>False where the graphics library could not be found: callers then use Raylib's read.</summary>
    public static bool Available => ReadPixels != null;

    /// <summary>The size of the frame buffer in pixels (the window's size times its display scale).</summary>
    public static void Size(out int width, out int height)
    {
        var scale = RL.GetWindowScaleDPI();
        width = (int)(RL.GetScreenWidth() * scale.X);
        height = (int)(RL.GetScreenHeight() * scale.Y);
    }

    /// <summary>
    /// Reads what has been drawn so far this frame into <paramref name="target"/>, which holds at
    /// least <see cref="Size"/>'s pixels (the draw batch is flushed first; call before the buffers
    /// are swapped).
    /// </summary>
    public static void ReadInto(Span<uint> target)
    {
        Size(out int width, out int height);
        if (target.Length < width * height)
        {
            throw new ArgumentException("The target is smaller than the frame.", nameof(target));
        }

        Rlgl.DrawRenderBatchActive();
        Rlgl.BindFramebuffer(GlReadFramebuffer, 0);
        fixed (uint* p = target)
        {
            ReadPixels(0, 0, width, height, GlBgra, GlUnsignedByte, p);
        }
    }

    private static delegate* unmanaged<int, int, int, int, int, int, void*, void> Find()
    {
        string[] names = OperatingSystem.IsWindows() ? ["opengl32.dll"]
            : OperatingSystem.IsMacOS() ? ["/System/Library/Frameworks/OpenGL.framework/OpenGL"]
            : ["libGL.so.1", "libGL.so", "libOpenGL.so.0"];
        foreach (string name in names)
        {
            if (NativeLibrary.TryLoad(name, out var library) && NativeLibrary.TryGetExport(library, "glReadPixels", out var read))
            {
                return (delegate* unmanaged<int, int, int, int, int, int, void*, void>)read;
            }
        }

        return null;
    }
}
