using Drovane.Platform;
using Drovane.Platform.Rendering;

namespace Drovane.FrontEnd.Menu;

/// <summary>
/// The panels of the main menu besides the home panel, built with the menu scene. A panel plugs in
/// with one line here that builds it under <paramref name="canvas"/> and sets its two fields of
/// <see cref="UIManagerSplash"/> (see <see cref="PanelHost"/>); the home panel then shows the
/// button that opens it.
/// </summary>
internal static class MenuPanels
{
    /// <summary>The sized cards of the panels built here, for the start-up workers to make ahead of the menu.</summary>
    public static IEnumerable<Func<Texture2D>> Cards =>
        [.. Progression.Upgrades.UpgradePanelBuilder.Cards, .. Progression.Challenges.ChallengePanelBuilder.Cards, .. Progression.DailyRewards.DailyBonusPanelBuilder.Cards, .. Social.SocialPanelBuilder.Cards];

    public static void Build(Runtime runtime, UIManagerSplash menu, SceneObject canvas)
    {
        ArgumentNullException.ThrowIfNull(runtime);
        ArgumentNullException.ThrowIfNull(menu);
        ArgumentNullException.ThrowIfNull(canvas);

        // The leaderboard: the persistent Leaderboard component sends the scores, then opens its
        // screen as an overlay of this canvas (built at the first opening, so it draws over the home panel).
        Progression.Leaderboard.Leaderboard.Ensure(runtime);
        menu.showLeaderBoardsUI = () => Progression.Leaderboard.Leaderboard.Instance?.showLeaderBoardsUI();

        var upgrades = Progression.Upgrades.UpgradePanelBuilder.Build(runtime, canvas);
        (menu.upgradePowerPanel, menu.upgradePowerAnimation) = (upgrades, upgrades.panelAnimation);
        var cars = Progression.Cars.SelectCarPanelBuilder.Build(runtime, canvas);
        (menu.selectCarPanel, menu.selectCarAnimation) = (cars, cars.panelAnimation);
        var challenges = Progression.Challenges.ChallengePanelBuilder.Build(runtime, canvas);
        (menu.challengePanel, menu.challengeAnimation) = (challenges, challenges.panelAnimation);
        var daily = Progression.DailyRewards.DailyBonusPanelBuilder.Build(runtime, canvas);
        (menu.dailyRewardPanel, menu.dailyRewardAnimation) = (daily, daily.panelAnimation);
        var social = Social.SocialPanelBuilder.BuildSocial(runtime, canvas);
        (menu.socialPanel, menu.socialAnimation) = (social, social.panelAnimation);
        var replays = Replays.ReplaysPanelBuilder.Build(runtime, canvas);
        (menu.replaysPanel, menu.replaysAnimation) = (replays, replays.panelAnimation);
        var rateUs = Social.SocialPanelBuilder.BuildRateUs(runtime, canvas);
        (menu.rateUsPanel, menu.RateUsAnimation) = (rateUs, rateUs.panelAnimation);

        // Checks the day once per launch; later visits of the menu find the one already made.
        if (runtime.FindObjectOfType<Progression.DailyRewards.DailyRewards>(includeInactive: true) is null)
        {
            new SceneObject(runtime, nameof(Progression.DailyRewards.DailyRewards)).AddComponent<Progression.DailyRewards.DailyRewards>();
        }
    }
}
