namespace Drovane.Pickups;

/// <summary>The axes an item's idle spin turns about.</summary>
public enum RotationType
{
    /// <summary>The item's own axes.</summary>
    SelfAxis = 0,

    /// <summary>The world axes.</summary>
    WorldAxis = 1,
}
