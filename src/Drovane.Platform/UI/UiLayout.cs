using System.Numerics;

namespace Drovane.Platform.UI;

/// <summary>One graphic to draw, with everything the layout worked out for it this frame.</summary>
public readonly struct UiDrawItem
{
    internal UiDrawItem(Graphic graphic, Canvas canvas, UiRect rect, Matrix3x2 toScreen, float alpha, bool interactable, bool blocksRaycasts, Button? button, UiRect? clip, bool clippedAway)
    {
        Clip = clip;
        ClippedAway = clippedAway;
        Graphic = graphic;
        Canvas = canvas;
        Rect = rect;
        ToScreen = toScreen;
        Alpha = alpha;
        Interactable = interactable;
        BlocksRaycasts = blocksRaycasts;
        Button = button;
    }

    /// <summary>The graphic.</summary>
    public Graphic Graphic { get; }

    /// <summary>The root canvas it is drawn in.</summary>
    public Canvas Canvas { get; }

    /// <summary>Its rectangle in its own units (pivot at the origin, y up).</summary>
    public UiRect Rect { get; }

    /// <summary>From its own units to window pixels.</summary>
    public Matrix3x2 ToScreen { get; }

    /// <summary>The product of the alphas of the canvas groups above it.</summary>
    public float Alpha { get; }

    /// <summary>False when a canvas group above it is not interactable.</summary>
    public bool Interactable { get; }

    /// <summary>False when a canvas group above it lets the pointer through.</summary>
    public bool BlocksRaycasts { get; }

    /// <summary>The nearest button on its object or above it within the canvas, or null.</summary>
    public Button? Button { get; }

    /// <summary>Its bounding box in window pixels.</summary>
    public UiRect ScreenRect => UiRect.Bounds(Rect, ToScreen);

    /// <summary>The window-pixel rectangle it is clipped to by the <see cref="RectMask"/>s above it, or null when none is.</summary>
    public UiRect? Clip { get; }

    /// <summary>
    /// True when it lies wholly outside its clip: it is not drawn and not hit, but stays listed, so
    /// keyboard and gamepad focus can still move to a button scrolled out of view.
    /// </summary>
    public bool ClippedAway { get; }

    /// <summary>True when the window pixel lies inside the clip (always, without one).</summary>
    public bool ClipContains(System.Numerics.Vector2 screenPoint) => Clip is not { } c || c.Contains(screenPoint);
}

/// <summary>
/// Lays out every enabled root canvas and lists its graphics in draw order: canvases by sort order
/// (then creation), within a canvas depth first in hierarchy order, so the last item is on top.
/// A <see cref="RectMask"/> gives everything below it a clip rectangle.
/// Inactive objects and disabled graphics are left out with everything below them (graphics) or
/// just themselves (disabled graphics).
/// </summary>
public static class UiLayout
{
    private readonly struct Context(Canvas canvas, UiRect rect, Matrix3x2 toScreen, float alpha, bool interactable, bool blocks, Button? button, UiRect? clip)
    {
        public readonly UiRect? Clip = clip;
        public readonly Canvas Canvas = canvas;
        public readonly UiRect Rect = rect;
        public readonly Matrix3x2 ToScreen = toScreen;
        public readonly float Alpha = alpha;
        public readonly bool Interactable = interactable;
        public readonly bool Blocks = blocks;
        public readonly Button? Button = button;
    }

    /// <summary>Clears <paramref name="items"/> and fills it with this frame's graphics on the window in draw order (canvases drawn into a texture are left out).</summary>
    public static void Collect(Runtime runtime, List<UiDrawItem> items)
    {
        ArgumentNullException.ThrowIfNull(runtime);
        ArgumentNullException.ThrowIfNull(items);
        items.Clear();
        var canvases = EventSystem.Of(runtime).SortedCanvases();
        for (int i = 0; i < canvases.Count; i++)
        {
            var canvas = canvases[i];
            if (canvas.IsActiveAndEnabled && canvas.IsRootCanvas && canvas.TargetTexture is null)
            {
                Visit(canvas.SceneObject, new Context(canvas, canvas.Rect, canvas.CanvasToScreen, 1f, true, true, null, null), items, isRoot: true);
            }
        }
    }

