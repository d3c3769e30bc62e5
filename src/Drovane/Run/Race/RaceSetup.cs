using System.Collections.Immutable;
using System.Numerics;
using Drovane.Platform;
using Drovane.Run.Cameras;
using Drovane.Run.Vehicles;

namespace Drovane.Run.Race;

/// <summary>
/// The arena's race manager. The run director creates the player's car on its own, so the race
/// manager is given no test cars: the lobby stays empty, test mode registers nobody and race
/// setup creates no second car. It still owns the checkpoints and the route that other parts
/// read, picks the high camera and switches the cameras.
/// </summary>
public static class RaceSetup
{
    /// <summary>Start positions round the middle of the arena, one car length apart.</summary>
    public static readonly ImmutableArray<Vector3> StartPositions =
    [
        new(0f, 1f, 0f),
        new(-8f, 1f, 0f),
        new(8f, 1f, 0f),
        new(0f, 1f, -10f),
    ];

    /// <summary>Builds the race manager; it must be made before the run director, whose start relies on the cameras it set up.</summary>
    public static RaceManager Build(Runtime runtime, SceneObject[] checkpoints, CameraRigs rigs)
    {
        ArgumentNullException.ThrowIfNull(runtime);
        ArgumentNullException.ThrowIfNull(rigs);

        // A loop round the arena, ten units inside the checkpoints.
        var route = new SceneObject(runtime, "AIWaypoints");
        var waypoints = route.AddComponent<Waypoints>();
        for (int i = 0; i < 8; i++)
        {
            float a = i * MathF.PI / 4f;
            waypoints.items.Add(new Vector3(MathF.Sin(a) * 140f, 0f, MathF.Cos(a) * 140f));
        }

        var obj = new SceneObject(runtime, "RaceManager");
        var race = obj.AddComponent<RaceManager>();
        race.StartPositions = [.. StartPositions];
        race.StartAngleDegree = 0;
        race.BotsFirstInStartingLine = true;
        race.DynamicCameras = true;
        race.CameraControllers = rigs.All;
        race.Checkpoints = checkpoints;
        race.AIWaypoints = route;
        race.TestHumanPlayers = [];
        race.TestBotPlayers = [];
        // Police cars ram each other: that is how they wreck one another.
        race.NoCollisions = false;
        return race;
    }
}
