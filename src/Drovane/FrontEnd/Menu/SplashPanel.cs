using System.Collections;
using System.Globalization;
using Drovane.Platform;
using Drovane.Platform.Input;
using Drovane.Platform.Kit;
using Drovane.Platform.Rendering;
using Drovane.Platform.UI;
using Drovane.Progression.Missions;
using Drovane.Save;

namespace Drovane.FrontEnd.Menu;

/// <summary>
/// The home panel of the main menu: its button handlers, the settings menu that folds out of it,
/// the timed hand-over to the other panels, and the claim indicator that lights up while a
/// completed mission waits to be claimed. Escape closes the top panel; on the home panel it asks
/// whether to quit.
/// </summary>
public sealed class SplashPanel : Behaviour
{
    /// <summary>The settings menu counts as open while its background is at least this wide (horizontal scale).</summary>
    public const float OpenScale = 0.8f;

    public SceneObject? soundMenuObject;
    public bool IsSettingClose = true;
    public Image? SoundImage;
    public Image? VaibrateImage;
    public Image? DollarImage;
    public Texture2D? SoundOnTexture;
    public Texture2D? SoundOffTexture;
    public Texture2D? VaibrateOnTexture;
    public Texture2D? VaibrateOffTexture;
    public Texture2D? DollarOnTexture;
    public Texture2D? DollarOffTexture;
    public Image? claimDetectionRawImage;
    public Image? SettingBackground;

    /// <summary>The gear that opens the settings menu.</summary>
    public Button? settingButton;

    /// <summary>The Play button (the attract mode presses it).</summary>
    public Button? startButton;

    /// <summary>The dialog Escape opens on the home panel.</summary>
    public MenuPanel? quitPanel;

    /// <summary>The full settings panel, opened from the settings menu.</summary>
    public MenuPanel? settingsPanel;

    private readonly WaitForSeconds _claimWait = new(0.3f);

    /// <summary>The menu this panel belongs to (set by the scene, so the panel works before the menu's start has run).</summary>
    public UIManagerSplash? menu;

    private UIManagerSplash? Menu => menu ?? UIManagerSplash.Instance;

    private PanelHost? Host => Menu?.host;

    private bool Busy => Host is { IsBusy: true };

    /// <summary>True while the settings menu's background is wide enough to count as open.</summary>
    public bool SettingMenuLooksOpen => SettingBackground is not null && SettingBackground.Transform.LocalScale.X >= OpenScale;

    protected override void OnEnable() => StartRoutine(nameof(GetMissionClaim));

    protected override void Update()
    {
        var input = Runtime.Input;
        if (input.WasMousePressed(MouseButton.Left) && !IsSettingClose && !Busy && !PointerOnSettingMenu())
        {
            // A click anywhere outside the open settings menu folds it away.
            settingCloseAnimation();
        }
    }

    private bool PointerOnSettingMenu()
    {
        var target = EventSystem.Of(Runtime).PointerTarget;
        if (target is null)
        {
            return false;
        }

        var t = target.Transform;
        return (soundMenuObject is not null && (t == soundMenuObject.Transform || t.IsChildOf(soundMenuObject.Transform)))
            || (settingButton is not null && (t == settingButton.Transform || t.IsChildOf(settingButton.Transform)));
    }

    /// <summary>Escape: closes what is on top — an overlay, a panel, the settings menu — and on the bare home panel asks whether to quit.</summary>
    public void OnEscape()
    {
        var host = Host;
        if (host is null || host.IsBusy)
        {
            return;
        }

        if (host.OpenOverlay is { } overlay)
        {
            overlay.OnEscape();
        }
        else if (host.OpenPanel is { } panel)
        {
            panel.OnEscape();
        }
        else if (!IsSettingClose)
        {
            OnSettingClick();
        }
        else if (quitPanel is not null)
        {
            Menu?.btSoundPlay();
            host.ShowOverlay(quitPanel);
        }
    }

    /// <summary>Presses Play as a click would (the attract mode's way in).</summary>
    public void PressStart()
    {
        if (startButton is not null && startButton.IsActiveAndEnabled)
        {
            startButton.Click();
        }
        else
        {
            OnStartClick();
        }
    }

    public void OnStartClick()
    {
        int missionId = UpdateSQLData.Instance?.missionID ?? 0;
        Log.Info("OnStartClick1:" + missionId.ToString(CultureInfo.InvariantCulture));
        if (missionId == 0 || Host is not { } host || !host.TryBegin())
        {
            return;
        }

        Log.Info("OnStartClick2:" + missionId.ToString(CultureInfo.InvariantCulture));
        Menu?.btSoundPlay();
        Menu?.btVibratePlay();
        // The host stays busy: the menu is on its way out.
        SceneLoader.Load(Runtime, Scenes.LoadingScreenScene.Name);
    }

