using System.Net.Http.Headers;
using System.Net.Http.Json;
using System.Text.Json;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Mvc.Testing;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;
using Npgsql;

namespace Drovane.Server.Tests.Fixtures;

/// <summary>
/// Where a test server keeps its data: a fresh SQLite folder, or — when DROVANE_TEST_PG holds a
/// connection string — a fresh schema in that PostgreSQL database, with its ranks in the Redis of
/// DROVANE_TEST_REDIS under a prefix of its own when that is set too. Several servers may be
/// started one after another, or side by side, on the same store.
/// </summary>
public sealed class TestStore : IDisposable
{
    public const string PostgresVariable = "DROVANE_TEST_PG";
    public const string RedisVariable = "DROVANE_TEST_REDIS";

    private readonly string? _schema;
    private readonly TempFolder? _folder;

    public TestStore()
    {
        var pg = Environment.GetEnvironmentVariable(PostgresVariable);
        if (string.IsNullOrWhiteSpace(pg))
        {
            _folder = new TempFolder("server-test");
            return;
        }

        _schema = "t_" + Guid.NewGuid().ToString("N");
        using (var c = new NpgsqlConnection(pg))
        {
            c.Open();
            using var cmd = new NpgsqlCommand($"CREATE SCHEMA {_schema}", c);
            cmd.ExecuteNonQuery();
        }

        ConnectionString = new NpgsqlConnectionStringBuilder(pg) { SearchPath = _schema }.ToString();
        AdminConnectionString = pg;
        var redis = Environment.GetEnvironmentVariable(RedisVariable);
        if (!string.IsNullOrWhiteSpace(redis))
        {
            Redis = redis;
            RedisPrefix = _schema;
        }
    }

    public static bool OnPostgres => !string.IsNullOrWhiteSpace(Environment.GetEnvironmentVariable(PostgresVariable));

    public static bool OnRedis => OnPostgres && !string.IsNullOrWhiteSpace(Environment.GetEnvironmentVariable(RedisVariable));

    /// <summary>The Redis address for --redis, or null when the ranks are kept in memory.</summary>
    public string? Redis { get; }

    /// <summary>The test's own prefix for its keys in Redis.</summary>
    public string? RedisPrefix { get; }

    /// <summary>The SQLite data folder, or null on PostgreSQL.</summary>
    public string? DataDir => _folder?.Path;

    /// <summary>The PostgreSQL connection string (with the test's schema), or null on SQLite.</summary>
    public string? ConnectionString { get; }

    /// <summary>
    /// The string as it was given, without the search path, kept for dropping the schema at the
    /// end.
    /// </summary>
    private string? AdminConnectionString { get; }

    /// <summary>Runs one statement on the store from outside the server (to break it on purpose).</summary>
    public void Execute(string sql)
    {
        using System.Data.Common.DbConnection c = ConnectionString is not null
            ? new NpgsqlConnection(ConnectionString)
            : new Microsoft.Data.Sqlite.SqliteConnection($"Data Source={Path.Combine(DataDir!, "drovane-server.db")}");
        // On PostgreSQL this connection has the schema's search path too, so the statement can use
        // bare table names.
        c.Open();
        using var cmd = c.CreateCommand();
        cmd.CommandText = sql;
        cmd.ExecuteNonQuery();
    }

    /// <summary>Rows of a query run on the store from outside the server, each row's columns as text.</summary>
    public List<string[]> Query(string sql)
    {
        using System.Data.Common.DbConnection c = ConnectionString is not null
            ? new NpgsqlConnection(ConnectionString)
            : new Microsoft.Data.Sqlite.SqliteConnection($"Data Source={Path.Combine(DataDir!, "drovane-server.db")}");
        c.Open();
        using var cmd = c.CreateCommand();
        cmd.CommandText = sql;
        using var r = cmd.ExecuteReader();
        var rows = new List<string[]>();
        while (r.Read())
        {
            var row = new string[r.FieldCount];
            for (int i = 0; i < row.Length; i++)
            {
                row[i] = Convert.ToString(r.GetValue(i), System.Globalization.CultureInfo.InvariantCulture)!;
            }

            rows.Add(row);
        }

        return rows;
    }

    /// <summary>Empties this store's part of Redis, as a flushed or replaced Redis would be; returns the keys removed.</summary>
    public int EmptyRedis()
    {
        using var redis = StackExchange.Redis.ConnectionMultiplexer.Connect(Redis!);
        var server = redis.GetServer(redis.GetEndPoints()[0]);
        var keys = server.Keys(pattern: RedisPrefix + ":*").ToArray();
        redis.GetDatabase().KeyDelete(keys);
        return keys.Length;
    }

