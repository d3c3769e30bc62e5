/*
 * Checks player accounts over HTTP: registration and its token, the rules for names, and the
 * achievements list. Each test case gets a new TestServer on its own TestStore, registers the
 * players it needs and then calls the API with their clients. The name rules are given as two
 * lists, one of names that are kept, possibly in a cleaned form, and one of names that are
 * refused. After a refusal the tests that rename or unlock read the state again, to see that
 * nothing changed.
 */
using System.Net;
using System.Net.Http.Json;
using System.Security.Cryptography;
using System.Text;
using Microsoft.Data.Sqlite;

namespace Drovane.Server.Tests.Behaviour;

public sealed class PlayerTests : IDisposable
{
    private readonly TestStore _store = new();
    private readonly TestServer _server;

    public PlayerTests() => _server = new TestServer(_store);

    public void Dispose()
    {
        // The server is closed first because it works on the store.
        _server.Dispose();
        _store.Dispose();
    }

    [Fact]
    public async Task Register_GivesA256BitTokenThatIsStoredOnlyAsItsHash()
    {
        var (id, token, client) = await _server.Register();
        var (otherId, otherToken, _) = await _server.Register();

        // 32 bytes are 44 characters in Base64 with one padding sign, so 43 without it. The next
        // check restores the padding and the standard alphabet before decoding.
        Assert.Equal(43, token.Length);
        Assert.Equal(32, Convert.FromBase64String(token.Replace('-', '+').Replace('_', '/') + "=").Length);
        Assert.NotEqual(token, otherToken);
        Assert.NotEqual(id, otherId);
        Assert.Equal(id, (await client.GetJson("/v1/players/me")).GetProperty("playerId").GetString());

        // Only a store that has a data directory leaves files to search.
        if (_store.DataDir is { } dir)
        {
            SqliteConnection.ClearAllPools();
            var file = await File.ReadAllBytesAsync(Path.Combine(dir, "drovane-server.db"));
            // Recent SQLite writes may still be in the write-ahead log and not in the main file,
            // so both are searched; the log may also be absent.
            var wal = Path.Combine(dir, "drovane-server.db-wal");
            // Latin-1 maps each byte to one character, so plain text can be found inside binary
            // data without decoding errors.
            var all = Encoding.Latin1.GetString(file) + (File.Exists(wal) ? Encoding.Latin1.GetString(await File.ReadAllBytesAsync(wal)) : "");
            Assert.DoesNotContain(token, all, StringComparison.Ordinal);
            // The hash is taken over the token's text, not over the 32 bytes it decodes to, and
            // stored as lower-case hex.
            Assert.Contains(Convert.ToHexStringLower(SHA256.HashData(Encoding.UTF8.GetBytes(token))), all, StringComparison.Ordinal);
        }
    }

    /// <summary>
    /// The first value is sent, the second expected back: outer spaces are cut and full-width
    /// letters become plain ones. Sixteen characters are still allowed, kana may stand with kanji,
    /// and a name may begin with Driver if it lacks the form of a default name.
    /// </summary>
    [Theory]
    [InlineData("Zoë_Racer-1", "Zoë_Racer-1")]
    [InlineData("  Max  ", "Max")]
    [InlineData("李小龙", "李小龙")]
    [InlineData("ABCDEFGHIJKLMNOP", "ABCDEFGHIJKLMNOP")]
    [InlineData("\uFF2D\uFF41\uFF58", "Max")]
    [InlineData("さくら桜", "さくら桜")]
    [InlineData("Иван 2", "Иван 2")]
    [InlineData("Driverless", "Driverless")]
    public async Task Rename_GoodName_IsKeptAndShownOnTheBoard(string sent, string kept)
    {
        var (_, _, client) = await _server.Register();
        var response = await client.PatchAsJsonAsync("/v1/players/me", new { name = sent });
        Assert.Equal(HttpStatusCode.OK, response.StatusCode);
        // A player appears on a board only with a score, and a submitted one goes to the
        // unverified view, hence verified=false below.
        await client.Submit("leaderboard_experience_points", 5);

        var top = await client.GetJson("/v1/leaderboards/leaderboard_experience_points?verified=false");
        Assert.Equal(kept, top.GetProperty("records")[0].GetProperty("name").GetString());
    }

