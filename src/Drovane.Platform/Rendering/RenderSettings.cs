namespace Drovane.Platform.Rendering;

/// <summary>
/// Scene-wide look of the world for one runtime: the sky, ambient light, fog and the sun.
/// Read it with <see cref="Of"/>.
/// </summary>
public sealed class RenderSettings
{
    internal RenderSettings()
    {
    }

    /// <summary>The settings of <paramref name="runtime"/>.</summary>
    public static RenderSettings Of(Runtime runtime) => WorldOf(runtime).Settings;

    internal static RenderWorld WorldOf(Runtime runtime)
    {
        ArgumentNullException.ThrowIfNull(runtime);
        return runtime.GetOrCreate(static _ => new RenderWorld());
    }

    /// <summary>
    /// The sky drawn by cameras that clear to the sky: a material of <see cref="ShaderKind.Sky"/>
    /// (see <see cref="Material.CreateSky"/>). Null: such cameras clear to their background colour.
    /// A camera's own enabled <see cref="Skybox"/> component wins over this one.
    /// </summary>
    public Material? Skybox { get; set; } = Material.CreateSky(
        Color.FromHex("#2F7FE0"), Color.FromHex("#BFE3FF"), Color.FromHex("#8C9AA8"));

    /// <summary>Ambient light from above (added to every lit surface facing up).</summary>
    public Color AmbientSkyColor { get; set; } = new(0.48f, 0.53f, 0.62f);

    /// <summary>Ambient light from below (added to every lit surface facing down).</summary>
    public Color AmbientGroundColor { get; set; } = new(0.30f, 0.28f, 0.26f);

    /// <summary>Scale of the ambient light.</summary>
    public float AmbientIntensity { get; set; } = 1f;

    /// <summary>The main directional light; null uses the first enabled directional <see cref="Light"/>.</summary>
    public Light? Sun { get; set; }

    /// <summary>Whether far surfaces fade towards <see cref="FogColor"/>.</summary>
    public bool Fog { get; set; } = true;

    /// <summary>The fog colour; null takes the sky's horizon colour (or the camera's background colour).</summary>
    public Color? FogColor { get; set; }

    /// <summary>Distance in world units where the fog begins.</summary>
    public float FogStart { get; set; } = 60f;

    /// <summary>Distance in world units where the fog is complete.</summary>
    public float FogEnd { get; set; } = 320f;

    /// <summary>
    /// How many lights shade per pixel besides the ambient light. The window backend uses up to
    /// four point or spot lights; 0 keeps only the sun (a reflection pass sets it to 0 to be cheaper).
    /// </summary>
    public int PixelLightCount { get; set; } = 4;
}

/// <summary>The live cameras, renderers, lights and effects of one runtime, kept by the components themselves.</summary>
internal sealed class RenderWorld
{
    public RenderSettings Settings { get; } = new();

    public List<Camera> Cameras { get; } = new(4);

    public List<MeshRenderer> Renderers { get; } = new(256);

    public List<Light> Lights { get; } = new(8);

    public List<ParticleSystem> Particles { get; } = new(16);

    public List<TrailRenderer> Trails { get; } = new(16);

    /// <summary>The window backend, or null headless: <see cref="Camera.Render"/> goes through it.</summary>
    public ICameraRenderer? Backend { get; set; }

    public static void Add<T>(List<T> list, T item) where T : class
    {
        if (!list.Contains(item))
        {
            list.Add(item);
        }
    }
}

/// <summary>The window backend's entry point for rendering one camera on demand.</summary>
internal interface ICameraRenderer
{
    void RenderCamera(Camera camera);
}
