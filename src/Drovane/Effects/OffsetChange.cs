using System.Numerics;
using Drovane.Platform;
using Drovane.Platform.Rendering;

namespace Drovane.Effects;

/// <summary>
/// Scrolls its renderer's main texture downwards without end: the arrows of a speed pad, the
/// stripes of a conveyor. The offset is worked out from the game time every frame and kept in
/// [0, 1), so it moves smoothly at any frame rate and stays exact however long the session runs.
/// </summary>
public sealed class OffsetChange : Behaviour
{
    /// <summary>Texture lengths per second.</summary>
    public float scrollSpeed = 0.5f;

    /// <summary>The renderer whose own material scrolls; its own when left empty.</summary>
    public MeshRenderer? rend;

    private Material? _material;

    /// <summary>The offset for <paramref name="seconds"/> of game time at <paramref name="speed"/>: (0, −t × speed) wrapped to [0, 1).</summary>
    public static Vector2 OffsetAt(double seconds, float speed)
    {
        double v = -seconds * speed;
        double wrapped = v - Math.Floor(v);
        return new Vector2(0f, wrapped >= 1.0 ? 0f : (float)wrapped);
    }

    protected override void Start()
    {
        rend ??= SceneObject.GetComponent<MeshRenderer>();
        _material = rend?.Material;
        Apply();
    }

    [Presentation]
    protected override void Update() => Apply();

    private void Apply() => _material?.SetTextureOffset("_MainTex", OffsetAt(Runtime.Clock.TimeAsDouble, scrollSpeed));
}
