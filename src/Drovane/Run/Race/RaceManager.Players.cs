/*
 * Turns the lobby's entries into cars on the start positions. When the lobby is empty at start,
 * InitTestMode runs first and registers entries, using Probe to learn what each template carries.
 * InitPlayers then creates the cars, stores their controllers in Players under the lobby position,
 * and gives the camera rigs the bot and human transforms. SwitchControls finds cars by that same
 * position, so it has nothing to switch until InitPlayers has run.
 */
using System.Globalization;
using System.Numerics;
using Drovane.Platform;
using Drovane.Platform.Kit;
using Drovane.Run.Vehicles;

namespace Drovane.Run.Race;

// The line-up: the cars the lobby lists (or the arena's own test cars) placed on the start
// positions, bots told from human cars, and every car's controls switched together.
public partial class RaceManager
{
    /// <summary>
    /// Registers lobby entries only; InitPlayers must follow to create the cars. Numbering runs on
    /// across both lists and a rejected template uses no number, so two humans and one bot get
    /// positions 0, 1 and 2.
    /// </summary>
    public virtual void InitTestMode()
    {
        _testMode = true;
        var lobby = _lobbyManager ?? Lobby.Of(Runtime);
        int n = 0;
        foreach (var template in TestHumanPlayers)
        {
            var car = Probe(template);
            if (car.Controller)
            {
                lobby.AddPlayer(NewPlayer(n, car, isBot: false));
                n++;
            }
            else
            {
                Log.Warning($"Test mode: '{template?.Path}' needs a car template with a BaseController.");
            }
        }

        foreach (var template in TestBotPlayers)
        {
            var car = Probe(template);
            // A bot must carry the AI already, because InitPlayers only switches an existing
            // VehicleAI on or off.
            if (car.Controller && car.Ai)
            {
                lobby.AddPlayer(NewPlayer(n, car, isBot: true));
                n++;
            }
            else
            {
                Log.Warning($"Test mode: '{template?.Path}' needs a car template with a BaseController and a VehicleAI.");
            }
        }
    }

    public virtual void InitPlayers()
    {
        var lobby = _lobbyManager ?? Lobby.Of(Runtime);
        var ordered = new List<LobbyPlayer>(lobby.Count);
        // Lobby order is kept within each group: human A, bot B, human C line up as B, A, C, so B
        // takes StartPositions[0].
        if (BotsFirstInStartingLine)
        {
            ordered.AddRange(lobby.Players.Where(p => p.IsBot));
            ordered.AddRange(lobby.Players.Where(p => !p.IsBot));
        }
        else
        {
            ordered.AddRange(lobby.Players);
        }

        var bots = new List<Transform>();
        var humans = new List<Transform>();
        // All or nothing: with three positions and four players no car is created, and the cameras
        // below get empty target arrays.
        if (StartPositions.Length < ordered.Count)
        {
            Log.Write(LogLevel.Warning, "You only have " + StartPositions.Length + " start positions in your scene but have " + ordered.Count
                + " players ready to start. Either remove players or add more Start positions in your scene.");
        }
        else
        {
            var heading = Quaternion.CreateFromAxisAngle(Vector3.UnitY, StartAngleDegree * (MathF.PI / 180f));
            for (int i = 0; i < ordered.Count; i++)
            {
                var player = ordered[i];
                // A negative index, as test entries have, means lookup by name. An index past the
                // end of the vehicle list gives null, and that player is skipped with the start
                // position left empty.
                var template = player.VehicleSelectedIndex < 0
                    ? Runtime.Templates.TryGet("vehicles/" + player.VehicleName)
                    : player.VehicleSelectedIndex < lobby.Vehicles.Count ? lobby.Vehicles[player.VehicleSelectedIndex] : null;
                if (template is null)
                {
                    Log.Warning($"No car template for lobby player {player.Name} ({player.VehicleName}).");
                    continue;
                }

                var car = Runtime.Instantiate(template, StartPositions[i], heading);
                car.Name = player.Name;
                var controller = car.GetComponent<BaseController>();
                if (controller is not null)
                {
                    // Keyed by lobby position rather than by i, so putting bots first does not
                    // change which entry a car answers to.
                    Players[player.Position] = controller;
                }

                var ai = car.GetComponent<VehicleAI>();
                if (ai is not null)
                {
                    // A human's car may carry an AI too; left active, it would also turn off the
                    // car's auto-forward pedal.
                    ai.Active = player.IsBot;
                }

                (player.IsBot ? bots : humans).Add(car.Transform);
            }
        }

        var botArray = bots.ToArray();
        var humanArray = humans.ToArray();
        var available = new List<CameraRigBase>();
        foreach (var rig in CameraControllers)
        {
            if (rig is null)
            {
                // An empty entry ends the setup here, as a half-configured scene would.
                return;
            }

            // Switched off before the filter below, since ChangeActiveCameraController reaches
            // only the available rigs and would leave a skipped one on.
            rig.SceneObject.SetActive(false);
            if (humans.Count >= 2 && rig.IsSinglePlayerCamera)
            {
                continue;
            }

            rig.SetTargets(botArray, humanArray);
            available.Add(rig);
        }

        // Counts cars created, not lobby entries: two humans of whom one has no template still get
        // the button.
        if (humans.Count == 1)
        {
            InitRespawnButton(humans[0].SceneObject.GetComponent<BaseController>());
        }

        _cameraControllersAvailable = available.ToArray();
        if (DynamicCameras)
        {
            if (_cameraControllersAvailable.Length == 0)
            {
                Log.Error("No camera available found. Please ensure at least one camera is configurated in RaceManager inspector.");
            }
            else
            {
                ChangeActiveCameraController(0);
            }
        }
    }

