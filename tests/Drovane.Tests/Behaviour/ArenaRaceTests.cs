/*
 * Builds small races in code and checks how RaceManager fills the lobby from test templates,
 * places the cars, hands out cameras, counts down and sets collision rules. A test registers its
 * cars with CarTemplate, then calls Race, whose callback assigns them to the manager along with
 * any camera rigs from Rig. Running a frame lets the manager set the race up, after which the test
 * reads the manager, the lobby, the input router or the log. Players are keyed by lobby position,
 * which need not match their place on the starting line.
 */
using System.Numerics;
using Drovane.Platform;
using Drovane.Platform.Kit;
using Drovane.Platform.Rendering;
using Drovane.Platform.UI;
using Drovane.Run.Cameras;
using Drovane.Run.Race;
using Drovane.Run.Vehicles;
using Drovane.Testing;

namespace Drovane.Tests.Behaviour;

public sealed class ArenaRaceTests : IDisposable
{
    private readonly TestRuntime _t = new();

    private Runtime R => _t.Runtime;

    public void Dispose() => _t.Dispose();

    /// <summary>
    /// Registers a factory under "vehicles/" plus the name and returns its template. The two names
    /// show up in different places: CarTemplate("Bot", "Cop", ...) yields the vehicle name "Bot"
    /// and player names such as "Cop2". Leaving out the controller or the AI gives a template that
    /// the manager must refuse, at least for a bot.
    /// </summary>
    private Template CarTemplate(string name, string lobbyName, bool withAi, bool withController = true) =>
        R.Templates.Register("vehicles/" + name, r =>
        {
            var car = new SceneObject(r, name);
            if (withController)
            {
                car.AddComponent<BaseController>();
            }

            car.AddComponent<VehicleInformation>().LobbyName = lobbyName;
            if (withAi)
            {
                car.AddComponent<VehicleAI>();
            }

            return car;
        });

    /// <summary>
    /// The camera sits on a child object and the rig component on the parent, so switching the
    /// parent's SceneObject off takes the camera with it. The child is made first, so it is already
    /// there when ParallelCamera is added.
    /// </summary>
    private static ParallelCamera Rig(Runtime r, string name)
    {
        var obj = new SceneObject(r, name);
        new SceneObject(r, "Camera", obj).AddComponent<Camera>();
        return obj.AddComponent<ParallelCamera>();
    }

    /// <summary>
    /// Sets defaults first and runs configure last, so a test can replace any of them. Objects that
    /// configure creates, such as rigs or panels, are built inside the same Construct call. The
    /// start positions lie 10 apart on X, so a car's X tells its slot: 20 is the third.
    /// </summary>
    private RaceManager Race(Action<RaceManager> configure) => R.Construct(() =>
    {
        var race = new SceneObject(R, "RaceManager").AddComponent<RaceManager>();
        race.StartPositions = [new(0f, 1f, 0f), new(10f, 1f, 0f), new(20f, 1f, 0f)];
        race.Checkpoints = [new SceneObject(R, "Checkpoint")];
        configure(race);
        return race;
    });

    [Fact]
    public void InitTestMode_EmptyLobby_RegistersHumansThenBotsNamedAfterLobbyName()
    {
        // The lobby is left empty, which is what makes the manager take its players from the test
        // lists.
        var human = CarTemplate("Human", "Hero", withAi: false);
        var bot = CarTemplate("Bot", "Cop", withAi: true);
        var race = Race(r =>
        {
            r.TestHumanPlayers = [human];
            r.TestBotPlayers = [bot, bot];
        });
        _t.Frames(1);

        var players = Lobby.Of(R).Players;
        Assert.True(race._testMode);
        // Humans are registered before bots, and each name is LobbyName plus the position counted
        // from one: the first bot has position 1 and becomes "Cop2".
        Assert.Equal(
            new[] { (0, "Hero1", "Human", false), (1, "Cop2", "Bot", true), (2, "Cop3", "Bot", true) },
            players.Select(p => (p.Position, p.Name, p.VehicleName, p.IsBot)).ToArray());
        Assert.All(players, p => Assert.Equal(-1, p.VehicleSelectedIndex));
        Assert.Equal(3, race.Players.Count);
    }

