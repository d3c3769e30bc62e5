using Drovane.Content;
using Drovane.Content.Sounds;
using Drovane.FrontEnd.Menu;
using Drovane.Platform;
using Drovane.Platform.Rendering;
using Drovane.Platform.UI;
using Drovane.Progression.Challenges;
using Drovane.Testing;
using Drovane.Tests.Fixtures;

namespace Drovane.Tests.Behaviour;

/// <summary>What the game does so that the menu shows sooner: music that arrives when made, pictures made ahead on workers.</summary>
public sealed class StartupTests
{
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void WindowedMenu_MusicComesWhenMade_AndPlaysOnlyIfStillAskedFor(bool stoppedMeanwhile)
    {
        // A windowed runtime (sounds are made), driven here without a window.
        using var t = new TestRuntime(headless: false);
        var runtime = t.Runtime;
        var sound = BGSound.Ensure(runtime);

        // The menu's first frame does not wait for the tracks: the sources have none yet.
        Assert.Null(sound.BackGroundSound!.Clip);
        Assert.Null(sound.PlayAreaSound!.Clip);
        sound.bgPlay();
        if (stoppedMeanwhile)
        {
            sound.bgStop();
        }

        Assert.False(sound.BackGroundSound.IsPlaying);
        var limit = DateTime.UtcNow.AddMinutes(2);
        while ((sound.BackGroundSound.Clip is null || sound.PlayAreaSound.Clip is null) && DateTime.UtcNow < limit)
        {
            runtime.Tick(1f / 60f);
            Thread.Sleep(5);
        }

        Assert.Same(GameSounds.MenuMusic, sound.BackGroundSound.Clip);
        Assert.Same(GameSounds.ArenaMusic, sound.PlayAreaSound.Clip);
        Assert.Equal(!stoppedMeanwhile, sound.BackGroundSound.IsPlaying);
        Assert.False(sound.PlayAreaSound.IsPlaying);

        // Once there, the tracks behave as they always did.
        sound.paPlay();
        Assert.True(sound.PlayAreaSound.IsPlaying);
    }

    [Fact]
    public void FirstScene_BuiltBesideTheWindowOpening_IsPlayedOnThisThread()
    {
        using var game = new MenuFixture();
        int here = Environment.CurrentManagedThreadId;
        int builtOn = here;
        int openedOn = -1;
        game.Runtime.Scenes.SceneLoaded += _ => builtOn = Environment.CurrentManagedThreadId;

        game.Game.StartWhile(Game.DefaultScene, () => openedOn = Environment.CurrentManagedThreadId);

        Assert.Equal(here, openedOn);
        Assert.NotEqual(here, builtOn);
        Assert.Same(game.Runtime, Runtime.Current);
        // The managers made by the other thread are this thread's game's, and the menu plays on.
        Assert.NotNull(Drovane.FrontEnd.Ads.GoogleMobileAdsDemoScript.Instance);
        Assert.NotNull(game.Sound.BackGroundSound);
        game.Test.Frames(2);
        game.Home.startButton!.Click();
        Assert.True(game.RunUntil(() => game.Scene == Drovane.Scenes.LoadingScreenScene.Name, 600), $"still in {game.Scene}");
    }

    [Fact]
    public void FirstScene_ThatCannotStart_FailsOnThisThread_AfterTheWindowSide()
    {
        using var source = new TempFolder();
        using var t = new TestRuntime(readOnlyDir: source.Path);
        var game = new Game(t.Runtime, autopilot: false);
        game.Register();
        bool opened = false;

        // The window side ends only once the builder has failed, so the failure has to wait for it.
        Assert.Throws<Drovane.Save.SaveUnavailableException>(() => game.StartWhile(Game.DefaultScene, () =>
        {
            opened = SpinWait.SpinUntil(() => t.LogLines.Any(l => l.Level == LogLevel.Error), TimeSpan.FromSeconds(60));
        }));

        Assert.True(opened);
    }

    [Fact]
    public void MenuCards_AreThePicturesThePanelsShow()
    {
        using var game = new MenuFixture().Start();
        var shown = game.Runtime.FindObjectsOfType<Image>(includeInactive: true).Select(i => i.Sprite).OfType<Texture2D>().ToList();
        // The mission list paints its entries with the panel's three cards as they are filled in.
        var missions = Assert.Single(game.Runtime.FindObjectsOfType<ChallengePanel>(includeInactive: true));
        shown.AddRange(new[] { missions._detailTextureOrange, missions._detailTextureBlue, missions._detailTextureBlack }.OfType<Texture2D>());
        // By name (each names its kind and size): other tests may empty the picture caches meanwhile.
        var names = shown.Select(t => t.Name).ToHashSet();
        var cards = MenuPanels.Cards.ToList();
        Assert.NotEmpty(cards);
        Assert.All(cards, card => Assert.Contains(card().Name, names));
    }

    [Fact]
    public async Task StartMenu_MakesEveryGivenPieceOnce_AndOneThatFailsLeavesTheOthers()
    {
        var made = new int[12];
        var pieces = Enumerable.Range(0, made.Length).Select(i => (Func<object>)(() =>
        {
            Interlocked.Increment(ref made[i]);
            return i == 4 ? throw new InvalidOperationException("a broken picture") : new object();
        }));

        var task = ContentWarmup.StartMenu(pieces);
        await task.WaitAsync(TimeSpan.FromMinutes(2));
        Assert.All(made, count => Assert.Equal(1, count));
        Assert.Same(task, ContentWarmup.StartMenu([]));
    }
}
