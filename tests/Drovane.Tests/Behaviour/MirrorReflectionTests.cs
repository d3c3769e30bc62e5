/*
 * Tests the mirror floor's reflection, the helper that sets a material's blend mode, and the
 * scrolling of a texture. Most mirror tests build a floor and a viewer, then call
 * InvokeBeforeRender for a camera, which lets the mirror make or refresh a reflection camera for
 * that viewer and hand its texture to the floor's material. The results are read back from the
 * component's dictionary of reflection cameras, its texture field and the material. Where reuse of
 * a drawing depends on the frame, the tests also step the runtime between calls. The flag that
 * marks a mirror as drawing is static, so the test that sets it clears it again.
 */
using System.Numerics;
using Drovane.Config;
using Drovane.Effects;
using Drovane.Platform;
using Drovane.Platform.Rendering;
using Drovane.Save;
using Drovane.Testing;

namespace Drovane.Tests.Behaviour;

public sealed class MirrorReflectionTests
{
    /// <summary>A 20 x 20 mirror floor at y = 0 on layer 4, and a camera above it looking down at it.</summary>
    private static (MirrorReflection Mirror, Camera Camera) Build(TestRuntime t, Vector3? cameraAt = null)
    {
        var runtime = t.Runtime;
        // The layer matters to the tests: it is the one reflection cameras leave out, and the one
        // a viewer's mask must include for the mirror to work for it.
        var floor = new SceneObject(runtime, "MirrorFloor") { Layer = GameLayers.NeverReflected };
        var renderer = floor.AddComponent<MeshRenderer>();
        renderer.Mesh = MeshBuilder.Plane(20f, 20f);
        renderer.SharedMaterial = new Material(ShaderKind.Mirror, "Mirror");
        var mirror = floor.AddComponent<MirrorReflection>();

        var camObject = new SceneObject(runtime, "Viewer");
        var camera = camObject.AddComponent<Camera>();
        camObject.Transform.Position = cameraAt ?? new Vector3(0f, 4f, -8f);
        camObject.Transform.LookAt(Vector3.Zero);
        // One frame passes so that the new components are running before a test asks for a render.
        t.Frames(1);
        return (mirror, camera);
    }

    /// <summary>
    /// Also asserts that exactly one viewer has a reflection so far, so it can't be used once a
    /// second camera has been rendered.
    /// </summary>
    private static Camera OnlyReflectionCamera(MirrorReflection mirror) => Assert.Single(mirror.m_ReflectionCameras).Value;

    /// <summary>
    /// Takes a world point through view and projection and divides by W, which gives X and Y from
    /// -1 to 1 across the view. The point must lie in front of the camera, since a W of zero or
    /// less gives no usable position.
    /// </summary>
    private static Vector3 Ndc(Vector3 world, Matrix4x4 view, Matrix4x4 projection)
    {
        var clip = Vector4.Transform(new Vector4(Vector3.Transform(world, view), 1f), projection);
        return new Vector3(clip.X, clip.Y, clip.Z) / clip.W;
    }

    [Fact]
    public void Reflection_PointAboveTheMirror_LandsWhereTheViewerSeesItsMirrorImage()
    {
        using var t = new TestRuntime();
        var (mirror, camera) = Build(t);
        t.Runtime.InvokeBeforeRender(camera);
        var reflection = OnlyReflectionCamera(mirror);

        // The reflection camera draws a point where the viewer would see the point's image below the floor.
        foreach (var p in new[] { new Vector3(1f, 2f, 3f), new Vector3(-2f, 0.5f, 1f), new Vector3(0f, 1f, 0f) })
        {
            // The floor is the plane y = 0, so the image only flips the height: (1, 2, 3) becomes
            // (1, -2, 3).
            var image = new Vector3(p.X, -p.Y, p.Z);
            var seen = Ndc(p, reflection.WorldToCameraMatrix, reflection.ProjectionMatrix);
            var expected = Ndc(image, camera.WorldToCameraMatrix, camera.ProjectionMatrix);
            // Only X and Y are compared. Depth differs by design, because the reflection's near
            // plane is laid along the floor instead of facing the viewer.
            Assert.Equal(expected.X, seen.X, 3);
            Assert.Equal(expected.Y, seen.Y, 3);
        }

        // The reflection is mirrored (the backend flips the winding for it) and the viewer's aspect is kept.
        Assert.True(reflection.WorldToCameraMatrix.GetDeterminant() < 0f);
        Assert.Equal(camera.Aspect, reflection.Aspect, 4);
        Assert.False(reflection.Enabled);
        Assert.Same(mirror.m_ReflectionTexture, reflection.TargetTexture);
        // The floor's material must show the very texture that the reflection camera draws into.
        Assert.Same(mirror.m_ReflectionTexture, mirror.GetComponent<MeshRenderer>()!.SharedMaterial!.GetTexture("_ReflectionTex"));
    }

