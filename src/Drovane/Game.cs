using Drovane.Platform;
using Drovane.Scenes;

namespace Drovane;

/// <summary>Registers the game's scenes and templates with a runtime and starts the first scene.</summary>
internal sealed class Game
{
    /// <summary>The scene the game opens with.</summary>
    public const string DefaultScene = DemoScene.Name;

    private readonly Runtime _runtime;

    public Game(Runtime runtime, bool autopilot)
    {
        _runtime = runtime;
        Autopilot = autopilot;
    }

    /// <summary>True when a computer player drives the player's car.</summary>
    public bool Autopilot { get; }

    public void Register()
    {
        _runtime.Scenes.Register(DemoScene.Name, DemoScene.Build);
        Config.GameSettings.Of(_runtime).Autopilot = Autopilot;
        _runtime.Scenes.Register(PlaygroundScene.Name, PlaygroundScene.Build);
        _runtime.Scenes.Register(FrontEnd.Loading.LoadingScreenScene.Name, FrontEnd.Loading.LoadingScreenScene.Build);
        Run.Vehicles.CarTemplates.Register(_runtime);
        Run.Director.PickupTemplates.Register(_runtime);
    }

    public void Start(string scene) => _runtime.Scenes.LoadNow(scene);
}
