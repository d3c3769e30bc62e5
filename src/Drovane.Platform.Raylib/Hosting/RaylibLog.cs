using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Drovane.Platform.Raylib.Hosting;

/// <summary>Routes Raylib's trace log into the game's log.</summary>
internal static unsafe class RaylibLog
{
    // raylib keeps one trace callback for the process.
    private static int _routed;

    /// <summary>The graphics renderer raylib reported when its context was made ("llvmpipe (LLVM ...)"), or null.</summary>
    public static string? Renderer { get; private set; }

    public static void Route()
    {
        if (Interlocked.Exchange(ref _routed, 1) != 0)
        {
            return;
        }

        RL.SetTraceLogCallback(&OnTrace);
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void OnTrace(int level, sbyte* text, sbyte* args)
    {
        try
        {
            string message = Logging.GetLogMessage(new IntPtr(text), new IntPtr(args));
            // raylib names the OpenGL renderer once, while the window opens: "    > Renderer: llvmpipe (...)".
            int at = message.IndexOf("> Renderer:", StringComparison.Ordinal);
            if (at >= 0)
            {
                Renderer = message[(at + "> Renderer:".Length)..].Trim();
            }

            var ours = (TraceLogLevel)level switch
            {
                TraceLogLevel.Error or TraceLogLevel.Fatal => LogLevel.Error,
                TraceLogLevel.Warning => LogLevel.Warning,
                TraceLogLevel.Info => LogLevel.Info,
                _ => LogLevel.Debug,
            };
            Log.Write(ours, "raylib: " + message);
        }
        catch (Exception)
        {
            // A log callback must never throw into native code.
        }
    }
}
