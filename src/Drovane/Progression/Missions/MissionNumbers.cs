using System.Globalization;

namespace Drovane.Progression.Missions;

/// <summary>
/// The number texts a mission shows while it runs, made when it begins: its progress ("12 / 45")
/// for the counts one run can reach and, for a timed mission, its clock's seconds ("45"), so that
/// the clock ticking every second, or a count moving on, builds no string in play. A number
/// outside that range is written out when it is shown.
/// </summary>
internal sealed class MissionNumbers
{
    /// <summary>How far past the count a mission starts from the texts are made (a run's worth, and all of a timed mission's clock).</summary>
    public const int Reach = 256;

    private readonly string[] _counts;
    private readonly string[] _progress;
    private readonly int _first;

    /// <summary>Texts for a mission of <paramref name="target"/> that starts counted at <paramref name="start"/>, with its clock's when it has one.</summary>
    public MissionNumbers(int start, int target, bool clock)
    {
        Target = target;
        _first = Math.Max(0, start);
        _counts = new string[clock ? Math.Clamp(target + 1, 0, Reach + 1) : 0];
        for (int i = 0; i < _counts.Length; i++)
        {
            _counts[i] = Write(i);
        }

        _progress = new string[Math.Clamp(target - _first + 1, 0, Reach + 1)];
        for (int i = 0; i < _progress.Length; i++)
        {
            _progress[i] = Write(_first + i, target);
        }
    }

    /// <summary>The mission's target.</summary>
    public int Target { get; }

    /// <summary>"45" for 45.</summary>
    public string Count(int value) => (uint)value < (uint)_counts.Length ? _counts[value] : Write(value);

    /// <summary>"12 / 45" for 12 of a target of 45 (written out when the target is another than these texts were made for).</summary>
    public string Progress(int value, int target)
    {
        int i = value - _first;
        return target == Target && (uint)i < (uint)_progress.Length ? _progress[i] : Write(value, target);
    }

    private static string Write(int value) => value.ToString(CultureInfo.InvariantCulture);

    private static string Write(int value, int target) => string.Create(CultureInfo.InvariantCulture, $"{value} / {target}");
}
