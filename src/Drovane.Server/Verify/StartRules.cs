using Drovane.Replay;
using Drovane.Save;

namespace Drovane.Server.Verify;

/// <summary>
/// Whether a run's recorded start is one the game's rules can reach: every power on its ladder
/// (its level within the ladder, its prices the ladder's, its value the one that level gives, the
/// arena's counts the powers' values), a car that exists, stocks a player can hold, and mission
/// rows that exist. A replay edited to start stronger is refused before it is played.
/// </summary>
internal static class StartRules
{
    private const int CarCount = 8;

    // Missiles and bombs come from pickups, the daily reward and missions; no honest save holds more.
    internal const int MaxStock = 100_000;

    // Where each power's value stands at the level the shipped save starts it on; each level moves it by the ladder's step.
    private static readonly (int Level, int Value)[] Shipped = [(1, 1), (1, 1), (1, 1), (1, 1), (0, 5), (0, 5), (1, 8)];

    /// <summary>Why the start is not allowed, or null when it is.</summary>
    public static string? Problem(RunStart start)
    {
        var r = start.Random;
        if ((r.S0 | r.S1 | r.S2 | r.S3) == 0)
        {
            return "the random source stands where it never can";
        }

        // The game's clock steps physics at 50 Hz, takes at most a third of a second a frame and
        // runs at most at its own speed; a start with another clock plays another game.
        var c = start.Clock;
        if (c.FixedDeltaTime != 0.02f || c.MaximumDeltaTime != 1f / 3f || !(c.TimeScale is >= 0f and <= 1f)
            || !double.IsFinite(c.Time) || !double.IsFinite(c.UnscaledTime) || c.Time < 0 || c.UnscaledTime < 0
            || !(c.Accumulator >= 0 && c.Accumulator <= 1) || c.FrameCount < 0)
        {
            return "the clock is not the game's";
        }

        var values = new int?[PowerLadder.All.Count];
        foreach (var p in start.Powers)
        {
            if (p.ID < 1 || p.ID > PowerLadder.All.Count || values[p.ID - 1] is not null)
            {
                return $"the start names power row {p.ID}, which does not exist";
            }

            var ladder = PowerLadder.Of(p.ID);
            int[] prices = [p.Price1, p.Price2, p.Price3, p.Price4, p.Price5, p.Price6];
            if (p.Current_Status < ladder.FirstLevel || p.Current_Status > ladder.TopLevel || !prices.SequenceEqual(ladder.Prices))
            {
                return $"the power {ladder.PowerName} is not on its ladder";
            }

            var (level, value) = Shipped[p.ID - 1];
            if (p.Current_Value != value + (ladder.Step * (p.Current_Status - level)))
            {
                return $"the power {ladder.PowerName} has a value its level does not give";
            }

            values[p.ID - 1] = p.Current_Value;
        }

        if (start.PlayArea is { } a)
        {
            if (a.SelectedCar < 1 || a.SelectedCar > CarCount)
            {
                return $"the start drives car {a.SelectedCar}, which does not exist";
            }

            int[] arena = [a.Magnet_Ground, a.Bomb_Ground, a.Missile_Ground, a.Maelstrom_Ground, a.Magnet_Time, a.Maelstrom_Time, a.Coin_Speed];
            for (int i = 0; i < arena.Length; i++)
            {
                int expected = values[i] ?? Shipped[i].Value;
                if (arena[i] != expected)
                {
                    return $"the arena's {PowerLadder.All[i].PowerName} is not what its power gives";
                }
            }
        }

        if (start.Cars.Any(c => c.ID < 1 || c.ID > CarCount) || start.Cars.Select(c => c.ID).Distinct().Count() != start.Cars.Count)
        {
            return "the start names a car that does not exist";
        }

        if (start.User is { } u && (u.Total_Missile < 0 || u.Total_Missile > MaxStock || u.Total_Bomb < 0 || u.Total_Bomb > MaxStock || u.Total_Coin < 0))
        {
            return "the start holds stock no player can have";
        }

        if (start.Missions.Any(m => m.ID < 1 || m.ID > Progression.Missions.CurrentMission.LastRow) || start.Missions.Select(m => m.ID).Distinct().Count() != start.Missions.Count)
        {
            return "the start names a mission that does not exist";
        }

        return null;
    }
}