    [Fact]
    public void InitTestMode_TemplateWithoutParts_WarnsAndSkipsIt()
    {
        var plain = CarTemplate("Plain", "Plain", withAi: false, withController: false);
        // This template would do for a human; it is refused because it is listed as a bot and has
        // no VehicleAI. Hence the two different warnings below.
        var noAi = CarTemplate("NoAi", "NoAi", withAi: false);
        var race = Race(r =>
        {
            r.TestHumanPlayers = [plain];
            r.TestBotPlayers = [noAi];
        });
        _t.Frames(2);

        Assert.Equal(0, Lobby.Of(R).Count);
        Assert.Empty(race.Players);
        Assert.True(_t.Logged("'vehicles/Plain' needs a car template with a BaseController."));
        Assert.True(_t.Logged("'vehicles/NoAi' needs a car template with a BaseController and a VehicleAI."));
        // The probe copies made to read the templates are gone.
        Assert.Null(R.FindObjectOfType<BaseController>(includeInactive: true));
    }

    [Fact]
    public void InitPlayers_BotsFirst_BotsTakeFirstPositionsHumanKeepsController0()
    {
        var human = CarTemplate("Human", "Hero", withAi: false);
        var bot = CarTemplate("Bot", "Cop", withAi: true);
        var race = Race(r =>
        {
            r.TestHumanPlayers = [human];
            r.TestBotPlayers = [bot, bot];
            r.StartAngleDegree = 90;
        });
        _t.Frames(1);

        // Bots first is the default here. The two bots take slots 0 and 1 (X 0 and 10) and the
        // human gets the last one (X 20), though the human's key stays 0.
        Assert.Equal(new Vector3(20f, 1f, 0f), race.Players[0].Transform.Position);
        Assert.Equal(new Vector3(0f, 1f, 0f), race.Players[1].Transform.Position);
        Assert.Equal(new Vector3(10f, 1f, 0f), race.Players[2].Transform.Position);
        // A start angle of 90 degrees turns the car to face along +X; the comparison to four
        // decimals allows for rounding in the rotation.
        Assert.Equal(1f, race.Players[0].Transform.Forward.X, 4);
        Assert.Equal("Hero1", race.Players[0].SceneObject.Name);
        Assert.Null(race.Players[0].GetComponent<VehicleAI>());
        Assert.True(race.Players[1].GetComponent<VehicleAI>()!.Active);

        // Without an end panel there is no countdown: "GO !" comes on the first frame and
        // every car plays, the human through controller 0, the bots without the router.
        Assert.All(race.Players.Values, c => Assert.True(c.IsPlaying));
        Assert.Same(race.Players[0], InputRouter.Of(R).ReceiverOf(0));
        Assert.Equal(1, InputRouter.Of(R).Count);
    }

    [Fact]
    public void InitPlayers_BotsNotFirst_LobbyOrder()
    {
        var human = CarTemplate("Human", "Hero", withAi: false);
        var bot = CarTemplate("Bot", "Cop", withAi: true);
        var race = Race(r =>
        {
            r.TestHumanPlayers = [human];
            r.TestBotPlayers = [bot];
            // With the flag off, the slot equals the lobby position: human 0 stands at X 0, bot 1
            // at X 10.
            r.BotsFirstInStartingLine = false;
        });
        _t.Frames(1);

        Assert.Equal(new Vector3(0f, 1f, 0f), race.Players[0].Transform.Position);
        Assert.Equal(new Vector3(10f, 1f, 0f), race.Players[1].Transform.Position);
    }