    [Fact]
    public void Reflection_DrawsOnlyThePartOfTheViewTheSurfaceCovers_AndCullsWhatLiesOutsideIt()
    {
        using var t = new TestRuntime();
        var (mirror, camera) = Build(t, new Vector3(0f, 30f, -30f));
        var floor = mirror.SceneObject;
        floor.Transform.Position = new Vector3(-12f, 0f, 8f); // off to the left and far: a small patch of the view
        // A quarter of 20 units makes the floor 5 x 5, which is why the corners below lie 2.5
        // units from its centre.
        floor.Transform.LocalScale = new Vector3(0.25f, 1f, 0.25f);
        t.Runtime.InvokeBeforeRender(camera);
        var reflection = OnlyReflectionCamera(mirror);
        var rect = Assert.IsType<ViewportRect>(reflection.ScissorRect);
        // The rectangle is measured in shares of the view, so width times height is the share of
        // the picture that gets drawn.
        Assert.InRange(rect.Width * rect.Height, 0.001f, 0.25f);

        // Every corner of the surface, as the viewer sees it, lies inside the part drawn.
        foreach (var corner in new[] { new Vector3(-2.5f, 0f, -2.5f), new Vector3(2.5f, 0f, -2.5f), new Vector3(-2.5f, 0f, 2.5f), new Vector3(2.5f, 0f, 2.5f) })
        {
            var ndc = Ndc(floor.Transform.Position + corner, camera.WorldToCameraMatrix, camera.ProjectionMatrix);
            // The viewer's coordinates run from -1 to 1 and the rectangle's from 0 to 1, hence the
            // halving and shift: -0.5 becomes 0.25.
            Assert.InRange((ndc.X * 0.5f) + 0.5f, rect.X, rect.X + rect.Width);
            Assert.InRange((ndc.Y * 0.5f) + 0.5f, rect.Y, rect.Y + rect.Height);
        }

        // The culling frustum of that part keeps what shows there and drops the rest of the view.
        Span<Vector4> planes = stackalloc Vector4[6];
        // Cropping the matrix makes the small rectangle fill the whole clip space, so the planes
        // taken from it enclose just that part of the view.
        RenderMath.FrustumPlanes(RenderMath.CropToRect(camera.WorldToClipMatrix, rect), planes);
        Assert.True(RenderMath.SphereInFrustum(planes, floor.Transform.Position, 0.5f));
        Assert.False(RenderMath.SphereInFrustum(planes, new Vector3(12f, 0f, 8f), 0.5f));
        // The same sphere passes with the uncropped matrix, which proves that the crop dropped it
        // and not the viewer's own frustum.
        RenderMath.FrustumPlanes(camera.WorldToClipMatrix, planes);
        Assert.True(RenderMath.SphereInFrustum(planes, new Vector3(12f, 0f, 8f), 0.5f));

        // What lies wholly under the surface (the floor it rests on) is left out of the reflection.
        var cull = Assert.IsType<Vector4>(reflection.CullPlane);
        // The plane is dotted with a point whose fourth component is 1. A positive result means
        // above the surface, and a point only 0.01 below it must already be negative.
        Assert.True(Vector4.Dot(cull, new Vector4(0f, 1f, 0f, 1f)) > 0f);
        Assert.True(Vector4.Dot(cull, new Vector4(0f, -0.01f, 0f, 1f)) < 0f);

        // Seen from a camera standing over it, part of the surface lies behind the eye: the whole view is drawn.
        var inside = new SceneObject(t.Runtime, "Low viewer").AddComponent<Camera>();
        // The eye is half a unit above the floor's centre and looks level, so the corners behind
        // it can't be projected. A null rectangle stands for the whole view.
        inside.Transform.Position = floor.Transform.Position + new Vector3(0f, 0.5f, 0f);
        inside.Transform.LookAt(floor.Transform.Position + new Vector3(0f, 0.5f, 5f));
        Assert.Null(MirrorReflection.SurfaceRect(inside, floor.GetComponent<MeshRenderer>()!, 0f));
    }

