// Builds: an engine file may name the engine's own physics adapter. If this probe fails, the check proves nothing.
namespace Drovane.Platform.LayeringProbe;

internal static class EngineAllowed
{
    internal static Type Physics => typeof(Physics.PhysicsWorld);
}
