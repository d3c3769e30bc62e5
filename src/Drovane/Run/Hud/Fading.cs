using Drovane.Platform;
using Drovane.Platform.Rendering;

namespace Drovane.Run.Hud;

/// <summary>A picture over the whole screen that fades in or out; a scene that opens with it fades in from the picture.</summary>
public sealed class Fading : Behaviour
{
    public Texture2D? fadeOutTexture;
    public float fadeSpeed = 0.8f;
    public int drawDepth = -1000;
    public float alpha = 1f;
    public float fadeDir = -1f;
    public bool fade = true;

    /// <summary>The tint the overlay keeps the colour of; only its opacity follows <see cref="alpha"/>.</summary>
    public Color tint = Color.White;

    protected override void Awake() => OverlayOrder = -drawDepth;

    protected override void Start() => fadeDir = -1f;

    /// <summary>Sets the direction (−1 towards transparent, +1 towards opaque) and returns the speed, so a caller can tell how long the fade lasts.</summary>
    public float BeginFade(float direction)
    {
        fadeDir = direction;
        return fadeSpeed;
    }

    public void EndFade() => fadeDir = 1f;

    public void STOPGUI() => fade = false;

    protected override void OnOverlay(IOverlay overlay) => Draw(overlay, Runtime.Clock.DeltaTime);

    /// <summary>One draw of the overlay: advances the opacity by one frame, then covers the screen.</summary>
    internal void Draw(IOverlay overlay, float deltaTime)
    {
        if (!fade)
        {
            return;
        }

        alpha = Math.Clamp(alpha + (fadeDir * fadeSpeed * deltaTime), 0f, 1f);
        if (fadeOutTexture is not null)
        {
            overlay.DrawTexture(fadeOutTexture, 0f, 0f, overlay.Width, overlay.Height, tint with { A = alpha });
        }
    }
}
