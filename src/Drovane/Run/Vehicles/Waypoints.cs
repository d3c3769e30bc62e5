using System.Numerics;
using Drovane.Platform;

namespace Drovane.Run.Vehicles;

/// <summary>Route points of the arena, in world space.</summary>
public sealed class Waypoints : Component
{
    public List<Vector3> items = new();
}
