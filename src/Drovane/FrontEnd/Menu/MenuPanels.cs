using Drovane.Platform;

namespace Drovane.FrontEnd.Menu;

/// <summary>
/// The panels of the main menu besides the home panel, built with the menu scene. A panel plugs in
/// with one line here that builds it under <paramref name="canvas"/> and sets its two fields of
/// <see cref="UIManagerSplash"/> (see <see cref="PanelHost"/>); the home panel then shows the
/// button that opens it.
/// </summary>
internal static class MenuPanels
{
    public static void Build(Runtime runtime, UIManagerSplash menu, SceneObject canvas)
    {
        ArgumentNullException.ThrowIfNull(runtime);
        ArgumentNullException.ThrowIfNull(menu);
        ArgumentNullException.ThrowIfNull(canvas);

        // The leaderboard: the persistent Leaderboard component sends the scores, then opens its
        // screen as an overlay of this canvas (built at the first opening, so it draws over the home panel).
        Progression.Leaderboard.Leaderboard.Ensure(runtime);
        menu.showLeaderBoardsUI = () => Progression.Leaderboard.Leaderboard.Instance?.showLeaderBoardsUI();

        // For example, once the upgrade shop exists:
        //   (menu.upgradePowerPanel, menu.upgradePowerAnimation) = UpgradePanelBuilder.Build(runtime, canvas);
    }
}
