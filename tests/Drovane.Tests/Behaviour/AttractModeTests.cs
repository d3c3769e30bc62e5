using System.Numerics;
using Drovane.FrontEnd.Attract;
using Drovane.FrontEnd.Menu;
using Drovane.Platform.Input;
using Drovane.Platform.Rendering;
using Drovane.Replay;
using Drovane.Run.Cameras;
using Drovane.Run.Director;
using Drovane.Save;
using Microsoft.Data.Sqlite;

namespace Drovane.Tests.Behaviour;

/// <summary>The demo the menu plays to nobody: when it starts, what it shows, how a press ends it, and that it keeps nothing.</summary>
public sealed class AttractModeTests
{
    [Fact]
    public void IdleOnTheHomePanel_PlaysADemo_AKeyGoesBackToTheMenuWithTheSaveUntouched()
    {
        using var game = new MenuFixture().Start(30);
        var before = Snapshot(game);

        game.Test.RunFor(UIManagerSplash.IdleDelay - 2f);
        Assert.Equal("Splash", game.Scene);

        // Enter is what the menu plays with: the press that ends the demo must not start a run.
        game.Play("""
            until scene Playground 20s
            wait 25s
            press Enter
            wait 30
            """);
        var attract = AttractMode.Of(game.Runtime);
        Assert.False(attract.Active);
        Assert.Equal(1, attract.EndedByInput);
        Assert.Equal("Splash", game.Scene);
        Assert.True(game.Host is { IsBusy: false, OpenPanel: null, OpenOverlay: null }, "the press opened something on the menu");
        Assert.True(attract.Shots.Count >= 3, $"{attract.Shots.Count} shots in 25 s");

        Assert.Equal(before, Snapshot(game));
        Assert.False(Directory.Exists(ReplayStore.Of(game.Runtime).Folder) && Directory.EnumerateFiles(ReplayStore.Of(game.Runtime).Folder).Any(), "the demo kept a replay");
        Assert.False(GameSettingsAutopilot(game), "the computer still drives after the demo");
        Assert.True(ReplayChannel.Of(game.Runtime).RecordRuns);
    }

    public static TheoryData<string> Presses => new() { "Escape", "Space", "pad South", "pad Start", "mouse" };

    /// <summary>Any press ends the demo: it reaches neither the arena (Escape would pause it) nor the menu (Escape would ask to quit).</summary>
    [Theory]
    [MemberData(nameof(Presses))]
    public void AnyPressDuringADemo_GoesBackToTheMenuAndDoesNothingThere(string press)
    {
        using var game = new MenuFixture(autopilot: true).Start();
        Assert.True(game.RunUntil(() => game.Scene == "Playground", 60 * 12));
        game.Test.RunFor(6f);
        Assert.True(AttractMode.IsOn(game.Runtime));

        var input = game.Runtime.Input;
        input.BeginFrame();
        switch (press)
        {
            case "pad South":
                input.SetPadButton(GamepadButton.South, true);
                break;
            case "pad Start":
                input.SetPadButton(GamepadButton.Start, true);
                break;
            case "mouse":
                input.SetMousePosition(new Vector2(640f, 360f));
                input.SetMouseButton(MouseButton.Left, true);
                break;
            default:
                input.SetKey(Enum.Parse<Key>(press), true);
                break;
        }

        game.Runtime.Tick(1f / 60f);
        Assert.Equal("Splash", game.Scene);
        // Let go, then a moment on the menu: the press leaves nothing behind there.
        input.BeginFrame();
        input.ReleaseAll();
        game.Runtime.Tick(1f / 60f);
        game.Test.Frames(20);
        Assert.Equal("Splash", game.Scene);
        Assert.False(AttractMode.IsOn(game.Runtime));
        Assert.True(game.Home.IsSettingClose);
        Assert.True(game.Host is { IsBusy: false, OpenPanel: null, OpenOverlay: null }, $"{press} opened something on the menu");
        Assert.False(game.Runtime.Application.QuitRequested);
    }

    /// <summary>A press on the demo's loading screen goes back too, and the arena it was loading does not follow.</summary>
    [Fact]
    public void APressWhileTheDemoLoads_GoesBackAndTheArenaNeverComes()
    {
        using var game = new MenuFixture(autopilot: true).Start();
        Assert.True(game.RunUntil(() => game.Runtime.FindObjectOfType<FrontEnd.Loading.Loading>() is { ArenaLoad: { IsDone: false } }, 60 * 12));
        game.Runtime.Input.BeginFrame();
        game.Runtime.Input.SetKey(Key.Enter, true);
        game.Runtime.Tick(1f / 60f);
        game.Runtime.Input.BeginFrame();
        game.Runtime.Input.SetKey(Key.Enter, false);
        game.Test.RunFor(2f);
        Assert.Equal("Splash", game.Scene);
        Assert.False(AttractMode.IsOn(game.Runtime));
    }

