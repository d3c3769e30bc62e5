using System.Globalization;
using System.Text;
using Drovane.Platform;
using Drovane.Platform.UI;
using Drovane.Save;

namespace Drovane.FrontEnd.Menu;

/// <summary>
/// The player's record over every run on the home panel: runs, time played, distance, coins,
/// police wrecked by cause and the best run, read from the save each time the panel is shown.
/// </summary>
public sealed class LifetimeStatsCard : Behaviour
{
    public Text? body;

    private readonly StringBuilder _text = new();

    protected override void OnEnable() => Refresh();

    /// <summary>Reads the figures again and shows them.</summary>
    public void Refresh()
    {
        if (body is null)
        {
            return;
        }

        var stats = ExistingDBScript.Instance?.GetLifetimeStats();
        body.Content = stats is null ? "No record yet" : Describe(stats, _text);
    }

    /// <summary>The card's text for <paramref name="stats"/>, one figure a line.</summary>
    public static string Describe(LifetimeStats stats, StringBuilder? into = null)
    {
        ArgumentNullException.ThrowIfNull(stats);
        var t = into ?? new StringBuilder();
        t.Clear();
        var c = CultureInfo.InvariantCulture;
        t.Append(c, $"Runs  {Content.Numbers.Of((int)Math.Min(int.MaxValue, stats.Runs))}\n");
        t.Append(c, $"Time played  {Duration(stats.SecondsPlayed)}\n");
        t.Append(c, $"Distance  {stats.Distance / 1000d:0.0} km\n");
        t.Append(c, $"Coins  {Content.Numbers.Of((int)Math.Min(int.MaxValue, stats.Coins))}\n");
        t.Append(c, $"Police wrecked  {stats.PoliceWrecked}\n");
        t.Append(c, $"  missiles {stats.WreckedByMissile} · bombs {stats.WreckedByBomb}\n");
        t.Append(c, $"  crashes {stats.WreckedByCrash} · whirlwinds {stats.WreckedByMaelstrom}\n");
        t.Append(c, $"Best run  {Content.Numbers.Of((int)Math.Min(int.MaxValue, stats.BestExp))} · {stats.BestCoins} coins · {Duration(stats.BestSeconds)}");
        return t.ToString();
    }

    private static string Duration(double seconds)
    {
        var span = TimeSpan.FromSeconds(Math.Max(0, Math.Min(seconds, TimeSpan.MaxValue.TotalSeconds / 2)));
        return span.TotalHours >= 1
            ? string.Create(CultureInfo.InvariantCulture, $"{(int)span.TotalHours} h {span.Minutes:00} min")
            : string.Create(CultureInfo.InvariantCulture, $"{span.Minutes}:{span.Seconds:00}");
    }
}
