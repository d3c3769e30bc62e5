/*
 * Checks the camera's mapping between world, viewport and screen, its projection matrices, and how
 * cameras are chosen and ordered. Tests create cameras through MakeCamera in one headless runtime,
 * and compare vectors with AssertNear. The expected pixels assume a 1280 by 720 screen. Viewport y
 * runs up from the bottom, while screen y runs down from the top, and z is the depth along the
 * view in both.
 */
using System.Numerics;
using Drovane.Platform.Rendering;
using Drovane.Testing;

namespace Drovane.Platform.Tests.Behaviour;

public sealed class RenderingCameraTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance of the class for each test case, so each has a runtime of its
    /// own, and cameras left by one test cannot show up in another's main-camera or ordering
    /// checks.
    /// </summary>
    private readonly TestRuntime _t = new();

    public void Dispose() => _t.Dispose();

    /// <summary>
    /// The default field of view of 90 degrees keeps the expected values simple: half the visible
    /// height equals the depth, as tan 45° is 1. At depth 10 the picture reaches from y -10 to 10,
    /// and 10 * Aspect to either side.
    /// </summary>
    private Camera MakeCamera(Vector3 position, float yaw = 0f, float fov = 90f)
    {
        var obj = new SceneObject(_t.Runtime, "Cam");
        var cam = obj.AddComponent<Camera>();
        cam.FieldOfView = fov;
        obj.Transform.Position = position;
        obj.Transform.EulerAngles = new Vector3(0f, yaw, 0f);
        return cam;
    }

    private const float Aspect = 1280f / 720f;

    /// <summary>
    /// Example: y -5 at depth 10 is halfway from the centre to the bottom edge, so viewport y is
    /// 0.25, and screen y is (1 - 0.25) * 720 = 540.
    /// </summary>
    public static TheoryData<float, Vector3, Vector3, Vector3> Cases => new()
    {
        // yaw, world point, viewport (x, y from bottom-left, z depth), screen (pixels from top-left)
        { 0f, new Vector3(0, 0, 10), new Vector3(0.5f, 0.5f, 10), new Vector3(640, 360, 10) },
        { 0f, new Vector3(0, 10, 10), new Vector3(0.5f, 1f, 10), new Vector3(640, 0, 10) },
        { 0f, new Vector3(0, -5, 10), new Vector3(0.5f, 0.25f, 10), new Vector3(640, 540, 10) },
        { 0f, new Vector3(10 * Aspect, 0, 10), new Vector3(1f, 0.5f, 10), new Vector3(1280, 360, 10) },
        { 0f, new Vector3(-5 * Aspect, 5, 10), new Vector3(0.25f, 0.75f, 10), new Vector3(320, 180, 10) },
        { 0f, new Vector3(0, 0, 3), new Vector3(0.5f, 0.5f, 3), new Vector3(640, 360, 3) },
        // Turned right by 90°: looking along +x, so the world's −z is on the camera's right.
        { 90f, new Vector3(10, 0, 0), new Vector3(0.5f, 0.5f, 10), new Vector3(640, 360, 10) },
        { 90f, new Vector3(10, 0, -5 * Aspect), new Vector3(0.75f, 0.5f, 10), new Vector3(960, 360, 10) },
        // Behind the camera the depth is negative.
        { 0f, new Vector3(0, 0, -4), new Vector3(0.5f, 0.5f, -4), new Vector3(640, 360, -4) },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void WorldToViewportAndScreen_Cases_MatchAndRoundTrip(float yaw, Vector3 world, Vector3 viewport, Vector3 screen)
    {
        var cam = MakeCamera(Vector3.Zero, yaw);

        AssertNear(viewport, cam.WorldToViewportPoint(world));
        AssertNear(screen, cam.WorldToScreenPoint(world), 0.05f);
        // The way back is checked only for points in front of the camera; the row with negative
        // depth tests the forward mapping alone.
        if (viewport.Z > 0f)
        {
            AssertNear(world, cam.ViewportToWorldPoint(viewport));
            AssertNear(world, cam.ScreenToWorldPoint(screen));
        }
    }

    [Fact]
    public void ViewportRect_RightHalf_MapsViewportIntoThatHalfOfTheScreen()
    {
        var cam = MakeCamera(Vector3.Zero);
        cam.Rect = new ViewportRect(0.5f, 0f, 0.5f, 1f);

        // The aspect follows the camera's own rectangle, 640 by 720 pixels, and not the whole
        // screen. The view's centre therefore lands at 640 + 320 = 960.
        Assert.Equal(640f / 720f, cam.Aspect, 4);
        AssertNear(new Vector3(960, 360, 10), cam.WorldToScreenPoint(new Vector3(0, 0, 10)), 0.05f);
        AssertNear(new Vector3(640, 0, 5), cam.ViewportToScreenPoint(new Vector3(0f, 1f, 5)));
        AssertNear(new Vector3(0f, 1f, 5), cam.ScreenToViewportPoint(new Vector3(640, 0, 5)));
    }

    [Fact]
    public void ScreenPointToRay_MouseAtCentre_PointsAlongForwardFromTheNearPlane()
    {
        var cam = MakeCamera(new Vector3(1, 2, 3), yaw: 30f);
        cam.NearClip = 0.5f;

        var ray = cam.ScreenPointToRay(new Vector2(640, 360));

        AssertNear(cam.Transform.Forward, ray.Direction);
        // The ray starts on the near plane, not at the camera's position, so changing NearClip
        // moves the origin.
        AssertNear(cam.Transform.Position + (cam.Transform.Forward * 0.5f), ray.Origin);
    }

    [Fact]
    public void ScreenPointToRay_TopLeftPixel_GoesUpAndLeft()
    {
        var cam = MakeCamera(Vector3.Zero);

        var d = cam.ScreenPointToRay(new Vector2(0, 0)).Direction;

        Assert.True(d.X < 0f && d.Y > 0f && d.Z > 0f, d.ToString());
    }

    [Fact]
    public void Orthographic_SizeAndAspect_SetTheVisibleBox()
    {
        var cam = MakeCamera(Vector3.Zero);
        cam.Orthographic = true;
        // The size is half the visible height, so y 4 is the top edge. The depths of 20 and 2 show
        // that distance does not change x and y.
        cam.OrthographicSize = 4f;

        AssertNear(new Vector3(0.5f, 1f, 20f), cam.WorldToViewportPoint(new Vector3(0, 4, 20)));
        AssertNear(new Vector3(1f, 0.5f, 2f), cam.WorldToViewportPoint(new Vector3(4 * Aspect, 0, 2)));
        AssertNear(new Vector3(3, -1, 7), cam.ViewportToWorldPoint(cam.WorldToViewportPoint(new Vector3(3, -1, 7))));
    }

    [Fact]
    public void ReplacedMatrices_AreUsedUntilReset()
    {
        var cam = MakeCamera(Vector3.Zero);
        var p = new Vector3(2, 1, 10);
        var before = cam.WorldToViewportPoint(p);

        cam.WorldToCameraMatrix = Matrix4x4.CreateTranslation(0, 0, 5);
        cam.ProjectionMatrix = RenderMath.Perspective(60f, 1f, 0.1f, 100f);
        Assert.True(cam.HasCustomWorldToCamera);
        // The replaced matrix moves the point from z 10 to 15. The view position comes from the
        // inverse of that matrix, hence z -5, although the camera's transform is still at the
        // origin.
        Assert.Equal(15f, cam.WorldToViewportPoint(p).Z, 4);
        AssertNear(new Vector3(0, 0, -5), cam.ViewPosition);

        cam.ResetWorldToCameraMatrix();
        cam.ResetProjectionMatrix();
        AssertNear(before, cam.WorldToViewportPoint(p));
    }

    [Fact]
    public void ObliqueProjection_ClipPlane_ClipsBehindItAndKeepsTheImage()
    {
        var cam = MakeCamera(Vector3.Zero);
        var plane = new Vector4(0f, 1f, 0f, 0.5f); // camera-space y ≥ −0.5 stays visible
        var oblique = cam.CalculateObliqueMatrix(plane);

        // System.Numerics multiplies a row vector by the matrix. After the division by w, visible
        // depths run from -1 at the near plane to 1 at the far plane.
        float Depth(Vector3 p)
        {
            var c = Vector4.Transform(new Vector4(p, 1f), oblique);
            return c.Z / c.W;
        }

        Assert.InRange(Depth(new Vector3(0, 1, 5)), -1f, 1f);
        Assert.True(Depth(new Vector3(0, -1, 5)) < -1f, "a point behind the clip plane must fall before the near plane");
        // This point lies exactly on the plane (-0.5 + 0.5 = 0), so it must get the near plane's
        // depth. The clip plane thus takes the near plane's place.
        Assert.Equal(-1f, Depth(new Vector3(0.3f, -0.5f, 4)), 3);

        // x and y of the image do not change.
        var normal = Vector4.Transform(new Vector4(1, 2, 6, 1), cam.ProjectionMatrix);
        var tilted = Vector4.Transform(new Vector4(1, 2, 6, 1), oblique);
        Assert.Equal(normal.X / normal.W, tilted.X / tilted.W, 5);
        Assert.Equal(normal.Y / normal.W, tilted.Y / tilted.W, 5);
    }

    [Fact]
    public void WithPlainDepth_ObliqueProjection_GivesEveryPixelItsForwardRayBack()
    {
        var cam = MakeCamera(Vector3.Zero);
        // A plane nearly along the view: near the top of the picture the tilted far plane comes
        // before the near plane, and a ray from clip depth −1 to +1 would point backwards.
        var oblique = cam.CalculateObliqueMatrix(new Vector4(0f, 1f, 0.05f, 0.2f));
        Assert.True(Matrix4x4.Invert(RenderMath.WithPlainDepth(oblique, cam.NearClip, cam.FarClip, false), out var plainInverse));
        Assert.True(Matrix4x4.Invert(cam.ProjectionMatrix, out var trueInverse));

        // Takes the same picture position at both ends of the depth range back to camera space and
        // returns the direction from the near to the far point. The divisions by w are needed
        // because the inverse of a perspective matrix gives homogeneous points.
        static Vector3 Ray(Matrix4x4 inverse, float x, float y)
        {
            var a = Vector4.Transform(new Vector4(x, y, -1f, 1f), inverse);
            var b = Vector4.Transform(new Vector4(x, y, 1f, 1f), inverse);
            return Vector3.Normalize((new Vector3(b.X, b.Y, b.Z) / b.W) - (new Vector3(a.X, a.Y, a.Z) / a.W));
        }

        Assert.True(Matrix4x4.Invert(oblique, out var obliqueInverse));
        bool turned = false;
        foreach (var (x, y) in new[] { (0f, 0f), (0.9f, 0.95f), (-0.8f, -0.9f), (0f, 0.99f) })
        {
            var expected = Ray(trueInverse, x, y);
            AssertNear(expected, Ray(plainInverse, x, y));
            Assert.True(expected.Z > 0f);
            // A dot product under 0.9 means more than about 25 degrees apart. One such ray among
            // the four is enough, and it proves that the chosen plane does trigger the problem
            // that the plain depth has to solve.
            turned |= Vector3.Dot(Ray(obliqueInverse, x, y), expected) < 0.9f;
        }

        Assert.True(turned, "the oblique matrix itself turns some rays round");
    }

    [Fact]
    public void ReflectionMatrix_FloorPlane_MirrorsHeightAndFlipsHandedness()
    {
        var m = RenderMath.ReflectionMatrix(new Vector4(0, 1, 0, -1)); // the plane y = 1

        // Height 3 is 2 above the plane y = 1, so its image is 2 below it, at -1. A point on the
        // plane stays where it is.
        AssertNear(new Vector3(3, -1, 2), Vector3.Transform(new Vector3(3, 3, 2), m));
        AssertNear(new Vector3(5, 1, 5), Vector3.Transform(new Vector3(5, 1, 5), m));
        // A determinant of -1 means the mirror keeps sizes but swaps left- and right-handedness,
        // which also reverses the winding of triangles drawn with it.
        Assert.Equal(-1f, m.GetDeterminant(), 4);
    }

    [Fact]
    public void Main_TaggedEnabledCamera_WinsOverEarlierOnes_AndDisabledOnesDoNotCount()
    {
        Assert.Null(Camera.MainOf(_t.Runtime));
        var first = MakeCamera(Vector3.Zero);
        var tagged = MakeCamera(Vector3.One);
        tagged.Tag = Camera.MainCameraTag;

        Assert.Same(tagged, Camera.MainOf(_t.Runtime));
        Assert.Same(tagged, Camera.Main);
        tagged.Enabled = false;
        // An untagged camera serves as the fallback once no enabled one carries the tag. Switching
        // off its object then leaves none, since the tagged camera is still disabled.
        Assert.Same(first, Camera.MainOf(_t.Runtime));
        first.SceneObject.SetActive(false);
        Assert.Null(Camera.MainOf(_t.Runtime));
    }

    [Fact]
    public void GetAllCameras_DrawOrder_ByDepthThenCreation()
    {
        var a = MakeCamera(Vector3.Zero);
        var b = MakeCamera(Vector3.Zero);
        var c = MakeCamera(Vector3.Zero);
        a.Depth = 2;
        b.Depth = -1;
        c.Depth = 2;
        var list = new List<Camera>();

        Camera.GetAllCameras(_t.Runtime, list);

        // The lowest depth comes first. Cameras a and c tie at 2, so the order in which they were
        // created decides.
        Assert.Equal([b, a, c], list);
    }

    [Fact]
    public void Render_Headless_DrawsNothingAndSaysSo()
    {
        var cam = MakeCamera(Vector3.Zero);
        cam.TargetTexture = new RenderTexture(16, 16);

        Assert.False(cam.Render());
        Assert.Equal(0, cam.RenderCount);
        // The target size comes from the texture even though nothing can be drawn.
        Assert.Equal((16, 16), cam.TargetSize);
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(180f)]
    [InlineData(float.NaN)]
    public void FieldOfView_OutOfRange_Throws(float fov)
    {
        var cam = MakeCamera(Vector3.Zero);
        // Both ends of the range are excluded. NaN needs its own case because comparisons with it
        // are false, so a plain range test can let it through. Assert.Throws wants exactly
        // ArgumentException; a derived type would fail.
        Assert.Throws<ArgumentException>(() => cam.FieldOfView = fov);
    }

    /// <summary>
    /// The tolerance grows with the length of the expected vector once that exceeds 1: at length 10
    /// the default allows an error of 0.01. A NaN in the result fails, as the comparison is then
    /// false.
    /// </summary>
    private static void AssertNear(Vector3 expected, Vector3 actual, float tolerance = 1e-3f) =>
        Assert.True(Vector3.Distance(expected, actual) <= tolerance * MathF.Max(1f, expected.Length()), $"expected {expected}, got {actual}");
}
