/*
 * Runs a rewarded break as a small state machine behind IRewardedVideo. Create builds a hidden UI
 * screen and a separate 3D stage, whose camera draws into a texture on that screen; Init must come
 * before the first Show, or Show only raises ShowFailed. Show resets the clock, reveals both parts
 * and raises Opened; Update then raises Started once, adds real time and redraws through
 * ShowFrame. Each way out of a running break goes through Finish, which raises Ended and Rewarded
 * only for a full watch and then Closed. The _showing flag guards the whole path, and availability
 * changes are reported separately by RaiseAvailability.
 */
using System.Globalization;
using System.Numerics;
using Drovane.Content.Cars;
using Drovane.Content.Pictures;
using Drovane.FrontEnd.Menu;
using Drovane.Platform;
using Drovane.Platform.Input;
using Drovane.Platform.Rendering;
using Drovane.Platform.Services;
using Drovane.Platform.UI;
using Drovane.Progression;
using Drovane.Save;

namespace Drovane.FrontEnd.Ads;

/// <summary>
/// The desktop's rewarded break: a 15-second showcase of the game's cars over the whole window,
/// with the seconds left, a bar and a Close button. Watched to its end it earns its reward and
/// closes itself; Close, Escape or the pad's East button end it early and earn nothing. It runs on
/// real time, so it plays while the game is frozen under it, and it holds its clock while the
/// window is in the background. Breaks can be switched off in the settings.
/// </summary>
public sealed class SponsorBreak : Behaviour, IRewardedVideo
{
    public const string ObjectName = "SponsorBreak";

    /// <summary>Seconds a break lasts.</summary>
    public const float Length = 15f;

    /// <summary>Seconds each car of the showcase is on the turntable.</summary>
    public const float SecondsPerCar = 3f;

    /// <summary>Error code raised when a break is asked for and none can be shown.</summary>
    public const int NotAvailableCode = 509;

    /// <summary>
    /// The size serves both the render texture and the UI image that shows it, so the stage picture
    /// keeps its 16:9 shape; change both numbers together.
    /// </summary>
    private const int ViewWidth = 960;
    private const int ViewHeight = 540;
    /// <summary>
    /// Indexed by whole seconds left, 0 to 15. The texts are made once, so the running countdown
    /// builds no new strings.
    /// </summary>
    private static readonly string[] Countdown = BuildCountdown();

    private SceneObject? _screen;
    private Text? _countdown;
    private Text? _carName;
    private Image? _bar;
    private CanvasGroup? _dip;
    private Button? _close;
    private SceneObject? _stage;
    private MeshRenderer? _body;
    /// <summary>
    /// A fixed pool filled by BuildStage; PutOnTurntable switches wheels on and off for each car
    /// instead of creating and destroying them.
    /// </summary>
    private readonly List<MeshRenderer> _wheels = new();
    private Material? _paint;
    /// <summary>
    /// The button that was selected when the break opened. It is held only during a break and may
    /// be destroyed or disabled meanwhile, so Finish checks it before selecting it again.
    /// </summary>
    private Button? _focusBefore;
    private bool _initialised;
    private bool _showing;
    /// <summary>
    /// Set by Show and cleared by the next Update, which keeps Opened and Started in separate
    /// steps.
    /// </summary>
    private bool _startPending;
    private bool _appPaused;
    /// <summary>
    /// The last value told to listeners through AvailabilityChanged, so that a repeat of the same
    /// value raises nothing.
    /// </summary>
    private bool _lastAvailable;
    private float _elapsed;
    /// <summary>
    /// The second and the car now on display. Show sets both to -1, which matches no real value, so
    /// the first ShowFrame of a break writes the text and mounts the car anew.
    /// </summary>
    private int _shownSecond = -1;
    private int _shownCar = -1;

    /// <inheritdoc />
    public event Action<bool>? AvailabilityChanged;

    /// <inheritdoc />
    public event Action? Opened;

    /// <inheritdoc />
    public event Action? Started;

