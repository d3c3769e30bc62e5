using System.Text;
using Drovane.Platform.Input;

namespace Drovane.Platform.UI;

/// <summary>
/// A one-line text box typed on the keyboard: while <see cref="Editing"/> the letters A–Z
/// (capitals with Shift), the digits, Space and Backspace change <see cref="Value"/>, Enter hands
/// it to <see cref="Submitted"/> and Escape gives the text back as it was. The keys do nothing
/// else meanwhile: the focus does not move and no button is pressed (see
/// <see cref="EventSystem.KeysSuspended"/>). It draws into <see cref="Label"/>, with a caret.
/// </summary>
public sealed class TextEntry : Behaviour
{
    private readonly StringBuilder _typed = new(32);
    private string _before = string.Empty;
    private long _releaseKeysAt = -1;
    private long _lastKeyFrame = -1;

    /// <summary>The text drawn; its content is <see cref="Value"/> (with a caret while editing).</summary>
    public Text? Label { get; set; }

    /// <summary>The longest text that can be typed, in characters.</summary>
    public int MaxLength { get; set; } = 16;

    /// <summary>The text as it stands.</summary>
    public string Value { get; private set; } = string.Empty;

    /// <summary>True between <see cref="Begin"/> and Enter or Escape.</summary>
    public bool Editing { get; private set; }

    /// <summary>Gets the text when Enter ends the editing.</summary>
    public event Action<string>? Submitted;

    /// <summary>Raised when Escape (or <see cref="Cancel"/>) ends the editing.</summary>
    public event Action? Cancelled;

    /// <summary>True in a frame whose keys this box took (Enter, Escape or a character): nothing else should act on them.</summary>
    public bool TookKeysThisFrame => Editing || _lastKeyFrame == Runtime.Clock.FrameCount;

    /// <summary>Shows <paramref name="value"/> without editing it.</summary>
    public void Show(string value)
    {
        Value = value ?? string.Empty;
        Draw();
    }

    /// <summary>Starts editing the text shown, or an empty line in its place when <paramref name="clear"/> (Escape still gives the old text back).</summary>
    public void Begin(bool clear = false)
    {
        if (Editing)
        {
            return;
        }

        _before = Value;
        _typed.Clear().Append(clear ? string.Empty : Value);
        Value = _typed.ToString();
        Editing = true;
        EventSystem.Of(Runtime).KeysSuspended = true;
        _releaseKeysAt = -1;
        Draw();
    }

    /// <summary>Ends editing and puts the text back as it was before.</summary>
    public void Cancel()
    {
        if (!Editing)
        {
            return;
        }

        Value = _before;
        EndEditing();
        Cancelled?.Invoke();
    }

    /// <summary>Takes this frame's keys while editing.</summary>
    protected internal override void Update()
    {
        var input = Runtime.Input;
        if (!Editing)
        {
            // The keys come back a frame after Enter or Escape, so the key that ended the
            // editing does not also press the focused button.
            if (_releaseKeysAt >= 0 && Runtime.Clock.FrameCount >= _releaseKeysAt)
            {
                EventSystem.Of(Runtime).KeysSuspended = false;
                _releaseKeysAt = -1;
            }

            return;
        }

        if (input.WasPressed(Key.Escape))
        {
            Cancel();
            return;
        }

        if (input.WasPressed(Key.Enter))
        {
            Finish();
            return;
        }

        bool shift = input.IsDown(Key.LeftShift) || input.IsDown(Key.RightShift);
        bool changed = false;
        if (input.WasPressed(Key.Backspace) && _typed.Length > 0)
        {
            _typed.Length--;
            changed = true;
        }

        for (int i = 0; i < 26; i++)
        {
            if (input.WasPressed(Key.A + i))
            {
                changed |= Type((char)((shift ? 'A' : 'a') + i));
            }
        }

        for (int i = 0; i < 10; i++)
        {
            if (input.WasPressed(Key.Digit0 + i))
            {
                changed |= Type((char)('0' + i));
            }
        }

        if (input.WasPressed(Key.Space))
        {
            changed |= Type(' ');
        }

        if (changed)
        {
            _lastKeyFrame = Runtime.Clock.FrameCount;
            Value = _typed.ToString();
            Draw();
        }
    }

    /// <summary>A box put away while editing gives the text back as it was, and the keys back.</summary>
    protected internal override void OnDisable()
    {
        if (Editing)
        {
            Cancel();
        }

        if (_releaseKeysAt >= 0)
        {
            EventSystem.Of(Runtime).KeysSuspended = false;
            _releaseKeysAt = -1;
        }
    }

    private bool Type(char c)
    {
        if (_typed.Length >= MaxLength)
        {
            return false;
        }

        _typed.Append(c);
        return true;
    }

    /// <summary>Ends editing and hands the text to <see cref="Submitted"/> (as Enter does).</summary>
    public void Finish()
    {
        if (!Editing)
        {
            return;
        }

        Value = _typed.ToString();
        EndEditing();
        Submitted?.Invoke(Value);
    }

    private void EndEditing()
    {
        Editing = false;
        _lastKeyFrame = Runtime.Clock.FrameCount;
        _releaseKeysAt = Runtime.Clock.FrameCount + 1;
        Draw();
    }

    private void Draw()
    {
        if (Label is not null)
        {
            Label.Content = Editing ? Value + "_" : Value;
        }
    }
}
