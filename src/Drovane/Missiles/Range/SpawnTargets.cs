using System.Numerics;
using Drovane.Platform;
using Drovane.Platform.Input;

namespace Drovane.Missiles.Range;

/// <summary>
/// Sends targets across the range: one every <see cref="spawnInterval"/> seconds while automatic
/// spawning is on (T switches it), one at once on Return (pad West). Each appears
/// <see cref="spawnDistance"/> from the centre and heads through the range.
/// </summary>
public sealed class SpawnTargets : Behaviour
{
    public Template? targetPrefab;
    public float spawnDistance = 3000f;
    public float spawnInterval = 3f;
    public float minHeight = 1000f;
    public float maxHeight = 2000f;
    public Key spawnKey = Key.Enter;
    public Key spawnToggleKey = Key.T;
    public float elapsedTime;
    public bool spawnEnabled = true;

    protected override void Update()
    {
        var input = Runtime.Input;
        if (input.WasPressed(spawnToggleKey))
        {
            spawnEnabled = !spawnEnabled;
        }

        if (input.WasPressed(spawnKey) || input.WasPadPressed(GamepadButton.West))
        {
            SpawnTarget();
        }

        if (spawnEnabled)
        {
            elapsedTime += Runtime.Clock.DeltaTime;
            if (elapsedTime >= spawnInterval)
            {
                elapsedTime = 0f;
                SpawnTarget();
            }
        }
    }

    /// <summary>Makes one target at a random bearing and height, heading across the range. Returns it, or null without a template.</summary>
    public SceneObject? SpawnTarget()
    {
        if (targetPrefab is null)
        {
            return null;
        }

        var random = Runtime.Random;
        float a = random.Range(0f, MathF.Tau);
        var d = new Vector2(MathF.Sin(a), MathF.Cos(a));
        float h = random.Range(minHeight, maxHeight);
        var target = Runtime.Instantiate(targetPrefab, new Vector3(d.X * spawnDistance, h, d.Y * spawnDistance), Quaternion.Identity);

        // Towards a random point of the range at its own height: a target flies level, so none
        // dives into the ground once past that point.
        var aim = random.InsideUnitSphere * (spawnDistance * 0.5f);
        aim.Y = h;
        target.Transform.LookAt(aim);
        MissileStats.Of(Runtime).TargetSpawned();
        return target;
    }
}
