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

    public void CameraClick()
    {
        fileName = "MaroScreenshot";
        Invoke(nameof(Photo), 15f);
    }

    public void Photo()
    {
        ScreenCapture.Of(Runtime).Request(ScreenshotPath);
        Invoke(nameof(GetPhoto), 1f);
    }

    /// <summary>
    /// Takes the screenshot for sharing. The capture of this session is already in memory; without
    /// one (headless, or a file an earlier run left) the file is read and decoded on a worker
    /// thread and shown when ready. Without a readable file the share picture stays as it was.
    /// </summary>
    public void GetPhoto()
    {
        var capture = ScreenCapture.Of(Runtime);
        if (capture.Picture is { } taken && capture.PicturePath == Path.GetFullPath(ScreenshotPath))
        {
            ShowPhoto(taken);
            return;
        }

        _photoLoad = PictureFiles.LoadAsync(ScreenshotPath, fileName);
        StartRoutine(nameof(ShowPhotoWhenRead));
    }

    private Task<PictureFiles.LoadResult>? _photoLoad;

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

    private void ShowPhoto(Texture2D picture)
    {
        shareTexture = picture;
        if (captureImg is not null)
        {
            captureImg.Texture = picture;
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
