// Must not build: in the engine too, the system clock is read by WallClock alone.
namespace Drovane.Platform.LayeringProbe;

internal static class EngineReadsClock
{
    internal static int Ticks => Environment.TickCount;
}
