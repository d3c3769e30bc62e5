/*
 * Chooses and draws the sky, and gathers the light and fog values that surface programs share
 * during a pass. SetFrameUniforms stores them in _frame, has PickPointLights fill the parallel
 * light arrays, then raises _pass. PrepareSurface later compares a program's own pass number with
 * _pass and calls SendFrameUniforms when they differ. _eye must already hold the camera position
 * by then, since lights are ranked by distance from it, and ProgramFor reads _frame.PointCount to
 * choose a program.
 */
using System.Numerics;
using Drovane.Platform.Rendering;
using Raylib_cs;
using EngineCamera = Drovane.Platform.Rendering.Camera;
using EngineColor = Drovane.Platform.Rendering.Color;
using EngineMaterial = Drovane.Platform.Rendering.Material;
using EngineTexture2D = Drovane.Platform.Rendering.Texture2D;
using RL = Raylib_cs.Raylib;

namespace Drovane.Platform.Raylib.Rendering;

// The sky, and what every surface program of a pass receives: the sun, the ambient light,
// the fog and the point lights nearest the camera.
internal sealed unsafe partial class WorldRenderer
{
    private readonly List<Light> _lights = new(8);
    /// <summary>
    /// Index i means the same light in all four arrays, so an insertion has to move them together.
    /// Their length matches the element count SendFrameUniforms uploads.
    /// </summary>
    private readonly Vector4[] _pointPos = new Vector4[Shaders.MaxPointLights];
    private readonly Vector4[] _pointColor = new Vector4[Shaders.MaxPointLights];
    private readonly Vector4[] _spotDir = new Vector4[Shaders.MaxPointLights];
    private readonly float[] _pointDist = new float[Shaders.MaxPointLights];

    /// <summary>
    /// An active skybox on the camera wins over the one in the settings. A material with another
    /// shader than Sky is passed over, and null means there is no sky to draw.
    /// </summary>
    private static EngineMaterial? SkyOf(EngineCamera cam, RenderSettings settings)
    {
        var own = cam.GetComponent<Skybox>();
        if (own is { IsActiveAndEnabled: true, Material: { Shader: ShaderKind.Sky } m })
        {
            return m;
        }

        return settings.Skybox is { Shader: ShaderKind.Sky } s ? s : null;
    }

    private void DrawSky(EngineMaterial sky, Matrix4x4 clipToWorld, Vector3 sunDir, Vector3 sunColor)
    {
        // Vertices already batched have to be drawn before the blending, depth and culling below
        // change.
        FlushBatch();
        RL.SetShaderValueMatrix(_sky, _loc.SkyClipToWorld, Matrix4x4.Transpose(clipToWorld));
        RL.SetShaderValue(_sky, _loc.SkyTop, Rgb(sky.GetColor("_TopColor", EngineColor.Blue)), ShaderUniformDataType.Vec3);
        RL.SetShaderValue(_sky, _loc.SkyHorizon, Rgb(sky.GetColor("_HorizonColor", EngineColor.White)), ShaderUniformDataType.Vec3);
        RL.SetShaderValue(_sky, _loc.SkyBottom, Rgb(sky.GetColor("_BottomColor", EngineColor.Gray)), ShaderUniformDataType.Vec3);
        RL.SetShaderValue(_sky, _loc.SkyExponent, MathF.Max(0.05f, sky.GetFloat("_Exponent", 0.6f)), ShaderUniformDataType.Float);
        RL.SetShaderValue(_sky, _loc.SkySunDir, sunDir, ShaderUniformDataType.Vec3);
        RL.SetShaderValue(_sky, _loc.SkySunColor, sunColor, ShaderUniformDataType.Vec3);
        // The quad sits on the far plane: the depth test (less or equal) keeps it only where the
        // buffer still holds the cleared depth. Its colour is opaque, so it replaces what is there.
        SetBlend(1, 0);
        SetDepthWrite(false);
        Rlgl.DisableBackfaceCulling();
        RL.BeginShaderMode(_sky);
        Rlgl.Begin(DrawMode.Quads);
        Rlgl.Color4ub(255, 255, 255, 255);
        Rlgl.Vertex3f(-1f, -1f, 0f);
        Rlgl.Vertex3f(1f, -1f, 0f);
        Rlgl.Vertex3f(1f, 1f, 0f);
        Rlgl.Vertex3f(-1f, 1f, 0f);
        Rlgl.End();
        // Flushed while the sky program is still active, and with its id, so a recorder logs the
        // quad under that program and not the default one.
        FlushBatch(_sky.Id);
        RL.EndShaderMode();
        _boundProgram = 0;
        Rlgl.EnableBackfaceCulling();
    }

