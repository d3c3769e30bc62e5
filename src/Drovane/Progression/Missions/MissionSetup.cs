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
    /// <summary>
    /// Where a banner rests while shown, from the top of the screen: under the progress line with
    /// a clear gap, so the two read as two panels in one column and never touch.
    /// </summary>
    public static readonly Vector2 BannerShown = new(0f, -208f);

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
        var canvasObject = new SceneObject(runtime, "MissionCanvas");
        var canvas = canvasObject.AddComponent<Platform.UI.Canvas>();
        canvas.SortOrder = 9;
        canvas.Expand = true;

        var start = Banner(runtime, canvasObject, "ChallengeStart", "NEW MISSION", out var startPicture, out var startText);
        missions.challengeStartAnimation = start;
        missions.challengeStartRawImage = startPicture;
        missions.challengeStartText = startText;

        var end = Banner(runtime, canvasObject, "ChallengeComplete", "MISSION COMPLETE!", out var endPicture, out var endText);
        endText.Content = "Claim it from the mission list";
        endText.FontSize = 22f;
        missions.challengeEndAnimation = end;
        missions.challengeEndRawImage = endPicture;

        var line = Rect(runtime, "MissionProgress", canvasObject, new Vector2(0.5f, 1f), new Vector2(0f, -50f), new Vector2(ProgressLineWidth, 80f));
        // Opaque, and drawn after the banners: a banner sliding in from above passes behind the
        // line instead of showing through it.
        var back = line.SceneObject.AddComponent<Image>();
        back.Sprite = UiPictures.Panel;
        back.RaycastTarget = false;
        var icon = Rect(runtime, "Icon", line.SceneObject, new Vector2(0f, 0.5f), new Vector2(44f, 0f), new Vector2(60f, 60f)).SceneObject.AddComponent<RawImage>();
        icon.RaycastTarget = false;
        missions.progressIcon = icon;
        missions.progressMessage = Label(runtime, line.SceneObject, "Message", new Vector2(0f, 0.5f), new Vector2(230f, 12f), new Vector2(300f, 40f), 22f, TextAnchor.MiddleLeft, Ink);
        missions.progressMessage.WordWrap = true;
        missions.progressText = Label(runtime, line.SceneObject, "Count", new Vector2(1f, 0.5f), new Vector2(-70f, 0f), new Vector2(130f, 60f), 34f, TextAnchor.MiddleCenter, Gold);
        missions.progressText.Bold = true;
        missions.guiText1 = Label(runtime, line.SceneObject, "Timer", new Vector2(0f, 0.5f), new Vector2(230f, -22f), new Vector2(300f, 30f), 22f, TextAnchor.MiddleLeft, Gold);

        var marker = Rect(runtime, "MissionMarker", canvasObject, Vector2.Zero, Vector2.Zero, new Vector2(64f, 64f));
        var markerImage = marker.SceneObject.AddComponent<Image>();
        markerImage.PreserveAspect = true;
        markerImage.RaycastTarget = false;
        // A ring round the item's picture with an arrowhead that turns towards the item.
        var pointer = Rect(runtime, "Pointer", marker.SceneObject, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(112f, 112f));
        var pointerImage = pointer.SceneObject.AddComponent<Image>();
        pointerImage.Sprite = UiPictures.MarkerPointer;
        pointerImage.RaycastTarget = false;
        marker.SceneObject.SetActive(false);
        var indicator = canvasObject.AddComponent<TargetIndicator>();
        indicator.m_icon = marker;
        indicator.m_iconImage = markerImage;
        indicator.m_pointer = pointer;
        // Room for the arrowhead, which reaches 54 units out from the middle.
        indicator.m_edgeBufferX = 60f;
        indicator.m_edgeBufferY = 60f;
        missions.TI = indicator;
        return missions;
    }

    /// <summary>A banner that waits above the screen, slides in with <see cref="MissionManager.InClip"/> and leaves with <see cref="MissionManager.OutClip"/> played backwards.</summary>
    private static AnimationPlayer Banner(Runtime runtime, SceneObject canvas, string name, string title, out RawImage picture, out Text text)
    {
        // As wide as the progress line above it, so their edges line up.
        var rect = Rect(runtime, name, canvas, new Vector2(0.5f, 1f), BannerHidden, new Vector2(ProgressLineWidth, 140f));
        var back = rect.SceneObject.AddComponent<Image>();
        back.Sprite = UiPictures.Panel;
        back.RaycastTarget = false;
        picture = Rect(runtime, "Picture", rect.SceneObject, new Vector2(0f, 0.5f), new Vector2(76f, 0f), new Vector2(100f, 100f)).SceneObject.AddComponent<RawImage>();
        picture.RaycastTarget = false;
        var heading = Label(runtime, rect.SceneObject, "Title", new Vector2(0f, 0.5f), new Vector2(330f, 26f), new Vector2(350f, 50f), 34f, TextAnchor.MiddleCenter, Gold);
        heading.Content = title;
        heading.Bold = true;
        text = Label(runtime, rect.SceneObject, "Text", new Vector2(0f, 0.5f), new Vector2(330f, -26f), new Vector2(350f, 50f), 32f, TextAnchor.MiddleCenter, Ink);

        var player = rect.SceneObject.AddComponent<AnimationPlayer>();
        var overshoot = BannerShown + new Vector2(0f, -14f);
        player.AddClip(new AnimationClip(MissionManager.InClip, BannerInSeconds)
            .AnimatePosition(string.Empty, Interpolation.Smooth, (0f, BannerHidden), (BannerInSeconds * 0.7f, overshoot), (BannerInSeconds, BannerShown)));
        player.AddClip(new AnimationClip(MissionManager.OutClip, BannerInSeconds)
            .AnimatePosition(string.Empty, Interpolation.Smooth, (0f, BannerHidden), (BannerInSeconds, BannerShown)));
        return player;
    }

    private static RectTransform Rect(Runtime runtime, string name, SceneObject parent, Vector2 anchor, Vector2 position, Vector2 size)
    {
        var obj = new SceneObject(runtime, name, parent);
        var r = obj.AddComponent<RectTransform>();
        r.SetAnchors(anchor);
        r.AnchoredPosition = position;
        r.SizeDelta = size;
        return r;
    }

    private static Text Label(Runtime runtime, SceneObject parent, string name, Vector2 anchor, Vector2 position, Vector2 size, float fontSize, TextAnchor alignment, Color colour)
    {
        var t = Rect(runtime, name, parent, anchor, position, size).SceneObject.AddComponent<Text>();
        t.FontSize = fontSize;
        t.Alignment = alignment;
        t.Color = colour;
        return t;
    }
}
