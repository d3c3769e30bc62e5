/*
 * Lays out two menu panels as UI node trees and builds them under a given canvas: the social panel
 * with its rows of page links, and the request to rate the game. In both methods the root node's
 * Bind adds the panel component, the Binds of child nodes store buttons, texts and badges in its
 * fields, and click handlers call back into it. The root's Bind must therefore run before those of
 * its children, which dereference the panel. Both trees are built inactive, and each panel's
 * OnEnable sets its changing texts when it is shown.
 */
using Drovane.Content.Pictures;
using Drovane.FrontEnd.Menu;
using Drovane.Platform;
using Drovane.Platform.Rendering;
using Drovane.Platform.UI;
using Drovane.Progression;

namespace Drovane.FrontEnd.Social;

/// <summary>Builds the social panel (five community pages and our other games) and the rate-us request under the menu canvas.</summary>
internal static class SocialPanelBuilder
{
    public const string SocialName = "SocialPanel";
    public const string RateUsName = "RateUsPanel";

    /// <summary>
    /// A row is tied to its page by position alone: index i here must match GameLinks.SocialKeys,
    /// SocialPanel.Flags, and the handlers and names in BuildSocial. For example, "NEWS" at index 3
    /// runs OnGooglePlusClick, which visits SocialKeys[3], "googlePlus". Reordering the rows moves
    /// a title to another address and reward flag. The initializer reads both row cards, so these
    /// pictures are requested as soon as the static fields are set up.
    /// </summary>
    private static readonly (string Title, string Hint, Texture2D Card)[] Pages =
    [
        ("COMMUNITY", "drivers share their best chases", BlueRowCard),
        ("PHOTO WALL", "the sharpest shots from the arena", OrangeRowCard),
        ("VIDEO CHANNEL", "replays, tips and new cars first", BlueRowCard),
        ("NEWS", "what is coming to Drovane", OrangeRowCard),
        ("UPDATES", "short notes from the garage", BlueRowCard),
    ];

    /// <summary>The sized cards of the two panels: each is made on first use, and ahead of it by the start-up workers.</summary>
    internal static Func<Texture2D>[] Cards => [() => BlueRowCard, () => OrangeRowCard, () => RateUsCard];

    /// <summary>
    /// The size equals the 1000 by 76 of a row in BuildSocial; change them together.
    /// </summary>
    private static Texture2D BlueRowCard => ShopPictures.CardBlue(1000, 76);

    private static Texture2D OrangeRowCard => ShopPictures.CardOrange(1000, 76);

    /// <summary>
    /// The size equals that of the "Box" image in BuildRateUs; change them together.
    /// </summary>
    private static Texture2D RateUsCard => ShopPictures.Card("RateUs", ShopPictures.NightLight, ShopPictures.Night, 700, 380, 0.6f);

    public static SocialPanel BuildSocial(Runtime runtime, SceneObject canvas)
    {
        // Still null while the tree is described; the root's Bind assigns it during Build. The
        // lambdas below capture the variable, not its present value.
        SocialPanel panel = null!;
        // Lambdas rather than method groups: a method group would read panel here, while it is
        // still null. There must be one handler for each entry of Pages, as a further row would
        // index past the end.
        Action[] handlers = [() => panel.OnFBClick(), () => panel.OnInstaClick(), () => panel.OnYouClick(), () => panel.OnGooglePlusClick(), () => panel.OnTwitterClick()];
        // Same order as the handlers, since Page passes handlers[i] and names[i] to one button.
        string[] names =
        [
            nameof(SocialPanel.OnFBClick), nameof(SocialPanel.OnInstaClick), nameof(SocialPanel.OnYouClick),
            nameof(SocialPanel.OnGooglePlusClick), nameof(SocialPanel.OnTwitterClick),
        ];

        // Describes one row, 76 high and placed 88 below the one before, which leaves a gap of 12:
        // the centres are at 160, 72, -16, -104 and -192. Each call has its own i, so the Binds
        // that run later still fill the right slot of rewardBadges and linkButtons. The "+100" is
        // fixed text, as is the offer line under the title; both must be changed along with
        // SocialPanel.RewardCoins.
        UiNode Page(int i)
        {
            var (title, hint, card) = Pages[i];
            return new UiImage("Page" + (i + 1).ToString(System.Globalization.CultureInfo.InvariantCulture))
            {
                Position = new(0f, 160f - (i * 88f)),
                Size = new(1000f, 76f),
                Sprite = card,
                Style = ShopUi.Still,
                Children =
                [
                    new UiLabel("Name") { Position = new(-250f, 12f), Size = new(440f, 32f), Content = title, Style = ShopUi.Bold with { Size = 28f, Align = TextAnchor.MiddleLeft } },
                    new UiLabel("Hint") { Position = new(-250f, -17f), Size = new(440f, 26f), Content = hint, Style = new() { Size = 20f, Colour = new Color(1f, 1f, 1f, 0.8f), Align = TextAnchor.MiddleLeft } },
                    new UiImage("Reward")
                    {
                        Position = new(170f, 0f),
                        Size = new(150f, 50f),
                        Sprite = ShopPictures.PillBlue,
                        Style = ShopUi.Still,
                        Bind = badge => panel.rewardBadges[i] = badge.SceneObject,
                        Children =
                        [
                            new UiImage("Coin") { Position = new(-40f, 0f), Size = new(34f, 34f), Sprite = UiPictures.CoinIcon, Style = ShopUi.Still },
                            new UiLabel("Amount") { Position = new(18f, 0f), Size = new(80f, 34f), Content = "+100", Style = ShopUi.Bold with { Size = 26f, Colour = ShopUi.Gold } },
                        ],
                    },
                    // The button sits on the row so the row leaves with it when the page has no address.
                    new MenuButton(handlers[i], names[i]) { Position = new(400f, 0f), Size = new(170f, 58f), Sprite = UiPictures.ButtonGreen, Label = "VISIT", FontSize = 26f, Bind = b => panel.linkButtons[i] = b },
                ],
            };
        }

        // The whole initializer, including the calls to Page, is evaluated before Build runs, so
        // nothing in it may use panel outside a lambda.
        new UiContainer(SocialName)
        {
            RelativeSizeAxes = Axes.Both,
            Group = true,
            Active = false,
            Bind = r =>
            {
                // Gives the captured variable its value, on which the child Binds and the click
                // handlers depend.
                panel = r.SceneObject.AddComponent<SocialPanel>();
                panel.panelAnimation = MenuClips.PanelPlayer(r.SceneObject);
            },
            Children =
            [
                .. ShopUi.Frame("SOCIAL", t => panel.coinText = t, t => panel.statusText = t),
                ShopUi.Back(() => panel.OnBackClick(), nameof(SocialPanel.OnBackClick)),
                new UiLabel("Offer") { Position = new(0f, 228f), Size = new(900f, 34f), Content = "Visit a page for the first time: +100 coins each", Style = new() { Size = 26f, Colour = new Color(0.85f, 0.9f, 1f) } },
                .. Enumerable.Range(0, Pages.Length).Select(Page),
                new MenuButton(() => panel.OnMoreGamesClick(), nameof(SocialPanel.OnMoreGamesClick))
                {
                    Anchor = Anchor.BottomCentre,
                    Position = new(0f, 70f),
                    Size = new(300f, 66f),
                    Sprite = UiPictures.ButtonOrange,
                    Label = "MORE GAMES",
                    FontSize = 28f,
                    Bind = b => panel.moreGamesButton = b,
                },
            ],
        }.Build(runtime, canvas);
        return panel;
    }

