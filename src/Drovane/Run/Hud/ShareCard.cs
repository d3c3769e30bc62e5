using System.Globalization;
using System.Numerics;
using Drovane.Content;
using Drovane.Content.Pictures;
using Drovane.Platform;
using Drovane.Platform.Rendering;
using Drovane.Platform.UI;

namespace Drovane.Run.Hud;

/// <summary>
/// The picture a share saves: a clean frame of the run behind the game's title and the run's
/// figures (experience, best, coins, police wrecked), made of the interface's own parts and fonts
/// and drawn by the window into a texture of <see cref="Width"/> × <see cref="Height"/> (the shape
/// link previews use), then read back. It is drawn only in the frame a share asks for it.
/// </summary>
public sealed class ShareCard : Behaviour
{
    /// <summary>The card's width in pixels.</summary>
    public const int Width = 1200;

    /// <summary>The card's height in pixels.</summary>
    public const int Height = 630;

    /// <summary>Name of the card's canvas object.</summary>
    public const string CanvasName = "ShareCard";

    private static readonly Color Gold = Color.FromHex("#FFD23A");
    private static readonly Color Coin = new(1f, 0.86f, 0.35f);
    private static readonly Color Caption = new(0.74f, 0.8f, 0.95f);
    private static readonly Color TitleShadow = new(0.05f, 0.02f, 0.15f, 0.75f);

    /// <summary>The run's frame, cropped to fill the card.</summary>
    public RawImage? frame;

    /// <summary>The figures' texts.</summary>
    public Text? experience;

    /// <inheritdoc cref="experience"/>
    public Text? best;

    /// <inheritdoc cref="experience"/>
    public Text? coins;

    /// <inheritdoc cref="experience"/>
    public Text? policeWrecked;

    /// <summary>The "NEW BEST" ribbon, shown when the run set the best.</summary>
    public SceneObject? newBest;

    /// <summary>The texture the card is drawn into.</summary>
    public RenderTexture Target { get; } = new(Width, Height, depthBits: 0, name: "ShareCard");

    /// <summary>What the card shows in place of a frame when the run has none yet (it ended early).</summary>
    public Texture2D? backdrop;

    private int _asked = -1;

    /// <summary>The figures a card shows.</summary>
    /// <param name="Experience">This run's experience.</param>
    /// <param name="Best">The best experience ever, this run's included.</param>
    /// <param name="Coins">Coins collected in this run.</param>
    /// <param name="PoliceWrecked">Police cars wrecked in this run.</param>
    /// <param name="NewBest">True when the run set the best.</param>
    public readonly record struct Figures(int Experience, int Best, int Coins, int PoliceWrecked, bool NewBest)
    {
        /// <summary>The figures in words, for the log.</summary>
        public override string ToString() => string.Create(
            CultureInfo.InvariantCulture,
            $"experience {Experience}, best {Best}, coins {Coins}, police wrecked {PoliceWrecked}{(NewBest ? ", new best" : string.Empty)}");
    }

    /// <summary>True once the card asked for by the last <see cref="Compose"/> has been drawn and read back into <see cref="Picture"/>.</summary>
    public bool IsComposed => _asked >= 0 && Target.ReadbackCount > _asked;

    /// <summary>The last card drawn (top row first), or null before the first.</summary>
    public Texture2D? Picture => Target.Readback;

    /// <summary>What the card shows now.</summary>
    public Figures Shown { get; private set; }

    /// <summary>
    /// Puts <paramref name="figures"/> and the run's frame (<paramref name="picture"/>; the
    /// backdrop when null) on the card and has the window draw it once; <see cref="IsComposed"/>
    /// says when <see cref="Picture"/> holds it. Headless nothing is drawn.
    /// </summary>
    public void Compose(Texture2D? picture, Figures figures)
    {
        Shown = figures;
        if (frame is not null)
        {
            var shown = picture ?? backdrop;
            frame.Texture = shown;
            frame.UvRect = shown is null ? new UiRect(0f, 0f, 1f, 1f) : Cover(shown.Width, shown.Height);
        }

        Show(experience, figures.Experience);
        Show(best, figures.Best);
        Show(coins, figures.Coins);
        Show(policeWrecked, figures.PoliceWrecked);
        newBest?.SetActive(figures.NewBest);
        _asked = Target.ReadbackCount;
        Target.RequestReadback();
        SceneObject.SetActive(true);
    }

    /// <summary>Takes the card off the window's work once it is drawn (it costs nothing while hidden).</summary>
    public void Hide() => SceneObject.SetActive(false);

    /// <summary>How much closer than the whole frame the card looks: the car and what is near it read larger.</summary>
    public const float FrameZoom = 1.2f;

    /// <summary>Where across the card the frame's middle (the car, which the cameras keep there) lands: right of the figures.</summary>
    public const float FrameFocus = 0.68f;

