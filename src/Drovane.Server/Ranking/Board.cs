namespace Drovane.Server.Ranking;

/// <summary>How a submitted score changes a player's record on a board.</summary>
internal enum ScoreOperator
{
    /// <summary>The record keeps the highest score submitted.</summary>
    Best,

    /// <summary>The record takes the last score submitted.</summary>
    Set,

    /// <summary>The submitted score is added to the record, up to the board's bound.</summary>
    Increment,
}

/// <summary>One row of a board as the API shows it.</summary>
internal readonly record struct Standing(int Rank, RankKey Key);

/// <summary>
/// One leaderboard in memory: every player's record and the rank order, kept in step with the
/// database by the write queue (which applies a write here only once it is committed). Readers
/// and the writer share one short lock.
/// </summary>
internal sealed class Board
{
    private readonly Lock _lock = new();
    private readonly Dictionary<string, RankKey> _records = new(StringComparer.Ordinal);
    private readonly RankList _order = new();

    public Board(string id, ScoreOperator op, long maxScore)
        : this(new BoardRules(id, op, maxScore))
    {
    }

    public Board(BoardRules rules) => Rules = rules;

    public BoardRules Rules { get; }

    public string Id => Rules.Id;

    public int Count
    {
        get
        {
            lock (_lock)
            {
                return _order.Count;
            }
        }
    }

    /// <summary>The player's record, if any.</summary>
    public RankKey? Find(string playerId)
    {
        lock (_lock)
        {
            return _records.TryGetValue(playerId, out var key) ? key : null;
        }
    }

    /// <summary>The player's record and rank (1 = first), or null when the player has none.</summary>
    public Standing? StandingOf(string playerId)
    {
        lock (_lock)
        {
            return _records.TryGetValue(playerId, out var key) ? new Standing(_order.IndexOf(key) + 1, key) : null;
        }
    }

    /// <summary>True when <paramref name="submitted"/> would change the player's record.</summary>
    public bool WouldChange(string playerId, long submitted)
    {
        var current = Find(playerId);
        return current is null || Rules.Combine(current.Value.Score, submitted) != current.Value.Score;
    }

    /// <summary>Applies a committed submit and returns the player's new standing.</summary>
    public Standing Apply(string playerId, long submitted, long now)
    {
        lock (_lock)
        {
            bool had = _records.TryGetValue(playerId, out var old);
            long score = Rules.Combine(had ? old.Score : null, submitted);
            if (had && score == old.Score)
            {
                return new Standing(_order.IndexOf(old) + 1, old);
            }

            if (had)
            {
                _order.Remove(old);
            }

            var key = new RankKey(score, now, playerId);
            _records[playerId] = key;
            _order.Add(key);
            return new Standing(_order.IndexOf(key) + 1, key);
        }
    }

    /// <summary>Puts a stored record on the board (start-up).</summary>
    public void Load(RankKey key)
    {
        lock (_lock)
        {
            if (_records.Remove(key.PlayerId, out var old))
            {
                _order.Remove(old);
            }

            _records[key.PlayerId] = key;
            _order.Add(key);
        }
    }

    /// <summary>Up to <paramref name="limit"/> records from the top, or from just below <paramref name="after"/>.</summary>
    public List<Standing> Top(RankKey? after, int limit, out bool more)
    {
        lock (_lock)
        {
            int start = after is { } a ? _order.IndexAfter(a) : 0;
            return Page(start, limit, out more);
        }
    }

    /// <summary>Up to <paramref name="limit"/> records with the player's in the middle; empty when the player has no record.</summary>
    public List<Standing> Around(string playerId, int limit, out bool more)
    {
        lock (_lock)
        {
            if (!_records.TryGetValue(playerId, out var key))
            {
                more = false;
                return new List<Standing>();
            }

            int at = _order.IndexOf(key);
            int start = Math.Max(0, Math.Min(at - (limit - 1) / 2, _order.Count - limit));
            return Page(start, limit, out more);
        }
    }

    private List<Standing> Page(int start, int limit, out bool more)
    {
        var keys = _order.Range(start, limit);
        var page = new List<Standing>(keys.Count);
        for (int i = 0; i < keys.Count; i++)
        {
            page.Add(new Standing(start + i + 1, keys[i]));
        }

        more = start + keys.Count < _order.Count;
        return page;
    }
}
