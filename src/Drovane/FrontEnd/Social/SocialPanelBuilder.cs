/*
 * Builds two menu overlays as trees of scene objects: the social panel with its page rows, and the
 * request to rate the game. Both builders follow the same path: a stretched root under the canvas,
 * then the panel component, then the widgets, whose buttons are wired to that component's click
 * handlers. References the panel needs later are stored in its fields along the way. Each root is
 * switched off before its panel is returned, so nothing shows until other code activates it. The
 * card pictures come from shared properties, which also feed the list used to make them ahead of
 * time.
 */
using System.Numerics;
using Drovane.Content.Pictures;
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
    /// Order matters: a page's index also picks its handler, button name, badge slot and button
    /// slot in BuildSocial. The entries hold the pictures themselves, so initialising this field
    /// already fetches both row cards.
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
    /// The size equals the row rectangle in BuildSocial, 1000 by 76, so the card is drawn unscaled;
    /// change both together.
    /// </summary>
    private static Texture2D BlueRowCard => ShopPictures.CardBlue(1000, 76);

    private static Texture2D OrangeRowCard => ShopPictures.CardOrange(1000, 76);

    /// <summary>
    /// Made at 700 by 380, the size of the box in BuildRateUs.
    /// </summary>
    private static Texture2D RateUsCard => ShopPictures.Card("RateUs", ShopPictures.NightLight, ShopPictures.Night, 700, 380, 0.6f);

    public static SocialPanel BuildSocial(Runtime runtime, SceneObject canvas)
    {
        var root = new SceneObject(runtime, SocialName, canvas);
        root.AddComponent<RectTransform>().Stretch();
        root.AddComponent<CanvasGroup>();
        // The component must exist before the buttons, because their handlers are methods bound to
        // this instance.
        var panel = root.AddComponent<SocialPanel>();
        panel.panelAnimation = ShopUi.Clips(root);
        var (coins, status) = ShopUi.Frame(runtime, root, "SOCIAL");
        panel.coinText = coins;
        panel.statusText = status;
        ShopUi.Button(runtime, root, panel.OnBackClick, nameof(SocialPanel.OnBackClick), "BACK", UiPictures.ButtonGrey, new Vector2(110f, -56f), new Vector2(170f, 64f), new Vector2(0f, 1f));
        // The 100 here and on the badges is only text; nothing in this method grants coins.
        ShopUi.Label(runtime, root, "Offer", "Visit a page for the first time: +100 coins each", new Vector2(0f, 228f), new Vector2(900f, 34f), 26f, new Color(0.85f, 0.9f, 1f));

        // Runs parallel to Pages: a page added there without a handler and a name here makes the
        // loop index past the end.
        Action[] handlers = [panel.OnFBClick, panel.OnInstaClick, panel.OnYouClick, panel.OnGooglePlusClick, panel.OnTwitterClick];
        string[] names =
        [
            nameof(SocialPanel.OnFBClick), nameof(SocialPanel.OnInstaClick), nameof(SocialPanel.OnYouClick),
            nameof(SocialPanel.OnGooglePlusClick), nameof(SocialPanel.OnTwitterClick),
        ];
        for (int i = 0; i < Pages.Length; i++)
        {
            var (title, hint, card) = Pages[i];
            // Rows are 88 apart and 76 high, leaving gaps of 12: the first sits at y 160, the
            // third at -16, the fifth at -104 - 88 = -192.
            var row = ShopUi.Rect(runtime, root, "Page" + (i + 1).ToString(System.Globalization.CultureInfo.InvariantCulture), new Vector2(0.5f, 0.5f), new Vector2(0f, 160f - (i * 88f)), new Vector2(1000f, 76f));
            var back = row.SceneObject.AddComponent<Image>();
            back.Sprite = card;
            // The background is only decoration, so it is kept from being a pointer target; the
            // VISIT button takes the click.
            back.RaycastTarget = false;
            var o = row.SceneObject;
            ShopUi.Label(runtime, o, "Name", title, new Vector2(-250f, 12f), new Vector2(440f, 32f), 28f, Color.White, true, TextAnchor.MiddleLeft);
            ShopUi.Label(runtime, o, "Hint", hint, new Vector2(-250f, -17f), new Vector2(440f, 26f), 20f, new Color(1f, 1f, 1f, 0.8f), false, TextAnchor.MiddleLeft);

            var badge = ShopUi.Picture(runtime, o, "Reward", ShopPictures.PillBlue, new Vector2(170f, 0f), new Vector2(150f, 50f));
            ShopUi.Picture(runtime, badge.SceneObject, "Coin", UiPictures.CoinIcon, new Vector2(-40f, 0f), new Vector2(34f, 34f));
            ShopUi.Label(runtime, badge.SceneObject, "Amount", "+100", new Vector2(18f, 0f), new Vector2(80f, 34f), 26f, ShopUi.Gold, true);
            // Stored under the page's index, like the button below, so the panel can match a badge
            // to its page.
            panel.rewardBadges[i] = badge.SceneObject;

            // The button sits on the row so the row leaves with it when the page has no address.
            var button = ShopUi.Button(runtime, o, handlers[i], names[i], "VISIT", UiPictures.ButtonGreen, new Vector2(400f, 0f), new Vector2(170f, 58f), fontSize: 26f);
            panel.linkButtons[i] = button;
        }

        panel.moreGamesButton = ShopUi.Button(runtime, root, panel.OnMoreGamesClick, nameof(SocialPanel.OnMoreGamesClick), "MORE GAMES", UiPictures.ButtonOrange, new Vector2(0f, 70f), new Vector2(300f, 66f), new Vector2(0.5f, 0f), fontSize: 28f);
        root.SetActive(false);
        return panel;
    }

    public static RateUsPanel BuildRateUs(Runtime runtime, SceneObject canvas)
    {
        var root = new SceneObject(runtime, RateUsName, canvas);
        root.AddComponent<RectTransform>().Stretch();
        root.AddComponent<CanvasGroup>();
        // A nearly black tint at 62% opacity across the stretched root dims the menu behind the
        // box.
        root.AddComponent<Image>().Color = new Color(0.02f, 0.02f, 0.08f, 0.62f);
        var panel = root.AddComponent<RateUsPanel>();
        panel.panelAnimation = ShopUi.Clips(root);

        var box = ShopUi.Rect(runtime, root, "Box", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(700f, 380f));
        box.SceneObject.AddComponent<Image>().Sprite = RateUsCard;
        var b = box.SceneObject;
        ShopUi.Label(runtime, b, "Title", "ENJOYING DROVANE?", new Vector2(0f, 130f), new Vector2(640f, 64f), 48f, ShopUi.Gold, true);
        for (int i = 0; i < 5; i++)
        {
            // Five stars at a step of 68 starting from -136 end at -136 + 4 * 68 = 136, so the row
            // is centred on the box.
            ShopUi.Picture(runtime, b, "Star" + (i + 1).ToString(System.Globalization.CultureInfo.InvariantCulture), UiPictures.ExperienceStar, new Vector2(-136f + (i * 68f), 62f), new Vector2(58f, 58f));
        }

        var why = ShopUi.Label(runtime, b, "Why", "A rating on the store page helps other drivers\nfind the game. It takes a moment.", new Vector2(0f, -14f), new Vector2(640f, 70f), 25f, Color.White);
        why.WordWrap = true;
        panel.rateButton = ShopUi.Button(runtime, b, panel.OnRateUsClick, nameof(RateUsPanel.OnRateUsClick), "RATE", UiPictures.ButtonGreen, new Vector2(-130f, -120f), new Vector2(220f, 76f));
        ShopUi.Button(runtime, b, panel.OnNotNowClick, nameof(RateUsPanel.OnNotNowClick), "NOT NOW", UiPictures.ButtonGrey, new Vector2(130f, -120f), new Vector2(220f, 76f));
        // Switched off last, once the whole tree is in place.
        root.SetActive(false);
        return panel;
    }
}
