/*
 * Builds the upgrade shop's object tree and hands back its UpgradePanel, switched off. Build makes
 * the root with its panel, clips and shared shop frame, then one loop lays out seven rows and
 * collects their bars, prices and statuses in arrays, which are copied into the panel's named
 * fields at the end. The row index ties it together: the titles, handlers, handler names, icons
 * and collected widgets share one order, and index i here is row i + 1 in the panel. Prices and
 * levels written here are only placeholders, which the panel's getFillBarData replaces from the
 * save.
 */
using System.Numerics;
using Drovane.Content.Pictures;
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
    /// The size matches the 1140 by 70 row rectangle in Build, so change the two together or the
    /// card is drawn scaled.
    /// </summary>
    private static Texture2D RowCard => ShopPictures.CardNight(1140, 70);

    /// <summary>
    /// The order is the panel's row order: index 0 is row 1, the one OnMagnetUpdateClick steps.
    /// Moving an entry here alone would put one power's title over another's price and button.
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
        var root = new SceneObject(runtime, Name, canvas);
        root.AddComponent<RectTransform>().Stretch();
        root.AddComponent<CanvasGroup>();
        var panel = root.AddComponent<UpgradePanel>();
        panel.panelAnimation = ShopUi.Clips(root);
        panel.buyPicture = UiPictures.ButtonGreen;
        panel.maxPicture = UiPictures.ButtonGrey;
        // Made before the rows because later siblings draw on top, which keeps the dim backdrop
        // behind them.
        var (coins, status) = ShopUi.Frame(runtime, root, "UPGRADES");
        panel._coinText = coins;
        panel.statusText = status;
        ShopUi.Button(runtime, root, panel.OnBackClick, nameof(UpgradePanel.OnBackClick), "BACK", UiPictures.ButtonGrey, new Vector2(110f, -56f), new Vector2(170f, 64f), new Vector2(0f, 1f));

        // Entry i has to end in Step(i + 1), since the button it goes to sits in the row that
        // shows that power.
        Action[] handlers =
        [
            panel.OnMagnetUpdateClick, panel.OnBombUpdateClick, panel.OnMissileUpdateClick, panel.OnMaelStromUpdateClick,
            panel.OnMagnetTimeUpdateClick, panel.OnMaelStromTimeUpdateClick, panel.OnCoinSpeedUpdateClick,
        ];
        string[] names =
        [
            nameof(UpgradePanel.OnMagnetUpdateClick), nameof(UpgradePanel.OnBombUpdateClick), nameof(UpgradePanel.OnMissileUpdateClick), nameof(UpgradePanel.OnMaelStromUpdateClick),
            nameof(UpgradePanel.OnMagnetTimeUpdateClick), nameof(UpgradePanel.OnMaelStromTimeUpdateClick), nameof(UpgradePanel.OnCoinSpeedUpdateClick),
        ];
        // The two time rows reuse the magnet and maelstrom icons; the clock badge added in the
        // loop tells them apart.
        Texture2D[] icons =
        [
            ShopPictures.MagnetIcon, UiPictures.BombIcon, UiPictures.MissileIcon, ShopPictures.MaelstromIcon,
            ShopPictures.MagnetIcon, ShopPictures.MaelstromIcon, ShopPictures.CoinSpeedIcon,
        ];

        var fills = new Image[7];
        var prices = new Text[7];
        var statuses = new Text[7];
        for (int i = 0; i < 7; i++)
        {
            // Rows are 78 apart and 70 high, leaving a gap of 8: the first is centred at y 196,
            // the last at 196 - 6 * 78 = -272.
            var row = ShopUi.Rect(runtime, root, "Row" + (i + 1).ToString(System.Globalization.CultureInfo.InvariantCulture), new Vector2(0.5f, 0.5f), new Vector2(0f, 196f - (i * 78f)), new Vector2(1140f, 70f));
            var card = row.SceneObject.AddComponent<Image>();
            card.Sprite = RowCard;
            card.RaycastTarget = false;
            var o = row.SceneObject;

            ShopUi.Picture(runtime, o, "Icon", icons[i], new Vector2(-520f, 0f), new Vector2(58f, 58f));
            if (i is 4 or 5)
            {
                ShopUi.Picture(runtime, o, "Clock", ShopPictures.ClockBadge, new Vector2(-520f, 0f), new Vector2(58f, 58f));
            }

            ShopUi.Label(runtime, o, "Name", Rows[i].Title, new Vector2(-320f, 12f), new Vector2(320f, 30f), 26f, Color.White, true, TextAnchor.MiddleLeft);
            ShopUi.Label(runtime, o, "Hint", Rows[i].Hint, new Vector2(-320f, -15f), new Vector2(320f, 24f), 18f, new Color(0.75f, 0.82f, 1f), false, TextAnchor.MiddleLeft);

            ShopUi.Picture(runtime, o, "BarBack", ShopPictures.BarBack, new Vector2(40f, 0f), new Vector2(300f, 30f));
            // Same place and size as the bar's back and added after it, so the filled part covers
            // the back from one end as the panel sets FillAmount.
            var fill = ShopUi.Picture(runtime, o, "Bar", ShopPictures.BarFill, new Vector2(40f, 0f), new Vector2(300f, 30f));
            fill.Type = ImageType.Filled;
            fill.FillMethod = FillMethod.Horizontal;
            fills[i] = fill;
            statuses[i] = ShopUi.Label(runtime, o, "Status", "0/5", new Vector2(240f, 0f), new Vector2(90f, 34f), 26f, Color.White, true);

            ShopUi.Picture(runtime, o, "PriceCoin", UiPictures.CoinIcon, new Vector2(318f, 0f), new Vector2(38f, 38f));
            prices[i] = ShopUi.Label(runtime, o, "Price", "0", new Vector2(384f, 0f), new Vector2(96f, 36f), 28f, ShopUi.Gold, true, TextAnchor.MiddleLeft);
            panel.buyButtons[i] = ShopUi.Button(runtime, o, handlers[i], names[i], "UPGRADE", UiPictures.ButtonGreen, new Vector2(500f, 0f), new Vector2(170f, 56f), fontSize: 24f);
        }

        // These indices must agree with the panel's FillOf, PriceOf and StatusOf, which are one
        // higher: fills[4] is row 5, the magnet's time.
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
        // Left inactive until the menu opens it; the panel's OnEnable then clears the status line
        // and loads the figures.
        root.SetActive(false);
        return panel;
    }
}