    public void Dispose()
    {
        if (_folder is not null)
        {
            Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
            _folder.Dispose();
        }

        if (_schema is not null)
        {
            NpgsqlConnection.ClearAllPools();
            using var c = new NpgsqlConnection(AdminConnectionString);
            c.Open();
            using var cmd = new NpgsqlCommand($"DROP SCHEMA IF EXISTS {_schema} CASCADE", c);
            cmd.ExecuteNonQuery();
        }
    }
}

/// <summary>A time that tests set.</summary>
public sealed class SetTime : TimeProvider
{
    /// <summary>
    /// Stands still between changes, so requests with no change between them see the same time.
    /// </summary>
    public DateTimeOffset Now { get; set; } = new(2026, 7, 14, 16, 30, 0, TimeSpan.Zero);

    /// <summary>
    /// Only the current time is replaced. Timers and timestamps from TimeProvider still follow the
    /// real clock.
    /// </summary>
    public override DateTimeOffset GetUtcNow() => Now;
}

/// <summary>Log lines the server wrote, for checks of what it must never write.</summary>
public sealed class LogLines : ILoggerProvider
{
    /// <summary>
    /// Shared by all sinks and also used as their lock, since the server may log from several
    /// threads at once.
    /// </summary>
    private readonly List<string> _lines = new();

    public IReadOnlyList<string> Lines
    {
        get
        {
            lock (_lines)
            {
                // Returns a copy, so a test can go through the lines while the server adds more.
                return _lines.ToArray();
            }
        }
    }

    public ILogger CreateLogger(string categoryName) => new Sink(this, categoryName);

    /// <summary>
    /// Nothing to release, and the lines stay readable after the server has stopped.
    /// </summary>
    public void Dispose()
    {
    }

    private sealed class Sink(LogLines owner, string category) : ILogger
    {
        /// <summary>
        /// Scopes are not recorded, so values found only in a scope don't appear in Lines.
        /// </summary>
        public IDisposable? BeginScope<TState>(TState state)
            where TState : notnull => null;

        public bool IsEnabled(LogLevel logLevel) => true;

        public void Log<TState>(LogLevel logLevel, EventId eventId, TState state, Exception? exception, Func<TState, Exception?, string> formatter)
        {
            lock (owner._lines)
            {
                // The exception is added in full because formatters often leave it out. Without
                // one, the line just ends in a space.
                owner._lines.Add($"{category}: {formatter(state, exception)} {exception}");
            }
        }
    }
}

/// <summary>The server in process on a test store, with write limits high enough to stay out of the way unless a test sets them.</summary>
public sealed class TestServer : WebApplicationFactory<Program>
{
    private readonly TestStore _store;
    private readonly Dictionary<string, string?> _settings;

    public TestServer(TestStore store, Dictionary<string, string?>? settings = null)
    {
        _store = store;
        _settings = new Dictionary<string, string?>
        {
            ["RateLimits:TokenBurst"] = "100000",
            ["RateLimits:TokenPerSecond"] = "100000",
            ["RateLimits:AddressBurst"] = "100000",
            ["RateLimits:AddressPerSecond"] = "100000",
            ["RateLimits:RegistrationBurst"] = "100000",
            ["RateLimits:RegistrationPerMinute"] = "100000",
            ["RateLimits:RegistrationNetworkBurst"] = "100000",
            ["RateLimits:RegistrationNetworkPerMinute"] = "100000",
            ["RateLimits:ReadBurst"] = "100000",
            ["RateLimits:ReadPerSecond"] = "100000",

            // One verifier is all a test's few runs need, on either store.
            ["verifiers"] = "1",
        };
        foreach (var (k, v) in settings ?? new())
        {
            _settings[k] = v;
        }
    }

    public SetTime Time { get; } = new();

    public LogLines Log { get; } = new();

    protected override void ConfigureWebHost(IWebHostBuilder builder)
    {
        builder.UseEnvironment("Production");
        if (_store.ConnectionString is not null)
        {
            builder.UseSetting("db", _store.ConnectionString);
            if (_store.Redis is not null)
            {
                builder.UseSetting("redis", _store.Redis);
                builder.UseSetting("RedisPrefix", _store.RedisPrefix);
            }
        }
        else
        {
            builder.UseSetting("data-dir", _store.DataDir);
        }

        foreach (var (k, v) in _settings)
        {
            builder.UseSetting(k, v);
        }

        builder.ConfigureLogging(l => l.AddProvider(Log).SetMinimumLevel(LogLevel.Trace));
        builder.ConfigureServices(s => s.AddSingleton<TimeProvider>(Time).AddSingleton<Microsoft.AspNetCore.Hosting.IStartupFilter, PeerFromHeader>());
    }

