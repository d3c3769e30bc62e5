/*
 * Plays the missile range without a window and checks launcher, missiles, effects and scene
 * through their public state. Most tests build a MissileFixture, set up a launcher, a missile or
 * the whole range scene, then step frames and compare. Press turns a key into two ticked frames,
 * and Launcher builds a launcher from template names. Autofire runs a complete unattended session
 * and returns its totals, so that two runs can be compared. The last test goes through the menu
 * with a script instead.
 */
using System.Numerics;
using Drovane.Config;
using Drovane.Content.Missiles;
using Drovane.Effects;
using Drovane.Missiles;
using Drovane.Missiles.Range;
using Drovane.Platform;
using Drovane.Platform.Input;
using Drovane.Platform.Rendering;
using Drovane.Scenes;

namespace Drovane.Tests.Behaviour;

/// <summary>The firing range: choosing and firing, target picking, the flame and the trails, day and night, and unattended sessions.</summary>
public sealed class MissileRangeTests
{
    /// <summary>
    /// Holds the key for one frame and releases it for another, calling BeginFrame after each tick.
    /// Because the release is ticked too, pressing the same key twice in a row counts as two
    /// presses.
    /// </summary>
    private static void Press(MissileFixture f, Key key)
    {
        f.Runtime.Input.SetKey(key, true);
        f.Runtime.Tick(1f / 60f);
        f.Runtime.Input.BeginFrame();
        f.Runtime.Input.SetKey(key, false);
        f.Runtime.Tick(1f / 60f);
        f.Runtime.Input.BeginFrame();
    }

    /// <summary>
    /// The order of the types is the order of selectedIndex: the first name given is index 0.
    /// </summary>
    private static SpawnMissiles Launcher(MissileFixture f, params string[] types)
    {
        var launcher = new SceneObject(f.Runtime, "Launcher").AddComponent<SpawnMissiles>();
        launcher.missilePrefabs.AddRange(types.Select(f.Runtime.Templates.Get));
        // The field takes a bit mask, not a layer number, hence the shift.
        launcher.targetLayer = 1 << RangeLayers.Targets;
        return launcher;
    }

    [Fact]
    public void NextAndPrevious_WrapRoundTheTypes_OneTypeStaysAtZero()
    {
        using var f = new MissileFixture();
        var one = Launcher(f, MissileTemplates.Arrow);
        Press(f, Key.E);
        Assert.Equal(0, one.selectedIndex);
        Press(f, Key.Q);
        Assert.Equal(0, one.selectedIndex);
        // Both launchers live in the same runtime, so the first is switched off before the keys
        // are pressed for the second.
        one.SceneObject.SetActive(false);

        var three = Launcher(f, MissileTemplates.Arrow, MissileTemplates.Falcon, MissileTemplates.Wasp);
        // From index 0, Q wraps back to 2; the two presses of E then go 2 to 0 to 1, which covers
        // the wrap in both directions.
        Press(f, Key.Q);
        Assert.Equal(2, three.selectedIndex);
        Press(f, Key.E);
        Press(f, Key.E);
        Assert.Equal(1, three.selectedIndex);
    }

    [Fact]
    public void Fire_NoTargetInRange_MissileWithoutTargetFliesStraight()
    {
        using var f = new MissileFixture();
        var launcher = Launcher(f, MissileTemplates.Arrow);

        var missile = launcher.Fire()!;
        var motor = missile.GetComponent<MissileController>()!;
        // The heading is taken before any frame runs, so a turn at any point in the flight would
        // show up in the comparison.
        var heading = missile.Transform.Forward;
        f.Frames(30);

        Assert.False(missile.IsDestroyed);
        Assert.Null(motor.Target);
        Assert.True(MathUtil.Angle(heading, missile.Transform.Forward) < 0.01f);
        Assert.Equal(1, f.Stats.MissilesFired);
    }

    [Fact]
    public void Fire_TwoTargetsInRange_AlwaysTheFirstFound()
    {
        using var f = new MissileFixture();
        var first = f.Box(new Vector3(0f, 80f, 300f), "First");
        f.Box(new Vector3(50f, 80f, 300f), "Second");
        var launcher = Launcher(f, MissileTemplates.Arrow);
        f.Frames(1);

        // One shot could hit on the first box by luck. If the launcher chose evenly at random, six
        // matching shots would have a chance of only 1 in 64.
        for (int i = 0; i < 6; i++)
        {
            Assert.Same(first.Transform, launcher.Fire()!.GetComponent<MissileController>()!.Target);
        }
    }

    [Fact]
    public void Exhaust_OutInTheLaunchDelay_AtTheThrottleWhilePushing_OutWithoutFuel()
    {
        using var f = new MissileFixture();
        var missile = f.Runtime.Instantiate(f.Runtime.Templates.Get(MissileTemplates.Arrow), new Vector3(0f, 50f, 0f), Quaternion.Identity);
        var motor = missile.GetComponent<MissileController>()!;
        var flame = missile.GetComponentInChildren<ToggleExhaust>()!.exhaust!;
        // The full rate has to be read before the first frame, because from then on the rate
        // follows the motor's state.
        float full = flame.EmissionRate;
        motor.Delay = 0.5f;
        motor.Throttle = 0.5f;
        // Ten frames are about 0.17 s, still inside the 0.5 s delay. The further 0.5 s below
        // brings the total to about 0.67 s, so the motor is pushing by then.
        f.Frames(10);
        Assert.Equal(0f, flame.EmissionRate);

        f.Test.RunFor(0.5f);
        Assert.Equal(full * 0.5f, flame.EmissionRate, 3);

        motor.FuelRemaining = 0f;
        f.Frames(3);
        Assert.Equal(0f, flame.EmissionRate);
    }

