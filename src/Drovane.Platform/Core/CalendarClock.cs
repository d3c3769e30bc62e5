namespace Drovane.Platform;

/// <summary>
/// The local date and time of the device, for what follows the calendar (a reward per weekday).
/// It is the one place the game reads the system's date. <see cref="Set"/> replaces it for a
/// session or a test: from then on it runs from the given moment with the runtime's real-time
/// clock, so a headless run on its fixed clock always sees the same times.
/// </summary>
public sealed class CalendarClock
{
    private readonly Clock _clock;
    private DateTime? _anchor;
    private double _anchorSeconds;
    private TimeZoneInfo _zone = TimeZoneInfo.Local;

    internal CalendarClock(Clock clock) => _clock = clock;

    /// <summary>The time zone that moments from elsewhere (a world-clock answer) are shown in; the system's own unless replaced.</summary>
    public TimeZoneInfo TimeZone
    {
        get => _zone;
        set => _zone = value ?? throw new ArgumentNullException(nameof(value));
    }

    /// <summary>The local date and time now (kind unspecified when set, local otherwise).</summary>
    public DateTime Now => _anchor is { } anchor
        ? anchor.AddSeconds(_clock.UnscaledTimeAsDouble - _anchorSeconds)
        : TimeZoneInfo.ConvertTime(WallClock.UtcNow, _zone);

    /// <summary>Makes the local date and time <paramref name="localNow"/> at this moment; it runs on from there in real time.</summary>
    public void Set(DateTime localNow)
    {
        _anchor = DateTime.SpecifyKind(localNow, DateTimeKind.Unspecified);
        _anchorSeconds = _clock.UnscaledTimeAsDouble;
    }

    /// <summary>The local date and time of <paramref name="moment"/> in <see cref="TimeZone"/>.</summary>
    public DateTime ToLocal(DateTimeOffset moment) =>
        DateTime.SpecifyKind(TimeZoneInfo.ConvertTime(moment, _zone).DateTime, DateTimeKind.Unspecified);

    /// <summary>
    /// Reads a command-line date and time ("2026-12-21T09:30", with or without seconds, or with an
    /// offset such as "+02:00", which is turned into the local time of <paramref name="zone"/>).
    /// Returns false for anything else.
    /// </summary>
    public static bool TryParse(string text, TimeZoneInfo zone, out DateTime local)
    {
        ArgumentNullException.ThrowIfNull(zone);
        local = default;
        if (string.IsNullOrWhiteSpace(text))
        {
            return false;
        }

        var culture = System.Globalization.CultureInfo.InvariantCulture;
        string[] plain = ["yyyy-MM-dd'T'HH:mm", "yyyy-MM-dd'T'HH:mm:ss", "yyyy-MM-dd"];
        if (DateTime.TryParseExact(text, plain, culture, System.Globalization.DateTimeStyles.None, out var p))
        {
            local = p;
            return true;
        }

        string[] withOffset = ["yyyy-MM-dd'T'HH:mmzzz", "yyyy-MM-dd'T'HH:mm:sszzz", "yyyy-MM-dd'T'HH:mm:ss'Z'", "yyyy-MM-dd'T'HH:mm'Z'"];
        if (DateTimeOffset.TryParseExact(text, withOffset, culture, System.Globalization.DateTimeStyles.AssumeUniversal, out var o))
        {
            local = DateTime.SpecifyKind(TimeZoneInfo.ConvertTime(o, zone).DateTime, DateTimeKind.Unspecified);
            return true;
        }

        return false;
    }
}