    public virtual List<BaseController> UpdatePlayersList() => Players.Values.ToList();

    public virtual void EnableControlForPlayers() => SwitchControls(enable: true);

    public virtual void DisableControlForPlayers() => SwitchControls(enable: false);

    private void SwitchControls(bool enable)
    {
        var lobby = _lobbyManager ?? Lobby.Of(Runtime);
        for (int p = 0; p < lobby.Count; p++)
        {
            // A position with no car, or whose car has been destroyed, is passed over.
            if (!Players.TryGetValue(p, out var car) || !Component.Exists(car))
            {
                continue;
            }

            // With -1 the car leaves the input router alone; a human's position doubles as the
            // input slot, so position 2 listens to controller 2.
            int controller = lobby.GetPlayer(p)?.IsBot == true ? -1 : p;
            if (enable)
            {
                car.EnableControls(controller);
            }
            else
            {
                car.DisableControls(controller);
            }
        }
    }

    /// <summary>
    /// Position counts from 0 but the name from 1: n = 0 with lobby name "Car" gives "Car1". Index
    /// -1 makes InitPlayers find the template by VehicleName.
    /// </summary>
    private static LobbyPlayer NewPlayer(int n, (bool Controller, bool Ai, string LobbyName, string ObjectName) car, bool isBot) => new()
    {
        Position = n,
        Name = car.LobbyName + (n + 1).ToString(CultureInfo.InvariantCulture),
        VehicleName = car.ObjectName,
        IsBot = isBot,
        VehicleSelectedIndex = -1,
    };

    // Templates are factories here, not stored objects, so the race manager builds one
    // inactive copy to read what it carries, then throws it away.
    private (bool Controller, bool Ai, string LobbyName, string ObjectName) Probe(Template? template)
    {
        // Reporting neither component sends both callers to their warning branch.
        if (template is null)
        {
            return (false, false, string.Empty, string.Empty);
        }

        var probe = Runtime.Construct(() =>
        {
            var holder = new SceneObject(Runtime, "TemplateProbe");
            // Must come before the car is created, so that the copy starts under an inactive
            // parent.
            holder.SetActive(false);
            var car = Runtime.Instantiate(template, Vector3.Zero, Quaternion.Identity, holder.Transform);
            return (holder, car);
        });

        // Read into plain values before the holder is destroyed, so the result does not depend on
        // the copy.
        var result = (
            probe.car.GetComponent<BaseController>() is not null,
            probe.car.GetComponent<VehicleAI>() is not null,
            probe.car.GetComponent<VehicleInformation>()?.LobbyName ?? string.Empty,
            probe.car.Name);
        Runtime.Destroy(probe.holder);
        return result;
    }
}
