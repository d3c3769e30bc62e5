using System.Collections;
using Drovane.Config;
using Drovane.Platform;
using Drovane.Platform.Animation;
using Drovane.Platform.Input;
using Drovane.Platform.Rendering;
using Drovane.Platform.UI;
using Drovane.Progression.Missions;
using Drovane.Save;

namespace Drovane.FrontEnd.Menu;

/// <summary>
/// The main menu's single instance: it holds the menu's panels with the players that move them,
/// writes the first-run defaults of the three toggles and applies them, shows the rate-us request
/// until the player has rated, loads the current mission into the save cache, and offers the
/// button click and the button vibration every menu panel uses.
/// </summary>
public sealed class UIManagerSplash : Behaviour
{
    /// <summary>Seconds the home panel waits, with the autopilot on, before the demo starts.</summary>
    public const float AttractDelay = 3f;

    /// <summary>Seconds of nobody touching anything on the home panel before the demo starts.</summary>
    public const float IdleDelay = 60f;

    /// <summary>Seconds the home panel shows between two demos that nobody interrupted.</summary>
    public const float BetweenDemos = 20f;

    // Unscaled time of the last key, click, pointer move or pad input on the menu (or of its opening).
    private double _lastActivity;

    /// <summary>The menu of the running scene; set when it is made.</summary>
    public static UIManagerSplash? Instance
    {
        get => Runtime.Current?.Get<UIManagerSplash>();
        set => Runtime.SetOnCurrent(value);
    }

    public AnimationPlayer? splashAnimation;
    public SplashPanel? splashPanel;
    public AnimationPlayer? challengeAnimation;
    public MenuPanel? challengePanel;
    public AnimationPlayer? selectCarAnimation;
    public MenuPanel? selectCarPanel;
    public AnimationPlayer? upgradePowerAnimation;
    public MenuPanel? upgradePowerPanel;
    public AnimationPlayer? socialAnimation;
    public MenuPanel? socialPanel;

    /// <summary>The kept runs and their replays.</summary>
    public AnimationPlayer? replaysAnimation;

    /// <inheritdoc cref="replaysAnimation"/>
    public MenuPanel? replaysPanel;
    public AnimationPlayer? dailyRewardAnimation;
    public MenuPanel? dailyRewardPanel;
    public AnimationPlayer? RateUsAnimation;
    public MenuPanel? rateUsPanel;
    public Image? claimDetectionRawImage;
    public Image? SoundImage;
    public Image? VaibrateImage;
    public Image? DollarImage;
    public Texture2D? SoundOnTexture;
    public Texture2D? SoundOffTexture;
    public Texture2D? VaibrateOnTexture;
    public Texture2D? VaibrateOffTexture;
    public Texture2D? DollarOnTexture;
    public Texture2D? DollarOffTexture;

    /// <summary>Opens the online leaderboard; the home panel has a Leaderboard button only when this is set.</summary>
    public Action? showLeaderBoardsUI;

    /// <summary>The host that times the panels.</summary>
    public PanelHost? host;

    /// <summary>True once the current mission has been looked up (the Play button works from then on).</summary>
    public bool MissionLoaded { get; private set; }

    protected override void Start()
    {
        Instance = this;
        SoundCheckFirstTime();
        SoundCheckEveryTime();
        splashPanel?.SceneObject.SetActive(true);
        challengePanel?.SceneObject.SetActive(false);
        selectCarPanel?.SceneObject.SetActive(false);
        upgradePowerPanel?.SceneObject.SetActive(false);
        socialPanel?.SceneObject.SetActive(false);
        replaysPanel?.SceneObject.SetActive(false);
        // Play has the focus from the start, so Enter or the pad's South button plays at once.
        if (splashPanel?.startButton is { } start)
        {
            EventSystem.Of(Runtime).SetSelected(start);
        }

        // The rating request: after three finished runs, until the player has rated, and only
        // when the daily reward has not greeted this launch already.
        if (rateUsPanel is Social.RateUsPanel && Social.RateUsPanel.ShouldAsk(Runtime))
        {
            StartRoutine(nameof(AskForRating));
        }

        StartRoutine(nameof(GetMission));
        _lastActivity = Runtime.Clock.UnscaledTimeAsDouble;
    }

    /// <summary>
    /// Seconds of quiet on the home panel before the demo starts: a few with the autopilot on,
    /// <see cref="BetweenDemos"/> after a demo nobody stopped, else <see cref="IdleDelay"/>.
    /// </summary>
    public float AttractWait =>
        GameSettings.Of(Runtime).Autopilot ? AttractDelay
        : Runtime.Get<Attract.AttractMode>() is { LastEndedByItself: true } ? BetweenDemos
        : IdleDelay;

