using Drovane.Config;
using Drovane.FrontEnd.Menu;
using Drovane.Platform;
using Drovane.Platform.Hosting;
using Drovane.Testing;

namespace Drovane.Tests.Fixtures;

/// <summary>
/// The game as the executable starts it — scenes registered, the save opened, the menu "Splash"
/// built — in a fresh runtime with its own data folder. Input scripts drive it frame by frame.
/// </summary>
internal sealed class MenuFixture : IDisposable
{
    /// <summary>A Saturday: no daily reward is offered, so the menu's own flows run undisturbed unless a test picks a weekday.</summary>
    public static readonly DateTime Weekend = new(2026, 12, 26, 10, 0, 0);

    public MenuFixture(int seed = 1, bool autopilot = false, string? dataDir = null, params string[] statements)
        : this(Weekend, seed, autopilot, dataDir, statements)
    {
    }

    public MenuFixture(DateTime deviceNow, int seed = 1, bool autopilot = false, string? dataDir = null, params string[] statements)
    {
        Test = new TestRuntime(seed, dataDir, SaveFixture.ShippedDir);
        Runtime.Calendar.TimeZone = TimeZoneInfo.Utc;
        Runtime.Calendar.Set(deviceNow);
        var game = new Game(Runtime, autopilot);
        game.Register();
        GameSettings.Of(Runtime).Autopilot = autopilot;
        if (statements.Length > 0)
        {
            SaveFixture.BuildSeed(DatabasePath);
            foreach (var sql in statements)
            {
                SaveFixture.Exec(DatabasePath, sql);
            }
        }

        Game = game;
    }

    public TestRuntime Test { get; }

    public Game Game { get; }

    public Runtime Runtime => Test.Runtime;

    public string DatabasePath => Path.Combine(Test.DataDir, Save.ExistingDBScript.DatabaseName);

    public string Scene => Runtime.Scenes.ActiveScene;

    public UIManagerSplash Menu => Runtime.Get<UIManagerSplash>() ?? throw new InvalidOperationException("No menu.");

    public SplashPanel Home => Menu.splashPanel!;

    public PanelHost Host => Menu.host!;

    public BGSound Sound => Runtime.Get<BGSound>() is { IsDestroyed: false } sound ? sound : throw new InvalidOperationException("No BGSound.");

    /// <summary>Opens the first scene as the executable does and runs a few frames.</summary>
    public MenuFixture Start(int frames = 2, string scene = Game.DefaultScene)
    {
        Game.Start(scene);
        Test.Frames(frames);
        return this;
    }

    /// <summary>
    /// Plays a script to its end (or its failure), at most <paramref name="maxFrames"/> frames;
    /// <paramref name="eachFrame"/> runs before every frame. Returns the player.
    /// </summary>
    public InputScriptPlayer Play(string script, int maxFrames = 20000, Action? eachFrame = null)
    {
        var player = new InputScriptPlayer(Runtime, InputScript.Parse(script));
        for (int i = 0; i < maxFrames && !player.Finished; i++)
        {
            Runtime.Input.BeginFrame();
            player.BeforeFrame();
            eachFrame?.Invoke();
            Runtime.Tick(1f / 60f);
        }

        Assert.True(player.Finished && player.Error is null, player.Error ?? $"the script stopped at line {player.CurrentLine} in scene {Scene}");
        return player;
    }

    /// <summary>Runs frames until <paramref name="done"/> holds (at most <paramref name="maxFrames"/>).</summary>
    public bool RunUntil(Func<bool> done, int maxFrames = 3000)
    {
        for (int i = 0; i < maxFrames; i++)
        {
            if (done())
            {
                return true;
            }

            Test.Frames(1);
        }

        return done();
    }

    public void Dispose() => Test.Dispose();
}
