using System.Numerics;
using Drovane.Platform.Input;

namespace Drovane.Platform.UI;

/// <summary>
/// Pointer, keyboard and gamepad handling of the user interface, one per runtime
/// (<see cref="Of"/>). Once per frame,
/// from the first canvas's <see cref="Canvas.Update"/>, it:
/// <list type="bullet">
/// <item>finds the topmost graphic under the pointer that is a raycast target (later siblings and
/// higher canvases are on top; graphics under a canvas group that does not block raycasts are skipped);</item>
/// <item>clicks a button when the left mouse button went down on it and came up on it again — in one
/// frame or over several;</item>
/// <item>moves the focus between buttons of canvases with <see cref="Canvas.Navigation"/> on arrow
/// keys, the d-pad and the left stick, to the nearest button in that direction, and on Tab (Shift+Tab
/// back) to the next in the order they were made, and clicks the focused button on Enter, Space or
/// the South button; a focused button with <see cref="Button.SideClicks"/> has Left and Right click
/// those buttons instead.</item>
/// </list>
/// Escape is left alone for the game (pause). Buttons that are not interactable are never clicked.
/// Clicks from outside the devices (<see cref="ClickFromOutside"/>) may join the pass's own.
/// </summary>
public sealed class EventSystem
{
    private const float StickThreshold = 0.5f;
    private const float RepeatDelay = 0.5f;
    private const float RepeatInterval = 0.15f;

    private readonly Runtime _runtime;
    private readonly List<Canvas> _canvases = new();
    private readonly List<UiDrawItem> _items = new(128);
    private readonly List<Button> _buttons = new(32);
    private readonly List<Vector2> _centres = new(32);
    private readonly List<bool> _navigable = new(32);
    private readonly List<bool> _navigableInteractable = new(32);
    private readonly List<Button> _clicks = new(2);
    private readonly List<Button> _queuedClicks = new(2);
    private Transform? _focusScope;
    private Canvas? _scopeCanvas;
    private long _processedFrame = -1;
    private long _pass;
    private Button? _pressed;
    private bool _submitHeld;
    private Vector2 _stickDir;
    private double _stickRepeatAt;

    private EventSystem(Runtime runtime) => _runtime = runtime;

    /// <summary>The event system of <paramref name="runtime"/>.</summary>
    public static EventSystem Of(Runtime runtime)
    {
        ArgumentNullException.ThrowIfNull(runtime);
        return runtime.GetOrCreate(static r => new EventSystem(r));
    }

    /// <summary>
    /// Sees this frame's clicks before they are made, and may change the list: a recorder keeps
    /// them, a replay puts the recorded ones in their place. Called once a frame, clicks or none;
    /// null while nothing watches them.
    /// </summary>
    public Action<List<Button>>? ClickGate { get; set; }

    /// <summary>
    /// A click from outside the devices (an input script's), asked for between frames. While
    /// <see cref="ClickGate"/> watches the clicks (a run being recorded) it is made in the next pass
    /// over the interface, with that frame's other clicks and through the gate, where a player's
    /// would be: made before the frame, it would act where a replay cannot put it back. Otherwise it
    /// is made at once. Nothing happens to a button that is not active and interactable by then.
    /// </summary>
    public void ClickFromOutside(Button button)
    {
        ArgumentNullException.ThrowIfNull(button);
        if (ClickGate is null)
        {
            button.Click();
        }
        else
        {
            _queuedClicks.Add(button);
        }
    }

    /// <summary>The button under the pointer that would take a click, or null.</summary>
    public Button? Hovered { get; private set; }

    /// <summary>The button with the keyboard and gamepad focus, or null. A mouse press clears it.</summary>
    public Button? Selected { get; private set; }

    /// <summary>The topmost raycast target under the pointer this frame, or null.</summary>
    public Graphic? PointerTarget { get; private set; }

    /// <summary>True when the pointer is over a raycast target of the interface (the game should not treat a press there as its own).</summary>
    public bool IsPointerOverUi => PointerTarget is not null;

    /// <summary>Gives the focus to a button (null clears it).</summary>
    public void SetSelected(Button? button) => Selected = button;

    /// <summary>
    /// While true, keys and pad buttons neither move the focus nor press buttons (a panel waits for
    /// a key to bind); the pointer still works.
    /// </summary>
    public bool KeysSuspended { get; set; }

    /// <summary>
    /// While set, the buttons of its canvas that do not lie at or below it take no focus from the
    /// keys and the pad: a panel drawn on a canvas full of other buttons (the game-over panel on
    /// the HUD) keeps Tab and the arrows to itself. Other canvases (a pop-up over it) and the
    /// pointer are not held back.
    /// </summary>
    public Transform? FocusScope
    {
        get => _focusScope;
        set
        {
            _focusScope = value;
            _scopeCanvas = value?.SceneObject.GetComponentInParent<Canvas>();
        }
    }

    /// <summary>The topmost raycast target at a window pixel, laid out as of now; null when there is none.</summary>
    public Graphic? Raycast(Vector2 screenPoint)
    {
        UiLayout.Collect(_runtime, _items);
        int hit = HitIndex(screenPoint);
        return hit >= 0 ? _items[hit].Graphic : null;
    }

