/*
 * Checks that a links file with bad content costs the player only the links concerned. The table
 * cases load a broken file into a menu fixture, open the social panel twice and press the hidden
 * link's handler, then look at the log, the recorded addresses and the stored progress. The other
 * two tests call GameLinks directly, for one bad address among good ones and for a missing file.
 */
using Drovane.FrontEnd.Social;
using Drovane.Platform;
using Drovane.Platform.Services;
using Drovane.Platform.UI;
using Drovane.Save;
using Drovane.Tests.Fixtures;

namespace Drovane.Tests.Robustness;

/// <summary>A links file that is broken, or names an address the game must not open.</summary>
public sealed class LinksFileTests
{
    /// <summary>
    /// A row holds the file's text and a part of the warning it must cause. The first is cut off
    /// after a comma; the others are valid JSON of the wrong shape, scheme or type.
    /// </summary>
    public static TheoryData<string, string> BadFiles => new()
    {
        { "{ \"instagram\": \"https://drovane.example/photos\", ", "is not JSON" },
        { "[\"https://drovane.example/photos\"]", "is not a JSON object" },
        { "{ \"instagram\": \"http://drovane.example/photos\" }", "is not an https web address" },
        { "{ \"instagram\": \"javascript:alert(document.cookie)\" }", "is not an https web address" },
        { "{ \"instagram\": \"JavaScript://drovane.example/%0Aalert(1)\" }", "is not an https web address" },
        { "{ \"instagram\": \"file:///etc/passwd\" }", "is not an https web address" },
        { "{ \"instagram\": \"/photos\" }", "is not an https web address" },
        { "{ \"instagram\": 42 }", "is not text" },
    };

    [Theory]
    [MemberData(nameof(BadFiles))]
    public void BadLinksFile_IsLoggedOnce_ItsLinkHidden_AndNothingOpens(string json, string logged)
    {
        using var menu = new MenuFixture();
        string dir = Path.Combine(menu.Test.DataDir, "shipped");
        Directory.CreateDirectory(dir);
        File.WriteAllText(Path.Combine(dir, GameLinks.FileName), json);
        // The links must be in place before Start, so that the menu works with these and not with
        // its usual ones.
        GameLinks.Use(menu.Runtime, GameLinks.Load(Path.Combine(dir, GameLinks.FileName)));
        menu.Start();
        // Remembered to prove that pressing a dead link pays nothing.
        int coins = UpdateSQLData.Instance!.T_Coin;

        // Twice through the panel, so a second reading of the links would show in the log.
        for (int i = 0; i < 2; i++)
        {
            menu.Home.OnSocialClick();
            Assert.True(menu.RunUntil(() => menu.Host.OpenPanel is SocialPanel && !menu.Host.IsBusy));
            var panel = (SocialPanel)menu.Host.OpenPanel!;
            Assert.False(panel.linkButtons[1]!.SceneObject.ActiveSelf);
            // The handler is called although its button is hidden, so it too must refuse to open
            // anything.
            panel.OnInstaClick();
            panel.OnBackClick();
            // The panel must be fully closed before the next round, or the second opening would
            // meet a busy host.
            Assert.True(menu.RunUntil(() => menu.Host.OpenPanel is null && !menu.Host.IsBusy));
        }

        Assert.Single(menu.Test.LogLines, l => l.Level == LogLevel.Warning && l.Text.StartsWith("Links:", StringComparison.Ordinal) && l.Text.Contains(logged, StringComparison.Ordinal));
        // These words occur only in the bad addresses, so finding them would mean that the warning
        // repeats the address.
        Assert.DoesNotContain(menu.Test.LogLines, l => l.Text.Contains("alert", StringComparison.Ordinal) || l.Text.Contains("passwd", StringComparison.Ordinal));
        Assert.Empty(((RecordingUrlOpener)menu.Runtime.Services.UrlOpener).Opened);
        Assert.Equal(coins, UpdateSQLData.Instance!.T_Coin);
        // The follow must not be recorded either, since no page was opened.
        Assert.Equal(0, menu.Runtime.Preferences.GetInt(StoredPreferences.InstagramFollow));
    }

    [Fact]
    public void OneBadAddress_HidesOnlyItsOwnLink()
    {
        // An empty address gives null just as a refused one does, while the valid one beside them
        // is kept.
        var links = GameLinks.Parse("""{ "facebook": "javascript:void(0)", "youtube": "https://drovane.example/videos", "twitter": "" }""", "links.json");
        Assert.Null(links["facebook"]);
        Assert.Null(links["twitter"]);
        Assert.Equal("https://drovane.example/videos", links["youtube"]!.AbsoluteUri);
    }

    [Fact]
    public void MissingLinksFile_HidesEveryLink_AndTheGameGoesOn()
    {
        using var folder = new TempFolder("links");
        var links = GameLinks.Load(folder.File("missing", GameLinks.FileName));
        // A missing file gives an object that answers null for the social, store and more-games
        // keys, not an exception.
        Assert.All(GameLinks.SocialKeys.Append(GameLinks.StoreKey).Append(GameLinks.MoreGamesKey), k => Assert.Null(links[k]));
    }
}
