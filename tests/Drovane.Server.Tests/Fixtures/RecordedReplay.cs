using Drovane.Config;
using Drovane.Platform;
using Drovane.Replay;
using Drovane.Scenes;

namespace Drovane.Server.Tests.Fixtures;

/// <summary>A run of the computer player recorded in process by the game, as a player's would be, to send to servers.</summary>
public sealed class RecordedReplay : IDisposable
{
    private readonly TempFolder _folder = new("server-replay");

    public RecordedReplay()
    {
        ReplayFile? recorded = null;
        using (var runtime = new Runtime(new RuntimeOptions { Seed = 5, DataDirectory = _folder.Path, LogToConsole = false, LogToFile = false }))
        {
            var game = new Game(runtime, autopilot: true);
            game.Register();
            GameSettings.Of(runtime).Autopilot = true;
            ReplayChannel.Of(runtime).Recorded += f => recorded = f;
            game.Start(PlaygroundScene.Name);
            for (int i = 0; i < Frames; i++)
            {
                runtime.Tick(1f / 60f);
            }

            ReplayChannel.Of(runtime).FinishRun();
        }

        Bytes = (recorded ?? throw new InvalidOperationException("The run was not recorded.")).ToBytes();
        File = recorded;
    }

    /// <summary>Thirty seconds of run: long enough for a verifier to be caught in the middle of one.</summary>
    public const int Frames = 30 * 60;

    public byte[] Bytes { get; }

    public ReplayFile File { get; }

    public void Dispose() => _folder.Dispose();
}
