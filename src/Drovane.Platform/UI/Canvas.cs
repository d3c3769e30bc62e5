using System.Numerics;

namespace Drovane.Platform.UI;

/// <summary>
/// The root of a user interface. Put it on a root object (no parent); every object below it with a
/// <see cref="RectTransform"/> is laid out in canvas units inside a rectangle of
/// <see cref="ReferenceResolution"/> scaled to the window, and its graphics are drawn in hierarchy
/// order (a later sibling covers an earlier one). Canvases draw in <see cref="SortOrder"/>, lower
/// first; equal orders in creation order. A canvas below another canvas is drawn as part of the outer one.
/// Inside a canvas y points up: anchor (0, 0) is the bottom left corner, (1, 1) the top right.
/// The canvas also runs the pointer and focus handling of <see cref="EventSystem"/> once per frame,
/// from its <see cref="Update"/>.
/// </summary>
public sealed class Canvas : Behaviour
{
    private Vector2 _reference = new(1280, 720);
    private float _match = 0.5f;

    /// <summary>The size in canvas units that the layout is made for; default 1280 × 720.</summary>
    public Vector2 ReferenceResolution
    {
        get => _reference;
        set
        {
            if (!(value.X > 0f) || !(value.Y > 0f) || !float.IsFinite(value.X) || !float.IsFinite(value.Y))
            {
                throw new ArgumentException("A reference resolution has a positive width and height.", nameof(value));
            }

            _reference = value;
        }
    }

    /// <summary>
    /// How the scale follows the window: 0 keeps the reference width on screen, 1 the reference
    /// height, values between blend the two on a logarithmic scale; a blend larger than keeps the
    /// reference rectangle on the window is held there (<see cref="FitScale"/>). Default 0.5.
    /// </summary>
    public float MatchWidthOrHeight
    {
        get => _match;
        set => _match = float.IsFinite(value) ? Math.Clamp(value, 0f, 1f) : 0.5f;
    }

    /// <summary>
    /// When set, the scale keeps the whole reference rectangle on screen whatever the window's
    /// shape (the smaller of the width and height ratios; <see cref="MatchWidthOrHeight"/> is not
    /// used): a narrow window gains canvas height and a wide one canvas width, so a layout made for
    /// the reference size never overlaps itself from 4:3 to 21:9 and beyond. Off by default.
    /// </summary>
    public bool Expand { get; set; }

    /// <summary>Draw order among canvases: higher draws later, on top, and receives the pointer first.</summary>
    public int SortOrder { get; set; }

    /// <summary>
    /// Whether arrow keys, the d-pad and the left stick move the focus between this canvas's
    /// buttons (and Enter, Space or the South button press the focused one). Switch it off on a
    /// canvas shown while the player drives with those keys.
    /// </summary>
    public bool Navigation { get; set; } = true;

    /// <summary>
    /// When set, the canvas is drawn into this texture instead of the window (before the window's
    /// frame, in every frame it is active): it is laid out for the texture's size, without the
    /// player's interface scale, and takes no pointer, keys or focus. For pictures made from the
    /// interface's own parts, such as a card to share. Null (the default) draws on the window.
    /// </summary>
    public Rendering.RenderTexture? TargetTexture { get; set; }

    /// <summary>The pixels the canvas is laid out in: its <see cref="TargetTexture"/>'s, else the window's.</summary>
    public (int Width, int Height) TargetSize => TargetTexture is { } t ? (t.Width, t.Height) : (Runtime.Screen.Width, Runtime.Screen.Height);

    /// <summary>
    /// Window pixels per canvas unit for the current window size, times the player's interface
    /// scale (<see cref="Services.ApplicationState.InterfaceScale"/>), within the limits of
    /// <see cref="FitScale"/>; for a canvas drawn into its <see cref="TargetTexture"/>, the
    /// texture's pixels per unit, as laid out.
    /// </summary>
    public float ScaleFactor
    {
        get
        {
            var (w, h) = TargetSize;
            float s = Expand ? ComputeExpandScale(w, h, _reference) : ComputeScale(w, h, _reference, _match);
            return TargetTexture is null ? FitScale(s, Runtime.Application.InterfaceScale, w, h, _reference) : s;
        }
    }

    /// <summary>
    /// The smallest scale the interface is drawn at, in window pixels per canvas unit: below half
    /// size its smaller texts stop being readable. A window too small to hold the reference
    /// rectangle at this scale still gets all of it, smaller.
    /// </summary>
    public const float MinimumScale = 0.5f;

    /// <summary>
    /// <paramref name="scale"/> times <paramref name="interfaceScale"/>, kept where the layout
    /// holds: never larger than the scale that keeps the whole reference rectangle in the window
    /// (a larger interface, or a window of another shape, would push the panels' edges off it),
    /// and never smaller than <see cref="MinimumScale"/> unless the window needs it.
    /// </summary>
    public static float FitScale(float scale, float interfaceScale, int width, int height, Vector2 reference)
    {
        float whole = ComputeExpandScale(width, height, reference);
        float wanted = scale * interfaceScale;
        return MathF.Min(MathF.Max(wanted, MathF.Min(MinimumScale, whole)), whole);
    }

    /// <summary>Window pixels per canvas unit that keep the whole reference rectangle in a window of <paramref name="width"/> × <paramref name="height"/> pixels.</summary>
    public static float ComputeExpandScale(int width, int height, Vector2 reference) =>
        MathF.Min(Math.Max(1, width) / reference.X, Math.Max(1, height) / reference.Y);

    /// <summary>Window pixels per canvas unit for a window of <paramref name="width"/> × <paramref name="height"/> pixels.</summary>
    public static float ComputeScale(int width, int height, Vector2 reference, float match)
    {
        float logW = MathF.Log2(Math.Max(1, width) / reference.X);
        float logH = MathF.Log2(Math.Max(1, height) / reference.Y);
        return MathF.Pow(2f, logW + ((logH - logW) * match));
    }

    /// <summary>The canvas's own rectangle in canvas units: the whole window, from (0, 0) at the bottom left.</summary>
    public UiRect Rect
    {
        get
        {
            float s = ScaleFactor;
            var (w, h) = TargetSize;
            return new UiRect(0f, 0f, w / s, h / s);
        }
    }

    /// <summary>From canvas units (y up) to window (or target) pixels (origin top left, y down).</summary>
    public Matrix3x2 CanvasToScreen
    {
        get
        {
            float s = ScaleFactor;
            return Matrix3x2.CreateScale(s, -s) * Matrix3x2.CreateTranslation(0f, TargetSize.Height);
        }
    }

    /// <summary>True when no canvas is above this one in the hierarchy.</summary>
    public bool IsRootCanvas
    {
        get
        {
            for (var t = Transform.Parent; t is not null; t = t.Parent)
            {
                var c = t.SceneObject.GetComponent<Canvas>();
                if (c is not null && c.Enabled)
                {
                    return false;
                }
            }

            return true;
        }
    }

    /// <inheritdoc />
    protected internal override void OnEnable() => EventSystem.Of(Runtime).Register(this);

    /// <inheritdoc />
    protected internal override void OnDisable() => EventSystem.Of(Runtime).Unregister(this);

    /// <inheritdoc />
    protected internal override void Update() => EventSystem.Of(Runtime).ProcessFrame();
}
