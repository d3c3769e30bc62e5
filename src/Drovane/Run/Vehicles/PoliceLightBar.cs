using Drovane.Platform;
using Drovane.Platform.Rendering;

namespace Drovane.Run.Vehicles;

/// <summary>
/// Flashes a police car's roof lamps: red and blue take turns, and each has its own rhythm so they
/// tell apart without their colour: red is one long steady pulse, blue a double blink. The bar as
/// a whole never changes more than three times in any second.
/// </summary>
public sealed class PoliceLightBar : Behaviour
{
    /// <summary>Seconds of one full red-then-blue cycle (the rhythm below is laid out for this length or longer).</summary>
    public float Period = 2.8f;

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

    [Presentation]
    protected override void Update()
    {
        var (red, blue) = LitAt(Time.Now + Phase, Period);
        SetLit(red, blue);
    }

    /// <summary>
    /// Which lamps are lit <paramref name="seconds"/> into the rhythm: red for the first 36 % of
    /// the cycle, then a pause, then blue twice for 12.5 % each with a 14 % gap between.
    /// </summary>
    public static (bool Red, bool Blue) LitAt(float seconds, float period)
    {
        float p = period >= 2.8f ? period : 2.8f;
        float t = (((seconds % p) + p) % p) / p;
        bool red = t < 0.36f;
        bool blue = (t >= 0.5f && t < 0.625f) || (t >= 0.765f && t < 0.89f);
        return (red, blue);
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
