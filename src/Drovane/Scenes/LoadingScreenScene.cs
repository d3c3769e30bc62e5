/*
 * Sets up a camera, a full-screen picture and one text label, then passes the label's text to a
 * Loading component on an object of its own.
 */
using System.Numerics;
using Drovane.Content.Pictures;
using Drovane.FrontEnd.Loading;
using Drovane.Platform;
using Drovane.Platform.Rendering;
using Drovane.Platform.UI;

namespace Drovane.Scenes;

/// <summary>The scene "LoadingScreen": a full-screen picture, the animated word and the <see cref="Loading"/> logic.</summary>
public static class LoadingScreenScene
{
    public const string Name = "LoadingScreen";

    public static void Build(Runtime runtime)
    {
        ArgumentNullException.ThrowIfNull(runtime);
        var cameraObject = new SceneObject(runtime, "Main Camera") { Tag = Camera.MainCameraTag };
        var camera = cameraObject.AddComponent<Camera>();
        // Clears to one dark blue, so the scene sets no sky material.
        camera.ClearFlags = CameraClear.SolidColor;
        camera.BackgroundColor = new Color(0.05f, 0.07f, 0.16f);

        Text text = null!;
        new UiCanvas("LoadingCanvas")
        {
            Children =
            [
                new UiImage("Background") { RelativeSizeAxes = Axes.Both, Sprite = UiPictures.LoadingScreen },
                // Left-aligned from a fixed start, so the word stays still while the dots grow.
                new UiLabel("LoadingText")
                {
                    Anchor = Anchor.BottomCentre,
                    Position = new(40f, 110f),
                    Size = new(420f, 90f),
                    Content = Loading.Word,
                    Style = new() { Size = 60f, Bold = true, Align = TextAnchor.MiddleLeft },
                    Bind = t => text = t,
                },
            ],
        }.Build(runtime);

        // Made after the canvas, since the text variable is filled by the label's Bind while the
        // canvas is built. Moved above that, the component would be given null.
        var logic = new SceneObject(runtime, "Loading");
        logic.AddComponent<Loading>().loadingText = text;
    }
}
