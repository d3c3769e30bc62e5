/*
 * Steps the loading screen frame by frame with fixed time steps and checks its dot animation, its
 * wait and the change to the Playground scene. The constructor registers the real loading scene
 * beside a small Playground, and Open loads the former and may shorten or lengthen the wait. Tests
 * then advance time only through the runtime's Frames call, so the expected durations can be
 * counted in frames.
 */
using Drovane.FrontEnd.Loading;
using Drovane.Platform;
using Drovane.Platform.UI;
using Drovane.Scenes;
using Drovane.Testing;

namespace Drovane.Tests.Behaviour;

public sealed class LoadingScreenTests : IDisposable
{
    private readonly TestRuntime _t = new();

    public LoadingScreenTests()
    {
        _t.Runtime.Scenes.Register(LoadingScreenScene.Name, LoadingScreenScene.Build);
        // A scene with a single object is enough to tell that the change of scene took place.
        _t.Runtime.Scenes.Register("Playground", r => _ = new SceneObject(r, "Arena"));
    }

    private Runtime R => _t.Runtime;

    public void Dispose() => _t.Dispose();

    private Loading Open(float? wait = null)
    {
        R.Scenes.LoadNow(LoadingScreenScene.Name);
        var loading = R.FindObjectOfType<Loading>()!;
        if (wait is { } w)
        {
            // Set after the scene is built but before any frame runs, so the waiting routine
            // starts with this value.
            loading.timeToLoadScene = w;
        }

        return loading;
    }

    [Fact]
    public void LoadingTextAnim_DefaultWait_TwoFullDotCyclesThenArena()
    {
        var loading = Open();
        var text = loading.loadingText!;
        // Consecutive frames with the same text are merged into one entry with a frame count,
        // which gives both the order and the duration of each text.
        var shown = new List<(string Text, int Frames)>();
        // The limit of 600 frames, six seconds at 0.01 s each, ends the loop if the scene never
        // changes.
        while (R.Scenes.ActiveScene == LoadingScreenScene.Name && shown.Sum(s => s.Frames) < 600)
        {
            _t.Frames(1, 0.01f);
            // The scene can change within the frame just run, and the old text must not be counted
            // then.
            if (R.Scenes.ActiveScene != LoadingScreenScene.Name)
            {
                break;
            }

            string now = text.Content;
            if (shown.Count > 0 && shown[^1].Text == now)
            {
                shown[^1] = (now, shown[^1].Frames + 1);
            }
            else
            {
                shown.Add((now, 1));
            }
        }

        Assert.Equal("Playground", R.Scenes.ActiveScene);
        Assert.NotNull(R.Find("Arena"));
        var texts = shown.Select(s => s.Text).ToArray();
        // Three seconds hold six half-second texts. Only the first six are compared, because
        // another may begin while the scene loads.
        Assert.Equal(["LOADING.", "LOADING..", "LOADING...", "LOADING.", "LOADING..", "LOADING..."], texts[..6]);
        // Each dot count stays for half a second; the bare word and the empty text never show.
        Assert.All(shown.Skip(1).Take(4), s => Assert.InRange(s.Frames, 49, 51));
        // Loading begins after three seconds and takes a couple of frames.
        Assert.InRange(shown.Sum(s => s.Frames), 298, 305);
        Assert.DoesNotContain("LOADING", texts);
        Assert.DoesNotContain(string.Empty, texts);
    }

    [Fact]
    public void Start_TimeToLoadSceneZero_StartsLoadingAtNextFrame()
    {
        var loading = Open(wait: 0f);
        _t.Frames(1);
        // With no wait, one frame is enough for the load to have begun; the scene itself becomes
        // active within the next four.
        Assert.NotNull(loading.ArenaLoad);
        Assert.Equal("Playground", loading.ArenaLoad!.Name);
        _t.Frames(4);
        Assert.Equal("Playground", R.Scenes.ActiveScene);
    }

    [Fact]
    public void LoadingTextAnim_OneRoutineAtATime()
    {
        var loading = Open(wait: 100f);
        // 400 frames of 0.02 s make 8 seconds, more than five dot cycles of 1.5 s. The wait of 100
        // keeps the scene from changing meanwhile.
        for (int i = 0; i < 400; i++)
        {
            _t.Frames(1, 0.02f);
            Assert.True(loading.IsRoutineRunning(nameof(Loading.LoadingTextAnim)));
        }

        // The waiting routine and one text cycle.
        Assert.Equal(2, R.RunningRoutineCount);
    }
}
