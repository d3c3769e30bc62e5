using Drovane.Platform;
using Drovane.Platform.Audio;

namespace Drovane.FrontEnd.Settings;

/// <summary>One option of the settings panel kept in the preference store: its key, default and the values it may take.</summary>
public sealed record OptionKey(string Key, int Default, int Min, int Max, string Meaning, IReadOnlyList<int>? Choices = null)
{
    /// <summary>The nearest value this option may take (a choice, or the value within its range).</summary>
    public int Clamp(int value)
    {
        if (Choices is null)
        {
            return Math.Clamp(value, Min, Max);
        }

        if (Choices.Contains(value))
        {
            return value;
        }

        // Off the list: the nearest choice.
        int best = Choices[0];
        foreach (int c in Choices)
        {
            if (Math.Abs(c - value) < Math.Abs(best - value))
            {
                best = c;
            }
        }

        return best;
    }
}

/// <summary>
/// The desktop options of the settings panel: volumes, display and frame rate. Each is an integer
/// in the preference store under its own key (the game's own keys are in <see cref="Save.StoredPreferences"/>),
/// read with its default when never written. A stored value out of its range is brought back into
/// it, written back and logged once, so a damaged preference file never stops the game. Every change
/// applies at once through <see cref="Apply"/>.
/// </summary>
public sealed class GameOptions
{
    public static readonly OptionKey MasterVolume = new("MasterVolume", 100, 0, 100, "volume of everything, percent");
    public static readonly OptionKey MusicVolume = new("MusicVolume", 80, 0, 100, "volume of the music, percent, on top of the master volume");
    public static readonly OptionKey EffectsVolume = new("EffectsVolume", 100, 0, 100, "volume of sounds and clicks, percent, on top of the master volume");
    public static readonly OptionKey Fullscreen = new("Fullscreen", 0, 0, 1, "1 = the window covers the screen (F11 switches)");
    public static readonly OptionKey WindowWidth = new("WindowWidth", 1280, MinWidth, MaxSide, "width of the window when not full screen, pixels");
    public static readonly OptionKey WindowHeight = new("WindowHeight", 720, MinHeight, MaxSide, "height of the window when not full screen, pixels");
    public static readonly OptionKey VSync = new("VSync", 1, 0, 1, "1 = frames wait for the screen's refresh");
    public static readonly OptionKey FrameCap = new("FrameCap", 60, 0, 1000, "frame-rate cap: 30, 60, 120, 144, 165 or 0 for none (--fps overrides it)", [30, 60, 120, 144, 165, 0]);
    // Up to 100 only: the panels are laid out to fill the window at 100 %, so a larger interface
    // could only cut them (the canvas holds it back to what fits, and 110 or 120 did nothing).
    public static readonly OptionKey InterfaceScale = new("InterfaceScale", 100, 80, 100, "size of the interface, percent (the window's own size makes it larger)");

    /// <summary>Every option, in the order the settings panel lists them.</summary>
    public static readonly IReadOnlyList<OptionKey> All = [MasterVolume, MusicVolume, EffectsVolume, Fullscreen, WindowWidth, WindowHeight, VSync, FrameCap, InterfaceScale];

    /// <summary>The window sizes the settings panel offers, smallest first; those larger than the screen are left out.</summary>
    public static readonly IReadOnlyList<(int Width, int Height)> WindowSizes = [(1024, 576), (1280, 720), (1600, 900), (1920, 1080), (2560, 1440), (3840, 2160)];

    /// <summary>The narrowest window the interface is laid out for, pixels.</summary>
    public const int MinWidth = 640;

    /// <summary>The lowest window the interface is laid out for, pixels.</summary>
    public const int MinHeight = 360;

    /// <summary>The longest side a stored window size may have, pixels.</summary>
    public const int MaxSide = 16384;

    private readonly Runtime _runtime;

    private GameOptions(Runtime runtime) => _runtime = runtime;

    /// <summary>True when the frame-rate cap was given on the command line (--fps): the setting then does not override it.</summary>
    public bool FpsFromCommandLine { get; set; }

