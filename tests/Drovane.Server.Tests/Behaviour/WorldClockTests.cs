/*
 * Tests the endpoint that answers with the current US Eastern time, and the time zone rules built
 * into WorldClock. The first test sets the server's clock, asks over HTTP and checks each field,
 * and the second compares the built-in rules with the system's zone data.
 */
using System.Globalization;
using Drovane.Server.Api;

namespace Drovane.Server.Tests.Behaviour;

public sealed class WorldClockTests : IDisposable
{
    private readonly TestStore _store = new();
    private readonly TestServer _server;

    public WorldClockTests() => _server = new TestServer(_store);

    public void Dispose()
    {
        _server.Dispose();
        _store.Dispose();
    }

    /// <summary>
    /// The cases are a summer day, a moment that is still the day before in local time, the spring
    /// change, where 02:00 jumps to 03:00, and the autumn change, where 01:00 comes a second time,
    /// now at -05:00.
    /// </summary>
    [Theory]
    [InlineData("2026-07-14T16:30:00Z", "2026-07-14T12:30-04:00", "-04:00:00", true, "Tuesday", "2026-195")]
    [InlineData("2026-01-05T04:59:30Z", "2026-01-04T23:59-05:00", "-05:00:00", false, "Sunday", "2026-004")]
    [InlineData("2026-03-08T07:00:00Z", "2026-03-08T03:00-04:00", "-04:00:00", true, "Sunday", "2026-067")]
    [InlineData("2026-11-01T06:00:00Z", "2026-11-01T01:00-05:00", "-05:00:00", false, "Sunday", "2026-305")]
    public async Task Now_AnswersEasternTimeInTheWorldClockFormat(string utc, string local, string offset, bool dst, string weekday, string ordinal)
    {
        var at = DateTimeOffset.Parse(utc, CultureInfo.InvariantCulture);
        _server.Time.Now = at;
        var answer = await _server.CreateClient().GetJson("/api/json/est/now");

        Assert.Equal("1", answer.GetProperty("$id").GetString());
        Assert.Equal(local, answer.GetProperty("currentDateTime").GetString());
        Assert.Equal(offset, answer.GetProperty("utcOffset").GetString());
        Assert.Equal(dst, answer.GetProperty("isDayLightSavingsTime").GetBoolean());
        Assert.Equal(weekday, answer.GetProperty("dayOfTheWeek").GetString());
        Assert.Equal("Eastern Standard Time", answer.GetProperty("timeZoneName").GetString());
        // The file time keeps the seconds that currentDateTime leaves out.
        Assert.Equal(at.UtcDateTime.ToFileTimeUtc(), answer.GetProperty("currentFileTime").GetInt64());
        Assert.Equal(ordinal, answer.GetProperty("ordinalDate").GetString());
        Assert.Equal(System.Text.Json.JsonValueKind.Null, answer.GetProperty("serviceResponse").ValueKind);

        // What the game does with it: the same moment, to the minute.
        var parsed = DateTimeOffset.ParseExact(answer.GetProperty("currentDateTime").GetString()!, "yyyy-MM-dd'T'HH:mmzzz", CultureInfo.InvariantCulture);
        // The seconds are set to 0 on the expected side, since 04:59:30 comes back as 04:59.
        Assert.Equal(new DateTimeOffset(at.Year, at.Month, at.Day, at.Hour, at.Minute, 0, TimeSpan.Zero), parsed.ToUniversalTime());
    }

    [Fact]
    public void BuiltInRules_AgreeWithTheSystemZone_AcrossTwoYears()
    {
        var system = TimeZoneInfo.FindSystemTimeZoneById("America/New_York");
        var own = WorldClock.UsEasternSince2007();
        // Steps of 5 hours move through all hours of the day, as 5 and 24 share no factor, so the
        // days around each change are sampled at varying times.
        for (var t = new DateTimeOffset(2025, 1, 1, 0, 30, 0, TimeSpan.Zero); t.Year < 2027; t = t.AddHours(5))
        {
            Assert.Equal(TimeZoneInfo.ConvertTime(t, system).Offset, TimeZoneInfo.ConvertTime(t, own).Offset);
        }
    }
}
