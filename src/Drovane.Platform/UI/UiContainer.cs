namespace Drovane.Platform.UI;

/// <summary>A node that draws nothing itself: a rectangle that places and groups its children. <c>Bind</c> receives its <see cref="RectTransform"/>.</summary>
public sealed class UiContainer : UiNode<RectTransform>
{
    /// <summary>Declares a container named <paramref name="name"/>.</summary>
    public UiContainer(string name)
        : base(name)
    {
    }

    private protected override RectTransform Make(SceneObject obj) => obj.GetComponent<RectTransform>()!;
}
