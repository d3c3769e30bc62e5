namespace Drovane.Replay;

/// <summary>
/// The inputs of a run as the game resolved them, one slot per place in the frame where one
/// enters the run. A slot is read back at the same place when the run plays again, so what it
/// sets off happens at the same moment of the frame.
/// </summary>
public enum ReplaySlot : byte
{
    /// <summary>No slot.</summary>
    None = 0,

    /// <summary>Steering from the keyboard, pad or mouse (−1 to 1), when it changes.</summary>
    Steer = 1,

    /// <summary>The pedal from the keyboard or pad (−1 to 1), when it changes.</summary>
    Gas = 2,

    /// <summary>Steering the computer player sent.</summary>
    AutoSteer = 3,

    /// <summary>The pedal the computer player sent.</summary>
    AutoGas = 4,

    /// <summary>The missile key or pad button.</summary>
    KeyMissile = 5,

    /// <summary>The bomb key or pad button.</summary>
    KeyBomb = 6,

    /// <summary>The computer player fired a missile.</summary>
    AutoMissile = 7,

    /// <summary>The computer player dropped a bomb.</summary>
    AutoBomb = 8,

    /// <summary>The camera key or pad button.</summary>
    Camera = 9,

    /// <summary>Escape or the pad's Start: pause or resume.</summary>
    PauseKey = 10,

    /// <summary>The window lost the focus or the pad went away while the run was on.</summary>
    AutoPause = 11,

    /// <summary>A tap on the first run's how-to-play steps.</summary>
    TutorialTap = 12,

    /// <summary>The computer player tapped on the how-to-play steps.</summary>
    AutoTutorialTap = 13,

    /// <summary>A button of the run was clicked (by the pointer, the keys or a script); its path is in the file's names.</summary>
    Click = 14,
}

/// <summary>One input of a frame: its slot and its value (an amount, or a name's index for a click).</summary>
public readonly record struct ReplayEvent(ReplaySlot Slot, float Value, int Name);
