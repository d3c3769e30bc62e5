using Drovane.Platform;
using Drovane.Platform.UI;

namespace Drovane.Save;

/// <summary>
/// A line of text that tells the player, while it lasts, that progress is not reaching the disk
/// ("Progress could not be saved: the disk is full"), and is empty otherwise. Put on a panel the
/// player sees between runs: the game-over panel and the menu.
/// </summary>
public sealed class SaveErrorLine : Behaviour
{
    /// <summary>The text it fills; the Text on the same object when not set.</summary>
    public Text? line;

    protected override void Awake() => line ??= GetComponent<Text>();

    protected override void OnEnable() => Refresh();

    protected override void Update() => Refresh();

    private void Refresh()
    {
        if (line is not null)
        {
            line.Content = SaveStatus.Of(Runtime).PlayerMessage ?? string.Empty;
        }
    }
}
