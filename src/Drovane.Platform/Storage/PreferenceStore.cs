using System.Buffers;
using System.Text.Json;

namespace Drovane.Platform.Storage;

/// <summary>
/// A store of 32-bit integers by key, kept in one JSON file in the writable data folder. Changes are
/// written at the end of the frame they were made in (temporary file, flush, rename), so a crash
/// loses at most one frame of settings. A file that cannot be read, or one larger than
/// <see cref="MaxFileBytes"/>, is kept aside as ".corrupt-" plus its time and the store starts from
/// defaults. Once the game has named its keys (<see cref="KeepOnly"/>), a write drops any other.
/// A write reuses its buffers, so saving a changed value during play makes no garbage beyond the
/// file handle.
/// </summary>
public sealed class PreferenceStore
{
    /// <summary>File name in the writable data folder.</summary>
    public const string FileName = "preferences.json";

    /// <summary>A larger file is not read: a few dozen integers never come near it.</summary>
    public const long MaxFileBytes = 1 << 20;

    private HashSet<string>? _known;

    private readonly Dictionary<string, int> _values = new(StringComparer.Ordinal);
    private readonly string _path;
    private readonly string _tempPath;
    private readonly ArrayBufferWriter<byte> _buffer = new(1024);
    private readonly Utf8JsonWriter _json;
    private readonly List<string> _order = new(64);
    private bool _orderStale = true;
    private readonly Logger _log;
    private bool _dirty;
    private bool _writeFailedLogged;

    /// <summary>Opens the store backed by <paramref name="path"/>; the file is read now.</summary>
    public PreferenceStore(string path, Logger log)
    {
        _path = path;
        _tempPath = path + ".tmp";
        _log = log;
        _json = new Utf8JsonWriter(_buffer, new JsonWriterOptions { Indented = true });
        Load();
    }

    /// <summary>The backing file.</summary>
    public string Path => _path;

    /// <summary>The value of a key, or <paramref name="defaultValue"/> (0) when the key was never set.</summary>
    public int GetInt(string key, int defaultValue = 0)
    {
        ArgumentNullException.ThrowIfNull(key);
        Use(key);
        return _values.TryGetValue(key, out int v) ? v : defaultValue;
    }

    /// <summary>True when the key has been set.</summary>
    public bool HasKey(string key)
    {
        Use(key);
        return _values.ContainsKey(key);
    }

    /// <summary>
    /// Names the keys the game keeps. From then on a write leaves out every other key found in the
    /// file, except one the game reads or sets in this session.
    /// </summary>
    public void KeepOnly(IEnumerable<string> keys)
    {
        ArgumentNullException.ThrowIfNull(keys);
        _known = new HashSet<string>(keys, StringComparer.Ordinal);
        foreach (var key in _values.Keys)
        {
            if (!_known.Contains(key))
            {
                // Written without it at the next change.
                _dropOnWrite = true;
                break;
            }
        }
    }

    private bool _dropOnWrite;

    // A key the game uses is known, whether or not it was named.
    private void Use(string key)
    {
        if (_known is not null && !_known.Contains(key))
        {
            _known.Add(key);
        }
    }

    /// <summary>Sets a key; saved at the end of the frame.</summary>
    public void SetInt(string key, int value)
    {
        ArgumentException.ThrowIfNullOrEmpty(key);
        Use(key);
        bool known = _values.TryGetValue(key, out int old);
        if (known && old == value)
        {
            return;
        }

        _values[key] = value;
        _orderStale |= !known;
        _dirty = true;
    }

    /// <summary>Removes a key, so it reads as never set; saved at the end of the frame.</summary>
    public void DeleteKey(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        if (_values.Remove(key))
        {
            _dirty = true;
            _orderStale = true;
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
            if (_known is not null && _dropOnWrite)
            {
                foreach (var key in _values.Keys.Where(k => !_known.Contains(k)).ToList())
                {
                    _values.Remove(key);
                }

                _dropOnWrite = false;
                _orderStale = true;
            }

            var bytes = Serialize();
            try
            {
                AtomicFile.WriteAllBytes(_path, _tempPath, bytes);
            }
            catch (DirectoryNotFoundException)
            {
                Directory.CreateDirectory(System.IO.Path.GetDirectoryName(_path)!);
                AtomicFile.WriteAllBytes(_path, _tempPath, bytes);
            }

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

    /// <summary>The values as indented JSON, keys in ordinal order, in the reused buffer.</summary>
    private ReadOnlySpan<byte> Serialize()
    {
        if (_orderStale)
        {
            _order.Clear();
            _order.AddRange(_values.Keys);
            _order.Sort(StringComparer.Ordinal);
            _orderStale = false;
        }

        _buffer.ResetWrittenCount();
        _json.Reset(_buffer);
        _json.WriteStartObject();
        for (int i = 0; i < _order.Count; i++)
        {
            _json.WriteNumber(_order[i], _values[_order[i]]);
        }

        _json.WriteEndObject();
        _json.Flush();
        return _buffer.WrittenSpan;
    }

    private void Load()
    {
        // A write killed between its temporary file and the rename leaves the temporary file.
        try
        {
            File.Delete(_path + ".tmp");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
        }

        if (!File.Exists(_path))
        {
            return;
        }

        try
        {
            long length = new FileInfo(_path).Length;
            if (length > MaxFileBytes)
            {
                KeepAside($"it is {length} bytes, more than the {MaxFileBytes} a preference file may be");
                return;
            }

            var bytes = File.ReadAllBytes(_path);
            ReadOnlySpan<byte> json = bytes;
            if (json.StartsWith(Utf8Bom))
            {
                json = json[Utf8Bom.Length..];
            }

            var parsed = JsonSerializer.Deserialize<Dictionary<string, int>>(json)
                ?? throw new JsonException("The file holds no object.");
            foreach (var (k, v) in parsed)
            {
                _values[k] = v;
            }
        }
        catch (Exception e) when (e is JsonException or NotSupportedException or IOException or UnauthorizedAccessException)
        {
            KeepAside(e.Message);
        }
    }

    private static ReadOnlySpan<byte> Utf8Bom => [0xEF, 0xBB, 0xBF];

    /// <summary>Moves the unreadable file aside under a name of its own (never over an earlier one) and starts from defaults.</summary>
    private void KeepAside(string reason)
    {
        _values.Clear();
        string stamp = File.GetLastWriteTimeUtc(_path).ToString("yyyyMMdd-HHmmss", System.Globalization.CultureInfo.InvariantCulture);
        string aside = $"{_path}.corrupt-{stamp}";
        for (int n = 2; File.Exists(aside); n++)
        {
            aside = $"{_path}.corrupt-{stamp}-{n}";
        }

        try
        {
            File.Move(_path, aside);
            _log.Write(LogLevel.Error, $"Preferences file {_path} could not be read ({reason}); kept as {aside}, starting from defaults.");
        }
        catch (Exception moveError) when (moveError is IOException or UnauthorizedAccessException)
        {
            _log.Write(LogLevel.Error, $"Preferences file {_path} could not be read ({reason}) nor moved aside ({moveError.Message}); starting from defaults.");
        }
    }
}
