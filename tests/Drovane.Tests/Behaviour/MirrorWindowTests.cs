/*
 * Renders a small scene in a real window and judges the mirror by the colours in a saved
 * screenshot. Shoot starts a runtime on its own thread, has the host call Build to place the
 * floor, the blocks and the camera, and returns the decoded picture. The test then scans two pixel
 * columns with Span, which asks Any row by row whether a colour shows. The scan rows and columns
 * only make sense for the camera and block positions set in Build, so a change to either side
 * needs a matching change to the other.
 */
using System.Numerics;
using System.Runtime.ExceptionServices;
using Drovane.Config;
using Drovane.Effects;
using Drovane.Platform;
using Drovane.Platform.Raylib.Hosting;
using Drovane.Platform.Rendering;
using Drovane.Platform.Services;

namespace Drovane.Tests.Behaviour;

/// <summary>The mirror drawn in a real window (skipped without a display; CI runs it under xvfb-run).</summary>
[Collection(Fixtures.WindowCollection.Name)]
public sealed class MirrorWindowTests
{
    /// <summary>
    /// The window size is also the size of the screenshot the scan reads: the mirror's line is
    /// taken as half the height, and both columns are pixel positions within this width.
    /// </summary>
    private const int Width = 320;
    private const int Height = 240;
    private const int LeftColumn = 100;
    private const int RightColumn = 220;

    [SkippableWindowFact]
    public void Mirror_RedAndGreenBlockAbove_ShowsBelowTheLineMirrored_AndNotOnLayerFour()
    {
        // One window: the left block on the default layer, the right one on layer 4.
        var picture = Shoot();
        // The camera looks level from height 0.8, so the floor's horizon falls at the middle row,
        // 240 / 2 = 120, counted from the top.
        int line = Height / 2;
        var (realTop, realBottom) = Span(picture, LeftColumn, 0, line, IsGreen, IsRed);
        // The red piece reaches down to height 0.7, just under the camera's 0.8, so a few rows of
        // the real block fall below the line. Starting 12 rows lower keeps them from passing for a
        // reflection.
        var (imageTop, imageBottom) = Span(picture, LeftColumn, line + 12, Height, IsRed, IsGreen);

        // The real block: green over red, above the line. Its image: red nearest the line, green below it.
        Assert.True(realTop >= 0 && realBottom > realTop, "the block itself is drawn");
        // A missing colour comes back as -1 and fails one of these two comparisons. The strict
        // order also rejects a picture where both colours are first met in the same row.
        Assert.True(imageTop >= 0 && imageBottom > imageTop, "its reflection shows below the mirror's line, red above green");

        Assert.True(Span(picture, RightColumn, 0, line, IsGreen, IsRed).Second > 0, "the layer-4 block itself is drawn");
        // First reports only the upper colour, so one call proves that red is absent and the
        // swapped call below proves the same for green.
        Assert.True(Span(picture, RightColumn, line + 12, Height, IsRed, IsGreen).First < 0, "a layer-4 object is never reflected");
        Assert.True(Span(picture, RightColumn, line + 12, Height, IsGreen, IsRed).First < 0, "a layer-4 object is never reflected");
    }

    /// <summary>
    /// The margins compare channels with each other instead of with fixed levels, so a somewhat
    /// darker reflection still counts. The background's strongest channel is blue, so it passes
    /// neither colour test.
    /// </summary>
    private static bool IsRed(Color32 c) => c.R > c.G + 60 && c.R > c.B + 60;

    private static bool IsGreen(Color32 c) => c.G > c.R + 40 && c.G > c.B + 30;

    /// <summary>First row (from <paramref name="from"/>) in the middle column where <paramref name="upper"/> shows, and the first row after it where <paramref name="lower"/> shows; −1 when missing.</summary>
    private static (int First, int Second) Span(Texture2D picture, int column, int from, int to, Func<Color32, bool> upper, Func<Color32, bool> lower)
    {
        int first = -1;
        for (int y = from; y < to; y++)
        {
            if (Any(picture, column, y, upper))
            {
                first = y;
                break;
            }
        }

        if (first < 0)
        {
            return (-1, -1);
        }

        // The search for the lower colour starts in the row where the upper one was found, so
        // Second can equal First but is never smaller unless it is -1.
        for (int y = first; y < to; y++)
        {
            if (Any(picture, column, y, lower))
            {
                return (first, y);
            }
        }

        return (first, -1);
    }

    /// <summary>
    /// Thirteen pixels around the column are tried and one match is enough, so a block need not be
    /// centred on the column. The column must lie at least 6 pixels inside the picture, because x
    /// is not checked.
    /// </summary>
    private static bool Any(Texture2D picture, int column, int y, Func<Color32, bool> test)
    {
        for (int x = column - 6; x <= column + 6; x++)
        {
            if (test(picture.Pixels[(y * picture.Width) + x]))
            {
                return true;
            }
        }

        return false;
    }

