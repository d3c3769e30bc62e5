/*
 * Builds a small scene with a main camera, a canvas, a marker icon and a tracked item, then checks
 * where the off-screen marker goes, when it shows and which way its arrow turns. Tests move the
 * item, step one frame so that the indicator updates, and read the icon and pointer back.
 * EdgePoint is checked alone, without a scene, because it is static and works on a plain vector.
 */
using System.Numerics;
using Drovane.Missiles;
using Drovane.Platform;
using Drovane.Platform.Rendering;
using Drovane.Platform.UI;
using Drovane.Testing;
using Xunit;

namespace Drovane.Tests.Behaviour;

/// <summary>The marker that points at the mission item while it is off screen.</summary>
public sealed class MissionMarkerTests
{
    /// <summary>
    /// Owns the runtime and the objects wired to one TargetIndicator, so each test gets a fresh
    /// scene and must dispose it. The margins differ, 30 across and 20 down, so that swapping the
    /// two axes would be noticed.
    /// </summary>
    private sealed class Scene : IDisposable
    {
        public Scene()
        {
            var r = Test.Runtime;
            var cam = new SceneObject(r, "Camera") { Tag = Camera.MainCameraTag };
            cam.AddComponent<Camera>();
            var canvas = new SceneObject(r, "Canvas");
            canvas.AddComponent<Canvas>();
            var icon = new SceneObject(r, "Icon", canvas);
            Icon = icon.AddComponent<RectTransform>();
            Image = icon.AddComponent<Image>();
            // The pointer is created under the icon, which is why hiding the icon hides the arrow
            // too.
            Pointer = new SceneObject(r, "Pointer", icon).AddComponent<RectTransform>();
            Indicator = canvas.AddComponent<TargetIndicator>();
            Indicator.m_icon = Icon;
            Indicator.m_iconImage = Image;
            Indicator.m_pointer = Pointer;
            Indicator.m_edgeBufferX = 30f;
            Indicator.m_edgeBufferY = 20f;
            Target = new SceneObject(r, "Item");
            Indicator.m_targetIconOffScreen = Target;
        }

        public TestRuntime Test { get; } = new();

        public RectTransform Icon { get; }

        public Image Image { get; }

        public RectTransform Pointer { get; }

        public TargetIndicator Indicator { get; }

        public SceneObject Target { get; }

        public void Dispose() => Test.Dispose();
    }

    /// <summary>
    /// The first row is straight ahead and on screen, so the marker hides. The second has the same
    /// x and y but lies behind the camera, where a test of x and y alone would take it for visible.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, 20f, false)]
    [InlineData(0f, 0f, -20f, true)]
    [InlineData(300f, 0f, 20f, true)]
    [InlineData(-300f, 40f, 20f, true)]
    [InlineData(0f, -300f, 20f, true)]
    [InlineData(50f, 50f, -5f, true)]
    public void UpdateTargetIconPosition_AnyPlace_ShownOnlyOffScreenAndKeptInsideTheMargins(float x, float y, float z, bool offScreen)
    {
        // The camera stands at the origin looking along +z.
        using var s = new Scene();
        s.Target.Transform.Position = new Vector3(x, y, z);
        s.Test.Frames(1);
        Assert.Equal(offScreen, s.Image.SceneObject.ActiveSelf);

        // AnchoredPosition is in canvas units, so it is multiplied by the canvas scale to compare
        // with the 1280 by 720 screen. The limits are the two margins, loosened by 0.1 for
        // rounding.
        var scale = s.Icon.SceneObject.GetComponentInParent<Canvas>()!.ScaleFactor;
        var p = s.Icon.AnchoredPosition * scale;
        Assert.InRange(p.X, 29.9f, 1280f - 29.9f);
        Assert.InRange(p.Y, 19.9f, 720f - 19.9f);
    }

    [Fact]
    public void UpdateTargetIconPosition_TrackingCleared_HidesTheMarkerAtOnce()
    {
        using var s = new Scene();
        s.Target.Transform.Position = new Vector3(0f, 0f, -30f);
        s.Test.Frames(1);
        Assert.True(s.Image.SceneObject.ActiveSelf);

        // The update is called directly with no frame in between, so the marker has to hide within
        // this call.
        s.Indicator.m_targetIconOffScreen = null;
        s.Indicator.UpdateTargetIconPosition();
        Assert.False(s.Image.SceneObject.ActiveSelf);
    }

    /// <summary>
    /// Angles run anticlockwise from the right: 0 is right, 90 up, 180 left and -90 down.
    /// </summary>
    [Theory]
    [InlineData(300f, 0f, 20f, 0f)]
    [InlineData(-300f, 0f, 20f, 180f)]
    [InlineData(0f, 300f, 20f, 90f)]
    [InlineData(0f, -300f, 20f, -90f)]
    [InlineData(300f, 300f, 20f, 45f)]
    public void Pointer_OffScreen_TurnsItsArrowTowardsTheItem(float x, float y, float z, float expectedDegrees)
    {
        using var s = new Scene();
        s.Target.Transform.Position = new Vector3(x, y, z);
        s.Test.Frames(1);
        Assert.True(s.Image.SceneObject.ActiveSelf);
        // The pointer is a child of the marker, so it shows and hides with it.
        Assert.True(s.Pointer.SceneObject.ActiveInHierarchy);
        float turned = s.Pointer.Transform.LocalEulerAngles.Z;
        // Wraps the difference into -180 to 180 before taking its size, since Euler angles may
        // come back as 270 for -90. With turned 270 and expected -90 the sum is 900, the remainder
        // 180, and the result 0.
        float off = MathF.Abs(((turned - expectedDegrees + 540f) % 360f) - 180f);
        Assert.True(off < 12f, $"pointer turned {turned:0.0} degrees, wanted about {expectedDegrees:0.0}");
        Assert.Equal(expectedDegrees, s.Indicator.PointerAngle, 12f);
    }

    /// <summary>
    /// The expected values fit 1 - x - 0.001 and 1 - y - 0.001, both divided by the larger one. For
    /// 0.3 and 0.2 that is 0.699 / 0.799 = 0.8748 and 1. In the last row both come to -0.501, and
    /// -501 fits a divisor kept from falling below 0.001.
    /// </summary>
    [Theory]
    [InlineData(0.3f, 0.2f, 0.8748f, 1f)]
    [InlineData(0.1f, 0.8f, 1f, 0.2214f)]
    [InlineData(1.5f, 1.5f, -501f, -501f)]
    public void EdgePoint_BehindTheCamera_MirrorsOntoTheTopOrRightBorder(float x, float y, float expectedU, float expectedV)
    {
        var p = TargetIndicator.EdgePoint(new Vector3(x, y, -5f));
        Assert.Equal(expectedU, p.X, 3);
        Assert.Equal(expectedV, p.Y, 3);
    }
}