    /// <summary>
    /// The part of a picture of the given size that fills the card without stretching it: cut to
    /// the card's shape, <see cref="FrameZoom"/> closer, and moved so that the picture's middle
    /// lands as near <see cref="FrameFocus"/> across the card as the picture allows.
    /// </summary>
    public static UiRect Cover(int width, int height)
    {
        float picture = width / (float)Math.Max(1, height);
        const float card = Width / (float)Height;
        float w = (picture > card ? card / picture : 1f) / FrameZoom;
        float h = (picture > card ? 1f : picture / card) / FrameZoom;
        float x = Math.Clamp(0.5f - (FrameFocus * w), 0f, 1f - w);
        return new UiRect(x, (1f - h) / 2f, w, h);
    }

    private static void Show(Text? text, int value)
    {
        if (text is not null)
        {
            text.Content = Numbers.Of(value);
        }
    }

    /// <summary>Builds the card's canvas, hidden, in the current scene.</summary>
    public static ShareCard Build(Runtime runtime)
    {
        ArgumentNullException.ThrowIfNull(runtime);
        ShareCard card = null!;
        var root = new UiCanvas(CanvasName)
        {
            Navigation = false,
            Active = false,
            Bind = canvas =>
            {
                card = canvas.SceneObject.AddComponent<ShareCard>();
                canvas.ReferenceResolution = new Vector2(Width, Height);
                canvas.TargetTexture = card.Target;
                card.backdrop = MenuPictures.Backdrop;
            },
            Children =
            [
                new UiRawImage("Frame") { RelativeSizeAxes = Axes.Both, CatchesPointer = false, Bind = f => card.frame = f },

                // The figures on a dark column at the left, so they read on any floor; the run's
                // picture stays in view at the right.
                new UiImage("Column")
                {
                    Anchor = Anchor.CentreLeft,
                    Position = new(236f, 0f),
                    Size = new(432f, 582f),
                    Sprite = UiPictures.Panel,
                    Style = new() { Colour = new Color(1f, 1f, 1f, 0.9f), CatchesPointer = false },
                    Children =
                    [
                        new UiLabel("TitleShadow") { Anchor = Anchor.TopCentre, Position = new(3f, -76f), Size = new(420f, 90f), Content = "DROVANE", Style = new() { Size = 76f, Colour = TitleShadow, Bold = true } },
                        new UiLabel("Title") { Anchor = Anchor.TopCentre, Position = new(0f, -70f), Size = new(420f, 90f), Content = "DROVANE", Style = new() { Size = 76f, Colour = Gold, Bold = true } },
                        new UiLabel("Subtitle") { Anchor = Anchor.TopCentre, Position = new(0f, -132f), Size = new(420f, 30f), Content = "OUTRUN THE POLICE", Style = new() { Size = 20f, Colour = new Color(1f, 1f, 1f, 0.9f), Bold = true } },
                        .. Row("Experience", "EXPERIENCE", UiPictures.ExperienceStar, -210f, Color.White, t => card.experience = t),
                        .. Row("Best", "BEST", UiPictures.ExperienceStar, -300f, Color.White, t => card.best = t),
                        .. Row("Coins", "COINS", UiPictures.CoinIcon, -390f, Coin, t => card.coins = t),
                        .. Row("PoliceWrecked", "POLICE WRECKED", UiPictures.PoliceLights, -480f, Color.White, t => card.policeWrecked = t),
                    ],
                },
                new UiImage("NewBest")
                {
                    Anchor = Anchor.TopRight,
                    Position = new(-140f, -54f),
                    Size = new(230f, 56f),
                    Sprite = UiPictures.RibbonGold,
                    Style = new() { CatchesPointer = false },
                    Active = false,
                    Bind = badge => card.newBest = badge.SceneObject,
                    Children = [new UiLabel("Label") { Position = new(0f, 1f), Size = new(230f, 56f), Content = "NEW BEST!", Style = new() { Size = 26f, Colour = new Color(0.32f, 0.14f, 0f), Bold = true } }],
                },
            ],
        };
        root.Build(runtime);
        return card;
    }

    /// <summary>One figure: its icon, a small caption and the number under it.</summary>
    private static UiNode[] Row(string name, string caption, Texture2D icon, float y, Color colour, Action<Text> bind) =>
    [
        new UiImage(name + "Icon") { Anchor = Anchor.TopCentre, Position = new(-158f, y), Size = new(62f, 62f), Sprite = icon, Style = new() { PreserveAspect = true, CatchesPointer = false } },
        new UiLabel(name + "Caption") { Anchor = Anchor.TopCentre, Position = new(44f, y + 20f), Size = new(300f, 26f), Content = caption, Style = new() { Size = 19f, Colour = Caption, Bold = true, Align = TextAnchor.MiddleLeft } },
        new UiLabel(name) { Anchor = Anchor.TopCentre, Position = new(44f, y - 14f), Size = new(300f, 48f), Style = new() { Size = 42f, Colour = colour, Bold = true, Align = TextAnchor.MiddleLeft }, Bind = bind },
    ];
}
