using System.Collections;
using System.Globalization;
using Drovane.Content;
using Drovane.Platform;
using Drovane.Platform.Audio;
using Drovane.Platform.Rendering;
using Drovane.Platform.UI;
using Drovane.Progression.Missions;
using Drovane.Run.Arena;
using Drovane.Run.Director;
using Drovane.Run.Vehicles;
using Drovane.Save;

namespace Drovane.Run.Hud;

/// <summary>
/// The run's on-screen display: coins, experience, the missiles and bombs in hand, the hearts, the
/// one-time hint and the screenshot taken for sharing after game over.
/// </summary>
public sealed class UIManager : Behaviour
{
    /// <summary>The HUD of the running arena; set when the scene starts.</summary>
    public static UIManager? Instance
    {
        get => Runtime.Current?.Get<UIManager>();
        set => Runtime.SetOnCurrent(value);
    }

    public Text? _coinText;
    public int coinINT;
    public Text? _expText;
    public float expINT;
    public Text? _missileCountText;
    public int missileLunchCount;
    public Text? _boomCountText;
    public int boomLunchCount;
    public GameOverPanel? _gameOverPanel;
    public PlayAreaPanel? _playAreaPanel;
    public float expINTMission;
    public IReadOnlyList<Texture2D> Planner = [];
    public Material? planMat;
    public int tempPlan;
    public string fileName = "MaroScreenshot";
    public Texture2D? shareTexture;
    public RawImage? captureImg;
    public SceneObject? GoTumb;
    public SceneObject? GoRing;

    /// <summary>The last experience text shown, so the text is rebuilt only when the number changes.</summary>
    private int _shownExp = -1;

    /// <summary>Full path of the screenshot file in the writable data folder.</summary>
    // The capture is written as PNG, and the writer picks the format from the extension.
    public string ScreenshotPath => Path.Combine(Runtime.Folders.WritableData, fileName + ".png");

    protected override void OnEnable()
    {
        if (UpdateSQLData.Instance is { } cache)
        {
            boomLunchCount = cache.T_Bomb;
            missileLunchCount = cache.T_Missile;
        }

        ShowCount(_boomCountText, boomLunchCount);
        ShowCount(_missileCountText, missileLunchCount);
    }

    protected override void Start()
    {
        Instance = this;
        Invoke(nameof(callBack), 2f);
        // The run's music takes over from the menu's.
        var bg = FrontEnd.Menu.BGSound.Instance;
        bg?.bgStop();
        if (Runtime.Preferences.GetInt(StoredPreferences.TarvexSound) == 1)
        {
            bg?.paPlay();
        }

        SolidObstacleParticlesEmitter.collisinAICount = 4;
        _playAreaPanel?.ShowHeart(3);
        _gameOverPanel?.SceneObject.SetActive(false);
        PlannerChangeClick();
        CameraClick();
        ShowCount(_coinText, coinINT);
        updateEXP();
    }

    protected override void OnDestroy()
    {
        if (Instance == this)
        {
            Instance = null;
        }
    }

    /// <summary>One coin collected.</summary>
    public void updateCoin()
    {
        coinINT += 1;
        ShowCount(_coinText, coinINT);
        if (UpdateSQLData.Instance is { missionPowerId: 3 })
        {
            MissionManager.SetProgressFromRun(coinINT);
        }
    }

    /// <summary>Shows the experience and re-arms the police escalation at 505, 1005 and 1505.</summary>
    public void updateEXP()
    {
        // The whole part, as the end-of-run save keeps it: rounding here showed a run one point
        // higher than the best score the game-over panel then reported for it.
        int shown = (int)MathF.Floor(expINT);
        if (shown != _shownExp)
        {
            _shownExp = shown;
            if (_expText is not null)
            {
                _expText.Content = Numbers.Of(shown);
            }
        }

        if (shown is 505 or 1005 or 1505 && DemonstratorManager.Instance is { } director)
        {
            director.IsIntiate = true;
        }
    }

    /// <summary>Distance-mission progress: the carried progress plus this run's mission experience.</summary>
    public void updateEXPMission() =>
        MissionManager.SetProgressFromRun((int)MathF.Round(expINTMission, MidpointRounding.AwayFromZero));

    /// <summary>1 adds a missile (a pickup); anything else takes one away (a launch). The stock is saved at once.</summary>
    public void updateMissile(int i)
    {
        missileLunchCount = i == 1 ? missileLunchCount + 1 : Math.Max(0, missileLunchCount - 1);
        ShowCount(_missileCountText, missileLunchCount);
        if (UpdateSQLData.Instance is { } cache)
        {
            cache.T_Missile = missileLunchCount;
            cache.UpdateGeneralInfoSplash();
        }
    }

