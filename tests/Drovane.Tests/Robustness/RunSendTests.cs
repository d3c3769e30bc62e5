/*
 * Runs HttpGameServices against a small HTTP server on loopback and checks which outcome
 * SendRunAsync draws from each answer. The test signs in first; Serve answers /v1/players with a
 * fixed player and treats any other request as the run, answered as the case says. What the server
 * received goes into the seen list, which the server task and the test share under a lock. Some
 * values are signals, not content: status 0 leaves the run unanswered, the body "cut" breaks the
 * answer off, and "down" stops the server before the send.
 */
using System.Net;
using System.Text;
using Drovane.Platform.Services;

namespace Drovane.Tests.Robustness;

/// <summary>
/// What a run sent to be verified comes to, by what came back: taken, refused for good, to be sent
/// again, or unknown (it went out and no answer came: sent again only under the same key).
/// </summary>
public sealed class RunSendTests
{
    /// <summary>
    /// A 202 without a usable run ID is Unknown, because the server may have taken the run, while a
    /// 200 page from a network portal is Retry. The ID can come from the JSON body or from the last
    /// part of Location, and one holding path parts such as ../../players/me is not accepted.
    /// </summary>
    [Theory]
    [InlineData(202, "{\"runId\": \"r-1_A\", \"status\": \"pending\"}", null, RunSendOutcome.Accepted, "r-1_A")]
    [InlineData(202, "", "/v1/runs/fromLocation", RunSendOutcome.Accepted, "fromLocation")]
    [InlineData(202, "<html>portal</html>", null, RunSendOutcome.Unknown, null)]
    [InlineData(202, "{\"runId\": \"../../players/me\"}", null, RunSendOutcome.Unknown, null)]
    [InlineData(400, "{}", null, RunSendOutcome.Refused, null)]
    [InlineData(413, "{}", null, RunSendOutcome.Refused, null)]
    [InlineData(422, "{}", null, RunSendOutcome.Refused, null)]
    [InlineData(429, "{}", null, RunSendOutcome.Retry, null)]
    [InlineData(503, "{}", null, RunSendOutcome.Retry, null)]
    [InlineData(401, "{}", null, RunSendOutcome.Retry, null)]
    [InlineData(200, "<html>Please sign in to the hotel network</html>", null, RunSendOutcome.Retry, null)]
    [InlineData(0, "silent", null, RunSendOutcome.Unknown, null)]
    [InlineData(202, "cut", null, RunSendOutcome.Unknown, null)]
    [InlineData(0, "down", null, RunSendOutcome.Retry, null)]
    public async Task SendRun_ByTheAnswer_AcceptedRefusedRetriedOrUnknown(int status, string body, string? location, RunSendOutcome outcome, string? runId)
    {
        using var data = new TempFolder("run-send");
        using var listener = Fixtures.LoopbackListener.Open(out int port);
        var seen = new List<(string? Type, string? Key, int Length)>();
        _ = Task.Run(() => Serve(listener, status, body, location, seen));

        using var services = new HttpGameServices(new Uri($"http://127.0.0.1:{port}/"), data.Path, TimeSpan.FromSeconds(5));
        bool? signedIn = null;
        services.Authenticate(ok => signedIn = ok);
        var until = DateTime.UtcNow.AddSeconds(20);
        // Polls until the callback has set signedIn, for at most 20 s, so a sign-in that never
        // finishes ends in the assertion below and not in a hang.
        while (signedIn is null && DateTime.UtcNow < until)
        {
            services.Poll();
            Thread.Sleep(5);
        }

        Assert.True(signedIn);
        // The server goes away only after sign-in, so it is the run itself that meets a closed
        // port.
        if (body == "down")
        {
            listener.Stop();
        }

        var sent = await services.SendRunAsync([1, 2, 3, 4], "key-1");

        Assert.True((outcome, runId) == (sent.Outcome, sent.RunId), sent.ToString());
        if (body != "down")
        {
            lock (seen)
            {
                // Single also proves that one call sends one request, even when the outcome is
                // Retry or Unknown.
                Assert.Equal(("application/octet-stream", "key-1", 4), seen.Single());
            }
        }
    }

    private static async Task Serve(HttpListener listener, int status, string body, string? location, List<(string?, string?, int)> seen)
    {
        while (listener.IsListening)
        {
            HttpListenerContext ctx;
            try
            {
                ctx = await listener.GetContextAsync();
            }
            catch (Exception e) when (e is HttpListenerException or ObjectDisposedException or InvalidOperationException)
            {
                // Stopping or disposing the listener makes the wait throw, which is how this loop
                // ends.
                return;
            }

            if (ctx.Request.Url!.AbsolutePath == "/v1/players")
            {
                await Answer(ctx, 201, "{\"playerId\": \"p1\", \"token\": \"t1\", \"name\": \"Driver P1\"}", null);
                continue;
            }

            using var read = new MemoryStream();
            await ctx.Request.InputStream.CopyToAsync(read);
            lock (seen)
            {
                seen.Add((ctx.Request.ContentType, ctx.Request.Headers[HttpGameServices.RunKeyHeader], (int)read.Length));
            }

            if (status == 0)
            {
                // Read, and never a word back: the run may be held.
                continue;
            }

            if (body == "cut")
            {
                // Taken, and the answer breaks off before it says which run it is.
                ctx.Response.StatusCode = status;
                // The header promises 100 bytes and only 8 follow; the flush sends them before
                // Abort drops the connection.
                ctx.Response.ContentLength64 = 100;
                await ctx.Response.OutputStream.WriteAsync("{\"runId\""u8.ToArray());
                await ctx.Response.OutputStream.FlushAsync();
                ctx.Response.Abort();
                continue;
            }

            await Answer(ctx, status, body, location);
        }
    }

    private static async Task Answer(HttpListenerContext ctx, int status, string body, string? location)
    {
        byte[] bytes = Encoding.UTF8.GetBytes(body);
        ctx.Response.StatusCode = status;
        ctx.Response.ContentType = "application/json";
        if (location is not null)
        {
            ctx.Response.Headers["Location"] = location;
        }

        // Counted in bytes after encoding, since a character can take more than one byte in UTF-8.
        ctx.Response.ContentLength64 = bytes.Length;
        await ctx.Response.OutputStream.WriteAsync(bytes);
        ctx.Response.Close();
    }
}
