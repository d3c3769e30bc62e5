/*
 * Builds the hidden daily reward panel: a dimming layer over the whole canvas, a box with five
 * weekday tiles, and the claim button. The local function Tile makes each tile from the reward
 * table and leaves its three changeable images in arrays at the tile's index. After the tree is
 * built, the arrays are copied into the panel's numbered fields, and the panel is published as the
 * current instance. Index 0 is Monday, which the panel knows as day 1.
 */
using System.Globalization;
using Drovane.Content.Pictures;
using Drovane.FrontEnd.Menu;
using Drovane.Platform;
using Drovane.Platform.Rendering;
using Drovane.Platform.UI;

namespace Drovane.Progression.DailyRewards;

/// <summary>Builds the daily reward panel: five weekday tiles with their rewards, and the claim button.</summary>
internal static class DailyBonusPanelBuilder
{
    public const string Name = "DailyRewardPanel";

    /// <summary>
    /// Runs in step with DailyBonusPanel.Rewards: index 0 is Monday in both. Tile reads the two
    /// with the same index, so a changed order must be changed in both.
    /// </summary>
    private static readonly string[] Days = ["MON", "TUE", "WED", "THU", "FRI"];

    /// <summary>The sized cards this panel is made of: each is made on first use, and ahead of it by the start-up workers.</summary>
    internal static Func<Texture2D>[] Cards => [() => BoxCard];

    /// <summary>
    /// Drawn at 940 by 500, the size of the Box node below; the two have to change together or the
    /// picture is stretched.
    /// </summary>
    private static Texture2D BoxCard => ShopPictures.Card("Daily", ShopPictures.NightLight, ShopPictures.Night, 940, 500, 0.6f);

