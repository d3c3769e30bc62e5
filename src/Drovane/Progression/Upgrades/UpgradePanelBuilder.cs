/*
 * Declares the upgrade shop as a tree of UI nodes, builds it under the given canvas and returns
 * the panel component that runs it. Index i in the tables here is row i + 1 in UpgradePanel, so
 * titles, handlers, icons and collected controls must all keep one order. Bind callbacks hand over
 * the live controls while the tree is built: some go straight to the panel, the rest into arrays
 * that are copied to its named fields afterwards. Prices, levels and bar lengths are filled in
 * later by the panel's own refresh.
 */
using System.Numerics;
using Drovane.Content.Pictures;
using Drovane.FrontEnd.Menu;
using Drovane.Platform;
using Drovane.Platform.Rendering;
using Drovane.Platform.UI;

namespace Drovane.Progression.Upgrades;

/// <summary>Builds the upgrade shop under the menu canvas: seven rows of icon, name, bar, status, price and buy button.</summary>
internal static class UpgradePanelBuilder
{
    public const string Name = "UpgradePanel";

    /// <summary>The sized cards this panel is made of: each is made on first use, and ahead of it by the start-up workers.</summary>
    internal static Func<Texture2D>[] Cards => [() => RowCard];

    /// <summary>
    /// The size matches the row's 1140 by 70 in Build; change both together, or the card is
    /// stretched.
    /// </summary>
    private static Texture2D RowCard => ShopPictures.CardNight(1140, 70);

    /// <summary>
    /// Index 4, "MAGNET TIME", is row 5, the one OnMagnetTimeUpdateClick steps. Reordering entries
    /// here alone would put a title over another power's price and button.
    /// </summary>
    private static readonly (string Title, string Hint)[] Rows =
    [
        ("MAGNETS", "more magnets lie in the arena"),
        ("BOMBS", "more bombs to pick up"),
        ("MISSILES", "more missiles to pick up"),
        ("MAELSTROMS", "more maelstroms to pick up"),
        ("MAGNET TIME", "the magnet pulls coins for longer"),
        ("MAELSTROM TIME", "the maelstrom spins for longer"),
        ("COIN SPEED", "coins appear more often"),
    ];