    [Fact]
    public void InitPlayers_MorePlayersThanStartPositions_NoCarButCamerasSetUp()
    {
        var bot = CarTemplate("Bot", "Cop", withAi: true);
        ParallelCamera? rig = null;
        var race = Race(r =>
        {
            // One position for two bots. Placement is all or nothing: the first bot would fit, but
            // no car is built at all.
            r.StartPositions = [Vector3.Zero];
            r.TestBotPlayers = [bot, bot];
            rig = Rig(R, "Rig");
            r.CameraControllers = [rig];
            // With this on, the manager activates a camera itself, so the rig is expected to be
            // active below. InitPlayers_OneHuman leaves it unset and finds its rig off.
            r.DynamicCameras = true;
        });
        _t.Frames(1);

        Assert.Empty(race.Players);
        Assert.Null(R.FindObjectOfType<BaseController>());
        Assert.True(_t.Logged("You only have 1 start positions in your scene but have 2 players ready to start. Either remove players or add more Start positions in your scene."));
        Assert.Equal(new CameraRigBase[] { rig! }, race._cameraControllersAvailable);
        Assert.True(rig!.SceneObject.ActiveSelf);
    }

    [Fact]
    public void InitPlayers_TwoHumans_SinglePlayerCameraNotAvailable()
    {
        var human = CarTemplate("Human", "Hero", withAi: false);
        var race = Race(r =>
        {
            // Listing one template twice gives two human players, and that alone rules the rig
            // out. The list ends up empty and the manager logs it.
            r.TestHumanPlayers = [human, human];
            r.CameraControllers = [Rig(R, "Rig")];
            r.DynamicCameras = true;
        });
        _t.Frames(1);

        Assert.Empty(race._cameraControllersAvailable);
        Assert.True(_t.Logged("No camera available found. Please ensure at least one camera is configurated in RaceManager inspector."));
    }

    [Fact]
    public void InitPlayers_OneHuman_CamerasGetTargetsAndRespawnButtonShows()
    {
        var human = CarTemplate("Human", "Hero", withAi: false);
        var bot = CarTemplate("Bot", "Cop", withAi: true);
        ParallelCamera? rig = null;
        Button? respawn = null;
        var race = Race(r =>
        {
            r.TestHumanPlayers = [human];
            r.TestBotPlayers = [bot];
            rig = Rig(R, "Rig");
            r.CameraControllers = [rig];
            respawn = new SceneObject(R, "Respawn").AddComponent<Button>();
            r.RespawnButton = respawn;
        });
        _t.Frames(1);

        // Targets are split by who drives: the human's transform goes to one list, the bot's to
        // the other.
        Assert.Equal(new[] { race.Players[0].Transform }, rig!.HumanTargets);
        Assert.Equal(new[] { race.Players[1].Transform }, rig.BotTargets);
        Assert.True(rig.GameStarted);
        // Without DynamicCameras the race manager leaves every camera off for the run director.
        Assert.False(rig.SceneObject.ActiveSelf);
        // The fixture cars carry no car physics, so there is nothing to respawn: the button stays hidden.
        Assert.False(respawn!.SceneObject.ActiveSelf);
    }

