using System.Numerics;
using Drovane.Content.Pictures;
using Drovane.FrontEnd.Menu;
using Drovane.Platform;
using Drovane.Platform.Animation;
using Drovane.Platform.Rendering;
using Drovane.Platform.UI;

namespace Drovane.Progression;

/// <summary>The small pieces the shop panels are built from: rectangles, pictures, labels, a title bar.</summary>
internal static class ShopUi
{
    public static readonly Color Gold = Color.FromHex("#FFD23A");

    /// <summary>A rectangle placed from an anchor point.</summary>
    public static RectTransform Rect(Runtime runtime, SceneObject parent, string name, Vector2 anchor, Vector2 position, Vector2 size, Vector2? pivot = null)
    {
        var obj = new SceneObject(runtime, name, parent);
        var rect = obj.AddComponent<RectTransform>();
        rect.SetAnchors(anchor);
        rect.Pivot = pivot ?? new Vector2(0.5f, 0.5f);
        rect.AnchoredPosition = position;
        rect.SizeDelta = size;
        return rect;
    }

    public static Image Picture(Runtime runtime, SceneObject parent, string name, Texture2D? picture, Vector2 position, Vector2 size, Vector2? anchor = null)
    {
        var rect = Rect(runtime, parent, name, anchor ?? new Vector2(0.5f, 0.5f), position, size);
        var image = rect.SceneObject.AddComponent<Image>();
        image.Sprite = picture;
        image.RaycastTarget = false;
        return image;
    }

    public static Text Label(Runtime runtime, SceneObject parent, string name, string content, Vector2 position, Vector2 size, float fontSize, Color colour, bool bold = false, TextAnchor align = TextAnchor.MiddleCenter, Vector2? anchor = null)
    {
        var rect = Rect(runtime, parent, name, anchor ?? new Vector2(0.5f, 0.5f), position, size);
        var text = rect.SceneObject.AddComponent<Text>();
        text.Content = content;
        text.FontSize = fontSize;
        text.Color = colour;
        text.Bold = bold;
        text.Alignment = align;
        return text;
    }

    /// <summary>A menu button (<see cref="MenuButtons.Make"/>): named after its handler, with the menu's look.</summary>
    public static Button Button(Runtime runtime, SceneObject parent, Action handler, string handlerName, string? label, Texture2D? picture, Vector2 position, Vector2 size, Vector2? anchor = null, int? number = null, float fontSize = 30f) =>
        MenuButtons.Make(runtime, parent, handler, handlerName, label, picture, position, size, anchor, number, fontSize);

    /// <summary>A panel's animation player with its entry and exit clips (the menu's standard movement).</summary>
    public static AnimationPlayer Clips(SceneObject root, string entry = MenuClips.ChallengeIN, string exit = MenuClips.ChallengeOut)
    {
        var anim = root.AddComponent<AnimationPlayer>();
        anim.UseUnscaledTime = true;
        anim.AddClip(MenuClips.PanelIn(entry));
        anim.AddClip(MenuClips.PanelOut(exit));
        return anim;
    }

    /// <summary>The menu's button click, when the sound setting is on.</summary>
    public static void Click() => UIManagerSplash.Instance?.btSoundPlay();

    /// <summary>
    /// The top of every shop panel: a dim backdrop over the menu, the title, the player's coins at
    /// the top right and the status line under the title. Returns the coin text and the status text.
    /// </summary>
    public static (Text Coins, Text Status) Frame(Runtime runtime, SceneObject root, string title)
    {
        var dim = Rect(runtime, root, "Backdrop", Vector2.Zero, Vector2.Zero, Vector2.Zero);
        dim.Stretch();
        var dimImage = dim.SceneObject.AddComponent<Image>();
        dimImage.Color = new Color(0.03f, 0.03f, 0.1f, 0.72f);

        var shadow = Label(runtime, root, "TitleShadow", title, new Vector2(3f, -55f), new Vector2(700f, 80f), 60f, new Color(0.05f, 0.02f, 0.15f, 0.75f), true, anchor: new Vector2(0.5f, 1f));
        shadow.RaycastTarget = false;
        Label(runtime, root, "Title", title, new Vector2(0f, -50f), new Vector2(700f, 80f), 60f, Gold, true, anchor: new Vector2(0.5f, 1f));

        var box = Rect(runtime, root, "Coins", new Vector2(1f, 1f), new Vector2(-24f, -24f), new Vector2(240f, 72f), new Vector2(1f, 1f));
        box.SceneObject.AddComponent<Image>().Sprite = UiPictures.Panel;
        Picture(runtime, box.SceneObject, "CoinIcon", UiPictures.CoinIcon, new Vector2(-80f, 0f), new Vector2(48f, 48f));
        var coins = Label(runtime, box.SceneObject, "CoinText", "0", new Vector2(24f, 0f), new Vector2(160f, 50f), 34f, Color.White, true, TextAnchor.MiddleLeft);

        var status = Label(runtime, root, "Status", string.Empty, new Vector2(0f, -104f), new Vector2(900f, 36f), 26f, Color.FromHex("#FF8A8A"), true, anchor: new Vector2(0.5f, 1f));
        return (coins, status);
    }
}
