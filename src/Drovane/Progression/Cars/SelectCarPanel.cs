using System.Collections;
using System.Globalization;
using System.Numerics;
using Drovane.FrontEnd.Menu;
using Drovane.Platform;
using Drovane.Platform.Animation;
using Drovane.Platform.Rendering;
using Drovane.Platform.UI;
using Drovane.Save;

namespace Drovane.Progression.Cars;

/// <summary>
/// The car shop: a strip of the player's cars. A car for sale is bought with coins and selected,
/// an owned car is selected, and 1000 coins buy a car drawn at random from those not yet owned,
/// which the strip then slides to. Every purchase is saved as one: the coins, the car and the selection.
/// </summary>
public sealed class SelectCarPanel : MenuPanel
{
    /// <summary>Coins the random car costs.</summary>
    public const int RandomPrice = 1000;

    /// <summary>Strip units between two cars.</summary>
    public const float CarSpacing = 322f;

    /// <summary>The price tag of a car that coins cannot buy (only the random draw can).</summary>
    public const string SpecialLabel = "RANDOM ONLY";

    /// <summary>The price tag of a car whose save row cannot be used.</summary>
    public const string LockedLabel = "LOCKED";

    /// <summary>The mark of the car that is driven.</summary>
    public const string SelectedLabel = "SELECTED";

    /// <summary>The mark of a car owned and not driven.</summary>
    public const string OwnedLabel = "OWNED";

    private static readonly Color SelectedColour = Color.FromHex("#FFC94A");
    private static readonly Color OwnedColour = Color.FromHex("#9FD4FF");

    /// <summary>Longest the strip slides before it settles, in seconds.</summary>
    public const float SlideSeconds = 1.5f;

    public Text? coinText;
    public Texture2D? _innerOrange;
    public Texture2D? _outerOrange;
    public Texture2D? _innerBlue;
    public Texture2D? _outerBlue;
    public List<SceneObject> car = new();
    public Button? rewardButton;
    public RectTransform? moveSlider;
    public float Speed = 6f;
    public List<SceneObject?> Coin = new();
    public List<Text?> PriceText = new();
    public List<SceneObject?> SelectedText = new();
    public List<SceneObject?> spotLight = new();
    public List<Image?> InnerRawImage = new();
    public List<Image?> OuterRawImage = new();
    public List<int> randomCar = new();
    public Vector3 vec;
    public float moneX;
    public int randomC;

    /// <summary>The panel's animation player ("VIPAcessIN", "VIPAccessOut", "VideoAdAnimation").</summary>
    public AnimationPlayer? selectCarAnimation;

    /// <summary>Says "Could not save — nothing was spent" after a refused save; empty otherwise.</summary>
    public Text? statusText;


    /// <summary>The 3D showroom that draws the cars; shown only while the panel is.</summary>
    public SceneObject? showroom;

    private CarState[] _states = [];
    private bool _built;
    private Button? _followed;

    /// <summary>What a Car_Lock row says about its car.</summary>
    public enum CarState
    {
        /// <summary>Purchased 0: coins buy it.</summary>
        ForSale,

        /// <summary>Purchased 1.</summary>
        Owned,

        /// <summary>Purchased 2: only the random draw gives it.</summary>
        Special,

        /// <summary>Another value, or a row that is not numbers where it must be: shown, never bought or drawn.</summary>
        Unusable,
    }

    /// <summary>The state of car <paramref name="n"/> (1-based) as last read.</summary>
    public CarState StateOf(int n) => _states[n - 1];

    /// <inheritdoc />
    public override string EntryClip => MenuClips.VIPAcessIN;

    /// <inheritdoc />
    public override string ExitClip => MenuClips.VIPAccessOut;

    private static UpdateSQLData Cache => UpdateSQLData.Instance
        ?? throw new InvalidOperationException("The car panel needs the save cache.");

    private static ExistingDBScript Db => ExistingDBScript.Instance
        ?? throw new InvalidOperationException("The car panel needs the save database.");

    protected override void Start() => Build();

