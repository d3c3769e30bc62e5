using Drovane.Server.Api;
using Drovane.Server.Storage;
using Microsoft.AspNetCore.Diagnostics.HealthChecks;
using Microsoft.AspNetCore.Server.Kestrel.Core;
using Microsoft.Extensions.Diagnostics.HealthChecks;
using Microsoft.Extensions.Options;
using StackExchange.Redis;

namespace Drovane.Server;

/// <summary>Builds the game server: settings, the stores, request limits, sign-in, routes and health.</summary>
public static class ServerApp
{
    /// <summary>Where the server listens unless --urls or ASPNETCORE_URLS says otherwise.</summary>
    public const string DefaultUrl = "http://127.0.0.1:5080";

    /// <summary>The environment variable that selects PostgreSQL (same as --db).</summary>
    public const string DatabaseVariable = "DROVANE_SERVER_DB";

    /// <summary>The environment variable that gives the shared rank store, HOST:PORT (same as --redis).</summary>
    public const string RedisVariable = "DROVANE_SERVER_REDIS";

    public static WebApplication Build(string[] args)
    {
        var builder = WebApplication.CreateSlimBuilder(new WebApplicationOptions { Args = args });
        builder.Configuration.AddJsonFile(Path.Combine(AppContext.BaseDirectory, "appsettings.json"), optional: true);
        builder.Configuration.AddEnvironmentVariables();
        builder.Configuration.AddCommandLine(args);
        if (string.IsNullOrEmpty(builder.Configuration["urls"]))
        {
            builder.WebHost.UseUrls(DefaultUrl);
        }

        // One JSON object a line, with the request's id (and path) on every line written for it.
        builder.Logging.AddJsonConsole(o =>
        {
            o.IncludeScopes = true;
            o.TimestampFormat = "yyyy-MM-ddTHH:mm:ss.fffZ";
            o.UseUtcTimestamp = true;
        });

        builder.WebHost.ConfigureKestrel(k =>
        {
            k.AddServerHeader = false;
            k.Limits.MaxRequestBodySize = Http.MaxBody;
        });
        builder.Services.Configure<KestrelServerOptions>(k => k.Limits.MaxRequestBodySize = Http.MaxBody);

        // On a stop signal the server takes no new connections, finishes the requests it has and
        // commits the writes still queued before it exits.
        builder.Services.Configure<HostOptions>(o => o.ShutdownTimeout = TimeSpan.FromSeconds(30));

        // Settings are read when the services are first asked for, so a test host's settings count.
        builder.Services.AddOptions<ServerSettings>().BindConfiguration("").ValidateOnStart();
        builder.Services.AddSingleton<IValidateOptions<ServerSettings>, ServerSettingsValidation>();
        builder.Services.AddSingleton(sp => sp.GetRequiredService<IOptions<ServerSettings>>().Value);
        builder.Services.AddSingleton(TimeProvider.System);
        builder.Services.AddSingleton(sp => SharedStore.Connect(sp.GetRequiredService<IConfiguration>(), sp.GetRequiredService<ILoggerFactory>()));
        builder.Services.AddSingleton(sp =>
        {
            var config = sp.GetRequiredService<IConfiguration>();
            var log = sp.GetRequiredService<ILoggerFactory>().CreateLogger("Drovane.Server");
            return new GameStore(OpenDatabase(config), sp.GetRequiredService<ServerSettings>(), sp.GetRequiredService<SharedStore>(), sp.GetRequiredService<TimeProvider>(), log);
        });
        builder.Services.AddSingleton<Verify.RunVerifiers>();
        builder.Services.AddHostedService(sp => sp.GetRequiredService<Verify.RunVerifiers>());
        builder.Services.AddSingleton(sp => new Cursors(sp.GetRequiredService<GameStore>().CursorKey));
        builder.Services.AddSingleton<IBuckets>(sp => sp.GetRequiredService<SharedStore>().Redis is { } redis
            ? new RedisBuckets(redis, sp.GetRequiredService<SharedStore>().Prefix, sp.GetRequiredService<ILoggerFactory>().CreateLogger("Drovane.Server.Limits"))
            : new MemoryBuckets());
        builder.Services.AddSingleton(sp => new RequestLimiter(sp.GetRequiredService<IBuckets>(), sp.GetRequiredService<ServerSettings>().RateLimits));
        RequestLimiter.Add(builder.Services);
        builder.Services.AddAuthentication(BearerSignIn.SchemeName).AddScheme<Microsoft.AspNetCore.Authentication.AuthenticationSchemeOptions, BearerSignIn>(BearerSignIn.SchemeName, null);
        builder.Services.AddProblemDetails();
        builder.Services.AddExceptionHandler<StoreDown>();
        AddHealth(builder);

        var app = builder.Build();
        app.UseExceptionHandler();
        app.UseStatusCodePages();
        app.UseRateLimiter();
        app.UseAuthentication();
        Endpoints.Map(app);
        app.MapHealthChecks("/healthz", new HealthCheckOptions
        {
            ResponseWriter = WriteHealth,
            ResultStatusCodes = { [HealthStatus.Healthy] = 200, [HealthStatus.Degraded] = 200, [HealthStatus.Unhealthy] = 503 },
        }).WithMetadata(new HttpMethodMetadata(["GET", "HEAD"]));
        return app;
    }