    /// <summary>1 adds a bomb (a pickup); anything else takes one away (a drop). The stock is saved at once.</summary>
    public void updateBoom(int i)
    {
        boomLunchCount = i == 1 ? boomLunchCount + 1 : Math.Max(0, boomLunchCount - 1);
        ShowCount(_boomCountText, boomLunchCount);
        if (UpdateSQLData.Instance is { } cache)
        {
            cache.T_Bomb = boomLunchCount;
            cache.UpdateGeneralInfoSplash();
        }
    }

    public void btSoundPlay()
    {
        if (Runtime.Preferences.GetInt(StoredPreferences.TarvexSound) == 1)
        {
            FrontEnd.Menu.BGSound.Instance?.BTEffect();
        }
    }

    public void btVibratePlay()
    {
        if (Runtime.Preferences.GetInt(StoredPreferences.TarvexVaibrate) == 1)
        {
            Runtime.Services.Vibration.Vibrate();
        }
    }

    /// <summary>Puts one of the six floor textures on the floor: each in turn, in a shuffled order.</summary>
    public void PlannerChangeClick()
    {
        tempPlan = FloorOrder.Of(Runtime).Next(Math.Max(Planner.Count, 6), Runtime.Random);
        if (planMat is not null && tempPlan < Planner.Count)
        {
            planMat.MainTexture = Planner[tempPlan];
        }
    }

    /// <summary>Seconds into the run of the first picture, once the opening fade and the mission's banner are gone.</summary>
    public const float FirstPhotoSeconds = 4f;

    /// <summary>Seconds between pictures of a run with nothing better to show.</summary>
    public const float PhotoEverySeconds = 15f;

    /// <summary>Real seconds at least between two pictures: each costs a read of the frame and a file written on a worker.</summary>
    public const float PhotoGapSeconds = 4f;

    /// <summary>Game seconds a picture of a moment is kept over the pictures of lesser moments.</summary>
    public const float MomentKeptSeconds = 20f;

    /// <summary>How much a moment is worth a picture: a wreck more than coins, coins more than none.</summary>
    public enum Moment
    {
        /// <summary>Nothing in particular: the run as it goes.</summary>
        None,

        /// <summary>Coins collected.</summary>
        Coins,

        /// <summary>A police car wrecked.</summary>
        Wreck,
    }

    private Moment _photoMoment;
    private float _photoTime = float.NegativeInfinity;
    private float _photoAsked = float.NegativeInfinity;
    private Moment _comingMoment;
    private int _wrecksSeen;
    private int _coinsSeen;

    /// <summary>What the last picture taken shows, and when (game time) it was taken.</summary>
    public (Moment Moment, float Time) LastPhoto => (_photoMoment, _photoTime);

    public void CameraClick()
    {
        fileName = "MaroScreenshot";
        Invoke(nameof(Photo), FirstPhotoSeconds);
    }

    /// <summary>
    /// Takes the run's picture for sharing, of the world alone (no HUD, no hit flash), at a clean
    /// moment: the run going, not held, not paused, the car not blinking from a hit. A moment that
    /// is not clean is tried again a second later. Pictures come again every
    /// <see cref="PhotoEverySeconds"/>, and sooner for a wreck or coins (see <see cref="Moment"/>).
    /// </summary>
    public void Photo()
    {
        if (DemonstratorManager.Instance is { _gameState: not GameState.isGame })
        {
            return;
        }

        if (!TakePhoto(Moment.None))
        {
            Invoke(nameof(Photo), 1f);
            return;
        }

        Invoke(nameof(Photo), PhotoEverySeconds);
    }

    /// <summary>A picture of the moment a little after it happened (a wreck's fireball is then at its fullest).</summary>
    public void MomentPhoto()
    {
        var moment = _comingMoment;
        _comingMoment = Moment.None;
        TakePhoto(moment);
    }

    /// <summary>True when the run on screen is fit for its picture: going, not held or paused, no hit flash.</summary>
    public bool CleanMoment() =>
        DemonstratorManager.Instance is { _gameState: GameState.isGame } director
        && director.RedBlueFade is not { ActiveInHierarchy: true }
        && Runtime.Clock.TimeScale > 0f
        && Totorial.Current is null
        && !FrontEnd.Ads.GoogleMobileAdsDemoScript.HoldsScreen(Runtime);

    /// <summary>Asks for the picture unless the one there shows more or was taken a moment ago; false when the moment was not clean.</summary>
    private bool TakePhoto(Moment moment)
    {
        float now = Runtime.Clock.Time;
        if ((_photoMoment > moment && now - _photoTime < MomentKeptSeconds) || Runtime.Clock.UnscaledTime - _photoAsked < PhotoGapSeconds)
        {
            return true;
        }

        if (!CleanMoment())
        {
            return false;
        }

        _photoCopied = false;
        ScreenCapture.Of(Runtime).Request(ScreenshotPath, worldOnly: true, _keepPhoto ??= KeepPhoto);
        _photoAsked = Runtime.Clock.UnscaledTime;
        _photoMoment = moment;
        _photoTime = now;
        Invoke(nameof(GetPhoto), 1f);
        return true;
    }

