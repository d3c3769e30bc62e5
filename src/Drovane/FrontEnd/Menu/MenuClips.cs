using System.Numerics;
using Drovane.Platform;
using Drovane.Platform.Animation;

namespace Drovane.FrontEnd.Menu;

/// <summary>The clip names of the menu panels, and the standard movements that carry them.</summary>
public static class MenuClips
{
    public const string SplashIN = "SplashIN";
    public const string SplashOUT = "SplashOUT";
    public const string SettingOpen = "SettingOpen";
    public const string SettingClose = "SettingClose";
    public const string ChallengeIN = "ChallengeIN";
    public const string VIPAcessIN = "VIPAcessIN";
    public const string ChallengeOut = "ChallengeOut";
    public const string VIPAccessOut = "VIPAccessOut";

    /// <summary>Seconds a panel takes to come in or go out.</summary>
    public const float PanelSeconds = 0.35f;

    /// <summary>
    /// The home panel going away: it fades and sinks a little. "SplashOUT" and "SplashIN" are the same
    /// movement; "SplashIN" is played backwards to bring the panel back.
    /// </summary>
    public static AnimationClip HomeAway(string name, string path) =>
        new AnimationClip(name, PanelSeconds)
            .AnimateAlpha(path, Interpolation.Smooth, (0f, 1f), (PanelSeconds, 0f))
            .AnimatePosition(path, Interpolation.Smooth, (0f, Vector2.Zero), (PanelSeconds, new Vector2(0f, -40f)))
            .AnimateScale(path, Interpolation.Smooth, (0f, Vector3.One), (PanelSeconds, new Vector3(0.96f, 0.96f, 1f)));

    /// <summary>A panel coming in: it fades in and rises into place. Played on the panel's own player, path "".</summary>
    public static AnimationClip PanelIn(string name = ChallengeIN, string path = "") =>
        new AnimationClip(name, PanelSeconds)
            .AnimateAlpha(path, Interpolation.Smooth, (0f, 0f), (PanelSeconds, 1f))
            .AnimatePosition(path, Interpolation.Smooth, (0f, new Vector2(0f, -60f)), (PanelSeconds, Vector2.Zero));

    /// <summary>A panel's animation player, in real time, with its entry and exit clips (<see cref="PanelIn"/>, <see cref="PanelOut"/>).</summary>
    public static AnimationPlayer PanelPlayer(SceneObject root, string entry = ChallengeIN, string exit = ChallengeOut)
    {
        ArgumentNullException.ThrowIfNull(root);
        var anim = root.AddComponent<AnimationPlayer>();
        anim.UseUnscaledTime = true;
        anim.AddClip(PanelIn(entry));
        anim.AddClip(PanelOut(exit));
        return anim;
    }

    /// <summary>A panel going out: it fades and sinks.</summary>
    public static AnimationClip PanelOut(string name = ChallengeOut, string path = "") =>
        new AnimationClip(name, PanelSeconds * 0.8f)
            .AnimateAlpha(path, Interpolation.Smooth, (0f, 1f), (PanelSeconds * 0.8f, 0f))
            .AnimatePosition(path, Interpolation.Smooth, (0f, Vector2.Zero), (PanelSeconds * 0.8f, new Vector2(0f, -60f)));

    /// <summary>The settings menu unfolding from its button: its background grows from nothing. "SettingClose" is the same, played backwards.</summary>
    public static AnimationClip SettingGrow(string name, string path) =>
        new AnimationClip(name, 0.25f)
            .AnimateScale(path, Interpolation.Smooth, (0f, new Vector3(0f, 0f, 1f)), (0.25f, Vector3.One))
            .AnimateAlpha(path, Interpolation.Linear, (0f, 0f), (0.15f, 1f));
}
