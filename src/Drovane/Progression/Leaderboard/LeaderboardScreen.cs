using System.Collections;
using System.Globalization;
using System.Numerics;
using Drovane.Content.Pictures;
using Drovane.FrontEnd.Menu;
using Drovane.Platform;
using Drovane.Platform.Animation;
using Drovane.Platform.Rendering;
using Drovane.Platform.Services;
using Drovane.Platform.UI;
using Drovane.Save;

namespace Drovane.Progression.Leaderboard;

/// <summary>
/// The leaderboard screen over the menu: both boards as tabs (the top 10, each record set by a
/// verified run with WATCH beside it, and the player's rank with the neighbours around it), the
/// player's last runs sent to the server ("Verifying…" until the server has played them, then
/// their rank, or why they do not count), and a tab with the six achievements. Records are loaded
/// each time a tab is shown; until they come, and when they cannot, the screen says so in words.
/// In the main menu it is an overlay of the menu's panel host; elsewhere it shows on a canvas of
/// its own.
/// </summary>
public sealed class LeaderboardScreen : MenuPanel
{
    public const string ObjectName = "LeaderboardScreen";
    public const int TopCount = 10;
    public const int AroundCount = 3;

    /// <summary>The player's runs sent to the server that the screen lists, newest first.</summary>
    public const int RunCount = 3;

    // A runs line longer than this is cut: the row is one line of the right column.
    private const int RunLineLength = 52;
    public const string AchievementsTabId = "achievements";

    /// <summary>The longest display name the server takes, in characters.</summary>
    public const int NameLength = 16;

    private static readonly Color Highlight = Color.FromHex("#FFD23F");
    private static readonly Color Plain = Color.White;
    private static readonly Color Muted = new(0.72f, 0.76f, 0.84f);
    private static readonly Color Refusal = Color.FromHex("#FF8A7A");

    private readonly List<Row> _top = new();
    private readonly List<Row> _around = new();
    private readonly List<Row> _achievements = new();
    private readonly List<Text> _runs = new();
    private readonly Button?[] _watch = new Button?[TopCount];
    private int _generation;
    private int _runsShown = -1;
    private int _verifiedShown = -1;
    private float _askIn;
    private string? _watching;

    /// <summary>
    /// Set by Show on each opening. It runs the wait for a busy menu, updates the achievement flags
    /// and supplies the achievement list. The fields below it are filled by Build.
    /// </summary>
    public Leaderboard? owner;
    public SceneObject? boardGroup;
    public SceneObject? achievementGroup;
    public Text? statusText;
    public Text? topTitle;
    public Text? aroundTitle;
    public Button? experienceTab;
    public Button? policeTab;
    public Button? achievementsTab;

    /// <summary>The NAME row: the player's display name, typed in place, and what the server said of it.</summary>
    public TextEntry? nameEntry;
    public Button? nameButton;
    public Text? nameStatus;
    private bool _renaming;

    /// <summary>The tab shown: a leaderboard id or <see cref="AchievementsTabId"/>.</summary>
    public string selected = Leaderboard.LeaderboardExpPoint;

    /// <summary>True while the screen is open.</summary>
    public bool IsOpen => SceneObject.ActiveSelf;

    public override bool IsOverlay => true;

    public override Button? FirstFocus => experienceTab;

    /// <summary>The lines of the top list as shown (rank, name, score).</summary>
    public IReadOnlyList<string> TopLines => _top.Select(r => r.Text).ToArray();

    /// <summary>The lines around the player as shown.</summary>
    public IReadOnlyList<string> AroundLines => _around.Select(r => r.Text).ToArray();

    /// <summary>The lines of the player's runs sent to the server, as shown.</summary>
    public IReadOnlyList<string> RunLines => _runs.Select(t => t.Content).ToArray();

    /// <summary>For each line of the top list, whether it shows WATCH (its record was set by a run the server verified).</summary>
    public IReadOnlyList<bool> Watchable => _watch.Select(b => b is { SceneObject.ActiveSelf: true }).ToArray();

    /// <summary>The achievement lines as shown.</summary>
    public IReadOnlyList<string> AchievementLines => _achievements.Select(r => r.Text).ToArray();

