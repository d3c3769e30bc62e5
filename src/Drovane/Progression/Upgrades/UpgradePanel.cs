using System.Globalization;
using Drovane.FrontEnd.Menu;
using Drovane.Platform;
using Drovane.Platform.Rendering;
using Drovane.Platform.UI;
using Drovane.Save;

namespace Drovane.Progression.Upgrades;

/// <summary>
/// The upgrade shop: seven powers, each with its bar, status, next price and buy button. A step
/// takes its price from the coins, raises the level, moves the value and copies it to the play-area
/// settings the next run reads, all saved as one.
/// </summary>
public sealed class UpgradePanel : MenuPanel
{
    /// <summary>What the price shows at the top of a ladder.</summary>
    public const string MaxText = "MAX";

    public Image? Magnet_UpdateFilledImage;
    public Image? Bomb_UpdateFilledImage;
    public Image? Missile_UpdateFilledImage;
    public Image? maelStrom_UpdateFilledImage;
    public Image? Increase_Magnet_TimeFilledImage;
    public Image? Increase_MaelStrom_TimeFilledImage;
    public Image? Coin_SpawnFilledImage;
    public Text? _coinText;
    public Text? magnetPriceText;
    public Text? bombPriceText;
    public Text? missilePriceText;
    public Text? maelStromPriceText;
    public Text? magnetTimePriceText;
    public Text? maelStromTimePriceText;
    public Text? coinSpawnPriceText;
    public Text? magnetStatusText;
    public Text? bombStatusText;
    public Text? missileStatusText;
    public Text? maelStromStatusText;
    public Text? magnetTimeStatusText;
    public Text? maelStromTimeStatusText;
    public Text? coinSpawnStatusText;

    /// <summary>The seven buy buttons, row 1 first; a button is not interactable at the top or on a broken row.</summary>
    public Button?[] buyButtons = new Button?[7];

    /// <summary>Says "Could not save — nothing was spent" after a refused save; empty otherwise.</summary>
    public Text? statusText;

    /// <summary>The status line after a press the coins do not cover.</summary>
    public const string NotEnoughCoinsText = "NOT ENOUGH COINS";

    /// <summary>The buy button's picture while a step can be bought, and once the ladder is at its top.</summary>
    public Texture2D? buyPicture;
    public Texture2D? maxPicture;

    // Rows whose saved values are not numbers: shown as far as they can be, never bought.
    private readonly bool[] _broken = new bool[7];

    private static UpdateSQLData Cache => UpdateSQLData.Instance
        ?? throw new InvalidOperationException("The upgrade panel needs the save cache.");

    /// <summary>True when row <paramref name="row"/> could not be read at the last refresh.</summary>
    public bool IsBroken(int row) => _broken[row - 1];

    protected override void OnEnable()
    {
        if (statusText is not null)
        {
            statusText.Content = string.Empty;
        }

        getFillBarData();
    }

    /// <summary>Reloads every power from the save and shows it.</summary>
    public void getFillBarData()
    {
        var cache = UpdateSQLData.Instance;
        if (cache is null)
        {
            return;
        }

        SetText(_coinText, cache.T_Coin.ToString(CultureInfo.InvariantCulture));
        for (int row = 1; row <= 7; row++)
        {
            _broken[row - 1] = !cache.TryLoadPower(row);
            Show(cache, row);
        }
    }

    public void OnMagnetUpdateClick() => Step(1);

    public void OnBombUpdateClick() => Step(2);

    public void OnMissileUpdateClick() => Step(3);

    public void OnMaelStromUpdateClick() => Step(4);

    public void OnMagnetTimeUpdateClick() => Step(5);

    public void OnMaelStromTimeUpdateClick() => Step(6);

    public void OnCoinSpeedUpdateClick() => Step(7);

    public void OnBackClick()
    {
        ShopUi.Click();
        ClosePanel();
    }

    private void Step(int row)
    {
        ShopUi.Click();
        var cache = Cache;
        var ladder = PowerLadder.Of(row);
        if (_broken[row - 1])
        {
            Log.Warning($"Upgrade {ladder.PowerName}: its save row could not be read, so it is not for sale.");
            return;
        }

        int price = cache.PowerPrice(row);
        if (cache.T_Coin < price)
        {
            // A press that buys nothing says why, as the car shop does.
            Log.Info("Not True");
            SetText(statusText, NotEnoughCoinsText);
            return;
        }

        if (!ladder.CanStep(cache.PowerLevel(row)))
        {
            return;
        }

        bool saved = cache.SaveTogether(
            () =>
            {
                cache.T_Coin -= price;
                int level = ++cache.PowerLevel(row);
                int value = cache.PowerValue(row) += ladder.Step;
                cache.UpdateGeneralInfoSplash();
                cache.PlayAreaValue(row) = value;
                cache.Update_PlayArea_Info();
                var p = ladder.Prices;
                ExistingDBScript.Instance!.Update_UpdatePower_Price(row, ladder.PowerName, p[0], p[1], p[2], p[3], p[4], p[5], level, value);
            },
            "the " + ladder.PowerName + " upgrade");

        SetText(statusText, saved ? string.Empty : UpdateSQLData.SaveRefusedText);
        getFillBarData();
    }

    private void Show(UpdateSQLData cache, int row)
    {
        var ladder = PowerLadder.Of(row);
        int level = cache.PowerLevel(row);
        int value = cache.PowerValue(row);
        bool broken = _broken[row - 1];
        bool top = !ladder.CanStep(level);
        if (FillOf(row) is { } fill)
        {
            fill.FillAmount = ladder.Fill(level, value);
        }

        SetText(StatusOf(row), ladder.Status(level, value));
        SetText(PriceOf(row), broken ? "\u2014" : top ? MaxText : cache.PowerPrice(row).ToString(CultureInfo.InvariantCulture));
        if (buyButtons.Length >= row && buyButtons[row - 1] is { } button)
        {
            button.Interactable = !broken && !top;
            if (button.GetComponent<Image>() is { } face && (top || broken ? maxPicture : buyPicture) is { } picture)
            {
                face.Sprite = picture;
            }
        }
    }

    private Image? FillOf(int row) => row switch
    {
        1 => Magnet_UpdateFilledImage,
        2 => Bomb_UpdateFilledImage,
        3 => Missile_UpdateFilledImage,
        4 => maelStrom_UpdateFilledImage,
        5 => Increase_Magnet_TimeFilledImage,
        6 => Increase_MaelStrom_TimeFilledImage,
        _ => Coin_SpawnFilledImage,
    };

    private Text? PriceOf(int row) => row switch
    {
        1 => magnetPriceText,
        2 => bombPriceText,
        3 => missilePriceText,
        4 => maelStromPriceText,
        5 => magnetTimePriceText,
        6 => maelStromTimePriceText,
        _ => coinSpawnPriceText,
    };

    private Text? StatusOf(int row) => row switch
    {
        1 => magnetStatusText,
        2 => bombStatusText,
        3 => missileStatusText,
        4 => maelStromStatusText,
        5 => magnetTimeStatusText,
        6 => maelStromTimeStatusText,
        _ => coinSpawnStatusText,
    };

    private static void SetText(Text? text, string content)
    {
        if (text is not null)
        {
            text.Content = content;
        }
    }
}