    [Fact]
    public void ClipPlane_HidesWhatLiesBelowTheSurface_AndTheOffsetMovesOnlyTheClip()
    {
        using var t = new TestRuntime();
        var (mirror, camera) = Build(t);
        // A large offset makes its two possible effects easy to tell apart: cutting away a band
        // above the floor, which is wanted, and shifting the image, which is not.
        mirror.m_ClipPlaneOffset = 0.5f;
        t.Runtime.InvokeBeforeRender(camera);
        var reflection = OnlyReflectionCamera(mirror);

        static bool Clipped(Vector3 p, Camera c)
        {
            var clip = Vector4.Transform(new Vector4(Vector3.Transform(p, c.WorldToCameraMatrix), 1f), c.ProjectionMatrix);
            // The near plane is at Z = -W in this projection, so anything less lies in front of it
            // and isn't drawn.
            return clip.Z < -clip.W;
        }

        Assert.False(Clipped(new Vector3(0f, 2f, 2f), reflection));
        Assert.True(Clipped(new Vector3(0f, -1f, 2f), reflection));
        Assert.True(Clipped(new Vector3(0f, 0.3f, 2f), reflection)); // inside the offset band

        // A point on the surface is its own mirror image: a large offset does not move the picture.
        var onSurface = new Vector3(2f, 0f, 3f);
        // Had the offset moved the mirror plane as well, a point at y = 0 would be reflected about
        // y = 0.5 to y = 1, and the two positions would differ clearly.
        var seen = Ndc(onSurface, reflection.WorldToCameraMatrix, reflection.ProjectionMatrix);
        var direct = Ndc(onSurface, camera.WorldToCameraMatrix, camera.ProjectionMatrix);
        Assert.Equal(direct.X, seen.X, 3);
        Assert.Equal(direct.Y, seen.Y, 3);
    }

    [Fact]
    public void ReflectionCameras_OnePerViewer_NeverShowLayerFour_AndGoWithTheComponent()
    {
        using var t = new TestRuntime();
        var (mirror, camera) = Build(t);
        var second = new SceneObject(t.Runtime, "Second").AddComponent<Camera>();
        second.Transform.Position = new Vector3(5f, 6f, -5f);
        second.Transform.LookAt(Vector3.Zero);

        t.Runtime.InvokeBeforeRender(camera);
        // Rendering the same viewer twice must reuse its camera, so three calls end with two
        // entries.
        t.Runtime.InvokeBeforeRender(camera);
        t.Runtime.InvokeBeforeRender(second);
        Assert.Equal(2, mirror.m_ReflectionCameras.Count);
        Assert.NotSame(mirror.m_ReflectionCameras[camera], mirror.m_ReflectionCameras[second]);
        foreach (var r in mirror.m_ReflectionCameras.Values)
        {
            // Bit 4 must be clear, and bit 0 shows that ordinary objects are still drawn.
            Assert.Equal(0, r.CullingMask & (1 << 4));
            Assert.NotEqual(0, r.CullingMask & 1);
        }

        // Even a mask that asks only for layer 4 shows nothing of it.
        mirror.m_ReflectLayers = 1 << 4;
        t.Runtime.InvokeBeforeRender(camera);
        Assert.Equal(0, mirror.m_ReflectionCameras[camera].CullingMask);

        // The objects and the texture are collected first because disabling the mirror empties the
        // dictionary and clears the field. ToList matters: a lazy query would run later and find
        // nothing.
        var hidden = mirror.m_ReflectionCameras.Values.Select(c => c.SceneObject).ToList();
        var texture = mirror.m_ReflectionTexture!;
        mirror.Enabled = false;
        t.Frames(1);
        Assert.Empty(mirror.m_ReflectionCameras);
        Assert.Null(mirror.m_ReflectionTexture);
        Assert.True(texture.IsReleased);
        Assert.All(hidden, o => Assert.True(o.IsDestroyed));

        mirror.Enabled = true;
        t.Frames(1);
        t.Runtime.InvokeBeforeRender(camera);
        // After being enabled again the mirror must make a new camera, as the old objects are
        // destroyed.
        Assert.DoesNotContain(OnlyReflectionCamera(mirror).SceneObject, hidden);
    }