    /// <summary>The top-list page last shown, or null while loading.</summary>
    public LeaderboardPage? TopPage { get; private set; }

    /// <summary>The around-the-player page last shown, or null while loading.</summary>
    public LeaderboardPage? AroundPage { get; private set; }

    /// <summary>The status line as shown.</summary>
    public string Status => statusText?.Content ?? "";

    /// <summary>Opens the screen in the current scene (building it the first time) on the board last chosen, or on <paramref name="tab"/>.</summary>
    public static LeaderboardScreen Show(Runtime runtime, Leaderboard owner, string? tab = null)
    {
        ArgumentNullException.ThrowIfNull(runtime);
        var screen = runtime.FindObjectOfType<LeaderboardScreen>(includeInactive: true)
            ?? Build(runtime, runtime.FindObjectOfType<PanelHost>()?.SceneObject);
        screen.owner = owner;
        if (tab is not null)
        {
            screen.selected = tab;
        }

        screen.Open();
        return screen;
    }

    public void Open()
    {
        var host = Host ?? Runtime.FindObjectOfType<PanelHost>();
        if (!IsOpen && host is not null && SceneObject.Parent == host.SceneObject)
        {
            // The menu may be busy (a panel coming in, the daily reward at start): open once it is
            // free, unless something else is open over the home panel by then.
            if (host.IsBusy)
            {
                owner?.StartRoutine(OpenWhenFree(host));
                return;
            }

            if (!host.ShowOverlay(this))
            {
                return;
            }
        }
        else if (!IsOpen)
        {
            SceneObject.SetActive(true);
        }

        owner?.ShowAchievements();
        _askIn = 0f;
        Refresh();
    }

    protected override void Update()
    {
        if (!IsOpen || selected == AchievementsTabId)
        {
            return;
        }

        // The server plays a run in a few seconds: asking every few seconds shows its verdict
        // soon enough, at a rate that costs the server nothing to speak of.
        var uploads = RunUploads.Of(Runtime);
        _askIn -= Runtime.Clock.UnscaledDeltaTime;
        if (_askIn <= 0f)
        {
            _askIn = RunUploads.PollSeconds;
            uploads.AskAfterPending();
        }

        if (uploads.Version != _runsShown)
        {
            _runsShown = uploads.Version;
            int verified = uploads.Runs.Count(r => r.State == RunUploadsTable.Verified);

            // A run newly verified may have moved the player on the boards: load them again.
            bool moved = _verifiedShown >= 0 && verified > _verifiedShown;
            _verifiedShown = verified;
            if (moved)
            {
                Refresh();
            }
            else
            {
                ShowRuns();
            }
        }
    }

    /// <summary>WATCH beside a record of the top list: downloads the run that set it and plays it, back to this screen at its end.</summary>
    public void OnWatchTopClick(int row)
    {
        UIManagerSplash.Instance?.btSoundPlay();
        if (TopPage?.Entries is not { } entries || row < 0 || row >= entries.Count || entries[row].RunId is not { } runId || _watching is not null)
        {
            return;
        }

        var entry = entries[row];
        string tab = selected;
        _watching = runId;
        SetStatus($"Downloading the run of {entry.Name}…", Muted);
        Services.LoadReplay(runId, download =>
        {
            _watching = null;
            if (IsDestroyed)
            {
                return;
            }

            if (download.Bytes is not { } bytes)
            {
                SetStatus($"The run of {entry.Name} could not be downloaded: {download.Error}", Highlight);
                return;
            }

            Replay.ReplayFile file;
            try
            {
                file = Replay.ReplayFile.Parse(bytes, $"of {entry.Name}");
            }
            catch (Replay.ReplayFileException e)
            {
                Runtime.Logger.Write(LogLevel.Warning, e.Message);
                SetStatus(e.Problem == Replay.ReplayProblem.OtherBuild
                    ? $"The run of {entry.Name} was played on another version of the game: it cannot be watched on this one."
                    : $"The run of {entry.Name} cannot be played: {e.Message}", Highlight);
                return;
            }

            var leaderboard = owner;
            var runtime = Runtime;
            Replay.ReplayDrop.Ensure(runtime).Watch(file, $"run {runId} of {entry.Name}", returnToMenu: () =>
            {
                if (Leaderboard.Instance is { } live)
                {
                    Show(runtime, live, tab);
                }
            });
        });
    }

