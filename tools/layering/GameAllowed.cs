// Builds: the game may name the engine layer. If this probe fails, the check proves nothing.
namespace Drovane.LayeringProbe;

internal static class GameAllowed
{
    internal static Type Engine => typeof(Platform.Runtime);
}
