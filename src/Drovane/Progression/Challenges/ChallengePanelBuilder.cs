/*
 * Builds the hidden mission panel under the menu canvas and supplies the template its rows are
 * made from. Build registers the template first, then describes the whole tree in one expression,
 * whose Bind callbacks attach the components and store references to the finished nodes in the
 * panel's fields. Those callbacks share captured locals, so a parent's Bind has to run before
 * those of its children. The textures for the three card looks are handed over last, once the
 * panel exists. BuildEntry wires a single row in the same way, around a Challenge component.
 */
using System.Numerics;
using Drovane.Content.Pictures;
using Drovane.FrontEnd.Menu;
using Drovane.Platform;
using Drovane.Platform.Rendering;
using Drovane.Platform.UI;

namespace Drovane.Progression.Challenges;

/// <summary>Builds the mission list under the menu canvas and registers the template of its entries.</summary>
internal static class ChallengePanelBuilder
{
    public const string Name = "ChallengePanel";

    /// <summary>
    /// The row size in one place: the card pictures are drawn at 1000 by 116 and the entry node has
    /// the same size, so the picture is not stretched. The viewport is derived from the width, 1000
    /// + 40 = 1040, which leaves 20 units on each side of a row.
    /// </summary>
    private const int EntryWidth = 1000;
    private const int EntryHeight = 116;

    /// <summary>The sized cards this panel is made of: each is made on first use, and ahead of it by the start-up workers.</summary>
    internal static Func<Texture2D>[] Cards => [() => OrangeCard, () => BlueCard, () => NightCard];

    private static Texture2D OrangeCard => ShopPictures.CardOrange(EntryWidth, EntryHeight);

    private static Texture2D BlueCard => ShopPictures.CardBlue(EntryWidth, EntryHeight);

    private static Texture2D NightCard => ShopPictures.CardNight(EntryWidth, EntryHeight);

    /// <summary>Registers "Challenge1", the entry every row of the list is made from.</summary>
    public static void RegisterTemplate(Runtime runtime)
    {
        ArgumentNullException.ThrowIfNull(runtime);
        // The check lets this be called more than once for a runtime, for instance ahead of time
        // and again from Build, without registering the name twice.
        if (!runtime.Templates.Contains(ChallengePanel.EntryTemplate))
        {
            // BuildEntry is handed over as a method, not as a finished row, so no entry is built
            // by this line itself.
            runtime.Templates.Register(ChallengePanel.EntryTemplate, BuildEntry);
        }
    }

    public static ChallengePanel Build(Runtime runtime, SceneObject canvas)
    {
        RegisterTemplate(runtime);
        // Both locals are filled by Bind callbacks while the tree is built. The lambdas below
        // capture the variables and not their present null, so the back button reads the panel
        // only when it is clicked.
        ChallengePanel panel = null!;
        ScrollView scroll = null!;
        new UiContainer(Name)
        {
            RelativeSizeAxes = Axes.Both,
            Group = true,
            Active = false,
            Bind = r =>
            {
                // The root's Bind has to come first: the labels of the frame, the viewport and the
                // entry list all write into this panel, and would hit a null reference if they
                // were bound before it.
                panel = r.SceneObject.AddComponent<ChallengePanel>();
                panel.panelAnimation = MenuClips.PanelPlayer(r.SceneObject);
                // Green is also the picture the claim button of a fresh entry starts with; grey is
                // the panel's picture for the done state.
                panel.claimPicture = UiPictures.ButtonGreen;
                panel.donePicture = UiPictures.ButtonGrey;
            },
            Children =
            [
                .. ShopUi.Frame("MISSIONS", t => panel.coinText = t, t => panel.statusText = t),
                ShopUi.Back(() => panel.OnBackClick(), nameof(ChallengePanel.OnBackClick)),
                new UiContainer("Viewport")
                {
                    Position = new(0f, -50f),
                    Size = new(EntryWidth + 40f, 560f),
                    Clip = true,
                    Bind = view => panel.scroll = scroll = view.SceneObject.AddComponent<ScrollView>(),
                    Children =
                    [
                        new UiContainer("Entries")
                        {
                            // The list hangs from the top centre of the clipped viewport and takes
                            // its width, so its rows begin at the upper edge. No height is given
                            // here.
                            Anchor = Anchor.TopCentre,
                            Origin = Anchor.TopCentre,
                            RelativeSizeAxes = Axes.X,
                            Bind = content =>
                            {
                                // Relies on the viewport's Bind having set the scroll view
                                // already. This node is the part that moves, and also the parent
                                // the panel gets for its rows.
                                scroll.Content = content;
                                // One wheel step equals the panel's row pitch. The value is copied
                                // once here, so a later change of entryPitch would not reach the
                                // scroll view.
                                scroll.WheelStep = panel.entryPitch;
                                panel.challengeParent = content;
                            },
                        },
                    ],
                },
                new UiLabel("Hint")
                {
                    Anchor = Anchor.BottomCentre,
                    Position = new(0f, 18f),
                    Size = new(1000f, 26f),
                    Content = "WHEEL / ARROWS / RIGHT STICK  scroll      ENTER  claim      ESC  back",
                    Style = new() { Size = 18f, Colour = new Color(1f, 1f, 1f, 0.55f) },
                },
            ],
        }.Build(runtime, canvas);

        // These assignments stand after the Build call because the panel is null until the root's
        // Bind has run.
        panel._detailTextureOrange = OrangeCard;
        panel._detailTextureBlue = BlueCard;
        // The night pictures go into the fields named Black, here for the card and below for the
        // number disc. The pills have orange and blue variants only.
        panel._detailTextureBlack = NightCard;
        panel._numberTextureOrange = ShopPictures.Disc("NumberOrange", Color.White, Color.FromHex("#FFE3BF"));
        panel._numberTextureBlue = ShopPictures.Disc("NumberBlue", Color.White, Color.FromHex("#CFE6FF"));
        panel._numberTextureBlack = ShopPictures.DiscNight;
        panel._challengeCopmTextureOrange = ShopPictures.PillOrange;
        panel._challengeCopmTextureBlue = ShopPictures.PillBlue;
        // The reward pill shares its pictures with the progress pill above, so a change to either
        // pill picture shows in both places.
        panel._getEarnCoinOrange = ShopPictures.PillOrange;
        panel._getEarnCoinBlue = ShopPictures.PillBlue;
        return panel;
    }

