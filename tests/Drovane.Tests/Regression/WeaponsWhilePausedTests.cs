/*
 * Checks that the weapon keys do nothing while Pause holds the run and work again after Resume.
 * Press feeds a key into the runtime's input, and the tests then count missiles and bombs in the
 * scene and the stock on the HUD.
 */
using Drovane.Platform.Input;
using Drovane.Run.Director;
using Drovane.Run.Race;
using Drovane.Tests.Behaviour;

namespace Drovane.Tests.Regression;

/// <summary>The weapon keys while the pause panel is up; Space also presses the panel's selected button.</summary>
public sealed class WeaponsWhilePausedTests
{
    /// <summary>
    /// Two ticks, one with the key down and one with it up, each opened by BeginFrame, so the key
    /// is released again before the next press.
    /// </summary>
    private static void Press(RunFixture run, Key key)
    {
        run.Runtime.Input.BeginFrame();
        run.Runtime.Input.SetKey(key, true);
        run.Runtime.Tick(1f / 60f);
        run.Runtime.Input.BeginFrame();
        run.Runtime.Input.SetKey(key, false);
        run.Runtime.Tick(1f / 60f);
    }

    [Theory]
    [InlineData(Key.Space)]
    [InlineData(Key.B)]
    public void WeaponKey_WhilePaused_LaunchesNothingAndKeepsTheStock(Key key)
    {
        using var run = new RunFixture().Start();
        // One of each, so that either key would have something to launch if the pause did not stop
        // it.
        run.Hud.missileLunchCount = 1;
        run.Hud.boomLunchCount = 1;
        var pause = run.Runtime.FindObjectOfType<Pause>()!;
        pause.PauseRun();
        run.Test.Frames(1);

        Press(run, key);

        Assert.Empty(run.Runtime.FindObjectsOfType<Drovane.Missiles.MissileController>());
        Assert.Empty(run.Runtime.FindObjectsOfType<DroppedBomb>());
        Assert.Equal(1, run.Hud.missileLunchCount);
        Assert.Equal(1, run.Hud.boomLunchCount);

        // Once the run goes on, the same key fires.
        pause.Resume();
        run.Test.Frames(2);
        Press(run, key);
        // Counts both kinds together because the two keys launch different weapons; either way
        // exactly one object must appear.
        Assert.Equal(1, run.Runtime.FindObjectsOfType<Drovane.Missiles.MissileController>().Count + run.Runtime.FindObjectsOfType<DroppedBomb>().Count);
    }
}
