using Drovane.Platform;

namespace Drovane.Missiles;

/// <summary>
/// What the session report tells about missiles: launches, hits, police cars wrecked by a missile
/// and the firing range's targets. Kept per runtime, so it lives across scene loads. It also
/// remembers which faulty missile templates have been logged, so a bad template is reported once
/// however many missiles are made from it.
/// </summary>
public sealed class MissileStats
{
    private readonly HashSet<string> _reported = new(StringComparer.Ordinal);
    private readonly HashSet<int> _launchesThatHit = new();

    public static MissileStats Of(Runtime runtime)
    {
        ArgumentNullException.ThrowIfNull(runtime);
        return runtime.GetOrCreate(static _ => new MissileStats());
    }

    /// <summary>Missiles launched: by the player, the range's launcher and its silos. The missiles a swarm splits into belong to their launch.</summary>
    public int MissilesFired { get; private set; }

    /// <summary>Launches that reached what they flew at (a police car, or a target of the range); a swarm counts once however many of its missiles hit.</summary>
    public int MissileHits { get; private set; }

    /// <summary>A buffer for the searches of one frame (the runtime runs on one thread).</summary>
    internal Platform.Physics.Collider[] Scratch { get; } = new Platform.Physics.Collider[64];

    /// <summary>Police cars wrecked by a missile.</summary>
    public int CopsHitByMissile { get; private set; }

    /// <summary>Targets the range has sent up.</summary>
    public int TargetsSpawned { get; private set; }

    /// <summary>Missiles destroyed because their template or their state was broken.</summary>
    public int MissilesRejected { get; private set; }

    /// <summary>Counts a launch and gives the missile its launch number.</summary>
    public void Launched(MissileController missile)
    {
        ArgumentNullException.ThrowIfNull(missile);
        missile.LaunchId = ++MissilesFired;
    }

    /// <summary>Counts a hit of launch <paramref name="launchId"/> (0: a missile no launcher counted, counted on its own).</summary>
    internal void Hit(int launchId)
    {
        if (launchId == 0 || _launchesThatHit.Add(launchId))
        {
            MissileHits++;
        }
    }

    internal void CopHit(int launchId)
    {
        CopsHitByMissile++;
        Hit(launchId);
    }

    internal void TargetSpawned() => TargetsSpawned++;

    /// <summary>Counts a missile thrown away for a fault; true the first time this fault of this template is seen (log it then).</summary>
    internal bool Rejected(string template, string fault)
    {
        MissilesRejected++;
        return _reported.Add(template + "\n" + fault);
    }

    /// <summary>The report's missile fields of a run.</summary>
    public void ProvideRunReport(Runtime runtime)
    {
        ArgumentNullException.ThrowIfNull(runtime);
        runtime.Report.Provide("missilesFired", () => MissilesFired);
        runtime.Report.Provide("copsHitByMissile", () => CopsHitByMissile);
    }

    /// <summary>The report's fields of the firing range.</summary>
    public void ProvideRangeReport(Runtime runtime)
    {
        ArgumentNullException.ThrowIfNull(runtime);
        runtime.Report.Provide("missilesFired", () => MissilesFired);
        runtime.Report.Provide("missileHits", () => MissileHits);
        runtime.Report.Provide("targetsSpawned", () => TargetsSpawned);
    }
}
