using Drovane.Platform;

namespace Drovane.Missiles.Actions;

/// <summary>Removes its object <see cref="TheTime"/> seconds after it starts (debris, spent effects).</summary>
public sealed class DestroyAfterTime : Behaviour
{
    private float time = 10f;

    public float TheTime { get => time; set => time = value; }

    protected override void Start() => Runtime.Destroy(SceneObject, time);
}
