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
/// The leaderboard screen over the menu: both boards as tabs (the top 10, and the player's rank
/// with the neighbours around it) and a tab with the six achievements. Records are loaded each
/// time a tab is shown; until they come, and when they cannot, the screen says so in words. In the
/// main menu it is an overlay of the menu's panel host; elsewhere it shows on a canvas of its own.
/// </summary>
public sealed class LeaderboardScreen : MenuPanel
{
    public const string ObjectName = "LeaderboardScreen";
    public const int TopCount = 10;
    public const int AroundCount = 5;
    public const string AchievementsTabId = "achievements";

    private static readonly Color Highlight = Color.FromHex("#FFD23F");
    private static readonly Color Plain = Color.White;
    private static readonly Color Muted = new(0.72f, 0.76f, 0.84f);

    private readonly List<Row> _top = new();
    private readonly List<Row> _around = new();
    private readonly List<Row> _achievements = new();
    private int _generation;

    public Leaderboard? owner;
    public SceneObject? boardGroup;
    public SceneObject? achievementGroup;
    public Text? statusText;
    public Text? topTitle;
    public Text? aroundTitle;
    public Button? experienceTab;
    public Button? policeTab;
    public Button? achievementsTab;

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

    /// <summary>The achievement lines as shown.</summary>
    public IReadOnlyList<string> AchievementLines => _achievements.Select(r => r.Text).ToArray();

    /// <summary>The top-list page last shown, or null while loading.</summary>
    public LeaderboardPage? TopPage { get; private set; }

    /// <summary>The around-the-player page last shown, or null while loading.</summary>
    public LeaderboardPage? AroundPage { get; private set; }

    /// <summary>The status line as shown.</summary>
    public string Status => statusText?.Content ?? "";

    /// <summary>Opens the screen in the current scene (building it the first time) on the board last chosen.</summary>
    public static LeaderboardScreen Show(Runtime runtime, Leaderboard owner)
    {
        ArgumentNullException.ThrowIfNull(runtime);
        var screen = runtime.FindObjectOfType<LeaderboardScreen>(includeInactive: true)
            ?? Build(runtime, runtime.FindObjectOfType<PanelHost>()?.SceneObject);
        screen.owner = owner;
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
        Refresh();
    }

    private IEnumerator OpenWhenFree(PanelHost host)
    {
        float waited = 0f;
        while (host.IsBusy && !host.IsDestroyed && waited < 5f)
        {
            waited += Runtime.Clock.UnscaledDeltaTime;
            yield return null;
        }

        if (!host.IsDestroyed && !IsDestroyed && !host.IsBusy && host.OpenOverlay is null && host.OpenPanel is null)
        {
            Open();
        }
    }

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

    public void Select(string tab)
    {
        UIManagerSplash.Instance?.btSoundPlay();
        selected = tab;
        Refresh();
    }

    public override void OnEscape() => OnBackClick();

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
        if (!Services.IsAuthenticated)
        {
            SetStatus(Services.IsAuthenticating
                ? $"Signing in to the game server at {Services.Description}…"
                : $"Not signed in to the game server at {Services.Description}: it may be down or unreachable. Opening the leaderboards again tries again.", Highlight);
            if (!Services.IsAuthenticating)
            {
                Fill(_top, null, "");
                Fill(_around, null, "");
            }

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
            SetStatus($"The leaderboard could not be loaded from {Services.Description}: {failed.Error}", Highlight);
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

    private void ShowAchievementRows()
    {
        var prefs = Runtime.Preferences;
        int km = prefs.GetInt(StoredPreferences.Hard_Drive_Car_Distance);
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
            row.Set(a.Name, $"{a.Description}  ({Math.Min(km, a.Kilometres)} / {a.Kilometres} km)", unlocked ? "UNLOCKED" : "LOCKED", unlocked ? Highlight : Muted);
        }
    }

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
        var parent = menuCanvas;
        if (parent is null)
        {
            parent = new SceneObject(runtime, ObjectName + "Canvas");
            parent.AddComponent<Platform.UI.Canvas>().SortOrder = 40;
        }

        var root = new SceneObject(runtime, ObjectName, parent);
        root.AddComponent<RectTransform>().Stretch();
        root.AddComponent<CanvasGroup>();
        root.AddComponent<Image>().Color = new Color(0.04f, 0.06f, 0.12f, 0.72f);
        var screen = root.AddComponent<LeaderboardScreen>();
        var anim = root.AddComponent<AnimationPlayer>();
        anim.UseUnscaledTime = true;
        anim.AddClip(MenuClips.PanelIn());
        anim.AddClip(MenuClips.PanelOut());
        screen.panelAnimation = anim;

        var box = Rect(runtime, "Box", root, Vector2.Zero, new Vector2(1120f, 660f)).SceneObject;
        box.AddComponent<Image>().Sprite = UiPictures.Panel;
        Label(runtime, box, "Title", new Vector2(0f, 280f), new Vector2(800f, 70f), "LEADERBOARDS", 50f, TextAnchor.MiddleCenter, bold: true);
        screen.experienceTab = Tab(runtime, box, screen.OnExperienceClick, nameof(OnExperienceClick), "EXPERIENCE", -340f);
        screen.policeTab = Tab(runtime, box, screen.OnPoliceClick, nameof(OnPoliceClick), "POLICE DESTROYED", 0f);
        screen.achievementsTab = Tab(runtime, box, screen.OnAchievementsClick, nameof(OnAchievementsClick), "ACHIEVEMENTS", 340f);
        screen.statusText = Label(runtime, box, "Status", new Vector2(0f, 148f), new Vector2(1040f, 44f), "", 22f, TextAnchor.MiddleCenter);
        screen.statusText.WordWrap = true;