    /// <summary>
    /// Checks the host once a frame for up to 5 seconds of unscaled time, about 300 frames at 60
    /// per second, then calls Open again if the way is clear.
    /// </summary>
    private IEnumerator OpenWhenFree(PanelHost host)
    {
        float waited = 0f;
        while (host.IsBusy && !host.IsDestroyed && waited < 5f)
        {
            waited += Runtime.Clock.UnscaledDeltaTime;
            yield return null;
        }

        // Everything is checked again because the wait spans frames: the scene may have changed
        // while the owner lived on, the wait may have run out with the host still busy, or the
        // player may have opened another panel, which this screen must not cover.
        if (!host.IsDestroyed && !IsDestroyed && !host.IsBusy && host.OpenOverlay is null && host.OpenPanel is null)
        {
            Open();
        }
    }

    /// <summary>
    /// Closes by the way the screen was opened: through the host when the host has it open, so that
    /// its record of what is open stays right, otherwise by deactivating the object. Escape comes
    /// here as well.
    /// </summary>
    public void OnBackClick()
    {
        UIManagerSplash.Instance?.btSoundPlay();
        if (Host is not null && (Host.OpenOverlay == this || Host.OpenPanel == this))
        {
            ClosePanel();
        }
        else
        {
            SceneObject.SetActive(false);
        }
    }

    public void OnExperienceClick() => Select(Leaderboard.LeaderboardExpPoint);

    public void OnPoliceClick() => Select(Leaderboard.LeaderboardHighPoint);

    public void OnAchievementsClick() => Select(AchievementsTabId);

    /// <summary>
    /// Takes a leaderboard id or AchievementsTab. The choice is kept in the field, so the next
    /// opening starts there; choosing the tab already shown loads it again.
    /// </summary>
    public void Select(string tab)
    {
        UIManagerSplash.Instance?.btSoundPlay();
        selected = tab;
        Refresh();
    }

    public override void OnEscape()
    {
        // Escape while typing a name gives the old name back; it does not close the screen.
        if (nameEntry is { TookKeysThisFrame: true })
        {
            return;
        }

        OnBackClick();
    }

    /// <summary>The NAME button: starts typing a new display name, or saves the one typed.</summary>
    public void OnNameClick()
    {
        UIManagerSplash.Instance?.btSoundPlay();
        if (nameEntry is null || _renaming)
        {
            return;
        }

        if (nameEntry.Editing)
        {
            Submit(nameEntry.Value);
            return;
        }

        if (!Services.IsOnline || !Services.IsAuthenticated)
        {
            SetNameStatus(Services.IsOnline
                ? "Names are kept on the game server: not signed in to it now. Opening the leaderboards again tries again."
                : "Names are kept on the game server; this computer's records have none.", Highlight);
            return;
        }

        // A fresh line: the name is usually typed whole, and Escape gives the old one back.
        nameEntry.Begin(clear: true);
        SetNameButton("SAVE");
        SetNameStatus("Type a name of 1 to 16 letters, digits and spaces. ENTER saves, ESC keeps the old one.", Muted);
    }

    /// <summary>Sends a typed name to the server; the answer (or the refusal, in the server's words) shows under it.</summary>
    public void Submit(string typed)
    {
        if (nameEntry is null)
        {
            return;
        }

        // Enter ends the typing itself; the button's SAVE ends it here.
        if (nameEntry.Editing)
        {
            nameEntry.Finish();
            return;
        }

        SetNameButton("NAME");
        string name = typed.Trim(' ');
        string old = Services.LocalUserName ?? "";
        if (name.Length == 0)
        {
            nameEntry.Show(old);
            SetNameStatus("A name is 1 to 16 characters long, with a letter or digit in it.", Highlight);
            return;
        }

        if (name == old)
        {
            nameEntry.Show(old);
            SetNameStatus("", Muted);
            return;
        }

        _renaming = true;
        SetNameStatus("Saving the name…", Muted);
        Services.Rename(name, error =>
        {
            _renaming = false;
            if (IsDestroyed)
            {
                return;
            }

            nameEntry.Show(Services.LocalUserName ?? old);
            if (error is null)
            {
                Refresh();
                SetNameStatus($"Saved: the boards show you as {Services.LocalUserName}.", Muted);
            }
            else
            {
                SetNameStatus("The name was not saved: " + error, Highlight);
            }
        });
    }

