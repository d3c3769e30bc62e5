using Drovane.Content;
using Drovane.Platform;
using Drovane.Platform.Input;
using Drovane.Platform.Rendering;
using Drovane.Platform.UI;
using Drovane.Run.Director;
using Drovane.Save;

namespace Drovane.Run.Hud;

/// <summary>
/// The panel over the arena after the last heart: this run's experience beside the best ever
/// ("NEW BEST" when the run set it), the coins the run earned, and a way to play again. For its
/// first <see cref="InputDelay"/> seconds it takes no input, so a player still steering or firing
/// when the last heart goes sees it before a key restarts; a key held from the run is no press.
/// While it is open the keys walk its own buttons only, not the HUD's behind it.
/// </summary>
public sealed class GameOverPanel : Behaviour
{
    /// <summary>The scene a restart opens; it leads into a fresh arena run.</summary>
    public const string RestartScene = "LoadingScreen";

    /// <summary>The main menu, where the Menu button goes.</summary>
    public const string MenuScene = "Splash";

    /// <summary>Seconds (real time) after opening during which keys and clicks do nothing.</summary>
    public const float InputDelay = 0.8f;

    public Button? rewardButton;
    public Text? highEXPPoint;

    /// <summary>This run's experience.</summary>
    public Text? runEXPPoint;

    /// <summary>Coins collected in this run.</summary>
    public Text? runCoins;

    /// <summary>The "NEW BEST" badge, shown when the run beat the stored best.</summary>
    public SceneObject? newBest;

    /// <summary>The line under the actions that tells what a share did.</summary>
    public Text? shareStatus;

    /// <summary>The card a share saves (drawn by the window; headless the run's frame is saved as it is).</summary>
    public ShareCard? shareCard;

    /// <summary>Frames a share waits for the window to draw its card before it gives up.</summary>
    public const int CardFrames = 120;

    /// <summary>The pictures folder shares go to; null for the player's own (see <see cref="RunShare.PicturesFolder"/>).</summary>
    public string? PicturesFolder { get; set; }

    /// <summary>What the last share from this panel did, or null before one has finished.</summary>
    public RunShare.Outcome? LastShare { get; private set; }

    private readonly List<Button> _buttons = new();
    private Task<(string? File, string? Error)>? _sharing;
    private Canvas? _canvas;
    private bool _navigationWasOff;
    private float _openedAt;
    private bool _accepting;
    private int _bonusCoins;

    /// <summary>Number of restarts asked for from this panel.</summary>
    public int Restarts { get; private set; }

    /// <summary>True once the panel has been open long enough to take input.</summary>
    public bool AcceptsInput => _accepting;

    protected override void OnEnable()
    {
        int best = UpdateSQLData.Instance?.Exp_Point ?? 0;
        if (highEXPPoint is not null)
        {
            highEXPPoint.Content = Numbers.Of(best);
        }

        var hud = UIManager.Instance;
        int runExp = hud is null ? 0 : (int)MathF.Floor(hud.expINT);
        if (runEXPPoint is not null)
        {
            runEXPPoint.Content = Numbers.Of(runExp);
        }

        _bonusCoins = 0;
        ShowRunCoins();

        var director = DemonstratorManager.Instance;
        newBest?.SetActive(director is not null && runExp > 0 && runExp > director.BestBeforeRun);

        _openedAt = Runtime.Clock.UnscaledTime;
        _accepting = false;
        _buttons.Clear();
        SceneObject.GetComponentsInChildren(_buttons, includeInactive: true);
        SetButtons(false);
        if (shareStatus is not null)
        {
            shareStatus.Content = string.Empty;
        }
    }

    protected override void OnDisable()
    {
        if (_navigationWasOff && _canvas is not null)
        {
            _canvas.Navigation = false;
        }

        var events = EventSystem.Of(Runtime);
        if (events.FocusScope == Transform)
        {
            events.FocusScope = null;
        }

        _navigationWasOff = false;
        _canvas = null;
        _composing = false;
        shareCard?.Hide();
    }

