using System.Diagnostics;
using System.Net.Http.Json;
using System.Text.Json;

namespace Drovane.Tests.Fixtures;

/// <summary>
/// The game server (src/Drovane.Server, as built beside these tests) as a real process on a free
/// loopback port with its own data folder. It can be stopped and started again on the same port
/// and data, as a server that goes down and comes back.
/// </summary>
internal sealed class ServerProcess : IDisposable
{
    private readonly TempFolder _data = new("server");
    private Process? _process;

    private ServerProcess(int port)
    {
        Port = port;
        Url = new Uri($"http://127.0.0.1:{port}/");
    }

    public int Port { get; }

    public string DataDir => _data.Path;

    public Uri Url { get; }

    public static ServerProcess Start()
    {
        var server = new ServerProcess(FreePort());
        server.Run();
        return server;
    }

    /// <summary>A port nothing listens on now (nothing is started on it).</summary>
    public static int FreePort() => LoopbackServer.FreePort();

    public void Run()
    {
        var info = new ProcessStartInfo("dotnet") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        info.ArgumentList.Add(ServerDll());
        info.ArgumentList.Add("--urls");
        info.ArgumentList.Add($"http://127.0.0.1:{Port}");
        info.ArgumentList.Add("--data-dir");
        info.ArgumentList.Add(DataDir);
        info.Environment.Remove("DROVANE_SERVER_DB");
        info.Environment.Remove("DROVANE_SERVER_REDIS");
        _process = Process.Start(info) ?? throw new InvalidOperationException("The server did not start.");
        _process.OutputDataReceived += (_, _) => { };
        _process.ErrorDataReceived += (_, _) => { };
        _process.BeginOutputReadLine();
        _process.BeginErrorReadLine();

        LoopbackServer.WaitHealthy(_process, Url, () => string.Empty);
    }

    public void Stop()
    {
        // A process that already ended is only released. The wait after the kill gives the system
        // time to free the port and files before a new Run or the folder's deletion. A second Stop
        // does nothing.
        if (_process is { HasExited: false } p)
        {
            p.Kill(entireProcessTree: true);
            p.WaitForExit(30_000);
        }

        _process?.Dispose();
        _process = null;
    }

    /// <summary>
    /// Registers players with the server directly and puts a record of each on the ranked board,
    /// as a verified run would have; returns their tokens. The ranked boards take only what the
    /// server verified, so the records are written into its database while it is stopped, and the
    /// server is started again on it.
    /// </summary>
    public async Task<string[]> AddRankedPlayers(string board, params (string Name, long Score)[] players)
    {
        var made = new List<(string Id, string Token, long Score)>();
        using (var http = new HttpClient { BaseAddress = Url })
        {
            foreach (var (name, score) in players)
            {
                var created = await (await http.PostAsJsonAsync("v1/players", new { name })).Content.ReadFromJsonAsync<JsonElement>();
                made.Add((created.GetProperty("playerId").GetString()!, created.GetProperty("token").GetString()!, score));
            }
        }

        Stop();
        using (var db = new Microsoft.Data.Sqlite.SqliteConnection($"Data Source={Path.Combine(DataDir, "drovane-server.db")};Pooling=False"))
        {
            db.Open();
            foreach (var (id, _, score) in made)
            {
                using var insert = db.CreateCommand();
                insert.CommandText = "INSERT INTO scores (leaderboard_id, player_id, score, achieved_at) VALUES ($b, $p, $s, 1)";
                insert.Parameters.AddWithValue("$b", board);
                insert.Parameters.AddWithValue("$p", id);
                insert.Parameters.AddWithValue("$s", score);
                insert.ExecuteNonQuery();
            }
        }

        Run();
        return [.. made.Select(m => m.Token)];
    }

    public async Task<JsonElement> Get(string path, string? token = null)
    {
        using var http = new HttpClient { BaseAddress = Url };
        if (token is not null)
        {
            http.DefaultRequestHeaders.Authorization = new("Bearer", token);
        }

        return await http.GetFromJsonAsync<JsonElement>(path);
    }

    public void Dispose()
    {
        Stop();
        _data.Dispose();
    }

    /// <summary>The server's assembly, built in the same configuration as these tests.</summary>
    private static string ServerDll()
    {
        var here = new DirectoryInfo(AppContext.BaseDirectory);
        // The tests run from bin/configuration/framework, so the parent's name is the
        // configuration: bin/Release/net10.0 gives Release.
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