    /// <inheritdoc />
    public event Action? Ended;

    /// <inheritdoc />
    public event Action<RewardPlacement>? Rewarded;

    /// <inheritdoc />
    public event Action? Closed;

    /// <inheritdoc />
    public event Action<RewardError>? ShowFailed;

    /// <summary>Never raised: the break opens no page of its own.</summary>
    public event Action<RewardPlacement>? Clicked
    {
        // Both accessors drop the handler, so a listener can subscribe and unsubscribe as the
        // interface demands while nothing is stored.
        add { }
        remove { }
    }

    /// <summary>The reward a finished break reports (the game decides what it pays).</summary>
    public static readonly RewardPlacement Placement = new("SponsorBreak", "coins", 1);

    /// <inheritdoc />
    public bool IsAvailable => _initialised && !_showing && Runtime.Preferences.GetInt(StoredPreferences.SponsorBreaksOff) == 0;

    /// <inheritdoc />
    public bool IsShowing => _showing;

    /// <summary>A desktop has no advertiser identifier.</summary>
    public string AdvertiserId => string.Empty;

    /// <inheritdoc />
    public bool ClientSideCallbacks { get; set; }

    /// <summary>Seconds of the break played so far.</summary>
    public float Elapsed => _elapsed;

    /// <summary>The break's screen (for tests and screenshots).</summary>
    public SceneObject? Screen => _screen;

    /// <summary>Makes the provider of <paramref name="runtime"/> with its screen and showcase, kept for the whole launch.</summary>
    public static SponsorBreak Create(Runtime runtime)
    {
        ArgumentNullException.ThrowIfNull(runtime);
        var obj = new SceneObject(runtime, ObjectName);
        runtime.KeepAcrossLoads(obj);
        var provider = obj.AddComponent<SponsorBreak>();
        // Build has to run before the provider is handed out: Show reaches the screen and the
        // stage through null checks, so without it a break would run its time with no picture.
        provider.Build();
        return provider;
    }

    protected override void Awake() => Runtime.Scenes.SceneLoaded += OnSceneLoaded;

    // A break belongs to the screen it opened over: a new scene ends it, unwatched.
    private void OnSceneLoaded(string scene)
    {
        // The provider itself survives scene loads, so a running break would otherwise carry on
        // over the new scene. With no break on the screen a load changes nothing.
        if (_showing)
        {
            Finish(watched: false);
        }
    }

    /// <inheritdoc />
    public string ValidateIntegration() => "desktop sponsor break, " + Length.ToString(CultureInfo.InvariantCulture) + " s, drawn in the window";

    /// <summary>The desktop keeps no user for breaks.</summary>
    public void SetUserId(string userId)
    {
    }

    /// <inheritdoc />
    public void Init(string appKey)
    {
        // The pattern also catches null. A bad key costs only a warning, and the provider is made
        // ready either way.
        if (appKey is not { Length: 8 } || !appKey.All(Uri.IsHexDigit))
        {
            Log.Warning("Sponsor break: the application key is not eight hexadecimal digits; breaks start anyway.");
        }

        // This must be set before IsAvailable is read, since that property is false until then.
        // The event is raised here even when the value is false, so listeners get a starting
        // state; later calls report changes only.
        _initialised = true;
        _lastAvailable = IsAvailable;
        AvailabilityChanged?.Invoke(_lastAvailable);
    }

