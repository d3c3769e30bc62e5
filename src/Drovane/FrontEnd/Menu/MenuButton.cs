using Drovane.Platform;
using Drovane.Platform.Rendering;
using Drovane.Platform.UI;

namespace Drovane.FrontEnd.Menu;

/// <summary>
/// A button of the menus, declared like any node: it grows under the pointer and the focus
/// (<see cref="ButtonLook"/>) and carries its caption in bold white across its face. Made for a
/// handler, it is named after it (<see cref="MenuButtons.NameOf"/>) and gets the menu's tints.
/// A button without a picture is invisible but still catches the pointer.
/// </summary>
public sealed class MenuButton : UiButton
{
    /// <summary>A button named after <paramref name="handlerName"/> (and <paramref name="number"/>) that calls <paramref name="handler"/>.</summary>
    public MenuButton(Action handler, string handlerName, int? number = null)
        : base(MenuButtons.NameOf(handlerName, number))
    {
        ArgumentNullException.ThrowIfNull(handler);
        OnClick = handler;
        Colors = MenuButtons.Look;
    }

    /// <summary>A button with its own name, the engine's tints and no handler until one is given.</summary>
    public MenuButton(string name)
        : base(name)
    {
    }

    /// <summary>The part of the button's width its caption may use.</summary>
    public const float CaptionWidth = 0.84f;

    /// <summary>The caption; null for none.</summary>
    public string? Label { get; init; }

    /// <summary>The caption's size; default 34.</summary>
    public float FontSize { get; init; } = 34f;

    protected override void Decorate(Runtime runtime, Button button)
    {
        ArgumentNullException.ThrowIfNull(button);
        var image = button.GetComponent<Image>()!;
        if (image.Sprite is null)
        {
            image.Color = Color.Clear;
        }

        if (Label is not null)
        {
            // The button pictures leave a margin and round their ends: the caption keeps to the
            // flat of the face, and a long one is drawn smaller rather than over the edge.
            new UiLabel("Label") { RelativeSizeAxes = Axes.Both, Size = new(CaptionWidth, 1f), Content = Label, Style = new TextStyle { Size = FontSize, Bold = true, Shrink = true } }.Build(runtime, button.SceneObject);
        }

        button.SceneObject.AddComponent<ButtonLook>();
    }
}
