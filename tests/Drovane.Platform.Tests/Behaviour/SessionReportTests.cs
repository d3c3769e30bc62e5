/*
 * Holds the session report's hand-written JSON conversion to the output of System.Text.Json, value
 * by value. Both results are compared as text, so escaping, number formatting and property order
 * count too. A second test checks that a field whose provider throws does not spoil the rest of
 * the report.
 */
using System.Text.Json;
using Drovane.Platform.Services;

namespace Drovane.Platform.Tests.Behaviour;

/// <summary>The report writes its fields by hand (a program compiled ahead of time cannot have the serializer make code for anonymous types): the JSON is the serializer's own.</summary>
public sealed class SessionReportTests
{
    /// <summary>
    /// High is 2 and not the next number, 1, so writing a member's position instead of its value
    /// would show.
    /// </summary>
    private enum Quality
    {
        Low,
        High = 2,
    }

    /// <summary>
    /// Covers the edges of each kind: the largest long and ulong, float beside double, text that
    /// needs escaping, and empty or null members.
    /// </summary>
    public static TheoryData<string, object?> Values() => new()
    {
        { "null", null },
        { "text", "a \"quoted\" é\n" },
        { "switch", true },
        { "whole numbers", new object[] { 0, -7, long.MaxValue, ulong.MaxValue, (short)-3, (byte)200, 4_000_000_000u } },
        { "fractions", new object[] { 0.1f, 1e-7f, 123456.789f, 0.1, double.MaxValue, 12.5m } },
        { "an enum", Quality.High },
        { "a dictionary", new Dictionary<string, int> { ["Splash"] = 812, ["Playground"] = 1500 } },
        { "a dictionary of floats", new SortedDictionary<string, double> { ["b"] = 1.25, ["a"] = -0.5 } },
        { "anonymous objects in a list", new[] { new { line = 3, name = "Start", ms = 1234.5 }, new { line = 9, name = "Menu", ms = 0.0 } } },
        { "nested", new { volumes = new { master = 1f, music = 0.8f }, clicks = new List<int> { 1, 2 }, none = (string?)null, quality = Quality.Low } },
        { "a list of nothing", Array.Empty<object>() },
    };

    [Theory]
    [MemberData(nameof(Values))]
    public void ToNode_WritesWhatTheSerializerWrites(string what, object? value)
    {
        string expected = JsonSerializer.Serialize(value);

        // A null value yields no node at all, so the word the serializer writes for it is filled
        // in here.
        string written = SessionReport.ToNode(value)?.ToJsonString() ?? "null";

        Assert.True(expected == written, $"{what}: {written} instead of {expected}");
    }

    [Fact]
    public void ToJson_AFieldThatFails_SaysWhyInItsPlace()
    {
        var report = new SessionReport();
        report.Set("version", "0.9.0");
        // The provider's exception must not escape ToJson: its message becomes the field's text
        // after "error: ", and the version set before it stays readable.
        report.Provide("broken", () => throw new InvalidOperationException("no save"));

        var json = report.ToJson();

        Assert.Equal("0.9.0", (string?)json["version"]);
        Assert.Equal("error: no save", (string?)json["broken"]);
    }
}
