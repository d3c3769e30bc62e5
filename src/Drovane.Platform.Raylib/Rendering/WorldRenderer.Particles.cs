/*
 * Draws particles and trails through the immediate-mode batch as quads turned to the camera.
 * DrawParticles builds each quad from the camera's right and up axes, while DrawTrails joins
 * successive points into a ribbon whose sideways direction comes from TrailSide. Both send
 * vertices through Corner and flush around each system or trail, because texture and blend mode
 * can differ between them. They leave depth writing off through SetDepthWrite, whose cached state
 * lets the next surface draw switch it back.
 */
using System.Numerics;
using Drovane.Platform.Rendering;
using Raylib_cs;
using EngineCamera = Drovane.Platform.Rendering.Camera;
using EngineColor = Drovane.Platform.Rendering.Color;
using EngineRenderTexture = Drovane.Platform.Rendering.RenderTexture;
using EngineTexture2D = Drovane.Platform.Rendering.Texture2D;
using RL = Raylib_cs.Raylib;
using Texture2D = Raylib_cs.Texture2D;

namespace Drovane.Platform.Raylib.Rendering;

// Particles and trails, drawn as camera-facing quads after the surfaces.
internal sealed unsafe partial class WorldRenderer
{
    private readonly List<ParticleSystem> _particles = new(16);
    private readonly List<TrailRenderer> _trails = new(16);

    private void DrawParticles(EngineCamera cam, RenderWorld world, Matrix4x4 cameraToWorld)
    {
        _particles.Clear();
        _particles.AddRange(world.Particles);
        if (_particles.Count == 0)
        {
            return;
        }

        // The first two rows of the camera's world matrix are its right and up axes. They are
        // normalized so that camera scale does not resize particles.
        var right = SafeNormalize(new Vector3(cameraToWorld.M11, cameraToWorld.M12, cameraToWorld.M13), Vector3.UnitX);
        var up = SafeNormalize(new Vector3(cameraToWorld.M21, cameraToWorld.M22, cameraToWorld.M23), Vector3.UnitY);
        var dot = _gpu.Texture(_dot)!.Value;
        Rlgl.DisableBackfaceCulling();
        SetDepthWrite(false);
        for (int s = 0; s < _particles.Count; s++)
        {
            var ps = _particles[s];
            if (!ps.IsActiveAndEnabled || ps.ParticleCount == 0 || (cam.CullingMask & (1 << ps.SceneObject.Layer)) == 0)
            {
                continue;
            }

            FlushBatch();
            // The blend mode is set here without SetBlend, so its cache no longer matches the GL.
            // -1 makes the next SetBlend with a real factor apply it again.
            _blendSrc = -1;
            Rlgl.SetBlendMode(ps.Additive ? BlendMode.Additive : BlendMode.Alpha);
            var tex = _gpu.Texture(ps.Texture) ?? dot;
            Rlgl.SetTexture(tex.Id);
            Rlgl.Begin(DrawMode.Quads);
            var end = ps.EndColor;
            float endSize = ps.EndSizeFactor;
            foreach (ref readonly var p in ps.Particles)
            {
                float t = p.Progress;
                // The tint runs from white, which leaves the particle's own colour alone, to the
                // end colour at full progress.
                var col = p.Color * EngineColor.Lerp(EngineColor.White, end, t);
                // Half the side length. Size 2 with an end factor of 0.5, halfway through its
                // life, gives 2 * 0.75 * 0.5 = 0.75.
                float half = p.Size * (1f + ((endSize - 1f) * t)) * 0.5f;
                float a = p.Rotation * MathUtil.Deg2Rad;
                float cos = MathF.Cos(a) * half;
                float sin = MathF.Sin(a) * half;
                // The camera axes turned by the particle's rotation and scaled to the half size.
                // At 90 degrees ax points along up and ay along minus right.
                var ax = (right * cos) + (up * sin);
                var ay = (up * cos) - (right * sin);
                var c32 = col.ToColor32();
                Rlgl.Color4ub(c32.R, c32.G, c32.B, c32.A);
                Corner(p.Position - ax - ay, 0f, 1f);
                Corner(p.Position + ax - ay, 1f, 1f);
                Corner(p.Position + ax + ay, 1f, 0f);
                Corner(p.Position - ax + ay, 0f, 0f);
            }

            Rlgl.End();
            // Drawn before the texture is unset and the next system changes the blending.
            FlushBatch();
            Rlgl.SetTexture(0);
        }

        Rlgl.SetBlendMode(BlendMode.Alpha);
        Rlgl.EnableBackfaceCulling();
    }

