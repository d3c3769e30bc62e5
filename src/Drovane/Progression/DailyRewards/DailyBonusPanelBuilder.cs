/*
 * Assembles the daily reward overlay: a dimmed backdrop, a box with five tiles, the claim button
 * and a status line. All tiles start in the same orange look, and DailyBonusPanel.Show later
 * highlights the one for the day through the numbered image fields filled in here. The tile texts
 * and icons come from DailyBonusPanel.Rewards, while the payment itself is made in the panel's
 * OnCalimClick. The panel is returned hidden but already reachable through
 * DailyBonusPanel.Instance.
 */
using System.Globalization;
using System.Numerics;
using Drovane.Content.Pictures;
using Drovane.Platform;
using Drovane.Platform.Rendering;
using Drovane.Platform.UI;

namespace Drovane.Progression.DailyRewards;

/// <summary>Builds the daily reward panel: five weekday tiles with their rewards, and the claim button.</summary>
internal static class DailyBonusPanelBuilder
{
    public const string Name = "DailyRewardPanel";

    /// <summary>
    /// Matched by index with DailyBonusPanel.Rewards; index 0 is day 1 in Show.
    /// </summary>
    private static readonly string[] Days = ["MON", "TUE", "WED", "THU", "FRI"];

    /// <summary>The sized cards this panel is made of: each is made on first use, and ahead of it by the start-up workers.</summary>
    internal static Func<Texture2D>[] Cards => [() => BoxCard];

    /// <summary>
    /// Drawn at 940 × 500, the size of the Box rectangle in Build; change both together.
    /// </summary>
    private static Texture2D BoxCard => ShopPictures.Card("Daily", ShopPictures.NightLight, ShopPictures.Night, 940, 500, 0.6f);

    public static DailyBonusPanel Build(Runtime runtime, SceneObject canvas)
    {
        var root = new SceneObject(runtime, Name, canvas);
        root.AddComponent<RectTransform>().Stretch();
        root.AddComponent<CanvasGroup>();
        // Covers the whole stretched root, so the home panel stays visible but darkened behind the
        // box.
        var dim = root.AddComponent<Image>();
        dim.Color = new Color(0.02f, 0.02f, 0.08f, 0.62f);
        var panel = root.AddComponent<DailyBonusPanel>();
        panel.panelAnimation = ShopUi.Clips(root);
        // The orange tile, orange disc and timer badge are the resting look given to each tile
        // below; Highlight swaps in the blue ones and the right badge for the chosen day.
        panel.orangeBG = ShopPictures.TileOrange;
        panel.blueBG = ShopPictures.TileBlue;
        panel.orangeNOBG = ShopPictures.DiscOrange;
        panel.blueNOBG = ShopPictures.DiscBlue;
        panel.rightBG = ShopPictures.RightBadge;
        panel.timerBG = ShopPictures.TimerBadge;

        var box = ShopUi.Rect(runtime, root, "Box", new Vector2(0.5f, 0.5f), new Vector2(0f, 0f), new Vector2(940f, 500f));
        box.SceneObject.AddComponent<Image>().Sprite = BoxCard;
        var b = box.SceneObject;
        ShopUi.Label(runtime, b, "Title", "DAILY REWARD", new Vector2(0f, 200f), new Vector2(700f, 70f), 54f, ShopUi.Gold, true);
        ShopUi.Label(runtime, b, "Subtitle", "Come back every weekday for a new gift", new Vector2(0f, 150f), new Vector2(700f, 34f), 24f, new Color(0.8f, 0.86f, 1f));

        var bgs = new Image[5];
        var numbers = new Image[5];
        var badges = new Image[5];
        for (int i = 0; i < 5; i++)
        {
            // Tile centres run -340, -170, 0, 170, 340. At 150 wide they leave gaps of 20, and the
            // outer edges at ±415 stay inside the box's ±470.
            float x = -340f + (i * 170f);
            var tile = ShopUi.Picture(runtime, b, "Tile" + (i + 1).ToString(CultureInfo.InvariantCulture), panel.orangeBG, new Vector2(x, 0f), new Vector2(150f, 190f));
            bgs[i] = tile;
            var t = tile.SceneObject;
            ShopUi.Label(runtime, t, "Day", Days[i], new Vector2(0f, 66f), new Vector2(140f, 34f), 26f, Color.White, true);
            // Used for display only. OnCalimClick pays amounts written out in its own switch, so a
            // changed reward has to be changed in both places.
            var (what, amount) = DailyBonusPanel.Rewards[i];
            // The names must match those in Rewards exactly; anything other than bombs or missiles
            // gets the coin icon.
            var icon = what switch
            {
                "bombs" => UiPictures.BombIcon,
                "missiles" => UiPictures.MissileIcon,
                _ => UiPictures.CoinIcon,
            };
            ShopUi.Picture(runtime, t, "Icon", icon, new Vector2(0f, 6f), new Vector2(76f, 76f));
            // Coins show the bare number, such as "50"; other rewards get a multiplication sign,
            // such as "×5".
            string shown = what == "coins" ? amount.ToString(CultureInfo.InvariantCulture) : "\u00d7" + amount.ToString(CultureInfo.InvariantCulture);
            ShopUi.Label(runtime, t, "Amount", shown, new Vector2(0f, -58f), new Vector2(140f, 40f), 32f, Color.White, true);
            // The number disc sits on the tile's top left corner and the badge on its top right.
            // Both are kept by index for the panel's fields.
            numbers[i] = ShopUi.Picture(runtime, t, "Number", panel.orangeNOBG, new Vector2(-58f, 84f), new Vector2(44f, 44f));
            ShopUi.Label(runtime, numbers[i].SceneObject, "NumberText", (i + 1).ToString(CultureInfo.InvariantCulture), Vector2.Zero, new Vector2(44f, 44f), 22f, Color.White, true);
            badges[i] = ShopUi.Picture(runtime, t, "Badge", panel.timerBG, new Vector2(58f, 84f), new Vector2(44f, 44f));
        }

        (panel.BG1, panel.BG2, panel.BG3, panel.BG4, panel.BG5) = (bgs[0], bgs[1], bgs[2], bgs[3], bgs[4]);
        (panel.noBG1, panel.noBG2, panel.noBG3, panel.noBG4, panel.noBG5) = (numbers[0], numbers[1], numbers[2], numbers[3], numbers[4]);
        (panel.timeRightBG1, panel.timeRightBG2, panel.timeRightBG3, panel.timeRightBG4, panel.timeRightBG5) = (badges[0], badges[1], badges[2], badges[3], badges[4]);

        panel.claimButton = ShopUi.Button(runtime, b, panel.OnCalimClick, nameof(DailyBonusPanel.OnCalimClick), "CLAIM", UiPictures.ButtonGreen, new Vector2(0f, -170f), new Vector2(260f, 80f), fontSize: 36f);
        // Empty until a claim cannot be saved; Show clears it again on the next opening.
        panel.statusText = ShopUi.Label(runtime, b, "Status", string.Empty, new Vector2(0f, -228f), new Vector2(800f, 30f), 22f, Color.FromHex("#FF8A8A"), true);
        root.SetActive(false);
        // Set here as well as in Awake and Start, so the hidden panel can be found before it is
        // first shown.
        DailyBonusPanel.Instance = panel;
        return panel;
    }
}
