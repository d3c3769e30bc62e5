namespace Drovane.Platform.UI;

/// <summary>
/// The root of a tree of nodes: a scene object with a <see cref="Canvas"/>, whose children are laid
/// out in its reference rectangle. Built as a root object, or under an owner that is not itself in
/// a canvas; its own placement properties are not used. <c>Bind</c> receives the canvas, where the
/// screen's behaviours are added.
/// </summary>
public sealed class UiCanvas : UiNode<Canvas>
{
    /// <summary>Declares a canvas named <paramref name="name"/>.</summary>
    public UiCanvas(string name)
        : base(name)
    {
    }

    /// <summary>Draw order among canvases (higher on top); default 0.</summary>
    public int SortOrder { get; init; }

    /// <summary>Keep the whole reference rectangle on screen whatever the window's shape (<see cref="Canvas.Expand"/>); default off.</summary>
    public bool Expand { get; init; }

    /// <summary>Whether the arrows, the d-pad and the stick move the focus between its buttons; default true.</summary>
    public bool Navigation { get; init; } = true;

    /// <summary>Makes the canvas as a new root object and builds the tree under it; returns the canvas's object.</summary>
    public SceneObject Build(Runtime runtime) => Build(runtime, null);

    private protected override bool HasRect => false;

    private protected override Canvas Make(SceneObject obj)
    {
        var canvas = obj.AddComponent<Canvas>();
        canvas.SortOrder = SortOrder;
        canvas.Expand = Expand;
        canvas.Navigation = Navigation;
        return canvas;
    }
}
