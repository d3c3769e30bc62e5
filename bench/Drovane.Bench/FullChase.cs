using Drovane.Run.Director;
using Drovane.Run.Vehicles;

namespace Drovane.Bench;

/// <summary>
/// The run the arena benches measure: a known number of police cars in full chase, the player's
/// car never lost and escalation sending no more, so every frame measured is alike.
/// </summary>
internal static class FullChase
{
    /// <summary>
    /// Sends the police cars beyond the three a run starts with, at once, in the grades escalation
    /// sends them (two of grade 2, then grade 3), as a long run ends up with.
    /// </summary>
    public static void SendPolice(DemonstratorManager director, int police)
    {
        for (int i = 3; i < police; i++)
        {
            director.StartRoutine(nameof(DemonstratorManager.initBootPro), i < 5 ? 2 : 3);
        }
    }

    /// <summary>For this frame: the player cannot lose its last heart, and the experience stays below the next escalation.</summary>
    public static void KeepAlive()
    {
        SolidObstacleParticlesEmitter.collisinAICount = 1_000_000;
        if (Run.Hud.UIManager.Instance is { } hud)
        {
            hud.expINT = 100f;
        }
    }

    /// <summary>A seven-police chase for a recorded run: the police sent on frame 3, then kept alive every frame.</summary>
    public static void SevenPolice(int frame)
    {
        if (frame == 3 && DemonstratorManager.Instance is { } director)
        {
            SendPolice(director, 7);
        }

        KeepAlive();
    }
}
