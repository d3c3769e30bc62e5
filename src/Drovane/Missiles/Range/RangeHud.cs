using System.Globalization;
using Drovane.Platform;
using Drovane.Platform.UI;

namespace Drovane.Missiles.Range;

/// <summary>The range's score line: missiles fired, hits and targets sent up, rewritten only when a figure changes.</summary>
public sealed class RangeHud : Behaviour
{
    public Text? scoreText;

    private int _fired = -1;
    private int _hits = -1;
    private int _targets = -1;

    protected override void Update()
    {
        var stats = MissileStats.Of(Runtime);
        if (scoreText is null || (stats.MissilesFired == _fired && stats.MissileHits == _hits && stats.TargetsSpawned == _targets))
        {
            return;
        }

        _fired = stats.MissilesFired;
        _hits = stats.MissileHits;
        _targets = stats.TargetsSpawned;
        scoreText.Content = string.Create(CultureInfo.InvariantCulture, $"Fired {_fired}   Hits {_hits}   Targets {_targets}");
    }
}
