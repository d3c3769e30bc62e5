using Drovane.Platform.Rendering;

namespace Drovane.Platform.UI;

/// <summary>The listeners of a button's click, called in the order they were added.</summary>
public sealed class ClickEvent
{
    private readonly List<Action> _listeners = new();

    /// <summary>Adds a listener.</summary>
    public void AddListener(Action listener)
    {
        ArgumentNullException.ThrowIfNull(listener);
        _listeners.Add(listener);
    }

    /// <summary>Removes one listener (the first equal one).</summary>
    public void RemoveListener(Action listener) => _listeners.Remove(listener);

    /// <summary>Removes every listener.</summary>
    public void RemoveAllListeners() => _listeners.Clear();

    /// <summary>
    /// Calls every listener. The list is copied first, so a listener may add or remove listeners.
    /// A listener that throws is logged (or re-thrown in tests) and the others still run.
    /// </summary>
    public void Invoke(Runtime? runtime = null)
    {
        if (_listeners.Count == 0)
        {
            return;
        }

        var copy = _listeners.ToArray();
        foreach (var listener in copy)
        {
            try
            {
                listener();
            }
            catch (Exception e) when (runtime is not null && !runtime.RethrowExceptions)
            {
                runtime.Logger.Write(LogLevel.Error, $"A button listener failed: {e}");
            }
        }
    }
}

/// <summary>The look of a button in each state: a tint multiplied into its target graphic's colour.</summary>
public readonly record struct ButtonColors(Color Normal, Color Highlighted, Color Pressed, Color Disabled)
{
    /// <summary>White, light grey when hovered or focused, mid grey when pressed, half-transparent grey when disabled.</summary>
    public static ButtonColors Default => new(Color.White, new Color(0.96f, 0.96f, 0.96f), new Color(0.78f, 0.78f, 0.78f), new Color(0.78f, 0.78f, 0.78f, 0.5f));
}

/// <summary>The state a button shows.</summary>
public enum ButtonState
{
    /// <summary>Idle.</summary>
    Normal,

    /// <summary>The pointer is over it, or it has the keyboard focus.</summary>
    Highlighted,

    /// <summary>Held down by the pointer or the submit key.</summary>
    Pressed,

    /// <summary>Not interactable.</summary>
    Disabled,
}

/// <summary>
/// A button: a press and release of the left mouse button on it (in the same or different frames)
/// is a click, as is Enter, Space or the gamepad's South button while it has the focus. A click calls
/// the listeners of <see cref="OnClick"/>. The button is hit through the graphics of its object and of
/// its children; it tints <see cref="TargetGraphic"/> (by default the first graphic on its own object)
/// with <see cref="Colors"/>. A button that is not interactable, or sits under a non-interactable
/// <see cref="CanvasGroup"/>, still covers what lies beneath it but ignores input.
/// </summary>
public sealed class Button : Behaviour
{
    private Graphic? _target;

    /// <summary>Called on each click.</summary>
    public ClickEvent OnClick { get; } = new();

    /// <summary>Whether the button reacts to input; default true.</summary>
    public bool Interactable { get; set; } = true;

    /// <summary>The tints of each state.</summary>
    public ButtonColors Colors { get; set; } = ButtonColors.Default;

    /// <summary>The graphic that shows the button's state; defaults to the first graphic on the button's object.</summary>
    public Graphic? TargetGraphic
    {
        get => _target ??= GetComponent<Graphic>();
        set => _target = value;
    }

    /// <summary>
    /// The buttons that Left and Right (the d-pad's, the stick's) click while this one has the
    /// focus, in place of moving the focus off it: a row of a settings panel steps its value with
    /// them as its arrows do. Null (the default) lets the focus move.
    /// </summary>
    public (Button Left, Button Right)? SideClicks { get; set; }

    /// <summary>The state shown this frame.</summary>
    public ButtonState State { get; internal set; }

    /// <summary>The event system's pass that last listed this button, and its place in that list.</summary>
    internal long ListedPass { get; set; } = -1;

    internal int ListedIndex { get; set; }

    /// <summary>Clicks the button from code, as a tap would (nothing happens when it is not interactable).</summary>
    public void Click()
    {
        if (IsActiveAndEnabled && Interactable)
        {
            OnClick.Invoke(Runtime);
        }
    }

    internal void ShowState(ButtonState state)
    {
        State = state;
        var target = TargetGraphic;
        if (target is null)
        {
            return;
        }

        target.Tint = state switch
        {
            ButtonState.Highlighted => Colors.Highlighted,
            ButtonState.Pressed => Colors.Pressed,
            ButtonState.Disabled => Colors.Disabled,
            _ => Colors.Normal,
        };
    }

    /// <inheritdoc />
    protected internal override void OnDisable() => ShowState(Interactable ? ButtonState.Normal : ButtonState.Disabled);
}
