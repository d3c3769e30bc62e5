using Drovane.Platform;

namespace Drovane.Run.Arena;

/// <summary>The arena's named layers: every car lives on "Actors" so race setup can stop cars colliding with each other.</summary>
public static class ArenaLayers
{
    public const int Actors = 8;
    public const string ActorsName = "Actors";

    /// <summary>Names the layers; safe to call again.</summary>
    public static void Define(Runtime runtime)
    {
        ArgumentNullException.ThrowIfNull(runtime);
        runtime.Layers.Define(Actors, ActorsName);
    }
}