    /// <inheritdoc />
    public void Show()
    {
        // A call during a running break also ends up here, because IsAvailable is false while
        // _showing is set; the break on the screen goes on untouched.
        if (!IsAvailable)
        {
            ShowFailed?.Invoke(new RewardError(NotAvailableCode, _initialised ? "No sponsor break is ready." : "Sponsor breaks have not started."));
            return;
        }

        _showing = true;
        _elapsed = 0f;
        _shownSecond = -1;
        _shownCar = -1;
        _startPending = true;
        // The first frame is filled in while the screen is still hidden, so the last break's
        // "REWARD EARNED" and full bar are not seen when it appears.
        ShowFrame();
        _screen?.SetActive(true);
        _stage?.SetActive(true);
        if (_close is not null)
        {
            // Read the old selection before moving it to Close; the other way round, Finish would
            // try to give the focus back to the break's own button.
            _focusBefore = EventSystem.Of(Runtime).Selected;
            EventSystem.Of(Runtime).SetSelected(_close);
        }

        // Listeners hear that no further break is available before they hear that this one has
        // opened.
        RaiseAvailability();
        Opened?.Invoke();
    }

    /// <inheritdoc />
    public void OnApplicationPause(bool paused) => _appPaused = paused;

    /// <summary>The break's Close button: it ends now and earns nothing.</summary>
    public void OnCloseBreakClick()
    {
        if (_showing)
        {
            Menu.BGSound.Click(Runtime);
            Finish(watched: false);
        }
    }

    protected override void Update()
    {
        if (!_showing)
        {
            // Nothing tells the provider when the settings switch changes, so it compares the
            // value on each idle update.
            RaiseAvailability();
            return;
        }

        // This update neither counts time nor reads the closing keys, so the clock still stands at
        // 0 when Started is raised.
        if (_startPending)
        {
            // The first picture is up: the clip starts playing now.
            _startPending = false;
            Started?.Invoke();
            return;
        }

        var input = Runtime.Input;
        // Keys are read before time is added, so a press in the very update that would have
        // completed the break still closes it unpaid. They also work while the clock is held by
        // _appPaused.
        if (input.WasPressed(Key.Escape) || input.WasPadPressed(GamepadButton.East))
        {
            Finish(watched: false);
            return;
        }

        if (!_appPaused)
        {
            // Unscaled time is needed because the game's time scale is 0 during a break; scaled
            // time would never reach the end.
            _elapsed += Runtime.Clock.UnscaledDeltaTime;
        }

        if (_elapsed >= Length)
        {
            Finish(watched: true);
            return;
        }

        ShowFrame();
    }

    protected override void OnDestroy()
    {
        // Scenes outlives this object, so the handler must be removed. A break still running is
        // then finished unwatched, so that Closed is raised for listeners waiting on it.
        Runtime.Scenes.SceneLoaded -= OnSceneLoaded;
        if (_showing)
        {
            Finish(watched: false);
        }
    }

    private void Finish(bool watched)
    {
        if (watched)
        {
            // A long frame can overshoot, say from 14.9 to 15.2. Setting the exact length gives a
            // full bar and 0 seconds left, the one case that shows "REWARD EARNED".
            _elapsed = Length;
            ShowFrame();
            // The reward is reported before Closed, because the game forgets its request once the
            // break closes and would have nothing left to pay.
            Ended?.Invoke();
            Rewarded?.Invoke(Placement);
        }

        // Cleared before Closed is raised, so a listener that looks at IsShowing or asks for
        // another break from its handler finds this one over.
        _showing = false;
        _screen?.SetActive(false);
        _stage?.SetActive(false);
        var events = EventSystem.Of(Runtime);
        // The focus is given back only if it still lies within the break's screen; a selection
        // made elsewhere in the meantime is kept. If the old button is gone or inactive, nothing
        // is selected.
        if (events.Selected is { } selected && _screen is not null && selected.Transform.IsChildOf(_screen.Transform))
        {
            events.SetSelected(_focusBefore is { IsDestroyed: false, IsActiveAndEnabled: true } back ? back : null);
        }

        _focusBefore = null;

        // Everything belonging to this break is reset by now. RaiseAvailability comes last and
        // reads the current state, so it stays right even if a Closed handler changed it.
        Closed?.Invoke();
        RaiseAvailability();
    }

    private void RaiseAvailability()
    {
        bool now = IsAvailable;
        if (now != _lastAvailable)
        {
            _lastAvailable = now;
            AvailabilityChanged?.Invoke(now);
        }
    }

