using Drovane.Platform;
using Drovane.Platform.Hosting;
using Drovane.Replay;
using Drovane.Run.Race;
using Drovane.Save;
using Drovane.Scenes;

namespace Drovane.Tests.Regression;

/// <summary>
/// Runs paused and resumed at a window's uneven frame lengths, by the keys, by the pause menu's
/// buttons and by the window losing the focus, recorded with everything on and verified with the
/// simulation alone, as the server does. A script's click on Resume or Menu used to be made before
/// its frame began, where no replay could put it back: the run then diverged after its pause.
/// </summary>
public sealed class PausedRunReplayTests
{
    public static TheoryData<string, string, double, int, string[]> Runs => new()
    {
        { "keys", "wait 2s\npress Escape\nwait 1s\npress Escape\nwait 2s\nquit", -1, 1, [] },
        { "resume, then menu", "wait 2s\npress Escape\nwait 1s\nclick Resume\nwait 2s\npress Escape\nwait 0.5s\nclick Menu\nwait 5", -1, 2, ["Resume", "Menu"] },
        { "lost focus, resume", "wait 3s\nclick Resume\nwait 2s\nquit", 1.5, 1, ["Resume"] },
        { "restart", "wait 2s\npress Escape\nwait 0.5s\nclick Restart\nuntil scene Playground 30s\nwait 2s\npress Escape\nwait 1s\npress Escape\nwait 1s\nquit", -1, 2, ["Restart"] },
    };

    [Theory]
    [MemberData(nameof(Runs))]
    public void PausedRun_AtWindowFrameLengths_VerifiesSimulationOnly(string name, string script, double focusLostAt, int pauses, string[] clicked)
    {
        using var folder = new TempFolder("replay-pause");
        var files = new List<ReplayFile>();
        int paused = 0;
        using (var runtime = new Runtime(new RuntimeOptions { Seed = 7, DataDirectory = Path.Combine(folder.Path, "data"), LogToConsole = false, LogToFile = false, RethrowExceptions = true }))
        {
            var game = new Game(runtime, autopilot: false);
            game.Register();
            runtime.Preferences.SetInt(StoredPreferences.OneTimeTutorial, StoredPreferences.FlagDone);
            ReplayChannel.Of(runtime).Recorded += files.Add;
            game.Start(PlaygroundScene.Name);
            var player = new InputScriptPlayer(runtime, InputScript.Parse(script));
            var lengths = new Random(name.Length);
            bool wasPaused = false;
            for (int frame = 0; frame < 6000 && !player.Finished && !runtime.Application.QuitRequested; frame++)
            {
                runtime.Input.BeginFrame();
                double now = runtime.Clock.UnscaledTimeAsDouble;
                runtime.Input.WindowFocused = focusLostAt < 0 || now < focusLostAt || now > focusLostAt + 0.3;
                player.BeforeFrame();
                runtime.Tick(WindowFrame(lengths, frame));
                bool isPaused = runtime.FindObjectOfType<Pause>() is { IsPaused: true };
                paused += isPaused && !wasPaused ? 1 : 0;
                wasPaused = isPaused;
            }

            Assert.True(player.Error is null, player.Error);
            ReplayChannel.Of(runtime).FinishRun();
        }

        Assert.Equal(pauses, paused);
        Assert.NotEmpty(files);
        foreach (var file in files)
        {
            var result = ReplayVerifier.Verify(file, new ReplayVerifyOptions { ScratchParent = folder.Path });
            Assert.True(result.Same, $"{name}: a run of {file.Outcome.Seconds:0.00} s diverged at second {result.DivergedSecond}");
            Assert.Equal(file.FrameCount, result.FramesPlayed);
        }

        // The pause menu's clicks are in the runs, as a player's would be.
        foreach (string button in clicked)
        {
            Assert.Contains(files.SelectMany(f => f.Names), path => path.EndsWith("/" + button, StringComparison.Ordinal));
        }
    }

    // What a window gives: around 60 frames a second, never two alike, a hitch now and then and a
    // stall longer than the game ever advances in one frame.
    private static float WindowFrame(Random lengths, int frame)
    {
        int micros = frame % 97 == 96 ? 450_000 : frame % 23 == 22 ? lengths.Next(40_000, 90_000) : lengths.Next(13_000, 20_000);
        return FrameLength.FromMicroseconds(micros);
    }
}