    private static void AddHealth(WebApplicationBuilder builder)
    {
        var checks = builder.Services.AddHealthChecks();
        var connection = PostgresConnection(builder.Configuration);
        if (connection is not null)
        {
            checks.AddNpgSql(connection, name: "database", timeout: TimeSpan.FromSeconds(3));
        }
        else
        {
            checks.AddCheck<SqliteHealth>("database");
        }

        if (!string.IsNullOrWhiteSpace(SharedStore.Address(builder.Configuration)))
        {
            checks.AddRedis(sp => sp.GetRequiredService<SharedStore>().Redis!, name: "rank store", timeout: TimeSpan.FromSeconds(3));
            checks.AddCheck<SharedRanksHealth>("ranks");
        }
    }

    private static Task WriteHealth(HttpContext ctx, HealthReport report)
    {
        ctx.Response.Headers.CacheControl = "no-store";
        return Http.Json(ctx, ctx.Response.StatusCode, w =>
        {
            w.WriteStartObject();
            w.WriteString("status", Word(report.Status));
            w.WriteStartObject("checks");
            foreach (var (name, entry) in report.Entries)
            {
                w.WriteString(name, entry.Description is { Length: > 0 } d ? $"{Word(entry.Status)}: {d}" : Word(entry.Status));
            }

            w.WriteEndObject();
            w.WriteEndObject();
        });

        static string Word(HealthStatus s) => s switch
        {
            HealthStatus.Healthy => "ok",
            HealthStatus.Degraded => "degraded",
            _ => "unhealthy",
        };
    }

    /// <summary>The PostgreSQL connection string of --db or DROVANE_SERVER_DB, or null for SQLite.</summary>
    internal static string? PostgresConnection(IConfiguration config)
    {
        var connection = config["db"];
        if (string.IsNullOrWhiteSpace(connection))
        {
            connection = config[DatabaseVariable];
        }

        return string.IsNullOrWhiteSpace(connection) ? null : connection;
    }

    /// <summary>PostgreSQL when --db or DROVANE_SERVER_DB holds a connection string, else SQLite in the data folder.</summary>
    internal static Database OpenDatabase(IConfiguration config)
    {
        if (PostgresConnection(config) is { } connection)
        {
            return Database.PostgreSql(connection);
        }

        var dir = DataDirectory(config["data-dir"]);
        Directory.CreateDirectory(dir);
        if (!OperatingSystem.IsWindows())
        {
            File.SetUnixFileMode(dir, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        }

        return Database.Sqlite(Path.Combine(dir, "drovane-server.db"));
    }

    /// <summary>--data-dir, else $XDG_DATA_HOME/drovane-server, else ~/.local/share/drovane-server.</summary>
    internal static string DataDirectory(string? option)
    {
        if (!string.IsNullOrWhiteSpace(option))
        {
            return Path.GetFullPath(option);
        }

        var xdg = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        // A relative XDG_DATA_HOME is ignored: "/var/data" gives /var/data/drovane-server, but
        // "data" falls back to ~/.local/share/drovane-server.
        var root = !string.IsNullOrWhiteSpace(xdg) && Path.IsPathRooted(xdg)
            ? xdg
            : Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".local", "share");
        return Path.Combine(root, "drovane-server");
    }
}

