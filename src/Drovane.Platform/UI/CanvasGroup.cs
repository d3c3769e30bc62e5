namespace Drovane.Platform.UI;

/// <summary>
/// Settings for an object and everything below it in a canvas: the alpha multiplies the opacity of
/// every graphic below (groups nest by multiplying), a non-interactable group makes its buttons
/// ignore the pointer and the keyboard, and a group that does not block raycasts lets the pointer
/// pass through its graphics to whatever lies beneath.
/// </summary>
public sealed class CanvasGroup : Component
{
    private float _alpha = 1f;

    /// <summary>Opacity factor, 0 to 1 (clamped).</summary>
    public float Alpha
    {
        get => _alpha;
        set => _alpha = float.IsFinite(value) ? Math.Clamp(value, 0f, 1f) : 1f;
    }

    /// <summary>Whether buttons below react to input; default true.</summary>
    public bool Interactable { get; set; } = true;

    /// <summary>Whether graphics below can be hit by the pointer; default true.</summary>
    public bool BlocksRaycasts { get; set; } = true;
}
