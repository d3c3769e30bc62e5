using Drovane.Platform;
using Drovane.Platform.Rendering;

namespace Drovane.Run.Hud;

/// <summary>
/// A police-light flash over the whole screen: red and blue on alternate draws while the opacity
/// falls. Shown while the player blinks after a hit.
/// </summary>
public sealed class FadingRedBlue : Behaviour
{
    public Texture2D? fadeOutTextureRed;
    public Texture2D? fadeOutTextureBlue;
    public float fadeSpeed = 0.3f;
    public int drawDepth = -1000;
    public float alpha = 1f;
    public float fadeDir = -1f;
    public bool fade = true;

    /// <summary>Opacity each showing starts from.</summary>
    public float startAlpha = 1f;

    protected override void Awake() => OverlayOrder = -drawDepth;

    protected override void Start() => fadeDir = -1f;

    // Each hit shows the flash object again; starting from full opacity every time makes every
    // hit flash, not only the first one of the run.
    protected override void OnEnable() => alpha = startAlpha;

    public float BeginFade(float direction)
    {
        fadeDir = direction;
        return fadeSpeed;
    }

    public void EndFade() => fadeDir = 1f;

    /// <summary>Only makes the next draw blue: the flash keeps drawing.</summary>
    public void STOPGUI() => fade = false;

    protected override void OnOverlay(IOverlay overlay) => Draw(overlay, Runtime.Clock.DeltaTime);

    internal void Draw(IOverlay overlay, float deltaTime)
    {
        alpha = Math.Clamp(alpha + (fadeDir * fadeSpeed * deltaTime), 0f, 1f);
        var picture = fade ? fadeOutTextureRed : fadeOutTextureBlue;
        if (picture is not null)
        {
            overlay.DrawTexture(picture, 0f, 0f, overlay.Width, overlay.Height, new Color(1f, 1f, 1f, alpha));
        }

        fade = !fade;
    }
}