    private void OnNameCancelled()
    {
        SetNameButton("NAME");
        SetNameStatus("", Muted);
    }

    private void SetNameButton(string label)
    {
        if (nameButton?.SceneObject.GetComponentInChildren<Text>() is { } text)
        {
            text.Content = label;
        }
    }

    private void SetNameStatus(string text, Color colour)
    {
        if (nameStatus is not null)
        {
            nameStatus.Content = text;
            nameStatus.Color = colour;
        }
    }

    private IGameServices Services => Runtime.Services.GameServices!;

    private void Refresh()
    {
        int generation = ++_generation;
        SetTab(experienceTab, selected == Leaderboard.LeaderboardExpPoint);
        SetTab(policeTab, selected == Leaderboard.LeaderboardHighPoint);
        SetTab(achievementsTab, selected == AchievementsTabId);
        bool board = selected != AchievementsTabId;
        boardGroup?.SetActive(board);
        achievementGroup?.SetActive(!board);
        if (!board)
        {
            ShowAchievementRows();
            SetStatus("Achievements are earned by the distance you drive over all your runs.", Muted);
            return;
        }

        TopPage = null;
        AroundPage = null;
        if (topTitle is not null)
        {
            topTitle.Content = "TOP 10";
        }

        if (aroundTitle is not null)
        {
            aroundTitle.Content = "YOUR RANK";
        }

        Fill(_top, null, "Loading…");
        Fill(_around, null, "Loading…");
        ShowWatch(null);
        ShowRuns();
        if (nameEntry is { Editing: false })
        {
            nameEntry.Show(Services.IsOnline && Services.IsAuthenticated ? Services.LocalUserName ?? "" : "");
        }

        if (!Services.IsAuthenticated)
        {
            SetStatus(Services.IsAuthenticating
                ? $"Signing in to the game server at {Services.Description}… Meanwhile, this computer's records."
                : $"Not signed in to the game server at {Services.Description}: it may be down or unreachable. These are this computer's records; opening the leaderboards again tries again.", Highlight);
            ShowLocal(selected, top: true, around: true);
            return;
        }

        SetStatus(Services.IsOnline
            ? $"Online at {Services.Description}, as {Services.LocalUserName}. Loading…"
            : "Offline: these are the records of this computer.", Muted);
        string id = selected;
        Services.LoadScores(id, LeaderboardScope.Top, TopCount, page =>
        {
            if (generation == _generation)
            {
                TopPage = page;
                Fill(_top, page, page.Ok ? "No records yet. Be the first!" : "");
                ShowWatch(page.Ok ? page : null);
                UpdateStatus();
            }
        });
        Services.LoadScores(id, LeaderboardScope.AroundPlayer, AroundCount, page =>
        {
            if (generation == _generation)
            {
                AroundPage = page;
                Fill(_around, page, page.Ok ? "You have no record on this board yet." : "");
                UpdateStatus();
            }
        });
    }

    private void UpdateStatus()
    {
        var failed = TopPage is { Ok: false } ? TopPage : AroundPage is { Ok: false } ? AroundPage : null;
        if (failed is not null)
        {
            SetStatus($"The leaderboard could not be loaded from {Services.Description}: {failed.Error} These are this computer's records.", Highlight);
            ShowLocal(failed.LeaderboardId, top: TopPage is { Ok: false }, around: AroundPage is { Ok: false });
            return;
        }

        if (TopPage is null || AroundPage is null)
        {
            return;
        }

        var mine = AroundPage.Entries.FirstOrDefault(e => e.IsLocalPlayer);
        string where = Services.IsOnline ? $"Online at {Services.Description}, as {Services.LocalUserName}." : "Offline: these are the records of this computer.";
        SetStatus(mine is null ? where : $"{where}  Your rank: {mine.Rank.ToString("N0", CultureInfo.InvariantCulture)}.", Muted);
    }

