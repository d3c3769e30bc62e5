using Drovane.Platform;
using Drovane.Platform.Input;

namespace Drovane.Missiles.Range;

/// <summary>A salvo: on its key, every launch tube in <see cref="silos"/> fires one missile at <see cref="target"/>, in order.</summary>
public sealed class FireDreadnought : Behaviour
{
    public Template? missilePrefab;
    public List<Transform> silos = new();
    public Transform? target;

    /// <summary>The key that fires the salvo (the range gives Space to its launcher and takes F for this).</summary>
    public Key fireKey = Key.Space;

    protected override void Update()
    {
        if (Runtime.Input.WasPressed(fireKey) || Runtime.Input.WasPadPressed(GamepadButton.North))
        {
            Fire();
        }
    }

    /// <summary>Fires one missile from every tube. Returns how many left.</summary>
    public int Fire()
    {
        if (missilePrefab is null)
        {
            return 0;
        }

        int fired = 0;
        foreach (var silo in silos)
        {
            if (silo is null || silo.SceneObject.IsDestroyed)
            {
                continue;
            }

            var missile = Runtime.Instantiate(missilePrefab, silo.Position, silo.Rotation);
            if (missile.GetComponent<MissileController>() is { } controller)
            {
                controller.Target = target;
                MissileStats.Of(Runtime).Launched(controller);
            }

            fired++;
        }

        return fired;
    }
}