    [Fact]
    public void Update_SkipsCamerasThatDoNotDrawTheSurface_AndDisabledRenderers()
    {
        using var t = new TestRuntime();
        var (mirror, camera) = Build(t);

        // Every layer except the floor's own, so this viewer never draws the mirror.
        camera.CullingMask = ~(1 << 4);
        t.Runtime.InvokeBeforeRender(camera);
        Assert.Empty(mirror.m_ReflectionCameras);

        // Looking away from the floor: it is out of view.
        camera.CullingMask = -1;
        camera.Transform.Position = new Vector3(0f, 4f, -60f);
        // From z = -60 looking towards z = -100, the floor at the origin is behind the viewer.
        camera.Transform.LookAt(new Vector3(0f, 4f, -100f));
        t.Runtime.InvokeBeforeRender(camera);
        Assert.Empty(mirror.m_ReflectionCameras);

        camera.Transform.Position = new Vector3(0f, 4f, -8f);
        camera.Transform.LookAt(Vector3.Zero);
        mirror.GetComponent<MeshRenderer>()!.Enabled = false;
        t.Runtime.InvokeBeforeRender(camera);
        Assert.Empty(mirror.m_ReflectionCameras);
        // The texture is made only when a reflection is needed, so none of the three skipped cases
        // above may have created one.
        Assert.Null(mirror.m_ReflectionTexture);

        // While a mirror draws, another mirror seen in it does not start a reflection of its own.
        mirror.GetComponent<MeshRenderer>()!.Enabled = true;
        // The flag is static and so shared by all mirrors. It has to be cleared before the last
        // call, which shows that the mirror works again without any other change.
        MirrorReflection.s_InsideRendering = true;
        t.Runtime.InvokeBeforeRender(camera);
        Assert.Empty(mirror.m_ReflectionCameras);
        MirrorReflection.s_InsideRendering = false;
        t.Runtime.InvokeBeforeRender(camera);
        Assert.Single(mirror.m_ReflectionCameras);
    }

    [Fact]
    public void ReflectionsSwitchedOff_DrawNoReflection_AndShowThePlainSurface_UntilSwitchedOnAgain()
    {
        using var t = new TestRuntime();
        var (mirror, camera) = Build(t);
        var material = mirror.GetComponent<MeshRenderer>()!.SharedMaterial!;
        // A value other than zero, so that its return can be told from the zero set while
        // reflections are off.
        material.SetFloat("_Reflectivity", 0.45f);

        t.Runtime.Preferences.SetInt(StoredPreferences.ReflectionsOff, 1);
        t.Runtime.InvokeBeforeRender(camera);
        Assert.Empty(mirror.m_ReflectionCameras);
        Assert.Equal(0f, material.GetFloat("_Reflectivity"));

        t.Runtime.Preferences.SetInt(StoredPreferences.ReflectionsOff, 0);
        t.Runtime.InvokeBeforeRender(camera);
        Assert.Single(mirror.m_ReflectionCameras);
        // The material itself held 0 in the meantime, so the mirror must have kept the earlier
        // value elsewhere to put it back.
        Assert.Equal(0.45f, material.GetFloat("_Reflectivity"));

        // The command line's choice holds for the session over the stored one.
        ReflectionSetting.SetForSession(t.Runtime, false);
        Assert.False(ReflectionSetting.Enabled(t.Runtime));
        t.Runtime.Preferences.SetInt(StoredPreferences.ReflectionsOff, 1);
        ReflectionSetting.SetForSession(t.Runtime, true);
        Assert.True(ReflectionSetting.Enabled(t.Runtime));
    }

