using System.Globalization;
using Drovane.Platform;
using Drovane.Platform.Input;
using Drovane.Platform.Rendering;

namespace Drovane.Replay;

/// <summary>
/// Watching a replay in the window: the run plays with its own cameras at ×0.5 to ×4 (1 to 4),
/// Space pauses, ← and → go back and on by 5 seconds (back plays the run again from its start,
/// quickly, without drawing), C switches the camera, Escape goes back to the menu. The speed
/// decides only how many recorded frames a window frame plays, each with its recorded length:
/// nothing of the window (its frame rate, size, quality) reaches the run.
/// </summary>
public sealed class ReplayWatch : IFrameDriver, IDisposable
{
    /// <summary>The speeds of keys 1 to 4.</summary>
    public static readonly float[] Speeds = [0.5f, 1f, 2f, 4f];

    /// <summary>Seconds a step of ← or → moves.</summary>
    public const double StepSeconds = 5;

    // A window frame plays at most this much of the run: a slow machine falls behind instead of
    // spending ever longer frames catching up.
    private const double MaxBudget = 0.25;

    private readonly Runtime _runtime;
    private readonly ReplaySandbox _sandbox;
    /// <summary>Seconds the last frame of a watch that goes back by itself stays on screen.</summary>
    public const double EndHoldSeconds = 2;

    private readonly bool _autopilotBefore;
    private readonly Action? _returnToMenu;
    private SceneObject? _bar;
    private double _budget;
    private double _ended;

    private ReplayWatch(Runtime runtime, ReplayFile file, Action? returnToMenu)
    {
        _runtime = runtime;
        File = file;
        _returnToMenu = returnToMenu;
        _sandbox = new ReplaySandbox(runtime, file);
        _autopilotBefore = Config.GameSettings.Of(runtime).Autopilot;
    }

    /// <summary>The replay being watched.</summary>
    public ReplayFile File { get; }

    /// <summary>Speed of play: 0.5, 1, 2 or 4.</summary>
    public float Speed { get; private set; } = 1f;

    public bool Paused { get; private set; }

    /// <summary>True once every frame of the replay has played.</summary>
    public bool Ended => ReplayChannel.Of(_runtime).Mode != ReplayMode.Playing;

    /// <summary>Seconds of the run played so far.</summary>
    public double Position => ReplayChannel.Of(_runtime).RunSeconds;

    /// <summary>The replay being watched in <paramref name="runtime"/>, or null.</summary>
    public static ReplayWatch? Of(Runtime runtime) => runtime.Get<ReplayWatch>();

    /// <summary>
    /// Starts watching <paramref name="file"/> now (between frames): the arena is built with the
    /// run's start. With <paramref name="returnToMenu"/> the watch goes back to the menu by itself
    /// <see cref="EndHoldSeconds"/> after the end, and calls it once the menu is there (also after Escape).
    /// </summary>
    public static ReplayWatch Begin(Runtime runtime, ReplayFile file, string name = "replay", Action? returnToMenu = null)
    {
        ArgumentNullException.ThrowIfNull(runtime);
        ArgumentNullException.ThrowIfNull(file);
        Of(runtime)?.Leave(toMenu: false);
        // A replay dropped on the window during a demo: the demo gives the player's save back first.
        FrontEnd.Attract.AttractMode.EndSession(runtime);
        ReplayChannel.Of(runtime).FinishRun();
        var watch = new ReplayWatch(runtime, file, returnToMenu);
        runtime.Set(watch);
        watch._sandbox.Enter();
        watch._bar = new SceneObject(runtime, "ReplayBar");
        runtime.KeepAcrossLoads(watch._bar);
        watch._bar.AddComponent<ReplayBar>().Watch = watch;
        watch.Restart();
        runtime.FrameDriver = watch;
        var channel = ReplayChannel.Of(runtime);
        runtime.Report.Set("replayOf", name);
        runtime.Report.Provide("replayDiverged", () => channel.DivergedSecond);
        runtime.Logger.Write(LogLevel.Info, $"Watching a replay of {file.Outcome.Seconds:0.0} s recorded {file.RecordedAtUtc:u} ({file.Outcome.Exp:0} exp, {file.Outcome.Coins} coins).");
        return watch;
    }

    /// <inheritdoc />
    public void RunFrame(Runtime runtime, float seconds, IFrameRenderer renderer)
    {
        var input = runtime.Input;
        if (input.WasPressed(Key.Escape))
        {
            // The arena goes before a frame of it could run with the player's own save and keys,
            // and the menu does not take this Escape as its own (it would ask to quit).
            Leave(toMenu: true);
            input.BeginFrame();
            runtime.Tick(seconds, renderer);
            return;
        }

        for (int i = 0; i < Speeds.Length; i++)
        {
            if (input.WasPressed(Key.Digit1 + i))
            {
                Speed = Speeds[i];
            }
        }

        if (input.WasPressed(Key.Space))
        {
            Paused = !Paused;
        }

        if (input.WasPressed(Key.C))
        {
            runtime.FindObjectOfType<Run.Cameras.CameraSwitch>()?.Next();
        }

        if (input.WasPressed(Key.Left))
        {
            SeekTo(Position - StepSeconds);
        }
        else if (input.WasPressed(Key.Right))
        {
            SeekTo(Position + StepSeconds);
        }

        var channel = ReplayChannel.Of(runtime);
        if (_returnToMenu is not null && channel.Mode != ReplayMode.Playing)
        {
            _ended += seconds;
            if (_ended >= EndHoldSeconds)
            {
                Leave(toMenu: true);
                runtime.Tick(seconds, renderer);
                return;
            }
        }

        if (!Paused && channel.Mode == ReplayMode.Playing)
        {
            _budget = Math.Min(MaxBudget * Speed, _budget + (seconds * Speed));
            while (channel.NextFrameSeconds is { } frame && frame <= _budget)
            {
                _budget -= frame;
                runtime.Tick(frame);
            }
        }
        else
        {
            _budget = 0;
        }

        renderer.Render(runtime);
    }

