using System.Collections.Immutable;
using Drovane.FrontEnd.Settings;

namespace Drovane;

/// <summary>
/// The command line of the game. Every option is one entry of <see cref="Table"/>; the parser, the
/// usage line and the help are all read from it. Nothing is guessed: an unknown token, a missing or
/// bad value, an option given twice or a response file is a usage error (exit code 2), and only
/// <c>--help</c>, <c>-h</c> and <c>-?</c> show the help.
/// </summary>
internal sealed class LaunchOptions
{
    /// <summary>The tokens that show the help.</summary>
    public static readonly ImmutableArray<string> HelpTokens = ["--help", "-h", "-?"];

    /// <summary>The token that prints the version.</summary>
    public const string VersionToken = "--version";

    /// <summary>Every option the game takes, in the order the help lists them.</summary>
    public static readonly ImmutableArray<LaunchOption> Table =
    [
        LaunchOption.Text("--scene", "NAME", "a scene name", "start in another scene", (o, v) => o.Scene = v),
        LaunchOption.Flag("--headless", "no window: the same loop on a fixed clock (1/60 s per frame)", o => o.Headless = true),
        LaunchOption.Number("--frames", "N", 0, long.MaxValue, "stop after N frames", (o, v) => o.Frames = v),
        LaunchOption.Number("--seed", "S", int.MinValue, int.MaxValue, "fixed random seed (with --headless the run is repeatable)", (o, v) => o.Seed = (int)v),
        LaunchOption.Text("--data-dir", "DIR", "a folder", "writable data folder (save database, preferences, log)", (o, v) => o.DataDir = v),
        LaunchOption.Flag("--autopilot", "a computer player drives the player's car", o => o.Autopilot = true),
        LaunchOption.Text("--report", "FILE", "a file path", "write a JSON summary of the session when it ends", (o, v) => o.ReportPath = v),
        LaunchOption.Text("--screenshot", "FILE", "a file path", "save the last frame as PNG (window mode)", (o, v) => o.ScreenshotPath = v),
        LaunchOption.Text("--frame-log", "FILE", "a file path", "write each frame's phases in milliseconds as CSV (input, physics, update, late update, draw, swap, end of frame)", (o, v) => o.FrameLogPath = v),
        LaunchOption.Text("--draw-list", "FILE", "a file path", "write the draw list of the last 300 frames before --frames N (window mode): what the frame sends the GL, for the window-ratio bench", (o, v) => o.DrawListPath = v),
        LaunchOption.Flag("--msaa", "smooth edges with 4x multisampling (slow on software renderers)", o => o.Msaa = true),
        LaunchOption.Number("--fps", "N", 0, 10_000, "frame-rate cap of the window (default 60; 0 = none)", (o, v) => o.Fps = (int)v),
        LaunchOption.Checked("--quality", "Q", "drawing quality for this session: low, medium or high (default: the stored setting, else from the renderer)", (o, v) =>
        {
            if (!Enum.TryParse<Platform.Rendering.RenderQuality>(v, ignoreCase: true, out var q) || !Enum.IsDefined(q) || int.TryParse(v, out _))
            {
                return $"--quality needs low, medium or high, not '{v}'.";
            }

            o.Quality = q;
            return null;
        }),
        LaunchOption.Checked("--reflections", "on|off", "mirror floors with or without their reflection for this session (default: the stored setting, on)", (o, v) =>
        {
            if (v is not ("on" or "off"))
            {
                return $"--reflections needs on or off, not '{v}'.";
            }

            o.Reflections = v == "on";
            return null;
        }),
        LaunchOption.Checked("--window", "WxH", "window size for this session in pixels, e.g. 1920x1080 (fitted to the screen; default: the stored setting)", (o, v) =>
        {
            int x = v.IndexOf('x', StringComparison.Ordinal);
            long w = 0, h = 0;
            bool parsed = x > 0 && !v.StartsWith('-') && !v[(x + 1)..].StartsWith('-')
                && LaunchOption.TryParseStrict(v[..x], out w) && LaunchOption.TryParseStrict(v[(x + 1)..], out h);
            if (!parsed || w < GameOptions.MinWidth || h < GameOptions.MinHeight || w > GameOptions.MaxSide || h > GameOptions.MaxSide)
            {
                return $"--window needs a width and height such as 1280x720, from {GameOptions.MinWidth}x{GameOptions.MinHeight} to {GameOptions.MaxSide}x{GameOptions.MaxSide} (WxH), not '{v}'.";
            }

            o.Window = ((int)w, (int)h);
            return null;
        }),
        LaunchOption.Number("--interface-size", "PERCENT", 80, 100, "interface size for this session, 80 to 100 (default: the stored setting)", (o, v) => o.InterfaceSize = (int)v),
        LaunchOption.Checked("--clock", "ISO", "set the device clock for the session (daily rewards, shared pictures), e.g. 2026-12-21T09:30", (o, v) =>
        {
            if (!Platform.CalendarClock.TryParse(v, TimeZoneInfo.Local, out var local))
            {
                return $"--clock needs a date and time such as 2026-12-21T09:30 (ISO), not '{v}'.";
            }

            o.Clock = local;
            return null;
        }),
        LaunchOption.Text("--input", "FILE", "a file path", "play an input script: keys, clicks on named buttons, waits (see the README)", (o, v) => o.InputPath = v),
        LaunchOption.Text("--replay", "FILE", "a file path", "play a recorded run (window: watch it; headless: play it as fast as it goes and report how it ended)", (o, v) => o.ReplayPath = v),
        LaunchOption.Text("--world-clock", "URL", "an address", $"the world-clock service (else {Config.GameSettings.WorldClockVariable}; else the device clock)", (o, v) => o.WorldClock = v),
        LaunchOption.Checked("--range-autofire", "SECONDS", "firing range only: fire every SECONDS, cycling through the missile types", (o, v) =>
        {
            // Plain digits with an optional fraction: no sign, no exponent, no spaces.
            bool plain = v.Length > 0 && v.All(c => char.IsAsciiDigit(c) || c == '.') && v.Count(c => c == '.') <= 1 && v[0] != '.' && v[^1] != '.';
            if (!plain || !float.TryParse(v, System.Globalization.NumberStyles.AllowDecimalPoint, System.Globalization.CultureInfo.InvariantCulture, out float seconds)
                || !(seconds > 0f) || !float.IsFinite(seconds))
            {
                return $"--range-autofire needs a number of seconds above 0 such as 0.5 (SECONDS), not '{v}'.";
            }

            o.RangeAutofire = seconds;
            return null;
        }),
        LaunchOption.Text("--services", "URL", "an address", $"the game server for the leaderboards (else {Config.GameSettings.ServicesVariable}; else this computer's own records)", (o, v) => o.Services = v),
    ];