    public static DailyBonusPanel Build(Runtime runtime, SceneObject canvas)
    {
        DailyBonusPanel panel = null!;
        // Each array gets one image per tile while the tree is built, and is read only after that.
        var bgs = new Image[5];
        var numbers = new Image[5];
        var badges = new Image[5];

        // The index is a parameter, so the Bind callbacks of each tile keep their own value and
        // write to their own slot. Tiles stand 170 apart and are 150 wide, which leaves gaps of
        // 20: the first is at -340, the last at -340 + 4 * 170 = 340.
        UiNode Tile(int i)
        {
            // Only what the tile displays comes from here. OnCalimClick pays amounts from its own
            // switch, so a new amount has to be entered in both places.
            var (what, amount) = DailyBonusPanel.Rewards[i];
            // Any other kind falls back to the coin icon, while the text below leaves out the
            // multiplication sign only for "coins".
            var icon = what switch
            {
                "bombs" => UiPictures.BombIcon,
                "missiles" => UiPictures.MissileIcon,
                _ => UiPictures.CoinIcon,
            };
            // Coins show the bare number, as in "200"; counted items get a multiplication sign in
            // front, as in "×5".
            string shown = what == "coins" ? amount.ToString(CultureInfo.InvariantCulture) : "\u00d7" + amount.ToString(CultureInfo.InvariantCulture);
            return new UiImage("Tile" + (i + 1).ToString(CultureInfo.InvariantCulture))
            {
                Position = new(-340f + (i * 170f), 0f),
                Size = new(150f, 190f),
                Sprite = ShopPictures.TileOrange,
                Style = ShopUi.Still,
                Bind = tile => bgs[i] = tile,
                Children =
                [
                    new UiLabel("Day") { Position = new(0f, 66f), Size = new(140f, 34f), Content = Days[i], Style = ShopUi.Bold with { Size = 26f } },
                    new UiImage("Icon") { Position = new(0f, 6f), Size = new(76f, 76f), Sprite = icon, Style = ShopUi.Still },
                    new UiLabel("Amount") { Position = new(0f, -58f), Size = new(140f, 40f), Content = shown, Style = ShopUi.Bold with { Size = 32f } },
                    new UiImage("Number")
                    {
                        Position = new(-58f, 84f),
                        Size = new(44f, 44f),
                        Sprite = ShopPictures.DiscOrange,
                        Style = ShopUi.Still,
                        Bind = image => numbers[i] = image,
                        Children = [new UiLabel("NumberText") { Size = new(44f, 44f), Content = (i + 1).ToString(CultureInfo.InvariantCulture), Style = ShopUi.Bold with { Size = 22f } }],
                    },
                    new UiImage("Badge") { Position = new(58f, 84f), Size = new(44f, 44f), Sprite = ShopPictures.TimerBadge, Style = ShopUi.Still, Bind = image => badges[i] = image },
                ],
            };
        }

        new UiImage(Name)
        {
            RelativeSizeAxes = Axes.Both,
            Group = true,
            Style = new() { Colour = new Color(0.02f, 0.02f, 0.08f, 0.62f) },
            Active = false,
            Bind = dim =>
            {
                // Must run before the Binds of the claim button and the status label, which store
                // their nodes in this panel.
                panel = dim.SceneObject.AddComponent<DailyBonusPanel>();
                panel.panelAnimation = MenuClips.PanelPlayer(dim.SceneObject);
                // Every tile starts with the orange card, the orange disc and the timer badge.
                // Highlight later swaps today's tile to the blue pair and the right badge, so
                // those three must be set before Show is called.
                panel.orangeBG = ShopPictures.TileOrange;
                panel.blueBG = ShopPictures.TileBlue;
                panel.orangeNOBG = ShopPictures.DiscOrange;
                panel.blueNOBG = ShopPictures.DiscBlue;
                panel.rightBG = ShopPictures.RightBadge;
                panel.timerBG = ShopPictures.TimerBadge;
            },
            Children =
            [
                new UiImage("Box")
                {
                    Size = new(940f, 500f),
                    Sprite = BoxCard,
                    Children =
                    [
                        new UiLabel("Title") { Position = new(0f, 200f), Size = new(700f, 70f), Content = "DAILY REWARD", Style = ShopUi.Bold with { Size = 54f, Colour = ShopUi.Gold } },
                        new UiLabel("Subtitle") { Position = new(0f, 150f), Size = new(700f, 34f), Content = "Come back every weekday for a new gift", Style = new() { Colour = new Color(0.8f, 0.86f, 1f) } },
                        .. Enumerable.Range(0, 5).Select(Tile),
                        new MenuButton(() => panel.OnCalimClick(), nameof(DailyBonusPanel.OnCalimClick))
                        {
                            Position = new(0f, -170f),
                            Size = new(260f, 80f),
                            Sprite = UiPictures.ButtonGreen,
                            Label = "CLAIM",
                            FontSize = 36f,
                            Bind = b => panel.claimButton = b,
                        },
                        new UiLabel("Status") { Position = new(0f, -228f), Size = new(800f, 30f), Style = ShopUi.Bold with { Size = 22f, Colour = Color.FromHex("#FF8A8A") }, Bind = t => panel.statusText = t },
                    ],
                },
            ],
        }.Build(runtime, canvas);

        (panel.BG1, panel.BG2, panel.BG3, panel.BG4, panel.BG5) = (bgs[0], bgs[1], bgs[2], bgs[3], bgs[4]);
        (panel.noBG1, panel.noBG2, panel.noBG3, panel.noBG4, panel.noBG5) = (numbers[0], numbers[1], numbers[2], numbers[3], numbers[4]);
        (panel.timeRightBG1, panel.timeRightBG2, panel.timeRightBG3, panel.timeRightBG4, panel.timeRightBG5) = (badges[0], badges[1], badges[2], badges[3], badges[4]);
        // Set here as well as in Awake and Start, so that the waiting offer can find the panel
        // while it is still inactive. It comes last, when every image field is filled.
        DailyBonusPanel.Instance = panel;
        return panel;
    }
}
