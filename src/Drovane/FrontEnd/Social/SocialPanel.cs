using System.Collections.Immutable;
using System.Globalization;
using Drovane.FrontEnd.Ads;
using Drovane.FrontEnd.Menu;
using Drovane.Platform;
using Drovane.Platform.UI;
using Drovane.Save;

namespace Drovane.FrontEnd.Social;

/// <summary>
/// The social panel of the main menu: five of the game's community pages, each paying 100 coins
/// the first time it is opened, and our other games. A page opens in the desktop's browser. The
/// reward is paid only for a page that was really opened, and its flag is stored before the coins
/// are added, so nothing can pay twice.
/// </summary>
public sealed class SocialPanel : MenuPanel
{
    /// <summary>Coins the first visit of each page pays.</summary>
    public const int RewardCoins = 100;

    /// <summary>The package name of the community app on a phone; a desktop has no such app.</summary>
    public const string CommunityAppPackage = "com.facebook.katana";

    /// <summary>The stored flags of the five pages, in the order of <see cref="GameLinks.SocialKeys"/>.</summary>
    public static readonly ImmutableArray<string> Flags =
    [
        StoredPreferences.FacebookLike, StoredPreferences.InstagramFollow, StoredPreferences.YoutubeSubscribe,
        StoredPreferences.Google_Follow, StoredPreferences.TwitterFollow,
    ];

    /// <summary>The coin total.</summary>
    public Text? coinText;

    /// <summary>Says why nothing opened (no network, the browser refused); empty otherwise.</summary>
    public Text? statusText;

    /// <summary>The five page buttons, in the order of <see cref="GameLinks.SocialKeys"/>, and the more-games button.</summary>
    public Button?[] linkButtons = new Button?[5];
    public Button? moreGamesButton;

    /// <summary>Each page's "+100" badge, shown until its reward is paid.</summary>
    public SceneObject?[] rewardBadges = new SceneObject?[5];

    /// <inheritdoc />
    public override Button? FirstFocus => linkButtons.FirstOrDefault(b => b is { IsActiveAndEnabled: true }) ?? moreGamesButton;

    protected override void OnEnable()
    {
        if (UpdateSQLData.Instance is { } cache && coinText is not null)
        {
            coinText.Content = cache.T_Coin.ToString(CultureInfo.InvariantCulture);
        }

        if (statusText is not null)
        {
            statusText.Content = string.Empty;
        }

        Refresh();
    }

    /// <summary>Shows a button only for a page that has an address, and the badge only while its reward is open.</summary>
    public void Refresh()
    {
        var links = GameLinks.Of(Runtime);
        for (int i = 0; i < linkButtons.Length; i++)
        {
            bool has = links[GameLinks.SocialKeys[i]] is not null;
            linkButtons[i]?.SceneObject.SetActive(has);
            rewardBadges[i]?.SetActive(has && Runtime.Preferences.GetInt(Flags[i]) == 0);
        }

        moreGamesButton?.SceneObject.SetActive(links.MoreGames is not null);
    }

    public void OnBackClick()
    {
        UIManagerSplash.Instance?.btSoundPlay();
        ClosePanel();
    }

    /// <summary>The closing routine: the exit clip, then the home panel comes back (the panel host times it).</summary>
    public void ChallengeOut() => ClosePanel();

    public void OnFBClick() => Visit(0);

    public void OnInstaClick() => Visit(1);

    public void OnYouClick() => Visit(2);

    public void OnGooglePlusClick() => Visit(3);

    public void OnTwitterClick() => Visit(4);

    /// <summary>Our other games' page, through the rewarded-break bridge that keeps the store addresses.</summary>
    public void OnMoreGamesClick()
    {
        if (!Runtime.Application.InternetReachable)
        {
            UIManagerSplash.Instance?.btSoundPlay();
            Say("No network: nothing was opened.");
            return;
        }

        // The bridge plays the click as it opens the page.
        bool opened = GoogleMobileAdsDemoScript.Instance?.MoreGames() ?? false;
        Say(opened ? string.Empty : "The page could not be opened.");
    }

    /// <summary>Whether an app with this package name is installed. A desktop has no phone apps: always false.</summary>
    public bool checkPackageAppIsPresent(string package)
    {
        ArgumentNullException.ThrowIfNull(package);
        return false;
    }

    private void Visit(int index)
    {
        UIManagerSplash.Instance?.btSoundPlay();
        // On a phone the community app would take its own link; a desktop has none, so the web page opens.
        if (index == 0 && checkPackageAppIsPresent(CommunityAppPackage))
        {
            Log.Info("Social: the community app is installed, but the desktop opens its web page.");
        }

        if (GameLinks.Of(Runtime)[GameLinks.SocialKeys[index]] is not { } address)
        {
            return;
        }

        if (!Runtime.Application.InternetReachable)
        {
            Say("No network: nothing was opened.");
            return;
        }

        if (!Runtime.Services.UrlOpener.Open(address))
        {
            Say("The page could not be opened.");
            return;
        }

        Say(string.Empty);
        Pay(index);
    }

    // The flag first, written to its file at once: a crash after it leaves the coins unpaid, never paid twice.
    private void Pay(int index)
    {
        var prefs = Runtime.Preferences;
        string flag = Flags[index];
        if (prefs.GetInt(flag) != 0 || UpdateSQLData.Instance is not { } cache)
        {
            return;
        }

        prefs.SetInt(flag, 1);
        prefs.Flush();
        if (prefs.IsDirty)
        {
            // The flag did not reach its file: pay nothing now, so the next visit can still pay.
            prefs.SetInt(flag, 0);
            Say("Your reward could not be saved; visit the page again later.");
            return;
        }

        bool saved = cache.SaveTogether(
            () =>
            {
                cache.T_Coin = UpdateSQLData.AddClamped(cache.T_Coin, RewardCoins);
                cache.UpdateGeneralInfoSplash();
            },
            $"the {RewardCoins} coins of a community page");
        if (!saved)
        {
            // The save refused the coins (no crash): the reward stays open.
            prefs.SetInt(flag, 0);
            prefs.Flush();
            Say("Your reward could not be saved; visit the page again later.");
            return;
        }

        if (coinText is not null)
        {
            coinText.Content = cache.T_Coin.ToString(CultureInfo.InvariantCulture);
        }

        rewardBadges[index]?.SetActive(false);
    }

    private void Say(string message)
    {
        if (statusText is not null)
        {
            statusText.Content = message;
        }
    }
}
