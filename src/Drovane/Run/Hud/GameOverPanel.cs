using Drovane.Platform;
using Drovane.Platform.Input;
using Drovane.Platform.UI;
using Drovane.Save;

namespace Drovane.Run.Hud;

/// <summary>The panel over the arena after the last heart: the best experience ever, and a way to play again.</summary>
public sealed class GameOverPanel : Behaviour
{
    /// <summary>The scene a restart opens; it leads into a fresh arena run.</summary>
    public const string RestartScene = "LoadingScreen";

    /// <summary>The main menu, where the Menu button goes.</summary>
    public const string MenuScene = "Splash";

    public Button? rewardButton;
    public Text? highEXPPoint;

    /// <summary>Number of restarts asked for from this panel.</summary>
    public int Restarts { get; private set; }

    protected override void OnEnable()
    {
        if (highEXPPoint is not null)
        {
            highEXPPoint.Content = Numbers.Of(UpdateSQLData.Instance?.Exp_Point ?? 0);
        }
    }

    /// <summary>The HUD takes no keyboard focus while driving, so the panel answers the usual keys itself.</summary>
    protected override void Update()
    {
        var input = Runtime.Input;
        if (input.WasPressed(Key.Enter) || input.WasPressed(Key.Space) || input.WasPadPressed(GamepadButton.South))
        {
            OnRestartClick();
        }
    }

    /// <summary>Back to the main menu; the run's coins and score were saved when it ended.</summary>
    public void OnMenuClick()
    {
        UIManager.Instance?.btSoundPlay();
        if (Runtime.Scenes.Contains(MenuScene))
        {
            Runtime.Scenes.Load(MenuScene);
        }
        else
        {
            Log.Warning($"GameOverPanel: no scene '{MenuScene}'.");
        }
    }

    public void OnRestartClick()
    {
        UIManager.Instance?.btSoundPlay();
        Restarts++;
        if (Runtime.Scenes.Contains(RestartScene))
        {
            Runtime.Scenes.Load(RestartScene);
        }
        else
        {
            // Without the loading screen (a stripped-down session) go straight into a new run.
            Log.Warning($"GameOverPanel: no scene '{RestartScene}'; the arena is loaded directly.");
            Runtime.Scenes.Load(Runtime.Scenes.ActiveScene);
        }
    }
}
