namespace Drovane.Platform.Kit;

/// <summary>One registered player of the <see cref="Lobby"/>.</summary>
public sealed class LobbyPlayer
{
    /// <summary>Lobby position: the player's key in the lobby and its input controller number.</summary>
    public int Position { get; init; }

    /// <summary>The player's display name.</summary>
    public string Name { get; init; } = string.Empty;

    /// <summary>The car's name: the resource path is "vehicles/" + this name when <see cref="VehicleSelectedIndex"/> is below 0.</summary>
    public string VehicleName { get; init; } = string.Empty;

    /// <summary>Index into <see cref="Lobby.Vehicles"/>, or −1 when the car comes from a resource path.</summary>
    public int VehicleSelectedIndex { get; init; } = -1;

    /// <summary>True when a computer drives this player's car.</summary>
    public bool IsBot { get; init; }

    /// <inheritdoc />
    public override string ToString() => $"{Position}: {Name} ({VehicleName}{(IsBot ? ", bot" : string.Empty)})";
}