    [Fact]
    public void Coverage_SurfaceSmallOnTheScreen_SkipsThePassForAFlatSky_UntilItCoversAQuarterMore()
    {
        using var t = new TestRuntime();
        var (mirror, camera) = Build(t, new Vector3(0f, 4f, -400f));
        var renderer = mirror.GetComponent<MeshRenderer>()!;
        var material = renderer.SharedMaterial!;
        var horizon = new Color(0.7f, 0.8f, 0.9f);
        // The flat replacement takes its colour from the sky's horizon, so the sky is given a
        // horizon colour unlike its other two.
        RenderSettings.Of(t.Runtime).Skybox = Material.CreateSky(Color.Blue, horizon, Color.Gray, 0.5f);
        camera.ClearFlags = CameraClear.Skybox;
        // The list is indexed by quality level. At level 0 the surface must cover at least 5
        // percent of the view, and the other levels have no limit.
        mirror.minScreenCoverageByQuality = [0.05f, 0f, 0f];
        t.Runtime.Application.QualityLevel = 0;

        float coverage = 0f;
        // Moves the viewer, renders, and tells whether a pass ran by comparing the reflection
        // camera's view matrix before and after. This works only because each call moves the
        // viewer to a new place, so a real pass must change the matrix. It also leaves the
        // surface's share of the view in coverage, drawn or not.
        bool Drawn(float z)
        {
            camera.Transform.Position = new Vector3(0f, 4f, z);
            camera.Transform.LookAt(Vector3.Zero);
            // Null means the viewer has no reflection camera yet, so the first pass counts as
            // drawn too.
            var before = mirror.m_ReflectionCameras.TryGetValue(camera, out var rc) ? rc.WorldToCameraMatrix : (Matrix4x4?)null;
            t.Runtime.InvokeBeforeRender(camera);
            var after = mirror.m_ReflectionCameras.TryGetValue(camera, out rc) ? rc.WorldToCameraMatrix : (Matrix4x4?)null;
            var r = MirrorReflection.SurfaceRect(camera, renderer, 0f);
            // No rectangle means the surface may fill the whole view, which counts as a share of
            // 1.
            coverage = r is { } v ? v.Width * v.Height : 1f;
            bool drawn = after is not null && after != before;
            var shown = material.GetTexture("_ReflectionTex");
            // A drawn pass must show the live texture. A skipped one must show a texture one pixel
            // wide in the horizon's colour.
            Assert.True(drawn ? ReferenceEquals(shown, mirror.m_ReflectionTexture) : shown is Texture2D { Width: 1 } flat && flat.Pixels[0] == horizon.ToColor32(), $"at z {z} the surface shows {shown?.Name}");
            return drawn;
        }

        // Far off: the flat sky of the horizon's colour, no pass.
        Assert.False(Drawn(-400f));
        Assert.Empty(mirror.m_ReflectionCameras);

        // Walking in, the pass starts only once the surface covers a quarter more than the least
        // share, and walking back it stops only below the least share.
        float started = float.NaN;
        for (float z = -400f; z <= -8f && float.IsNaN(started); z += 2f)
        {
            if (Drawn(z))
            {
                started = coverage;
            }
        }

        // The pass starts at 0.05 x 1.25 = 0.0625. The upper bound leaves room for the growth
        // within one step of 2 units. If no pass ever starts, the value stays NaN and the check
        // fails.
        Assert.InRange(started, 0.0625f, 0.08f);
        float stopped = float.NaN;
        for (float z = -8f; z >= -400f && float.IsNaN(stopped); z -= 2f)
        {
            if (!Drawn(z))
            {
                stopped = coverage;
            }
        }

        // On the way back the limit is the plain 0.05, and the lower bound again allows for one
        // step. The gap between the two limits keeps a viewer near the edge from flickering
        // between picture and flat sky.
        Assert.InRange(stopped, 0.04f, 0.05f);

        // Where the least share is 0 (here high quality) even a far surface gets its reflection.
        t.Runtime.Application.QualityLevel = 2;
        Assert.True(Drawn(-400f));
    }

