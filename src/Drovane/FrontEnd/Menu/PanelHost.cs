// How a panel plugs into the main menu
// -------------------------------------
// 1. Write the panel as a MenuPanel subclass (UpgradePanel, SelectCarPanel, ChallengePanel, ...).
//    Its builder makes the panel's object tree under the menu canvas given to it, switched off, with
//    an AnimationPlayer on the panel's root object carrying its entry and exit clips
//    (MenuClips.PanelIn / PanelOut make the standard ones; the car selection names them
//    "VIPAcessIN" / "VIPAccessOut" and overrides EntryClip / ExitClip), and sets panelAnimation.
// 2. Add one line to MenuPanels.Build that builds it and puts it in its field of UIManagerSplash
//    (challengePanel, selectCarPanel, upgradePowerPanel, socialPanel, dailyRewardPanel,
//    rateUsPanel) together with its player (challengeAnimation, ...). The home panel makes the
//    button that opens it only when the field is set: until then the button is absent.
// 3. The panel's back button calls ClosePanel(); its other buttons call UIManagerSplash.btSoundPlay()
//    first, like every menu button, and are named after their handler without "On" and "Click"
//    (MenuButtons.Make does that). Escape calls the panel's OnEscape (ClosePanel by default).
// While any transition runs (from the click that starts it until the entry clip has ended) the
// host is busy: the menu's buttons do not react and no second panel or routine starts.

using System.Collections;
using Drovane.Platform;
using Drovane.Platform.Animation;
using Drovane.Platform.Input;
using Drovane.Platform.UI;

namespace Drovane.FrontEnd.Menu;

/// <summary>
/// Opens and closes the panels of the main menu, one at a time, each with its clips, and holds the
/// one busy state of the menu: set by the click that starts a transition, cleared when the last
/// clip of that transition has stopped. It sits on the menu canvas, whose canvas group it makes
/// non-interactable while busy.
/// </summary>
public sealed class PanelHost : Behaviour
{
    /// <summary>The player of the home panel and the settings menu ("SplashIN", "SplashOUT", "SettingOpen", "SettingClose").</summary>
    public AnimationPlayer? splashAnimation;

    /// <summary>The home panel's object.</summary>
    public SceneObject? homePanel;

    /// <summary>The group over the whole menu; not interactable while busy.</summary>
    public CanvasGroup? group;

    /// <summary>The group of the home panel; not interactable while an overlay is up over it.</summary>
    public CanvasGroup? homeGroup;

    /// <summary>The button the focus goes to when the home panel comes back.</summary>
    public Button? homeFocus;

    private readonly List<Button> _focusScan = new(16);
    private bool _keyboardUser;

    /// <summary>True from the click that starts a transition until its last clip has stopped.</summary>
    public bool IsBusy { get; private set; }

    /// <summary>The full-screen panel now shown in place of the home panel, or null.</summary>
    public MenuPanel? OpenPanel { get; private set; }

    /// <summary>The overlay now shown over the home panel, or null.</summary>
    public MenuPanel? OpenOverlay { get; private set; }

    /// <summary>Marks the start of a transition. False (and nothing to do) when one is already running.</summary>
    public bool TryBegin()
    {
        if (IsBusy)
        {
            return false;
        }

        SetBusy(true);
        return true;
    }

    /// <summary>Marks the end of the running transition.</summary>
    public void End() => SetBusy(false);

    /// <summary>Plays a clip backwards on a player: speed −1, time at its end, play.</summary>
    public static void PlayReverse(AnimationPlayer player, string clip)
    {
        ArgumentNullException.ThrowIfNull(player);
        var state = player[clip];
        state.Speed = -1f;
        state.Time = state.Length;
        player.Play(clip);
    }

    /// <summary>Plays a clip forwards from its start.</summary>
    public static void PlayForward(AnimationPlayer player, string clip)
    {
        ArgumentNullException.ThrowIfNull(player);
        var state = player[clip];
        state.Speed = 1f;
        state.Time = 0f;
        player.Play(clip);
    }

    /// <summary>Waits while <paramref name="clip"/> plays on <paramref name="player"/> (at once when there is no player).</summary>
    public static IEnumerator WaitClip(AnimationPlayer? player, string clip)
    {
        while (player is not null && player.IsPlaying(clip))
        {
            yield return null;
        }
    }

    /// <summary>
    /// The second half of opening a panel, run after "SplashOUT" was started: waits until it has
    /// stopped, switches the home panel off and the panel on, plays the panel's entry clip and ends
    /// the busy state when that clip has stopped.
    /// </summary>
    public IEnumerator OpenAfterHomeLeaves(MenuPanel? panel)
    {
        yield return WaitClip(splashAnimation, MenuClips.SplashOUT);
        if (panel is null)
        {
            // Nothing to open: bring the home panel straight back.
            homePanel?.SetActive(true);
            ResetHome();
            End();
            yield break;
        }

        homePanel?.SetActive(false);
        OpenPanel = panel;
        yield return Enter(panel);
    }

