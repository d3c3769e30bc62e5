using Drovane.Platform;
using Drovane.Platform.Rendering;

namespace Drovane.Run.Vehicles;

/// <summary>Flashes a police car's roof lamps: red and blue take turns, each with a quick double flash.</summary>
public sealed class PoliceLightBar : Behaviour
{
    /// <summary>Seconds of one full red-then-blue cycle.</summary>
    public float Period = 0.6f;

    /// <summary>Offset into the cycle, in seconds, so cars flash out of step.</summary>
    public float Phase;

    public MeshRenderer? Red;
    public MeshRenderer? Blue;

    public readonly Material RedOn = new(ShaderKind.Emissive, "LightRedOn") { Color = new Color(1f, 0.15f, 0.2f) };
    public readonly Material RedOff = new(ShaderKind.Lit, "LightRedOff") { Color = new Color(0.45f, 0.1f, 0.12f) };
    public readonly Material BlueOn = new(ShaderKind.Emissive, "LightBlueOn") { Color = new Color(0.2f, 0.45f, 1f) };
    public readonly Material BlueOff = new(ShaderKind.Lit, "LightBlueOff") { Color = new Color(0.1f, 0.15f, 0.45f) };

    /// <summary>True while the red lamp is lit.</summary>
    public bool RedLit { get; private set; }

    /// <summary>True while the blue lamp is lit.</summary>
    public bool BlueLit { get; private set; }

    protected override void Update()
    {
        float period = Period > 0f ? Period : 0.6f;
        float t = ((Time.Now + Phase) % period) / period;

        // Each half of the cycle belongs to one colour and holds two short flashes.
        float half = t < 0.5f ? t * 2f : (t - 0.5f) * 2f;
        bool flash = half < 0.3f || (half > 0.45f && half < 0.75f);
        SetLit(t < 0.5f && flash, t >= 0.5f && flash);
    }

    protected override void OnDisable() => SetLit(false, false);

    private void SetLit(bool red, bool blue)
    {
        RedLit = red;
        BlueLit = blue;
        if (Red is not null)
        {
            Red.SharedMaterial = red ? RedOn : RedOff;
        }

        if (Blue is not null)
        {
            Blue.SharedMaterial = blue ? BlueOn : BlueOff;
        }
    }
}
