using System.Globalization;
using Drovane.Platform.Rendering;
using Drovane.Tests.Fixtures;

namespace Drovane.Tests.Behaviour;

/// <summary>
/// A new player's first run, played through the executable in a real window (skipped without a
/// display; CI runs it under xvfb-run): what the screen shows while the first run's steps are up.
/// </summary>
public sealed class FirstRunWindowTests : IDisposable
{
    private readonly TempFolder _dir = new("first-run-window");

    public void Dispose() => _dir.Dispose();

    /// <summary>Share of the pixels in the road ahead (the middle of the screen, from under the top strip to the car) that are the dark blue of the interface's panels.</summary>
    private static double PanelShareOfTheRoad(Texture2D shot)
    {
        int x0 = (int)(shot.Width * 0.3f), x1 = (int)(shot.Width * 0.7f);
        int y0 = (int)(shot.Height * 0.14f), y1 = (int)(shot.Height * 0.7f);
        int panel = 0, all = 0;
        for (int y = y0; y < y1; y += 2)
        {
            for (int x = x0; x < x1; x += 2)
            {
                var c = shot[x, y];
                all++;
                if (IsPanel(c))
                {
                    panel++;
                }
            }
        }

        return panel / (double)all;
    }

    // The panel picture is a dark, greyish navy; the arena's floors are lighter, and its blue
    // start pad, even under the steps' veil, a far purer blue.
    private static bool IsPanel(Color32 c) => c.R < 80 && c.G < 90 && c.B < 130 && c.B > c.R + 8 && c.B < (2.6f * c.R) + 10;

    [SkippableWindowFact]
    public void FirstRun_AtOneThreeAndFiveSeconds_TheRoadAheadIsNotUnderAPanel()
    {
        string shots = _dir.File("shots");
        string script = _dir.File("first.txt");
        File.WriteAllText(script, $"""
            click Start
            until scene Playground 60s
            wait 1s
            shot {Path.Combine(shots, "1s.png")}
            wait 2s
            shot {Path.Combine(shots, "3s.png")}
            press Enter
            wait 0.5s
            shot {Path.Combine(shots, "step2.png")}
            press Enter
            wait 2s
            shot {Path.Combine(shots, "5s.png")}
            quit
            """);

        // A screen of its own: a window another test opens on the shared one takes the focus, and
        // a run whose window loses it pauses itself.
        using var screen = OwnScreen.Start();
        var run = GameProcess.Run(
            ["--data-dir", _dir.File("data"), "--seed", "3", "--input", script],
            screen.Display is { } display ? new Dictionary<string, string?> { ["DISPLAY"] = display } : null);

        Assert.True(run.Exit == 0, run.Out + run.Err);
        Keep(shots);
        foreach (var name in new[] { "1s", "3s", "step2", "5s" })
        {
            var shot = PictureFiles.Decode(File.ReadAllBytes(Path.Combine(shots, name + ".png")));
            Assert.NotNull(shot);
            double share = PanelShareOfTheRoad(shot!);
            Assert.True(share < 0.08, $"{name}: {share:P1} of the road ahead lies under a panel");
        }
    }

    /// <summary>With DROVANE_WINDOW_SHOTS set, the pictures are kept there for a look.</summary>
    private static void Keep(string folder)
    {
        if (Environment.GetEnvironmentVariable("DROVANE_WINDOW_SHOTS") is { Length: > 0 } keep)
        {
            Directory.CreateDirectory(keep);
            foreach (var f in Directory.GetFiles(folder, "*.png"))
            {
                File.Copy(f, Path.Combine(keep, "first-run-" + Path.GetFileName(f)), overwrite: true);
            }
        }
    }

    /// <summary>A virtual screen started for one test, or none (the shared one) where it cannot be started.</summary>
    private sealed class OwnScreen : IDisposable
    {
        private System.Diagnostics.Process? _server;

        /// <summary>The screen's display name, or null for the shared screen.</summary>
        public string? Display { get; private init; }

        public static OwnScreen Start()
        {
            for (int n = 140; n < 180; n++)
            {
                string socket = $"/tmp/.X11-unix/X{n}";
                if (File.Exists($"/tmp/.X{n}-lock") || File.Exists(socket))
                {
                    continue;
                }

                var start = new System.Diagnostics.ProcessStartInfo("Xvfb") { UseShellExecute = false, RedirectStandardError = true, RedirectStandardOutput = true };
                foreach (var a in new[] { ":" + n.ToString(CultureInfo.InvariantCulture), "-screen", "0", "1280x720x24", "-nolisten", "tcp", "-noreset" })
                {
                    start.ArgumentList.Add(a);
                }

                System.Diagnostics.Process server;
                try
                {
                    server = System.Diagnostics.Process.Start(start)!;
                }
                catch (System.ComponentModel.Win32Exception)
                {
                    return new OwnScreen();
                }

                server.OutputDataReceived += static (_, _) => { };
                server.ErrorDataReceived += static (_, _) => { };
                server.BeginOutputReadLine();
                server.BeginErrorReadLine();
                var until = DateTime.UtcNow.AddSeconds(10);
                while (!server.HasExited && !File.Exists(socket) && DateTime.UtcNow < until)
                {
                    Thread.Sleep(50);
                }

                if (!server.HasExited && File.Exists(socket))
                {
                    return new OwnScreen { _server = server, Display = ":" + n.ToString(CultureInfo.InvariantCulture) };
                }

                if (!server.HasExited)
                {
                    server.Kill();
                }

                server.Dispose();
            }

            return new OwnScreen();
        }

        // Asked to end, the server takes its lock and socket files with it; killed, it would leave them.
        public void Dispose()
        {
            if (_server is { HasExited: false } server)
            {
                _ = Terminate(server.Id, 15);
                if (!server.WaitForExit(5000))
                {
                    server.Kill();
                    server.WaitForExit(5000);
                }
            }

            _server?.Dispose();
        }

        [System.Runtime.InteropServices.DllImport("libc", EntryPoint = "kill", SetLastError = true)]
        private static extern int Terminate(int pid, int signal);
    }
}
