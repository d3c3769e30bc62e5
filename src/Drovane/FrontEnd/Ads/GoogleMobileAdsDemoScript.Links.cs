using Drovane.Content.Pictures;
using Drovane.FrontEnd.Menu;
using Drovane.Platform;
using Drovane.Platform.Audio;
using Drovane.Platform.Input;
using Drovane.Platform.Rendering;
using Drovane.Platform.Services;
using Drovane.Platform.UI;
using Drovane.Progression;
using Drovane.Save;

namespace Drovane.FrontEnd.Ads;

// The game's store page and the maker's page of other games.
public sealed partial class GoogleMobileAdsDemoScript
{
    /// <summary>Opens the game's store page; false when there is none or it could not be opened.</summary>
    public bool RateUs() => OpenLink(StoreLink, "store page");

    /// <summary>The game's store page: from "links.json", else <see cref="applink"/>; empty when there is none.</summary>
    public string StoreLink => Social.GameLinks.Of(Runtime).Store?.AbsoluteUri ?? applink;

    /// <summary>Opens the maker's page of other games; false when there is none or it could not be opened.</summary>
    public bool MoreGames() => OpenLink(Social.GameLinks.Of(Runtime).MoreGames?.AbsoluteUri ?? string.Empty, "more-games page");

    private bool OpenLink(string link, string what)
    {
        BGSound.Click(Runtime);
        if (!Uri.TryCreate(link, UriKind.Absolute, out var address) || address.Scheme != Uri.UriSchemeHttps)
        {
            Log.Info($"Sponsor breaks: no {what} is set.");
            return false;
        }

        return Runtime.Services.UrlOpener.Open(address);
    }
}
