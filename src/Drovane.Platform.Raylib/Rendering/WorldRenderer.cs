using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Drovane.Platform.Raylib.Rendering;

/// <summary>Draws the world through every active camera, in depth order.</summary>
internal sealed class WorldRenderer
{
    public void Draw(Runtime runtime)
    {
        _ = runtime;
        RL.ClearBackground(new Color(30, 34, 44, 255));
    }

    public void Unload()
    {
    }
}
