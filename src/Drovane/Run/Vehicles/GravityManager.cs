using System.Numerics;
using Drovane.Platform;

namespace Drovane.Run.Vehicles;

/// <summary>Scales the world's gravity while the arena lives and puts the old gravity back when it goes.</summary>
public sealed class GravityManager : Behaviour
{
    /// <summary>Kept within the range an arena designer could pick.</summary>
    public const int MinMultiplier = 1;
    public const int MaxMultiplier = 10;

    public int GravityMultiplier = 1;
    public Vector3 gravity;

    protected override void Awake()
    {
        gravity = Runtime.Physics.Gravity;
        Runtime.Physics.Gravity = gravity * Math.Clamp(GravityMultiplier, MinMultiplier, MaxMultiplier);
    }

    protected override void OnDestroy() => Runtime.Physics.Gravity = gravity;
}