    protected override void OnEnable()
    {
        showroom?.SetActive(true);
        if (statusText is not null)
        {
            statusText.Content = string.Empty;
        }

        if (UpdateSQLData.Instance is { } cache)
        {
            ShowCoins(cache);
        }

        if (rewardButton is not null)
        {
            rewardButton.Interactable = true;
        }

        if (_built && moveSlider is not null)
        {
            // Opened again: the selected car in the middle.
            moveSlider.AnchoredPosition = new Vector2(SlotX(Cache.playareaCar), moveSlider.AnchoredPosition.Y);
        }
    }

    protected override void OnDisable() => showroom?.SetActive(false);

    /// <summary>Finds every car's parts, reads the cars and shows them; once.</summary>
    public void Build()
    {
        if (_built)
        {
            return;
        }

        _built = true;
        Coin.Clear();
        PriceText.Clear();
        SelectedText.Clear();
        spotLight.Clear();
        InnerRawImage.Clear();
        OuterRawImage.Clear();
        randomCar.Clear();
        _states = new CarState[car.Count];
        for (int n = 1; n <= car.Count; n++)
        {
            var t = car[n - 1].Transform;
            string number = n.ToString(CultureInfo.InvariantCulture);
            Coin.Add(t.Find("PriceTag/Coin")?.SceneObject);
            PriceText.Add(t.Find("PriceTag/Coin/PriceText" + number)?.SceneObject.GetComponent<Text>());
            SelectedText.Add(t.Find("PriceTag/Text" + number)?.SceneObject);
            spotLight.Add(t.Find("Spotlight")?.SceneObject);
            InnerRawImage.Add(t.Find("InnerRing")?.SceneObject.GetComponent<Image>());
            OuterRawImage.Add(t.Find("OuterRing")?.SceneObject.GetComponent<Image>());
            _states[n - 1] = Read(n, out int price);
            if (PriceText[n - 1] is { } priceText)
            {
                priceText.Content = _states[n - 1] switch
                {
                    CarState.ForSale => price.ToString(CultureInfo.InvariantCulture),
                    CarState.Special => SpecialLabel,
                    _ => LockedLabel,
                };
            }

            if (_states[n - 1] is CarState.ForSale or CarState.Special)
            {
                randomCar.Add(n);
            }
        }

        Display(Cache.playareaCar);
        if (moveSlider is not null)
        {
            moveSlider.AnchoredPosition = new Vector2(SlotX(Cache.playareaCar), moveSlider.AnchoredPosition.Y);
        }
    }

    /// <summary>
    /// Redraws the owned cars and stores the selection: the selected car gets orange rings and its
    /// spotlight, the other owned cars blue rings and their select label.
    /// </summary>
    public void SelectAndPriceIsActive()
    {
        var cache = Cache;
        for (int n = 1; n <= car.Count; n++)
        {
            if (_states[n - 1] == CarState.Owned && n == cache.playareaCar)
            {
                cache.Update_PlayArea_Info();
            }
        }

        Display(cache.playareaCar);
    }

    /// <summary>A tap on car <paramref name="i"/> (1-based): selects an owned car, buys a car for sale when the coins suffice.</summary>
    public void OnCarBuyAndSelectClick(int i)
    {
        ShopUi.Click();
        if (i < 1 || i > car.Count)
        {
            return;
        }

        var cache = Cache;
        switch (_states[i - 1])
        {
            case CarState.Owned:
                Save(() =>
                {
                    cache.playareaCar = i;
                    cache.Update_PlayArea_Info();
                    SelectAndPriceIsActive();
                }, "the choice of car " + i.ToString(CultureInfo.InvariantCulture));
                return;
            case CarState.Special:
                Log.Info("Call Return");
                return;
            case CarState.Unusable:
                Log.Warning($"Car {i}: its save row cannot be used, so it is not for sale.");
                return;
        }

        Log.Info("Call General");
        if (Read(i, out int price) != CarState.ForSale)
        {
            return;
        }

        if (cache.T_Coin < price)
        {
            NotEnoughCoins();
            return;
        }

        if (Save(() =>
        {
            cache.T_Coin -= price;
            cache.UpdateGeneralInfoSplash();
            Bought(cache, i);
        }, "buying car " + i.ToString(CultureInfo.InvariantCulture)))
        {
            randomCar.Remove(i);
        }

        ShowCoins(cache);
    }