    /// <summary>Clears <paramref name="items"/> and fills it with the graphics of one canvas in draw order (for a canvas drawn into its <see cref="Canvas.TargetTexture"/>).</summary>
    public static void Collect(Canvas canvas, List<UiDrawItem> items)
    {
        ArgumentNullException.ThrowIfNull(canvas);
        ArgumentNullException.ThrowIfNull(items);
        items.Clear();
        if (canvas.IsActiveAndEnabled)
        {
            Visit(canvas.SceneObject, new Context(canvas, canvas.Rect, canvas.CanvasToScreen, 1f, true, true, null, null), items, isRoot: true);
        }
    }

    /// <summary>Appends the active root canvases that draw into a texture, in draw order.</summary>
    public static void TargetCanvases(Runtime runtime, List<Canvas> results)
    {
        ArgumentNullException.ThrowIfNull(runtime);
        ArgumentNullException.ThrowIfNull(results);
        var canvases = EventSystem.Of(runtime).SortedCanvases();
        for (int i = 0; i < canvases.Count; i++)
        {
            var canvas = canvases[i];
            if (canvas.IsActiveAndEnabled && canvas.IsRootCanvas && canvas.TargetTexture is not null)
            {
                results.Add(canvas);
            }
        }
    }

    private static void Visit(SceneObject obj, Context parent, List<UiDrawItem> items, bool isRoot)
    {
        if (!obj.ActiveInHierarchy)
        {
            return;
        }

        var ctx = parent;
        if (!isRoot)
        {
            var rt = obj.GetComponent<RectTransform>();
            if (rt is not null)
            {
                rt.Resolve(parent.Rect, out var rect, out var toParent);
                ctx = new Context(parent.Canvas, rect, toParent * parent.ToScreen, parent.Alpha, parent.Interactable, parent.Blocks, parent.Button, parent.Clip);
            }
        }

        var mask = obj.GetComponent<RectMask>();
        if (mask is not null && mask.Enabled)
        {
            var bounds = UiRect.Bounds(ctx.Rect, ctx.ToScreen);
            var clip = ctx.Clip is { } outer ? Intersect(outer, bounds) : bounds;
            if (clip.Width <= 0f || clip.Height <= 0f)
            {
                return;
            }

            ctx = new Context(ctx.Canvas, ctx.Rect, ctx.ToScreen, ctx.Alpha, ctx.Interactable, ctx.Blocks, ctx.Button, clip);
        }

        var group = obj.GetComponent<CanvasGroup>();
        var button = obj.GetComponent<Button>();
        if (group is not null || (button is not null && button.IsActiveAndEnabled))
        {
            ctx = new Context(
                ctx.Canvas,
                ctx.Rect,
                ctx.ToScreen,
                ctx.Alpha * (group?.Alpha ?? 1f),
                ctx.Interactable && (group?.Interactable ?? true),
                ctx.Blocks && (group?.BlocksRaycasts ?? true),
                button is not null && button.IsActiveAndEnabled ? button : ctx.Button,
                ctx.Clip);
        }

        var comps = obj.Components;
        for (int i = 0; i < comps.Count; i++)
        {
            if (comps[i] is Graphic g && g.IsActiveAndEnabled)
            {
                bool hidden = ctx.Clip is { } clip && !Overlaps(clip, UiRect.Bounds(ctx.Rect, ctx.ToScreen));
                items.Add(new UiDrawItem(g, ctx.Canvas, ctx.Rect, ctx.ToScreen, ctx.Alpha, ctx.Interactable, ctx.Blocks, ctx.Button, ctx.Clip, hidden));
            }
        }

        var t = obj.Transform;
        for (int i = 0; i < t.ChildCount; i++)
        {
            Visit(t.GetChild(i).SceneObject, ctx, items, isRoot: false);
        }
    }

    /// <summary>The overlap of two rectangles; empty (zero or negative size) when they do not meet.</summary>
    internal static UiRect Intersect(UiRect a, UiRect b)
    {
        float x0 = MathF.Max(a.X, b.X);
        float y0 = MathF.Max(a.Y, b.Y);
        float x1 = MathF.Min(a.X + a.Width, b.X + b.Width);
        float y1 = MathF.Min(a.Y + a.Height, b.Y + b.Height);
        return new UiRect(x0, y0, MathF.Max(0f, x1 - x0), MathF.Max(0f, y1 - y0));
    }

    private static bool Overlaps(UiRect a, UiRect b) =>
        a.X < b.X + b.Width && b.X < a.X + a.Width && a.Y < b.Y + b.Height && b.Y < a.Y + a.Height;
}
