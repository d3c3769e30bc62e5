using System.Numerics;
using Drovane.Platform;
using Drovane.Platform.Physics;
using Drovane.Platform.Rendering;

namespace Drovane.Run.Vehicles;

/// <summary>
/// A soft dark patch on the ground under a car. From the high camera the cars are small, and a
/// contact shadow lifts them off any floor. It lies on whatever is below the car (the floor or a
/// ramp), turns with the car's heading only, and thins out and spreads as the car leaves the ground.
/// Drawn only: it has no collider.
/// </summary>
public sealed class CarShadow : Behaviour
{
    /// <summary>Darkness of the shadow with the car on the ground, 0 to 1.</summary>
    public float Strength = 0.65f;

    /// <summary>Height above the ground, in world units, at which the shadow has faded to its faintest.</summary>
    public float FadeHeight = 6f;

    /// <summary>How far down, in world units, the ground is looked for; no ground in reach hides the shadow.</summary>
    public float Reach = 25f;

    /// <summary>The car's body: the shadow follows it, not its own parent.</summary>
    public Transform? Car;

    /// <summary>What counts as ground: every layer but the cars'.</summary>
    public int GroundMask = PhysicsWorld.DefaultRaycastLayers;

    public MeshRenderer? Renderer;

    private Material? _material;

    // Just clear of the surface, so the floor does not flicker through the shadow.
    private const float Lift = 0.04f;

    [Presentation]
    protected override void LateUpdate()
    {
        if (Car is null || Renderer is null)
        {
            return;
        }

        var from = Car.Position + new Vector3(0f, 0.5f, 0f);
        if (!Runtime.Physics.Raycast(from, -Vector3.UnitY, Reach, out var hit, GroundMask))
        {
            Renderer.Enabled = false;
            return;
        }

        Renderer.Enabled = true;
        _material ??= Renderer.SharedMaterial;
        float height = MathF.Max(0f, hit.Distance - 0.5f - CarTemplates.OriginHeight);
        float air = Math.Clamp(height / FadeHeight, 0f, 1f);

        // Lie flat on the surface hit, turned to the car's heading.
        var forward = Car.Forward;
        var normal = hit.Normal.LengthSquared() > 1e-6f ? Vector3.Normalize(hit.Normal) : Vector3.UnitY;
        forward -= normal * Vector3.Dot(forward, normal);
        if (forward.LengthSquared() < 1e-6f)
        {
            forward = Vector3.UnitZ;
        }

        Transform.Position = hit.Point + (normal * Lift);
        Transform.Rotation = MathUtil.LookRotation(Vector3.Normalize(forward), normal);
        float spread = 1f + (0.5f * air);
        Transform.LocalScale = new Vector3(spread, 1f, spread);
        if (_material is not null)
        {
            _material.Color = new Color(0f, 0f, 0f, Strength * (1f - (0.8f * air)));
        }
    }
}