    // What the screen shows at this moment of the break; texts change at most once a second.
    private void ShowFrame()
    {
        // Rounding up keeps "REWARD IN 1" until the very end: at 14.2 s, 0.8 s are left, which
        // gives 1. The clamp keeps the index within the prepared texts.
        int left = Math.Clamp((int)MathF.Ceiling(Length - _elapsed), 0, Countdown.Length - 1);
        if (left != _shownSecond && _countdown is not null)
        {
            _shownSecond = left;
            _countdown.Content = Countdown[left];
        }

        if (_bar is not null)
        {
            _bar.FillAmount = Math.Clamp(_elapsed / Length, 0f, 1f);
        }

        var cars = CarModels.Player;
        // The 15 seconds make five slots of three. At exactly 15 s the division gives 5, which is
        // held at 4 so the last picture does not jump to another car. The remainder wraps short
        // lists: three cars appear as 0, 1, 2, 0, 1. The list must hold at least one car.
        int car = Math.Min((int)(_elapsed / SecondsPerCar), (int)(Length / SecondsPerCar) - 1) % cars.Count;
        if (car != _shownCar)
        {
            _shownCar = car;
            PutOnTurntable(cars[car]);
        }

        // A soft dip to dark around each change of car, never a hard cut.
        if (_dip is not null)
        {
            float into = _elapsed % SecondsPerCar;
            // Seconds to the nearest slot edge, before or after it. At 5.9 s into is 2.9 and edge
            // is 0.1.
            float edge = MathF.Min(into, SecondsPerCar - into);
            // Darkness grows within 0.35 s of an edge and peaks at 0.8 on the edge itself, where
            // the car is swapped: an edge of 0.1 gives about 0.57. The first and last 1.5 s are
            // left clear, as the break's start and end are slot edges too but change no car.
            _dip.Alpha = _elapsed < SecondsPerCar * 0.5f || _elapsed > Length - (SecondsPerCar * 0.5f) ? 0f : Math.Clamp(1f - (edge / 0.35f), 0f, 1f) * 0.8f;
        }
    }

    private void PutOnTurntable(CarModel model)
    {
        if (_body is null || _paint is null)
        {
            return;
        }

        _body.Mesh = model.Body;
        for (int i = 0; i < _wheels.Count; i++)
        {
            // A car with four wheel positions uses wheels 0 to 3 and hides 4 and 5, so none are
            // left over from a car with more. Positions beyond the pool's size are not drawn.
            bool used = i < model.WheelPositions.Count;
            _wheels[i].SceneObject.SetActive(used);
            if (used)
            {
                _wheels[i].Mesh = model.Wheel;
                _wheels[i].Transform.LocalPosition = model.WheelPositions[i];
            }
        }

        if (_carName is not null)
        {
            _carName.Content = model.DisplayName.ToUpperInvariant();
        }
    }

    private static string[] BuildCountdown()
    {
        // One more than the length in seconds, giving indices 0 to 15, because both the full time
        // and zero need a text.
        var texts = new string[(int)Length + 1];
        for (int i = 0; i < texts.Length; i++)
        {
            texts[i] = i == 0 ? "REWARD EARNED" : "REWARD IN " + i.ToString(CultureInfo.InvariantCulture);
        }

        return texts;
    }

