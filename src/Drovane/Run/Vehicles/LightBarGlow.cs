using Drovane.Platform;
using Drovane.Platform.Rendering;

namespace Drovane.Run.Vehicles;

/// <summary>
/// A soft red or blue halo over a police car's roof while that lamp of its light bar is lit. The
/// lamps alone are a few pixels from the high camera; the halo makes a police car read as police
/// at a glance, even when it has the player's colours.
/// </summary>
public sealed class LightBarGlow : Behaviour
{
    public static readonly Color Red = new(1f, 0.1f, 0.15f, 0.9f);
    public static readonly Color Blue = new(0.15f, 0.45f, 1f, 0.9f);

    public PoliceLightBar? LightBar;
    public MeshRenderer? Halo;

    /// <summary>
    /// The halo's own surface: a softly fading spot, blended over what is below rather than added
    /// to it, as added light vanished on the pale floors. Clear while both lamps are dark.
    /// </summary>
    public readonly Material Glow = new(ShaderKind.Transparent, "LightGlow")
    {
        Color = Color.Clear,
        MainTexture = Content.Pictures.EffectTextures.SoftDot,
    };

    [Presentation]
    protected override void LateUpdate()
    {
        if (LightBar is null)
        {
            return;
        }

        // The renderer stays on and only the colour changes: the lamps switch every few frames.
        Glow.Color = !LightBar.IsActiveAndEnabled ? Color.Clear
            : LightBar.RedLit ? Red
            : LightBar.BlueLit ? Blue
            : Color.Clear;
    }

    protected override void OnDisable() => Glow.Color = Color.Clear;
}
