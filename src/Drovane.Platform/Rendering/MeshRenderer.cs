namespace Drovane.Platform.Rendering;

/// <summary>
/// Draws a <see cref="Mesh"/> at its object's pose with one or more materials. Many renderers may
/// share one mesh and one material: the window backend uploads each mesh once and draws it per
/// renderer. With several materials the mesh is drawn once per material, in order (a second
/// material draws over the first, like a coat). Drawn by every camera whose culling mask has the
/// object's layer, while enabled and active.
/// </summary>
public sealed class MeshRenderer : Behaviour
{
    private Material?[] _materials = [null];
    private bool _ownsInstance;

    /// <summary>The mesh drawn (null draws nothing).</summary>
    public Mesh? Mesh { get; set; }

    /// <summary>The same as <see cref="Mesh"/>: the mesh is shared, never copied.</summary>
    public Mesh? SharedMesh
    {
        get => Mesh;
        set => Mesh = value;
    }

    /// <summary>The first material, shared with whoever else holds it (null draws nothing).</summary>
    public Material? SharedMaterial
    {
        get => _materials.Length > 0 ? _materials[0] : null;
        set
        {
            if (_materials.Length == 0)
            {
                _materials = [value];
            }
            else
            {
                _materials[0] = value;
            }

            _ownsInstance = false;
        }
    }

    /// <summary>
    /// This renderer's own copy of the first material: made from the shared one on first read, so
    /// changing it changes only this renderer. Setting it puts that material in the first slot.
    /// </summary>
    public Material? Material
    {
        get
        {
            var shared = SharedMaterial;
            if (shared is null)
            {
                return null;
            }

            if (!_ownsInstance)
            {
                _materials[0] = new Material(shared) { Name = shared.Name + " (Instance)" };
                _ownsInstance = true;
            }

            return _materials[0];
        }
        set
        {
            SharedMaterial = value;
            _ownsInstance = true;
        }
    }

    /// <summary>Number of material slots.</summary>
    public int MaterialCount => _materials.Length;

    /// <summary>The material in a slot, without copying.</summary>
    public Material? GetSharedMaterial(int index) => _materials[index];

    /// <summary>Extra height above the mesh bounds used when deciding whether the renderer is in view (for vertex-animated meshes).</summary>
    public float BoundsPadding { get; set; }

    /// <inheritdoc />
    protected internal override void OnEnable() => RenderWorld.Add(RenderSettings.WorldOf(Runtime).Renderers, this);

    /// <inheritdoc />
    protected internal override void OnDisable() => RenderSettings.WorldOf(Runtime).Renderers.Remove(this);
}

/// <summary>The kind of a <see cref="Light"/>.</summary>
public enum LightType
{
    /// <summary>Parallel rays along the object's forward axis (the sun).</summary>
    Directional,

    /// <summary>Light from the object's position, fading to nothing at <see cref="Light.Range"/>.</summary>
    Point,

    /// <summary>A point light limited to a cone of <see cref="Light.SpotAngle"/> around the forward axis.</summary>
    Spot,
}

/// <summary>
/// A light. The first enabled directional light (or <see cref="RenderSettings.Sun"/>) lights every
/// lit surface from its forward axis; up to four point or spot lights nearest the camera add to it.
/// </summary>
public sealed class Light : Behaviour
{
    /// <summary>Directional, point or spot.</summary>
    public LightType Type { get; set; } = LightType.Directional;

    /// <summary>The light's colour.</summary>
    public Color Color { get; set; } = new(1f, 0.95f, 0.85f);

    /// <summary>Brightness multiplier (0 is off; 1 is a bright sun).</summary>
    public float Intensity { get; set; } = 0.9f;

    /// <summary>Reach of point and spot lights in world units.</summary>
    public float Range { get; set; } = 10f;

    /// <summary>Full cone angle of a spot light in degrees.</summary>
    public float SpotAngle { get; set; } = 30f;

    /// <summary>The direction the light travels in the world (the object's forward axis).</summary>
    public System.Numerics.Vector3 Direction => Transform.Forward;

    /// <inheritdoc />
    protected internal override void OnEnable() => RenderWorld.Add(RenderSettings.WorldOf(Runtime).Lights, this);

    /// <inheritdoc />
    protected internal override void OnDisable() => RenderSettings.WorldOf(Runtime).Lights.Remove(this);

    /// <summary>The sun of <paramref name="runtime"/>: <see cref="RenderSettings.Sun"/> when enabled, else the first enabled directional light, else null.</summary>
    public static Light? SunOf(Runtime runtime)
    {
        var world = RenderSettings.WorldOf(runtime);
        if (world.Settings.Sun is { IsActiveAndEnabled: true } sun)
        {
            return sun;
        }

        var lights = world.Lights;
        for (int i = 0; i < lights.Count; i++)
        {
            if (lights[i].Type == LightType.Directional && lights[i].IsActiveAndEnabled)
            {
                return lights[i];
            }
        }

        return null;
    }
}

/// <summary>A camera's own sky: when enabled on a camera's object with a sky material, that camera clears to it.</summary>
public sealed class Skybox : Behaviour
{
    /// <summary>A material of <see cref="ShaderKind.Sky"/>, or null to use <see cref="RenderSettings.Skybox"/>.</summary>
    public Material? Material { get; set; }
}
