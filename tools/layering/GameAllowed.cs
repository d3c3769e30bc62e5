// Builds: the game may name the engine layer, and read real time through WallClock. If this probe fails, the check proves nothing.
namespace Drovane.LayeringProbe;

internal static class GameAllowed
{
    internal static Type Engine => typeof(Platform.Runtime);

    internal static long Measure => Platform.WallClock.Timestamp();
}