    public void OnChallengeClick() => OpenFromHome(nameof(TruckSelectInPlay));

    public void OnSelectCarClick() => OpenFromHome(nameof(selectCarInPlay));

    public void OnUpgradePowerClick() => OpenFromHome(nameof(upgradPowerInPlay));

    public void OnSocialClick() => OpenFromHome(nameof(SocialInPlay));

    /// <summary>The kept runs, to watch, delete or export.</summary>
    public void OnReplaysClick() => OpenFromHome(nameof(ReplaysInPlay));

    /// <summary>The firing range: the home panel leaves as it does for a panel, then the range scene opens.</summary>
    public void OnRangeClick() => OpenFromHome(nameof(RangeInPlay));

    /// <summary>The online leaderboard; no panel of the menu changes.</summary>
    public void OnLeaderBoardClick()
    {
        if (Busy)
        {
            return;
        }

        Menu?.btSoundPlay();
        Menu?.showLeaderBoardsUI?.Invoke();
    }

    /// <summary>Opens or closes the settings menu.</summary>
    public void OnSettingClick()
    {
        if (Host is not { } host || !host.TryBegin())
        {
            return;
        }

        Menu?.btSoundPlay();
        var anim = host.splashAnimation;
        if (IsSettingClose)
        {
            soundMenuObject?.SetActive(true);
            if (anim is not null)
            {
                PanelHost.PlayForward(anim, MenuClips.SettingOpen);
            }

            IsSettingClose = false;
            StartRoutine(EndAfter(MenuClips.SettingOpen));
        }
        else
        {
            if (anim is not null)
            {
                PanelHost.PlayReverse(anim, MenuClips.SettingClose);
            }

            IsSettingClose = true;
            StartRoutine(EndAfter(MenuClips.SettingClose));
        }
    }

    /// <summary>Closes the settings menu if it is open (a click outside it does this).</summary>
    public void settingCloseAnimation()
    {
        if (!SettingMenuLooksOpen || Host is not { } host || !host.TryBegin())
        {
            return;
        }

        Log.Info("settingCloseAnimation: " + SettingBackground!.Transform.LocalScale.X.ToString(CultureInfo.InvariantCulture));
        if (host.splashAnimation is { } anim)
        {
            PanelHost.PlayReverse(anim, MenuClips.SettingClose);
        }

        IsSettingClose = true;
        StartRoutine(EndAfter(MenuClips.SettingClose));
    }

    /// <summary>Opens the full settings panel from the settings menu.</summary>
    public void OnSettingsClick()
    {
        if (settingsPanel is not null)
        {
            OpenFromHome(nameof(SettingsInPlay));
        }
    }

    public void OnSoundClick() => Toggle(StoredPreferences.TarvexSound, SoundImage, SoundOnTexture, SoundOffTexture, sound: true);

    public void OnVaibrateClick()
    {
        if (Toggle(StoredPreferences.TarvexVaibrate, VaibrateImage, VaibrateOnTexture, VaibrateOffTexture, sound: false) == 1)
        {
            // Switched on: a short rumble says so.
            Menu?.btVibratePlay();
        }
    }

    public void OnDollarClick() => Toggle(StoredPreferences.TarvexDollar, DollarImage, DollarOnTexture, DollarOffTexture, sound: false);

    /// <summary>Quits the game.</summary>
    public void OnQuitClick()
    {
        if (Busy)
        {
            return;
        }

        Menu?.btSoundPlay();
        Runtime.Application.Quit(0);
    }

    private int Toggle(string key, Image? icon, Texture2D? on, Texture2D? off, bool sound)
    {
        if (Busy)
        {
            return Runtime.Preferences.GetInt(key);
        }

        // The click is heard with the sound setting as it was before the tap.
        Menu?.btSoundPlay();
        var prefs = Runtime.Preferences;
        var bg = BGSound.Instance;
        if (prefs.GetInt(key) == 1)
        {
            prefs.SetInt(key, 0);
            Show(icon, off);
            if (sound)
            {
                bg?.bgStop();
            }

            return 0;
        }

        prefs.SetInt(key, 1);
        Show(icon, on);
        if (sound)
        {
            bg?.bgPlay();
        }

        return 1;
    }

