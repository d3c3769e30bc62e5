/*
 * Drives servers with deliberately small rate limits past their buckets and checks who gets 429
 * and who is still served. Each test starts its own server over the class's store and passes the
 * limits as settings, so its buckets start unused. Buckets refill while a test runs, so tests with
 * a per-second refill accept a range of refusals, while those refilling once a minute expect exact
 * results.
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

        var codes = new List<HttpResponseMessage>();
        for (int i = 0; i < 30; i++)
        {
            codes.Add(await client.Submit("leaderboard_experience_points", i));
        }

        var refused = codes.Where(r => r.StatusCode == HttpStatusCode.TooManyRequests).ToList();
        Assert.All(codes.Take(10), r => Assert.Equal(HttpStatusCode.OK, r.StatusCode));
        // Of 30 submits the first 10 use up the burst, so at most 20 can be refused. A slow run
        // earns one more token each second, hence the low minimum.
        Assert.InRange(refused.Count, 1, 20);
        // Comparing a missing value with >= gives false, so an absent Retry-After header fails
        // here as well.
        Assert.All(refused, r => Assert.True(r.Headers.RetryAfter?.Delta >= TimeSpan.FromSeconds(1)));
        Assert.Equal("application/problem+json", refused[0].Content.Headers.ContentType?.MediaType);

        // Another player's token has its own bucket, and reads have theirs.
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

        // The order matters: three registrations use up the burst, and one new token a minute
        // comes too slowly to let the fourth or fifth through.
        Assert.Equal(new[] { HttpStatusCode.Created, HttpStatusCode.Created, HttpStatusCode.Created, HttpStatusCode.TooManyRequests, HttpStatusCode.TooManyRequests }, codes);
    }

    [Fact]
    public async Task ReadFlood_FromOneAddress_Gets429WithRetryAfter_OtherAddressesAreServed()
    {
        using var server = new TestServer(_store, new()
        {
            ["RateLimits:ReadBurst"] = "20",
            ["RateLimits:ReadPerSecond"] = "1",
        });
        var flood = server.ClientFrom("203.0.113.7");
        var codes = new List<HttpResponseMessage>();
        for (int i = 0; i < 40; i++)
        {
            codes.Add(await flood.GetAsync("/v1/leaderboards/leaderboard_experience_points"));
        }

        var refused = codes.Where(r => r.StatusCode == HttpStatusCode.TooManyRequests).ToList();
        Assert.All(codes.Take(20), r => Assert.Equal(HttpStatusCode.OK, r.StatusCode));
        // 40 reads less the burst of 20 leaves at most 20 refusals; the minimum of 15 leaves room
        // for five tokens refilled during the loop.
        Assert.InRange(refused.Count, 15, 20);
        Assert.All(refused, r => Assert.True(r.Headers.RetryAfter?.Delta >= TimeSpan.FromSeconds(1)));

        // The next address along is unaffected, so reads are counted by single address and not by
        // network. The health check after it must answer even the address whose read bucket is
        // empty.
        Assert.Equal(HttpStatusCode.OK, (await server.ClientFrom("203.0.113.8").GetAsync("/v1/leaderboards/leaderboard_experience_points")).StatusCode);
        Assert.Equal(HttpStatusCode.OK, (await flood.GetAsync("/healthz")).StatusCode);
    }

    /// <summary>
    /// In each row the first four addresses share a network and the fifth is outside it. The IPv4
    /// outsiders differ in the third octet, the IPv6 one in the fourth group. The last row mixes
    /// IPv4-mapped IPv6 addresses with plain IPv4 ones, which must count together.
    /// </summary>
    [Theory]
    [InlineData("127.0.0.1", "127.0.0.2", "127.0.0.3", "127.0.0.200", "127.0.1.1")]
    [InlineData("2001:db8:1:2::1", "2001:db8:1:2::2", "2001:db8:1:2:ffff::3", "2001:db8:1:2::4", "2001:db8:1:3::1")]
    [InlineData("::ffff:10.0.0.1", "10.0.0.2", "10.0.0.3", "::ffff:10.0.0.4", "10.0.1.1")]
    public async Task Registrations_FromOneNetwork_AreLimitedTogether(string a, string b, string c, string sameNetwork, string otherNetwork)
    {
        // Each address registers only once, far below its own burst of 5, so the fourth request
        // can be refused only by the network's burst of 3.
        using var server = new TestServer(_store, new()
        {
            ["RateLimits:RegistrationBurst"] = "5",
            ["RateLimits:RegistrationNetworkBurst"] = "3",
            ["RateLimits:RegistrationNetworkPerMinute"] = "1",
        });

        foreach (var address in new[] { a, b, c })
        {
            Assert.Equal(HttpStatusCode.Created, (await server.ClientFrom(address).PostAsync("/v1/players", null)).StatusCode);
        }

        var refused = await server.ClientFrom(sameNetwork).PostAsync("/v1/players", null);
        Assert.Equal(HttpStatusCode.TooManyRequests, refused.StatusCode);
        Assert.NotNull(refused.Headers.RetryAfter);
        Assert.Equal(HttpStatusCode.Created, (await server.ClientFrom(otherNetwork).PostAsync("/v1/players", null)).StatusCode);
    }
}
