/*
 * Assembles the mission list's object tree in code and hands its widgets and textures to a
 * ChallengePanel. Build registers the entry template before anything else, because
 * ChallengePanel.BuildList later fetches it by name to make the entries. The scroll content is
 * therefore left empty and without height here, and BuildList fills and sizes it. BuildEntry lays
 * out one neutral entry, and the panel's Dress then chooses which of its parts show for each
 * mission.
 */
using System.Numerics;
using Drovane.Content.Pictures;
using Drovane.Platform;
using Drovane.Platform.Rendering;
using Drovane.Platform.UI;

namespace Drovane.Progression.Challenges;

/// <summary>Builds the mission list under the menu canvas and registers the template of its entries.</summary>
internal static class ChallengePanelBuilder
{
    public const string Name = "ChallengePanel";

    /// <summary>
    /// In canvas units. The card textures, the entry rectangle and the viewport width all derive
    /// from this, so they change together.
    /// </summary>
    private const int EntryWidth = 1000;
    /// <summary>
    /// Must stay below ChallengePanel.entryPitch: 132 - 116 leaves a gap of 16 between entries, and
    /// a height above 132 would make them overlap.
    /// </summary>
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
        // A second Build on the same runtime keeps the template already registered.
        if (!runtime.Templates.Contains(ChallengePanel.EntryTemplate))
        {
            runtime.Templates.Register(ChallengePanel.EntryTemplate, BuildEntry);
        }
    }

    public static ChallengePanel Build(Runtime runtime, SceneObject canvas)
    {
        RegisterTemplate(runtime);
        var root = new SceneObject(runtime, Name, canvas);
        root.AddComponent<RectTransform>().Stretch();
        root.AddComponent<CanvasGroup>();
        var panel = root.AddComponent<ChallengePanel>();
        panel.panelAnimation = ShopUi.Clips(root);
        panel.claimPicture = UiPictures.ButtonGreen;
        panel.donePicture = UiPictures.ButtonGrey;
        var (coins, status) = ShopUi.Frame(runtime, root, "MISSIONS");
        panel.coinText = coins;
        panel.statusText = status;
        ShopUi.Button(runtime, root, panel.OnBackClick, nameof(ChallengePanel.OnBackClick), "BACK", UiPictures.ButtonGrey, new Vector2(110f, -56f), new Vector2(170f, 64f), new Vector2(0f, 1f));

        // The viewport is 1040 wide, which leaves 20 on each side of an entry, and 560 high, which
        // shows a little over four entries at a pitch of 132. The mask cuts off the rest.
        var view = ShopUi.Rect(runtime, root, "Viewport", new Vector2(0.5f, 0.5f), new Vector2(0f, -50f), new Vector2(EntryWidth + 40f, 560f));
        view.SceneObject.AddComponent<RectMask>();
        var scroll = view.SceneObject.AddComponent<ScrollView>();
        var content = new SceneObject(runtime, "Entries", view.SceneObject).AddComponent<RectTransform>();
        // Anchors and pivot lie on the viewport's top edge, so the content grows downwards when
        // BuildList sets its height to 132 × 80 = 10560. With the anchors spanning the full width,
        // a SizeDelta.X of 0 means exactly as wide as the viewport, and BuildList keeps that X.
        content.AnchorMin = new Vector2(0f, 1f);
        content.AnchorMax = new Vector2(1f, 1f);
        content.Pivot = new Vector2(0.5f, 1f);
        content.SizeDelta = new Vector2(0f, 0f);
        scroll.Content = content;
        // One wheel step moves by one entry. The pitch is copied here, so changing entryPitch on
        // the panel afterwards leaves the wheel step as it was.
        scroll.WheelStep = panel.entryPitch;
        panel.challengeParent = content;
        panel.scroll = scroll;

        ShopUi.Label(runtime, root, "Hint", "WHEEL / ARROWS / RIGHT STICK  scroll      ENTER  claim      ESC  back", new Vector2(0f, 18f), new Vector2(1000f, 26f), 18f, new Color(1f, 1f, 1f, 0.55f), anchor: new Vector2(0.5f, 0f));

        // Dress picks from these by IsComplete: orange for 1, blue for 2, black for 0 or an
        // unreadable row. The black set has no pill pictures because Dress assigns none in those
        // cases.
        panel._detailTextureOrange = OrangeCard;
        panel._detailTextureBlue = BlueCard;
        panel._detailTextureBlack = NightCard;
        panel._numberTextureOrange = ShopPictures.Disc("NumberOrange", Color.White, Color.FromHex("#FFE3BF"));
        panel._numberTextureBlue = ShopPictures.Disc("NumberBlue", Color.White, Color.FromHex("#CFE6FF"));
        panel._numberTextureBlack = ShopPictures.DiscNight;
        panel._challengeCopmTextureOrange = ShopPictures.PillOrange;
        panel._challengeCopmTextureBlue = ShopPictures.PillBlue;
        panel._getEarnCoinOrange = ShopPictures.PillOrange;
        panel._getEarnCoinBlue = ShopPictures.PillBlue;
        root.SetActive(false);
        return panel;
    }

    /// <summary>
    /// Makes the template with placeholder texts that Dress replaces where it shows them. Its raw
    /// stays 0 and its panel null, so a claim click does nothing until BuildList has set both.
    /// </summary>
    private static SceneObject BuildEntry(Runtime runtime)
    {
        var root = new SceneObject(runtime, ChallengePanel.EntryTemplate);
        var rect = root.AddComponent<RectTransform>();
        // Top-centre anchor and pivot make the entry's Y the position of its top edge. Entry 3
        // gets -132 × 2 = -264 and reaches down to -380, and entry 4 starts at -396.
        rect.SetAnchors(new Vector2(0.5f, 1f));
        rect.Pivot = new Vector2(0.5f, 1f);
        rect.SizeDelta = new Vector2(EntryWidth, EntryHeight);
        var entry = root.AddComponent<Challenge>();
        entry._detailRawImage = root.AddComponent<Image>();
        entry._detailRawImage.RaycastTarget = false;

        entry._numberRawImage = ShopUi.Picture(runtime, root, "Number", null, new Vector2(-435f, 0f), new Vector2(84f, 84f));
        entry._numberText = ShopUi.Label(runtime, entry._numberRawImage.SceneObject, "NumberText", "1", Vector2.Zero, new Vector2(84f, 84f), 34f, Color.FromHex("#1B1F33"), true);
        entry._challengeText = ShopUi.Label(runtime, root, "Message", string.Empty, new Vector2(-130f, 0f), new Vector2(500f, 96f), 24f, Color.White, true, TextAnchor.MiddleLeft);
        entry._challengeText.WordWrap = true;
        // Shares the middle of the entry with the message; for a mission in state 0, 1 or 2 Dress
        // shows one and hides the other.
        entry._questionMarkText = ShopUi.Label(runtime, root, "QuestionMark", "?", new Vector2(0f, 0f), new Vector2(120f, 96f), 60f, new Color(1f, 1f, 1f, 0.35f), true);

        entry._challengeCompleteRawImage = ShopUi.Picture(runtime, root, "Progress", ShopPictures.PillBlue, new Vector2(196f, 18f), new Vector2(150f, 46f));
        // A child of the progress pill, so it disappears with it; Dress switches the pill and
        // never this label.
        entry._challengeCompleteText = ShopUi.Label(runtime, entry._challengeCompleteRawImage.SceneObject, "ProgressText", "0/0", Vector2.Zero, new Vector2(150f, 46f), 24f, Color.White, true);

        // The reward pill, coin and amount are siblings rather than parent and children, so each
        // has to be shown or hidden by itself. They are added in this order to put the coin and
        // the amount over the pill.
        entry.getErnCoinRaw = ShopUi.Picture(runtime, root, "Reward", ShopPictures.PillBlue, new Vector2(196f, -28f), new Vector2(150f, 42f));
        entry._coinRawImage = ShopUi.Picture(runtime, root, "RewardCoin", UiPictures.CoinIcon, new Vector2(150f, -28f), new Vector2(34f, 34f));
        entry.getErnCoinDetail = ShopUi.Label(runtime, root, "RewardText", "0", new Vector2(214f, -28f), new Vector2(100f, 40f), 24f, ShopUi.Gold, true);

        entry.claimButton = ShopUi.Button(runtime, root, entry.OnClaimClick, nameof(Challenge.OnClaimClick), null, UiPictures.ButtonGreen, new Vector2(400f, 0f), new Vector2(150f, 64f));
        // The button is made without a label of its own, and this one is kept in the entry so that
        // SetClaimed can change it to "Done".
        entry._claimdText = ShopUi.Label(runtime, entry.claimButton.SceneObject, "ClaimText", ChallengePanel.ClaimText, Vector2.Zero, new Vector2(150f, 64f), 28f, Color.White, true);
        return root;
    }
}
