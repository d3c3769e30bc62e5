using System.Collections;
using System.Collections.Immutable;
using Drovane.FrontEnd.Menu;
using Drovane.Platform;
using Drovane.Platform.Animation;
using Drovane.Platform.Rendering;
using Drovane.Platform.UI;
using Drovane.Save;

namespace Drovane.Progression.DailyRewards;

/// <summary>
/// The daily reward panel over the home panel: five weekday tiles with today's highlighted, and
/// one claim button that pays today's reward once and saves it with the day it was paid for.
/// </summary>
public sealed class DailyBonusPanel : MenuPanel
{
    /// <summary>Coins, bombs or missiles of each weekday, Monday first.</summary>
    public static readonly ImmutableArray<(string What, int Amount)> Rewards =
    [
        ("coins", 50), ("coins", 100), ("coins", 200), ("bombs", 5), ("missiles", 5),
    ];

    /// <summary>The menu's daily reward panel; set when it is built or first starts.</summary>
    public static DailyBonusPanel? Instance
    {
        get => Runtime.Current?.Get<DailyBonusPanel>();
        set => Runtime.SetOnCurrent(value);
    }

    public Image? BG1;
    public Image? BG2;
    public Image? BG3;
    public Image? BG4;
    public Image? BG5;
    public Texture2D? orangeBG;
    public Texture2D? blueBG;
    public Image? noBG1;
    public Image? noBG2;
    public Image? noBG3;
    public Image? noBG4;
    public Image? noBG5;
    public Texture2D? orangeNOBG;
    public Texture2D? blueNOBG;
    public Image? timeRightBG1;
    public Image? timeRightBG2;
    public Image? timeRightBG3;
    public Image? timeRightBG4;
    public Image? timeRightBG5;
    public Texture2D? rightBG;
    public Texture2D? timerBG;
    public int todayReward;


    /// <summary>The claim button.</summary>
    public Button? claimButton;

    /// <summary>Says "Could not save — nothing was spent" when the claim is refused; hidden otherwise.</summary>
    public Text? statusText;

    /// <summary>Whether the menu can take the offer now; by default when its home panel is up, bare and still.</summary>
    public Func<bool>? menuReady;

    private bool _claimed;

    /// <summary>True when the menu can show the panel now.</summary>
    public bool CanOffer => IsAliveInScene && (menuReady?.Invoke() ?? HomeIsBare());

    /// <inheritdoc />
    public override bool IsOverlay => true;

    /// <inheritdoc />
    public override Button? FirstFocus => claimButton;

    /// <inheritdoc />
    public override bool EnterPressesFirstFocus => true;

    private bool IsAliveInScene => !IsDestroyed && !SceneObject.IsDestroyed;

    protected override void Awake() => Instance = this;

    protected override void Start() => Instance = this;

    protected override void OnDestroy()
    {
        if (Instance == this)
        {
            Instance = null;
        }
    }

    /// <summary>Slides the panel in with the tile of <paramref name="day"/> (1 … 5) highlighted.</summary>
    public void Show(int day)
    {
        if (day is < 1 or > 5)
        {
            throw new ArgumentOutOfRangeException(nameof(day), day, "Rewards are for Monday (1) to Friday (5).");
        }

        _claimed = false;
        if (statusText is not null)
        {
            statusText.Content = string.Empty;
        }

        // Over the home panel, which the menu builds after its panels.
        Transform.SetAsLastSibling();
        LaunchGreeting.Of(Runtime).MarkShown();
        if (UIManagerSplash.Instance?.host is { } host)
        {
            host.ShowOverlay(this);
        }
        else
        {
            SceneObject.SetActive(true);
        }

        switch (day)
        {
            case 1: MondayCall(); break;
            case 2: TuesdayCall(); break;
            case 3: WednesdayCall(); break;
            case 4: ThursdayCall(); break;
            default: FridayCall(); break;
        }
    }

    public void MondayCall() => Highlight(1, BG1, timeRightBG1, noBG1);

    public void TuesdayCall() => Highlight(2, BG2, timeRightBG2, noBG2);

    public void WednesdayCall() => Highlight(3, BG3, timeRightBG3, noBG3);

    public void ThursdayCall() => Highlight(4, BG4, timeRightBG4, noBG4);

    public void FridayCall() => Highlight(5, BG5, timeRightBG5, noBG5);

    /// <summary>
    /// The claim button: pays today's reward once and saves it, with today marked as handed out, in
    /// one transaction. A refused save keeps nothing (the day stays open) and says so on the panel.
    /// </summary>
    public void OnCalimClick()
    {
        ShopUi.Click();
        if (_claimed || todayReward is < 1 or > 5)
        {
            return;
        }

        var cache = UpdateSQLData.Instance;
        var rewards = DailyRewards.instance;
        if (cache is null)
        {
            Log.Error("The daily reward cannot be paid: the save cache is not open.");
            return;
        }

        var prefs = Runtime.Preferences;
        int oldDay = prefs.GetInt(StoredPreferences.EventDay);
        int oldDate = prefs.GetInt(StoredPreferences.EventDate);
        bool hadDate = prefs.HasKey(StoredPreferences.EventDate);
        int reward = todayReward;
        bool saved = cache.SaveTogether(
            () =>
            {
                switch (reward)
                {
                    case 1: cache.T_Coin = UpdateSQLData.AddClamped(cache.T_Coin, 50); break;
                    case 2: cache.T_Coin = UpdateSQLData.AddClamped(cache.T_Coin, 100); break;
                    case 3: cache.T_Coin = UpdateSQLData.AddClamped(cache.T_Coin, 200); break;
                    case 4: cache.T_Bomb = UpdateSQLData.AddClamped(cache.T_Bomb, 5); break;
                    default: cache.T_Missile = UpdateSQLData.AddClamped(cache.T_Missile, 5); break;
                }

                cache.UpdateGeneralInfoSplash();

                // The day goes to the preferences file before the rows are committed: a crash
                // between the two loses this reward rather than paying it twice.
                rewards.MarkSpent(prefs);
                prefs.Flush();
                if (prefs.IsDirty)
                {
                    throw new IOException("the day of the reward could not be written to the preferences");
                }
            },
            "the daily reward");

        if (!saved)
        {
            prefs.SetInt(StoredPreferences.EventDay, oldDay);
            if (hadDate)
            {
                prefs.SetInt(StoredPreferences.EventDate, oldDate);
            }
            else
            {
                prefs.DeleteKey(StoredPreferences.EventDate);
            }

            if (statusText is not null)
            {
                statusText.Content = UpdateSQLData.SaveRefusedText;
            }

            return;
        }

        _claimed = true;
        rewards.grantedDay = reward;
        if (Host is not null)
        {
            ClosePanel();
        }
        else
        {
            SceneObject.SetActive(false);
        }
    }

    private static bool HomeIsBare()
    {
        var host = UIManagerSplash.Instance?.host;
        return host is { IsBusy: false, OpenPanel: null, OpenOverlay: null } && host.homePanel is { ActiveInHierarchy: true };
    }

    private void Highlight(int day, Image? bg, Image? badge, Image? number)
    {
        if (bg is not null)
        {
            bg.Sprite = blueBG;
        }

        if (badge is not null)
        {
            badge.Sprite = rightBG;
        }

        if (number is not null)
        {
            number.Sprite = blueNOBG;
        }

        todayReward = day;
    }
}
