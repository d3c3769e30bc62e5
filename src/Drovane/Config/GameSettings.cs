using Drovane.Platform;

namespace Drovane.Config;

/// <summary>
/// Session-wide choices made on the command line that scenes need to see when they are built
/// (the autopilot). Kept per runtime, so tests that run several runtimes side by side do not
/// see each other's settings.
/// </summary>
public sealed class GameSettings
{
    /// <summary>A computer player drives the player's car and restarts after game over.</summary>
    public bool Autopilot { get; set; }

    /// <summary>The world-clock service the daily reward asks for today's date; null: the device clock decides.</summary>
    public Uri? WorldClockUrl { get; set; }

    /// <summary>Environment variable naming the world-clock service when <c>--world-clock</c> is not given.</summary>
    public const string WorldClockVariable = "DROVANE_WORLD_CLOCK_URL";

    /// <summary>
    /// The world-clock address: the option, else the environment variable, else none. Only an
    /// absolute http or https address serves; anything else is reported in <paramref name="problem"/> and ignored.
    /// </summary>
    public static Uri? ResolveWorldClock(string? option, string? environment, out string? problem)
    {
        problem = null;
        string? text = !string.IsNullOrWhiteSpace(option) ? option : environment;
        if (string.IsNullOrWhiteSpace(text))
        {
            return null;
        }

        if (Uri.TryCreate(text.Trim(), UriKind.Absolute, out var uri) && (uri.Scheme == Uri.UriSchemeHttp || uri.Scheme == Uri.UriSchemeHttps))
        {
            return uri;
        }

        problem = $"The world-clock address '{text}' is not an http or https address; the device clock decides the day.";
        return null;
    }

    /// <summary>"Drovane closed unexpectedly last time; …" until the menu has shown it, or null.</summary>
    public string? CrashNotice { get; set; }

    /// <summary>Seconds between automatic shots of the firing range's launcher; 0 leaves the launcher to the player.</summary>
    public float RangeAutofire { get; set; }

    /// <summary>Environment variable naming the game server when <c>--services</c> is not given.</summary>
    public const string ServicesVariable = "DROVANE_SERVICES_URL";

    /// <summary>
    /// The game server's address: the option, else the environment variable, else none (the local
    /// records). An https address serves, and http only on this machine (loopback), since the
    /// player's token travels with every request; anything else is reported in <paramref name="problem"/> and ignored.
    /// </summary>
    public static Uri? ResolveServices(string? option, string? environment, out string? problem)
    {
        problem = null;
        string? text = !string.IsNullOrWhiteSpace(option) ? option : environment;
        if (string.IsNullOrWhiteSpace(text))
        {
            return null;
        }

        if (Uri.TryCreate(text.Trim(), UriKind.Absolute, out var uri) && (uri.Scheme == Uri.UriSchemeHttps || (uri.Scheme == Uri.UriSchemeHttp && uri.IsLoopback)))
        {
            return uri;
        }

        problem = uri is { Scheme: "http" }
            ? $"The game server '{text}' is plain http on another machine, which would send the player's token unencrypted; use https. The leaderboards show this computer's own records."
            : $"The game server address '{text}' is not an http or https address; the leaderboards show this computer's own records.";
        return null;
    }

    /// <summary>The settings of a runtime, made with their defaults on first use.</summary>
    public static GameSettings Of(Runtime runtime)
    {
        ArgumentNullException.ThrowIfNull(runtime);
        return runtime.GetOrCreate(static _ => new GameSettings());
    }
}
