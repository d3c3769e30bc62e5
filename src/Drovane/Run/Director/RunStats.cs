using Drovane.Platform;
using Drovane.Run.Hud;
using Drovane.Run.Vehicles;

namespace Drovane.Run.Director;

/// <summary>
/// What the session report tells about runs: how many have ended in this session and the figures
/// of the current (or last) one. Kept per runtime, so it lives across the arena's reloads.
/// </summary>
public sealed class RunStats
{
    private DemonstratorManager? _last;
    private int _coins;
    private float _exp;
    private int _police;
    private int _wrecked;
    private float _seconds;

    public static RunStats Of(Runtime runtime)
    {
        ArgumentNullException.ThrowIfNull(runtime);
        return runtime.GetOrCreate(static _ => new RunStats());
    }

    /// <summary>Runs that reached game over in this session.</summary>
    public int Runs { get; private set; }

    internal void RunEnded(DemonstratorManager director, UIManager? hud)
    {
        Runs++;
        Remember(director, hud);
    }

    private void Remember(DemonstratorManager director, UIManager? hud)
    {
        _last = director;
        _coins = hud?.coinINT ?? 0;
        _exp = hud?.expINT ?? 0f;
        _police = director.PoliceCount;
        _wrecked = director.PoliceWrecked;
        _seconds = director.runSeconds;
    }

    private DemonstratorManager? Live
    {
        get
        {
            var d = DemonstratorManager.Instance;
            if (d is not null && !d.IsDestroyed)
            {
                _last = d;
                return d;
            }

            return null;
        }
    }

    /// <summary>The report's run fields, read when the report is written.</summary>
    public void ProvideReport(Runtime runtime)
    {
        var report = runtime.Report;
        report.Provide("runs", () => Runs);
        report.Provide("runState", () => Live is { } d ? d._gameState.ToString() : _last is null ? "none" : "isGameover");
        report.Provide("coins", () => Live is not null && UIManager.Instance is { } h ? h.coinINT : _coins);
        report.Provide("exp", () => MathF.Round(Live is not null && UIManager.Instance is { } h ? h.expINT : _exp, 2));
        report.Provide("hearts", () => SolidObstacleParticlesEmitter.collisinAICount);
        report.Provide("police", () => Live is { } d ? d.PoliceCount : _police);
        report.Provide("policeWrecked", () => Live is { } d ? d.PoliceWrecked : _wrecked);
        report.Provide("seconds", () => MathF.Round(Live is { } d ? d.runSeconds : _seconds, 2));
    }
}