    [Fact]
    public void Countdown_WithEndPanel_CountsDownThenGo()
    {
        var human = CarTemplate("Human", "Hero", withAi: false);
        Text? countdown = null;
        var race = Race(r =>
        {
            r.TestHumanPlayers = [human];
            // The presence of an end panel turns the countdown on; without one the cars play from
            // the first frame, as InitPlayers_BotsFirst shows.
            r.EndGamePanel = new SceneObject(R, "EndPanel");
            countdown = new SceneObject(R, "Countdown").AddComponent<Text>();
            r.StartGameCountdown = countdown;
        });
        _t.Frames(1, 0.035f);
        // Every text the countdown shows, even one replaced within the same frame.
        var seen = new List<string>();
        // The manager's own callback is kept and called from the wrapper, so the Text still
        // changes. The wrapper goes in after the first frame, so texts shown before that are not
        // recorded.
        var show = race.OnUpdateCountdownText!;
        race.OnUpdateCountdownText = text =>
        {
            // Drops only repeats in a row. A text that came back later would be added again and
            // break the expected order.
            if (seen.Count == 0 || seen[^1] != text)
            {
                seen.Add(text);
            }

            show(text);
        };
        // 200 frames of 0.035 s are 7 s, which covers the whole countdown and the clearing of "GO
        // !".
        for (int i = 0; i < 200; i++)
        {
            _t.Frames(1, 0.035f);
            // Twelve frames have run by now, counting the one before the loop: 12 × 0.035 = 0.42
            // s. The car must still be held.
            if (i == 10)
            {
                Assert.False(race.Players[0].IsPlaying);
                Assert.Equal("Start in 2", countdown!.Content);
            }
        }

        Assert.Equal(new[] { "Start in 2", "Start in 1", "Start in 0", "GO !", string.Empty }, seen);
        Assert.False(countdown!.SceneObject.ActiveSelf);
        Assert.True(race._isPlaying);
        Assert.True(race.Players[0].IsPlaying);
        Assert.False(race.EndGamePanel!.ActiveSelf);
    }

    [Fact]
    public void OnCameraChange_ThreeConfiguredTwoAvailable_ThirdPressActivatesNone()
    {
        var human = CarTemplate("Human", "Hero", withAi: false);
        ParallelCamera[] rigs = [];
        var race = Race(r =>
        {
            r.TestHumanPlayers = [human, human];
            rigs = [Rig(R, "A"), Rig(R, "B"), Rig(R, "C")];
            r.CameraControllers = rigs;
        });
        _t.Frames(1);
        // Two people play, so every single-player rig is out; make two of them available by hand.
        race._cameraControllersAvailable = [rigs[0], rigs[1]];

        bool[] Active() => rigs.Select(x => x.SceneObject.ActiveSelf).ToArray();
        // The index moves through the configured count, three, while two rigs are available. From
        // 0, the first press gives 1 (B), the second gives 2, which matches no available rig, so
        // all are off, and the third wraps to 0 (A).
        race.OnCameraChange();
        Assert.Equal([false, true, false], Active());
        race.OnCameraChange();
        Assert.Equal([false, false, false], Active());
        race.OnCameraChange();
        Assert.Equal([true, false, false], Active());
    }

    [Fact]
    public void ReturnToMenu_TestMode_WarnsAndStays()
    {
        // No templates are needed: with an empty lobby the manager is in test mode even when it
        // has no players.
        var race = Race(_ => { });
        _t.Frames(1);

        race.ReturnToMenu();
        // Gives a scene change the time to happen, so the manager still being alive afterwards
        // means the scene really stayed.
        _t.Frames(1);

        Assert.True(_t.Logged("In Test Mode, you can't quit current scene."));
        Assert.False(race.IsDestroyed);
    }

    [Fact]
    public void Awake_NoStartPositionsNoCheckpoints_Warns()
    {
        // No frame is run, so both warnings must have been logged by the time Race returns.
        Race(r =>
        {
            r.StartPositions = [];
            r.Checkpoints = [];
        });

        Assert.True(_t.Logged("List of StartPositions is empty. You should provide at least one start position"));
        Assert.True(_t.Logged("List of Checkpoints is empty."));
    }

    [Fact]
    public void UpdateNoPlayersCollisions_NoCollisions_ActorsIgnoreEachOther()
    {
        // The layers must exist before the manager is built and ticked, as the rule is set on the
        // layer named "Actors".
        Drovane.Run.Arena.ArenaLayers.Define(R);
        Race(r => r.NoCollisions = true);
        _t.Frames(1);

        int actors = R.Layers.NameToLayer("Actors");
        Assert.True(R.Physics.GetIgnoreLayerCollision(actors, actors));
        // Only the pair of actors with actors is switched off; actors still collide with layer 0.
        Assert.False(R.Physics.GetIgnoreLayerCollision(actors, 0));
    }
}
