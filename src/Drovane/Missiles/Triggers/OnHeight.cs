namespace Drovane.Missiles.Triggers;

/// <summary>Fires every frame in which the object is at least <see cref="Height"/> above the world's zero.</summary>
public sealed class OnHeight : TriggerBase
{
    private float height = 2000f;

    /// <summary>World height in world units.</summary>
    public float Height { get => height; set => height = value; }

    protected override void Update()
    {
        if (Transform.Position.Y >= height)
        {
            Fire();
        }
    }
}