    private void DrawTrails(EngineCamera cam, RenderWorld world)
    {
        _trails.Clear();
        _trails.AddRange(world.Trails);
        if (_trails.Count == 0)
        {
            return;
        }

        Rlgl.DisableBackfaceCulling();
        SetDepthWrite(false);
        for (int s = 0; s < _trails.Count; s++)
        {
            var tr = _trails[s];
            int n = tr.PositionCount;
            // A ribbon segment needs two points, so a shorter trail draws nothing.
            if (!tr.IsActiveAndEnabled || n < 2 || (cam.CullingMask & (1 << tr.SceneObject.Layer)) == 0)
            {
                continue;
            }

            FlushBatch();
            _blendSrc = -1;
            Rlgl.SetBlendMode(tr.Additive ? BlendMode.Additive : BlendMode.Alpha);
            Rlgl.SetTexture(_white.Id);
            Rlgl.Begin(DrawMode.Quads);
            // The floor keeps the age divisions below from dividing by zero.
            float life = MathF.Max(tr.Time, 1e-3f);
            var prevPos = tr.GetPosition(0);
            // The previous point's values are carried along, so neighbouring segments share the
            // same edge and the ribbon has no gaps.
            var prevSide = TrailSide(tr, 0, n);
            float prevT = Math.Clamp(tr.GetAge(0) / life, 0f, 1f);
            for (int i = 1; i < n; i++)
            {
                var pos = tr.GetPosition(i);
                var side = TrailSide(tr, i, n);
                float t = Math.Clamp(tr.GetAge(i) / life, 0f, 1f);
                var c0 = EngineColor.Lerp(tr.StartColor, tr.EndColor, prevT).ToColor32();
                var c1 = EngineColor.Lerp(tr.StartColor, tr.EndColor, t).ToColor32();
                // Colour and width follow age, not position along the trail. With a life of 2 and
                // an age of 0.5, t is 0.25, so a width going from 1 to 0 is 0.75 there, or 0.375
                // to each side.
                float w0 = MathUtil.Lerp(tr.StartWidth, tr.EndWidth, prevT) * 0.5f;
                float w1 = MathUtil.Lerp(tr.StartWidth, tr.EndWidth, t) * 0.5f;
                Rlgl.Color4ub(c0.R, c0.G, c0.B, c0.A);
                Corner(prevPos - (prevSide * w0), 0f, 0f);
                Corner(prevPos + (prevSide * w0), 0f, 1f);
                Rlgl.Color4ub(c1.R, c1.G, c1.B, c1.A);
                Corner(pos + (side * w1), 1f, 1f);
                Corner(pos - (side * w1), 1f, 0f);
                prevPos = pos;
                prevSide = side;
                prevT = t;
            }

            Rlgl.End();
            FlushBatch();
            Rlgl.SetTexture(0);
        }

        Rlgl.SetBlendMode(BlendMode.Alpha);
        Rlgl.EnableBackfaceCulling();
    }

    /// <summary>The ribbon's sideways unit vector at point i: across the path and facing the eye.</summary>
    private Vector3 TrailSide(TrailRenderer tr, int i, int n)
    {
        // The path direction spans both neighbours, which smooths the bends. At the ends the index
        // is clamped, so point 0 uses points 0 and 1.
        var a = tr.GetPosition(Math.Max(0, i - 1));
        var b = tr.GetPosition(Math.Min(n - 1, i + 1));
        var along = b - a;
        var toEye = _eye - tr.GetPosition(i);
        // The cross product vanishes when the path points straight at the eye or the neighbours
        // coincide, and UnitX then stands in.
        return SafeNormalize(Vector3.Cross(along, toEye), Vector3.UnitX);
    }

    private static void Corner(Vector3 p, float u, float v)
    {
        // The texture coordinate goes first, because a vertex takes the coordinate and colour
        // current when it is issued.
        Rlgl.TexCoord2f(u, v);
        Rlgl.Vertex3f(p.X, p.Y, p.Z);
    }
}