    /// <summary>The HUD takes no keyboard focus while driving, so the panel answers the usual keys itself.</summary>
    protected override void Update()
    {
        if (!_accepting)
        {
            // Only a press made after the delay counts: one made before, or a key still held
            // from the run, is an edge that has already passed.
            if (Runtime.Clock.UnscaledTime - _openedAt < InputDelay)
            {
                return;
            }

            _accepting = true;
            SetButtons(true);

            // The arrows, Tab and the d-pad now walk the panel's actions, and only those: the HUD's
            // camera, missile and bomb buttons behind it share its canvas.
            EventSystem.Of(Runtime).FocusScope = Transform;
            _canvas = SceneObject.GetComponentInParent<Canvas>();
            if (_canvas is { Navigation: false })
            {
                _canvas.Navigation = true;
                _navigationWasOff = true;
            }

            return;
        }

        var input = Runtime.Input;
        if (FrontEnd.Ads.GoogleMobileAdsDemoScript.HoldsScreen(Runtime))
        {
            return;
        }

        // A button picked with the arrows, Tab or the d-pad takes Enter itself (rate, share, ...).
        if (EventSystem.Of(Runtime).Selected is { IsActiveAndEnabled: true })
        {
            return;
        }

        if (input.WasPressed(Key.Enter) || input.WasPressed(Key.Space) || input.WasPadPressed(GamepadButton.South))
        {
            OnRestartClick();
        }
    }

    /// <summary>Back to the main menu; the run's coins and score were saved when it ended.</summary>
    public void OnMenuClick()
    {
        if (!_accepting)
        {
            return;
        }

        UIManager.Instance?.btSoundPlay();
        if (Runtime.Scenes.Contains(MenuScene))
        {
            Runtime.Scenes.Load(MenuScene);
        }
        else
        {
            Log.Warning($"GameOverPanel: no scene '{MenuScene}'.");
        }
    }

    /// <summary>
    /// A sponsor break for 30 coins. The button goes only once the coins are paid: a break closed
    /// early, or none to show, leaves it for another try.
    /// </summary>
    public void On30CoinPlusClick()
    {
        if (!_accepting || rewardButton is not { IsActiveAndEnabled: true })
        {
            return;
        }

        UIManager.Instance?.btSoundPlay();
        var bridge = FrontEnd.Ads.GoogleMobileAdsDemoScript.Ensure(Runtime);
        bridge.Show_R(FrontEnd.Ads.GoogleMobileAdsDemoScript.GameOverReward, paid: () =>
        {
            rewardButton?.SceneObject.SetActive(false);

            // The coins line shows what this game over brought in, the break's coins with the run's.
            _bonusCoins += FrontEnd.Ads.GoogleMobileAdsDemoScript.GameOverCoins;
            ShowRunCoins();
        });
    }

    /// <summary>Plays the run that just ended again, from its start, once its file is written.</summary>
    public void OnWatchReplayClick()
    {
        if (!_accepting)
        {
            return;
        }

        UIManager.Instance?.btSoundPlay();
        var store = Replay.ReplayStore.Of(Runtime);
        if (store.LastSaved is { } path && store.WaitForWrites(TimeSpan.FromSeconds(2)))
        {
            Replay.ReplayDrop.Ensure(Runtime).Watch(path);
        }
        else
        {
            Replay.ReplayDrop.Ensure(Runtime).Refuse("This run's replay was not kept.");
        }
    }

    /// <summary>Opens the game's store page in the browser.</summary>
    public void OnRateUsClick()
    {
        if (!_accepting)
        {
            return;
        }

        // The bridge plays the button's click itself.
        bool opened = FrontEnd.Ads.GoogleMobileAdsDemoScript.Ensure(Runtime).RateUs();
        Log.Info(opened ? "Rate: the store page was opened." : "Rate: the store page could not be opened.");
        if (shareStatus is not null)
        {
            // The line under the actions answers this press as it does a share.
            shareStatus.Content = opened ? string.Empty : "The page could not be opened.";
            shareStatus.Color = new Color(1f, 0.6f, 0.45f);
        }
    }

    /// <summary>
    /// Shares the run: its card (a clean frame of the run with the title and the run's figures) is
    /// drawn by the window, saved as a PNG in the pictures folder (written on a worker), then the
    /// message and the store link go to the clipboard and the folder opens. Without a window the
    /// run's frame is saved as it is. A share still under way takes no second press.
    /// </summary>
    public void OnShareClick()
    {
        if (!_accepting || _sharing is not null || _composing)
        {
            return;
        }

        UIManager.Instance?.btSoundPlay();
        string folder = RunShare.FolderIn(PicturesFolder ?? RunShare.PicturesFolder());
        var frame = UIManager.Instance?.shareTexture;
        var now = Runtime.Calendar.Now;
        if (!Runtime.Headless && shareCard is { } card)
        {
            var figures = CardFigures();
            card.Compose(frame, figures);
            _composing = true;
            SayWorking();
            StartRoutine(ShareCardWhenDrawn(card, figures, folder, now));
            return;
        }

        if (frame is null)
        {
            ShowShare(RunShare.NoPicture(Runtime.Logger, folder));
            return;
        }

        // The worker gets its own copy: the texture may be refilled by a later capture.
        Write(frame, folder, now, null);
    }

