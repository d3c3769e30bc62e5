using System.Collections.Concurrent;

namespace Drovane.Server.Ranking;

/// <summary>A registered player as a request sees it.</summary>
internal sealed class Player
{
    private volatile string _name;

    public Player(string id, string tokenHash, string name)
    {
        Id = id;
        TokenHash = tokenHash;
        _name = name;
    }

    public string Id { get; }

    /// <summary>SHA-256 of the bearer token, hex; the token itself is never kept.</summary>
    public string TokenHash { get; }

    public string Name
    {
        get => _name;
        set => _name = value;
    }

    /// <summary>Unlocked achievements: id → unlock time (Unix milliseconds); kept here by a server on its own database only.</summary>
    public ConcurrentDictionary<string, long> Achievements { get; } = new(StringComparer.Ordinal);
}

/// <summary>
/// Who the players are: looked up by token for sign-in, by id for the names on a board. A server
/// on its own database keeps every player in memory; servers that share a database ask it.
/// </summary>
internal interface IPlayers
{
    ValueTask<Player?> ByTokenHashAsync(string hash);

    /// <summary>The names of the given players; an unknown id is left out.</summary>
    ValueTask<IReadOnlyDictionary<string, string>> NamesAsync(IReadOnlyList<string> ids);

    /// <summary>The player's unlocked achievements: id → unlock time (Unix milliseconds).</summary>
    ValueTask<IReadOnlyDictionary<string, long>> AchievementsAsync(Player player);
}

/// <summary>Every player, by id and by token hash, in this process's memory.</summary>
internal sealed class PlayerDirectory : IPlayers
{
    private readonly ConcurrentDictionary<string, Player> _byId = new(StringComparer.Ordinal);
    private readonly ConcurrentDictionary<string, Player> _byTokenHash = new(StringComparer.Ordinal);

    public int Count => _byId.Count;

    public void Add(Player player)
    {
        _byId[player.Id] = player;
        _byTokenHash[player.TokenHash] = player;
    }

    public Player? ById(string id) => _byId.TryGetValue(id, out var p) ? p : null;

    public Player? ByTokenHash(string hash) => _byTokenHash.TryGetValue(hash, out var p) ? p : null;

    public ValueTask<Player?> ByTokenHashAsync(string hash) => ValueTask.FromResult(ByTokenHash(hash));

    public ValueTask<IReadOnlyDictionary<string, string>> NamesAsync(IReadOnlyList<string> ids)
    {
        var names = new Dictionary<string, string>(ids.Count, StringComparer.Ordinal);
        foreach (var id in ids)
        {
            if (ById(id) is { } p)
            {
                names[id] = p.Name;
            }
        }

        return ValueTask.FromResult<IReadOnlyDictionary<string, string>>(names);
    }

    public ValueTask<IReadOnlyDictionary<string, long>> AchievementsAsync(Player player) =>
        ValueTask.FromResult<IReadOnlyDictionary<string, long>>(player.Achievements);
}
