/*
 * Places tagged objects around a fixed car and checks which one RoutePlanner picks as its target.
 * Choose passes the same position, heading and speed on each call, so only the objects in the
 * scene, the police list and the current target can change the answer. Progress is then fed a
 * series of positions to show when a target is abandoned.
 */
using System.Numerics;
using Drovane.Platform;
using Drovane.Run.Autopilot;
using Drovane.Testing;

namespace Drovane.Tests.Behaviour;

/// <summary>Where the autopilot chooses to drive: a car at the origin heading +z at 25 units a second.</summary>
public sealed class AutopilotPlannerTests : IDisposable
{
    private static readonly Vector3 Forward = Vector3.UnitZ;
    private readonly TestRuntime _t = new();
    /// <summary>
    /// Handed to the planner on each call, so a car added here counts from the next Choose onwards.
    /// </summary>
    private readonly List<SceneObject> _police = new();

    public void Dispose() => _t.Dispose();

    private SceneObject Put(string tag, Vector3 at)
    {
        var obj = new SceneObject(_t.Runtime, tag) { Tag = tag };
        obj.Transform.Position = at;
        return obj;
    }

    private Transform? Choose(RoutePlanner planner, Transform? current = null) =>
        planner.Choose(_t.Runtime, Vector3.Zero, Forward, 25f, _police, current);

    [Fact]
    public void Choose_FormationAndLoneCoinAsFar_GoesForTheFormation()
    {
        // Mirrored at x = 30 and x = -30, the two coins are equally far from the car, about 67
        // units, so only the four coins trailing behind the second can tip the choice.
        var lone = Put("Coin", new Vector3(30f, 1f, 60f));
        var formation = Put("Coin", new Vector3(-30f, 1f, 60f));
        for (int i = 1; i <= 4; i++)
        {
            Put("Coin", new Vector3(-30f, 1f, 60f + (i * 3f)));
        }

        Assert.Same(formation.Transform, Choose(new RoutePlanner()));
        Assert.NotSame(lone.Transform, Choose(new RoutePlanner()));
    }

    [Fact]
    public void Choose_PoliceWaitingAtTheNearerCoin_GoesForTheOtherOne()
    {
        var guarded = Put("Coin", new Vector3(0f, 1f, 40f));
        var free = Put("Coin", new Vector3(40f, 1f, 60f));
        // Without police the nearer coin wins, 40 units against about 72. This shows that the car
        // added next, about 7 units from that coin, is what turns the choice.
        Assert.Same(guarded.Transform, Choose(new RoutePlanner()));

        _police.Add(Put("AICar", new Vector3(5f, 1f, 45f)));
        Assert.Same(free.Transform, Choose(new RoutePlanner()));
    }

    [Fact]
    public void Choose_CoinInsideTheTurningCircle_PrefersOneAheadFarther()
    {
        // About 12 units away but some 80 degrees off the heading, so at this speed nearness alone
        // must not win.
        Put("Coin", new Vector3(12f, 1f, 2f));
        var ahead = Put("Coin", new Vector3(0f, 1f, 60f));
        Assert.Same(ahead.Transform, Choose(new RoutePlanner()));
    }

    [Fact]
    public void Choose_MagnetOrMissionItemOverACoin_AndKeepsItsChoiceAgainstSmallGains()
    {
        var coin = Put("Coin", new Vector3(0f, 1f, 50f));
        var magnet = Put("Magnet", new Vector3(0f, 1f, 70f));
        var planner = new RoutePlanner();
        Assert.Same(magnet.Transform, Choose(planner));

        // A coin a little nearer does not pull the car off the coin it is driving for.
        var other = Put("Coin", new Vector3(-8f, 1f, 48f));
        // The new coin is only about 1.3 units nearer. The magnet is also still in the scene, and
        // it won when no current target was passed, so being the current target outweighs that as
        // well.
        Assert.Same(coin.Transform, Choose(planner, coin.Transform));
        Assert.NotSame(other.Transform, Choose(planner, coin.Transform));
    }

    [Fact]
    public void Progress_TargetNotComingCloser_IsGivenUpForAWhile()
    {
        var circled = Put("Coin", new Vector3(0f, 1f, 30f));
        var other = Put("Coin", new Vector3(50f, 1f, 80f));
        var planner = new RoutePlanner();
        Assert.Same(circled.Transform, Choose(planner));

        // The car goes round it at the same distance.
        float now = 0f;
        bool givenUp = false;
        for (int i = 0; i < 240 && !givenUp; i++)
        {
            now += 1f / 60f;
            float a = i * 0.05f;
            // The circle has a radius of 20 around the coin, so the distance never shrinks however
            // far the car travels. The loop allows 240 steps of 1/60 s, or 4 s, and stops at the
            // step that gives up, which leaves that moment in now.
            givenUp = planner.Progress(circled.Transform, circled.Transform.Position + (new Vector3(MathF.Sin(a), 0f, MathF.Cos(a)) * 20f), now);
        }

        Assert.True(givenUp);
        Assert.InRange(now, planner.GiveUpAfter, planner.GiveUpAfter + 0.1f);
        // The same planner must be asked, as it is the one that remembers the abandoned coin. That
        // coin is still far nearer, 30 units against about 94.
        Assert.Same(other.Transform, Choose(planner));
    }
}
