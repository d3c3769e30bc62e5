using System.CommandLine;

namespace Drovane;

/// <summary>The command line of the game.</summary>
internal sealed class LaunchOptions
{
    public string? Scene { get; init; }

    public bool Headless { get; init; }

    public long? Frames { get; init; }

    public int? Seed { get; init; }

    public string? DataDir { get; init; }

    public bool Autopilot { get; init; }

    public string? ReportPath { get; init; }

    public string? ScreenshotPath { get; init; }

    public bool Msaa { get; init; }

    public int? Fps { get; init; }

    /// <summary>Parses the arguments. Returns null with an exit code when the process should end (help shown, or a usage error on standard error).</summary>
    public static LaunchOptions? Parse(string[] args, TextWriter output, TextWriter error, out int exitCode)
    {
        var scene = new Option<string?>("--scene") { Description = "Start in another scene.", HelpName = "NAME" };
        var headless = new Option<bool>("--headless") { Description = "No window: the same loop on a fixed clock." };
        var frames = new Option<long?>("--frames") { Description = "Stop after N frames.", HelpName = "N" };
        var seed = new Option<int?>("--seed") { Description = "Fixed random seed (with --headless the run is repeatable).", HelpName = "S" };
        var dataDir = new Option<string?>("--data-dir") { Description = "Writable data folder (save database, preferences, log).", HelpName = "DIR" };
        var autopilot = new Option<bool>("--autopilot") { Description = "A computer player drives the player's car." };
        var report = new Option<string?>("--report") { Description = "Write a JSON summary of the session when it ends.", HelpName = "FILE" };
        var screenshot = new Option<string?>("--screenshot") { Description = "Save the last frame as PNG (window mode).", HelpName = "FILE" };
        var msaa = new Option<bool>("--msaa") { Description = "Smooth edges with 4x multisampling (slow on software renderers)." };
        var fps = new Option<int?>("--fps") { Description = "Frame-rate cap of the window (default 60; 0 = none).", HelpName = "N" };
        var root = new RootCommand("Drovane: an arcade driving game. Outrun the police in a closed arena.")
        {
            scene, headless, frames, seed, dataDir, autopilot, report, screenshot, msaa, fps,
        };

        var result = root.Parse(args);
        if (result.Errors.Count > 0)
        {
            foreach (var e in result.Errors)
            {
                error.WriteLine(e.Message);
            }

            error.WriteLine();
            error.WriteLine("Usage: Drovane [--scene NAME] [--headless] [--frames N] [--seed S] [--data-dir DIR] [--autopilot] [--report FILE] [--screenshot FILE] [--msaa] [--fps N] [--help]");
            exitCode = 2;
            return null;
        }

        if (result.Action is not null && result.GetValue(scene) is null && args.Any(a => a is "--help" or "-h" or "-?" or "--version"))
        {
            exitCode = result.Invoke(new InvocationConfiguration { Output = output, Error = error });
            return null;
        }

        if (result.GetValue(frames) is < 0 || result.GetValue(fps) is < 0)
        {
            error.WriteLine("--frames and --fps must be 0 or more.");
            exitCode = 2;
            return null;
        }

        exitCode = 0;
        return new LaunchOptions
        {
            Scene = result.GetValue(scene),
            Headless = result.GetValue(headless),
            Frames = result.GetValue(frames),
            Seed = result.GetValue(seed),
            DataDir = result.GetValue(dataDir),
            Autopilot = result.GetValue(autopilot),
            ReportPath = result.GetValue(report),
            ScreenshotPath = result.GetValue(screenshot),
            Msaa = result.GetValue(msaa),
            Fps = result.GetValue(fps),
        };
    }
}