    /// <summary>Escape (or the pad's East button) goes back one step, whichever panel is up.</summary>
    protected override void Update()
    {
        var input = Runtime.Input;
        double now = Runtime.Clock.UnscaledTimeAsDouble;
        bool autopilot = GameSettings.Of(Runtime).Autopilot;
        if (input.AnyActivity())
        {
            _lastActivity = now;
            Runtime.Get<Attract.AttractMode>()?.PlayerCame();
        }
        else if (!input.WindowFocused && !autopilot)
        {
            // A window in the background is not an idle player: no demo behind their back.
            _lastActivity = now;
        }

        if (Ads.GoogleMobileAdsDemoScript.HoldsScreen(Runtime))
        {
            _lastActivity = now;
            return;
        }

        // With the autopilot the demo starts over a greeting pop-up too, as a kiosk would.
        bool ready = autopilot ? host is { IsBusy: false } && MissionLoaded : HomeIsBare();
        if (now - _lastActivity >= AttractWait && ready && host!.TryBegin())
        {
            Attract.AttractMode.Of(Runtime).Begin();
            return;
        }

        if (input.WasPressed(Key.Escape) || input.WasPadPressed(GamepadButton.East))
        {
            splashPanel?.OnEscape();
        }
        else if ((input.WasPressed(Key.Enter) || input.WasPadPressed(GamepadButton.South)) && HomeIsBare()
            && EventSystem.Of(Runtime).Selected is not { IsActiveAndEnabled: true })
        {
            // The footer says Enter plays: with no button picked (a pop-up closed with the mouse,
            // a click that took the focus away) it does, rather than only waking the focus ring.
            splashPanel?.PressStart();
        }
    }

    /// <summary>True when the home panel is up with nothing over it and nothing moving.</summary>
    private bool HomeIsBare() =>
        host is { IsBusy: false, OpenPanel: null, OpenOverlay: null } && host.homePanel is { ActiveInHierarchy: true }
        && splashPanel is { IsSettingClose: true } && MissionLoaded;

    /// <summary>Waits until the day's reward is decided (and shown, when there is one), then asks for a rating unless the launch was greeted.</summary>
    private IEnumerator AskForRating()
    {
        var rewards = Progression.DailyRewards.DailyRewards.instance;
        while (!rewards.isInitialized || rewards.pendingDay != 0)
        {
            yield return null;
        }

        while (!HomeIsBare())
        {
            yield return null;
        }

        if (rateUsPanel is Social.RateUsPanel rateUs && host is not null && Social.RateUsPanel.ShouldAsk(Runtime))
        {
            rateUs.Ask(host);
        }
    }

    protected override void OnDestroy()
    {
        if (Instance == this)
        {
            Instance = null;
        }
    }

    /// <summary>First start: sound, vibration and the third toggle on, once per installation.</summary>
    public void SoundCheckFirstTime() => StoredPreferences.FirstStartSetup(Runtime.Preferences);

    /// <summary>Shows the three toggles' pictures and starts or stops the menu music to match the sound setting.</summary>
    public void SoundCheckEveryTime()
    {
        var prefs = Runtime.Preferences;
        var bg = BGSound.Instance;
        if (prefs.GetInt(StoredPreferences.TarvexSound) == 1)
        {
            Show(SoundImage, SoundOnTexture);
            bg?.bgPlay();
            bg?.paStop();
        }
        else
        {
            bg?.bgStop();
            Show(SoundImage, SoundOffTexture);
        }

        Show(VaibrateImage, prefs.GetInt(StoredPreferences.TarvexVaibrate) == 1 ? VaibrateOnTexture : VaibrateOffTexture);
        Show(DollarImage, prefs.GetInt(StoredPreferences.TarvexDollar) == 1 ? DollarOnTexture : DollarOffTexture);
    }

    /// <summary>The button click, when the sound setting is on.</summary>
    public void btSoundPlay()
    {
        if (Runtime.Preferences.GetInt(StoredPreferences.TarvexSound) == 1)
        {
            BGSound.Instance?.BTEffect();
        }
    }

    /// <summary>One short vibration (a rumble of the gamepad), when the vibration setting is on.</summary>
    public void btVibratePlay()
    {
        if (Runtime.Preferences.GetInt(StoredPreferences.TarvexVaibrate) == 1)
        {
            Runtime.Services.Vibration.Vibrate();
        }
    }

    /// <summary>
    /// Loads the current mission into the save cache at once, over every mission row, so Play
    /// works from the first frame of the menu whichever mission the player has reached.
    /// </summary>
    public IEnumerator GetMission()
    {
        if (UpdateSQLData.Instance is { } cache)
        {
            CurrentMission.Load(cache);
        }
        else
        {
            Log.Warning("UIManagerSplash: no save cache; Play stays off.");
        }

        MissionLoaded = true;
        yield break;
    }

    private static void Show(Image? image, Texture2D? texture)
    {
        if (image is not null && texture is not null)
        {
            image.Sprite = texture;
        }
    }
}
