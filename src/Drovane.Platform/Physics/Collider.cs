namespace Drovane.Platform.Physics;

/// <summary>A shape that collides or, as a trigger, reports overlaps. The object supplies tag and layer.</summary>
public abstract class Collider : Behaviour
{
    /// <summary>True: the collider reports overlaps and never pushes.</summary>
    public virtual bool IsTrigger { get; set; }
}
