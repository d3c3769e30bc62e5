namespace Drovane.Platform.UI;

/// <summary>A node that writes a text in its rectangle (a <see cref="Text"/>, which lets the pointer through). <c>Bind</c> receives the text.</summary>
public sealed class UiLabel : UiNode<Text>
{
    /// <summary>Declares a label named <paramref name="name"/>.</summary>
    public UiLabel(string name)
        : base(name)
    {
    }

    /// <summary>The text shown at first; default empty (a panel fills it in later).</summary>
    public string Content { get; init; } = string.Empty;

    /// <summary>How it writes; default the plain style of <see cref="TextStyle"/>.</summary>
    public TextStyle Style { get; init; } = new();

    private protected override Text Make(SceneObject obj)
    {
        var text = obj.AddComponent<Text>();
        text.Content = Content;
        Style.ApplyTo(text);
        return text;
    }
}
