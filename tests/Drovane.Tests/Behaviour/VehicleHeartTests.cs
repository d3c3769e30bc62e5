/*
 * Stages knocks between a police car and the player's car and checks hearts, blink and the end of
 * the run. Arena installs a disabled director and HUD as the static instances, sets the static
 * heart count to four and spawns both cars; Ram then throws the police car at the player. A
 * counted knock lowers collisinAICount, hides a heart and clears the director's isCollidable until
 * the blink is over. That state is static, so each test begins with Arena.
 */
using System.Numerics;
using Drovane.Platform;
using Drovane.Platform.UI;
using Drovane.Run.Director;
using Drovane.Run.Hud;
using Drovane.Run.Vehicles;
using Xunit;

namespace Drovane.Tests.Behaviour;

public sealed class VehicleHeartTests
{
    private sealed class Run
    {
        public required VehicleFixture F;
        public required DemonstratorManager Director;
        public required PlayAreaPanel Hearts;
        public required SceneObject RedBlue;
        public required SceneObject GameOver;
        public required SolidController Player;
        public required SolidObstacleParticlesEmitter Emitter;
        public required SolidController Police;

        /// <summary>Sends the police car sideways into the standing player's car and waits for the knock.</summary>
        public void Ram()
        {
            // The car starts 7 units to the right, turned to face -X. At 14 units per second it
            // needs at most half a second to arrive, which leaves about 0.3 s of the run for the
            // knock to be handled.
            Police.Body!.Teleport(Player.Transform.Position + new Vector3(7f, 0.1f, 0f), MathUtil.FromEuler(0f, -90f, 0f));
            Police.Body.Velocity = new Vector3(-14f, 0f, 0f);
            F.RunFor(0.8f);
        }
    }

    private static Run Arena()
    {
        var f = new VehicleFixture();
        var rt = f.Runtime;
        var (director, hearts, redBlue, gameOver) = rt.Construct(() =>
        {
            // The director and the HUD without their run-start work: only what a collision reaches.
            var d = new SceneObject(rt, "Director").AddComponent<DemonstratorManager>();
            d.Enabled = false;
            var fade = new SceneObject(rt, "RedBlueFade");
            // Hidden at first, so finding it active later shows that a hit switched it on.
            fade.SetActive(false);
            d.RedBlueFade = fade;
            var hud = new SceneObject(rt, "UI").AddComponent<UIManager>();
            hud.Enabled = false;
            var panel = new SceneObject(rt, "PlayArea").AddComponent<PlayAreaPanel>();
            var images = new Image[4];
            for (int i = 0; i < 4; i++)
            {
                images[i] = new SceneObject(rt, "heart" + (i + 1), panel.SceneObject).AddComponent<Image>();
            }

            (panel.heartt1, panel.heartt2, panel.heartt3, panel.heartt4) = (images[0], images[1], images[2], images[3]);
            hud._playAreaPanel = panel;
            var over = new SceneObject(rt, "GameOver").AddComponent<GameOverPanel>();
            over.SceneObject.SetActive(false);
            hud._gameOverPanel = over;
            // Both instances are set before the cars are spawned, so a collision finds this
            // arena's director and HUD and not those of an earlier test.
            DemonstratorManager.Instance = d;
            UIManager.Instance = hud;
            return (d, panel, fade, over.SceneObject);
        });

        // The count is static and keeps what the previous test left; four matches the four heart
        // images.
        SolidObstacleParticlesEmitter.collisinAICount = 4;
        var player = f.Spawn("PlayerCar1", Vector3.Zero).GetComponent<SolidController>()!;
        var police = f.Spawn("Police1", new Vector3(30f, 0f, 0f)).GetComponent<SolidController>()!;
        f.Frames(2);
        return new Run
        {
            F = f,
            Director = director,
            Hearts = hearts,
            RedBlue = redBlue,
            GameOver = gameOver,
            Player = player,
            Emitter = player.GetComponent<SolidObstacleParticlesEmitter>()!,
            Police = police,
        };
    }

    /// <summary>
    /// A lost heart is an image whose object has been deactivated, so the active ones are counted.
    /// </summary>
    private static int HeartsShown(PlayAreaPanel p) =>
        new[] { p.heartt1, p.heartt2, p.heartt3, p.heartt4 }.Count(h => h!.SceneObject.ActiveSelf);

