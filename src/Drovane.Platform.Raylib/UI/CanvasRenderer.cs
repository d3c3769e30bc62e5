namespace Drovane.Platform.Raylib.UI;

/// <summary>Draws the user-interface canvases and then the overlays.</summary>
internal sealed class CanvasRenderer
{
    public void Draw(Runtime runtime) => _ = runtime;

    public void DrawOverlays(Runtime runtime) => _ = runtime;

    public void Unload()
    {
    }
}
