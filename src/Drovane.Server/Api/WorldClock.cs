using System.Globalization;
using System.Text.Json;

namespace Drovane.Server.Api;

/// <summary>
/// The world-clock answer for US Eastern time, in the public format such services use (the game's
/// daily reward reads <c>currentDateTime</c> as "yyyy-MM-dd'T'HH:mmzzz").
/// </summary>
internal static class WorldClock
{
    public const string DateTimeFormat = "yyyy-MM-dd'T'HH:mmzzz";

    /// <summary>US Eastern time from the system's zone data, or the US rules since 2007 where the machine has none.</summary>
    public static readonly TimeZoneInfo Eastern = FindEastern();

    public static void Write(Utf8JsonWriter w, DateTimeOffset utcNow)
    {
        var utc = utcNow.ToUniversalTime();
        var local = TimeZoneInfo.ConvertTime(utc, Eastern);
        var offset = local.Offset;
        bool dst = Eastern.IsDaylightSavingTime(local);
        w.WriteStartObject();
        w.WriteString("$id", "1");
        w.WriteString("currentDateTime", local.ToString(DateTimeFormat, CultureInfo.InvariantCulture));
        w.WriteString("utcOffset", (offset < TimeSpan.Zero ? "-" : "") + offset.Duration().ToString(@"hh\:mm\:ss", CultureInfo.InvariantCulture));
        w.WriteBoolean("isDayLightSavingsTime", dst);
        w.WriteString("dayOfTheWeek", local.DayOfWeek.ToString());
        w.WriteString("timeZoneName", "Eastern Standard Time");
        w.WriteNumber("currentFileTime", utc.UtcDateTime.ToFileTimeUtc());
        w.WriteString("ordinalDate", local.ToString("yyyy", CultureInfo.InvariantCulture) + "-" + local.DayOfYear.ToString("000", CultureInfo.InvariantCulture));
        w.WriteNull("serviceResponse");
        w.WriteEndObject();
    }

    private static TimeZoneInfo FindEastern()
    {
        foreach (var id in new[] { "America/New_York", "Eastern Standard Time" })
        {
            try
            {
                return TimeZoneInfo.FindSystemTimeZoneById(id);
            }
            catch (Exception e) when (e is TimeZoneNotFoundException or InvalidTimeZoneException)
            {
            }
        }

        return UsEasternSince2007();
    }

    /// <summary>UTC−5, summer time UTC−4 from the second Sunday of March to the first Sunday of November, at 2:00.</summary>
    internal static TimeZoneInfo UsEasternSince2007()
    {
        var start = TimeZoneInfo.TransitionTime.CreateFloatingDateRule(new DateTime(1, 1, 1, 2, 0, 0), 3, 2, DayOfWeek.Sunday);
        var end = TimeZoneInfo.TransitionTime.CreateFloatingDateRule(new DateTime(1, 1, 1, 2, 0, 0), 11, 1, DayOfWeek.Sunday);
        var rule = TimeZoneInfo.AdjustmentRule.CreateAdjustmentRule(new DateTime(2007, 1, 1), DateTime.MaxValue.Date, TimeSpan.FromHours(1), start, end);
        return TimeZoneInfo.CreateCustomTimeZone("US Eastern", TimeSpan.FromHours(-5), "US Eastern", "Eastern Standard Time", "Eastern Daylight Time", new[] { rule });
    }
}