    /// <summary>Switches a panel on, plays its entry clip, and when that has stopped gives it the focus and ends the busy state.</summary>
    private IEnumerator Enter(MenuPanel panel)
    {
        panel.Host = this;
        panel.SceneObject.SetActive(true);
        if (panel.panelAnimation is { } anim)
        {
            PlayForward(anim, panel.EntryClip);
            yield return WaitClip(anim, panel.EntryClip);
        }

        Focus(panel.FirstFocus ?? FirstButtonIn(panel.SceneObject));
        End();
    }

    /// <summary>Shows an overlay over the home panel with its entry clip; busy until the clip has stopped. False while busy.</summary>
    public bool ShowOverlay(MenuPanel panel)
    {
        ArgumentNullException.ThrowIfNull(panel);
        if (!TryBegin())
        {
            return false;
        }

        StartRoutine(OverlayIn(panel));
        return true;
    }

    private IEnumerator OverlayIn(MenuPanel panel)
    {
        OpenOverlay = panel;
        if (homeGroup is not null)
        {
            homeGroup.Interactable = false;
        }

        yield return Enter(panel);
    }

    /// <summary>Closes a panel or overlay (see <see cref="MenuPanel.ClosePanel"/>). Does nothing while busy or when it is not open.</summary>
    public void Close(MenuPanel panel)
    {
        ArgumentNullException.ThrowIfNull(panel);
        if ((panel != OpenPanel && panel != OpenOverlay) || !TryBegin())
        {
            return;
        }

        StartRoutine(CloseRoutine(panel));
    }

    private IEnumerator CloseRoutine(MenuPanel panel)
    {
        if (panel.panelAnimation is { } anim)
        {
            PlayForward(anim, panel.ExitClip);
            yield return WaitClip(anim, panel.ExitClip);
        }

        panel.SceneObject.SetActive(false);
        if (panel == OpenOverlay)
        {
            OpenOverlay = null;
            if (homeGroup is not null)
            {
                homeGroup.Interactable = true;
            }

            Focus(homeFocus);
            End();
            yield break;
        }

        OpenPanel = null;
        homePanel?.SetActive(true);
        if (splashAnimation is not null)
        {
            PlayReverse(splashAnimation, MenuClips.SplashIN);
            yield return WaitClip(splashAnimation, MenuClips.SplashIN);
        }

        Focus(homeFocus);
        End();
    }

    /// <summary>Puts the home panel back in its resting pose (after a transition that did not happen).</summary>
    private void ResetHome()
    {
        if (splashAnimation is not null && splashAnimation.HasClip(MenuClips.SplashOUT))
        {
            splashAnimation.Sample(MenuClips.SplashOUT, 0f);
        }
    }

    /// <summary>
    /// Enter (or the pad's South) on an open panel with no button picked — it was opened or left
    /// with the mouse — does not go unanswered: it presses the panel's first button where the
    /// panel's footer says so, and otherwise puts the focus there for the next press. It runs after
    /// the interface has handled the frame's keys, so the same press is not taken twice.
    /// </summary>
    protected override void LateUpdate()
    {
        var input = Runtime.Input;
        var events = EventSystem.Of(Runtime);
        if (IsBusy || events.KeysSuspended || (OpenOverlay ?? OpenPanel) is not { } panel
            || !(input.WasPressed(Key.Enter) || input.WasPadPressed(GamepadButton.South))
            || events.Selected is { IsActiveAndEnabled: true } || Ads.GoogleMobileAdsDemoScript.HoldsScreen(Runtime))
        {
            return;
        }

        var first = panel.FirstFocus is { IsActiveAndEnabled: true, Interactable: true } f ? f : FirstButtonIn(panel.SceneObject);
        if (first is null)
        {
            return;
        }

        events.SetSelected(first);
        if (panel.EnterPressesFirstFocus && panel.FirstFocus == first)
        {
            first.Click();
        }
    }

    /// <summary>Gives the keyboard focus to a button when the player is using the keyboard or a pad (the focus is already somewhere).</summary>
    public void Focus(Button? button)
    {
        var events = EventSystem.Of(Runtime);
        if (button is not null && (_keyboardUser || events.Selected is not null || Runtime.Input.GamepadConnected))
        {
            events.SetSelected(button);
        }
        else if (events.Selected is { } old && !old.IsActiveAndEnabled)
        {
            events.SetSelected(null);
        }
    }

    private Button? FirstButtonIn(SceneObject root)
    {
        root.GetComponentsInChildren(_focusScan);
        var first = _focusScan.Count > 0 ? _focusScan[0] : null;
        _focusScan.Clear();
        return first;
    }

    private void SetBusy(bool busy)
    {
        if (busy)
        {
            // The focus is lost while the menu does not react; remember whether the player was
            // moving it, so it comes back on the new panel.
            _keyboardUser = EventSystem.Of(Runtime).Selected is not null;
        }

        IsBusy = busy;
        if (group is not null)
        {
            group.Interactable = !busy;
        }
    }
}
