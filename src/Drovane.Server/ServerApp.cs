/*
 * Assembles the web application but doesn't start it: Build layers the configuration, registers
 * the settings, clock and store as singletons, and fixes the order of the request pipeline. The
 * GameStore factory calls OpenDatabase when the store is first resolved, so a bad setting or an
 * unreachable database shows up then. A request passes the error handlers, the step that finds its
 * player, the rate limiter and then the endpoints.
 */
using Drovane.Server.Api;
using Drovane.Server.Storage;
using Microsoft.AspNetCore.Server.Kestrel.Core;

namespace Drovane.Server;

/// <summary>Builds the game server: settings, the store, write limits, routes.</summary>
public static class ServerApp
{
    /// <summary>Where the server listens unless --urls or ASPNETCORE_URLS says otherwise.</summary>
    public const string DefaultUrl = "http://127.0.0.1:5080";

    /// <summary>The environment variable that selects PostgreSQL (same as --db).</summary>
    public const string DatabaseVariable = "DROVANE_SERVER_DB";

    public static WebApplication Build(string[] args)
    {
        var builder = WebApplication.CreateSlimBuilder(new WebApplicationOptions { Args = args });
        // Later sources win, so environment and command line are added again after this file;
        // otherwise its values would override them. The file is looked up beside the program,
        // whatever the working directory.
        builder.Configuration.AddJsonFile(Path.Combine(AppContext.BaseDirectory, "appsettings.json"), optional: true);
        builder.Configuration.AddEnvironmentVariables();
        builder.Configuration.AddCommandLine(args);
        if (string.IsNullOrEmpty(builder.Configuration["urls"]))
        {
            builder.WebHost.UseUrls(DefaultUrl);
        }

        builder.WebHost.ConfigureKestrel(k =>
        {
            k.AddServerHeader = false;
            k.Limits.MaxRequestBodySize = Http.MaxBody;
        });
        builder.Services.Configure<KestrelServerOptions>(k => k.Limits.MaxRequestBodySize = Http.MaxBody);

        // Settings are read when the services are first asked for, so a test host's settings count.
        builder.Services.AddSingleton(sp =>
        {
            // Keys absent from the configuration keep the defaults set in the class. Nothing is
            // checked here; the GameStore constructor calls Validate.
            var settings = new ServerSettings();
            sp.GetRequiredService<IConfiguration>().Bind(settings);
            return settings;
        });
        builder.Services.AddSingleton(TimeProvider.System);
        builder.Services.AddSingleton<Cursors>();
        builder.Services.AddSingleton(sp =>
        {
            var config = sp.GetRequiredService<IConfiguration>();
            var log = sp.GetRequiredService<ILoggerFactory>().CreateLogger("Drovane.Server");
            return new GameStore(OpenDatabase(config), sp.GetRequiredService<ServerSettings>(), log);
        });
        builder.Services.AddProblemDetails();

        // Bound at once, unlike ServerSettings above, because the values are handed over during
        // registration.
        var limits = new RateLimitSettings();
        builder.Configuration.GetSection("RateLimits").Bind(limits);
        WriteLimits.Add(builder.Services, limits);

        var app = builder.Build();
        // Comes first so that it wraps, and can catch exceptions from, every step added below.
        app.UseExceptionHandler();
        app.UseStatusCodePages();
        // A missing or unknown token doesn't end the request; it goes on with no player set.
        app.Use((ctx, next) =>
        {
            // Who is asking, from the bearer token's hash, before the write limits count the request.
            if (Tokens.FromHeader(ctx.Request.Headers.Authorization) is { } token
                && ctx.RequestServices.GetRequiredService<GameStore>().Players.ByTokenHash(Tokens.Hash(token)) is { } player)
            {
                Http.SetPlayer(ctx, player);
            }

            return next(ctx);
        });
        app.UseRateLimiter();
        Endpoints.Map(app);
        return app;
    }

    /// <summary>PostgreSQL when --db or DROVANE_SERVER_DB holds a connection string, else SQLite in the data folder.</summary>
    internal static Database OpenDatabase(IConfiguration config)
    {
        var connection = config["db"];
        if (string.IsNullOrWhiteSpace(connection))
        {
            connection = config[DatabaseVariable];
        }

        if (!string.IsNullOrWhiteSpace(connection))
        {
            return Database.PostgreSql(connection);
        }

        // The folder must exist before the store opens, as SQLite creates a missing file but not
        // its folder.
        var dir = DataDirectory(config["data-dir"]);
        Directory.CreateDirectory(dir);
        if (!OperatingSystem.IsWindows())
        {
            // Owner-only access (0700), set again at each start, even on a folder that already
            // existed.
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
