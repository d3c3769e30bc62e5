using System.Diagnostics;
using System.Net;
using System.Net.Http.Json;
using System.Net.Sockets;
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
    public static int FreePort()
    {
        using var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        return ((IPEndPoint)listener.LocalEndpoint).Port;
    }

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

        using var http = new HttpClient { Timeout = TimeSpan.FromSeconds(5) };
        var deadline = Stopwatch.StartNew();
        while (deadline.Elapsed < TimeSpan.FromSeconds(90))
        {
            Assert.False(_process.HasExited, $"The server process ended with code {(_process.HasExited ? _process.ExitCode : 0)}.");
            try
            {
                if (http.GetAsync(new Uri(Url, "healthz")).GetAwaiter().GetResult().StatusCode == HttpStatusCode.OK)
                {
                    return;
                }
            }
            catch (HttpRequestException)
            {
            }
            catch (TaskCanceledException)
            {
            }

            Thread.Sleep(50);
        }

        throw new TimeoutException("The server did not answer /healthz within 90 s.");
    }

    public void Stop()
    {
        if (_process is { HasExited: false } p)
        {
            p.Kill(entireProcessTree: true);
            p.WaitForExit(30_000);
        }

        _process?.Dispose();
        _process = null;
    }

    /// <summary>Registers a player with the server directly and gives it a score on a board.</summary>
    public async Task<string> AddPlayer(string name, string board, long score)
    {
        using var http = new HttpClient { BaseAddress = Url };
        var created = await (await http.PostAsJsonAsync("v1/players", new { name })).Content.ReadFromJsonAsync<JsonElement>();
        string token = created.GetProperty("token").GetString()!;
        http.DefaultRequestHeaders.Authorization = new("Bearer", token);
        var submitted = await http.PostAsJsonAsync($"v1/leaderboards/{board}/scores", new { score });
        Assert.Equal(HttpStatusCode.OK, submitted.StatusCode);
        return token;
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
