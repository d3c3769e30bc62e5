using System.Runtime.ExceptionServices;
using Drovane.Platform;
using Drovane.Platform.Raylib.Hosting;
using Drovane.Platform.Rendering;
using Drovane.Run.Director;
using Drovane.Run.Hud;
using Drovane.Run.Vehicles;
using Drovane.Save;
using Drovane.Tests.Fixtures;

namespace Drovane.Tests.Behaviour;

/// <summary>
/// The card SHARE saves at game over, with the arena drawn in a real window (skipped without a
/// display; CI runs it under xvfb-run). The run has one heart, so the first police contact is
/// the fatal hit the card must not show.
/// </summary>
[Collection(WindowCollection.Name)]
public sealed class ShareCardWindowTests : IDisposable
{
    private readonly TempFolder _dir = new("share-card-window");

    public void Dispose() => _dir.Dispose();

    private sealed record Shared(RunShare.Outcome Outcome, ShareCard.Figures Shown, int Exp, int Coins, int Wrecked, long StoredBest);

    /// <summary>Plays the arena in a window until its game-over panel has shared; what the share did, and the run's own figures.</summary>
    private Shared PlayAndShare()
    {
        string pictures = _dir.File("pictures");
        Shared? shared = null;
        ExceptionDispatchInfo? fault = null;
        var thread = new Thread(() =>
        {
            try
            {
                using var test = new Drovane.Testing.TestRuntime(seed: 5, _dir.File("data"), SaveFixture.ShippedDir, headless: false);
                var runtime = test.Runtime;
                var game = new Game(runtime, autopilot: false);
                game.Register();
                runtime.Preferences.SetInt(StoredPreferences.OneTimeTutorial, StoredPreferences.FlagDone);
                bool armed = false;
                bool asked = false;
                new RaylibHost(runtime, new WindowOptions
                {
                    Width = 640,
                    Height = 360,
                    // Some four minutes at 60 frames a second: a police car reaches the car long before.
                    MaxFrames = 15000,
                    Title = "Drovane share card test",
                    BeforeFrame = rt =>
                    {
                        var hud = UIManager.Instance;
                        if (hud is null || DemonstratorManager.Instance is not { } director)
                        {
                            return;
                        }

                        // Once the run has its first picture, the next hit is the last.
                        if (!armed && hud.shareTexture is not null)
                        {
                            SolidObstacleParticlesEmitter.collisinAICount = 1;
                            armed = true;
                        }

                        var panel = hud._gameOverPanel!;
                        if (!asked && panel.AcceptsInput)
                        {
                            panel.PicturesFolder = pictures;
                            panel.OnShareClick();
                            asked = true;
                        }
                        else if (asked && panel.LastShare is { } outcome)
                        {
                            long best = SaveFixture.Scalar(Path.Combine(test.DataDir, ExistingDBScript.DatabaseName), "SELECT Total_Exp_Point FROM General WHERE ID = 1");
                            shared = new Shared(outcome, hud._gameOverPanel!.shareCard!.Shown, (int)MathF.Floor(hud.expINT), hud.coinINT, director.PoliceWrecked, best);
                            rt.Application.Quit();
                        }
                    },
                }).Run(rt =>
                {
                    rt.Application.TargetFrameRate = 0;
                    game.Start(Drovane.Scenes.PlaygroundScene.Name);
                });
            }
            catch (Exception e)
            {
                fault = ExceptionDispatchInfo.Capture(e);
            }
        });
        thread.Start();
        thread.Join();
        fault?.Throw();
        Assert.NotNull(shared);
        return shared!;
    }

    [SkippableWindowFact]
    public void Share_AfterTheFatalHit_SavesTheCard_WithTheRunsFigures_OverACleanFrame()
    {
        var shared = PlayAndShare();

        Assert.Equal(RunShare.Result.Saved, shared.Outcome.Result);
        var card = PictureFiles.Decode(File.ReadAllBytes(shared.Outcome.File!));
        Assert.NotNull(card);
        Assert.Equal((ShareCard.Width, ShareCard.Height), (card!.Width, card.Height));
        // The figures are the run's own and the save's best; a fresh save's first run sets the best.
        Assert.True(shared.Exp > 0, "the run went nowhere");
        Assert.Equal(new ShareCard.Figures(shared.Exp, (int)shared.StoredBest, shared.Coins, shared.Wrecked, NewBest: true), shared.Shown);

        // The title in gold at the top of the figures' column.
        int gold = Count(card, 40, 40, 440, 130, c => c.R > 200 && c.G > 160 && c.B < 110);
        Assert.True(gold > 2000, $"{gold} gold pixels where the title is");

        // The frame beside it is the run, not the hit's red flash: little red, and many colours.
        int right = (ShareCard.Width - 480) * ShareCard.Height;
        int red = Count(card, 480, 0, ShareCard.Width, ShareCard.Height, c => c.R > c.G + 90 && c.R > c.B + 70);
        Assert.True(red < right / 50, $"{red} of {right} pixels beside the figures are red");
        var colours = new HashSet<int>();
        Count(card, 480, 0, ShareCard.Width, ShareCard.Height, c => colours.Add((c.R >> 4) | ((c.G >> 4) << 4) | ((c.B >> 4) << 8)));
        Assert.True(colours.Count > 40, $"the frame has only {colours.Count} colours");

        if (Environment.GetEnvironmentVariable("DROVANE_WINDOW_SHOTS") is { Length: > 0 } keep)
        {
            Directory.CreateDirectory(keep);
            File.Copy(shared.Outcome.File!, Path.Combine(keep, "share-card.png"), overwrite: true);
        }
    }

    private static int Count(Texture2D picture, int x0, int y0, int x1, int y1, Func<Color32, bool> test)
    {
        int n = 0;
        for (int y = y0; y < y1; y++)
        {
            for (int x = x0; x < x1; x++)
            {
                if (test(picture[x, y]))
                {
                    n++;
                }
            }
        }

        return n;
    }
}