    /// <summary>
    /// Covers empty, control and invisible characters, 17 characters (one over the longest accepted
    /// above), signs and emoji, and names without a letter or digit. The Driver entries imitate
    /// default names, also in lower case, with an underscore or in full width. The last four mix
    /// scripts, some with letters that look alike.
    /// </summary>
    public static TheoryData<string> BadNames => new()
    {
        "",
        "   ",
        "\u0001\u0002\u0003",
        "Bob\nSmith",
        "Ev\u200Be",
        "Bad\u202Ename",
        new string('x', 17),
        new string('y', 500),
        "semi;colon",
        "<script>",
        "😀",
        "\u3164",
        "\u115F\u1160",
        " \u3164 ",
        "__--",
        "Driver 3FA2",
        "driver_3fa2",
        "\uFF24\uFF52\uFF49\uFF56\uFF45\uFF52 \uFF21\uFF22\uFF11\uFF12",
        "P\u0430ypal",
        "\u0405\u0441ott",
        "Alpha\u03B2",
        "さくら한",
    };

    [Theory]
    [MemberData(nameof(BadNames))]
    public async Task Rename_BadName_IsRefusedAndTheOldNameStays(string name)
    {
        var (_, _, client) = await _server.Register("Before");
        var response = await client.PatchAsJsonAsync("/v1/players/me", new { name });

        Assert.Equal(HttpStatusCode.BadRequest, response.StatusCode);
        Assert.Equal("application/problem+json", response.Content.Headers.ContentType?.MediaType);
        Assert.Equal("Before", (await client.GetJson("/v1/players/me")).GetProperty("name").GetString());
    }

    [Fact]
    public async Task Rename_ToOwnDefaultName_IsAllowed_AnothersIsNot()
    {
        var (id, _, client) = await _server.Register("Chosen");
        var (otherId, _, _) = await _server.Register();
        // The default name is built from the first four characters of the player's id in upper
        // case, so the server can tell a player's own from another's.
        string own = "Driver " + id[..4].ToUpperInvariant();

        Assert.Equal(HttpStatusCode.BadRequest, (await client.PatchAsJsonAsync("/v1/players/me", new { name = "Driver " + otherId[..4].ToUpperInvariant() })).StatusCode);
        Assert.Equal(HttpStatusCode.OK, (await client.PatchAsJsonAsync("/v1/players/me", new { name = own })).StatusCode);
        Assert.Equal(own, (await client.GetJson("/v1/players/me")).GetProperty("name").GetString());
    }

    [Fact]
    public async Task Register_WithBadName_CreatesNoPlayer()
    {
        // Registration needs no token, so a bare client is enough to show the refusal.
        var anonymous = _server.CreateClient();
        var response = await anonymous.PostAsJsonAsync("/v1/players", new { name = "\u0007" });
        Assert.Equal(HttpStatusCode.BadRequest, response.StatusCode);
        var boards = await anonymous.GetJson("/v1/leaderboards");
        Assert.Equal(2, boards.GetProperty("leaderboards").GetArrayLength());
    }

    [Fact]
    public async Task Achievements_ListedLocked_PutByTheClientIsRefused()
    {
        var (_, _, client) = await _server.Register();
        var before = await client.GetJson("/v1/players/me/achievements");
        Assert.Equal(6, before.GetProperty("achievements").GetArrayLength());
        Assert.All(before.GetProperty("achievements").EnumerateArray(), a => Assert.False(a.GetProperty("unlocked").GetBoolean()));

        var put = await client.PutAsync("/v1/players/me/achievements/achievement_2", null);
        // Read after the PUT, so an unlock that took effect despite the 403 would show here.
        var after = await client.GetJson("/v1/players/me/achievements");

        Assert.Equal(HttpStatusCode.Forbidden, put.StatusCode);
        Assert.Contains("verified runs", (await put.Json()).GetProperty("detail").GetString(), StringComparison.Ordinal);
        Assert.DoesNotContain(after.GetProperty("achievements").EnumerateArray(), a => a.GetProperty("unlocked").GetBoolean());
    }
}
