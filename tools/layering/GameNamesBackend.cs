// Must not build: the game may not name the window backend.
namespace Drovane.LayeringProbe;

internal static class GameNamesBackend
{
    internal static Type Host => typeof(Platform.Raylib.Hosting.RaylibHost);
}
