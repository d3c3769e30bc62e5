/*
 * Checks the server's rate limits by overriding their settings with small buckets and sending
 * requests in a quick loop. One test covers score writes, limited per token, and the other covers
 * registrations, which carry no token. Each test starts its own server because the settings are
 * passed in at construction.
 */
using System.Net;

namespace Drovane.Server.Tests.Robustness;

public sealed class WriteLimitTests : IDisposable
{
    private readonly TestStore _store = new();

    public void Dispose() => _store.Dispose();

    [Fact]
    public async Task QuickSubmits_PastTheTokensBucket_Get429WithRetryAfter_ReadsStayOpen()
    {
        using var server = new TestServer(_store, new()
        {
            ["RateLimits:TokenBurst"] = "10",
            ["RateLimits:TokenPerSecond"] = "1",
        });
        var (_, _, client) = await server.Register();
        var (_, _, other) = await server.Register();

        // The responses are kept whole because the headers and body of the refused ones are
        // examined after the loop.
        var codes = new List<HttpResponseMessage>();
        for (int i = 0; i < 30; i++)
        {
            codes.Add(await client.Submit("leaderboard_experience_points", i));
        }

        var refused = codes.Where(r => r.StatusCode == HttpStatusCode.TooManyRequests).ToList();
        Assert.All(codes.Take(10), r => Assert.Equal(HttpStatusCode.OK, r.StatusCode));
        // The first 10 use up the burst, leaving 20 that may be refused. The exact count depends
        // on speed: a loop lasting two seconds regains about two tokens, so about 18 are refused.
        Assert.InRange(refused.Count, 1, 20);
        // A missing Retry-After makes the comparison with null false, so it fails here too.
        Assert.All(refused, r => Assert.True(r.Headers.RetryAfter?.Delta >= TimeSpan.FromSeconds(1)));
        Assert.Equal("application/problem+json", refused[0].Content.Headers.ContentType?.MediaType);

        // Another player's token has its own bucket, and reading is not limited.
        Assert.Equal(HttpStatusCode.OK, (await other.Submit("leaderboard_experience_points", 3)).StatusCode);
        Assert.Equal(HttpStatusCode.OK, (await client.GetAsync("/v1/leaderboards/leaderboard_experience_points")).StatusCode);
    }

    [Fact]
    public async Task Registrations_FromOneAddress_AreLimited()
    {
        using var server = new TestServer(_store, new()
        {
            ["RateLimits:RegistrationBurst"] = "3",
            ["RateLimits:RegistrationPerMinute"] = "1",
        });
        var anonymous = server.CreateClient();
        var codes = new List<HttpStatusCode>();
        for (int i = 0; i < 5; i++)
        {
            codes.Add((await anonymous.PostAsync("/v1/players", null)).StatusCode);
        }

        Assert.Equal(new[] { HttpStatusCode.Created, HttpStatusCode.Created, HttpStatusCode.Created, HttpStatusCode.TooManyRequests, HttpStatusCode.TooManyRequests }, codes);
    }
}
