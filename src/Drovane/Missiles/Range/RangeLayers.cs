using Drovane.Platform;

namespace Drovane.Missiles.Range;

/// <summary>The layers missiles and the firing range use.</summary>
public static class RangeLayers
{
    public const int Ground = 10;
    public const int Targets = 11;
    public const int Missiles = 12;
    public const int Debris = 13;

    public const string GroundName = Effects.ImpactDust.GroundLayerName;
    public const string TargetsName = "Targets";
    public const string MissilesName = "Missiles";
    public const string DebrisName = "Debris";

    /// <summary>Names the layers; safe to call again.</summary>
    public static void Define(Runtime runtime)
    {
        ArgumentNullException.ThrowIfNull(runtime);
        runtime.Layers.Define(Ground, GroundName);
        runtime.Layers.Define(Targets, TargetsName);
        runtime.Layers.Define(Missiles, MissilesName);
        runtime.Layers.Define(Debris, DebrisName);

        // Missiles fly through each other: a salvo leaves its tubes side by side, and a swarm is born in one point.
        runtime.Physics.IgnoreLayerCollision(Missiles, Missiles);
    }
}
