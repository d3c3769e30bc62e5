// Must not build: the game may not name the physics engine.
namespace Drovane.LayeringProbe;

internal static class GameNamesJitter
{
    internal static Type Physics => typeof(Jitter2.World);
}
