namespace Drovane.Config;

/// <summary>
/// The layers the game puts its objects on, in one place so a new one does not take a number
/// already in use. The firing range's own layers (10 to 13) are in
/// <c>Missiles.Range.RangeLayers</c>.
/// </summary>
public static class GameLayers
{
    /// <summary>Layer whose objects are never reflected (water and other mirrors).</summary>
    public const int NeverReflected = 4;

    /// <summary>The cars' layer: their wheels' ground rays look past it, and the homing missiles search it.</summary>
    public const int Actors = 8;

    /// <summary>The name of <see cref="Actors"/>.</summary>
    public const string ActorsName = "Actors";
}