    /// <summary>A window size given on the command line for this session (still fitted to the screen), over the stored one; null for the stored one.</summary>
    public (int Width, int Height)? SessionWindowSize { get; set; }

    /// <summary>An interface size in percent given on the command line for this session, over the stored one; null for the stored one.</summary>
    public int? SessionInterfaceScale { get; set; }

    /// <summary>The options of a runtime, made on first use.</summary>
    public static GameOptions Of(Runtime runtime)
    {
        ArgumentNullException.ThrowIfNull(runtime);
        return runtime.GetOrCreate(static r => new GameOptions(r));
    }

    /// <summary>The stored value of an option, or its default when never written (not clamped: see <see cref="LoadAndClamp"/>).</summary>
    public int Get(OptionKey option)
    {
        ArgumentNullException.ThrowIfNull(option);
        return _runtime.Preferences.GetInt(option.Key, option.Default);
    }

    /// <summary>Stores an option (brought into its range) and applies every option at once. Returns the value stored.</summary>
    public int Set(OptionKey option, int value)
    {
        ArgumentNullException.ThrowIfNull(option);
        int clamped = Clamp(option, value);
        _runtime.Preferences.SetInt(option.Key, clamped);
        Apply();
        return clamped;
    }

    /// <summary>
    /// Brings every stored option into its range, writing back and logging once each one that was
    /// not (a volume of 300, a cap of −5, a window of 0 × 0 or larger than the screen), then applies them.
    /// </summary>
    public void LoadAndClamp()
    {
        var prefs = _runtime.Preferences;
        foreach (var option in All)
        {
            if (!prefs.HasKey(option.Key))
            {
                continue;
            }

            int stored = prefs.GetInt(option.Key);
            int clamped = Clamp(option, stored);
            if (clamped != stored)
            {
                _runtime.Logger.Write(LogLevel.Warning, $"Settings: {option.Key} was {stored}, which is out of range; it is now {clamped}.");
                prefs.SetInt(option.Key, clamped);
            }
        }

        Apply();
    }

    /// <summary>Pushes every option into the audio system and the window settings.</summary>
    public void Apply()
    {
        var audio = AudioSystem.Of(_runtime);
        audio.Volume = Get(MasterVolume) / 100f;
        audio.MusicVolume = Get(MusicVolume) / 100f;
        audio.EffectsVolume = Get(EffectsVolume) / 100f;

        var app = _runtime.Application;
        app.Fullscreen = Get(Fullscreen) == 1;
        app.WindowSize = WindowSizeNow();
        app.VSync = Get(VSync) == 1;
        app.InterfaceScale = Clamp(InterfaceScale, SessionInterfaceScale ?? Get(InterfaceScale)) / 100f;
        if (!FpsFromCommandLine)
        {
            app.TargetFrameRate = FrameCap.Clamp(Get(FrameCap));
        }
    }

    /// <summary>The size the window has this session when not full screen: the command line's, else the stored one, brought within range and the screen.</summary>
    public (int Width, int Height) WindowSizeNow()
    {
        var (width, height) = SessionWindowSize ?? (Get(WindowWidth), Get(WindowHeight));
        return (Clamp(WindowWidth, width), Clamp(WindowHeight, height));
    }

    /// <summary>The window sizes that fit on the screen (all of them when its size is unknown).</summary>
    public IReadOnlyList<(int Width, int Height)> FittingWindowSizes()
    {
        var (w, h) = _runtime.Application.MonitorSize;
        var fitting = WindowSizes.Where(s => w <= 0 || (s.Width <= w && s.Height <= h)).ToList();
        return fitting.Count > 0 ? fitting : [WindowSizes[0]];
    }

    private int Clamp(OptionKey option, int value)
    {
        int clamped = option.Clamp(value);
        var (w, h) = _runtime.Application.MonitorSize;
        if (option == WindowWidth && w > 0)
        {
            clamped = Math.Min(clamped, w);
        }
        else if (option == WindowHeight && h > 0)
        {
            clamped = Math.Min(clamped, h);
        }

        return clamped;
    }
}