    [Fact]
    public void TrailsKey_FlipsEveryMissilesTrail_IncludingThoseInFlight()
    {
        using var f = new MissileFixture();
        // Set explicitly so that the key press below has a known state to flip.
        RangeState.Of(f.Runtime).trailsVisible = true;
        var launcher = Launcher(f, MissileTemplates.Arrow, MissileTemplates.Falcon);
        var flying = new[] { launcher.Fire()!, launcher.Fire()! };
        f.Frames(10);
        Assert.All(flying, m => Assert.True(m.GetComponent<TrailRenderer>()!.Enabled));

        Press(f, Key.L);

        Assert.False(RangeState.Of(f.Runtime).trailsVisible);
        Assert.All(flying, m => Assert.False(m.GetComponent<TrailRenderer>()!.Enabled));
        // Fired after the switch, this missile shows that new trails obey the setting as well as
        // those already in flight.
        var later = launcher.Fire()!;
        f.Frames(2);
        Assert.False(later.GetComponent<TrailRenderer>()!.Enabled);
    }

    [Fact]
    public void RangeScene_Opens_WithoutTrailsUntilL()
    {
        using var f = new MissileFixture();
        // Turned on beforehand so that the check after loading proves the scene itself switches
        // the trails off.
        RangeState.Of(f.Runtime).trailsVisible = true;
        f.Runtime.Scenes.LoadNow(MissileRangeScene.Name);
        f.Frames(2);
        Assert.False(RangeState.Of(f.Runtime).trailsVisible);

        Press(f, Key.L);
        Assert.True(RangeState.Of(f.Runtime).trailsVisible);
    }

    [Fact]
    public void RangeScene_FirstPressOfN_Night_SecondDay()
    {
        using var f = new MissileFixture();
        f.Runtime.Scenes.LoadNow(MissileRangeScene.Name);
        f.Frames(2);
        var dayNight = f.Runtime.FindObjectOfType<DayNightSwitch>()!;
        var settings = RenderSettings.Of(f.Runtime);
        Assert.Same(dayNight.daySkybox, settings.Skybox);
        // A lookup that finds nothing and one that finds an inactive object both count as no stars
        // by day.
        Assert.False(f.Runtime.Find("Stars")?.ActiveInHierarchy ?? false);

        Press(f, Key.N);
        Assert.True(dayNight.isNight);
        Assert.Same(dayNight.nightSkybox, settings.Skybox);
        Assert.Equal(dayNight.nightLight, dayNight.sun!.Intensity);
        Assert.True(f.Runtime.Find("Stars")!.ActiveInHierarchy);

        Press(f, Key.N);
        Assert.Same(dayNight.daySkybox, settings.Skybox);
        Assert.Equal(dayNight.dayLight, dayNight.sun!.Intensity);
    }

    /// <summary>
    /// Each call has its own fixture, so two calls share nothing but the seed they are given. Type
    /// names are collected after every frame, because a missile may be gone before the session
    /// ends.
    /// </summary>
    private static (int Fired, int Hits, int Targets, HashSet<string> Types) Autofire(int seed, int frames)
    {
        using var f = new MissileFixture(seed);
        // This is the time between launches in seconds, set before the scene loads: 2400 frames at
        // 60 a second are 40 s, which gives the 80 launches expected below.
        GameSettings.Of(f.Runtime).RangeAutofire = 0.5f;
        var types = new HashSet<string>();
        f.Runtime.Scenes.LoadNow(MissileRangeScene.Name);
        for (int i = 0; i < frames; i++)
        {
            f.Frames(1);
            foreach (var c in f.Runtime.FindObjectsOfType<MissileController>())
            {
                types.Add(c.SceneObject.Name);
            }
        }

        return (f.Stats.MissilesFired, f.Stats.MissileHits, f.Stats.TargetsSpawned, types);
    }

    [Fact]
    public void Autofire_EveryTypeFlies_MostLaunchesHit_TheSameSeedTheSameSession()
    {
        var first = Autofire(seed: 5, frames: 60 * 40);
        var again = Autofire(seed: 5, frames: 60 * 40);

        Assert.Equal(80, first.Fired);
        // With 80 launches, at least 56 must hit.
        Assert.True(first.Hits >= 0.7 * first.Fired, $"{first.Hits} hits of {first.Fired}");
        // The first argument is the required subset: all five names must have been seen, and
        // further names would not fail the test.
        Assert.Superset(new HashSet<string> { "Arrow", "Falcon", "Hydra", "Hornet", "Wasp" }, first.Types);
        Assert.Equal((first.Fired, first.Hits, first.Targets), (again.Fired, again.Hits, again.Targets));
    }

    [Fact]
    public void Menu_RangeButtonOpensTheRange_EscapeLeadsBack()
    {
        using var game = new MenuFixture().Start();
        // The script waits for each button or scene before going on, so the test does not depend
        // on how long a scene change takes. Its last step waits for the menu's Start button, after
        // the scene name has changed.
        game.Play("""
            until button Range 10s
            click Range
            until scene MissileRange 10s
            wait 30
            press Escape
            until scene Splash 10s
            until button Start 5s
            """);

        Assert.Equal("Splash", game.Scene);
    }
}
