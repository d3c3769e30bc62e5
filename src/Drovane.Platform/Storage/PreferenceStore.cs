using System.Text.Json;

namespace Drovane.Platform.Storage;

/// <summary>
/// A store of 32-bit integers by key, kept in one JSON file in the writable data folder. Changes are
/// written at the end of the frame they were made in (temporary file, flush, rename), so a crash
/// loses at most one frame of settings. A file that cannot be read is kept as ".corrupt" and the
/// store starts from defaults.
/// </summary>
public sealed class PreferenceStore
{
    /// <summary>File name in the writable data folder.</summary>
    public const string FileName = "preferences.json";

    private static readonly JsonSerializerOptions Indented = new() { WriteIndented = true };

    private readonly Dictionary<string, int> _values = new(StringComparer.Ordinal);
    private readonly string _path;
    private readonly Logger _log;
    private bool _dirty;
    private bool _writeFailedLogged;

    /// <summary>Opens the store backed by <paramref name="path"/>; the file is read now.</summary>
    public PreferenceStore(string path, Logger log)
    {
        _path = path;
        _log = log;
        Load();
    }

    /// <summary>The backing file.</summary>
    public string Path => _path;

    /// <summary>The value of a key, or <paramref name="defaultValue"/> (0) when the key was never set.</summary>
    public int GetInt(string key, int defaultValue = 0)
    {
        ArgumentNullException.ThrowIfNull(key);
        return _values.TryGetValue(key, out int v) ? v : defaultValue;
    }

    /// <summary>True when the key has been set.</summary>
    public bool HasKey(string key) => _values.ContainsKey(key);

    /// <summary>Sets a key; saved at the end of the frame.</summary>
    public void SetInt(string key, int value)
    {
        ArgumentException.ThrowIfNullOrEmpty(key);
        if (_values.TryGetValue(key, out int old) && old == value)
        {
            return;
        }

        _values[key] = value;
        _dirty = true;
    }

    /// <summary>Removes a key, so it reads as never set; saved at the end of the frame.</summary>
    public void DeleteKey(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        if (_values.Remove(key))
        {
            _dirty = true;
        }
    }

    /// <summary>True while a change has not reached the file (not yet written, or the last write failed).</summary>
    public bool IsDirty => _dirty;

    /// <summary>Writes the file now if anything changed.</summary>
    public void FlushIfDirty()
    {
        if (_dirty)
        {
            Flush();
        }
    }

    /// <summary>Writes the file now.</summary>
    public void Flush()
    {
        if (!_dirty)
        {
            return;
        }

        try
        {
            var sorted = new SortedDictionary<string, int>(_values, StringComparer.Ordinal);
            byte[] bytes = JsonSerializer.SerializeToUtf8Bytes(sorted, Indented);
            Directory.CreateDirectory(System.IO.Path.GetDirectoryName(_path)!);
            AtomicFile.WriteAllBytes(_path, bytes);
            _dirty = false;
            _writeFailedLogged = false;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Kept dirty: the next frame tries again. Logged once per failure streak.
            if (!_writeFailedLogged)
            {
                _log.Write(LogLevel.Error, $"Preferences could not be saved to {_path}: {e.Message}. The old file is kept; retrying.");
                _writeFailedLogged = true;
            }
        }
    }

    private void Load()
    {
        if (!File.Exists(_path))
        {
            return;
        }

        try
        {
            var bytes = File.ReadAllBytes(_path);
            var parsed = JsonSerializer.Deserialize<Dictionary<string, int>>(bytes)
                ?? throw new JsonException("The file holds no object.");
            foreach (var (k, v) in parsed)
            {
                _values[k] = v;
            }
        }
        catch (Exception e) when (e is JsonException or NotSupportedException or IOException or UnauthorizedAccessException)
        {
            string aside = _path + ".corrupt";
            try
            {
                File.Move(_path, aside, overwrite: true);
                _log.Write(LogLevel.Error, $"Preferences file {_path} could not be read ({e.Message}); kept as {aside}, starting from defaults.");
            }
            catch (Exception moveError) when (moveError is IOException or UnauthorizedAccessException)
            {
                _log.Write(LogLevel.Error, $"Preferences file {_path} could not be read ({e.Message}) nor moved aside ({moveError.Message}); starting from defaults.");
            }

            _values.Clear();
        }
    }
}
