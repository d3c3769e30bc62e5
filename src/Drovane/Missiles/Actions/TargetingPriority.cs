namespace Drovane.Missiles.Actions;

/// <summary>Which of several candidates a missile picks as its new target.</summary>
public enum TargetingPriority
{
    Closest = 0,
    Farthest = 1,
    Random = 2,
}