    /// <summary>
    /// Three minutes of demos from the menu (with the autopilot the menu starts one after 3 s):
    /// the director uses several kinds of camera, holds each shot a sensible time, cuts for what
    /// happens, keeps its cameras inside the walls and above the floor, and nothing is saved.
    /// </summary>
    [Fact]
    public void LongDemo_CutsBetweenKindsOfCameraAtASteadyPace_AndKeepsThemInTheArena()
    {
        using var game = new MenuFixture(seed: 5, autopilot: true).Start(30);
        var before = Snapshot(game);
        float lowest = float.PositiveInfinity;
        float widest = 0f;
        int cameraFrames = 0;
        for (int frame = 0; frame < 60 * 180; frame++)
        {
            game.Test.Frames(1);
            if (game.Scene != "Playground" || game.Runtime.FindObjectOfType<AttractDirector>() is not { Directing: true })
            {
                continue;
            }

            var camera = Camera.MainOf(game.Runtime);
            Assert.NotNull(camera);
            var at = camera.Transform.Position;
            lowest = MathF.Min(lowest, at.Y);
            widest = MathF.Max(widest, MathF.Max(MathF.Abs(at.X), MathF.Abs(at.Z)));
            cameraFrames++;
        }

        var shots = AttractMode.Of(game.Runtime).Shots;
        Assert.True(cameraFrames > 60 * 120, $"the director had the cameras for {cameraFrames} frames");
        Assert.True(shots.KindsUsed >= 4, $"only {shots.KindsUsed} kinds of shot");
        Assert.True(shots.Shortest >= AttractDirector.MinShot - 0.05f, $"a shot of {shots.Shortest:0.00} s");
        Assert.True(shots.Longest <= 10f, $"a shot of {shots.Longest:0.0} s");
        Assert.InRange(shots.Count, 180 / 10, 180 / 2);
        Assert.True(shots.ForMoments > 0, "no cut for a close call, a pickup, a wreck or a hit");
        Assert.True(shots.CountOf(ShotKind.High) < shots.Count / 3, $"{shots.CountOf(ShotKind.High)} of {shots.Count} shots from the high camera");
        Assert.True(lowest >= 0.7f, $"a camera down at {lowest:0.00} m");
        Assert.True(widest <= Run.Arena.Arena.HalfSize, $"a camera out at {widest:0.0} m from the middle");

        Assert.True(AttractMode.Of(game.Runtime).Demos >= 2, "no demo reached its end in three minutes");
        game.Runtime.Get<AttractMode>()?.Leave(toMenu: true);
        Assert.Equal(before, Snapshot(game));
        // What the menu shows and the next run adds to is the player's own, not a demo's.
        var cache = UpdateSQLData.Instance!;
        Assert.Equal(SaveFixture.Scalar(game.DatabasePath, "SELECT Total_Coin FROM General WHERE ID = 1"), cache.T_Coin);
        Assert.Equal(SaveFixture.Scalar(game.DatabasePath, "SELECT Total_Exp_Point FROM General WHERE ID = 1"), cache.Exp_Point);
    }

    /// <summary>Each shot, held and framed frame after frame, allocates nothing (a demo must not bring the collector in).</summary>
    [Fact]
    public void EveryKindOfShot_FramedFrameAfterFrame_AllocatesNothing()
    {
        using var game = new MenuFixture(seed: 5, autopilot: true).Start();
        Assert.True(game.RunUntil(() => game.Runtime.FindObjectOfType<AttractDirector>() is { Directing: true }, 60 * 20));
        game.Test.RunFor(15f);
        var director = game.Runtime.FindObjectOfType<AttractDirector>()!;
        foreach (var kind in Enum.GetValues<ShotKind>())
        {
            director.CutTo(kind);
            director.Direct();
            long before = GC.GetAllocatedBytesForCurrentThread();
            for (int i = 0; i < 600; i++)
            {
                director.Direct();
            }

            Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        }
    }

    private static bool GameSettingsAutopilot(MenuFixture game) => Config.GameSettings.Of(game.Runtime).Autopilot;

    /// <summary>Every row of every table of the save, and every stored preference, as text.</summary>
    private static string Snapshot(MenuFixture game)
    {
        ExistingDBScript.Instance?.ds?.WaitForWrites();
        var lines = new List<string>();
        using (var c = SaveFixture.OpenFile(game.DatabasePath, SqliteOpenMode.ReadOnly))
        {
            var tables = new List<string>();
            using (var list = c.CreateCommand())
            {
                list.CommandText = "SELECT name FROM sqlite_master WHERE type = 'table' AND name NOT LIKE 'sqlite_%' ORDER BY name";
                using var r = list.ExecuteReader();
                while (r.Read())
                {
                    tables.Add(r.GetString(0));
                }
            }

            foreach (var table in tables)
            {
                using var cmd = c.CreateCommand();
                cmd.CommandText = $"SELECT * FROM \"{table}\" ORDER BY rowid";
                using var r = cmd.ExecuteReader();
                while (r.Read())
                {
                    var values = new object[r.FieldCount];
                    r.GetValues(values);
                    lines.Add(table + ": " + string.Join('|', values));
                }
            }
        }

        foreach (var key in StoredPreferences.All)
        {
            lines.Add($"pref {key.Key}={game.Runtime.Preferences.GetInt(key.Key, key.Default)}");
        }

        return string.Join('\n', lines);
    }
}
