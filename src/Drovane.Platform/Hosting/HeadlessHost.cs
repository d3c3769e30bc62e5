namespace Drovane.Platform.Hosting;

/// <summary>Runs the frame loop without a window on a fixed clock.</summary>
public static class HeadlessHost
{
    /// <summary>Default frame length: 1/60 s.</summary>
    public const float DefaultFrameSeconds = 1f / 60f;

    /// <summary>
    /// Runs frames of <paramref name="frameSeconds"/> until <paramref name="maxFrames"/> have run (null: until quit).
    /// Returns the number of frames run.
    /// </summary>
    public static long Run(Runtime runtime, long? maxFrames, float frameSeconds = DefaultFrameSeconds, Action<Runtime>? beforeFrame = null)
    {
        ArgumentNullException.ThrowIfNull(runtime);
        long frames = 0;
        while (!runtime.Application.QuitRequested && (maxFrames is null || frames < maxFrames))
        {
            var log = runtime.FrameLog;
            log?.BeginFrame();
            runtime.Input.BeginFrame();
            beforeFrame?.Invoke(runtime);
            log?.Mark(FramePhase.Input);
            runtime.Tick(frameSeconds);
            log?.EndFrame(runtime.Scenes.ActiveScene);
            frames++;
        }

        return frames;
    }
}