    // The moments worth a picture are read off the run's counters, so nothing else needs to call in.
    protected override void Update()
    {
        var director = DemonstratorManager.Instance;
        if (director is null || director._gameState != GameState.isGame)
        {
            return;
        }

        var moment = Moment.None;
        if (director.PoliceWrecked > _wrecksSeen)
        {
            moment = Moment.Wreck;
        }
        else if (coinINT > _coinsSeen)
        {
            moment = Moment.Coins;
        }

        _wrecksSeen = director.PoliceWrecked;
        _coinsSeen = coinINT;
        if (moment != Moment.None && moment >= _comingMoment)
        {
            _comingMoment = moment;
            if (!IsInvoking(nameof(MomentPhoto)))
            {
                Invoke(nameof(MomentPhoto), MomentDelay);
            }
        }
    }

    private const float MomentDelay = 0.2f;

    /// <summary>
    /// Takes the screenshot for sharing. The capture of this session is already in memory; without
    /// one (headless, or a file an earlier run left) the file is read and decoded on a worker
    /// thread and shown when ready. Without a readable file the share picture stays as it was.
    /// </summary>
    public void GetPhoto()
    {
        if (_photoCopied)
        {
            return;
        }

        var capture = ScreenCapture.Of(Runtime);
        if (capture.Picture is { } taken && capture.PicturePath == Path.GetFullPath(ScreenshotPath))
        {
            ShowPhoto(taken);
            return;
        }

        // The file an earlier session left is read once a run: the later pictures of a run come
        // from its own captures, and headless, where none is answered, it would be read for each.
        if (_fileRead)
        {
            return;
        }

        _fileRead = true;
        _photoLoad = PictureFiles.LoadAsync(ScreenshotPath, fileName);
        StartRoutine(nameof(ShowPhotoWhenRead));
    }

    private Task<PictureFiles.LoadResult>? _photoLoad;
    private bool _fileRead;

    private IEnumerator ShowPhotoWhenRead()
    {
        var load = _photoLoad;
        while (load is { IsCompleted: false })
        {
            yield return null;
        }

        if (load is null || load != _photoLoad)
        {
            yield break;
        }

        _photoLoad = null;
        var (picture, error) = load.Result;
        if (picture is null)
        {
            Log.Info($"No screenshot to share yet: {error}");
            yield break;
        }

        ShowPhoto(picture);
    }

    private Texture2D? _photo;
    private Action<Texture2D>? _keepPhoto;
    private bool _photoCopied;

    // Copied in the frame it was taken: the capture's texture is refilled by the next capture, and
    // a screenshot or another picture may come before GetPhoto would have looked.
    private void KeepPhoto(Texture2D picture)
    {
        if (SceneObject.IsDestroyed)
        {
            return;
        }

        _photoCopied = true;
        ShowPhoto(picture);
    }

    // The picture is kept in the HUD's own texture: the capture's is refilled by whatever is
    // captured next (a screenshot of the session), and the share must still show the run.
    private void ShowPhoto(Texture2D picture)
    {
        if (_photo is null || _photo.Width != picture.Width || _photo.Height != picture.Height)
        {
            _photo = new Texture2D(picture.Width, picture.Height, "RunPhoto") { Filter = FilterMode.Bilinear, Wrap = WrapMode.Clamp };
        }

        picture.Pixels.AsSpan().CopyTo(_photo.Pixels);
        _photo.Apply();
        shareTexture = _photo;
        if (captureImg is not null)
        {
            captureImg.Texture = _photo;
        }
    }

    /// <summary>
    /// The first arena run ever shows the thumb and the ring once, with the steps that hold the run
    /// until the player has gone through them.
    /// </summary>
    public void callBack()
    {
        if (Runtime.Preferences.GetInt(StoredPreferences.OneTimeTutorial) == 0)
        {
            GoTumb?.SetActive(true);
            GoRing?.SetActive(true);
            tutorial?.SceneObject.SetActive(true);
            Runtime.Preferences.SetInt(StoredPreferences.OneTimeTutorial, StoredPreferences.FlagDone);
        }
    }

    /// <summary>The first run's steps (their tap area, words and pointers).</summary>
    public Totorial? tutorial;

    private static void ShowCount(Text? text, int value)
    {
        if (text is not null)
        {
            text.Content = Numbers.Of(value);
        }
    }
}