    private void SetFrameUniforms(EngineCamera cam, RenderSettings settings, EngineColor background, EngineMaterial? sky, Vector3 sunDir, Vector3 sunColor, RenderWorld world)
    {
        float ambient = MathF.Max(0f, settings.AmbientIntensity);
        // An unset fog colour falls back to the sky's horizon colour, then to the background.
        var fog = settings.FogColor ?? (sky is not null ? sky.GetColor("_HorizonColor", background) : background);
        // Evaluating PointCount also fills the light arrays. The fog switch travels in FogColor's
        // fourth component, and the fog end is held past its start: 10 and 10 become 10 and 10.01.
        _frame = new FrameUniforms
        {
            SunDir = sunDir,
            SunColor = sunColor,
            AmbientSky = Rgb(settings.AmbientSkyColor) * ambient,
            AmbientGround = Rgb(settings.AmbientGroundColor) * ambient,
            FogColor = new Vector4(fog.R, fog.G, fog.B, settings.Fog ? 1f : 0f),
            Fog = new Vector2(settings.FogStart, MathF.Max(settings.FogEnd, settings.FogStart + 0.01f)),
            PointCount = PickPointLights(world, cam, Math.Clamp(settings.PixelLightCount, 0, Shaders.MaxPointLights)),
        };

        // A new pass: every program gets this pass's values when it is first used in it.
        _pass++;
    }

    private void SendFrameUniforms(SurfaceProgram p)
    {
        var s = p.Shader;
        RL.SetShaderValue(s, p.SunDir, _frame.SunDir, ShaderUniformDataType.Vec3);
        RL.SetShaderValue(s, p.SunColor, _frame.SunColor, ShaderUniformDataType.Vec3);
        RL.SetShaderValue(s, p.AmbientSky, _frame.AmbientSky, ShaderUniformDataType.Vec3);
        RL.SetShaderValue(s, p.AmbientGround, _frame.AmbientGround, ShaderUniformDataType.Vec3);
        RL.SetShaderValue(s, p.Eye, _eye, ShaderUniformDataType.Vec3);
        RL.SetShaderValue(s, p.FogColor, _frame.FogColor, ShaderUniformDataType.Vec4);
        RL.SetShaderValue(s, p.Fog, _frame.Fog, ShaderUniformDataType.Vec2);
        // A negative location means the program has no point light count. The arrays are sent
        // whole, but only the first PointCount slots belong to this pass.
        if (p.PointCount >= 0)
        {
            RL.SetShaderValue(s, p.PointCount, _frame.PointCount, ShaderUniformDataType.Int);
            RL.SetShaderValueV(s, p.PointPos, _pointPos, ShaderUniformDataType.Vec4, Shaders.MaxPointLights);
            RL.SetShaderValueV(s, p.PointColor, _pointColor, ShaderUniformDataType.Vec4, Shaders.MaxPointLights);
            RL.SetShaderValueV(s, p.SpotDir, _spotDir, ShaderUniformDataType.Vec4, Shaders.MaxPointLights);
        }

        // Stamps the program as up to date, so its later draws in this pass skip the upload.
        p.Pass = _pass;
    }

    /// <summary>Keeps the point and spot lights nearest the eye that reach it, nearest first.</summary>
    private int PickPointLights(RenderWorld world, EngineCamera cam, int max)
    {
        _lights.Clear();
        _lights.AddRange(world.Lights);
        int count = 0;
        for (int i = 0; i < _lights.Count; i++)
        {
            var l = _lights[i];
            if (l.Type == LightType.Directional || !l.IsActiveAndEnabled || l.Intensity <= 0f || (cam.CullingMask & (1 << l.SceneObject.Layer)) == 0)
            {
                continue;
            }

            var p = l.Transform.Position;
            float d = Vector3.DistanceSquared(p, _eye);
            // Insertion sort on squared distance, capped at max slots. With max 2 and distances 9,
            // 4, 1: 9 takes slot 0, 4 pushes it to slot 1, then 1 pushes 4 to slot 1 and 9 drops
            // out. Equal distances keep their list order.
            int at = count;
            while (at > 0 && _pointDist[at - 1] > d)
            {
                at--;
            }

            // The list is full of lights at least as near. With max 0 every candidate ends here
            // and the count stays 0.
            if (at >= max)
            {
                continue;
            }

            for (int k = Math.Min(count, max - 1); k > at; k--)
            {
                _pointDist[k] = _pointDist[k - 1];
                _pointPos[k] = _pointPos[k - 1];
                _pointColor[k] = _pointColor[k - 1];
                _spotDir[k] = _spotDir[k - 1];
            }

            _pointDist[at] = d;
            _pointPos[at] = new Vector4(p, MathF.Max(0.01f, l.Range));
            _pointColor[at] = new Vector4(Rgb(l.Color) * l.Intensity, 1f);
            // The fourth component is the cosine of half the cone angle, so 60 degrees gives cos
            // 30, about 0.866. A point light gets -2, which is below any cosine and so cannot be
            // mistaken for a real cone.
            _spotDir[at] = l.Type == LightType.Spot
                ? new Vector4(SafeNormalize(l.Direction, Vector3.UnitZ), MathF.Cos(Math.Clamp(l.SpotAngle, 1f, 179f) * 0.5f * MathUtil.Deg2Rad))
                : new Vector4(0f, 0f, 1f, -2f);
            count = Math.Min(count + 1, max);
        }

        return count;
    }
}
