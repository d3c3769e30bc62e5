namespace Drovane.Run.Vehicles;

/// <summary>
/// The kinds of arena volume a car reacts to. The member names are also the tags of those
/// objects: the car compares a trigger's tag with them.
/// </summary>
public enum Zones
{
    SpeedBoost = 0,
    JumpBoost = 1,
    LoopZone = 2,
    Coin = 3,
    Player = 4,
    AICar = 5,
}