    /// <summary>The run's figures as the card shows them: the same the panel shows, and the police wrecked.</summary>
    public ShareCard.Figures CardFigures()
    {
        var hud = UIManager.Instance;
        int runExp = hud is null ? 0 : (int)MathF.Floor(hud.expINT);
        var director = DemonstratorManager.Instance;
        return new ShareCard.Figures(
            runExp,
            Math.Max(UpdateSQLData.Instance?.Exp_Point ?? 0, runExp),
            hud?.coinINT ?? 0,
            director?.PoliceWrecked ?? 0,
            director is not null && runExp > 0 && runExp > director.BestBeforeRun);
    }

    private bool _composing;

    private System.Collections.IEnumerator ShareCardWhenDrawn(ShareCard card, ShareCard.Figures figures, string folder, DateTime now)
    {
        for (int frames = 0; !card.IsComposed && frames < CardFrames; frames++)
        {
            yield return null;
        }

        _composing = false;
        card.Hide();
        if (!card.IsComposed || card.Picture is not { } picture)
        {
            ShowShare(RunShare.Finish(Runtime.Services, Runtime.Logger, folder, null, "the card was not drawn", null));
            yield break;
        }

        Write(picture, folder, now, "card: " + figures);
    }

    private void Write(Texture2D picture, string folder, DateTime now, string? details)
    {
        var pixels = (Color32[])picture.Pixels.Clone();
        int width = picture.Width;
        int height = picture.Height;
        _sharing = Task.Run(() => RunShare.Write(pixels, width, height, folder, now));
        SayWorking();
        StartRoutine(FinishShare(folder, details));
    }

    private void SayWorking()
    {
        if (shareStatus is not null)
        {
            shareStatus.Content = "Saving the picture...";
            shareStatus.Color = new Color(1f, 1f, 1f);
        }
    }

    private System.Collections.IEnumerator FinishShare(string folder, string? details)
    {
        while (_sharing is { IsCompleted: false })
        {
            yield return null;
        }

        if (_sharing is not { } done)
        {
            yield break;
        }

        _sharing = null;
        var (file, error) = done.Result;
        ShowShare(RunShare.Finish(Runtime.Services, Runtime.Logger, folder, file, error, FrontEnd.Ads.GoogleMobileAdsDemoScript.Ensure(Runtime).StoreLink, details));
    }

    private void ShowShare(RunShare.Outcome outcome)
    {
        LastShare = outcome;
        if (shareStatus is not null)
        {
            shareStatus.Content = RunShare.Caption(outcome);
            shareStatus.Color = outcome.Result == RunShare.Result.Saved ? new Color(0.6f, 0.95f, 0.65f) : new Color(1f, 0.6f, 0.45f);
        }
    }

    private void ShowRunCoins()
    {
        if (runCoins is not null)
        {
            long coins = (long)(UIManager.Instance?.coinINT ?? 0) + _bonusCoins;
            runCoins.Content = "+" + Numbers.Of((int)Math.Min(coins, int.MaxValue));
        }
    }

    private void SetButtons(bool interactable)
    {
        foreach (var button in _buttons)
        {
            // The reward button hides itself once used; the others wait with the panel.
            button.Interactable = interactable;
        }
    }

    public void OnRestartClick()
    {
        if (!_accepting)
        {
            return;
        }

        UIManager.Instance?.btSoundPlay();
        Restarts++;
        if (Runtime.Scenes.Contains(RestartScene))
        {
            Runtime.Scenes.Load(RestartScene);
        }
        else
        {
            // Without the loading screen (a stripped-down session) go straight into a new run.
            Log.Warning($"GameOverPanel: no scene '{RestartScene}'; the arena is loaded directly.");
            Runtime.Scenes.Load(Runtime.Scenes.ActiveScene);
        }
    }
}
