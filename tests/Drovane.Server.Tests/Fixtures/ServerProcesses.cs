using System.Diagnostics;
using System.Net;
using System.Net.Http.Headers;
using System.Net.Http.Json;
using System.Text.Json;

namespace Drovane.Server.Tests.Fixtures;

/// <summary>Runs only with a PostgreSQL to share (DROVANE_TEST_PG).</summary>
public sealed class PostgresFactAttribute : FactAttribute
{
    public PostgresFactAttribute()
    {
        if (!TestStore.OnPostgres)
        {
            Skip = "needs a PostgreSQL database in DROVANE_TEST_PG";
        }
    }
}

/// <summary>Runs only with a PostgreSQL and a Redis to share (DROVANE_TEST_PG and DROVANE_TEST_REDIS).</summary>
public sealed class SharedStoreFactAttribute : FactAttribute
{
    public SharedStoreFactAttribute()
    {
        if (!TestStore.OnRedis)
        {
            Skip = "needs a PostgreSQL database in DROVANE_TEST_PG and a Redis in DROVANE_TEST_REDIS";
        }
    }
}

/// <summary>
/// A real server process (src/Drovane.Server as built beside these tests) on a free loopback port,
/// on the test store: its SQLite folder, or its PostgreSQL schema and (when it has one and unless
/// told otherwise) its Redis prefix.
/// </summary>
public sealed class ServerProcess : IDisposable
{
    private readonly Process _process;
    private readonly List<string> _output = new();

    private ServerProcess(Process process, int port)
    {
        _process = process;
        Url = new Uri($"http://127.0.0.1:{port}/");
    }

    public Uri Url { get; }

    /// <summary>What the process wrote, both streams.</summary>
    public string Output
    {
        get
        {
            lock (_output)
            {
                return string.Join('\n', _output);
            }
        }
    }

    public bool HasExited => _process.HasExited;

    public int Id => _process.Id;

    /// <summary>Ends the process at once (SIGKILL), as a crash or the out-of-memory killer would.</summary>
    public void KillNow()
    {
        _process.Kill();
        _process.WaitForExit(30_000);
    }

    public int ExitCode => _process.ExitCode;

    /// <summary>Starts a process; waits for its /healthz unless <paramref name="wait"/> is false.</summary>
    public static ServerProcess Start(TestStore store, bool redis = true, bool wait = true, params string[] settings) =>
        Start(null, store, redis, wait, settings);

    /// <summary>Starts `verify`: the verifiers alone, with no web front to wait for.</summary>
    public static ServerProcess StartVerifier(TestStore store, params string[] settings) =>
        Start("verify", store, redis: true, wait: false, settings);

    private static ServerProcess Start(string? command, TestStore store, bool redis, bool wait, string[] settings)
    {
        int port = LoopbackServer.FreePort();
        var info = new ProcessStartInfo("dotnet") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        info.ArgumentList.Add(ServerDll());
        if (command is not null)
        {
            info.ArgumentList.Add(command);
        }

        info.Environment.Remove("DROVANE_SERVER_DB");
        info.Environment.Remove("DROVANE_SERVER_REDIS");
        var args = new List<string> { "--urls", $"http://127.0.0.1:{port}" };
        args.AddRange(store.ConnectionString is { } db ? ["--db", db] : ["--data-dir", store.DataDir!]);
        if (redis && store.Redis is not null)
        {
            args.AddRange(["--redis", store.Redis!, "--RedisPrefix", store.RedisPrefix!]);
        }

        foreach (var (k, v) in Limits)
        {
            args.AddRange([$"--RateLimits:{k}", v]);
        }

        args.AddRange(settings);
        foreach (var a in args)
        {
            info.ArgumentList.Add(a);
        }

        var server = new ServerProcess(Process.Start(info) ?? throw new InvalidOperationException("The server did not start."), port);
        server._process.OutputDataReceived += (_, e) => server.Keep(e.Data);
        server._process.ErrorDataReceived += (_, e) => server.Keep(e.Data);
        server._process.BeginOutputReadLine();
        server._process.BeginErrorReadLine();
        if (wait)
        {
            try
            {
                server.WaitHealthy();
            }
            catch
            {
                server.Dispose();
                throw;
            }
        }

        return server;
    }

    /// <summary>A client of this process, signed in with <paramref name="token"/> when given.</summary>
    public HttpClient Client(string? token = null)
    {
        var http = new HttpClient { BaseAddress = Url, Timeout = TimeSpan.FromSeconds(20) };
        if (token is not null)
        {
            http.DefaultRequestHeaders.Authorization = new AuthenticationHeaderValue("Bearer", token);
        }

        return http;
    }

    public async Task<(string Id, string Token)> Register(string? name = null)
    {
        using var http = Client();
        var response = name is null ? await http.PostAsync("v1/players", null) : await http.PostAsJsonAsync("v1/players", new { name });
        Assert.Equal(HttpStatusCode.Created, response.StatusCode);
        var body = await response.Content.ReadFromJsonAsync<JsonElement>();
        return (body.GetProperty("playerId").GetString()!, body.GetProperty("token").GetString()!);
    }

    /// <summary>Asks the process to stop, as a service manager does (SIGTERM).</summary>
    public void Terminate()
    {
        using var kill = Process.Start("kill", ["-TERM", _process.Id.ToString(System.Globalization.CultureInfo.InvariantCulture)]);
        kill.WaitForExit();
    }

    public bool WaitExit(TimeSpan timeout) => _process.WaitForExit((int)timeout.TotalMilliseconds);

    public void Dispose()
    {
        if (!_process.HasExited)
        {
            _process.Kill(entireProcessTree: true);
            _process.WaitForExit(30_000);
        }

        _process.Dispose();
    }

    // High enough that only a test that sets its own meets them.
    private static readonly (string, string)[] Limits =
    [
        ("TokenBurst", "100000"), ("TokenPerSecond", "100000"), ("AddressBurst", "100000"), ("AddressPerSecond", "100000"),
        ("RegistrationBurst", "100000"), ("RegistrationPerMinute", "100000"), ("RegistrationNetworkBurst", "100000"),
        ("RegistrationNetworkPerMinute", "100000"), ("ReadBurst", "100000"), ("ReadPerSecond", "100000"),
    ];

    private void Keep(string? line)
    {
        if (line is not null)
        {
            lock (_output)
            {
                _output.Add(line);
            }
        }
    }

    private void WaitHealthy() => LoopbackServer.WaitHealthy(_process, Url, () => Output);

    /// <summary>The server's assembly, built in the same configuration as these tests.</summary>
    private static string ServerDll()
    {
        var here = new DirectoryInfo(AppContext.BaseDirectory);
        string configuration = here.Parent?.Name ?? "Debug";
        for (var dir = here; dir is not null; dir = dir.Parent)
        {
            if (File.Exists(Path.Combine(dir.FullName, "Drovane.slnx")))
            {
                var dll = Path.Combine(dir.FullName, "src", "Drovane.Server", "bin", configuration, "net10.0", "Drovane.Server.dll");
                Assert.True(File.Exists(dll), $"The server is not built: {dll}");
                return dll;
            }
        }

        throw new InvalidOperationException("The repository root (Drovane.slnx) was not found above " + AppContext.BaseDirectory);
    }
}