    private void Build()
    {
        var runtime = Runtime;
        // The stage comes first, since the showcase image below needs its render texture. The
        // screen starts inactive, and the Bind callbacks fill the fields that ShowFrame and Show
        // use later.
        var view = BuildStage(runtime);

        _screen = new UiCanvas("SponsorBreakScreen")
        {
            SortOrder = 200,
            Expand = true,
            Active = false,
            Children =
            [
                new UiImage("Backdrop") { RelativeSizeAxes = Axes.Both, Sprite = Backdrop() },
                new UiRawImage("Showcase")
                {
                    Position = new(0f, -10f),
                    Size = new(ViewWidth, ViewHeight),
                    Texture = view,
                    CatchesPointer = false,
                    Children =
                    [
                        new UiImage("Dip")
                        {
                            RelativeSizeAxes = Axes.Both,
                            Group = true,
                            Style = new() { Colour = new Color(0.02f, 0.02f, 0.08f, 1f), CatchesPointer = false },
                            Bind = dip =>
                            {
                                _dip = dip.GetComponent<CanvasGroup>()!;
                                _dip.Alpha = 0f;
                            },
                        },
                    ],
                },
                new UiLabel("Presents")
                {
                    Anchor = Anchor.TopLeft,
                    Position = new(420f, -40f),
                    Size = new(760f, 40f),
                    Content = "SPONSOR BREAK  ·  DROVANE MOTORS PRESENTS",
                    Style = ShopUi.Bold with { Size = 26f, Colour = new Color(0.75f, 0.85f, 1f), Align = TextAnchor.MiddleLeft },
                },
                new UiLabel("CarName") { Anchor = Anchor.BottomCentre, Position = new(0f, 70f), Size = new(900f, 70f), Style = ShopUi.Bold with { Size = 58f, Colour = ShopUi.Gold }, Bind = t => _carName = t },
                new UiLabel("Countdown") { Anchor = Anchor.TopRight, Position = new(-360f, -40f), Size = new(300f, 44f), Style = ShopUi.Bold with { Size = 30f, Align = TextAnchor.MiddleRight }, Bind = t => _countdown = t },
                new UiLabel("Hint")
                {
                    Anchor = Anchor.BottomCentre,
                    Position = new(0f, 22f),
                    Size = new(900f, 30f),
                    Content = "Watch to the end for your coins  ·  Esc closes without them",
                    Style = new() { Size = 20f, Colour = new Color(0.8f, 0.82f, 0.9f) },
                },
                new UiImage("BarTrack")
                {
                    Anchor = Anchor.TopCentre,
                    Position = new(0f, -88f),
                    Size = new(1200f, 10f),
                    Style = new() { Colour = new Color(1f, 1f, 1f, 0.18f), CatchesPointer = false },
                    Children =
                    [
                        new UiImage("Bar")
                        {
                            RelativeSizeAxes = Axes.Both,
                            Sprite = Texture2D.Solid(new Color32(255, 210, 58, 255)),
                            Style = ShopUi.Still with { Fill = FillMethod.Horizontal },
                            Bind = bar => _bar = bar,
                        },
                    ],
                },
                new MenuButton(OnCloseBreakClick, nameof(OnCloseBreakClick))
                {
                    Anchor = Anchor.TopRight,
                    Position = new(-100f, -40f),
                    Size = new(160f, 56f),
                    Sprite = UiPictures.ButtonGrey,
                    Label = "CLOSE",
                    FontSize = 26f,
                    Bind = b => _close = b,
                },
            ],
        }.Build(runtime, SceneObject);
    }

