using Drovane.Content.Pictures;
using Drovane.FrontEnd.Menu;
using Drovane.Platform;
using Drovane.Platform.Animation;
using Drovane.Platform.Audio;
using Drovane.Platform.Input;
using Drovane.Platform.Services;
using Drovane.Platform.UI;
using Drovane.Save;

namespace Drovane.FrontEnd.Ads;

/// <summary>
/// The game's side of rewarded breaks, alive for the whole launch: it starts the break provider,
/// listens to its eight events, freezes and silences the game while a break is on the screen and
/// gives everything back as it was afterwards, pays the coins a finished break earned, and shows
/// the "no break right now" alert. Each request carries its own reward: it pays once, only after
/// its own break opened and finished, and is forgotten when the break closes or fails, so a late
/// or repeated event from the provider never pays.
/// </summary>
public sealed partial class GoogleMobileAdsDemoScript : Behaviour
{
    public const string ObjectName = "SponsorBreaks";

    /// <summary>Reward kinds of <see cref="rewardInt"/>.</summary>
    public const int CarShopReward = 1;
    public const int GameOverReward = 2;

    /// <summary>Coins a finished break pays for each kind.</summary>
    public const int CarShopCoins = 100;
    public const int GameOverCoins = 30;

    /// <summary>The time scale while a break is on the screen.</summary>
    public const float FrozenScale = 0f;

    /// <summary>Environment variable that replaces <see cref="appKey"/>.</summary>
    public const string AppKeyVariable = "DROVANE_BREAKS_APP_KEY";

    // One per runtime, held in the runtime's slot.
    private static GoogleMobileAdsDemoScript? instance
    {
        get => Runtime.Current?.Get<GoogleMobileAdsDemoScript>();
        set => Runtime.SetOnCurrent(value);
    }

    /// <summary>The application key given to the provider when it starts (eight hexadecimal digits), read once per process.</summary>
    public static readonly string appKey = Environment.GetEnvironmentVariable(AppKeyVariable) is { Length: 8 } key ? key : "d70a4e1c";

    /// <summary>The store page <see cref="RateUs"/> opens when "links.json" has none: none, so the page comes from the file.</summary>
    public const string applink = "";

    /// <summary>The alert shown when no break can be shown; clips "AlertOpen" and "AlertClose".</summary>
    public AnimationPlayer? TryAgain;

    /// <summary>The alert's text, which says why there is no break.</summary>
    public Text? tryAgainText;

    /// <summary>The canvas that holds <see cref="TryAgain"/>.</summary>
    public SceneObject? alertCanvas;

    /// <summary>The reward of the break on the screen: 1 = 100 coins, 2 = 30 coins, 0 = none asked for.</summary>
    public int rewardInt;

    /// <summary>1 = after a 100-coin reward the car shop's coin text shows the new total.</summary>
    public int rewardIntForUpdate;

    private IRewardedVideo? _video;
    private Request? _request;
    private bool _frozen;
    private float _scaleBefore = 1f;
    private bool _audioBefore;
    private bool _wasFocused = true;
    private bool _alertClosing;
    private Button? _focusBeforeAlert;

    // The frame a break or the alert let go of the screen: the key that closed it is not seen again by the screen below.
    private long _heldThroughFrame = -1;

    private sealed class Request(int kind, int forUpdate, Action? paid)
    {
        public int Kind { get; } = kind;
        public int ForUpdate { get; } = forUpdate;
        public Action? Paid { get; } = paid;
        public bool Opened { get; set; }
        public bool Ended { get; set; }
        public bool IsPaid { get; set; }
    }

    /// <summary>The single live bridge, or null before it is made.</summary>
    public static GoogleMobileAdsDemoScript? Instance => instance is { IsDestroyed: false } i ? i : null;

    /// <summary>True while a break or its alert holds the screen: other screens leave the keys alone.</summary>
    public static bool HoldsScreen(Runtime runtime) =>
        Instance is { } bridge && bridge.Runtime == runtime && (bridge._frozen || bridge.AlertShown || runtime.Clock.FrameCount <= bridge._heldThroughFrame);

    /// <summary>True while a break asked for by this bridge is on the screen.</summary>
    public bool IsShowingBreak => _frozen;

    /// <summary>True while the "no break" alert is up.</summary>
    public bool AlertShown => alertCanvas is { ActiveSelf: true } && !_alertClosing;

    /// <summary>Coins paid by breaks in this launch (for the session report).</summary>
    public int CoinsPaid { get; private set; }

    /// <summary>The provider in use.</summary>
    public IRewardedVideo? Video => _video;

    /// <summary>The bridge of <paramref name="runtime"/>, made with its alert when there is none yet.</summary>
    public static GoogleMobileAdsDemoScript Ensure(Runtime runtime)
    {
        ArgumentNullException.ThrowIfNull(runtime);
        if (Instance is { } existing && existing.Runtime == runtime)
        {
            return existing;
        }

        var obj = new SceneObject(runtime, ObjectName);
        var bridge = obj.AddComponent<GoogleMobileAdsDemoScript>();
        BuildAlert(runtime, obj, bridge);
        return bridge;
    }