    /// <summary>
    /// A sponsor break for 100 coins; the coin count shows the new total as soon as they are saved.
    /// Once paid the button rests until the panel is opened again; a break closed early leaves it.
    /// </summary>
    public void On100CoinPlusClick()
    {
        ShopUi.Click();
        if (rewardButton is not { Interactable: true })
        {
            return;
        }

        var bridge = FrontEnd.Ads.GoogleMobileAdsDemoScript.Ensure(Runtime);
        bridge.Show_R(FrontEnd.Ads.GoogleMobileAdsDemoScript.CarShopReward, 1, () =>
        {
            if (rewardButton is not null)
            {
                rewardButton.Interactable = false;
            }

            if (UpdateSQLData.Instance is { } cache)
            {
                ShowCoins(cache);
            }
        });
    }

    /// <summary>1000 coins for a car drawn at random from those not owned; the strip slides to it.</summary>
    public void randomCarPurchaseClick()
    {
        ShopUi.Click();
        if (randomCar.Count == 0)
        {
            return;
        }

        var cache = Cache;
        if (cache.T_Coin < RandomPrice)
        {
            NotEnoughCoins();
            return;
        }

        int r = Runtime.Random.Range(0, randomCar.Count);
        int c = randomCar[r];
        bool saved = Save(() =>
        {
            cache.T_Coin -= RandomPrice;
            cache.UpdateGeneralInfoSplash();
            Bought(cache, c);
        }, "the random car");
        ShowCoins(cache);
        if (!saved)
        {
            return;
        }

        moneX = 0f;
        randomC = c;
        randomCar.Remove(c);
        SlideTo(c);
    }

    public void OnBackClick()
    {
        ShopUi.Click();
        ClosePanel();
    }

    /// <summary>Slides the strip one car to the left (towards car 1).</summary>
    public void OnSlideLeftClick()
    {
        ShopUi.Click();
        SlideTo(Math.Max(1, CentredCar() - 1));
    }

    /// <summary>Slides the strip one car to the right.</summary>
    public void OnSlideRightClick()
    {
        ShopUi.Click();
        SlideTo(Math.Min(car.Count, CentredCar() + 1));
    }

    /// <summary>
    /// Brings car <c>randomC</c> into the middle: the strip eases towards it each frame, for at most
    /// <see cref="SlideSeconds"/>, then stands exactly on it. It stops when the panel closes.
    /// </summary>
    public IEnumerator randomCorutains()
    {
        if (moveSlider is null)
        {
            yield break;
        }

        moneX = SlotX(randomC);
        float started = Runtime.Clock.UnscaledTime;
        yield return null;
        while (Runtime.Clock.UnscaledTime - started < SlideSeconds)
        {
            var p = moveSlider.AnchoredPosition;
            vec = new Vector3(p.X, p.Y, 0f);
            float t = Math.Clamp(Runtime.Clock.UnscaledDeltaTime * Speed, 0f, 1f);
            float x = p.X + ((moneX - p.X) * t);
            if (MathF.Abs(moneX - x) < 0.5f)
            {
                break;
            }

            moveSlider.AnchoredPosition = new Vector2(x, p.Y);
            yield return null;
        }

        moveSlider.AnchoredPosition = new Vector2(moneX, moveSlider.AnchoredPosition.Y);
    }

    protected override void Update()
    {
        // The strip follows the keyboard and gamepad focus from car to car.
        var selected = EventSystem.Of(Runtime).Selected;
        if (selected == _followed)
        {
            return;
        }

        _followed = selected;
        for (int n = 1; n <= car.Count; n++)
        {
            if (selected is not null && selected.Transform.IsChildOf(car[n - 1].Transform))
            {
                SlideTo(n);
                return;
            }
        }
    }

    /// <summary>The strip position that puts car <paramref name="n"/> in the middle.</summary>
    public static float SlotX(int n) => -CarSpacing * (Math.Max(1, n) - 1);

