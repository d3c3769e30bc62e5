using Drovane.Platform;
using Drovane.Platform.Rendering;

namespace Drovane.Run.Vehicles;

/// <summary>The name and picture of a car template, for lobby lists and test-mode player names.</summary>
public sealed class VehicleInformation : Component
{
    public string LobbyName = "";
    public Texture2D? lobbySprite;
}
