/*
 * Assembles the loading scene's objects in one pass and holds no state of its own. Build creates
 * the label before the logic object, because the label's Text is handed to the Loading component,
 * whose routines then rewrite it and start the arena load after the wait.
 */
using System.Numerics;
using Drovane.Content.Pictures;
using Drovane.Platform;
using Drovane.Platform.Rendering;
using Drovane.Platform.UI;

namespace Drovane.FrontEnd.Loading;

/// <summary>The scene "LoadingScreen": a full-screen picture, the animated word and the <see cref="Loading"/> logic.</summary>
public static class LoadingScreenScene
{
    public const string Name = "LoadingScreen";

    public static void Build(Runtime runtime)
    {
        ArgumentNullException.ThrowIfNull(runtime);
        var cameraObject = new SceneObject(runtime, "Main Camera") { Tag = Camera.MainCameraTag };
        var camera = cameraObject.AddComponent<Camera>();
        camera.ClearFlags = CameraClear.SolidColor;
        camera.BackgroundColor = new Color(0.05f, 0.07f, 0.16f);

        var canvasObject = new SceneObject(runtime, "LoadingCanvas");
        canvasObject.AddComponent<Platform.UI.Canvas>();

        var back = new SceneObject(runtime, "Background", canvasObject);
        back.AddComponent<RectTransform>().Stretch();
        var picture = back.AddComponent<Image>();
        picture.Sprite = UiPictures.LoadingScreen;

        var label = new SceneObject(runtime, "LoadingText", canvasObject);
        var rect = label.AddComponent<RectTransform>();
        rect.SetAnchors(new Vector2(0.5f, 0f));
        // Left-aligned from a fixed start, so the word stays still while the dots grow.
        rect.AnchoredPosition = new Vector2(40f, 110f);
        rect.SizeDelta = new Vector2(420f, 90f);
        var text = label.AddComponent<Text>();
        text.FontSize = 60f;
        text.Bold = true;
        text.Color = Color.White;
        text.Alignment = TextAnchor.MiddleLeft;
        // Covers the time until LoadingTextAnim first runs; that routine sets the same word again
        // before adding dots.
        text.Content = Loading.Word;

        var logic = new SceneObject(runtime, "Loading");
        // The field is set only after AddComponent returns, so Loading must not read it in Awake;
        // its routines start from Start. Left null, the dots would not show, but the arena would
        // still load.
        logic.AddComponent<Loading>().loadingText = text;
    }
}
