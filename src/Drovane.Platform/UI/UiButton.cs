using Drovane.Platform.Rendering;

namespace Drovane.Platform.UI;

/// <summary>
/// A node that can be clicked: an <see cref="Image"/> with a <see cref="Button"/> that tints it by
/// state and calls <see cref="OnClick"/>. Its caption, icons and the like are its children.
/// <c>Bind</c> receives the button. A game derives its own buttons from it to give them their look
/// (override <see cref="UiNode{T}.Decorate"/>).
/// </summary>
public class UiButton : UiNode<Button>
{
    /// <summary>Declares a button named <paramref name="name"/>.</summary>
    public UiButton(string name)
        : base(name)
    {
    }

    /// <summary>The picture, in place of the style's; null leaves the style's.</summary>
    public Texture2D? Sprite { get; init; }

    /// <summary>The look of its picture; default a white rectangle.</summary>
    public ImageStyle Style { get; init; } = new();

    /// <summary>Called on each click; none by default.</summary>
    public Action? OnClick { get; init; }

    /// <summary>The tints of each state; null keeps <see cref="ButtonColors.Default"/>.</summary>
    public ButtonColors? Colors { get; init; }

    private protected override Button Make(SceneObject obj)
    {
        Style.ApplyTo(obj.AddComponent<Image>(), Sprite);
        var button = obj.AddComponent<Button>();
        if (Colors is { } colors)
        {
            button.Colors = colors;
        }

        if (OnClick is not null)
        {
            button.OnClick.AddListener(OnClick);
        }

        return button;
    }
}
