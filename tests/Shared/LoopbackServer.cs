using System.Diagnostics;
using System.Net;
using System.Net.Sockets;

namespace Drovane.Testing;

/// <summary>What every test that starts a server process of its own on loopback needs: a free port, and the wait until it answers.</summary>
public static class LoopbackServer
{
    /// <summary>A port nothing listens on now (nothing is started on it).</summary>
    public static int FreePort()
    {
        using var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        return ((IPEndPoint)listener.LocalEndpoint).Port;
    }

    /// <summary>
    /// Waits up to 90 s for <paramref name="url"/>'s /healthz to answer 200, failing at once when
    /// <paramref name="process"/> ends; <paramref name="output"/> is what the process printed, for the failure.
    /// </summary>
    public static void WaitHealthy(Process process, Uri url, Func<string> output)
    {
        using var http = new HttpClient { Timeout = TimeSpan.FromSeconds(5) };
        var deadline = Stopwatch.StartNew();
        while (deadline.Elapsed < TimeSpan.FromSeconds(90))
        {
            Assert.False(process.HasExited, $"The server process ended with code {(process.HasExited ? process.ExitCode : 0)}: {output()}");
            try
            {
                if (http.GetAsync(new Uri(url, "healthz")).GetAwaiter().GetResult().StatusCode == HttpStatusCode.OK)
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

        throw new TimeoutException("The server did not answer /healthz within 90 s: " + output());
    }
}
