using Drovane.FrontEnd.Ads;
using Drovane.FrontEnd.Menu;
using Drovane.Platform;
using Drovane.Platform.UI;
using Drovane.Save;

namespace Drovane.FrontEnd.Social;

/// <summary>
/// The request to rate the game, over the home panel: RATE opens the store page and closes the
/// request for good, NOT NOW closes it until three further runs are finished. The menu shows it at
/// most once per launch, never in a launch the daily reward greeted, and never after rating.
/// </summary>
public sealed class RateUsPanel : MenuPanel
{
    /// <summary>Finished runs before the game asks for a rating.</summary>
    public const int RunsBeforeAsking = 3;

    /// <summary>The rate button; it has the focus when the request comes in.</summary>
    public Button? rateButton;

    /// <inheritdoc />
    public override bool IsOverlay => true;

    /// <inheritdoc />
    public override Button? FirstFocus => rateButton;

    /// <summary>
    /// True when the menu may put the request up now: not rated, three runs finished, a store page
    /// to open, and not yet asked in this launch.
    /// </summary>
    public static bool ShouldAsk(Runtime runtime)
    {
        ArgumentNullException.ThrowIfNull(runtime);
        if (runtime.Get<AskedThisLaunch>() is not null || LaunchGreeting.Of(runtime).Shown || runtime.Preferences.GetInt(StoredPreferences.Rated) != 0 || GameLinks.Of(runtime).Store is null)
        {
            return false;
        }

        // NOT NOW waits for three further finished runs.
        long due = Math.Max(RunsBeforeAsking, (long)runtime.Preferences.GetInt(StoredPreferences.RateNotNowRuns) + RunsBeforeAsking);
        return ExistingDBScript.Instance?.GetLifetimeStats() is { } stats && stats.Runs >= due;
    }

    /// <summary>Puts the request up over the home panel; false while the menu is busy. It then counts as asked for this launch.</summary>
    public bool Ask(PanelHost host)
    {
        ArgumentNullException.ThrowIfNull(host);
        Transform.SetAsLastSibling();
        if (!host.ShowOverlay(this))
        {
            return false;
        }

        Runtime.Set(new AskedThisLaunch());
        LaunchGreeting.Of(Runtime).MarkShown();
        return true;
    }

    // Held in the runtime's slot: a launch is one runtime, and a second one in the process asks on its own.
    private sealed class AskedThisLaunch;

    /// <summary>Says that the page could not be opened; empty otherwise.</summary>
    public Text? statusText;

    protected override void OnEnable()
    {
        if (statusText is not null)
        {
            statusText.Content = string.Empty;
        }
    }

    /// <summary>The rate button: the store page opens, the request is answered for good and leaves. A page that cannot open is said, and the request stays.</summary>
    public void OnRateUsClick()
    {
        // The bridge plays the click as it opens the page.
        bool opened = (GoogleMobileAdsDemoScript.Instance ?? GoogleMobileAdsDemoScript.Ensure(Runtime)).RateUs();
        if (!opened)
        {
            if (statusText is not null)
            {
                statusText.Content = "The page could not be opened.";
            }

            return;
        }

        Runtime.Preferences.SetInt(StoredPreferences.Rated, StoredPreferences.OneTimeDone);
        ChallengeOut();
    }

    /// <summary>The not-now button: the request leaves; it comes back after three further finished runs.</summary>
    public void OnNotNowClick()
    {
        UIManagerSplash.Instance?.btSoundPlay();
        if (ExistingDBScript.Instance?.GetLifetimeStats() is { } stats)
        {
            Runtime.Preferences.SetInt(StoredPreferences.RateNotNowRuns, (int)Math.Min(stats.Runs, int.MaxValue - RunsBeforeAsking));
        }

        ChallengeOut();
    }

    /// <summary>The closing routine: "ChallengeOut", then the request switches off (the panel host times it).</summary>
    public void ChallengeOut() => ClosePanel();

    /// <inheritdoc />
    public override void OnEscape() => OnNotNowClick();
}
