using Drovane.Config;
using Drovane.Platform;
using Drovane.Platform.Rendering;
using Drovane.Run.Director;
using Drovane.Run.Hud;
using Drovane.Save;
using Drovane.Scenes;
using Drovane.Testing;

namespace Drovane.Tests.Fixtures;

/// <summary>An arena run in a fresh runtime, with the game's scenes and templates registered as the executable does.</summary>
internal sealed class RunFixture : IDisposable
{
    /// <param name="firstRun">Leave the first-run steps to come (they hold the run until tapped through); otherwise they count as seen.</param>
    public RunFixture(int seed = 1, bool autopilot = false, string? dataDir = null, bool firstRun = false)
    {
        Test = new TestRuntime(seed, dataDir, SaveFixture.ShippedDir);
        var game = new Game(Runtime, autopilot);
        game.Register();
        GameSettings.Of(Runtime).Autopilot = autopilot;
        if (!firstRun)
        {
            Runtime.Preferences.SetInt(StoredPreferences.OneTimeTutorial, StoredPreferences.FlagDone);
        }
        if (!Runtime.Scenes.Contains(PlaygroundScene.Name))
        {
            Runtime.Scenes.Register(PlaygroundScene.Name, PlaygroundScene.Build);
        }
    }

    public TestRuntime Test { get; }

    public Runtime Runtime => Test.Runtime;

    public DemonstratorManager Director => Runtime.Get<DemonstratorManager>() ?? throw new InvalidOperationException("No run director.");

    public UIManager Hud => Runtime.Get<UIManager>() ?? throw new InvalidOperationException("No HUD.");

    public string DatabasePath => Path.Combine(Test.DataDir, ExistingDBScript.DatabaseName);

    /// <summary>Builds the arena and runs a few frames so the run has started and its first police cars are out.</summary>
    public RunFixture Start(int frames = 5)
    {
        Runtime.Scenes.LoadNow(PlaygroundScene.Name);
        Test.Frames(frames);
        return this;
    }

    public long General(string column) => SaveFixture.Scalar(DatabasePath, $"SELECT {column} FROM General WHERE ID = 1");

    public int CountTagged(string tag) => Runtime.FindAllWithTag(tag).Count;

    public void Dispose() => Test.Dispose();
}

/// <summary>An overlay that records what is drawn.</summary>
internal sealed class RecordingOverlay : IOverlay
{
    public List<(Texture2D Texture, Color Tint)> Textures { get; } = new();

    public int Width => 640;

    public int Height => 360;

    public void DrawRectangle(float x, float y, float width, float height, Color color)
    {
    }

    public void DrawTexture(Texture2D texture, float x, float y, float width, float height, Color tint) => Textures.Add((texture, tint));

    public void DrawText(string text, System.Numerics.Vector2 position, float size, Color color)
    {
    }

    public System.Numerics.Vector2 MeasureText(string text, float size) => System.Numerics.Vector2.Zero;
}
