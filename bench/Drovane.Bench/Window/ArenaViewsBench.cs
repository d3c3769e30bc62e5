using System.Globalization;
using System.Numerics;
using Drovane.Platform;
using Drovane.Platform.Hosting;
using Drovane.Platform.Kit;
using Drovane.Platform.Raylib.Hosting;
using Drovane.Platform.Rendering;
using Drovane.Platform.Services;
using Drovane.Save;

namespace Drovane.Bench.Window;

/// <summary>
/// Pictures of the arena from fixed places, the same on every run of a build: the game in a window
/// on a clock that moves 1/60 s a frame, the autopilot driving a seeded run, and the camera taken
/// from the rigs and put where each view wants it. Two builds' folders compared picture by picture
/// show what a change to the drawing did to the look.
/// </summary>
public sealed class ArenaViewsBench : IBench
{
    // Frame of each picture and where the camera stands and looks; no place for the game's own camera.
    private static readonly (string Name, int Frame, Vector3? Eye, Vector3 Target)[] Views =
    [
        ("start", 150, null, default),
        ("plaza-top", 200, new Vector3(0f, 40f, -35f), Vector3.Zero),
        ("plaza-mid", 230, new Vector3(0f, 5f, -60f), new Vector3(0f, 1f, 0f)),
        ("plaza-far", 260, new Vector3(0f, 6f, -120f), new Vector3(0f, 1f, 0f)),
        ("high-wall", 290, new Vector3(60f, 75f, 190f), new Vector3(60f, 0f, 232f)),
        ("high-corner", 320, new Vector3(200f, 80f, 200f), new Vector3(235f, 0f, 235f)),
        ("low-wall", 350, new Vector3(0f, 3f, 200f), new Vector3(0f, 2f, 260f)),
        ("over-all", 380, new Vector3(0f, 150f, -60f), new Vector3(0f, 0f, 200f)),
        ("chase", 600, null, default),
    ];

    private const int Settle = 8;

    public string Name => "arena-views";

    public string Description => "PNG pictures of a seeded arena run from fixed places, the same each run of a build: arena-views DIR [--quality low|medium|high] [--size WxH]";

    public void Run(IReadOnlyList<string> args)
    {
        if (args.Count < 1 || !GameProcess.HasDisplay(Name))
        {
            Console.WriteLine("arena-views DIR [--quality low|medium|high] [--size WxH]");
            return;
        }

        string dir = Path.GetFullPath(args[0]);
        Directory.CreateDirectory(dir);
        var list = args.ToList();
        int q = list.IndexOf("--quality");
        var quality = q >= 0 && q + 1 < args.Count ? Enum.Parse<RenderQuality>(args[q + 1], ignoreCase: true) : RenderQuality.Low;
        int s = list.IndexOf("--size");
        var size = s >= 0 && s + 1 < args.Count ? args[s + 1].Split('x').Select(v => int.Parse(v, CultureInfo.InvariantCulture)).ToArray() : [1280, 720];

        string data = Path.Combine(Path.GetTempPath(), "drovane-views-" + Guid.NewGuid().ToString("N"));
        try
        {
            Shoot(dir, data, quality, size[0], size[1]);
        }
        finally
        {
            Directory.Delete(data, recursive: true);
        }
    }

    private static void Shoot(string dir, string data, RenderQuality quality, int width, int height)
    {
        using var runtime = new Runtime(new RuntimeOptions { Seed = 1, DataDirectory = data, Headless = false, LogToConsole = false, Services = PlatformServices.CreateScripted() });
        runtime.Preferences.SetInt(StoredPreferences.OneTimeTutorial, StoredPreferences.FlagDone);
        var clock = new SteppedClock();
        var script = new System.Text.StringBuilder();
        int at = 0;
        foreach (var (name, frame, _, _) in Views)
        {
            // The chase camera is the rig's second: a press of C before its picture.
            if (name == "chase")
            {
                script.Append(CultureInfo.InvariantCulture, $"wait {frame - 60 - at}\npress C\n");
                at = frame - 60 + 1;
            }

            script.Append(CultureInfo.InvariantCulture, $"wait {frame - at}\nshot {Path.Combine(dir, name + ".png")}\n");
            at = frame + 1;
        }

        script.Append("quit\n");
        var player = new InputScriptPlayer(runtime, InputScript.Parse(script.ToString()));
        var cameras = new List<Camera>();
        var game = new Game(runtime, autopilot: true);
        game.Register();
        var host = new RaylibHost(runtime, new WindowOptions
        {
            Width = width,
            Height = height,
            Title = "Drovane arena views",
            FrameClock = clock,
            BeforeFrame = r =>
            {
                clock.Frame();
                Place(r, cameras);
                player.BeforeFrame();
            },
        });
        game.StartWhile("Playground", host.Open);
        runtime.Application.QualityPreference = quality;
        host.Run();
        Console.WriteLine($"{Views.Length} pictures at {quality.ToString().ToLowerInvariant()} quality, {width}x{height}, in {dir}");
    }

    /// <summary>Puts the camera where the view of the coming picture wants it, with the rigs stopped; they go on for the game's own views.</summary>
    private static void Place(Runtime runtime, List<Camera> cameras)
    {
        long frame = runtime.Clock.FrameCount;
        var view = Views.FirstOrDefault(v => v.Eye is not null && frame >= v.Frame - Settle && frame <= v.Frame);
        foreach (var rig in runtime.FindObjectsOfType<CameraRigBase>(includeInactive: true))
        {
            rig.Enabled = view.Eye is null;
        }

        if (view.Eye is not { } eye)
        {
            return;
        }

        cameras.Clear();
        Camera.GetAllCameras(runtime, cameras);
        foreach (var camera in cameras)
        {
            if (camera.TargetTexture is null)
            {
                camera.Transform.Position = eye;
                camera.Transform.LookAt(view.Target);
            }
        }
    }
}
