using System.Numerics;
using Drovane.Platform;
using Drovane.Platform.Rendering;
using Drovane.Platform.UI;

namespace Drovane.FrontEnd.Menu;

/// <summary>
/// Makes the menus' buttons. A button's object is named after its handler without the leading
/// "On" and the trailing "Click" (<c>OnStartClick</c> → "Start"), with a number where one handler
/// serves several (<c>OnCarBuyAndSelectClick</c> for car 3 → "CarBuyAndSelect3"), so input
/// scripts and tests find it by the name a player reads in the code.
/// </summary>
public static class MenuButtons
{
    /// <summary>The object name of the button bound to <paramref name="handlerName"/>, with an optional number.</summary>
    public static string NameOf(string handlerName, int? number = null)
    {
        ArgumentException.ThrowIfNullOrEmpty(handlerName);
        string name = handlerName;
        if (name.StartsWith("On", StringComparison.Ordinal) && name.Length > 2)
        {
            name = name[2..];
        }

        if (name.EndsWith("Click", StringComparison.Ordinal) && name.Length > 5)
        {
            name = name[..^5];
        }

        return number is { } n ? name + n.ToString(System.Globalization.CultureInfo.InvariantCulture) : name;
    }

    /// <summary>
    /// A button with a picture and an optional label, placed at <paramref name="position"/> from
    /// its anchor, calling <paramref name="handler"/> on a click. Its object is named after the handler.
    /// </summary>
    public static Button Make(Runtime runtime, SceneObject parent, Action handler, string handlerName, string? label, Texture2D? picture, Vector2 position, Vector2 size, Vector2? anchor = null, int? number = null, float fontSize = 34f)
    {
        ArgumentNullException.ThrowIfNull(handler);
        var obj = new SceneObject(runtime, NameOf(handlerName, number), parent);
        var rect = obj.AddComponent<RectTransform>();
        rect.SetAnchors(anchor ?? new Vector2(0.5f, 0.5f));
        rect.AnchoredPosition = position;
        rect.SizeDelta = size;
        var image = obj.AddComponent<Image>();
        image.Sprite = picture;
        if (picture is null)
        {
            image.Color = Color.Clear;
        }

        if (label is not null)
        {
            var textObj = new SceneObject(runtime, "Label", obj);
            textObj.AddComponent<RectTransform>().Stretch();
            var text = textObj.AddComponent<Text>();
            text.Content = label;
            text.FontSize = fontSize;
            text.Bold = true;
            text.Color = Color.White;
        }

        var button = obj.AddComponent<Button>();
        // A busy menu does not react, but it must not flash grey for it either.
        button.Colors = new ButtonColors(Color.White, new Color(1f, 0.97f, 0.88f), new Color(0.8f, 0.8f, 0.8f), Color.White);
        button.OnClick.AddListener(handler);
        obj.AddComponent<ButtonLook>();
        return button;
    }
}