    /// <summary>
    /// Makes one row with no parent. The texts "1", "0/0" and "0" are only starting content; the
    /// Challenge component receives a reference to each of these labels so that they can be
    /// replaced.
    /// </summary>
    private static SceneObject BuildEntry(Runtime runtime)
    {
        // A new local for each call, so the callbacks of one row can only reach that row's own
        // Challenge.
        Challenge entry = null!;
        return new UiImage(ChallengePanel.EntryTemplate)
        {
            Anchor = Anchor.TopCentre,
            Origin = Anchor.TopCentre,
            Size = new(EntryWidth, EntryHeight),
            Style = ShopUi.Still,
            Bind = card =>
            {
                // Has to run before the Binds of the children, which store their nodes in this
                // component. The card keeps its own image here too, since no sprite is set on it
                // in this method.
                entry = card.SceneObject.AddComponent<Challenge>();
                entry._detailRawImage = card;
            },
            Children =
            [
                new UiImage("Number")
                {
                    Position = new(-435f, 0f),
                    Size = new(84f, 84f),
                    Style = ShopUi.Still,
                    Bind = image => entry._numberRawImage = image,
                    Children = [new UiLabel("NumberText") { Size = new(84f, 84f), Content = "1", Style = ShopUi.Bold with { Size = 34f, Colour = Color.FromHex("#1B1F33") }, Bind = t => entry._numberText = t }],
                },
                new UiLabel("Message") { Position = new(-130f, 0f), Size = new(500f, 96f), Style = ShopUi.Bold with { Align = TextAnchor.MiddleLeft, Wrap = true }, Bind = t => entry._challengeText = t },
                new UiLabel("QuestionMark") { Size = new(120f, 96f), Content = "?", Style = ShopUi.Bold with { Size = 60f, Colour = new Color(1f, 1f, 1f, 0.35f) }, Bind = t => entry._questionMarkText = t },
                new UiImage("Progress")
                {
                    Position = new(196f, 18f),
                    Size = new(150f, 46f),
                    Sprite = ShopPictures.PillBlue,
                    Style = ShopUi.Still,
                    Bind = image => entry._challengeCompleteRawImage = image,
                    Children = [new UiLabel("ProgressText") { Size = new(150f, 46f), Content = "0/0", Style = ShopUi.Bold, Bind = t => entry._challengeCompleteText = t }],
                },
                new UiImage("Reward") { Position = new(196f, -28f), Size = new(150f, 42f), Sprite = ShopPictures.PillBlue, Style = ShopUi.Still, Bind = image => entry.getErnCoinRaw = image },
                new UiImage("RewardCoin") { Position = new(150f, -28f), Size = new(34f, 34f), Sprite = UiPictures.CoinIcon, Style = ShopUi.Still, Bind = image => entry._coinRawImage = image },
                new UiLabel("RewardText") { Position = new(214f, -28f), Size = new(100f, 40f), Content = "0", Style = ShopUi.Bold with { Colour = ShopUi.Gold }, Bind = t => entry.getErnCoinDetail = t },
                new MenuButton(() => entry.OnClaimClick(), nameof(Challenge.OnClaimClick))
                {
                    Position = new(400f, 0f),
                    Size = new(150f, 64f),
                    Sprite = UiPictures.ButtonGreen,
                    Bind = b => entry.claimButton = b,
                    Children = [new UiLabel("ClaimText") { Size = new(150f, 64f), Content = ChallengePanel.ClaimText, Style = ShopUi.Bold with { Size = 28f }, Bind = t => entry._claimdText = t }],
                },
            ],
        }.Build(runtime, null);
    }
}
