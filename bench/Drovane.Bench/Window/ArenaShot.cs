using Drovane.Config;
using Drovane.Platform;
using Drovane.Platform.Raylib.Hosting;
using Drovane.Scenes;

namespace Drovane.Bench.Window;

/// <summary>
/// A picture of the arena at a given frame of an autopilot run whose frames are all 1/60 s long,
/// so that two builds draw the very same moment: the way a change to the drawing is shown to
/// leave the picture as it was (compare the two files pixel by pixel).
/// </summary>
internal static class ArenaShot
{
    private sealed class SteppedClock : TimeProvider
    {
        private long _now;

        public override long TimestampFrequency => 60_000;

        // The frame loop reads the clock once a frame: each read is 1/60 s after the last.
        public override long GetTimestamp() => _now += 1000;
    }

    public static void Run(string path, int frames)
    {
        string dir = Path.Combine(Path.GetTempPath(), "drovane-shot-" + Guid.NewGuid().ToString("N"));
        try
        {
            using var runtime = new Runtime(new RuntimeOptions { Seed = 1, DataDirectory = dir, LogToConsole = false, Headless = false });
            var game = new Game(runtime, autopilot: true);
            game.Register();
            GameSettings.Of(runtime).Autopilot = true;
            var host = new RaylibHost(runtime, new WindowOptions { MaxFrames = frames, ScreenshotPath = Path.GetFullPath(path), FrameClock = new SteppedClock() });
            game.StartWhile(PlaygroundScene.Name, host.Open);
            host.Run(r => r.Application.TargetFrameRate = 0);
        }
        finally
        {
            try
            {
                Directory.Delete(dir, true);
            }
            catch (IOException)
            {
            }
        }
    }
}
