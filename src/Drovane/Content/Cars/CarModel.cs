using System.Numerics;
using Drovane.Platform.Rendering;

namespace Drovane.Content.Cars;

/// <summary>
/// One drivable car as the game assembles it. Everything is in the car's own frame: x right,
/// y up, z forward, origin on the ground below the middle of the car, so a wheel drawn at a
/// wheel position touches y = 0. The body is about 2 wide, 4.2 long and 1.3 high.
/// </summary>
/// <param name="Name">Short key ("Hatchback", "Patrol").</param>
/// <param name="DisplayName">What the car panel shows.</param>
/// <param name="Body">Everything but the wheels (and, for police cars, the flashing lamps).</param>
/// <param name="Wheel">One wheel, axis along x, centred on its origin; the same mesh serves all four.</param>
/// <param name="WheelRadius">Radius of <paramref name="Wheel"/>.</param>
/// <param name="WheelPositions">Wheel centres: front left, front right, rear left, rear right.</param>
/// <param name="HeadlightPositions">Centres of the headlights (left, right), on the front face.</param>
/// <param name="MissilePoint">Where a launched missile leaves the car: above the roof, a little forward.</param>
/// <param name="LightBarRed">Police only: the red lamp of the roof bar, drawn apart so it can flash.</param>
/// <param name="LightBarBlue">Police only: the blue lamp.</param>
/// <param name="Paint">The body's main colour (for the car panel and for tinting effects).</param>
public sealed record CarModel(
    string Name,
    string DisplayName,
    Mesh Body,
    Mesh Wheel,
    float WheelRadius,
    IReadOnlyList<Vector3> WheelPositions,
    IReadOnlyList<Vector3> HeadlightPositions,
    Vector3 MissilePoint,
    Mesh? LightBarRed,
    Mesh? LightBarBlue,
    Color Paint)
{
    public bool IsPolice => LightBarRed is not null;
}
