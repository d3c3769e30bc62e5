using Drovane.Content.Pictures;
using Drovane.Platform;
using Drovane.Platform.Rendering;

namespace Drovane.Pickups;

/// <summary>
/// The arena's own pickup machinery: the sensor that keeps the boost pads near the player's car,
/// and the dust the whirlwind raises, which follows the car upright and flies only while a
/// maelstrom runs.
/// </summary>
public static class PickupArena
{
    public static void Build(Runtime runtime)
    {
        ArgumentNullException.ThrowIfNull(runtime);
        RediusSensor.Create(runtime);
        runtime.Construct(() =>
        {
            var dust = new SceneObject(runtime, "WhirlwindDust");
            dust.AddComponent<PositionChange>();
            var ps = dust.AddComponent<ParticleSystem>();
            ps.Loop = true;
            ps.PlayOnAwake = false;
            ps.EmissionRate = 60f;
            ps.Shape = ParticleShape.Sphere;
            ps.Radius = 9f;
            ps.StartLifetime = new ParticleRange(0.6f, 1.2f);
            ps.StartSpeed = new ParticleRange(-6f, -2f);
            ps.StartSize = new ParticleRange(0.6f, 1.4f);
            ps.StartColor = new Color(0.9f, 0.86f, 0.78f, 0.9f);
            ps.EndColor = new Color(0.8f, 0.75f, 0.65f, 0f);
            ps.GravityModifier = -0.6f;
            ps.Texture = EffectTextures.SoftDot;
            ps.MaxParticles = 90;
            dust.AddComponent<DustWhileMaelstrom>().Dust = ps;
        });
    }
}
