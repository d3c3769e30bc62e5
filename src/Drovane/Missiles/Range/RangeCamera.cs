using System.Numerics;
using Drovane.Platform;
using Drovane.Platform.Input;

namespace Drovane.Missiles.Range;

/// <summary>
/// Circles the launch pad slowly, looking past it into the sky the targets cross. The arrow keys,
/// the mouse wheel or the right stick turn it round faster and bring it nearer or farther.
/// </summary>
public sealed class RangeCamera : Behaviour
{
    public float radius = 78f;
    public float height = 21f;
    public float degreesPerSecond = 3f;
    public float lookHeight = 55f;
    public float lookDistance = 160f;
    public float angle = 200f;

    protected override void LateUpdate()
    {
        var input = Runtime.Input;
        float dt = Runtime.Clock.UnscaledDeltaTime;
        float turn = degreesPerSecond;
        if (input.IsDown(Key.Left))
        {
            turn -= 40f;
        }

        if (input.IsDown(Key.Right))
        {
            turn += 40f;
        }

        turn += input.GetAxis(GamepadAxis.RightX) * 40f;
        angle = MathUtil.Wrap360(angle + (turn * dt));

        float zoom = -input.MouseWheel * 6f;
        if (input.IsDown(Key.Up))
        {
            zoom -= 30f * dt;
        }

        if (input.IsDown(Key.Down))
        {
            zoom += 30f * dt;
        }

        zoom += input.GetAxis(GamepadAxis.RightY) * 30f * dt;
        radius = Math.Clamp(radius + zoom, 30f, 180f);

        float a = angle * MathUtil.Deg2Rad;
        var outward = new Vector3(MathF.Sin(a), 0f, MathF.Cos(a));
        Transform.Position = (outward * radius) + new Vector3(0f, height, 0f);
        Transform.LookAt((-outward * lookDistance) + new Vector3(0f, lookHeight, 0f));
    }
}
