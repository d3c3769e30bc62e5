namespace Drovane.Platform.Kit;

/// <summary>
/// The racing lobby: the players registered for the next race and the cars they may choose. One
/// lobby belongs to each runtime and survives scene loads, as a lobby screen would fill it before
/// the race scene opens.
/// </summary>
public sealed class Lobby
{
    private readonly Runtime _runtime;
    private readonly List<LobbyPlayer> _order = new();
    private readonly Dictionary<int, LobbyPlayer> _byPosition = new();

    private Lobby(Runtime runtime) => _runtime = runtime;

    /// <summary>The lobby of <paramref name="runtime"/>, made on first use.</summary>
    public static Lobby Of(Runtime runtime)
    {
        ArgumentNullException.ThrowIfNull(runtime);
        return runtime.GetOrCreate(static r => new Lobby(r));
    }

    /// <summary>The registered players in the order they were added.</summary>
    public IReadOnlyList<LobbyPlayer> Players => _order;

    /// <summary>Number of registered players.</summary>
    public int Count => _order.Count;

    /// <summary>Car templates a player may pick by <see cref="LobbyPlayer.VehicleSelectedIndex"/>.</summary>
    public List<Template> Vehicles { get; } = new();

    /// <summary>The scene <see cref="ReturnToLobby"/> opens; empty when the game has no lobby scene.</summary>
    public string LobbyScene { get; set; } = string.Empty;

    /// <summary>The player at a lobby position, or null.</summary>
    public LobbyPlayer? GetPlayer(int position) => _byPosition.GetValueOrDefault(position);

    /// <summary>Registers a player. A player already at the same position is replaced in place.</summary>
    public void AddPlayer(LobbyPlayer player)
    {
        ArgumentNullException.ThrowIfNull(player);
        if (_byPosition.TryGetValue(player.Position, out var old))
        {
            _order[_order.IndexOf(old)] = player;
        }
        else
        {
            _order.Add(player);
        }

        _byPosition[player.Position] = player;
    }

    /// <summary>Forgets every registered player.</summary>
    public void Clear()
    {
        _order.Clear();
        _byPosition.Clear();
    }

    /// <summary>Opens <see cref="LobbyScene"/>; logs a warning and stays when it is not set or not registered.</summary>
    public void ReturnToLobby()
    {
        if (LobbyScene.Length == 0 || !_runtime.Scenes.Contains(LobbyScene))
        {
            _runtime.Logger.Write(LogLevel.Warning, "The lobby has no scene to return to.");
            return;
        }

        _runtime.Scenes.Load(LobbyScene);
    }
}