    /// <summary>Fills the lists named with this computer's own record, in place of the server's that could not be had.</summary>
    private void ShowLocal(string id, bool top, bool around)
    {
        long best = owner?.LocalBest(id) ?? 0;
        var entries = best > 0
            ? new[] { new LeaderboardEntry(1, LocalGameServices.LocalPlayer, "Your best here", best, IsLocalPlayer: false) }
            : Array.Empty<LeaderboardEntry>();
        if (top)
        {
            Fill(_top, new LeaderboardPage(id, LeaderboardScope.Top, entries, null), "No record on this computer yet.");
        }

        if (around)
        {
            Fill(_around, new LeaderboardPage(id, LeaderboardScope.AroundPlayer, entries, null), "");
        }
    }

    private void ShowWatch(LeaderboardPage? page)
    {
        for (int i = 0; i < _watch.Length; i++)
        {
            _watch[i]?.SceneObject.SetActive(page is not null && i < page.Entries.Count && page.Entries[i].RunId is not null);
        }
    }

    /// <summary>Fills the runs lines: the newest runs sent to this server and where each stands.</summary>
    private void ShowRuns()
    {
        var runs = Services.IsOnline ? RunUploads.Of(Runtime).Runs : [];
        for (int i = 0; i < _runs.Count; i++)
        {
            var line = _runs[i];
            if (i < runs.Count)
            {
                var (text, colour) = RunLine(runs[i], selected);
                string time = Runtime.Calendar.ToLocal(new DateTimeOffset(runs[i].RecordedAtUtc, TimeSpan.Zero)).ToString("HH:mm", CultureInfo.InvariantCulture);
                text = $"{time}  {text}";
                line.Content = text.Length > RunLineLength ? text[..(RunLineLength - 1)].TrimEnd() + "…" : text;
                line.Color = colour;
            }
            else
            {
                line.Content = i > 0 ? "" : Services.IsOnline
                    ? "None yet: each run you finish is sent here, and counts once the server has played it."
                    : "Offline: runs count on this computer's records.";
                line.Color = Muted;
            }
        }
    }

    /// <summary>
    /// Where a run sent to the server stands, in words, once verified with the player's rank on
    /// <paramref name="board"/>: the board keeps each player's best, so that rank is the player's
    /// standing after the run, not the run's own (a run under the player's record ranks nowhere).
    /// </summary>
    internal static (string Text, Color Colour) RunLine(RunUpload run, string board)
    {
        string exp = Math.Floor(run.Exp).ToString("N0", CultureInfo.InvariantCulture) + " exp";
        switch (run.State)
        {
            case RunUploadsTable.Waiting:
                return ($"{exp}, waiting to be sent", Muted);
            case RunUploadsTable.Sending:
                return ($"{exp}, sending…", Muted);
            case RunUploadsTable.Pending:
                return ($"{exp}, Verifying…", Muted);
            case RunUploadsTable.Verified:
                var standing = run.Boards.FirstOrDefault(b => b.Id == board);
                string figures = string.Create(CultureInfo.InvariantCulture, $"{run.ServerExp ?? 0:N0} exp, {run.ServerCops ?? 0} police, {(run.ServerMetres ?? 0) / 1000.0:0.0} km");
                return (standing?.Rank is { } rank ? $"{figures} — your rank {rank.ToString("N0", CultureInfo.InvariantCulture)}" : $"Verified: {figures}", Highlight);
            case RunUploadsTable.Rejected:
                return ($"Not counted: {run.Reason ?? "rejected by the server"}", Refusal);
            case RunUploadsTable.Refused:
                return ("Refused: the server cannot take this file", Refusal);
            case RunUploadsTable.Unconfirmed:
                // Only an older game's save holds it, until the first opening sends it again.
                return ($"{exp}, waiting to be sent", Muted);
            default:
                return ("The server no longer knows this run", Refusal);
        }
    }