    public static UpgradePanel Build(Runtime runtime, SceneObject canvas)
    {
        // Null until the container's Bind assigns it. The lambdas below capture the variable, not
        // its value, so they can be written now as long as none runs before that Bind.
        UpgradePanel panel = null!;
        var fills = new Image[7];
        var prices = new Text[7];
        var statuses = new Text[7];
        Action[] handlers =
        [
            () => panel.OnMagnetUpdateClick(), () => panel.OnBombUpdateClick(), () => panel.OnMissileUpdateClick(), () => panel.OnMaelStromUpdateClick(),
            () => panel.OnMagnetTimeUpdateClick(), () => panel.OnMaelStromTimeUpdateClick(), () => panel.OnCoinSpeedUpdateClick(),
        ];
        // Parallel to the handlers: names[i] must name the method that handlers[i] calls.
        string[] names =
        [
            nameof(UpgradePanel.OnMagnetUpdateClick), nameof(UpgradePanel.OnBombUpdateClick), nameof(UpgradePanel.OnMissileUpdateClick), nameof(UpgradePanel.OnMaelStromUpdateClick),
            nameof(UpgradePanel.OnMagnetTimeUpdateClick), nameof(UpgradePanel.OnMaelStromTimeUpdateClick), nameof(UpgradePanel.OnCoinSpeedUpdateClick),
        ];
        Texture2D[] icons =
        [
            ShopPictures.MagnetIcon, UiPictures.BombIcon, UiPictures.MissileIcon, ShopPictures.MaelstromIcon,
            ShopPictures.MagnetIcon, ShopPictures.MaelstromIcon, ShopPictures.CoinSpeedIcon,
        ];

        // Rows are 78 apart and 70 high, which leaves a gap of 8: the first sits at 196, the last
        // at 196 - 6 * 78 = -272. Each call has its own i, so a row's Bind callbacks keep writing
        // to that row's slot. Rows 4 and 5, the two time powers, lay a clock badge over the icon
        // they share with rows 0 and 3.
        UiNode Row(int i) => new UiImage("Row" + (i + 1).ToString(System.Globalization.CultureInfo.InvariantCulture))
        {
            Position = new(0f, 196f - (i * 78f)),
            Size = new(1140f, 70f),
            Sprite = RowCard,
            Style = ShopUi.Still,
            Children =
            [
                new UiImage("Icon") { Position = new(-520f, 0f), Size = new(58f, 58f), Sprite = icons[i], Style = ShopUi.Still },
                .. i is 4 or 5 ? [new UiImage("Clock") { Position = new(-520f, 0f), Size = new(58f, 58f), Sprite = ShopPictures.ClockBadge, Style = ShopUi.Still }] : Array.Empty<UiNode>(),
                new UiLabel("Name") { Position = new(-320f, 12f), Size = new(320f, 30f), Content = Rows[i].Title, Style = ShopUi.Bold with { Size = 26f, Align = TextAnchor.MiddleLeft } },
                new UiLabel("Hint") { Position = new(-320f, -15f), Size = new(320f, 24f), Content = Rows[i].Hint, Style = new() { Size = 18f, Colour = new Color(0.75f, 0.82f, 1f), Align = TextAnchor.MiddleLeft } },
                new UiImage("BarBack") { Position = new(40f, 0f), Size = new(300f, 30f), Sprite = ShopPictures.BarBack, Style = ShopUi.Still },
                new UiImage("Bar") { Position = new(40f, 0f), Size = new(300f, 30f), Sprite = ShopPictures.BarFill, Style = ShopUi.Still with { Fill = FillMethod.Horizontal }, Bind = fill => fills[i] = fill },
                new UiLabel("Status") { Position = new(240f, 0f), Size = new(90f, 34f), Content = "0/5", Style = ShopUi.Bold with { Size = 26f }, Bind = t => statuses[i] = t },
                new UiImage("PriceCoin") { Position = new(318f, 0f), Size = new(38f, 38f), Sprite = UiPictures.CoinIcon, Style = ShopUi.Still },
                new UiLabel("Price") { Position = new(384f, 0f), Size = new(96f, 36f), Content = "0", Style = ShopUi.Bold with { Size = 28f, Colour = ShopUi.Gold, Align = TextAnchor.MiddleLeft }, Bind = t => prices[i] = t },
                new MenuButton(handlers[i], names[i]) { Position = new(500f, 0f), Size = new(170f, 56f), Sprite = UiPictures.ButtonGreen, Label = "UPGRADE", FontSize = 24f, Bind = b => panel.buyButtons[i] = b },
            ],
        };

        new UiContainer(Name)
        {
            RelativeSizeAxes = Axes.Both,
            Group = true,
            Active = false,
            Bind = r =>
            {
                // Has to run before the children's Bind callbacks, which write the coin text,
                // status line and buy buttons through this variable.
                panel = r.SceneObject.AddComponent<UpgradePanel>();
                panel.panelAnimation = MenuClips.PanelPlayer(r.SceneObject);
                // Show puts this picture on a button that can be bought, and the grey one on a row
                // that is broken or at its top.
                panel.buyPicture = UiPictures.ButtonGreen;
                panel.maxPicture = UiPictures.ButtonGrey;
            },
            Children =
            [
                .. ShopUi.Frame("UPGRADES", t => panel._coinText = t, t => panel.statusText = t),
                ShopUi.Back(() => panel.OnBackClick(), nameof(UpgradePanel.OnBackClick)),
                .. Enumerable.Range(0, 7).Select(Row),
            ],
        }.Build(runtime, canvas);

        // Copied only after the tree is built, because the arrays hold nulls until then. The panel
        // skips a null control without complaint, so a missed or swapped line shows up only as a
        // stale or wrong row.
        panel.Magnet_UpdateFilledImage = fills[0];
        panel.Bomb_UpdateFilledImage = fills[1];
        panel.Missile_UpdateFilledImage = fills[2];
        panel.maelStrom_UpdateFilledImage = fills[3];
        panel.Increase_Magnet_TimeFilledImage = fills[4];
        panel.Increase_MaelStrom_TimeFilledImage = fills[5];
        panel.Coin_SpawnFilledImage = fills[6];
        panel.magnetPriceText = prices[0];
        panel.bombPriceText = prices[1];
        panel.missilePriceText = prices[2];
        panel.maelStromPriceText = prices[3];
        panel.magnetTimePriceText = prices[4];
        panel.maelStromTimePriceText = prices[5];
        panel.coinSpawnPriceText = prices[6];
        panel.magnetStatusText = statuses[0];
        panel.bombStatusText = statuses[1];
        panel.missileStatusText = statuses[2];
        panel.maelStromStatusText = statuses[3];
        panel.magnetTimeStatusText = statuses[4];
        panel.maelStromTimeStatusText = statuses[5];
        panel.coinSpawnStatusText = statuses[6];
        return panel;
    }
}
