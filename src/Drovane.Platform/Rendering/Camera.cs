namespace Drovane.Platform.Rendering;

/// <summary>A perspective camera that draws the world from its object's pose.</summary>
public sealed class Camera : Behaviour
{
    /// <summary>Vertical field of view in degrees.</summary>
    public float FieldOfView { get; set; } = 60f;

    /// <summary>Near clip plane distance in world units.</summary>
    public float NearClip { get; set; } = 0.3f;

    /// <summary>Far clip plane distance in world units.</summary>
    public float FarClip { get; set; } = 1000f;

    /// <summary>Cameras draw in increasing depth order.</summary>
    public float Depth { get; set; }
}
