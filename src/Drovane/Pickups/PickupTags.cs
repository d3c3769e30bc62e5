using Drovane.Platform;
using Drovane.Platform.Physics;

namespace Drovane.Pickups;

/// <summary>
/// Every tag a collected item or an arena trigger is tested for. Tags are compared exactly, so
/// they are written once here ("Ballon" has one l on purpose: the missions call it that).
/// </summary>
public static class PickupTags
{
    public const string Player = "Player";
    public const string Coin = "Coin";
    public const string Magnet = "Magnet";
    public const string Bhavander = "Bhavander";
    public const string Missile = "Missile";
    public const string Boom = "Boom";
    public const string SpeedBoost = "SpeedBoost";
    public const string JumpBoost = "JumpBoost";
    public const string LoopZone = "LoopZone";
    public const string BoomBlast = "BoomBlast";
    public const string AICar = "AICar";
    public const string MiddlePoint = "MiddlePoint";

    /// <summary>The mission item tags, in the order the missions number them.</summary>
    public static readonly IReadOnlyList<string> MissionItems =
        ["Heart", "Ballon", "Star", "Ring", "Cup", "Shield", "Chocolate", "Diamond", "Dollar", "Pound", "Euro"];

    /// <summary>True for the tag of a mission item.</summary>
    public static bool IsMissionItem(string tag)
    {
        for (int i = 0; i < MissionItems.Count; i++)
        {
            if (string.Equals(MissionItems[i], tag, StringComparison.Ordinal))
            {
                return true;
            }
        }

        return false;
    }

    /// <summary>
    /// True when <paramref name="other"/> belongs to the player's car: its own object carries the
    /// tag, or it is a solid part of a body whose object does. Triggers riding on the car (the
    /// magnet field, the whirlwind) never count, or a coin would be collected by the field that is
    /// only meant to pull it in.
    /// </summary>
    public static bool IsPlayer(Collider other)
    {
        ArgumentNullException.ThrowIfNull(other);
        if (other.SceneObject.CompareTag(Player))
        {
            return true;
        }

        return !other.IsTrigger && other.AttachedRigidbody is { } body && body.SceneObject.CompareTag(Player);
    }
}
