// Must not build: the game may not name the window library.
namespace Drovane.LayeringProbe;

internal static class GameNamesRaylib
{
    internal static Type Window => typeof(Raylib_cs.Raylib);
}
