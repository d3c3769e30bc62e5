using System.Numerics;
using Drovane.Platform.Rendering;
using Raylib_cs;
using EngineColor = Drovane.Platform.Rendering.Color;
using EngineRenderTexture = Drovane.Platform.Rendering.RenderTexture;
using EngineTexture2D = Drovane.Platform.Rendering.Texture2D;
using Texture2D = Raylib_cs.Texture2D;

namespace Drovane.Platform.Raylib.Rendering;

// The GL state the passes switch (blending, depth writes), and small helpers.
internal sealed unsafe partial class WorldRenderer
{
    // The blending and depth writing last set, so a draw that wants the same sets nothing.
    private int _blendSrc = -1;
    private int _blendDst = -1;
    private bool _depthWrite = true;

    /// <summary>Draws what the immediate-mode batch holds (with <paramref name="shader"/>, the default one unless given), recorded first when a draw list is.</summary>
    private void FlushBatch(uint shader = 0)
    {
        if (Recorder is { Recording: true } recorder)
        {
            recorder.Batch(shader == 0 ? Rlgl.GetShaderIdDefault() : shader);
        }

        Rlgl.DrawRenderBatchActive();

        // The batch is drawn with a program of its own.
        _boundProgram = 0;
    }

    private void SetBlend(int src, int dst)
    {
        if (src == _blendSrc && dst == _blendDst)
        {
            return;
        }

        _blendSrc = src;
        _blendDst = dst;
        Rlgl.SetBlendFactors(GlFactor(src), GlFactor(dst), 0x8006);
        Rlgl.SetBlendMode(BlendMode.Custom);
    }

    private void SetDepthWrite(bool on)
    {
        if (on == _depthWrite)
        {
            return;
        }

        _depthWrite = on;
        if (on)
        {
            Rlgl.EnableDepthMask();
        }
        else
        {
            Rlgl.DisableDepthMask();
        }
    }

    /// <summary>The game's blend factor numbers as GL constants.</summary>
    private static int GlFactor(int f) => f switch
    {
        0 => 0,
        1 => 1,
        2 => 0x0306,
        3 => 0x0300,
        4 => 0x0307,
        5 => 0x0302,
        6 => 0x0301,
        7 => 0x0304,
        8 => 0x0305,
        9 => 0x0308,
        10 => 0x0303,
        _ => 1,
    };

    private static float Row(Matrix4x4 m, int row) => row switch
    {
        0 => new Vector3(m.M11, m.M12, m.M13).Length(),
        1 => new Vector3(m.M21, m.M22, m.M23).Length(),
        _ => new Vector3(m.M31, m.M32, m.M33).Length(),
    };

    private static Vector3 Rgb(EngineColor c) => new(c.R, c.G, c.B);

    private static Vector3 SafeNormalize(Vector3 v, Vector3 fallback)
    {
        float len = v.Length();
        return len > 1e-8f ? v / len : fallback;
    }

    /// <summary>A soft round dot for particles: bright centre fading to clear at the edge.</summary>
    private static EngineTexture2D MakeDot()
    {
        const int size = 32;
        var t = new EngineTexture2D(size, size, "ParticleDot") { Filter = FilterMode.Bilinear, Wrap = WrapMode.Clamp };
        for (int y = 0; y < size; y++)
        {
            for (int x = 0; x < size; x++)
            {
                float dx = ((x + 0.5f) / size * 2f) - 1f;
                float dy = ((y + 0.5f) / size * 2f) - 1f;
                float d = MathF.Sqrt((dx * dx) + (dy * dy));
                float a = Math.Clamp(1f - d, 0f, 1f);
                t[x, y] = new Color32(255, 255, 255, (byte)(a * a * (3f - (2f * a)) * 255f));
            }
        }

        t.Apply();
        return t;
    }
}
