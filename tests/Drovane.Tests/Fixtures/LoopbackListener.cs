using System.Net;

namespace Drovane.Tests.Fixtures;

/// <summary>
/// A listener of the test's own on a free loopback port. A port found free can be taken by another
/// process before the listener binds it (the suite starts many servers at once), so a refused bind
/// tries another port.
/// </summary>
internal static class LoopbackListener
{
    public static HttpListener Open(out int port)
    {
        for (int attempt = 1; ; attempt++)
        {
            port = ServerProcess.FreePort();
            var listener = new HttpListener();
            listener.Prefixes.Add($"http://127.0.0.1:{port}/");
            try
            {
                listener.Start();
                return listener;
            }
            catch (HttpListenerException) when (attempt < 20)
            {
                listener.Close();
            }
        }
    }
}