    /// <summary>
    /// Sizes are rounded down to a power of two and held between 16 and 4096, so 300 becomes 256
    /// and 5000 becomes 4096. A message is logged when the size made differs from the size asked
    /// for.
    /// </summary>
    [Theory]
    [InlineData(256, 256, false)]
    [InlineData(1024, 1024, false)]
    [InlineData(0, 16, true)]
    [InlineData(-64, 16, true)]
    [InlineData(5000, 4096, true)]
    [InlineData(300, 256, true)]
    public void TextureSize_ChangedAtRunTime_ReplacesTheTexture_ClampedToAPowerOfTwo(int asked, int made, bool logged)
    {
        using var t = new TestRuntime();
        var (mirror, camera) = Build(t);
        t.Runtime.InvokeBeforeRender(camera);
        var first = mirror.m_ReflectionTexture!;
        Assert.Equal(256, first.Width);

        mirror.m_TextureSize = asked;
        t.Runtime.InvokeBeforeRender(camera);
        var now = mirror.m_ReflectionTexture!;
        Assert.Equal(made, now.Width);
        Assert.Equal(made, now.Height);
        // The texture is replaced only if the resulting size changes. Asking for 300 gives 256
        // again, so the first texture stays although the request is logged.
        Assert.Equal(made != 256, !ReferenceEquals(first, now));
        Assert.Same(now, OnlyReflectionCamera(mirror).TargetTexture);
        Assert.Equal(logged, t.Logged("reflection texture of " + asked + " pixels"));
    }

    [Fact]
    public void ShowPrevious_AtLowQuality_DrawsIntoTheOtherTextureWhileTheLastDrawingIsShown_ButANewViewerGetsItsOwnAtOnce()
    {
        using var t = new TestRuntime();
        var (mirror, camera) = Build(t);
        // Indexed by quality level: only level 0 shows the previous drawing.
        mirror.showPreviousByQuality = [true, false, false];
        t.Runtime.Application.QualityLevel = 0;
        var material = mirror.GetComponent<MeshRenderer>()!.SharedMaterial!;
        var second = new SceneObject(t.Runtime, "Second").AddComponent<Camera>();
        second.Transform.Position = new Vector3(5f, 6f, -5f);
        second.Transform.LookAt(Vector3.Zero);
        t.Frames(1);

        // The first drawing is shown at once: nothing older to show.
        t.Runtime.InvokeBeforeRender(camera);
        var drawn1 = mirror.m_ReflectionCameras[camera].TargetTexture;
        Assert.Same(drawn1, material.GetTexture("_ReflectionTex"));

        // From then on, each frame draws into the other texture and shows the one drawn before.
        RenderTexture? last = drawn1;
        // With two textures A and B, the first drawing is in A. The next frame draws into B and
        // shows A, the one after draws into A and shows B. The loop's last variable always holds
        // the texture drawn in the frame before.
        for (int frame = 0; frame < 3; frame++)
        {
            t.Frames(1);
            t.Runtime.InvokeBeforeRender(camera);
            var drawn = mirror.m_ReflectionCameras[camera].TargetTexture;
            Assert.NotSame(last, drawn);
            Assert.Same(last, material.GetTexture("_ReflectionTex"));
            // The field names the texture being drawn into, not the one on show.
            Assert.Same(drawn, mirror.m_ReflectionTexture);
            last = drawn;
        }

        // Another viewer would be shown this camera's picture: it gets its own drawing at once.
        t.Runtime.InvokeBeforeRender(second);
        Assert.Same(mirror.m_ReflectionCameras[second].TargetTexture, material.GetTexture("_ReflectionTex"));

        // Above low quality the drawing is always the one shown.
        t.Runtime.Application.QualityLevel = 2;
        t.Frames(1);
        // Two frames are rendered because the first follows the other viewer's drawing, which
        // would be shown at once at low quality as well. Only the second proves that the swapping
        // has stopped.
        t.Runtime.InvokeBeforeRender(camera);
        t.Frames(1);
        t.Runtime.InvokeBeforeRender(camera);
        Assert.Same(mirror.m_ReflectionCameras[camera].TargetTexture, material.GetTexture("_ReflectionTex"));

        // Both textures go with the component.
        var textures = new[] { mirror.m_ReflectionTexture!, last! };
        mirror.Enabled = false;
        // No frame passes after disabling, so both textures must be released at once.
        Assert.All(textures, x => Assert.True(x.IsReleased));
    }