    /// <summary>
    /// Works as BuildSocial does, with a null panel captured until the root's Bind. The rate button
    /// is stored because the panel gives it the first focus; the not-now button needs only its
    /// handler.
    /// </summary>
    public static RateUsPanel BuildRateUs(Runtime runtime, SceneObject canvas)
    {
        RateUsPanel panel = null!;
        // The root is itself the dimming layer: it fills the canvas with a dark colour at 0.62
        // opacity, so the home panel under this overlay stays partly visible.
        new UiImage(RateUsName)
        {
            RelativeSizeAxes = Axes.Both,
            Group = true,
            Style = new() { Colour = new Color(0.02f, 0.02f, 0.08f, 0.62f) },
            Active = false,
            Bind = dim =>
            {
                panel = dim.SceneObject.AddComponent<RateUsPanel>();
                panel.panelAnimation = MenuClips.PanelPlayer(dim.SceneObject);
            },
            Children =
            [
                new UiImage("Box")
                {
                    // Positions inside are offsets from the middle of the box. The five stars
                    // start at -136 and step by 68, ending at 136, which centres the row; another
                    // count needs another start.
                    Size = new(700f, 380f),
                    Sprite = RateUsCard,
                    Children =
                    [
                        new UiLabel("Title") { Position = new(0f, 130f), Size = new(640f, 64f), Content = "ENJOYING DROVANE?", Style = ShopUi.Bold with { Size = 48f, Colour = ShopUi.Gold } },
                        .. Enumerable.Range(0, 5).Select(i => new UiImage("Star" + (i + 1).ToString(System.Globalization.CultureInfo.InvariantCulture))
                        {
                            Position = new(-136f + (i * 68f), 62f),
                            Size = new(58f, 58f),
                            Sprite = UiPictures.ExperienceStar,
                            Style = ShopUi.Still,
                        }),
                        new UiLabel("Why")
                        {
                            Position = new(0f, -14f),
                            Size = new(640f, 70f),
                            Content = "A rating on the store page helps other drivers\nfind the game. It takes a moment.",
                            Style = new() { Size = 25f, Wrap = true },
                        },
                        new UiLabel("Status") { Position = new(0f, -64f), Size = new(640f, 28f), Style = new() { Size = 22f, Colour = new Color(1f, 0.6f, 0.45f) }, Bind = t => panel.statusText = t },
                        new MenuButton(() => panel.OnRateUsClick(), nameof(RateUsPanel.OnRateUsClick)) { Position = new(-130f, -120f), Size = new(220f, 76f), Sprite = UiPictures.ButtonGreen, Label = "RATE", FontSize = 30f, Bind = b => panel.rateButton = b },
                        new MenuButton(() => panel.OnNotNowClick(), nameof(RateUsPanel.OnNotNowClick)) { Position = new(130f, -120f), Size = new(220f, 76f), Sprite = UiPictures.ButtonGrey, Label = "NOT NOW", FontSize = 30f },
                    ],
                },
            ],
        }.Build(runtime, canvas);
        return panel;
    }
}