    protected override void Awake()
    {
        if (Instance is { } other && other != this && other.Runtime == Runtime)
        {
            Runtime.Destroy(SceneObject);
            return;
        }

        instance = this;
        Runtime.KeepAcrossLoads(SceneObject);
        Runtime.Scenes.SceneLoaded += OnSceneLoaded;
        _video = Runtime.Services.RewardedVideo ??= SponsorBreak.Create(Runtime);

        // Register before anything can be shown, so no event is missed.
        _video.AvailabilityChanged += RewardedVideoAvailabilityChangedEvent;
        _video.Opened += RewardedVideoAdOpenedEvent;
        _video.Started += RewardedVideoAdStartedEvent;
        _video.Ended += RewardedVideoAdEndedEvent;
        _video.Rewarded += RewardedVideoAdRewardedEvent;
        _video.Closed += RewardedVideoAdClosedEvent;
        _video.ShowFailed += RewardedVideoAdShowFailedEvent;
        _video.Clicked += RewardedVideoAdClickedEvent;
    }

    protected override void Start()
    {
        if (_video is null)
        {
            return;
        }

        _video.ClientSideCallbacks = true;

        // The provider's identifier is handed on, never written down.
        string id = _video.AdvertiserId;
        Log.Info(id.Length == 0 ? "Sponsor breaks: no advertiser identifier on this device." : "Sponsor breaks: advertiser identifier present (not logged).");
        Log.Info("Sponsor breaks: " + _video.ValidateIntegration());
        if (id.Length != 0)
        {
            _video.SetUserId(id);
        }

        Log.Info("Sponsor breaks: engine " + typeof(Runtime).Assembly.GetName().Version);
        _video.Init(appKey);
        _wasFocused = Runtime.Input.WindowFocused;
    }

    protected override void Update()
    {
        bool focused = Runtime.Input.WindowFocused;
        if (focused != _wasFocused)
        {
            _wasFocused = focused;
            _video?.OnApplicationPause(!focused);
        }

        if (alertCanvas is { ActiveSelf: true })
        {
            if (_alertClosing)
            {
                if (TryAgain is null || !TryAgain.IsPlaying("AlertClose"))
                {
                    DisableCanvas();
                }
            }
            else if (Runtime.Input.WasPressed(Key.Escape) || Runtime.Input.WasPadPressed(GamepadButton.East))
            {
                CloseTryAgain();
            }
        }
    }

    protected override void OnDestroy()
    {
        if (instance != this)
        {
            return;
        }

        instance = null;
        Runtime.Scenes.SceneLoaded -= OnSceneLoaded;
        Forget();
        if (_video is not null)
        {
            _video.AvailabilityChanged -= RewardedVideoAvailabilityChangedEvent;
            _video.Opened -= RewardedVideoAdOpenedEvent;
            _video.Started -= RewardedVideoAdStartedEvent;
            _video.Ended -= RewardedVideoAdEndedEvent;
            _video.Rewarded -= RewardedVideoAdRewardedEvent;
            _video.Closed -= RewardedVideoAdClosedEvent;
            _video.ShowFailed -= RewardedVideoAdShowFailedEvent;
            _video.Clicked -= RewardedVideoAdClickedEvent;
        }
    }

    /// <summary>
    /// Shows a break that pays <paramref name="reward"/> (see <see cref="rewardInt"/>) when it is
    /// watched to its end; <paramref name="paid"/> runs once the coins are saved. Without a break the
    /// alert opens. Returns true when a break was asked for; false while one is already on or none
    /// can be shown.
    /// </summary>
    public bool Show_R(int reward, int forUpdate = 0, Action? paid = null)
    {
        if (_request is not null)
        {
            Log.Info("Sponsor breaks: a break is already on; the request is ignored.");
            return false;
        }

        bool switchedOn = Runtime.Preferences.GetInt(StoredPreferences.SponsorBreaksOff) == 0;
        if (!switchedOn || _video is null || !_video.IsAvailable)
        {
            rewardInt = 0;
            rewardIntForUpdate = 0;
            OpenAlert(switchedOn ? "No sponsor break is ready.\nTry again in a moment." : "Sponsor breaks are switched off\nin the settings.");
            return false;
        }

        _request = new Request(reward, forUpdate, paid);
        rewardInt = reward;
        rewardIntForUpdate = forUpdate;
        _video.Show();
        return _request is not null;
    }

    /// <summary>Shows a break for the reward already in <see cref="rewardInt"/>.</summary>
    public bool Show_R() => Show_R(rewardInt, rewardIntForUpdate);

    // The request is over: the game gets back the time and the sound it had. Whatever else changed
    // them meanwhile (a pause that ended with its scene) is left as it is.
    private void Forget()
    {
        _request = null;
        rewardInt = 0;
        rewardIntForUpdate = 0;
        if (!_frozen)
        {
            return;
        }

        _frozen = false;
        _heldThroughFrame = Runtime.Clock.FrameCount;
        if (Runtime.Clock.TimeScale == FrozenScale)
        {
            Runtime.Clock.TimeScale = _scaleBefore;
        }

        var audio = AudioSystem.Of(Runtime);
        if (audio.Paused)
        {
            audio.Paused = _audioBefore;
        }
    }

    // A new scene ends the break it opened over: nothing is paid and the game is given back.
    private void OnSceneLoaded(string scene)
    {
        if (_request is not null)
        {
            Log.Info($"Sponsor breaks: scene '{scene}' loaded during a break; it ends unpaid.");
            Forget();
        }
    }
}
