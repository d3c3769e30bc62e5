using Drovane.Content.Pictures;
using Drovane.FrontEnd.Menu;
using Drovane.Platform;
using Drovane.Platform.Rendering;
using Drovane.Platform.UI;

namespace Drovane.Progression;

/// <summary>What the shop panels share: their styles, the title bar with the coins, the Back button and the click.</summary>
internal static class ShopUi
{
    public static readonly Color Gold = Color.FromHex("#FFD23A");

    /// <summary>A picture that lets the pointer through to what lies under it.</summary>
    public static readonly ImageStyle Still = new() { CatchesPointer = false };

    /// <summary>The shops' bold white writing.</summary>
    public static readonly TextStyle Bold = new() { Bold = true };

    /// <summary>The Back button at the top left of a shop.</summary>
    public static MenuButton Back(Action handler, string handlerName) =>
        new(handler, handlerName) { Anchor = Anchor.TopLeft, Position = new(110f, -56f), Size = new(170f, 64f), Sprite = UiPictures.ButtonGrey, Label = "BACK", FontSize = 30f };

    /// <summary>The menu's button click, when the sound setting is on.</summary>
    public static void Click() => UIManagerSplash.Instance?.btSoundPlay();

    /// <summary>
    /// The top of every shop panel: a dim backdrop over the menu, the title, the player's coins at
    /// the top right and the status line under the title; <paramref name="coins"/> and
    /// <paramref name="status"/> receive the two texts the panel updates.
    /// </summary>
    public static UiNode[] Frame(string title, Action<Text> coins, Action<Text> status) =>
    [
        new UiImage("Backdrop") { RelativeSizeAxes = Axes.Both, Style = new() { Colour = new Color(0.03f, 0.03f, 0.1f, 0.72f) } },
        new UiLabel("TitleShadow") { Anchor = Anchor.TopCentre, Position = new(3f, -55f), Size = new(700f, 80f), Content = title, Style = Bold with { Size = 60f, Colour = new Color(0.05f, 0.02f, 0.15f, 0.75f) } },
        new UiLabel("Title") { Anchor = Anchor.TopCentre, Position = new(0f, -50f), Size = new(700f, 80f), Content = title, Style = Bold with { Size = 60f, Colour = Gold } },
        new UiImage("Coins")
        {
            Anchor = Anchor.TopRight,
            Origin = Anchor.TopRight,
            Position = new(-24f, -24f),
            Size = new(240f, 72f),
            Sprite = UiPictures.Panel,
            Children =
            [
                new UiImage("CoinIcon") { Position = new(-80f, 0f), Size = new(48f, 48f), Sprite = UiPictures.CoinIcon, Style = Still },
                new UiLabel("CoinText") { Position = new(24f, 0f), Size = new(160f, 50f), Content = "0", Style = Bold with { Size = 34f, Align = TextAnchor.MiddleLeft }, Bind = coins },
            ],
        },
        new UiLabel("Status") { Anchor = Anchor.TopCentre, Position = new(0f, -104f), Size = new(900f, 36f), Style = Bold with { Size = 26f, Colour = Color.FromHex("#FF8A8A") }, Bind = status },
    ];
}