    internal void Register(Canvas canvas)
    {
        if (!_canvases.Contains(canvas))
        {
            _canvases.Add(canvas);
        }
    }

    internal void Unregister(Canvas canvas) => _canvases.Remove(canvas);

    internal List<Canvas> SortedCanvases()
    {
        if (_canvases.Count > 1)
        {
            _canvases.Sort(static (a, b) => a.SortOrder != b.SortOrder ? a.SortOrder.CompareTo(b.SortOrder) : a.InstanceId.CompareTo(b.InstanceId));
        }

        return _canvases;
    }

    /// <summary>Handles this frame's input once, however many canvases call it.</summary>
    internal void ProcessFrame()
    {
        long frame = _runtime.Clock.FrameCount;
        if (frame == _processedFrame)
        {
            return;
        }

        _processedFrame = frame;
        if (_runtime.SimulationOnly)
        {
            // Nothing is on a screen to point at or walk through: only the clicks a replay makes.
            _clicks.Clear();
            TakeQueuedClicks();
            ClickGate?.Invoke(_clicks);
            ClickAll();
            return;
        }

        var input = _runtime.Input;
        UiLayout.Collect(_runtime, _items);
        CollectButtons();

        int hit = HitIndex(input.MousePosition);
        PointerTarget = hit >= 0 ? _items[hit].Graphic : null;
        var handler = hit >= 0 ? _items[hit].Button : null;
        Hovered = handler is not null && Usable(handler, _items[hit].Interactable) ? handler : null;

        _clicks.Clear();
        HandlePointer(input);
        if (!KeysSuspended)
        {
            HandleNavigation(input);
        }
        ShowStates(input);
        TakeQueuedClicks();
        ClickGate?.Invoke(_clicks);
        ClickAll();
    }

    private void TakeQueuedClicks()
    {
        _clicks.AddRange(_queuedClicks);
        _queuedClicks.Clear();
    }

    private void ClickAll()
    {
        for (int i = 0; i < _clicks.Count; i++)
        {
            _clicks[i].Click();
        }

        _clicks.Clear();
    }

    private void HandlePointer(InputState input)
    {
        if (input.WasMousePressed(MouseButton.Left))
        {
            _pressed = Hovered;
            if (_pressed is not null)
            {
                Selected = null;
            }
        }

        if (input.WasMouseReleased(MouseButton.Left))
        {
            if (_pressed is not null && _pressed == Hovered && input.WindowFocused)
            {
                _clicks.Add(_pressed);
            }

            _pressed = null;
        }
    }

    private void HandleNavigation(InputState input)
    {
        int selectedIndex = Selected is null || Selected.ListedPass != _pass ? -1 : Selected.ListedIndex;
        if (selectedIndex >= 0 && !_navigable[selectedIndex])
        {
            selectedIndex = -1;
        }

        if (selectedIndex < 0)
        {
            Selected = null;
        }

        var dir = NavigationDirection(input);
        if (dir.X != 0f && Selected?.SideClicks is { } side)
        {
            // Clicked as the pointer would, so a recorder sees it like any other click.
            _clicks.Add(dir.X < 0f ? side.Left : side.Right);
        }
        else if (dir != Vector2.Zero)
        {
            if (selectedIndex < 0)
            {
                selectedIndex = _navigable.IndexOf(true);
            }
            else
            {
                selectedIndex = Neighbour(selectedIndex, dir);
            }

            Selected = selectedIndex >= 0 ? _buttons[selectedIndex] : null;
        }
        else if (input.WasPressed(Key.Tab))
        {
            // Tab walks the buttons in the order they were made, Shift+Tab back; both go round.
            bool back = input.IsDown(Key.LeftShift) || input.IsDown(Key.RightShift);
            int next = TabNeighbour(selectedIndex, back ? -1 : 1);
            Selected = next >= 0 ? _buttons[next] : null;
        }

        _submitHeld = Selected is not null && (input.IsDown(Key.Enter) || input.IsDown(Key.Space) || input.IsPadDown(GamepadButton.South));
        bool submit = input.WasPressed(Key.Enter) || input.WasPressed(Key.Space) || input.WasPadPressed(GamepadButton.South);
        if (submit && Selected is not null)
        {
            _clicks.Add(Selected);
        }
    }

