using System.Numerics;
using Drovane.Content.Pictures;
using Drovane.Missiles;
using Drovane.Platform;
using Drovane.Platform.Animation;
using Drovane.Platform.Rendering;
using Drovane.Platform.UI;

namespace Drovane.Progression.Missions;

/// <summary>
/// Puts the mission manager into the arena: its item templates, the start and completion
/// banners, the line that shows the current mission's progress, the survival timer and the
/// marker that points at the item while it is off screen.
/// </summary>
public static class MissionSetup
{
    /// <summary>Where the current mission's line sits, from the top of the screen.</summary>
    public static readonly Vector2 ProgressLinePosition = new(0f, -50f);

    /// <summary>
    /// Where a banner rests while shown, from the top of the screen: over the progress line, in its
    /// place, so the news takes the top strip for a moment and never a second panel lower down,
    /// where the road ahead of the car is.
    /// </summary>
    public static readonly Vector2 BannerShown = ProgressLinePosition;

    /// <summary>Height of the progress line, and of the banners that cover it.</summary>
    public const float StripHeight = 80f;

    /// <summary>Where a banner waits, just above the top of the screen.</summary>
    public static readonly Vector2 BannerHidden = new(0f, 120f);

    private const float BannerInSeconds = 0.5f;

    private const float ProgressLineWidth = 520f;

    private static readonly Color Ink = Color.White;
    private static readonly Color Gold = new(1f, 0.85f, 0.3f);

    public static MissionManager Build(Runtime runtime)
    {
        ArgumentNullException.ThrowIfNull(runtime);
        MissionItemTemplates.Register(runtime);

        var obj = new SceneObject(runtime, "MissionManager");
        var missions = obj.AddComponent<MissionManager>();
        var pictures = new Texture2D?[UiPictures.MissionPictures];
        for (int i = 0; i < pictures.Length; i++)
        {
            pictures[i] = UiPictures.Mission(i + 1);
        }

        missions.challengeTexture = pictures;
        missions.heartShape = MissionItemTemplates.Variants(runtime, "Heart");
        missions.ballonShape = MissionItemTemplates.Variants(runtime, "Ballon");
        missions.starShape = MissionItemTemplates.Variants(runtime, "Star");
        missions.cupShape = MissionItemTemplates.Variants(runtime, "Cup");
        missions.chocolateShape = MissionItemTemplates.Variants(runtime, "Chocolate");
        missions.diamondShape = MissionItemTemplates.Variants(runtime, "Diamond");
        missions.ringShape = runtime.Templates.Get(MissionItemTemplates.Path("Ring", 0));
        missions.shieldShape = runtime.Templates.Get(MissionItemTemplates.Path("Shield", 0));
        missions.dollarShape = runtime.Templates.Get(MissionItemTemplates.Path("Dollar", 0));
        missions.euroShape = runtime.Templates.Get(MissionItemTemplates.Path("Euro", 0));
        missions.poundShape = runtime.Templates.Get(MissionItemTemplates.Path("Pound", 0));

        // Drawn under the run's HUD, so the game-over panel covers a banner that is still out.
        TargetIndicator indicator = null!;
        new UiCanvas("MissionCanvas")
        {
            SortOrder = 9,
            Expand = true,
            Children =
            [
                new UiImage("MissionProgress")
                {
                    Anchor = Anchor.TopCentre,
                    Position = ProgressLinePosition,
                    Size = new(ProgressLineWidth, StripHeight),
                    Sprite = UiPictures.Panel,
                    Style = Still,
                    Children =
                    [
                        new UiRawImage("Icon") { Anchor = Anchor.CentreLeft, Position = new(44f, 0f), Size = new(60f, 60f), CatchesPointer = false, Bind = icon => missions.progressIcon = icon },
                        new UiLabel("Message") { Anchor = Anchor.CentreLeft, Position = new(230f, 12f), Size = new(300f, 40f), Style = Line with { Wrap = true }, Bind = t => missions.progressMessage = t },
                        new UiLabel("Count") { Anchor = Anchor.CentreRight, Position = new(-70f, 0f), Size = new(130f, 60f), Style = new() { Size = 34f, Colour = Gold, Bold = true }, Bind = t => missions.progressText = t },
                        new UiLabel("Timer") { Anchor = Anchor.CentreLeft, Position = new(230f, -22f), Size = new(300f, 30f), Style = Line with { Colour = Gold }, Bind = t => missions.guiText1 = t },
                    ],
                },
                // Drawn after the line: a banner slides down over it and, while it is out, covers it.
                Banner("ChallengeStart", "NEW MISSION", player => missions.challengeStartAnimation = player, picture => missions.challengeStartRawImage = picture, text => missions.challengeStartText = text),
                Banner("ChallengeComplete", "MISSION COMPLETE!", player => missions.challengeEndAnimation = player, picture => missions.challengeEndRawImage = picture, text =>
                {
                    text.Content = "Claim it from the mission list";
                    text.FontSize = 22f;
                }),

                new UiImage("MissionMarker")
                {
                    Anchor = Anchor.BottomLeft,
                    Size = new(64f, 64f),
                    Style = Still with { PreserveAspect = true },
                    Active = false,
                    Bind = marker =>
                    {
                        indicator.m_icon = marker.SceneObject.GetComponent<RectTransform>();
                        indicator.m_iconImage = marker;
                    },
                    Children =
                    [
                        // A ring round the item's picture with an arrowhead that turns towards the item.
                        new UiImage("Pointer") { Size = new(112f, 112f), Sprite = UiPictures.MarkerPointer, Style = Still, Bind = pointer => indicator.m_pointer = pointer.SceneObject.GetComponent<RectTransform>() },
                    ],
                },
            ],
            Bind = canvas => indicator = canvas.SceneObject.AddComponent<TargetIndicator>(),
        }.Build(runtime);

        // Room for the arrowhead, which reaches 54 units out from the middle.
        indicator.m_edgeBufferX = 60f;
        indicator.m_edgeBufferY = 60f;
        missions.TI = indicator;
        return missions;
    }