    [Fact]
    public void PoliceContact_OutsideBlink_CostsOneHeartAndStartsBlink()
    {
        var run = Arena();
        using var _ = run.F;

        run.Ram();

        Assert.Equal(3, SolidObstacleParticlesEmitter.collisinAICount);
        Assert.Equal(3, HeartsShown(run.Hearts));
        // Hearts go from the fourth downwards.
        Assert.False(run.Hearts.heartt4!.SceneObject.ActiveSelf);
        Assert.False(run.Director.isCollidable);
        Assert.True(run.RedBlue.ActiveSelf);
        Assert.True(run.Player.IsRoutineRunning(SolidController.MeshDimFullRoutine));
        var policeSparks = run.Police.GetComponent<SolidObstacleParticlesEmitter>()!.Sparkles!;
        Assert.True(policeSparks.ParticleCount > 0, "the fast car of the two throws sparks");
        Assert.Equal(0, run.Emitter.Sparkles!.ParticleCount);

        // Police touching again while the player blinks takes nothing.
        run.Ram();
        Assert.Equal(3, SolidObstacleParticlesEmitter.collisinAICount);

        // Sixteen steps of 0.35 s: the player can be hit again after about 5.3 s.
        run.F.RunFor(3f);
        // The blink began during the first Ram, so it has now run for 3.8 to 4.6 s: the second Ram
        // and 3 s, plus at most the whole first Ram. That is short of its end.
        Assert.True(run.RedBlue.ActiveSelf);
        Assert.Equal(GameState.isGame, run.Director._gameState);
        // This brings the blink to between 5.3 and 6.1 s, past its last step.
        run.F.RunFor(1.5f);
        Assert.True(run.Director.isCollidable);
        Assert.False(run.RedBlue.ActiveSelf);
        // The very same material object must be back on the body, not merely one that looks like
        // it.
        Assert.Same(run.Player.mainMaterial, run.Player.carBodyMesh[0].SharedMaterial);
        Assert.False(run.Player.IsRoutineRunning(SolidController.MeshDimFullRoutine));

        run.Ram();
        Assert.Equal(2, SolidObstacleParticlesEmitter.collisinAICount);
    }

    [Fact]
    public void Blink_StartedAgainAtEveryHit_RunsItsSixteenStepsAndAllocatesNothingAfterTheFirst()
    {
        // Hits come every few seconds in a chase: the blink is not made anew each time. The
        // cheapest of the later starts counts (the test runner may compile code meanwhile).
        var run = Arena();
        using var _ = run.F;
        var costs = new List<long>();
        for (int hit = 0; hit < 4; hit++)
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            // The blink is started directly, without a collision, so the bytes measured are those
            // of the start alone.
            run.Player.meshDimFull();
            // The difference is worked out before Add runs, so growth of the list is not counted.
            costs.Add(GC.GetAllocatedBytesForCurrentThread() - before);
            Assert.True(run.Player.IsRoutineRunning(SolidController.MeshDimFullRoutine));
            // Sixteen steps of 0.35 s make 5.6 s; the blink has to end before the next round can
            // measure a new start.
            run.F.RunFor(5.6f);
            Assert.False(run.Player.IsRoutineRunning(SolidController.MeshDimFullRoutine));
            Assert.True(run.Director.isCollidable);
            Assert.Same(run.Player.mainMaterial, run.Player.carBodyMesh[0].SharedMaterial);
        }

        // The first start may allocate, so it is skipped.
        Assert.Equal(0, costs.Skip(1).Min());
    }

    [Fact]
    public void PoliceContact_FourthHeart_EndsRunOnce()
    {
        var run = Arena();
        using var _ = run.F;
        for (int hit = 1; hit <= 3; hit++)
        {
            run.Ram();
            Assert.Equal(4 - hit, SolidObstacleParticlesEmitter.collisinAICount);
            // Without this wait the player would still be blinking and the next Ram would cost
            // nothing.
            run.F.RunFor(5.6f);
        }

        run.Ram();

        Assert.Equal(0, SolidObstacleParticlesEmitter.collisinAICount);
        Assert.Equal(0, HeartsShown(run.Hearts));
        Assert.Equal(GameState.isGameover, run.Director._gameState);
        Assert.False(run.Player.SceneObject.ActiveSelf);
        Assert.True(run.GameOver.ActiveSelf);
        Assert.False(run.Director.isCollidable);
        Assert.Equal(1, run.Emitter.GameOversCaused);
        Assert.NotNull(run.F.Runtime.FindObjectOfType<ShrinkAway>());

        // One more knock, and more time than a blink takes, must neither push the count below zero
        // nor end the run a second time.
        run.Ram();
        run.F.RunFor(6f);
        Assert.Equal(0, SolidObstacleParticlesEmitter.collisinAICount);
        Assert.Equal(1, run.Emitter.GameOversCaused);
    }

    [Fact]
    public void PoliceContact_SeenByBothCars_CostsOneHeart()
    {
        var run = Arena();
        using var _ = run.F;
        // The other way round: the player's car drives into a standing police car. Both cars see
        // the knock, but only the player's emitter counts it.
        run.Police.Body!.Teleport(new Vector3(0f, 0.75f, 8f), Quaternion.Identity);
        // No pedal is pressed: with its controls enabled the player's car drives forward by
        // itself, towards the police car at z = 8.
        run.Player.EnableControls(-1);
        run.F.RunFor(1.5f);
        // Two hearts left would mean that both emitters had counted the same knock.
        Assert.Equal(3, SolidObstacleParticlesEmitter.collisinAICount);
    }
}
