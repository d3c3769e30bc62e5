using System.Numerics;
using Drovane.Platform;
using Drovane.Platform.Physics;

namespace Drovane.Effects;

/// <summary>Raises a cloud of dust, riding on the object, each time it hits the ground: debris landing.</summary>
public sealed class ImpactDust : Behaviour
{
    /// <summary>The layer the ground lies on.</summary>
    public const string GroundLayerName = "Ground";

    /// <summary>The dust cloud.</summary>
    public Template? dustPrefab;

    private int _groundLayer = -1;

    protected override void Awake() => _groundLayer = Runtime.Layers.NameToLayer(GroundLayerName);

    protected override void OnCollisionEnter(Collision collision)
    {
        if (dustPrefab is not null && _groundLayer >= 0 && collision.SceneObject.Layer == _groundLayer)
        {
            Runtime.Instantiate(dustPrefab, Transform.Position, Quaternion.Identity, Transform);
        }
    }
}