    private void ShowAchievementRows()
    {
        var prefs = Runtime.Preferences;
        // The metres short of the next kilometre count too: a first run of 900 m reads 0.9, not 0,
        // beside the 0.9 km the home panel's record shows. Cut to tenths, never rounded up to a
        // kilometre not yet driven.
        int metres = Math.Clamp(prefs.GetInt(StoredPreferences.Hard_Drive_Car_Metres), 0, 999);
        double km = Math.Max(0, prefs.GetInt(StoredPreferences.Hard_Drive_Car_Distance)) + (Math.Floor(metres / 100.0) / 10.0);
        var list = owner?.Achievements ?? new Leaderboard().Achievements;
        for (int i = 0; i < _achievements.Count; i++)
        {
            var row = _achievements[i];
            if (i >= list.Count)
            {
                row.Set("", "", "", Plain);
                continue;
            }

            var a = list[i];
            bool unlocked = prefs.GetInt(a.Key) != 0;
            row.Set(a.Name, $"{a.Description}  ({Math.Min(km, a.Kilometres).ToString("0.#", CultureInfo.InvariantCulture)} / {a.Kilometres} km)", unlocked ? "UNLOCKED" : "LOCKED", unlocked ? Highlight : Muted);
        }
    }

    /// <summary>
    /// Writes every row, so nothing of an earlier page remains. Three entries in ten rows fill rows
    /// 0 to 2 and blank the other seven; entries beyond the last row are left out. The empty text
    /// appears in the first row only, and only if there are no entries; a null page counts as
    /// having none.
    /// </summary>
    private static void Fill(List<Row> rows, LeaderboardPage? page, string empty)
    {
        var entries = page?.Entries ?? Array.Empty<LeaderboardEntry>();
        for (int i = 0; i < rows.Count; i++)
        {
            if (i < entries.Count)
            {
                var e = entries[i];
                rows[i].Set($"{e.Rank.ToString(CultureInfo.InvariantCulture)}.", e.IsLocalPlayer ? $"{e.Name} (you)" : e.Name, e.Score.ToString("N0", CultureInfo.InvariantCulture), e.IsLocalPlayer ? Highlight : Plain);
            }
            else
            {
                rows[i].Set("", i == 0 && entries.Count == 0 ? empty : "", "", Muted);
            }
        }
    }

    private void SetStatus(string text, Color colour)
    {
        if (statusText is not null)
        {
            statusText.Content = text;
            statusText.Color = colour;
        }
    }

    /// <summary>
    /// Marks the chosen tab by swapping its background picture; a missing button or image is passed
    /// over.
    /// </summary>
    private static void SetTab(Button? tab, bool on)
    {
        if (tab?.SceneObject.GetComponent<Image>() is { } image)
        {
            image.Sprite = on ? UiPictures.ButtonBlue : UiPictures.ButtonGrey;
        }
    }

    /// <summary>
    /// Builds the screen, closed, under <paramref name="menuCanvas"/> (the main menu's canvas, whose
    /// panel host then opens and closes it), or on a canvas of its own when that is null.
    /// </summary>
    public static LeaderboardScreen Build(Runtime runtime, SceneObject? menuCanvas)
    {
        ArgumentNullException.ThrowIfNull(runtime);
        var parent = menuCanvas ?? new UiCanvas(ObjectName + "Canvas") { SortOrder = 40 }.Build(runtime);
        LeaderboardScreen screen = null!;
        new UiImage(ObjectName)
        {
            RelativeSizeAxes = Axes.Both,
            Group = true,
            Style = new() { Colour = new Color(0.04f, 0.06f, 0.12f, 0.72f) },
            Active = false,
            Bind = dim =>
            {
                screen = dim.SceneObject.AddComponent<LeaderboardScreen>();
                screen.panelAnimation = MenuClips.PanelPlayer(dim.SceneObject);
            },
            Children =
            [
                new UiImage("Box")
                {
                    Size = new(1120f, 660f),
                    Sprite = UiPictures.Panel,
                    Children =
                    [
                        new UiLabel("Title") { Position = new(0f, 280f), Size = new(800f, 70f), Content = "LEADERBOARDS", Style = Body with { Size = 50f, Bold = true } },
                        Tab(() => screen.OnExperienceClick(), nameof(OnExperienceClick), "EXPERIENCE", -340f, b => screen.experienceTab = b),
                        Tab(() => screen.OnPoliceClick(), nameof(OnPoliceClick), "POLICE DESTROYED", 0f, b => screen.policeTab = b),
                        Tab(() => screen.OnAchievementsClick(), nameof(OnAchievementsClick), "ACHIEVEMENTS", 340f, b => screen.achievementsTab = b),
                        new UiLabel("Status") { Position = new(0f, 148f), Size = new(1040f, 44f), Style = Body with { Size = 22f, Wrap = true }, Bind = t => screen.statusText = t },
                        new UiContainer("Boards")
                        {
                            Size = new(1120f, 660f),
                            Bind = r => screen.boardGroup = r.SceneObject,
                            Children =
                            [
                                new UiLabel("TopTitle") { Position = new(-265f, 105f), Size = new(500f, 40f), Content = "TOP 10", Style = Heading, Bind = t => screen.topTitle = t },
                                new UiLabel("AroundTitle") { Position = new(285f, 105f), Size = new(460f, 40f), Content = "YOUR RANK", Style = Heading, Bind = t => screen.aroundTitle = t },
                                .. Enumerable.Range(0, TopCount).Select(i => Row.Node($"Top{i + 1}", new Vector2(-295f, 68f - (i * 34f)), 440f, false, r => screen._top.Add(r))),
                                .. Enumerable.Range(0, TopCount).Select(i => new MenuButton(() => screen.OnWatchTopClick(i), nameof(OnWatchTopClick), i + 1)
                                {
                                    Position = new(-25f, 68f - (i * 34f)),
                                    Size = new(92f, 30f),
                                    Sprite = UiPictures.ButtonGreen,
                                    Label = "WATCH",
                                    FontSize = 17f,
                                    Active = false,
                                    Bind = b => screen._watch[i] = b,
                                }),
                                .. Enumerable.Range(0, AroundCount).Select(i => Row.Node($"Around{i + 1}", new Vector2(285f, 70f - (i * 32f)), 460f, false, r => screen._around.Add(r))),
                                new UiLabel("RunsTitle") { Position = new(285f, -32f), Size = new(460f, 36f), Content = "YOUR RUNS", Style = Heading },
                                .. Enumerable.Range(0, RunCount).Select(i => new UiLabel($"Run{i + 1}") { Position = new(285f, -66f - (i * 28f)), Size = new(460f, 28f), Style = Body with { Size = 19f, Align = TextAnchor.MiddleLeft }, Bind = t => screen._runs.Add(t) }),
                                new UiLabel("NameTitle") { Position = new(285f, -160f), Size = new(460f, 34f), Content = "YOUR NAME", Style = Heading },
                                new UiImage("NameBox")
                                {
                                    Position = new(205f, -198f),
                                    Size = new(300f, 42f),
                                    Style = new() { Colour = new Color(0.02f, 0.03f, 0.08f, 0.85f) },
                                    Children =
                                    [
                                        new UiLabel("NameText")
                                        {
                                            Size = new(280f, 40f),
                                            Style = Body with { Size = 24f, Align = TextAnchor.MiddleLeft },
                                            Bind = t =>
                                            {
                                                screen.nameEntry = t.SceneObject.AddComponent<TextEntry>();
                                                screen.nameEntry.Label = t;
                                                screen.nameEntry.MaxLength = NameLength;
                                            },
                                        },
                                    ],
                                },
                                new MenuButton(() => screen.OnNameClick(), nameof(OnNameClick)) { Position = new(440f, -198f), Size = new(140f, 46f), Sprite = UiPictures.ButtonBlue, Label = "NAME", FontSize = 24f, Bind = b => screen.nameButton = b },
                                new UiLabel("NameStatus") { Position = new(285f, -234f), Size = new(460f, 34f), Style = Body with { Size = 16f, Wrap = true }, Bind = t => screen.nameStatus = t },
                            ],
                        },
                        new UiContainer("AchievementList")
                        {
                            Size = new(1120f, 660f),
                            Active = false,
                            Bind = r => screen.achievementGroup = r.SceneObject,
                            Children = [.. Enumerable.Range(0, 6).Select(i => Row.Node($"Achievement{i + 1}", new Vector2(0f, 95f - (i * 54f)), 1000f, true, r => screen._achievements.Add(r)))],
                        },
                        new MenuButton(() => screen.OnBackClick(), nameof(OnBackClick)) { Position = new(0f, -285f), Size = new(240f, 64f), Sprite = UiPictures.ButtonOrange, Label = "BACK", FontSize = 28f },
                    ],
                },
            ],
        }.Build(runtime, parent);
        screen.nameEntry!.Submitted += screen.Submit;
        screen.nameEntry.Cancelled += screen.OnNameCancelled;
        return screen;
    }

    private static readonly TextStyle Body = new() { Colour = Plain };
    private static readonly TextStyle Heading = Body with { Size = 28f, Bold = true, Align = TextAnchor.MiddleLeft };

    private static MenuButton Tab(Action handler, string handlerName, string label, float x, Action<Button> bind) =>
        new(handler, handlerName) { Position = new(x, 205f), Size = new(310f, 62f), Sprite = UiPictures.ButtonGrey, Label = label, FontSize = 26f, Bind = bind };

    /// <summary>One line of a list: rank, name and score (or, for achievements, name, description and state).</summary>
    private sealed class Row
    {
        private static readonly TextStyle Cell = Body with { Align = TextAnchor.MiddleLeft };
        private static readonly TextStyle Figure = Body with { Bold = true, Align = TextAnchor.MiddleRight };

        private Text _first = null!;
        private Text _second = null!;
        private Text _third = null!;

        /// <summary>A line centred at <paramref name="centre"/>, <paramref name="width"/> wide; <paramref name="add"/> receives it once built.</summary>
        public static UiContainer Node(string name, Vector2 centre, float width, bool achievementLayout, Action<Row> add)
        {
            var row = new Row();
            float left = -width / 2f;
            UiNode[] cells = achievementLayout
                ?
                [
                    new UiLabel("Name") { Position = new(left + 140f, 0f), Size = new(280f, 40f), Style = Cell with { Size = 26f, Bold = true }, Bind = t => row._first = t },
                    new UiLabel("Description") { Position = new(left + 560f, 0f), Size = new(540f, 40f), Style = Cell with { Size = 22f }, Bind = t => row._second = t },
                    new UiLabel("State") { Position = new((width / 2f) - 90f, 0f), Size = new(180f, 40f), Style = Figure, Bind = t => row._third = t },
                ]
                :
                [
                    new UiLabel("Rank") { Position = new(left + 35f, 0f), Size = new(70f, 32f), Style = Figure, Bind = t => row._first = t },
                    new UiLabel("Name") { Position = new(left + 85f + ((width - 250f) / 2f), 0f), Size = new(width - 250f, 32f), Style = Cell, Bind = t => row._second = t },
                    new UiLabel("Score") { Position = new((width / 2f) - 80f, 0f), Size = new(160f, 32f), Style = Figure, Bind = t => row._third = t },
                ];
            return new UiContainer(name) { Position = centre, Size = new(width, 32f), Bind = _ => add(row), Children = cells };
        }

        /// <summary>
        /// Trimming removes the spaces left by empty labels: a message row gives just its message
        /// and a blank row gives an empty string, so the line lists keep one item per row.
        /// </summary>
        public string Text => $"{_first.Content} {_second.Content} {_third.Content}".Trim();

        public void Set(string first, string second, string third, Color colour)
        {
            _first.Content = first;
            _second.Content = second;
            _third.Content = third;
            _first.Color = _second.Color = _third.Color = colour;
            // A row with only its middle text is a message such as "Loading…", and is muted
            // whatever colour the caller passed.
            if (_second.Content.Length > 0 && first.Length == 0 && third.Length == 0)
            {
                _second.Color = Muted;
            }
        }
    }
}
