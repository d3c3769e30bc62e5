/*
 * Checks when the HTTP score client calls a score stored, using a loopback server that answers 200
 * with a chosen type and body. A case signs in first, because Serve answers the registration POST
 * with 201 and a fixed player, and then reports 5 points, which gets the case's own answer. The
 * callbacks only set local variables; Pump polls the client until they are set, while Serve runs
 * beside it on a pool task until the listener is stopped.
 */
using System.Net;
using System.Text;
using Drovane.Platform.Services;

namespace Drovane.Tests.Regression;

/// <summary>A score counts as stored only when the server's answer says so, not for any 200 (one with a login page once logged "Success").</summary>
public sealed class ScoreAnswerTests : IDisposable
{
    private const string Board = "leaderboard_experience_points";
    private readonly string _dataDir = Path.Combine(Path.GetTempPath(), "drovane-answer-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        // Directory.Delete throws on a missing folder, which is what a test that failed before
        // creating it would leave.
        if (Directory.Exists(_dataDir))
        {
            Directory.Delete(_dataDir, recursive: true);
        }
    }

    /// <summary>
    /// Both accepted bodies name the reported board and give best as the number 5; a null rank does
    /// no harm. Another board's name, or best as the text "5", is enough to refuse the answer.
    /// </summary>
    [Theory]
    [InlineData("text/html", "<html><body>Please sign in to the hotel network</body></html>", false)]
    [InlineData("application/json", "{}", false)]
    [InlineData("application/json", "{\"leaderboard\": \"leaderboard_destroyed_police_car\", \"best\": 5, \"rank\": 1}", false)]
    [InlineData("application/json", "{\"leaderboard\": \"leaderboard_experience_points\", \"best\": \"5\"}", false)]
    [InlineData("application/json", "[1, 2]", false)]
    [InlineData("application/json", "{\"leaderboard\": \"leaderboard_experience_points\", \"best\": 5, \"rank\": 1}", true)]
    [InlineData("application/json", "{\"leaderboard\": \"leaderboard_experience_points\", \"best\": 5, \"rank\": null}", true)]
    public void ReportScore_ADifferentAnswerWith200_IsNotStored(string type, string body, bool stored)
    {
        Directory.CreateDirectory(_dataDir);
        using var listener = Fixtures.LoopbackListener.Open(out int port);
        var serving = Task.Run(() => Serve(listener, type, body));

        using var services = new HttpGameServices(new Uri($"http://127.0.0.1:{port}/"), _dataDir, TimeSpan.FromSeconds(5));
        // Null means the callback has not run yet, which keeps a refusal (false) apart from no
        // answer at all.
        bool? signedIn = null;
        services.Authenticate(ok => signedIn = ok);
        Pump(services, () => signedIn is not null);
        Assert.True(signedIn);

        bool? reported = null;
        services.ReportScore(5, Board, ok => reported = ok);
        Pump(services, () => reported is not null);
        Assert.Equal(stored, reported);
        // Stopping the listener makes the pending GetContextAsync throw, and that is how Serve's
        // loop ends.
        listener.Stop();
    }

    private static void Pump(HttpGameServices services, Func<bool> done)
    {
        // The deadline turns a callback that never comes into a failed test instead of an endless
        // loop.
        var until = DateTime.UtcNow.AddSeconds(20);
        while (!done())
        {
            Assert.True(DateTime.UtcNow < until, "no answer within 20 s");
            services.Poll();
            Thread.Sleep(5);
        }
    }

    private static async Task Serve(HttpListener listener, string type, string body)
    {
        while (listener.IsListening)
        {
            HttpListenerContext ctx;
            try
            {
                ctx = await listener.GetContextAsync();
            }
            catch (Exception e) when (e is HttpListenerException or ObjectDisposedException)
            {
                return;
            }

            // Only the registration call is told apart by method and path; any other request gets
            // the body under test.
            bool register = ctx.Request.HttpMethod == "POST" && ctx.Request.Url!.AbsolutePath == "/v1/players";
            byte[] bytes = Encoding.UTF8.GetBytes(register ? "{\"playerId\": \"p1\", \"token\": \"t1\", \"name\": \"Driver P1\"}" : body);
            ctx.Response.StatusCode = register ? 201 : 200;
            ctx.Response.ContentType = register ? "application/json" : type;
            ctx.Response.ContentLength64 = bytes.Length;
            await ctx.Response.OutputStream.WriteAsync(bytes);
            ctx.Response.Close();
        }
    }
}