    private int CentredCar() =>
        moveSlider is null ? 1 : Math.Clamp((int)MathF.Round(-moveSlider.AnchoredPosition.X / CarSpacing) + 1, 1, Math.Max(1, car.Count));

    private void SlideTo(int n)
    {
        randomC = n;
        StopRoutine(nameof(randomCorutains));
        StartRoutine(nameof(randomCorutains));
    }

    private void Bought(UpdateSQLData cache, int n)
    {
        Db.Update_Car_Info(n, "Car_" + n.ToString(CultureInfo.InvariantCulture), 0, 0, 1);
        cache.playareaCar = n;
        cache.Update_PlayArea_Info();
        _states[n - 1] = CarState.Owned;
        SelectAndPriceIsActive();
    }

    // Saves as one; a refusal puts the cars' states back as the database still has them.
    private bool Save(Action change, string what)
    {
        var cache = Cache;
        var before = (CarState[])_states.Clone();
        bool saved = cache.SaveTogether(change, what);
        if (!saved)
        {
            _states = before;
            Display(cache.playareaCar);
        }

        if (statusText is not null)
        {
            statusText.Content = saved ? string.Empty : UpdateSQLData.SaveRefusedText;
        }

        return saved;
    }

    private void NotEnoughCoins()
    {
        if (selectCarAnimation is not null && selectCarAnimation.HasClip("VideoAdAnimation"))
        {
            selectCarAnimation.Play("VideoAdAnimation");
        }
    }

    internal void ShowCoins(UpdateSQLData cache)
    {
        if (coinText is not null)
        {
            coinText.Content = cache.T_Coin.ToString(CultureInfo.InvariantCulture);
        }
    }

    /// <summary>Reads car <paramref name="n"/>'s row: only Purchased 1 is owned; anything it cannot use is logged.</summary>
    private static CarState Read(int n, out int price)
    {
        price = 0;
        string purchasedText;
        try
        {
            purchasedText = Db.Get_Car_Info(4, n);
            string priceText = Db.Get_Car_Info(3, n);
            int purchased = UpdateSQLData.Number(purchasedText, SaveSchema.CarLock, n, 4);
            if (purchased == 0)
            {
                price = UpdateSQLData.Number(priceText, SaveSchema.CarLock, n, 3);
                if (price < 0)
                {
                    Log.Warning($"Save table Car_Lock row {n} asks a price of {price}; the car is not for sale.");
                    return CarState.Unusable;
                }
            }

            switch (purchased)
            {
                case 0: return CarState.ForSale;
                case 1: return CarState.Owned;
                case 2: return CarState.Special;
                default:
                    Log.Warning($"Save table Car_Lock row {n} has Purchased {purchased}, which is none of 0, 1 or 2; the car is not for sale.");
                    return CarState.Unusable;
            }
        }
        catch (SaveReadException)
        {
            return CarState.Unusable;
        }
    }

    private void Display(int selectedCar)
    {
        for (int n = 1; n <= car.Count; n++)
        {
            var state = _states[n - 1];
            bool owned = state == CarState.Owned;
            bool selected = owned && n == selectedCar;
            Coin[n - 1]?.SetActive(!owned);

            // Every car the player has says so: the one driven SELECTED, the others OWNED (a tap drives it).
            if (SelectedText[n - 1] is { } mark)
            {
                mark.SetActive(owned);
                if (mark.GetComponent<Text>() is { } text)
                {
                    text.Content = selected ? SelectedLabel : OwnedLabel;
                    text.Color = selected ? SelectedColour : OwnedColour;
                }
            }

            spotLight[n - 1]?.SetActive(selected);
            if (InnerRawImage[n - 1] is { } inner)
            {
                inner.Sprite = selected ? _innerOrange : _innerBlue;
                inner.SceneObject.SetActive(owned);
            }

            if (OuterRawImage[n - 1] is { } outer)
            {
                outer.Sprite = selected ? _outerOrange : _outerBlue;
                outer.SceneObject.SetActive(owned);
            }
        }
    }
}