    /// <summary>A camera looking level at a block that floats over a mirror floor; the floor's line is the middle of the picture.</summary>
    private static void Build(Runtime runtime)
    {
        var floor = new SceneObject(runtime, "MirrorFloor") { Layer = GameLayers.NeverReflected };
        var renderer = floor.AddComponent<MeshRenderer>();
        renderer.Mesh = MeshBuilder.Plane(200f, 200f);
        var material = new Material(ShaderKind.Mirror, "Mirror") { Color = new Color(0.05f, 0.05f, 0.08f) };
        material.SetFloat("_Reflectivity", 1f);
        renderer.SharedMaterial = material;
        floor.AddComponent<MirrorReflection>();

        foreach (var (x, layer) in new[] { (-2f, 0), (2f, GameLayers.NeverReflected) })
        {
            // Each piece is 0.6 high, so red spans 0.7 to 1.3 and green 1.3 to 1.9, touching
            // without a gap. Mirrored in the floor at height 0, red runs from -0.7 to -1.3 and
            // green lies below it, which is the order the test expects.
            foreach (var (y, colour) in new[] { (1.0f, new Color(1f, 0f, 0f)), (1.6f, new Color(0f, 0.9f, 0f)) })
            {
                var part = new SceneObject(runtime, "Block") { Layer = layer };
                part.Transform.Position = new Vector3(x, y, 6f);
                part.Transform.LocalScale = new Vector3(1f, 0.6f, 1f);
                var r = part.AddComponent<MeshRenderer>();
                r.Mesh = MeshBuilder.Box(Vector3.One);
                r.SharedMaterial = new Material(ShaderKind.Unlit, "Block") { Color = colour };
            }
        }

        var cam = new SceneObject(runtime, "Viewer").AddComponent<Camera>();
        cam.ClearFlags = CameraClear.SolidColor;
        cam.BackgroundColor = new Color(0.2f, 0.3f, 0.6f);
        // Position and target share the height 0.8; tilting the view would move the horizon away
        // from the middle row.
        cam.Transform.Position = new Vector3(0f, 0.8f, -6f);
        cam.Transform.LookAt(new Vector3(0f, 0.8f, 6f));
        cam.FieldOfView = 50f;
    }

    private static Texture2D Shoot()
    {
        using var folder = new TempFolder("mirror");
        string dir = folder.Path;
        string shot = folder.File("frame.png");
        ExceptionDispatchInfo? fault = null;
        var thread = new Thread(() =>
        {
            try
            {
                using var runtime = new Runtime(new RuntimeOptions
                {
                    Seed = 1,
                    DataDirectory = dir,
                    RethrowExceptions = true,
                    LogToConsole = false,
                    LogToFile = false,
                    Headless = false,
                    Services = PlatformServices.CreateScripted(),
                });
                new RaylibHost(runtime, new WindowOptions { Width = Width, Height = Height, MaxFrames = 4, ScreenshotPath = shot, Title = "Drovane mirror test" })
                    .Run(Build);
            }
            catch (Exception e)
            {
                // An exception that escapes a plain thread would end the whole test process, so it
                // is stored here and thrown again by the caller.
                fault = ExceptionDispatchInfo.Capture(e);
            }
        });
        thread.Start();
        // The wait must come before fault and the screenshot are read, since both are written by
        // the other thread.
        thread.Join();
        fault?.Throw();
        // When the variable names a folder, a copy of the picture is kept there for viewing,
        // because the original sits in the temporary folder.
        if (Environment.GetEnvironmentVariable("DROVANE_WINDOW_SHOTS") is { Length: > 0 } keep)
        {
            Directory.CreateDirectory(keep);
            File.Copy(shot, Path.Combine(keep, "mirror.png"), overwrite: true);
        }

        var picture = PictureFiles.Decode(File.ReadAllBytes(shot));
        Assert.NotNull(picture);
        return picture!;
    }
}

/// <summary>A test that opens a real window: skipped with a reason when there is no display.</summary>
[AttributeUsage(AttributeTargets.Method)]
public sealed class SkippableWindowFactAttribute : FactAttribute
{
    public SkippableWindowFactAttribute()
    {
        // A non-empty Skip makes xUnit report the test as skipped without running its body. Only
        // DISPLAY is consulted, so these tests are skipped wherever it is unset.
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
        {
            Skip = "No DISPLAY: window tests need an X screen (run the tests under xvfb-run).";
        }
    }
}