    private static readonly ImageStyle Still = new() { CatchesPointer = false };

    private static readonly TextStyle Line = new() { Size = 22f, Colour = Ink, Align = TextAnchor.MiddleLeft };

    /// <summary>A banner that waits above the screen, slides in with <see cref="MissionManager.InClip"/> and leaves with <see cref="MissionManager.OutClip"/> played backwards.</summary>
    private static UiImage Banner(string name, string title, Action<AnimationPlayer> player, Action<RawImage> picture, Action<Text> text) =>
        // The progress line's size, so that it covers the line exactly.
        new UiImage(name)
        {
            Anchor = Anchor.TopCentre,
            Position = BannerHidden,
            Size = new(ProgressLineWidth, StripHeight),
            Sprite = UiPictures.Panel,
            Style = Still,
            Children =
            [
                new UiRawImage("Picture") { Anchor = Anchor.CentreLeft, Position = new(44f, 0f), Size = new(60f, 60f), CatchesPointer = false, Bind = picture },
                new UiLabel("Title") { Anchor = Anchor.CentreLeft, Position = new(290f, 15f), Size = new(360f, 38f), Content = title, Style = new() { Size = 28f, Colour = Gold, Bold = true } },
                new UiLabel("Text") { Anchor = Anchor.CentreLeft, Position = new(290f, -19f), Size = new(360f, 30f), Style = new() { Size = 24f, Colour = Ink }, Bind = text },
            ],
            Bind = back => player(Slide(back.SceneObject)),
        };

    private static AnimationPlayer Slide(SceneObject banner)
    {
        // A banner sliding in as the first run's steps hold the run would stop half out.
        var player = banner.AddComponent<AnimationPlayer>();
        player.UseUnscaledTime = true;
        var overshoot = BannerShown + new Vector2(0f, -14f);
        player.AddClip(new AnimationClip(MissionManager.InClip, BannerInSeconds)
            .AnimatePosition(string.Empty, Interpolation.Smooth, (0f, BannerHidden), (BannerInSeconds * 0.7f, overshoot), (BannerInSeconds, BannerShown)));
        player.AddClip(new AnimationClip(MissionManager.OutClip, BannerInSeconds)
            .AnimatePosition(string.Empty, Interpolation.Smooth, (0f, BannerHidden), (BannerInSeconds, BannerShown)));
        return player;
    }
}
