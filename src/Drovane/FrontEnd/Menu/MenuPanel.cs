using Drovane.Platform;
using Drovane.Platform.Animation;
using Drovane.Platform.UI;

namespace Drovane.FrontEnd.Menu;

/// <summary>
/// A full-screen panel of the main menu (challenges, cars, upgrades, social links, settings) or an
/// overlay over the home panel (daily reward, rate-us). It enters and leaves with clips on its own
/// animation player, and closes itself through <see cref="ClosePanel"/>; the <see cref="PanelHost"/>
/// does the timing. See <see cref="PanelHost"/> for how a panel plugs in.
/// </summary>
public abstract class MenuPanel : Behaviour
{
    /// <summary>The player that moves this panel; it carries <see cref="EntryClip"/> and <see cref="ExitClip"/>.</summary>
    public AnimationPlayer? panelAnimation;

    /// <summary>The host that opened the panel; set when the menu registers it.</summary>
    public PanelHost? Host { get; internal set; }

    /// <summary>The clip that brings the panel in: "ChallengeIN" unless the panel says otherwise (the car selection plays "VIPAcessIN").</summary>
    public virtual string EntryClip => MenuClips.ChallengeIN;

    /// <summary>The clip that takes the panel out: "ChallengeOut" unless the panel says otherwise (the car selection plays "VIPAccessOut").</summary>
    public virtual string ExitClip => MenuClips.ChallengeOut;

    /// <summary>True for a panel shown over the home panel (it stays up behind it).</summary>
    public virtual bool IsOverlay => false;

    /// <summary>The button the keyboard and gamepad focus starts on when the panel has come in; null leaves the focus to the player.</summary>
    public virtual Button? FirstFocus => null;

    /// <summary>
    /// True when Enter (or the pad's South) with no button picked presses <see cref="FirstFocus"/>,
    /// as the panel's footer promises ("ENTER claim"); otherwise it only puts the focus there.
    /// </summary>
    public virtual bool EnterPressesFirstFocus => false;

    /// <summary>
    /// Closes the panel as every menu panel closes: its exit clip, then it switches off and the home
    /// panel comes back with "SplashIN" played backwards (an overlay only leaves). Does nothing while
    /// another transition runs. Bind the panel's back button to a handler that calls this.
    /// </summary>
    public void ClosePanel() => Host?.Close(this);

    /// <summary>Escape on this panel: closes it. A panel with a dialog of its own can close that first.</summary>
    public virtual void OnEscape() => ClosePanel();
}
