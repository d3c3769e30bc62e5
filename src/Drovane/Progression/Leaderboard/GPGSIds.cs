namespace Drovane.Progression.Leaderboard;

/// <summary>The ids of the game's two online leaderboards, as the game server is configured with them.</summary>
public static class GPGSIds
{
    public const string leaderboard_experience_points = "leaderboard_experience_points";
    public const string leaderboard_destroyed_police_car = "leaderboard_destroyed_police_car";
}
