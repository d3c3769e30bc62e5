/*
 * Measures, for each police count asked for, the managed bytes one thread allocates over a fixed
 * stretch of arena frames. Run reads the switches and calls Play once per count; Play sets up a
 * runtime on a temporary save folder and plays the arena in a window or headless. A hook the host
 * calls before each frame compares the thread's running allocation total with its previous
 * reading. That counter is per thread, so the hook must run on the thread that plays the frames.
 */
using System.Globalization;
using Drovane.Config;
using Drovane.Platform;
using Drovane.Platform.Hosting;
using Drovane.Platform.Raylib.Hosting;
using Drovane.Platform.Rendering;
using Drovane.Platform.Services;
using Drovane.Run.Director;
using Drovane.Save;

namespace Drovane.Bench.Window;

/// <summary>
/// Bytes the game's thread allocates per arena frame in a window: drawing, the interface's texts
/// and the sound on top of the simulation. The arena as the headless arena bench plays it (the
/// autopilot, the police sent at once, a player who cannot lose), on a clock of 1/60 s a frame,
/// so each police count plays the same run every time.
/// </summary>
public sealed class WindowAllocBench : IBench
{
    private const int Warm = 1500;
    private const int Frames = 1200;

    public string Name => "window-alloc";

    public string Description => "bytes allocated per arena frame by the window's game thread (--police N[,N...], default 3,7,15,27; --quality Q, default low; --headless: the same run without a window, to tell the window's bytes from the simulation's)";

    public void Run(IReadOnlyList<string> args)
    {
        bool headless = args.Contains("--headless");
        if (!headless && !GameProcess.HasDisplay(Name))
        {
            return;
        }

        var list = args.ToList();
        int p = list.IndexOf("--police");
        // A switch given last, with no value after it, falls back to the default. "--police 3,7"
        // plays two runs, and a part that is not an integer throws before the first one.
        var counts = p >= 0 && p + 1 < args.Count ? args[p + 1].Split(',').Select(v => int.Parse(v, CultureInfo.InvariantCulture)).ToArray() : [3, 7, 15, 27];
        int q = list.IndexOf("--quality");
        var quality = q >= 0 && q + 1 < args.Count ? Enum.Parse<RenderQuality>(args[q + 1], ignoreCase: true) : RenderQuality.Low;
        foreach (int police in counts)
        {
            var (bytes, allocating) = Play(police, quality, headless);
            Console.WriteLine($"{(headless ? "headless" : "window")} arena, {police} police, {quality.ToString().ToLowerInvariant()}: {bytes:0.00} B per frame over {Frames} frames, {allocating.Count} frames allocated anything");
            foreach (var (frame, size, coins) in allocating.Take(12))
            {
                Console.WriteLine($"  frame {frame}: {size} B (coins {coins})");
            }
        }
    }

    private static (double BytesPerFrame, List<(long Frame, long Bytes, float Coins)> Allocating) Play(int police, RenderQuality quality, bool headless)
    {
        // A new name for each call keeps one count's save and preferences out of the next count's
        // run.
        string dir = Path.Combine(Path.GetTempPath(), "drovane-bench-" + Guid.NewGuid().ToString("N"));
        try
        {
            using var runtime = new Runtime(new RuntimeOptions { Seed = 1, DataDirectory = dir, Headless = headless, LogToConsole = false, Services = PlatformServices.CreateScripted() });
            runtime.Preferences.SetInt(StoredPreferences.OneTimeTutorial, StoredPreferences.FlagDone);
            var clock = new SteppedClock();
            var game = new Game(runtime, autopilot: true);
            game.Register();
            GameSettings.Of(runtime).Autopilot = true;
            long frame = 0;
            long last = 0;
            long total = 0;
            // Sized for one entry per counted frame, so the list never grows, and so never
            // allocates, on the thread being measured.
            var allocating = new List<(long Frame, long Bytes, float Coins)>(Frames);
            void BeforeFrame(Runtime r)
            {
                clock.Frame();
                frame++;
                if (frame == 4 && DemonstratorManager.Instance is { } director)
                {
                    // As the arena bench: the run starts with three; the rest in escalation's grades.
                    FullChase.SendPolice(director, police);
                }

                FullChase.KeepAlive();

                // Between two calls here lies exactly one whole frame of the game's thread.
                long now = GC.GetAllocatedBytesForCurrentThread();
                // Call n closes frame n - 1. Calls 1502 to 2701 therefore count frames 1501 to
                // 2700, which is 1,200 frames, and the hosts are asked for one frame more than
                // Warm + Frames to close the last.
                if (frame > Warm + 1)
                {
                    total += now - last;
                    if (now > last)
                    {
                        // Coins are read as the next frame begins; -1 means there was no UIManager
                        // to ask.
                        allocating.Add((frame - 1, now - last, Drovane.Run.Hud.UIManager.Instance?.coinINT ?? -1f));
                    }
                }

                // Kept up during the warm-up too, or the first counted difference would take in
                // everything allocated before it.
                last = now;
            }

            if (headless)
            {
                game.Start("Playground");
                HeadlessHost.Run(runtime, Warm + Frames + 1, beforeFrame: BeforeFrame);
            }
            else
            {
                var host = new RaylibHost(runtime, new WindowOptions
                {
                    Title = "Drovane window allocations",
                    FrameClock = clock,
                    MaxFrames = Warm + Frames + 1,
                    BeforeFrame = BeforeFrame,
                });
                game.StartWhile("Playground", host.Open);
                runtime.Application.QualityPreference = quality;
                host.Run();
            }

            // Frames that allocated nothing count in the average: a single frame of 2,400 B gives
            // 2.00 B per frame.
            return (total / (double)Frames, allocating);
        }
        finally
        {
            // The runtime is disposed on leaving the outer try, before this delete. An
            // IOException, a missing folder included, does not spoil the result.
            try
            {
                Directory.Delete(dir, recursive: true);
            }
            catch (IOException)
            {
            }
        }
    }
}
