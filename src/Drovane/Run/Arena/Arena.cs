using System.Numerics;
using Drovane.Platform;
using Drovane.Platform.Rendering;
using Drovane.Run.Cameras;
using Drovane.Run.Race;

namespace Drovane.Run.Arena;

/// <summary>What <see cref="ArenaBuilder.Build"/> made, for the scene builder to hand to the run director and the HUD.</summary>
public sealed class Arena
{
    /// <summary>Half the side of the square inside the walls: the arena spans −240 to 240 on x and z.</summary>
    public const float HalfSize = 240f;

    public required SceneObject Root { get; init; }

    /// <summary>The floor inside the walls; its material is the HUD's <c>planMat</c>.</summary>
    public required SceneObject Floor { get; init; }

    public required Material FloorMaterial { get; init; }

    /// <summary>The speed pad (tag "SpeedBoost"), for the run director's <c>speedBoost</c>.</summary>
    public required SceneObject SpeedBoost { get; init; }

    /// <summary>The jump pad (tag "JumpBoost"), for the run director's <c>jumpBoost</c>.</summary>
    public required SceneObject JumpBoost { get; init; }

    /// <summary>The object tagged "MiddlePoint": the parent of things being pulled in by the magnet or the maelstrom.</summary>
    public required SceneObject MiddlePoint { get; init; }

    public required RaceManager RaceManager { get; init; }

    public required ParallelCamera ParallelCamera { get; init; }

    public required ThirdPersonCameraController ChaseCamera { get; init; }

    public required CameraSwitch CameraSwitch { get; init; }

    public required Pause Pause { get; init; }

    /// <summary>True when <paramref name="position"/> lies inside the walls, <paramref name="margin"/> away from them at least.</summary>
    public static bool IsInside(Vector3 position, float margin = 0f) =>
        MathF.Abs(position.X) <= HalfSize - margin && MathF.Abs(position.Z) <= HalfSize - margin;

    /// <summary>The nearest point to <paramref name="position"/> that lies <paramref name="margin"/> inside the walls (height kept).</summary>
    public static Vector3 ClampInside(Vector3 position, float margin) =>
        new(Math.Clamp(position.X, -HalfSize + margin, HalfSize - margin), position.Y, Math.Clamp(position.Z, -HalfSize + margin, HalfSize - margin));
}