    /// <summary>The screen direction (y down) asked for this frame by keys, d-pad or stick, or zero.</summary>
    private Vector2 NavigationDirection(InputState input)
    {
        if (input.WasPressed(Key.Up) || input.WasPadPressed(GamepadButton.DpadUp))
        {
            return new Vector2(0f, -1f);
        }

        if (input.WasPressed(Key.Down) || input.WasPadPressed(GamepadButton.DpadDown))
        {
            return new Vector2(0f, 1f);
        }

        if (input.WasPressed(Key.Left) || input.WasPadPressed(GamepadButton.DpadLeft))
        {
            return new Vector2(-1f, 0f);
        }

        if (input.WasPressed(Key.Right) || input.WasPadPressed(GamepadButton.DpadRight))
        {
            return new Vector2(1f, 0f);
        }

        // The stick moves once when pushed, then repeats while held.
        float x = input.GetAxis(GamepadAxis.LeftX);
        float y = input.GetAxis(GamepadAxis.LeftY);
        var stick = Vector2.Zero;
        if (MathF.Abs(x) >= StickThreshold || MathF.Abs(y) >= StickThreshold)
        {
            stick = MathF.Abs(x) > MathF.Abs(y) ? new Vector2(MathF.Sign(x), 0f) : new Vector2(0f, MathF.Sign(y));
        }

        double now = _runtime.Clock.UnscaledTimeAsDouble;
        if (stick == Vector2.Zero)
        {
            _stickDir = Vector2.Zero;
            return Vector2.Zero;
        }

        if (stick != _stickDir)
        {
            _stickDir = stick;
            _stickRepeatAt = now + RepeatDelay;
            return stick;
        }

        if (now >= _stickRepeatAt)
        {
            _stickRepeatAt = now + RepeatInterval;
            return stick;
        }

        return Vector2.Zero;
    }

    /// <summary>The next navigable button after <paramref name="from"/> in list order (<paramref name="step"/> 1) or before it (−1), going round; −1 when there is none.</summary>
    private int TabNeighbour(int from, int step)
    {
        int count = _buttons.Count;
        if (count == 0)
        {
            return -1;
        }

        int start = from < 0 ? (step > 0 ? count - 1 : 0) : from;
        for (int k = 1; k <= count; k++)
        {
            int i = (((start + (k * step)) % count) + count) % count;
            if (_navigable[i])
            {
                return i;
            }
        }

        return -1;
    }

    /// <summary>The navigable button that lies best in <paramref name="dir"/>: far along it, close, and not far off to the side.</summary>
    private int Neighbour(int from, Vector2 dir)
    {
        var origin = _centres[from];
        int best = from;
        float bestScore = 0f;
        for (int i = 0; i < _buttons.Count; i++)
        {
            if (i == from || !_navigable[i])
            {
                continue;
            }

            var v = _centres[i] - origin;
            float along = Vector2.Dot(v, dir);
            if (along <= 0f)
            {
                continue;
            }

            float score = along / v.LengthSquared();
            if (score > bestScore)
            {
                bestScore = score;
                best = i;
            }
        }

        return best;
    }

    private void ShowStates(InputState input)
    {
        bool mouseDown = input.IsMouseDown(MouseButton.Left);
        for (int i = 0; i < _buttons.Count; i++)
        {
            var b = _buttons[i];
            ButtonState state;
            if (!Usable(b, _navigableInteractable[i]))
            {
                state = ButtonState.Disabled;
            }
            else if ((b == _pressed && b == Hovered && mouseDown) || (b == Selected && _submitHeld))
            {
                state = ButtonState.Pressed;
            }
            else if (b == Hovered || b == Selected)
            {
                state = ButtonState.Highlighted;
            }
            else
            {
                state = ButtonState.Normal;
            }

            b.ShowState(state);
        }
    }

    private void CollectButtons()
    {
        _buttons.Clear();
        _centres.Clear();
        _navigable.Clear();
        _navigableInteractable.Clear();
        _pass++;
        for (int i = 0; i < _items.Count; i++)
        {
            var item = _items[i];
            var b = item.Button;
            if (b is null)
            {
                continue;
            }

            int index = b.ListedPass == _pass ? b.ListedIndex : -1;
            bool own = item.Graphic.SceneObject == b.SceneObject;
            if (index < 0)
            {
                b.ListedPass = _pass;
                b.ListedIndex = _buttons.Count;
                _buttons.Add(b);
                _centres.Add(item.ScreenRect.Center);
                _navigableInteractable.Add(item.Interactable);
                _navigable.Add(item.Canvas.Navigation && Usable(b, item.Interactable) && InScope(b, item.Canvas));
            }
            else if (own)
            {
                // The button's own graphic gives its place, whatever its children draw first.
                _centres[index] = item.ScreenRect.Center;
                _navigableInteractable[index] = item.Interactable;
                _navigable[index] = item.Canvas.Navigation && Usable(b, item.Interactable) && InScope(b, item.Canvas);
            }
        }
    }

    private bool InScope(Button b, Canvas canvas) =>
        _focusScope is not { } scope || canvas != _scopeCanvas || scope.SceneObject.IsDestroyed || b.Transform.IsChildOf(scope);

    private static bool Usable(Button b, bool groupInteractable) => groupInteractable && b.Interactable && b.IsActiveAndEnabled;

    private int HitIndex(Vector2 point)
    {
        for (int i = _items.Count - 1; i >= 0; i--)
        {
            var item = _items[i];
            if (item.Graphic.RaycastTarget && item.BlocksRaycasts && item.ClipContains(point) && UiGeometry.Contains(item.Rect, item.ToScreen, point))
            {
                return i;
            }
        }

        return -1;
    }
}