    public string? Scene { get; private set; }

    public bool Headless { get; private set; }

    public long? Frames { get; private set; }

    public int? Seed { get; private set; }

    public string? DataDir { get; private set; }

    public bool Autopilot { get; private set; }

    public string? ReportPath { get; private set; }

    /// <summary>The replay to play, or null.</summary>
    public string? ReplayPath { get; private set; }

    /// <summary>The input script to play, or null.</summary>
    public string? InputPath { get; private set; }

    public string? ScreenshotPath { get; private set; }

    /// <summary>Where each frame's phases are written, or null.</summary>
    public string? FrameLogPath { get; private set; }

    /// <summary>Where to write the draw list of the session's last frames (<c>--draw-list</c>), or null.</summary>
    public string? DrawListPath { get; private set; }

    public bool Msaa { get; private set; }

    public int? Fps { get; private set; }

    /// <summary>The drawing quality given on the command line for this session, or null.</summary>
    public Platform.Rendering.RenderQuality? Quality { get; private set; }

    /// <summary>Mirror reflections on or off for this session, or null for the stored setting.</summary>
    public bool? Reflections { get; private set; }

    /// <summary>The window size given on the command line for this session, or null for the stored setting.</summary>
    public (int Width, int Height)? Window { get; private set; }

    /// <summary>The interface size in percent given on the command line for this session, or null for the stored setting.</summary>
    public int? InterfaceSize { get; private set; }

    /// <summary>The local date and time the session starts at (daily rewards), or null for the device's.</summary>
    public DateTime? Clock { get; private set; }

    /// <summary>The world-clock address given on the command line, or null.</summary>
    public string? WorldClock { get; private set; }

    /// <summary>Seconds between the firing range's automatic shots, or null to leave firing to the player.</summary>
    public float? RangeAutofire { get; private set; }

    /// <summary>The game server's address given on the command line, or null.</summary>
    public string? Services { get; private set; }