        var boards = new SceneObject(runtime, "Boards", box);
        Rect(runtime, boards, Vector2.Zero, new Vector2(1120f, 660f));
        screen.boardGroup = boards;
        screen.topTitle = Label(runtime, boards, "TopTitle", new Vector2(-265f, 105f), new Vector2(500f, 40f), "TOP 10", 28f, TextAnchor.MiddleLeft, bold: true);
        screen.aroundTitle = Label(runtime, boards, "AroundTitle", new Vector2(285f, 105f), new Vector2(460f, 40f), "YOUR RANK", 28f, TextAnchor.MiddleLeft, bold: true);
        for (int i = 0; i < TopCount; i++)
        {
            screen._top.Add(new Row(runtime, boards, $"Top{i + 1}", new Vector2(-265f, 68f - (i * 34f)), 500f));
        }

        for (int i = 0; i < AroundCount; i++)
        {
            screen._around.Add(new Row(runtime, boards, $"Around{i + 1}", new Vector2(285f, 68f - (i * 34f)), 460f));
        }

        var achievements = new SceneObject(runtime, "AchievementList", box);
        Rect(runtime, achievements, Vector2.Zero, new Vector2(1120f, 660f));
        screen.achievementGroup = achievements;
        for (int i = 0; i < 6; i++)
        {
            screen._achievements.Add(new Row(runtime, achievements, $"Achievement{i + 1}", new Vector2(0f, 95f - (i * 54f)), 1000f, achievementLayout: true));
        }

        achievements.SetActive(false);
        MenuButtons.Make(runtime, box, screen.OnBackClick, nameof(OnBackClick), "BACK", UiPictures.ButtonOrange, new Vector2(0f, -285f), new Vector2(240f, 64f), fontSize: 28f);
        root.SetActive(false);
        return screen;
    }

    private static Button Tab(Runtime runtime, SceneObject parent, Action handler, string handlerName, string label, float x) =>
        MenuButtons.Make(runtime, parent, handler, handlerName, label, UiPictures.ButtonGrey, new Vector2(x, 205f), new Vector2(310f, 62f), fontSize: 26f);

    private static Text Label(Runtime runtime, SceneObject parent, string name, Vector2 position, Vector2 size, string content, float fontSize, TextAnchor alignment, bool bold = false)
    {
        var text = Rect(runtime, name, parent, position, size).SceneObject.AddComponent<Text>();
        text.Content = content;
        text.FontSize = fontSize;
        text.Alignment = alignment;
        text.Bold = bold;
        text.Color = Plain;
        return text;
    }

    private static RectTransform Rect(Runtime runtime, string name, SceneObject parent, Vector2 position, Vector2 size) =>
        Rect(runtime, new SceneObject(runtime, name, parent), position, size);

    private static RectTransform Rect(Runtime runtime, SceneObject obj, Vector2 position, Vector2 size)
    {
        _ = runtime;
        var rect = obj.AddComponent<RectTransform>();
        rect.SetAnchors(new Vector2(0.5f, 0.5f));
        rect.AnchoredPosition = position;
        rect.SizeDelta = size;
        return rect;
    }

    /// <summary>One line of a list: rank, name and score (or, for achievements, name, description and state).</summary>
    private sealed class Row
    {
        private readonly Text _first;
        private readonly Text _second;
        private readonly Text _third;

        public Row(Runtime runtime, SceneObject parent, string name, Vector2 centre, float width, bool achievementLayout = false)
        {
            var line = new SceneObject(runtime, name, parent);
            Rect(runtime, line, centre, new Vector2(width, 32f));
            float left = -width / 2f;
            if (achievementLayout)
            {
                _first = Label(runtime, line, "Name", new Vector2(left + 140f, 0f), new Vector2(280f, 40f), "", 26f, TextAnchor.MiddleLeft, bold: true);
                _second = Label(runtime, line, "Description", new Vector2(left + 560f, 0f), new Vector2(540f, 40f), "", 22f, TextAnchor.MiddleLeft);
                _third = Label(runtime, line, "State", new Vector2((width / 2f) - 90f, 0f), new Vector2(180f, 40f), "", 24f, TextAnchor.MiddleRight, bold: true);
                return;
            }

            _first = Label(runtime, line, "Rank", new Vector2(left + 35f, 0f), new Vector2(70f, 32f), "", 24f, TextAnchor.MiddleRight, bold: true);
            _second = Label(runtime, line, "Name", new Vector2(left + 85f + ((width - 250f) / 2f), 0f), new Vector2(width - 250f, 32f), "", 24f, TextAnchor.MiddleLeft);
            _third = Label(runtime, line, "Score", new Vector2((width / 2f) - 80f, 0f), new Vector2(160f, 32f), "", 24f, TextAnchor.MiddleRight, bold: true);
        }

        public string Text => $"{_first.Content} {_second.Content} {_third.Content}".Trim();

        public void Set(string first, string second, string third, Color colour)
        {
            _first.Content = first;
            _second.Content = second;
            _third.Content = third;
            _first.Color = _second.Color = _third.Color = colour;
            if (_second.Content.Length > 0 && first.Length == 0 && third.Length == 0)
            {
                _second.Color = Muted;
            }
        }
    }
}
