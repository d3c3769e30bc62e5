using Drovane.Platform;
using Drovane.Platform.Storage;
using Drovane.Save;

namespace Drovane.Replay;

/// <summary>
/// Lets a replay be watched, or a demo be played, inside the player's own session without touching
/// what the player keeps: the run reads and writes a scratch copy of the save holding the start's
/// rows, and the preferences take the start's values but are never written; leaving puts the
/// player's back.
/// </summary>
internal sealed class ReplaySandbox : IDisposable
{
    private readonly Runtime _runtime;
    private readonly RunStart _start;
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "drovane-watch-" + Guid.NewGuid().ToString("N"));
    private ExistingDBScript? _facade;
    private DataService? _own;
    private DataService? _scratch;

    public ReplaySandbox(Runtime runtime, ReplayFile file)
        : this(runtime, file.Start)
    {
    }

    /// <summary>A sandbox that starts from <paramref name="start"/> (for a demo: the player's own rows, captured now).</summary>
    public ReplaySandbox(Runtime runtime, RunStart start)
    {
        _runtime = runtime;
        _start = start;
    }

    public void Enter()
    {
        _runtime.Preferences.BeginSandbox();
        _start.ApplyPreferences(_runtime);
        Scenes.PlaygroundScene.EnsureSaveCache(_runtime);
        _facade = ExistingDBScript.Instance;
        _own = _facade?.ds;
        _own?.WaitForWrites();
        _scratch = new DataService(ExistingDBScript.DatabaseName, _runtime, new AppFolders(_folder, _runtime.Folders.ReadOnlyData), DataService.DefaultLockWait);
        _start.WriteSave(_scratch);
        if (_facade is not null)
        {
            _facade.ds = _scratch;
        }

        UpdateSQLData.Instance?.Load();
    }

    /// <summary>Back to the run's start, to play it again from there.</summary>
    public void Reset()
    {
        _runtime.Preferences.EndSandbox();
        _runtime.Preferences.BeginSandbox();
        _start.ApplyPreferences(_runtime);
        if (_scratch is not null)
        {
            _start.WriteSave(_scratch);
        }

        UpdateSQLData.Instance?.Load();
    }

    public void Dispose() => Leave();

    public void Leave()
    {
        if (_scratch is null)
        {
            return;
        }

        if (_facade is { IsDestroyed: false } facade && ReferenceEquals(facade.ds, _scratch))
        {
            facade.ds = _own;
        }

        _scratch?.Dispose();
        _scratch = null;
        _runtime.Preferences.EndSandbox();
        if (UpdateSQLData.Instance is { } cache && ExistingDBScript.Instance?.ds is not null)
        {
            cache.Load();
            Progression.Missions.CurrentMission.Load(cache);
        }

        try
        {
            Directory.Delete(_folder, recursive: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            _runtime.Logger.Write(LogLevel.Debug, $"The replay's scratch save {_folder} stays behind: {e.Message}");
        }
    }
}
