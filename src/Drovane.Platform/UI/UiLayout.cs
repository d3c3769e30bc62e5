using System.Numerics;

namespace Drovane.Platform.UI;

/// <summary>One graphic to draw, with everything the layout worked out for it this frame.</summary>
public readonly struct UiDrawItem
{
    internal UiDrawItem(Graphic graphic, Canvas canvas, UiRect rect, Matrix3x2 toScreen, float alpha, bool interactable, bool blocksRaycasts, Button? button)
    {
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
}

/// <summary>
/// Lays out every enabled root canvas and lists its graphics in draw order: canvases by sort order
/// (then creation), within a canvas depth first in hierarchy order, so the last item is on top.
/// Inactive objects and disabled graphics are left out with everything below them (graphics) or
/// just themselves (disabled graphics).
/// </summary>
public static class UiLayout
{
    private readonly struct Context(Canvas canvas, UiRect rect, Matrix3x2 toScreen, float alpha, bool interactable, bool blocks, Button? button)
    {
        public readonly Canvas Canvas = canvas;
        public readonly UiRect Rect = rect;
        public readonly Matrix3x2 ToScreen = toScreen;
        public readonly float Alpha = alpha;
        public readonly bool Interactable = interactable;
        public readonly bool Blocks = blocks;
        public readonly Button? Button = button;
    }

    /// <summary>Clears <paramref name="items"/> and fills it with this frame's graphics in draw order.</summary>
    public static void Collect(Runtime runtime, List<UiDrawItem> items)
    {
        ArgumentNullException.ThrowIfNull(runtime);
        ArgumentNullException.ThrowIfNull(items);
        items.Clear();
        var canvases = EventSystem.Of(runtime).SortedCanvases();
        for (int i = 0; i < canvases.Count; i++)
        {
            var canvas = canvases[i];
            if (!canvas.IsActiveAndEnabled || !canvas.IsRootCanvas)
            {
                continue;
            }

            var root = new Context(canvas, canvas.Rect, canvas.CanvasToScreen, 1f, true, true, null);
            Visit(canvas.SceneObject, root, items, isRoot: true);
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
                ctx = new Context(parent.Canvas, rect, toParent * parent.ToScreen, parent.Alpha, parent.Interactable, parent.Blocks, parent.Button);
            }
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
                button is not null && button.IsActiveAndEnabled ? button : ctx.Button);
        }

        var comps = obj.Components;
        for (int i = 0; i < comps.Count; i++)
        {
            if (comps[i] is Graphic g && g.IsActiveAndEnabled)
            {
                items.Add(new UiDrawItem(g, ctx.Canvas, ctx.Rect, ctx.ToScreen, ctx.Alpha, ctx.Interactable, ctx.Blocks, ctx.Button));
            }
        }

        var t = obj.Transform;
        for (int i = 0; i < t.ChildCount; i++)
        {
            Visit(t.GetChild(i).SceneObject, ctx, items, isRoot: false);
        }
    }
}
