namespace Drovane.Replay;

/// <summary>What the replay channel does with a run's inputs.</summary>
public enum ReplayMode
{
    /// <summary>Passes them through (no run, or recording switched off).</summary>
    Off,

    /// <summary>Passes them through and records them.</summary>
    Recording,

    /// <summary>Gives the recorded ones in their place; the player's own do not reach the run.</summary>
    Playing,

    /// <summary>A replay played to its end: nothing reaches the run any more.</summary>
    Played,
}
