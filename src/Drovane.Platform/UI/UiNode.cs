using System.Numerics;

namespace Drovane.Platform.UI;

/// <summary>
/// One rectangle of a panel, declared rather than placed: where it hangs in its parent, how big it
/// is, what it shows and what lies inside it. A panel is one tree of nodes written as a single
/// expression and made into scene objects by <see cref="Build"/>:
/// <code>
/// new UiImage("Box")
/// {
///     Size = new(480f, 620f),
///     Style = Panels.Box,
///     Children =
///     [
///         new UiLabel("Title") { Anchor = Anchor.TopCentre, Position = new(0f, -70f), Size = new(400f, 80f), Content = "PAUSED", Style = Panels.Heading },
///         new UiButton("Resume") { Position = new(0f, 140f), Size = new(280f, 80f), Sprite = Pictures.Green, OnClick = Resume, Bind = b => pause.ResumeButton = b },
///     ],
/// }.Build(runtime, canvas);
/// </code>
/// Placement, in canvas units with y up: the node's <see cref="Origin"/> point sits at its parent's
/// <see cref="Anchor"/> point moved by <see cref="Position"/>. Both default to the centre. On the
/// axes of <see cref="RelativeSizeAxes"/> the <see cref="Size"/> is a fraction of the parent's
/// (1 = all of it; a zero there also means all of it), on the others it is in canvas units, so the
/// node keeps it whatever the window. The subclasses add what is drawn: <see cref="UiContainer"/>
/// nothing, <see cref="UiImage"/> a picture or a colour, <see cref="UiLabel"/> a text,
/// <see cref="UiRawImage"/> a texture, <see cref="UiButton"/> a picture that can be clicked;
/// <see cref="UiCanvas"/> is a tree's root. Children are built in order after their parent, so a
/// later child is drawn over an earlier one.
/// </summary>
public abstract class UiNode
{
    /// <summary>Declares a node whose scene object will be called <paramref name="name"/> (what input scripts, animation paths and lookups find it by).</summary>
    protected UiNode(string name)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        Name = name;
    }

    /// <summary>The scene object's name.</summary>
    public string Name { get; }

    /// <summary>The parent's point the node hangs from; default <see cref="Anchor.Centre"/>.</summary>
    public Anchor Anchor { get; init; } = Anchor.Centre;

    /// <summary>The node's own point placed at the anchor (and the point it is scaled and turned about); default <see cref="Anchor.Centre"/>.</summary>
    public Anchor Origin { get; init; } = Anchor.Centre;

    /// <summary>Offset of the origin from the anchor, in canvas units (x right, y up).</summary>
    public Vector2 Position { get; init; }

    /// <summary>Width and height: canvas units, or fractions of the parent's on the <see cref="RelativeSizeAxes"/>.</summary>
    public Vector2 Size { get; init; }

    /// <summary>The axes on which <see cref="Size"/> is a fraction of the parent's; default none.</summary>
    public Axes RelativeSizeAxes { get; init; }

    /// <summary>False builds the node switched off (with everything inside it), for a panel shown later; default true.</summary>
    public bool Active { get; init; } = true;

    /// <summary>Gives the node a <see cref="CanvasGroup"/>, so its alpha and interactivity can be set for the whole subtree.</summary>
    public bool Group { get; init; }

    /// <summary>Gives the node a <see cref="RectMask"/>: what lies inside is clipped to its rectangle.</summary>
    public bool Clip { get; init; }

    /// <summary>The nodes inside this one, built in order (later ones drawn on top).</summary>
    public IReadOnlyList<UiNode> Children { get; init; } = [];

    /// <summary>
    /// Makes the scene objects under <paramref name="parent"/> (a canvas or a node of one; null for
    /// a template that is placed under a canvas later) and returns this node's. Each node gets its
    /// rectangle, then its group and mask, then what it draws and its <c>Bind</c> call, then its
    /// children; a node declared inactive is switched off last.
    /// </summary>
    public SceneObject Build(Runtime runtime, SceneObject? parent)
    {
        ArgumentNullException.ThrowIfNull(runtime);
        var obj = new SceneObject(runtime, Name, parent);
        if (HasRect)
        {
            Place(obj.AddComponent<RectTransform>());
        }

        if (Group)
        {
            obj.AddComponent<CanvasGroup>();
        }

        if (Clip)
        {
            obj.AddComponent<RectMask>();
        }

        Attach(runtime, obj);
        for (int i = 0; i < Children.Count; i++)
        {
            Children[i].Build(runtime, obj);
        }

        if (!Active)
        {
            obj.SetActive(false);
        }

        return obj;
    }

    /// <summary>False for a node that is not laid out in a parent's rectangle (a canvas).</summary>
    private protected virtual bool HasRect => true;

    /// <summary>Sets the rectangle from the anchor, origin, position and size.</summary>
    internal void Place(RectTransform rect)
    {
        var anchor = Anchor.Point();
        var origin = Origin.Point();
        var min = anchor;
        var max = anchor;
        var delta = Size;
        if (RelativeSizeAxes.HasFlag(Axes.X))
        {
            float f = Size.X == 0f ? 1f : Size.X;
            min.X = anchor.X - (f * origin.X);
            max.X = anchor.X + (f * (1f - origin.X));
            delta.X = 0f;
        }

        if (RelativeSizeAxes.HasFlag(Axes.Y))
        {
            float f = Size.Y == 0f ? 1f : Size.Y;
            min.Y = anchor.Y - (f * origin.Y);
            max.Y = anchor.Y + (f * (1f - origin.Y));
            delta.Y = 0f;
        }

        rect.AnchorMin = min;
        rect.AnchorMax = max;
        rect.Pivot = origin;
        rect.AnchoredPosition = Position;
        rect.SizeDelta = delta;
    }

    /// <summary>Adds what the node draws or does to its object and calls its <c>Bind</c>; the children come after.</summary>
    private protected abstract void Attach(Runtime runtime, SceneObject obj);
}

/// <summary>
/// A node whose main component is handed to <see cref="Bind"/> as it is built, so a panel can keep
/// the text it updates or the button it focuses without looking it up.
/// </summary>
/// <typeparam name="T">The component handed over.</typeparam>
public abstract class UiNode<T> : UiNode
    where T : Component
{
    /// <summary>Declares a node named <paramref name="name"/>.</summary>
    protected UiNode(string name)
        : base(name)
    {
    }

    /// <summary>Called with the node's main component once it is made, before the children are built; none by default.</summary>
    public Action<T>? Bind { get; init; }

    private protected sealed override void Attach(Runtime runtime, SceneObject obj)
    {
        var component = Make(obj);
        Decorate(runtime, component);
        Bind?.Invoke(component);
    }

    /// <summary>Adds the node's main component to its object.</summary>
    private protected abstract T Make(SceneObject obj);

    /// <summary>
    /// Lets a kind of node add more to what <see cref="Make"/> made (a look, a caption child) before
    /// <see cref="Bind"/> sees it; nothing by default.
    /// </summary>
    protected virtual void Decorate(Runtime runtime, T component)
    {
    }
}