    [Fact]
    public void UpdateInterval_AtLowQuality_KeepsTheReflectionForItsFrames_UnlessAnotherCameraDrewOverIt()
    {
        using var t = new TestRuntime();
        var (mirror, camera) = Build(t);
        // At level 0 a drawing serves for two frames; at the other levels it is redrawn on each.
        mirror.updateIntervalByQuality = [2, 1, 1];
        t.Runtime.Application.QualityLevel = 0;
        var second = new SceneObject(t.Runtime, "Second").AddComponent<Camera>();
        second.Transform.Position = new Vector3(5f, 6f, -5f);
        second.Transform.LookAt(Vector3.Zero);
        t.Frames(1);

        // Renders for the first viewer and returns the view matrix of its latest pass. After a
        // move, an unchanged matrix means that the old drawing was kept.
        Matrix4x4 Seen()
        {
            t.Runtime.InvokeBeforeRender(camera);
            return mirror.m_ReflectionCameras[camera].WorldToCameraMatrix;
        }

        void Move(float x) => camera.Transform.Position = new Vector3(x, 4f, -8f);

        var first = Seen();
        Move(1f);
        Assert.Equal(first, Seen()); // same frame: kept
        t.Frames(1);
        Assert.Equal(first, Seen()); // the next frame: still kept
        t.Frames(1);
        var later = Seen();
        Assert.NotEqual(first, later); // two frames on: drawn again

        // Another camera drew into the shared texture: this one draws again at once.
        t.Runtime.InvokeBeforeRender(second);
        // This is still the frame of the last drawing, so the interval alone would have kept it.
        // Only the other camera's use of the texture can force a new pass.
        Move(2f);
        Assert.NotEqual(later, Seen());

        // At high quality every draw gets a fresh reflection.
        t.Runtime.Application.QualityLevel = 2;
        var high = Seen();
        // Again no frame passes between the two calls, the strictest case for a drawing that must
        // not be reused.
        Move(3f);
        Assert.NotEqual(high, Seen());
    }

    [Fact]
    public void TextureSize_FollowsTheDrawingQuality()
    {
        using var t = new TestRuntime();
        var (mirror, camera) = Build(t);
        mirror.textureSizeByQuality = [256, 512, 1024];
        // The levels are taken out of order so that the texture has to grow from 256 to 1024 and
        // then shrink to 512.
        foreach (var (level, size) in new[] { (0, 256), (2, 1024), (1, 512) })
        {
            t.Runtime.Application.QualityLevel = level;
            t.Runtime.InvokeBeforeRender(camera);
            Assert.Equal(size, mirror.m_ReflectionTexture!.Width);
        }
    }
}

/// <summary>
/// Checks that each blend mode sets its blend factors, depth writing, keyword and queue completely,
/// whichever mode the material had before.
/// </summary>
public sealed class MaterialHelperTests
{
    [Theory]
    [InlineData(MaterialHelper.BlendMode.Opaque, 1, 0, 1, null, Material.QueueGeometry)]
    [InlineData(MaterialHelper.BlendMode.Cutout, 1, 0, 1, "_ALPHATEST_ON", 2450)]
    [InlineData(MaterialHelper.BlendMode.Fade, 5, 10, 0, "_ALPHABLEND_ON", 3000)]
    [InlineData(MaterialHelper.BlendMode.Transparent, 1, 10, 0, "_ALPHAPREMULTIPLY_ON", 3000)]
    public void SetMaterialRenderingMode_SetsTheModesProperties(MaterialHelper.BlendMode mode, int src, int dst, int zwrite, string? keyword, int queue)
    {
        // Start from the opposite corner so every property has to change.
        var m = new Material(ShaderKind.Lit);
        MaterialHelper.SetMaterialRenderingMode(m, mode == MaterialHelper.BlendMode.Opaque ? MaterialHelper.BlendMode.Transparent : MaterialHelper.BlendMode.Opaque);
        MaterialHelper.SetMaterialRenderingMode(m, mode);
        Assert.Equal((int)mode, m.GetInt("_Mode"));
        Assert.Equal(src, m.GetInt("_SrcBlend"));
        Assert.Equal(dst, m.GetInt("_DstBlend"));
        Assert.Equal(zwrite, m.GetInt("_ZWrite"));
        foreach (var k in new[] { "_ALPHATEST_ON", "_ALPHABLEND_ON", "_ALPHAPREMULTIPLY_ON" })
        {
            // At most one keyword may be on. For Opaque the expected keyword is null, which equals
            // none of the three, so all must be off.
            Assert.Equal(k == keyword, m.IsKeywordEnabled(k));
        }

        Assert.Equal(queue, m.RenderQueue);
    }

