using Drovane.FrontEnd.Menu;
using Drovane.Platform.UI;

namespace Drovane.FrontEnd.Settings;

/// <summary>
/// The settings panel: one row per <see cref="SettingRow"/>, each stepped with its two arrow
/// buttons ("Decrease1", "Increase1", … numbered from the top), a key or pad row also bound by
/// choosing its value ("Bind7") and pressing the key or button, and Back. Every change is stored
/// and applied at once. In the menu it is a panel of the <see cref="PanelHost"/>; over a paused run
/// it is switched on and off by the pause menu (<see cref="closeAction"/>).
/// </summary>
public sealed class SettingsPanel : MenuPanel
{
    /// <summary>The rows, top to bottom.</summary>
    public List<SettingRow> rows = new();

    /// <summary>The value text of each row.</summary>
    public List<Text> valueTexts = new();

    /// <summary>The bar of each row (null for rows without one).</summary>
    public List<Image?> bars = new();

    public Button? backButton;

    /// <summary>Each row's two arrows, dimmed at the end of a row that stops there.</summary>
    public List<(Image Down, Image Up)> arrows = new();

    /// <summary>What Back does when the panel is not one of the menu's (the pause menu shows itself again).</summary>
    public Action? closeAction;

    public override Button? FirstFocus => firstRowButton;

    /// <summary>The first row's increase button, where the focus starts.</summary>
    public Button? firstRowButton;

    // The row waiting for a key or a pad button (1-based), 0 when none; it listens from the frame
    // after it was chosen, so the press that chose it is not taken for the binding.
    private int _listening;
    private long _listenFrom;
    private long _releaseKeysAt = -1;

    /// <summary>The row (1-based) waiting for a key or a pad button to bind, or 0.</summary>
    public int ListeningRow => _listening;

    protected override void OnEnable() => Refresh();

    protected override void OnDisable() => StopListening();

    protected override void Update()
    {
        var events = EventSystem.Of(Runtime);
        if (_releaseKeysAt >= 0 && Runtime.Clock.FrameCount >= _releaseKeysAt)
        {
            // The key that was bound has had its frame: the interface takes keys again.
            _releaseKeysAt = -1;
            events.KeysSuspended = false;
        }

        if (_listening == 0 || Runtime.Clock.FrameCount < _listenFrom)
        {
            return;
        }

        var row = rows[_listening - 1];
        if (row.Capture is { } capture && capture(Runtime))
        {
            BGSound.Click(Runtime);
            _listening = 0;
            _releaseKeysAt = Runtime.Clock.FrameCount + 1;
            Refresh();
        }
    }

    /// <summary>A row's value chosen (click, Enter or the pad): that row waits for the key or button to bind; Escape cancels.</summary>
    public void OnBindClick(int row)
    {
        if (Host is { IsBusy: true } || row < 1 || row > rows.Count || rows[row - 1].Capture is null || Runtime.Clock.FrameCount < _releaseKeysAt)
        {
            return;
        }

        BGSound.Click(Runtime);
        _listening = row;
        _listenFrom = Runtime.Clock.FrameCount + 1;
        _releaseKeysAt = -1;
        EventSystem.Of(Runtime).KeysSuspended = true;
        Refresh();
    }

    /// <summary>Stops waiting for a key without binding one; the row keeps what it had.</summary>
    public void StopListening()
    {
        if (_listening == 0 && _releaseKeysAt < 0)
        {
            return;
        }

        _listening = 0;
        _releaseKeysAt = -1;
        EventSystem.Of(Runtime).KeysSuspended = false;
        Refresh();
    }

    public void OnDecreaseClick(int row) => StepRow(row, -1);

    public void OnIncreaseClick(int row) => StepRow(row, 1);

    public void OnBackClick()
    {
        BGSound.Click(Runtime);
        if (Host is not null)
        {
            ClosePanel();
        }
        else
        {
            closeAction?.Invoke();
        }
    }

    /// <summary>Escape: while a row waits for a key it cancels the wait; otherwise Back.</summary>
    public override void OnEscape()
    {
        if (_listening != 0)
        {
            StopListening();
            return;
        }

        OnBackClick();
    }

    /// <summary>Shows every row's value as it is stored now.</summary>
    public void Refresh()
    {
        for (int i = 0; i < rows.Count && i < valueTexts.Count; i++)
        {
            var row = rows[i];
            valueTexts[i].Content = _listening == i + 1 ? row.ListeningText : row.Format(Runtime, Math.Clamp(row.Read(Runtime), row.Min, row.Max));
            if (i < bars.Count && bars[i] is { } bar && row.Bar is { } fill)
            {
                bar.FillAmount = fill(Runtime);
            }

            if (i < arrows.Count)
            {
                arrows[i].Down.Color = ArrowTint(row.AtEnd(Runtime, -1));
                arrows[i].Up.Color = ArrowTint(row.AtEnd(Runtime, 1));
            }
        }
    }

    private static Platform.Rendering.Color ArrowTint(bool atEnd) => atEnd ? new(1f, 1f, 1f, 0.3f) : Platform.Rendering.Color.White;

    private void StepRow(int row, int direction)
    {
        if (Host is { IsBusy: true } || row < 1 || row > rows.Count)
        {
            return;
        }

        BGSound.Click(Runtime);
        StopListening();
        rows[row - 1].StepBy(Runtime, direction);
        Refresh();
    }
}
