using Drovane.Platform;
using Drovane.Platform.Kit;

namespace Drovane.Run.Audio;

/// <summary>
/// A start menu of four buttons, each loading its scene behind the loading screen after letting go
/// of the racing kit's lobby (the cars registered for the last race).
/// </summary>
public class StartScreen : Behaviour
{
    public string LocalGameSceneName = string.Empty;
    public string OnlineGameSceneName = string.Empty;
    public string LocalGameAphexSceneName = string.Empty;
    public string OnlineGameAphexSceneName = string.Empty;

    public void OnLocalGameClick() => Go(LocalGameSceneName);

    public void OnOnlineGameClick() => Go(OnlineGameSceneName);

    public void OnLocalGameAphexClick() => Go(LocalGameAphexSceneName);

    public void OnOnlineGameAphexClick() => Go(OnlineGameAphexSceneName);

    /// <summary>Lets go of the lobby of the last race.</summary>
    public virtual void RemoveBackgroundGame() => Lobby.Of(Runtime).Clear();

    private void Go(string scene)
    {
        RemoveBackgroundGame();
        BGSound.Click(Runtime);
        // The arena is entered through the loading screen, which leads into it; other scenes directly.
        SceneLoader.Load(Runtime, scene == FrontEnd.Loading.Loading.ArenaScene ? Scenes.LoadingScreenScene.Name : scene);
    }
}
