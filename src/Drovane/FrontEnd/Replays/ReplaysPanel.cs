/*
 * Shows the stored replays a page at a time and lets the player play, delete or copy one. Enabling
 * the panel resets the page and calls Refresh, which takes a new list from the replay store and
 * fills a fixed set of row slots. The row handlers turn a slot number back into an entry through
 * the same list and page, so a click acts on the run that slot displays. Paging and deleting end
 * in Refresh too, which also brings the page number back into range.
 */
using System.Globalization;
using Drovane.FrontEnd.Menu;
using Drovane.Platform;
using Drovane.Platform.UI;
using Drovane.Progression;
using Drovane.Replay;
using Drovane.Save;

namespace Drovane.FrontEnd.Replays;

/// <summary>
/// The kept runs: seven a page, newest first, each with its date, length, experience and coins,
/// the best marked, and WATCH, DELETE and EXPORT (a copy in the pictures folder's Drovane/, which
/// the status line names).
/// </summary>
public sealed class ReplaysPanel : MenuPanel
{
    /// <summary>Rows a page shows.</summary>
    public const int RowsPerPage = 7;

    public Text? coinText;
    public Text? statusText;
    public Text? pageText;
    /// <summary>
    /// The row arrays run in parallel: index i in each belongs to the same on-screen slot, not to a
    /// fixed run.
    /// </summary>
    public SceneObject?[] rows = new SceneObject?[RowsPerPage];
    public Text?[] dateTexts = new Text?[RowsPerPage];
    public Text?[] figureTexts = new Text?[RowsPerPage];
    public SceneObject?[] bestBadges = new SceneObject?[RowsPerPage];
    public Button?[] watchButtons = new Button?[RowsPerPage];
    public Text? emptyText;
    public Button? prevButton;
    public Button? nextButton;

    /// <summary>
    /// The list as of the last Refresh; row clicks are resolved against it, not against a new read
    /// of the store.
    /// </summary>
    private IReadOnlyList<ReplayEntry> _entries = [];
    /// <summary>
    /// Zero-based; the page text adds one.
    /// </summary>
    private int _page;

    /// <summary>The runs listed, newest first.</summary>
    public IReadOnlyList<ReplayEntry> Entries => _entries;

    /// <inheritdoc />
    public override Button? FirstFocus => watchButtons.FirstOrDefault(b => b is { IsActiveAndEnabled: true });

    protected override void OnEnable()
    {
        if (UpdateSQLData.Instance is { } cache && coinText is not null)
        {
            coinText.Content = cache.T_Coin.ToString(CultureInfo.InvariantCulture);
        }

        // Refresh leaves the status line and the page number alone, so both are reset here for a
        // new visit.
        Say(string.Empty);
        _page = 0;
        Refresh();
    }

    /// <summary>Reads the kept runs again and shows the current page.</summary>
    public void Refresh()
    {
        var store = ReplayStore.Of(Runtime);
        // Waits up to two seconds for writes before listing, so that a run still being saved can
        // appear.
        store.WaitForWrites(TimeSpan.FromSeconds(2));
        _entries = store.List();
        // Rounds up: 14 runs give 20 / 7 = 2 pages, 15 give 21 / 7 = 3. The minimum of 1 keeps the
        // clamp's upper bound from falling below zero when there are no runs, which would throw.
        int pages = Math.Max(1, (_entries.Count + RowsPerPage - 1) / RowsPerPage);
        // Deleting the only run on the last page lands here: with 8 runs cut to 7, page 1 becomes
        // page 0.
        _page = Math.Clamp(_page, 0, pages - 1);
        for (int i = 0; i < RowsPerPage; i++)
        {
            int index = (_page * RowsPerPage) + i;
            bool has = index < _entries.Count;
            rows[i]?.SetActive(has);
            if (!has)
            {
                continue;
            }

            var entry = _entries[index];
            var outcome = entry.Outcome;
            if (dateTexts[i] is { } date)
            {
                date.Content = entry.RecordedAtUtc.ToLocalTime().ToString("d MMM yyyy  HH:mm", CultureInfo.InvariantCulture);
            }

            if (figureTexts[i] is { } figures)
            {
                // Floored before formatting, because the format alone would round: 12.9 shows as
                // 12, not 13.
                figures.Content = string.Create(CultureInfo.InvariantCulture, $"{ReplayWatch.Clock(outcome.Seconds)}     {MathF.Floor(outcome.Exp):0} EXP     {outcome.Coins} COINS");
            }

            bestBadges[i]?.SetActive(entry.Best);
        }

        emptyText?.SceneObject.SetActive(_entries.Count == 0);
        if (pageText is not null)
        {
            pageText.Content = _entries.Count <= RowsPerPage ? string.Empty : string.Create(CultureInfo.InvariantCulture, $"{_page + 1} / {pages}");
        }

        prevButton?.SceneObject.SetActive(_page > 0);
        nextButton?.SceneObject.SetActive(_page < pages - 1);
    }

    /// <summary>
    /// Maps a slot to its run, or null when the slot is empty: row 3 on page 2 is index 17.
    /// </summary>
    private ReplayEntry? Row(int row)
    {
        int index = (_page * RowsPerPage) + row;
        return index >= 0 && index < _entries.Count ? _entries[index] : null;
    }

    /// <summary>Plays a kept run in the arena (from the next frame on).</summary>
    public void OnWatchClick(int row)
    {
        ShopUi.Click();
        if (Row(row) is not { } entry)
        {
            return;
        }

        if (ReplayDrop.Ensure(Runtime).Watch(entry.Path))
        {
            Say("Starting the replay...");
        }
        else
        {
            Say(ReplayDrop.Ensure(Runtime).Message ?? "This replay cannot be played.");
        }
    }

    public void OnDeleteClick(int row)
    {
        ShopUi.Click();
        if (Row(row) is not { } entry)
        {
            return;
        }

        // The result can be announced first because Refresh does not touch the status line.
        Say(ReplayStore.Of(Runtime).Delete(entry.Path) ? "Replay deleted." : "The replay could not be deleted.");
        Refresh();
    }

    /// <summary>Copies a kept run to the pictures folder's Drovane/ and says where.</summary>
    public void OnExportClick(int row)
    {
        ShopUi.Click();
        if (Row(row) is not { } entry)
        {
            return;
        }

        string folder = Run.Hud.RunShare.FolderIn(Run.Hud.RunShare.PicturesFolder());
        // The copy keeps the replay's file name, so exporting the same run again replaces the
        // earlier copy.
        string to = Path.Combine(folder, Path.GetFileName(entry.Path));
        try
        {
            Directory.CreateDirectory(folder);
            File.Copy(entry.Path, to, overwrite: true);
            Runtime.Logger.Write(Platform.LogLevel.Info, $"Replay exported: {to}");
            Say("Saved as " + to);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Runtime.Logger.Write(Platform.LogLevel.Warning, $"The replay could not be exported to {to}: {e.Message}");
            Say("Could not save to " + folder);
        }
    }

    public void OnPrevClick()
    {
        ShopUi.Click();
        // No bounds check is needed here, since Refresh clamps the page before using it.
        _page--;
        Refresh();
    }

    public void OnNextClick()
    {
        ShopUi.Click();
        _page++;
        Refresh();
    }

    public void OnBackClick()
    {
        ShopUi.Click();
        ClosePanel();
    }

    /// <summary>The closing routine: the exit clip, then the home panel comes back (the panel host times it).</summary>
    public void ChallengeOut() => ClosePanel();

    private void Say(string text)
    {
        if (statusText is not null)
        {
            statusText.Content = text;
        }
    }
}
