using System.Numerics;
using Drovane.Platform.Input;
using Drovane.Platform.UI;
using Drovane.Testing;

namespace Drovane.Platform.Tests.Fixtures;

/// <summary>A runtime with one canvas (1280 × 720 reference) and helpers to place rectangles and drive input frames.</summary>
internal sealed class UiFixture : IDisposable
{
    public UiFixture(int width = 1280, int height = 720)
    {
        Test = new TestRuntime();
        Runtime.Screen.SetSize(width, height);
        Canvas = NewCanvas("Canvas");
    }

    public TestRuntime Test { get; }

    public Runtime Runtime => Test.Runtime;

    public Canvas Canvas { get; }

    public EventSystem Events => EventSystem.Of(Runtime);

    public Canvas NewCanvas(string name, int sortOrder = 0)
    {
        var canvas = new SceneObject(Runtime, name).AddComponent<Canvas>();
        canvas.SortOrder = sortOrder;
        return canvas;
    }

    /// <summary>A rectangle pinned by its centre to the parent's centre, at <paramref name="pos"/> (canvas units, y up).</summary>
    public RectTransform Rect(string name, SceneObject? parent, Vector2 pos, Vector2 size)
    {
        var obj = new SceneObject(Runtime, name, parent ?? Canvas.SceneObject);
        var rt = obj.AddComponent<RectTransform>();
        rt.AnchoredPosition = pos;
        rt.SizeDelta = size;
        return rt;
    }

    public (Button Button, Image Image, List<string> Clicks) Button(string name, Vector2 pos, Vector2 size, SceneObject? parent = null, List<string>? log = null)
    {
        var rt = Rect(name, parent, pos, size);
        var image = rt.SceneObject.AddComponent<Image>();
        var button = rt.SceneObject.AddComponent<Button>();
        log ??= new List<string>();
        var clicks = log;
        button.OnClick.AddListener(() => clicks.Add(name));
        return (button, image, log);
    }

    /// <summary>Runs one frame with the input set by <paramref name="input"/>.</summary>
    public void Frame(Action<InputState>? input = null)
    {
        Runtime.Input.BeginFrame();
        input?.Invoke(Runtime.Input);
        Runtime.Tick(1f / 60f);
    }

    /// <summary>Press and release of the left button at a window pixel, within one frame.</summary>
    public void Click(Vector2 at) => Frame(i =>
    {
        i.SetMousePosition(at);
        i.SetMouseButton(MouseButton.Left, true);
        i.SetMouseButton(MouseButton.Left, false);
    });

    public void Tap(Key key)
    {
        Frame(i => i.SetKey(key, true));
        Frame(i => i.SetKey(key, false));
    }

    /// <summary>Window pixel of a canvas point at scale 1 (1280 × 720 window): y flips.</summary>
    public static Vector2 Px(float x, float y) => new(640f + x, 360f - y);

    public void Dispose() => Test.Dispose();
}
