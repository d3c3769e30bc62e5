/*
 * Speaks HTTP by hand over TCP, so a test can get replies an ordinary server would not give. The
 * constructor starts Serve in the background, which numbers each accepted connection and hands it
 * to its own Reply task; the caller's function turns that number into an Answer. Accepting,
 * reading, writing and hanging share one cancellation token, which Dispose cancels.
 */
using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Drovane.Tests.Fixtures;

/// <summary>A world-clock service on the loopback address that answers as told: a body, an error status, silence or a flood.</summary>
public sealed class WorldClockServer : IDisposable
{
    private readonly TcpListener _listener = new(IPAddress.Loopback, 0);
    private readonly CancellationTokenSource _stop = new();
    private readonly Task _loop;
    /// <summary>
    /// Counts accepted connections, even one that closes before sending a request. The loop writes
    /// it while the test reads it, hence Interlocked and Volatile.
    /// </summary>
    private int _requests;

    public WorldClockServer(Func<int, Answer> answer)
    {
        // Must come before the endpoint is read, as the port is 0 until then. Clients can connect
        // from here on, even before Serve first runs.
        _listener.Start();
        Url = $"http://127.0.0.1:{((IPEndPoint)_listener.LocalEndpoint).Port}/api/json/est/now";
        _loop = Task.Run(() => Serve(answer));
    }

    public enum Kind
    {
        Body,
        Status500,
        Hang,
        Flood,
    }

    /// <summary>
    /// Body is sent only for Kind.Body; the other kinds ignore it.
    /// </summary>
    public readonly record struct Answer(Kind Kind, string Body = "");

    public string Url { get; }

    public int Requests => Volatile.Read(ref _requests);

    /// <summary>The public format of such services, for a moment given as text.</summary>
    public static string Json(string currentDateTime) =>
        "{\"$id\":\"1\",\"currentDateTime\":\"" + currentDateTime + "\",\"utcOffset\":\"-04:00:00\",\"isDayLightSavingsTime\":true,"
        + "\"dayOfTheWeek\":\"Wednesday\",\"timeZoneName\":\"Eastern Standard Time\",\"currentFileTime\":132060218640000000,"
        + "\"ordinalDate\":\"2019-177\",\"serviceResponse\":null}";

    private async Task Serve(Func<int, Answer> answer)
    {
        while (!_stop.IsCancellationRequested)
        {
            TcpClient client;
            try
            {
                client = await _listener.AcceptTcpClientAsync(_stop.Token);
            }
            catch (Exception e) when (e is OperationCanceledException or ObjectDisposedException or SocketException)
            {
                return;
            }

            // Numbers start at 1, so n => n == 1 ? new(Kind.Status500) : new(Kind.Body, "{}")
            // fails once and then recovers. Reply is not awaited, so a hanging answer does not
            // hold up the next connection.
            int n = Interlocked.Increment(ref _requests);
            _ = Task.Run(() => Reply(client, answer(n)));
        }
    }

    private async Task Reply(TcpClient client, Answer a)
    {
        using var _ = client;
        try
        {
            var stream = client.GetStream();
            var buffer = new byte[4096];
            var head = new StringBuilder();
            // The head may arrive in pieces, so the whole text so far is searched: the blank
            // line's four characters can be split between two reads.
            while (!head.ToString().Contains("\r\n\r\n", StringComparison.Ordinal))
            {
                int read = await stream.ReadAsync(buffer, _stop.Token);
                // The client closed before finishing its request, so there is nobody to answer.
                if (read == 0)
                {
                    return;
                }

                head.Append(Encoding.ASCII.GetString(buffer, 0, read));
            }

            switch (a.Kind)
            {
                case Kind.Hang:
                    // Keeps the connection open without sending a byte until Dispose cancels the
                    // token.
                    await Task.Delay(Timeout.Infinite, _stop.Token);
                    break;
                case Kind.Status500:
                    await Write(stream, "HTTP/1.1 500 Internal Server Error\r\nContent-Length: 5\r\nConnection: close\r\n\r\noops!");
                    break;
                case Kind.Flood:
                    // 50 MB without a length, as a broken proxy might send.
                    await Write(stream, "HTTP/1.1 200 OK\r\nContent-Type: application/json\r\nConnection: close\r\n\r\n");
                    var chunk = Encoding.ASCII.GetBytes(new string('x', 65536));
                    // 800 chunks of 65,536 bytes make 52,428,800. A client that hangs up early
                    // makes the write throw, which ends the reply quietly below.
                    for (int i = 0; i < 800; i++)
                    {
                        await stream.WriteAsync(chunk, _stop.Token);
                    }

                    break;
                default:
                    var body = Encoding.UTF8.GetBytes(a.Body);
                    // The length counts UTF-8 bytes, not characters: "é" is 2.
                    await Write(stream, $"HTTP/1.1 200 OK\r\nContent-Type: application/json\r\nContent-Length: {body.Length}\r\nConnection: close\r\n\r\n");
                    await stream.WriteAsync(body, _stop.Token);
                    break;
            }
        }
        catch (Exception e) when (e is IOException or OperationCanceledException or SocketException or ObjectDisposedException)
        {
        }
    }

    private Task Write(NetworkStream stream, string text) => stream.WriteAsync(Encoding.ASCII.GetBytes(text), _stop.Token).AsTask();

    public void Dispose()
    {
        // Cancelling ends the pending accept, so the loop normally finishes well within the 5 s.
        // The token source is disposed last because the loop uses it.
        _stop.Cancel();
        _listener.Stop();
        try
        {
            _loop.Wait(TimeSpan.FromSeconds(5));
        }
        catch (AggregateException)
        {
        }

        _stop.Dispose();
    }
}
