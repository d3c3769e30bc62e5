using Drovane.Platform;
using Drovane.Platform.Rendering;
using Drovane.Save;

namespace Drovane.Run.Hud;

/// <summary>
/// A police-light flash on the screen's edges, shown while the player blinks after a hit: red and
/// blue take turns while the opacity falls. It changes picture at most
/// <see cref="MaxChangesPerSecond"/> times a second of game time, so it never strobes, and it
/// stands still (and is not drawn) while the run is paused. With the player's "Reduce flashing"
/// setting it is a steady red vignette that only fades.
/// </summary>
public sealed class FadingRedBlue : Behaviour
{
    /// <summary>The most picture changes in one second: slower than what can set off a seizure.</summary>
    public const float MaxChangesPerSecond = 3f;

    public Texture2D? fadeOutTextureRed;
    public Texture2D? fadeOutTextureBlue;
    public float fadeSpeed = 0.3f;
    public int drawDepth = -1000;
    public float alpha = 1f;
    public float fadeDir = -1f;
    public bool fade = true;

    /// <summary>Opacity each showing starts from.</summary>
    public float startAlpha = 1f;

    /// <summary>Seconds of game time between picture changes; never shorter than a third of a second.</summary>
    public float swapInterval = 0.45f;

    private float _sinceSwap;
    private long _advancedFrame = -1;

    /// <summary>Picture changes since the flash was last shown.</summary>
    public int Changes { get; private set; }

    /// <summary>True when the player asked for no flashing: red only, no change of colour.</summary>
    public bool Steady => Runtime.Preferences.GetInt(StoredPreferences.ReduceFlashing) == 1;

    protected override void Awake() => OverlayOrder = -drawDepth;

    protected override void Start() => fadeDir = -1f;

    // Each hit shows the flash object again; starting from full opacity every time makes every
    // hit flash, not only the first one of the run.
    protected override void OnEnable()
    {
        alpha = startAlpha;
        fade = true;
        _sinceSwap = 0f;
        Changes = 0;
    }

    public float BeginFade(float direction)
    {
        fadeDir = direction;
        return fadeSpeed;
    }

    public void EndFade() => fadeDir = 1f;

    /// <summary>Only makes the next picture blue: the flash keeps drawing.</summary>
    public void STOPGUI() => fade = false;

    protected override void OnOverlay(IOverlay overlay) => DrawFrame(overlay);

    /// <summary>What the overlay pass does each time it draws: moves the flash on once a frame, draws it.</summary>
    internal void DrawFrame(IOverlay overlay)
    {
        // Paused: nothing moves, and the flash is not drawn over the pause menu.
        if (Runtime.Clock.TimeScale == 0f)
        {
            return;
        }

        // The overlay may be drawn more than once a frame; the flash moves on once a frame.
        long frame = Runtime.Clock.FrameCount;
        float dt = frame != _advancedFrame ? Runtime.Clock.DeltaTime : 0f;
        _advancedFrame = frame;
        Draw(overlay, dt);
    }

    /// <summary>Moves the flash on by <paramref name="deltaTime"/> seconds of game time and draws it.</summary>
    internal void Draw(IOverlay overlay, float deltaTime)
    {
        Advance(deltaTime);
        bool steady = Steady;
        var picture = steady || fade ? fadeOutTextureRed : fadeOutTextureBlue;
        if (picture is not null)
        {
            overlay.DrawTexture(picture, 0f, 0f, overlay.Width, overlay.Height, new Color(1f, 1f, 1f, alpha));
        }
    }

    private void Advance(float deltaTime)
    {
        alpha = Math.Clamp(alpha + (fadeDir * fadeSpeed * deltaTime), 0f, 1f);
        float interval = MathF.Max(swapInterval, 1f / MaxChangesPerSecond);
        _sinceSwap += deltaTime;
        if (_sinceSwap < interval)
        {
            return;
        }

        // Counting starts again from the change, so a long frame never brings two changes close together.
        _sinceSwap = 0f;
        if (!Steady)
        {
            fade = !fade;
            Changes++;
        }
    }
}