    /// <summary>A client whose requests come from <paramref name="address"/>, as a real peer's would.</summary>
    public HttpClient ClientFrom(string address)
    {
        var client = CreateClient();
        client.DefaultRequestHeaders.Add(PeerFromHeader.Header, address);
        return client;
    }

    /// <summary>The in-process host has no peer address; a test names one in a header.</summary>
    private sealed class PeerFromHeader : Microsoft.AspNetCore.Hosting.IStartupFilter
    {
        public const string Header = "X-Test-Peer";

        public Action<Microsoft.AspNetCore.Builder.IApplicationBuilder> Configure(Action<Microsoft.AspNetCore.Builder.IApplicationBuilder> next) => app =>
        {
            app.Use((ctx, nextStep) =>
            {
                if (ctx.Request.Headers.TryGetValue(Header, out var peer))
                {
                    ctx.Connection.RemoteIpAddress = System.Net.IPAddress.Parse(peer.ToString());
                }

                return nextStep(ctx);
            });
            next(app);
        };
    }

    /// <summary>
    /// Puts a verified run of the player on the boards as a verifier does: stored, taken and
    /// finished with these figures at <see cref="Time"/>; returns the run's id. The server must
    /// have no verifiers of its own (settings "verifiers" = "0"), or one may take the run first.
    /// </summary>
    internal Task<string> AddVerifiedRun(string playerId, long exp, long cops = 0, long metres = 0) =>
        StoreVerifier.AddVerifiedRun(Services.GetRequiredService<Storage.GameStore>(), playerId, exp, cops, metres, Time.Now.ToUnixTimeMilliseconds());

    /// <summary>A replay file of the game's own build that a verifier would take: the shipped start, no frames.</summary>
    internal static byte[] EmptyRun { get; } =
        new Drovane.Replay.ReplayFile { BuildId = Drovane.Replay.BuildId.Current, Start = Behaviour.RunTests.ShippedStart(), Outcome = new Drovane.Replay.RunOutcome() }.ToBytes();

    /// <summary>Registers a player; returns its id, token and a client that sends the token.</summary>
    public async Task<(string Id, string Token, HttpClient Client)> Register(string? name = null)
    {
        var anonymous = CreateClient();
        // Without a name the request has no body at all, which the server must accept as well.
        var response = name is null ? await anonymous.PostAsync("/v1/players", null) : await anonymous.PostAsJsonAsync("/v1/players", new { name });
        Assert.Equal(System.Net.HttpStatusCode.Created, response.StatusCode);
        var body = await response.Content.ReadFromJsonAsync<JsonElement>();
        string token = body.GetProperty("token").GetString()!;
        // The token goes on a new client with headers of its own, so players in one test don't
        // share a login.
        var client = CreateClient();
        client.DefaultRequestHeaders.Authorization = new AuthenticationHeaderValue("Bearer", token);
        return (body.GetProperty("playerId").GetString()!, token, client);
    }
}

/// <summary>Small request helpers.</summary>
public static class Requests
{
    /// <summary>
    /// Takes raw JSON, so a test can send a number in an unusual form, such as 1.2e3.
    /// </summary>
    public static Task<HttpResponseMessage> Submit(this HttpClient client, string board, string json) =>
        client.PostAsync($"/v1/leaderboards/{board}/scores", new StringContent(json, System.Text.Encoding.UTF8, "application/json"));

    public static Task<HttpResponseMessage> Submit(this HttpClient client, string board, long score) =>
        client.Submit(board, $"{{\"score\": {score}}}");

    /// <summary>
    /// Clone makes the element independent of its JsonDocument. The status is not checked here, so
    /// error answers can be read too.
    /// </summary>
    public static async Task<JsonElement> Json(this HttpResponseMessage response) =>
        JsonDocument.Parse(await response.Content.ReadAsStringAsync()).RootElement.Clone();

    public static async Task<JsonElement> GetJson(this HttpClient client, string path)
    {
        var response = await client.GetAsync(path);
        // Fails at once with path, status and body, which says more than a missing property later
        // on.
        Assert.True(response.IsSuccessStatusCode, $"GET {path}: {(int)response.StatusCode} {await response.Content.ReadAsStringAsync()}");
        return await response.Json();
    }
}