/// <summary>The connection to the shared rank store (Redis), when --redis or DROVANE_SERVER_REDIS gives one.</summary>
internal sealed class SharedStore : IDisposable
{
    private SharedStore(IConnectionMultiplexer? redis, string prefix)
    {
        Redis = redis;
        Prefix = prefix;
    }

    public IConnectionMultiplexer? Redis { get; }

    /// <summary>What every key of this game's data in Redis starts with (--RedisPrefix), so one Redis can serve several databases.</summary>
    public string Prefix { get; }

    public static string? Address(IConfiguration config)
    {
        var address = config["redis"];
        return string.IsNullOrWhiteSpace(address) ? config[ServerApp.RedisVariable] : address;
    }

    public static SharedStore Connect(IConfiguration config, ILoggerFactory logs)
    {
        if (Address(config) is not { Length: > 0 } address)
        {
            return new SharedStore(null, "");
        }

        ConfigurationOptions options;
        try
        {
            options = ConfigurationOptions.Parse(address);
        }
        catch (ArgumentException)
        {
            throw new InvalidOperationException("The Redis address could not be read: give HOST:PORT.");
        }

        // The server starts and takes writes while Redis is away, and reconnects by itself; ranks
        // answer 503 until it is back and complete.
        options.AbortOnConnectFail = false;
        options.ConnectTimeout = 3000;
        options.SyncTimeout = 3000;
        options.AsyncTimeout = 3000;

        // While disconnected a command fails at once (ranks answer 503) rather than waiting out the timeout.
        options.BacklogPolicy = BacklogPolicy.FailFast;
        var redis = ConnectionMultiplexer.Connect(options);
        if (!redis.IsConnected)
        {
            // Only where it is: the address text may hold the password.
            string where = string.Join(", ", options.EndPoints.Select(e => e is System.Net.DnsEndPoint d ? $"{d.Host}:{d.Port}" : e.ToString()));
            Shared.SharedLog.Unreachable(logs.CreateLogger("Drovane.Server"), where);
        }

        string prefix = config["RedisPrefix"] is { Length: > 0 } p ? p : "drovane";
        return new SharedStore(redis, prefix);
    }

    public void Dispose() => Redis?.Dispose();
}

/// <summary>The SQLite file opens and answers.</summary>
internal sealed class SqliteHealth(GameStore store) : IHealthCheck
{
    public Task<HealthCheckResult> CheckHealthAsync(HealthCheckContext context, CancellationToken cancellationToken = default)
    {
        try
        {
            using var c = store.Database.Open();
            using var q = c.CreateCommand();
            q.CommandText = "SELECT 1";
            q.ExecuteScalar();
            return Task.FromResult(HealthCheckResult.Healthy());
        }
        catch (Exception e) when (e is System.Data.Common.DbException or IOException or InvalidOperationException)
        {
            return Task.FromResult(HealthCheckResult.Unhealthy("the SQLite file does not answer"));
        }
    }
}

/// <summary>The shared boards are complete (degraded while they are rebuilt: ranks answer 503 meanwhile).</summary>
internal sealed class SharedRanksHealth(GameStore store) : IHealthCheck
{
    public async Task<HealthCheckResult> CheckHealthAsync(HealthCheckContext context, CancellationToken cancellationToken = default)
    {
        try
        {
            return await store.SharedRanks!.AllReadyAsync().ConfigureAwait(false) && await store.SharedUnverifiedRanks!.AllReadyAsync().ConfigureAwait(false)
                ? HealthCheckResult.Healthy()
                : HealthCheckResult.Degraded("boards being rebuilt");
        }
        catch (Exception e) when (e is RedisException or TimeoutException)
        {
            return HealthCheckResult.Degraded("rank store unreachable");
        }
    }
}
