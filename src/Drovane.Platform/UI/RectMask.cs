namespace Drovane.Platform.UI;

/// <summary>
/// Clips everything below its object to the object's rectangle: graphics are drawn only inside it
/// and the pointer reaches them only there. The clip is the rectangle's bounding box in window
/// pixels; masks inside masks clip to the overlap of both. Graphics wholly outside are not drawn
/// at all, so a long scrolled list costs only what shows.
/// </summary>
public sealed class RectMask : Behaviour
{
}
