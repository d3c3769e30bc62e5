using Drovane.Platform;
using Drovane.Platform.UI;
using Drovane.Save;

namespace Drovane.FrontEnd.Menu;

/// <summary>The player's coins and best score on the home panel, refreshed each time it is shown.</summary>
public sealed class MenuStats : Behaviour
{
    public Text? coinText;
    public Text? bestText;

    protected override void OnEnable()
    {
        var cache = UpdateSQLData.Instance;
        if (coinText is not null)
        {
            coinText.Content = Run.Hud.Numbers.Of(cache?.T_Coin ?? 0);
        }

        if (bestText is not null)
        {
            bestText.Content = "BEST " + Run.Hud.Numbers.Of(cache?.Exp_Point ?? 0);
        }
    }
}
