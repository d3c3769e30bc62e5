using Drovane.Platform.UI;

namespace Drovane.FrontEnd.Menu;

/// <summary>The question Escape asks on the home panel: quit the game, or stay.</summary>
public sealed class QuitPanel : MenuPanel
{
    public Button? stayButton;

    public override bool IsOverlay => true;

    public override Button? FirstFocus => stayButton;

    public void OnQuitYesClick()
    {
        UIManagerSplash.Instance?.btSoundPlay();
        Runtime.Application.Quit(0);
    }

    public void OnQuitNoClick()
    {
        UIManagerSplash.Instance?.btSoundPlay();
        ClosePanel();
    }
}
