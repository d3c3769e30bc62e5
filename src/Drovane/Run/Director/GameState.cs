namespace Drovane.Run.Director;

/// <summary>Where the run stands. A run starts in play and ends once; nothing pauses it through this state.</summary>
public enum GameState
{
    isGame = 0,
    isPause = 1,
    isGameover = 2,
}