    [Fact]
    public void SetMaterialRenderingMode_FadeThenOpaque_RestoresDepthAndTheShadersQueue_AndUnknownChangesNothing()
    {
        var m = new Material(ShaderKind.Lit);
        MaterialHelper.SetMaterialRenderingMode(m, MaterialHelper.BlendMode.Fade);
        Assert.True(m.IsTransparent);
        MaterialHelper.SetMaterialRenderingMode(m, MaterialHelper.BlendMode.Opaque);
        // Fade turns depth writing off and moves the material to a later queue, so going back to
        // Opaque has to undo both.
        Assert.Equal(1, m.GetInt("_ZWrite"));
        Assert.Equal(Material.QueueGeometry, m.RenderQueue);
        Assert.False(m.IsTransparent);

        // No mode tested here has the value 7. The material must stay as Opaque left it, including
        // the stored mode of 0.
        MaterialHelper.SetMaterialRenderingMode(m, (MaterialHelper.BlendMode)7);
        Assert.Equal(0, m.GetInt("_Mode"));
        Assert.Equal(Material.QueueGeometry, m.RenderQueue);
    }
}

/// <summary>
/// Checks the scroll offset first as a plain function of time and speed, then on a running
/// component.
/// </summary>
public sealed class OffsetChangeTests
{
    /// <summary>
    /// The expected value is the negated product of time and speed, wrapped into 0 to 1: 0.5 s at
    /// 0.5 gives -0.25, so 0.75. A negative speed runs the other way and gives 0.25, and whole
    /// turns such as 2 s at 0.5 come back to 0.
    /// </summary>
    [Theory]
    [InlineData(0.0, 0.5f, 0f)]
    [InlineData(1.0, 0f, 0f)]
    [InlineData(0.5, 0.5f, 0.75f)]
    [InlineData(2.0, 0.5f, 0f)]
    [InlineData(1_000_000.25, 0.5f, 0.875f)] // eleven days of play: still exact
    [InlineData(0.5, -0.5f, 0.25f)]
    public void OffsetAt_ScrollsDownAndWrapsIntoTheUnitRange(double seconds, float speed, float expected)
    {
        var offset = OffsetChange.OffsetAt(seconds, speed);
        Assert.Equal(0f, offset.X);
        Assert.Equal(expected, offset.Y, 5);
        // The upper bound lies just under 1 because a full turn must wrap to 0 and never appear as
        // 1.
        Assert.InRange(offset.Y, 0f, 0.99999f);
    }

    [Fact]
    public void OffsetChange_MovesItsOwnMaterialEveryFrame()
    {
        using var t = new TestRuntime();
        var shared = new Material(ShaderKind.Unlit);
        var o = new SceneObject(t.Runtime, "Stripes");
        var r = o.AddComponent<MeshRenderer>();
        r.Mesh = MeshBuilder.Plane(1f, 1f);
        r.SharedMaterial = shared;
        var scroll = o.AddComponent<OffsetChange>();
        scroll.scrollSpeed = 0.25f;
        t.Frames(30);
        // The expected offset is worked out from the runtime's own clock, so the test doesn't
        // depend on how long a frame lasts.
        var expected = OffsetChange.OffsetAt(t.Runtime.Clock.TimeAsDouble, 0.25f).Y;
        Assert.Equal(expected, r.SharedMaterial!.MainTextureOffset.Y, 5);
        // Guards the comparison above, which would also hold for a component that never scrolled
        // if the expected offset happened to be zero.
        Assert.NotEqual(0f, expected);
        // The renderer must have been given a material of its own, or other objects using the
        // shared one would scroll along.
        Assert.Equal(Vector2.Zero, shared.MainTextureOffset);
    }
}
