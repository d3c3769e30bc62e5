using Drovane.Platform.Rendering;
using Raylib_cs;
using EngineCamera = Drovane.Platform.Rendering.Camera;
using EngineColor = Drovane.Platform.Rendering.Color;
using EngineMaterial = Drovane.Platform.Rendering.Material;
using EngineRenderTexture = Drovane.Platform.Rendering.RenderTexture;
using RL = Raylib_cs.Raylib;

namespace Drovane.Platform.Raylib.Rendering;

// A camera's target: its render texture or the window, its viewport and how it is cleared.
internal sealed unsafe partial class WorldRenderer
{
    /// <summary>Where one camera draws: its frame buffer's size and the viewport within it.</summary>
    private readonly record struct CameraTarget(EngineRenderTexture? Texture, int Width, int Height, bool Partial);

    /// <summary>Binds the camera's render texture (or the window) and sets its viewport; false when its rectangle is empty.</summary>
    private bool BeginTarget(EngineCamera cam, out CameraTarget target)
    {
        var texture = cam.TargetTexture;
        int fbW;
        int fbH;
        if (texture is not null)
        {
            RL.BeginTextureMode(_gpu.Target(texture));
            fbW = texture.Width;
            fbH = texture.Height;
        }
        else
        {
            fbW = RL.GetRenderWidth();
            fbH = RL.GetRenderHeight();
        }

        var rect = cam.Rect.Clamped();
        int vx = (int)MathF.Round(rect.X * fbW);
        int vy = (int)MathF.Round(rect.Y * fbH);
        int vw = (int)MathF.Round((rect.X + rect.Width) * fbW) - vx;
        int vh = (int)MathF.Round((rect.Y + rect.Height) * fbH) - vy;
        if (vw <= 0 || vh <= 0)
        {
            if (texture is not null)
            {
                RL.EndTextureMode();
            }

            target = default;
            return false;
        }

        FlushBatch();
        Rlgl.Viewport(vx, vy, vw, vh);

        // The scissor: the viewport itself when it is only part of the target, narrowed further
        // to the part of it the camera asks for.
        int sx = vx;
        int sy = vy;
        int sw = vw;
        int sh = vh;
        if (cam.ScissorRect is { } part)
        {
            var c = part.Clamped();
            int x0 = vx + (int)MathF.Floor(c.X * vw);
            int y0 = vy + (int)MathF.Floor(c.Y * vh);
            int x1 = vx + (int)MathF.Ceiling((c.X + c.Width) * vw);
            int y1 = vy + (int)MathF.Ceiling((c.Y + c.Height) * vh);
            (sx, sy, sw, sh) = (x0, y0, Math.Max(0, x1 - x0), Math.Max(0, y1 - y0));
        }

        bool partial = sx != 0 || sy != 0 || sw != fbW || sh != fbH;
        if (partial)
        {
            Rlgl.EnableScissorTest();
            Rlgl.Scissor(sx, sy, sw, sh);
        }

        target = new CameraTarget(texture, fbW, fbH, partial);
        return true;
    }

    /// <summary>Clears the viewport as the camera asks and returns its background colour (the sky's horizon for a sky).</summary>
    private EngineColor Clear(EngineCamera cam, EngineMaterial? sky)
    {
        var background = cam.BackgroundColor;
        if (cam.ClearFlags == CameraClear.Skybox && sky is not null)
        {
            background = sky.GetColor("_HorizonColor", background);
        }

        switch (cam.ClearFlags)
        {
            case CameraClear.Skybox or CameraClear.SolidColor:
                var b = background.ToColor32();
                // A render texture keeps the colour's alpha, so a picture of it can show what lies behind.
                Rlgl.ClearColor(b.R, b.G, b.B, cam.TargetTexture is null ? (byte)255 : b.A);
                Recorder?.Clear(b.R, b.G, b.B, cam.TargetTexture is null ? (byte)255 : b.A);
                Rlgl.ClearScreenBuffers();
                break;
            case CameraClear.Depth:
                Rlgl.ColorMask(false, false, false, false);
                Recorder?.Clear(0, 0, 0, 0);
                Rlgl.ClearScreenBuffers();
                Rlgl.ColorMask(true, true, true, true);
                break;
        }

        return background;
    }

    /// <summary>Leaves the camera's target and counts the render.</summary>
    private void EndTarget(EngineCamera cam, CameraTarget target)
    {
        if (target.Partial)
        {
            Rlgl.DisableScissorTest();
        }

        if (target.Texture is { } texture)
        {
            RL.EndTextureMode();
            texture.RenderCount++;
        }
        else
        {
            Rlgl.Viewport(0, 0, target.Width, target.Height);
        }

        cam.RenderCount++;
        CamerasDrawn++;
    }
}
