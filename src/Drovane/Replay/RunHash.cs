using Drovane.Platform;
using Drovane.Progression.Missions;
using Drovane.Run.Director;
using Drovane.Run.Hud;
using Drovane.Run.Vehicles;
using Drovane.Save;

namespace Drovane.Replay;

/// <summary>
/// The hash of a run's state that a replay must give again: every rigid body's pose and
/// velocities, the random source, game time, hearts, experience, coins, the stock of weapons, the
/// police, and the missions' progress. Allocates nothing.
/// </summary>
public static class RunHash
{
    public static ulong Compute(Runtime runtime)
    {
        ArgumentNullException.ThrowIfNull(runtime);
        var h = default(StateHasher);
        runtime.Physics.AddStateTo(ref h);
        h.Add(runtime.Random.StateHash);
        h.Add(runtime.Clock.TimeAsDouble);
        h.Add(SolidObstacleParticlesEmitter.collisinAICount);
        if (UIManager.Instance is { } hud)
        {
            h.Add(hud.expINT);
            h.Add(hud.expINTMission);
            h.Add(hud.coinINT);
            h.Add(hud.missileLunchCount);
            h.Add(hud.boomLunchCount);
        }

        if (DemonstratorManager.Instance is { } director)
        {
            h.Add((int)director._gameState);
            h.Add(director.PoliceCount);
            h.Add(director.runSeconds);
        }

        if (MissionManager.Instance is { } missions)
        {
            h.Add(missions.missionCount);
            h.Add(missions.tempCount);
        }

        h.Add(UpdateSQLData.Instance?.missionID ?? 0);
        return h.Value;
    }
}
