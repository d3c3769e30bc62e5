namespace Drovane.Platform.Hosting;

/// <summary>
/// Frame times of a windowed session kept apart for each scene (the menu's short frames would
/// otherwise set the median that the arena's frames are measured against), in the order the
/// scenes first opened; a scene opened again adds to its own figures. Each frame goes to the
/// scene that is open.
/// </summary>
public sealed class SceneFrameStatistics
{
    private readonly List<(string Scene, FrameStatistics Frames)> _scenes = new();
    private FrameStatistics? _current;

    /// <summary>The figures of the scene open now, or of none before the first opens.</summary>
    public FrameStatistics Current => _current ??= Open("(none)");

    /// <summary>Each scene that has opened, with its figures, in the order they first opened.</summary>
    public IReadOnlyList<(string Scene, FrameStatistics Frames)> Scenes => _scenes;

    /// <summary>Call when <paramref name="scene"/> starts: its first frames are left out, as each scene's are.</summary>
    public void SceneStarted(string scene)
    {
        ArgumentNullException.ThrowIfNull(scene);
        _current = null;
        foreach (var (name, frames) in _scenes)
        {
            if (name == scene)
            {
                _current = frames;
                break;
            }
        }

        // A scene seen for the first time gets its histograms here, at its load, not in a frame.
        _current ??= Open(scene);
        _current.SceneStarted();
    }

    /// <summary>Adds one frame's time, in milliseconds, to the open scene.</summary>
    public void Add(double ms) => Current.Add(ms);

    private FrameStatistics Open(string scene)
    {
        var frames = new FrameStatistics();
        _scenes.Add((scene, frames));
        return frames;
    }
}
