using Drovane.FrontEnd.Menu;
using Drovane.Platform.UI;

namespace Drovane.FrontEnd.Settings;

/// <summary>
/// The settings panel: one row per <see cref="SettingRow"/>, each stepped with its two arrow
/// buttons ("Decrease1", "Increase1", … numbered from the top), and Back. Every change is stored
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

    /// <summary>What Back does when the panel is not one of the menu's (the pause menu shows itself again).</summary>
    public Action? closeAction;

    public override Button? FirstFocus => firstRowButton;

    /// <summary>The first row's increase button, where the focus starts.</summary>
    public Button? firstRowButton;

    protected override void OnEnable() => Refresh();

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

    public override void OnEscape() => OnBackClick();

    /// <summary>Shows every row's value as it is stored now.</summary>
    public void Refresh()
    {
        for (int i = 0; i < rows.Count && i < valueTexts.Count; i++)
        {
            var row = rows[i];
            valueTexts[i].Content = row.Format(Runtime, Math.Clamp(row.Read(Runtime), row.Min, row.Max));
            if (i < bars.Count && bars[i] is { } bar && row.Bar is { } fill)
            {
                bar.FillAmount = fill(Runtime);
            }
        }
    }

    private void StepRow(int row, int direction)
    {
        if (Host is { IsBusy: true } || row < 1 || row > rows.Count)
        {
            return;
        }

        BGSound.Click(Runtime);
        rows[row - 1].StepBy(Runtime, direction);
        Refresh();
    }
}