    /// <summary>Goes to <paramref name="seconds"/> of the run: on by playing without drawing, back by playing again from the start.</summary>
    public void SeekTo(double seconds)
    {
        seconds = Math.Clamp(seconds, 0, File.Outcome.Seconds);
        var channel = ReplayChannel.Of(_runtime);
        if (seconds < channel.RunSeconds || channel.File != File)
        {
            _sandbox.Reset();
            Restart();
        }

        while (channel.NextFrameSeconds is { } frame && channel.RunSeconds + frame <= seconds + 1e-9)
        {
            _runtime.Tick(frame);
        }

        _budget = 0;
    }

    private void Restart()
    {
        ReplayChannel.Of(_runtime).PlayNext(File);
        _runtime.Scenes.LoadNow(Scenes.PlaygroundScene.Name);
    }

    /// <summary>Stops watching without opening the menu (the session ends).</summary>
    public void Dispose() => Leave(toMenu: false);

    /// <summary>Stops watching: the player's save and preferences come back; with <paramref name="toMenu"/> the menu opens.</summary>
    public void Leave(bool toMenu)
    {
        if (_runtime.Get<ReplayWatch>() != this)
        {
            return;
        }

        _runtime.FrameDriver = null;
        _runtime.Set<ReplayWatch>(null);
        ReplayChannel.Of(_runtime).StopPlaying();
        Config.GameSettings.Of(_runtime).Autopilot = _autopilotBefore;
        _runtime.Clock.TimeScale = 1f;
        if (_bar is not null)
        {
            _runtime.Destroy(_bar);
        }

        _sandbox.Dispose();
        if (toMenu)
        {
            _runtime.Scenes.LoadNow(Scenes.SplashScene.Name);
            _returnToMenu?.Invoke();
        }
    }

    /// <summary>"1:05" for 65 seconds.</summary>
    internal static string Clock(double seconds)
    {
        int whole = (int)Math.Max(0, Math.Floor(seconds));
        return string.Create(CultureInfo.InvariantCulture, $"{whole / 60}:{whole % 60:00}");
    }
}

/// <summary>The bar under a watched replay: how far it has played of the run's time, its speed, and the keys.</summary>
public sealed class ReplayBar : Behaviour
{
    private static readonly Color Back = Color.FromBytes(12, 14, 24, 210);
    private static readonly Color Track = Color.FromBytes(70, 76, 96, 255);
    private static readonly Color Fill = Color.FromBytes(255, 196, 40, 255);
    private static readonly Color Ink = Color.FromBytes(240, 242, 250, 255);
    private static readonly Color Warn = Color.FromBytes(255, 96, 80, 255);

    private string _text = string.Empty;
    private (int, float, bool, bool, int?) _shown = (-1, 0f, false, false, null);

    public ReplayWatch? Watch { get; set; }

    protected override void OnOverlay(IOverlay overlay)
    {
        if (Watch is not { } watch)
        {
            return;
        }

        var channel = ReplayChannel.Of(Runtime);
        double total = Math.Max(0.001, watch.File.Outcome.Seconds);
        double at = Math.Min(total, watch.Position);
        var now = ((int)at, watch.Speed, watch.Paused, watch.Ended, channel.DivergedSecond);
        if (now != _shown)
        {
            _shown = now;
            string state = watch.Ended ? "END" : watch.Paused ? "PAUSED" : string.Create(CultureInfo.InvariantCulture, $"x{watch.Speed:0.#}");
            string differs = channel.DivergedSecond is { } s ? $"   differs from the recording from {ReplayWatch.Clock(s)}" : string.Empty;
            _text = $"REPLAY  {ReplayWatch.Clock(at)} / {ReplayWatch.Clock(total)}   {state}{differs}      Space pause   Left/Right 5 s   1-4 speed   C camera   Esc menu";
        }

        float w = overlay.Width;
        float h = overlay.Height;
        float barHeight = MathF.Max(44f, h * 0.07f);
        float y = h - barHeight;
        overlay.DrawRectangle(0f, y, w, barHeight, Back);
        float margin = barHeight * 0.35f;
        float trackY = y + (barHeight * 0.18f);
        float trackH = MathF.Max(4f, barHeight * 0.14f);
        overlay.DrawRectangle(margin, trackY, w - (2f * margin), trackH, Track);
        overlay.DrawRectangle(margin, trackY, (w - (2f * margin)) * (float)(at / total), trackH, Fill);
        overlay.DrawText(_text, new System.Numerics.Vector2(margin, trackY + trackH + (barHeight * 0.12f)), barHeight * 0.36f, channel.DivergedSecond is null ? Ink : Warn);
    }
}
