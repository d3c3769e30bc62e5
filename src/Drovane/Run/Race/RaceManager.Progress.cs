/*
 * Runs the race from the countdown to the final ranking. ManagerStart launches StartCountdown once
 * the cars are placed; its end sets _isPlaying, which opens Update. Update adds up the time, ranks
 * the cars and fills the score texts until the leader has finished, then takes the controls away,
 * clears _isPlaying and passes the ranking to the end screen. Controls, countdown text, end screen
 * and player list go through the hooks that Start assigns.
 */
using System.Collections;
using System.Globalization;
using System.Text;
using Drovane.Platform;
using Drovane.Platform.Kit;
using Drovane.Run.Vehicles;

namespace Drovane.Run.Race;

// The race as it runs: the countdown, the live ranking, the final ranking and the way back
// to the lobby.
public partial class RaceManager
{
    /// <summary>
    /// Scratch storage reused by Update: emptied before each refill, so nothing in it carries over
    /// between frames.
    /// </summary>
    private readonly List<BaseController> _ranking = new();
    private readonly StringBuilder _rankText = new();
    private readonly StringBuilder _nameText = new();
    private readonly StringBuilder _lapText = new();

    protected override void Update()
    {
        if (!_isPlaying)
        {
            return;
        }

        _currentGameTime += Runtime.Clock.DeltaTime;
        // Without an end panel only the time runs on: no ranking is made and the finish is not
        // checked.
        if (EndGamePanel is null)
        {
            return;
        }

        var players = OnUpdatePlayersList?.Invoke();
        if (players is null || players.Count == 0)
        {
            return;
        }

        // Higher score leads, and equal scores go to the car nearer its next waypoint: scores 5,
        // 5, 4 at distances 30, 12, 3 rank second, first, third.
        _ranking.Clear();
        _ranking.AddRange(players);
        // A stable sort: cars that tie keep the lobby's order.
        var ranked = _ranking.OrderByDescending(c => c.Score).ThenBy(c => c.DistanceToNextWaypoint).ToList();
        if (ScoreText1 is not null && ScoreText2 is not null && ScoreText3 is not null)
        {
            _rankText.Clear();
            _nameText.Clear();
            _lapText.Clear();
            for (int i = 0; i < ranked.Count; i++)
            {
                var car = ranked[i];
                _rankText.Append(i + 1).Append("\r\n");
                _nameText.Append(CultureInfo.InvariantCulture, $"| {car.SceneObject.Name}").Append("\r\n");
                // CurrentLap counts from zero, and the cap holds after the last lap: with 3 laps,
                // 0 shows 1/3 and 3 shows 3/3, not 4/3.
                _lapText.Append(CultureInfo.InvariantCulture, $"lap {Math.Min(car.CurrentLap + 1, Laps)}/{Laps}").Append("\r\n");
            }

            ScoreText1.Content = _rankText.ToString();
            ScoreText2.Content = _nameText.ToString();
            ScoreText3.Content = _lapText.ToString();
        }

        // The first car home ends the race for all. Clearing _isPlaying keeps the final ranking
        // from being shown again next frame.
        if (ranked[0].HasFinished)
        {
            OnDisableControlForPlayers?.Invoke();
            _isPlaying = false;
            ShowFinalRanking(ranked);
        }
    }

    public virtual void ShowFinalRanking(List<BaseController> ranking)
    {
        var text = new StringBuilder();
        text.Append("--- finished in ")
            .Append(Math.Round(_currentGameTime, 2).ToString(CultureInfo.InvariantCulture))
            .Append(" secs. ---");
        foreach (var car in ranking)
        {
            text.Append("\r\n").Append(car.SceneObject.Name);
        }

        OnShowEndGameScreen?.Invoke(text.ToString());
    }

    public virtual void ShowEndGameScreen(string text)
    {
        SetText(EndGameRanking, text);
        EndGamePanel?.SetActive(true);
    }

    public virtual void ReturnToMenu()
    {
        if (_testMode)
        {
            Log.Warning("In Test Mode, you can't quit current scene.");
            return;
        }

        (_lobbyManager ?? Lobby.Of(Runtime)).ReturnToLobby();
    }

    public virtual IEnumerator StartCountdown()
    {
        if (EndGamePanel is not null)
        {
            float remaining = StartGameCountDownTime;
            // The text is written after the subtraction, so a start value of 3 first shows 2, and
            // the race begins after about two seconds, once 1 or less remains.
            while (remaining > 1f)
            {
                yield return null;
                remaining -= Runtime.Clock.DeltaTime;
                OnUpdateCountdownText?.Invoke("Start in " + ((int)MathF.Floor(remaining)).ToString(CultureInfo.InvariantCulture));
            }
        }

        // There is no yield from here to the clock reset, so the flag, cameras, controls and
        // zeroed time change together.
        _isPlaying = true;
        foreach (var rig in _cameraControllersAvailable)
        {
            rig.GameStarted = true;
        }

        OnEnableControlForPlayers?.Invoke();
        OnUpdateCountdownText?.Invoke("GO !");
        _currentGameTime = 0f;
        yield return new WaitForSeconds(1f);
        OnUpdateCountdownText?.Invoke(string.Empty);
    }

    public virtual void UpdateCountdownText(string text)
    {
        if (StartGameCountdown is null)
        {
            return;
        }

        StartGameCountdown.Content = text;
        // Empty text hides the label, which is how the countdown clears "GO !" after its second.
        StartGameCountdown.SceneObject.SetActive(text.Length > 0);
    }
}
