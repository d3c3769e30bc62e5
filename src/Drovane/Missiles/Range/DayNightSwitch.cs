using Drovane.Platform;
using Drovane.Platform.Input;
using Drovane.Platform.Rendering;

namespace Drovane.Missiles.Range;

/// <summary>
/// Day or night over the range on N (pad Select): the sky, the sun's strength, and with them the
/// ambient light and the fog, the stars and the floodlights that only show at night.
/// </summary>
public sealed class DayNightSwitch : Behaviour
{
    public Material? daySkybox;
    public Material? nightSkybox;
    public Light? sun;
    public float dayLight = 0.5f;
    public float nightLight;
    public Key switchKey = Key.N;
    public bool isNight;

    /// <summary>Ambient light and fog colour by day and by night (the scene's own when unset).</summary>
    public Color? dayAmbient;
    public Color? nightAmbient;
    public Color? dayFog;
    public Color? nightFog;

    /// <summary>Objects shown only at night (stars, lamps) and only by day.</summary>
    public List<SceneObject> nightObjects = new();
    public List<SceneObject> dayObjects = new();

    protected override void Start() => Apply();

    protected override void Update()
    {
        if (Runtime.Input.WasPressed(switchKey) || Runtime.Input.WasPadPressed(GamepadButton.Select))
        {
            Switch();
        }
    }

    /// <summary>Turns day into night or night into day.</summary>
    public void Switch()
    {
        isNight = !isNight;
        Apply();
    }

    private void Apply()
    {
        var settings = RenderSettings.Of(Runtime);
        var sky = isNight ? nightSkybox : daySkybox;
        if (sky is not null)
        {
            settings.Skybox = sky;
        }

        if (sun is not null)
        {
            sun.Intensity = isNight ? nightLight : dayLight;
        }

        if ((isNight ? nightAmbient : dayAmbient) is { } ambient)
        {
            settings.AmbientSkyColor = ambient;
            settings.AmbientGroundColor = ambient * 0.6f;
        }

        if ((isNight ? nightFog : dayFog) is { } fog)
        {
            settings.FogColor = fog;
        }

        foreach (var o in nightObjects)
        {
            o.SetActive(isNight);
        }

        foreach (var o in dayObjects)
        {
            o.SetActive(!isNight);
        }
    }
}