    /// <summary>
    /// The first step of opening a panel: the settings menu folds away first if it is open, then the
    /// home panel leaves and <paramref name="opener"/> brings the panel in.
    /// </summary>
    private void OpenFromHome(string opener)
    {
        if (Host is not { } host || !host.TryBegin())
        {
            return;
        }

        if (SettingMenuLooksOpen)
        {
            if (host.splashAnimation is { } anim)
            {
                PanelHost.PlayReverse(anim, MenuClips.SettingClose);
            }

            IsSettingClose = true;
            StartRoutine(firstSettingClose(MenuClips.SplashOUT, opener));
            return;
        }

        Menu?.btSoundPlay();
        LeaveHome(MenuClips.SplashOUT);
        StartOpener(opener);
    }

    /// <summary>
    /// Starts an opener on the host: it switches this home panel off on the way, which would stop a
    /// routine of the panel itself halfway.
    /// </summary>
    private void StartOpener(string opener)
    {
        // Openers are named routines of this panel (the shops and the range add their own).
        var method = typeof(SplashPanel).GetMethod(opener, System.Reflection.BindingFlags.Public | System.Reflection.BindingFlags.Instance, Type.EmptyTypes);
        var routine = method?.ReturnType == typeof(IEnumerator) ? (IEnumerator?)method.Invoke(this, null) : null;
        if (routine is null || Host is not { } host)
        {
            Log.Warning($"SplashPanel: no opener '{opener}'.");
            Host?.End();
            return;
        }

        host.StartRoutine(routine);
    }

    /// <summary>Waits for the settings menu to fold away, then the click, the home panel's exit clip <paramref name="s1"/> and the opener <paramref name="s2"/>.</summary>
    public IEnumerator firstSettingClose(string s1, string s2)
    {
        yield return PanelHost.WaitClip(Host?.splashAnimation, MenuClips.SettingClose);
        soundMenuObject?.SetActive(false);
        Menu?.btSoundPlay();
        LeaveHome(s1);
        StartOpener(s2);
    }

    public IEnumerator TruckSelectInPlay() => Open(Menu?.challengePanel);

    public IEnumerator selectCarInPlay() => Open(Menu?.selectCarPanel);

    public IEnumerator upgradPowerInPlay() => Open(Menu?.upgradePowerPanel);

    public IEnumerator SocialInPlay() => Open(Menu?.socialPanel);

    public IEnumerator ReplaysInPlay() => Open(Menu?.replaysPanel);

    /// <summary>After the home panel's exit clip, loads the firing range; the host stays busy, the menu is on its way out.</summary>
    public IEnumerator RangeInPlay()
    {
        yield return PanelHost.WaitClip(Host?.splashAnimation, MenuClips.SplashOUT);
        SceneLoader.Load(Runtime, Scenes.MissileRangeScene.Name);
    }

    public IEnumerator SettingsInPlay() => Open(settingsPanel);

    // The opening switches the home panel off, which would stop a routine of this panel half-way:
    // the host, which stays on, carries it.
    private IEnumerator Open(MenuPanel? panel)
    {
        Host?.StartRoutine(Host.OpenAfterHomeLeaves(panel));
        yield break;
    }

    private void LeaveHome(string clip)
    {
        if (Host?.splashAnimation is { } anim)
        {
            PanelHost.PlayForward(anim, clip);
        }
    }

    private IEnumerator EndAfter(string clip)
    {
        yield return PanelHost.WaitClip(Host?.splashAnimation, clip);
        if (IsSettingClose)
        {
            // Folded away, its buttons must not keep the keyboard focus either.
            soundMenuObject?.SetActive(false);
        }

        Host?.End();
    }

    /// <summary>Lights the claim indicator while some mission is complete and not yet claimed.</summary>
    public IEnumerator GetMissionClaim()
    {
        yield return _claimWait;
        var db = ExistingDBScript.Instance;
        if (db is null || claimDetectionRawImage is null)
        {
            yield break;
        }

        for (int row = 1; row <= CurrentMission.LastRow; row++)
        {
            bool waiting;
            try
            {
                waiting = ParseInt(db.Get_Daily_Mission_Info(4, row)) == 2 && ParseInt(db.Get_Daily_Mission_Info(6, row)) == 0;
            }
            catch (SaveReadException)
            {
                waiting = false;
            }

            claimDetectionRawImage.SceneObject.SetActive(waiting);
            if (waiting)
            {
                yield break;
            }
        }
    }

    private static int ParseInt(string? text) =>
        int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out int v) ? v : -1;

    private static void Show(Image? icon, Texture2D? texture)
    {
        if (icon is not null && texture is not null)
        {
            icon.Sprite = texture;
        }
    }
}
