using Drovane.Platform;
using Drovane.Platform.Rendering;

namespace Drovane.Replay;

/// <summary>
/// Plays a replay file dropped on the window, in any scene, and says on screen (and in the log)
/// why a file cannot be played. Kept for the whole launch.
/// </summary>
public sealed class ReplayDrop : Behaviour
{
    public const string ObjectName = "ReplayDrop";

    /// <summary>Seconds a refusal stays on screen.</summary>
    public const float MessageSeconds = 5f;

    private static readonly Color Back = Color.FromBytes(40, 12, 16, 225);
    private static readonly Color Ink = Color.FromBytes(255, 236, 230, 255);

    private string? _message;
    private double _messageUntil;

    /// <summary>What the window says about the last file that could not be played, while it says it.</summary>
    public string? Message => _message is not null && Runtime.Clock.UnscaledTimeAsDouble < _messageUntil ? _message : null;

    public static ReplayDrop Ensure(Runtime runtime)
    {
        ArgumentNullException.ThrowIfNull(runtime);
        if (runtime.Get<ReplayDrop>() is { IsDestroyed: false } existing)
        {
            return existing;
        }

        var obj = new SceneObject(runtime, ObjectName);
        runtime.KeepAcrossLoads(obj);
        var drop = obj.AddComponent<ReplayDrop>();
        runtime.Set(drop);
        return drop;
    }

    protected override void Update()
    {
        var dropped = Runtime.Input.DroppedFiles;
        if (dropped.Count > 0)
        {
            Watch(dropped[^1]);
        }
    }

    /// <summary>
    /// Plays the replay at <paramref name="path"/> from the next frame on (the arena cannot be built
    /// in the middle of one), or says why it cannot. True when it will play.
    /// </summary>
    public bool Watch(string path)
    {
        ReplayFile file;
        try
        {
            file = ReplayFile.Load(path);
        }
        catch (ReplayFileException e)
        {
            Refuse(e.Message);
            return false;
        }

        Watch(file, path);
        return true;
    }

    /// <summary>
    /// Plays <paramref name="file"/> from the next frame on. With <paramref name="returnToMenu"/>
    /// the watch goes back by itself a moment after the run's end, and that is called once the
    /// menu is open again (at the end or on Escape), to put the player back where they chose it.
    /// </summary>
    public void Watch(ReplayFile file, string name, Action? returnToMenu = null)
    {
        ArgumentNullException.ThrowIfNull(file);
        Runtime.Logger.Write(LogLevel.Info, $"Replay to watch: {name}");
        Runtime.FrameDriver = new StartWatch(file, name, returnToMenu);
    }

    /// <summary>Shows <paramref name="message"/> on screen for a few seconds and logs it.</summary>
    public void Refuse(string message)
    {
        Runtime.Logger.Write(LogLevel.Warning, message);
        _message = message;
        _messageUntil = Runtime.Clock.UnscaledTimeAsDouble + MessageSeconds;
    }

    protected override void OnOverlay(IOverlay overlay)
    {
        if (Message is not { } message)
        {
            return;
        }

        float size = MathF.Max(18f, overlay.Height * 0.028f);
        var box = overlay.MeasureText(message, size);
        float w = MathF.Min(overlay.Width - 20f, box.X + (size * 1.6f));
        float x = (overlay.Width - w) * 0.5f;
        float y = overlay.Height * 0.12f;
        overlay.DrawRectangle(x, y, w, box.Y + size, Back);
        overlay.DrawText(message, new System.Numerics.Vector2(x + (size * 0.8f), y + (size * 0.5f)), size, Ink);
    }

    // Between two frames: the watch begins (building the arena), then runs this frame.
    private sealed class StartWatch(ReplayFile file, string name, Action? returnToMenu) : IFrameDriver
    {
        public void RunFrame(Runtime runtime, float seconds, IFrameRenderer renderer) =>
            ReplayWatch.Begin(runtime, file, name, returnToMenu).RunFrame(runtime, seconds, renderer);
    }
}
