// Must not build: outside Physics/, an engine file may not name the physics engine.
namespace Drovane.Platform.LayeringProbe;

internal static class EngineNamesJitter
{
    internal static Type Physics => typeof(Jitter2.World);
}
