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

    /// <summary>The settings of a runtime, made with their defaults on first use.</summary>
    public static GameSettings Of(Runtime runtime)
    {
        ArgumentNullException.ThrowIfNull(runtime);
        return runtime.GetOrCreate(static _ => new GameSettings());
    }
}
