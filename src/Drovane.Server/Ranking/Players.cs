using System.Collections.Concurrent;

namespace Drovane.Server.Ranking;

/// <summary>A registered player as the server keeps it in memory.</summary>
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

    /// <summary>Unlocked achievements: id → unlock time (Unix milliseconds).</summary>
    public ConcurrentDictionary<string, long> Achievements { get; } = new(StringComparer.Ordinal);
}

/// <summary>Every player, by id and by token hash.</summary>
internal sealed class PlayerDirectory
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
}
