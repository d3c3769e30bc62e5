using Drovane.Platform;
using Drovane.Platform.UI;
using Drovane.Save;

namespace Drovane.FrontEnd.Menu;

/// <summary>
/// The player's coins and best score on the home panel, shown when it is shown and again whenever
/// they change while it is up (the daily reward is claimed over it).
/// </summary>
public sealed class MenuStats : Behaviour
{
    public Text? coinText;
    public Text? bestText;

    private int _coins = -1;
    private int _best = -1;
    private bool _shown;

    protected override void OnEnable()
    {
        _shown = false;
        Refresh();
    }

    protected override void Update() => Refresh();

    // A text is made only when its number changed.
    private void Refresh()
    {
        var cache = UpdateSQLData.Instance;
        int coins = cache?.T_Coin ?? 0;
        int best = cache?.Exp_Point ?? 0;
        if (coinText is not null && (!_shown || coins != _coins))
        {
            coinText.Content = Content.Numbers.Of(coins);
        }

        if (bestText is not null && (!_shown || best != _best))
        {
            bestText.Content = "BEST " + Content.Numbers.Of(best);
        }

        _coins = coins;
        _best = best;
        _shown = true;
    }
}
