using System.Numerics;
using Drovane.Platform;
using Drovane.Platform.Rendering;

namespace Drovane.Pickups;

/// <summary>
/// How a coin's model shows to the camera about to draw it. Close by it spins as it was made to;
/// further off its face turns toward the camera, rocking with the spin instead of turning its
/// edge, and it grows a little, so that a coin at the far edge of the high camera's view still
/// reads as a gold disc and not a sliver. Only the model changes, and only for drawing: the coin,
/// its trigger, its place and its spin stay exactly as they are, and without a window (where
/// nothing is drawn) nothing runs at all.
/// </summary>
public sealed class CoinLook : Behaviour
{
    /// <summary>Distance from the camera (world units) within which the coin spins freely.</summary>
    public const float NearDistance = 15f;

    /// <summary>Distance from which the coin's face is turned to the camera all the way.</summary>
    public const float FacingDistance = 40f;

    /// <summary>Distance from which the coin has grown by <see cref="MaxGrowth"/>.</summary>
    public const float GrowthDistance = 90f;

    /// <summary>How much larger the farthest coins are drawn.</summary>
    public const float MaxGrowth = 1.4f;

    /// <summary>How far (degrees) a coin facing the camera rocks either way with its spin.</summary>
    public const float RockDegrees = 38f;

    private Quaternion _made;
    private Vector3 _scale;

    protected override void Awake()
    {
        _made = Transform.LocalRotation;
        _scale = Transform.LocalScale;
    }

    protected override void OnBeforeRender(Camera camera)
    {
        // Pictures drawn into textures (mirrors, the showroom) keep what the main view set.
        if (camera.TargetTexture is not null || Transform.Parent is not { } coin)
        {
            return;
        }

        var (rotation, scale) = Pose(coin.Rotation, Transform.Position, camera.Transform.Position);
        Transform.LocalRotation = Quaternion.Normalize(Quaternion.Inverse(coin.Rotation) * rotation);
        Transform.LocalScale = _scale * scale;
    }

    /// <summary>
    /// The model's rotation in the world and its growth for a coin turned <paramref name="coin"/> (its
    /// spin) whose model is at <paramref name="at"/>, seen from <paramref name="eye"/>.
    /// </summary>
    public (Quaternion Rotation, float Growth) Pose(Quaternion coin, Vector3 at, Vector3 eye)
    {
        var spun = coin * _made;
        var toEye = eye - at;
        float distance = toEye.Length();
        float facing = SmoothStep(NearDistance, FacingDistance, distance);
        float growth = 1f + ((MaxGrowth - 1f) * SmoothStep(FacingDistance, GrowthDistance, distance));
        if (facing <= 0f)
        {
            return (spun, growth);
        }

        // The spin's angle about the vertical, read off the coin's own turn, sets the rock.
        var forward = Vector3.Transform(Vector3.UnitZ, coin);
        float spin = MathF.Atan2(forward.X, forward.Z);
        var rock = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.Sin(spin) * RockDegrees * MathF.PI / 180f);
        var faced = MathUtil.LookRotation(toEye / distance, Vector3.UnitY) * rock;
        return (Quaternion.Slerp(spun, faced, facing), growth);
    }

    private static float SmoothStep(float from, float to, float x)
    {
        float t = Math.Clamp((x - from) / (to - from), 0f, 1f);
        return t * t * (3f - (2f * t));
    }
}