    // The turntable, its floor, lights and camera, far below the arena and the menu's showroom.
    private RenderTexture BuildStage(Runtime runtime)
    {
        var stage = new SceneObject(runtime, "SponsorStage", SceneObject);
        stage.Transform.Position = new Vector3(0f, -900f, 0f);
        var floor = new SceneObject(runtime, "Floor", stage).AddComponent<MeshRenderer>();
        floor.Mesh = MeshBuilder.Cylinder(4.2f, 0.2f, 48, new Color32(40, 46, 70, 255));
        floor.SharedMaterial = new Material(ShaderKind.Lit, "SponsorFloor");
        var ring = new SceneObject(runtime, "Ring", stage).AddComponent<MeshRenderer>();
        // Wider than the floor by 0.4 and set 0.05 lower, the ring shows as a rim and its top does
        // not coincide with the floor's.
        ring.Transform.LocalPosition = new Vector3(0f, -0.05f, 0f);
        ring.Mesh = MeshBuilder.Cylinder(4.6f, 0.2f, 48, new Color32(255, 190, 60, 255));
        ring.SharedMaterial = new Material(ShaderKind.Unlit, "SponsorRing");

        var turntable = new SceneObject(runtime, "Turntable", stage);
        turntable.Transform.LocalPosition = new Vector3(0f, 0.12f, 0f);
        turntable.AddComponent<Progression.Cars.ShowroomTurntable>().degreesPerSecond = 36f;
        _paint = new Material(ShaderKind.Lit, "SponsorCar");
        _body = new SceneObject(runtime, "Body", turntable).AddComponent<MeshRenderer>();
        _body.SharedMaterial = _paint;
        for (int i = 0; i < 6; i++)
        {
            var wheel = new SceneObject(runtime, "Wheel" + i.ToString(CultureInfo.InvariantCulture), turntable).AddComponent<MeshRenderer>();
            wheel.SharedMaterial = _paint;
            _wheels.Add(wheel);
        }

        var key = new SceneObject(runtime, "Key", stage).AddComponent<Light>();
        key.Intensity = 0.8f;
        key.Transform.EulerAngles = new Vector3(40f, -35f, 0f);
        var spot = new SceneObject(runtime, "Spot", stage);
        spot.Transform.LocalPosition = new Vector3(0f, 8f, -2f);
        // LookAt is given a world point, hence the stage's position is added; with the local
        // offset alone the light would aim about 900 units too high. The camera below does the
        // same.
        spot.Transform.LookAt(stage.Transform.Position + new Vector3(0f, 0.5f, 0f));
        var light = spot.AddComponent<Light>();
        light.Type = LightType.Spot;
        light.SpotAngle = 60f;
        light.Range = 16f;
        light.Intensity = 1.4f;
        light.Color = new Color(1f, 0.93f, 0.82f);

        var texture = new RenderTexture(ViewWidth, ViewHeight, 16, "SponsorView");
        var cameraObject = new SceneObject(runtime, "Camera", stage);
        cameraObject.Transform.LocalPosition = new Vector3(0f, 3.4f, -11f);
        cameraObject.Transform.LookAt(stage.Transform.Position + new Vector3(0f, 0.8f, 0f));
        var camera = cameraObject.AddComponent<Camera>();
        camera.FieldOfView = 36f;
        camera.Depth = -20f;
        camera.ClearFlags = CameraClear.SolidColor;
        camera.BackgroundColor = new Color(0.1f, 0.09f, 0.22f, 1f);
        camera.TargetTexture = texture;
        // Switched off until Show, so the stage's camera and lights are active only during a
        // break.
        stage.SetActive(false);
        _stage = stage;
        return texture;
    }

    // Night blue at the top to violet at the bottom, with a soft glow behind the showcase.
    private static Texture2D Backdrop()
    {
        const int w = 128, h = 72;
        var t = new Texture2D(w, h, "SponsorBackdrop");
        for (int y = 0; y < h; y++)
        {
            float v = y / (float)(h - 1);
            for (int x = 0; x < w; x++)
            {
                float dx = (x - (w / 2f)) / (w / 2f), dy = (y - (h / 2f)) / (h / 2f);
                // The glow is 1 in the middle and fades to 0 at a distance of 1; the corners lie
                // at about 1.41, so Max stops them from going negative and darkening the gradient.
                float glow = MathF.Max(0f, 1f - MathF.Sqrt((dx * dx) + (dy * dy)));
                float r = 0.04f + (0.16f * v) + (0.10f * glow);
                float g = 0.05f + (0.03f * v) + (0.08f * glow);
                float b = 0.16f + (0.14f * v) + (0.18f * glow);
                // The weights of each channel add up to at most 0.48, so the casts cannot overflow
                // a byte. The middle pixel (64, 36) has v of about 0.507 and glow 1, which gives
                // 56, 37, 104.
                t[x, y] = new Color32((byte)(r * 255f), (byte)(g * 255f), (byte)(b * 255f), 255);
            }
        }

        t.Apply();
        return t;
    }
}
