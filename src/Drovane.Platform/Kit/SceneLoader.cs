namespace Drovane.Platform.Kit;

/// <summary>
/// Loads scenes by name for game code. Unlike <see cref="SceneManager"/>, an unknown name is not
/// an error the caller must handle: it is logged and the current scene stays, because a button
/// that leads nowhere must not stop the game.
/// </summary>
public static class SceneLoader
{
    /// <summary>Loads the scene at the end of this frame; false (and a log line) when no scene has that name.</summary>
    public static bool Load(Runtime runtime, string sceneName)
    {
        ArgumentNullException.ThrowIfNull(runtime);
        if (!Known(runtime, sceneName))
        {
            return false;
        }

        runtime.Scenes.Load(sceneName);
        return true;
    }

    /// <summary>Starts loading the scene in the background; null (and a log line) when no scene has that name.</summary>
    public static SceneLoad? LoadAsync(Runtime runtime, string sceneName)
    {
        ArgumentNullException.ThrowIfNull(runtime);
        return Known(runtime, sceneName) ? runtime.Scenes.LoadAsync(sceneName) : null;
    }

    private static bool Known(Runtime runtime, string sceneName)
    {
        if (!string.IsNullOrEmpty(sceneName) && runtime.Scenes.Contains(sceneName))
        {
            return true;
        }

        runtime.Logger.Write(LogLevel.Error, $"Scene '{sceneName}' is not part of the game; staying in {runtime.Scenes.ActiveScene}.");
        return false;
    }
}