    /// <summary>
    /// Parses the arguments. Returns null with an exit code when the process should end: 0 after the
    /// help on <paramref name="output"/>, 2 after the errors and the usage line on <paramref name="error"/>.
    /// </summary>
    public static LaunchOptions? Parse(string[] args, TextWriter output, TextWriter error, out int exitCode)
    {
        var options = new LaunchOptions();
        var errors = new List<string>();
        var seen = new HashSet<string>(StringComparer.Ordinal);
        bool help = false;
        bool version = false;
        for (int i = 0; i < args.Length; i++)
        {
            string token = args[i] ?? string.Empty;
            if (HelpTokens.Contains(token, StringComparer.Ordinal))
            {
                help = true;
                continue;
            }

            if (string.Equals(token, VersionToken, StringComparison.Ordinal))
            {
                version = true;
                continue;
            }

            string name = token;
            string? inlineValue = null;
            int eq = token.IndexOf('=', StringComparison.Ordinal);
            if (token.StartsWith("--", StringComparison.Ordinal) && eq > 2)
            {
                name = token[..eq];
                inlineValue = token[(eq + 1)..];
            }

            var option = Find(name);
            if (option is null)
            {
                errors.Add(Unknown(token));
                continue;
            }

            if (!seen.Add(option.Name))
            {
                errors.Add($"{option.Name} is given more than once.");
            }

            if (!option.TakesValue)
            {
                if (inlineValue is not null)
                {
                    errors.Add($"{option.Name} is a switch and takes no value.");
                }

                option.Apply(options, string.Empty);
                continue;
            }

            string? value = inlineValue;
            if (value is null && i + 1 < args.Length && IsValue(args[i + 1]))
            {
                value = args[++i];
            }

            if (value is null)
            {
                errors.Add(option.Wants());
                continue;
            }

            if (option.Apply(options, value) is { } bad)
            {
                errors.Add(bad);
            }
        }

        if (errors.Count > 0)
        {
            foreach (var e in errors)
            {
                error.WriteLine(e);
            }

            error.WriteLine();
            error.WriteLine(Usage());
            error.WriteLine("Run with --help for what each option does.");
            exitCode = ExitCodes.Usage;
            return null;
        }

        if (help)
        {
            output.Write(HelpText());
            exitCode = ExitCodes.Ok;
            return null;
        }

        if (version)
        {
            output.WriteLine(VersionLine());
            exitCode = ExitCodes.Ok;
            return null;
        }

        exitCode = ExitCodes.Ok;
        return options;
    }

    /// <summary>What <c>--version</c> prints: "Drovane 0.9.0 (commit b6d78be8605d)".</summary>
    public static string VersionLine() =>
        GameVersion.Commit is { } commit ? $"Drovane {GameVersion.Number} (commit {commit})" : $"Drovane {GameVersion.Number}";

    /// <summary>One line listing every option.</summary>
    public static string Usage() =>
        "Usage: Drovane " + string.Join(' ', Table.Select(o => o.TakesValue ? $"[{o.Name} {o.ValueName}]" : $"[{o.Name}]")) + " [--version] [--help]";

    /// <summary>The help: every option with its line, then the exit codes.</summary>
    public static string HelpText()
    {
        var text = new System.Text.StringBuilder();
        text.AppendLine("Drovane: an arcade driving game. Outrun the police in a closed arena.");
        text.AppendLine();
        text.AppendLine("Usage: Drovane [options]");
        foreach (var o in Table)
        {
            string left = o.TakesValue ? $"{o.Name} {o.ValueName}" : o.Name;
            text.AppendLine($"  {left,-20}{o.Description}");
        }

        text.AppendLine($"  {VersionToken,-20}print the version and end");
        text.AppendLine($"  {"--help, -h, -?",-20}this list");
        text.AppendLine();
        text.AppendLine("Exit codes:");
        foreach (var (code, meaning) in ExitCodes.Meanings)
        {
            text.AppendLine($"  {code,-3}{meaning}");
        }

        return text.ToString();
    }

    private static LaunchOption? Find(string name)
    {
        foreach (var o in Table)
        {
            if (string.Equals(o.Name, name, StringComparison.Ordinal))
            {
                return o;
            }
        }

        return null;
    }

    // A token that is an option of its own is not taken as the value before it: "--scene --headless"
    // is a missing scene name. A single dash may start a value ("--seed -5").
    private static bool IsValue(string? token) =>
        token is not null && !token.StartsWith("--", StringComparison.Ordinal) && !HelpTokens.Contains(token, StringComparer.Ordinal);

    private static string Unknown(string token)
    {
        if (token.StartsWith('@'))
        {
            return $"'{token}': response files are not read; give the options themselves.";
        }

        if (!token.StartsWith('-'))
        {
            return $"Unexpected argument '{token}': every value follows its option.";
        }

        string bare = token.TrimStart('-');
        int eq = bare.IndexOf('=', StringComparison.Ordinal);
        if (eq >= 0)
        {
            bare = bare[..eq];
        }

        var near = Table.FirstOrDefault(o => string.Equals(o.Name[2..], bare, StringComparison.OrdinalIgnoreCase));
        return near is null ? $"Unknown option '{token}'." : $"Unknown option '{token}': did you mean {near.Name}?";
    }
}
