using System.Text.Json;

namespace Drovane.Progression.DailyRewards;

/// <summary>The world-clock service's answer. Only <see cref="currentDateTime"/> is used; the other members may be absent.</summary>
public sealed class WorldClock
{
    public string? currentDateTime;
    public string? utcOffset;
    public string? dayOfTheWeek;
    public string? timeZoneName;
    public long currentFileTime;
    public string? ordinalDate;
    public string? serviceResponse;

    /// <summary>
    /// Reads an answer. Returns null with the reason when it is not a JSON object or has no text
    /// <c>currentDateTime</c>; members of another type than expected are left empty.
    /// </summary>
    public static WorldClock? Parse(string text, out string? problem)
    {
        problem = null;
        try
        {
            using var doc = JsonDocument.Parse(text, new JsonDocumentOptions { MaxDepth = 16 });
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object)
            {
                problem = "the answer is not a JSON object";
                return null;
            }

            var clock = new WorldClock
            {
                currentDateTime = Str(root, nameof(currentDateTime)),
                utcOffset = Str(root, nameof(utcOffset)),
                dayOfTheWeek = Str(root, nameof(dayOfTheWeek)),
                timeZoneName = Str(root, nameof(timeZoneName)),
                ordinalDate = Str(root, nameof(ordinalDate)),
                serviceResponse = Str(root, nameof(serviceResponse)),
            };
            if (root.TryGetProperty(nameof(currentFileTime), out var ft) && ft.ValueKind == JsonValueKind.Number && ft.TryGetInt64(out long v))
            {
                clock.currentFileTime = v;
            }

            if (clock.currentDateTime is null)
            {
                problem = "the answer has no currentDateTime";
                return null;
            }

            return clock;
        }
        catch (JsonException e)
        {
            problem = "the answer is not JSON: " + e.Message;
            return null;
        }
    }

    private static string? Str(JsonElement root, string name) =>
        root.TryGetProperty(name, out var e) && e.ValueKind == JsonValueKind.String ? e.GetString() : null;
}
