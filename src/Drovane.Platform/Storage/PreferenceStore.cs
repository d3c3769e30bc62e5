using System.Buffers;
using System.Text.Json;

namespace Drovane.Platform.Storage;

/// <summary>
/// A store of 32-bit integers by key, kept in one JSON file in the writable data folder. Changes are
/// handed over at the end of the frame they were made in and written by a writer thread
/// (temporary file, flush, rename), so the frame does not wait for the disk and a crash loses at
/// most the changes of the frames whose write had not finished. <see cref="Flush"/> writes at
/// once, after any write still running. A file that cannot be read, or one larger than
/// <see cref="MaxFileBytes"/>, is kept aside as ".corrupt-" plus its time and the store starts from
/// defaults. Once the game has named its keys (<see cref="KeepOnly"/>), a write drops any other.
/// A write reuses its buffers, so saving a changed value during play makes no garbage beyond the
/// file handle. The store is used from one thread; only the file writes run on the writer.
/// </summary>
public sealed class PreferenceStore : IDisposable
{
    /// <summary>File name in the writable data folder.</summary>
    public const string FileName = "preferences.json";

    /// <summary>A larger file is not read: a few dozen integers never come near it.</summary>
    public const int MaxFileBytes = 1 << 20;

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

    // The end of a frame copies the file's contents into _handed and queues _write (once: a later
    // frame's contents replace contents not yet taken); the writer copies them into _writing and
    // writes. Writes are numbered; the writer leaves the outcome of the newest one it finished,
    // and the store's thread takes it at its next flush.
    private readonly object _handGate = new();
    private readonly HandedWrite _write;
    private byte[] _handed = new byte[1024];
    private int _handedLength;
    private long _handedNumber;
    private bool _writeQueued;
    private byte[] _writing = new byte[1024];
    private WriteBehind? _writer;
    private long _posted;
    private long _taken;
    private long _finished;
    private string? _finishedError;

    /// <summary>Opens the store backed by <paramref name="path"/>; the file is read now.</summary>
    public PreferenceStore(string path, Logger log)
    {
        _path = path;
        _tempPath = path + ".tmp";
        _log = log;
        _json = new Utf8JsonWriter(_buffer, new JsonWriterOptions { Indented = true });
        _write = new HandedWrite(this);
        Load();
    }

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

    private Dictionary<string, int>? _beforeSandbox;
    private bool _dirtyBeforeSandbox;

    /// <summary>True between <see cref="BeginSandbox"/> and <see cref="EndSandbox"/>.</summary>
    public bool InSandbox => _beforeSandbox is not null;

    /// <summary>
    /// From now on changes are seen by readers but never written to the file, and
    /// <see cref="EndSandbox"/> takes them all back (a replay plays a run on these; the player's
    /// own values come back after it). Nothing happens when already in one.
    /// </summary>
    public void BeginSandbox()
    {
        if (_beforeSandbox is not null)
        {
            return;
        }

        _beforeSandbox = new Dictionary<string, int>(_values, StringComparer.Ordinal);
        _dirtyBeforeSandbox = _dirty;
    }

    /// <summary>Puts back every value as it was at <see cref="BeginSandbox"/>; nothing happens outside one.</summary>
    public void EndSandbox()
    {
        if (_beforeSandbox is not { } before)
        {
            return;
        }

        _values.Clear();
        foreach (var (key, value) in before)
        {
            _values[key] = value;
        }

        _beforeSandbox = null;
        _orderStale = true;
        _dirty = _dirtyBeforeSandbox;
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

    /// <summary>True while a change has not reached the file (not yet written, being written, or the last write failed).</summary>
    public bool IsDirty
    {
        get
        {
            TakeOutcome();
            lock (_handGate)
            {
                return _dirty || _posted > _finished;
            }
        }
    }

    /// <summary>
    /// If anything changed, hands the file's new contents to the writer thread (the end of each
    /// frame). A write that fails is tried again at the next call, and logged once per run of failures.
    /// </summary>
    public void FlushIfDirty()
    {
        TakeOutcome();
        if (!_dirty || _beforeSandbox is not null)
        {
            return;
        }

        var bytes = Contents();
        _dirty = false;
        bool post;
        lock (_handGate)
        {
            if (_handed.Length < bytes.Length)
            {
                _handed = new byte[bytes.Length * 2];
            }

            bytes.CopyTo(_handed);
            _handedLength = bytes.Length;
            _handedNumber = ++_posted;
            post = !_writeQueued;
            _writeQueued = true;
        }

        if (post)
        {
            _writer ??= new WriteBehind("Preferences writer", e => _log.Write(LogLevel.Error, $"Preferences could not be saved to {_path}: {e.Message}"));
            _writer.Post(_write);
        }
    }

    /// <summary>
    /// Reads a small set of values the way the file is read, without a file, so that the
    /// serializer's first use (compiling and caching how a set of values is read, tens of
    /// milliseconds) can be paid on a worker thread at start-up. Safe on any thread.
    /// </summary>
    public static void WarmUpSerializer() => _ = JsonSerializer.Deserialize<Dictionary<string, int>>("{\"a\": 1}"u8);

    /// <summary>Writes the file now, after any write the writer thread is still doing; a failure leaves <see cref="IsDirty"/> true.</summary>
    public void Flush()
    {
        WaitForWrites();
        if (!_dirty || _beforeSandbox is not null)
        {
            return;
        }

        try
        {
            Write(Contents());
            _dirty = false;
            _writeFailedLogged = false;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Kept dirty: the next frame tries again.
            WriteFailed(e.Message);
        }
    }

    /// <summary>Returns once the writes handed to the writer thread so far have finished (written, or failed and made the store dirty again).</summary>
    public void WaitForWrites()
    {
        _writer?.Wait();
        TakeOutcome();
    }

    /// <summary>Writes what is left and ends the writer thread; a later change starts it again.</summary>
    public void Dispose()
    {
        Flush();
        _writer?.Dispose();
        _writer = null;
    }

    // The file as it is to be written, without the keys the game no longer keeps.
    private ReadOnlySpan<byte> Contents()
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

        return Serialize();
    }

    // On the store's thread (Flush) or the writer's (a handed-over write), never both at once.
    private void Write(ReadOnlySpan<byte> bytes)
    {
        try
        {
            AtomicFile.WriteAllBytes(_path, _tempPath, bytes);
        }
        catch (DirectoryNotFoundException)
        {
            Directory.CreateDirectory(System.IO.Path.GetDirectoryName(_path)!);
            AtomicFile.WriteAllBytes(_path, _tempPath, bytes);
        }
    }

    // On the writer thread: takes the newest contents handed over and writes them. Each write holds
    // every value, so only the newest outcome matters.
    private void WriteHanded()
    {
        int length;
        long number;
        lock (_handGate)
        {
            if (_writing.Length < _handedLength)
            {
                _writing = new byte[_handed.Length];
            }

            _handed.AsSpan(0, _handedLength).CopyTo(_writing);
            length = _handedLength;
            number = _handedNumber;
            _writeQueued = false;
        }

        string? error = null;
        try
        {
            Write(_writing.AsSpan(0, length));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            error = e.Message;
        }

        lock (_handGate)
        {
            _finished = number;
            _finishedError = error;
        }
    }

    // Once the newest write handed over has finished: a failure makes the store dirty again.
    private void TakeOutcome()
    {
        string? error;
        lock (_handGate)
        {
            if (_finished != _posted || _finished == _taken)
            {
                return;
            }

            error = _finishedError;
            _taken = _finished;
        }

        if (error is null)
        {
            _writeFailedLogged = false;
        }
        else
        {
            _dirty = true;
            WriteFailed(error);
        }
    }

    private void WriteFailed(string reason)
    {
        // Logged once per failure streak.
        if (!_writeFailedLogged)
        {
            _log.Write(LogLevel.Error, $"Preferences could not be saved to {_path}: {reason}. The old file is kept; retrying.");
            _writeFailedLogged = true;
        }
    }

    /// <summary>The one queued job of the store: it writes whatever was handed over last.</summary>
    private sealed class HandedWrite(PreferenceStore store) : IWriteBehindJob
    {
        public object? Key => null;

        public void Run() => store.WriteHanded();

        public void Replaces(IWriteBehindJob earlier)
        {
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

        // A device or a pipe reports a length of 0 and reads without end (or waits for a writer):
        // only an ordinary file is read, and never more than the cap whatever its length says.
        var kind = FileProbe.Of(_path);
        if (kind != FileKind.Regular)
        {
            KeepAside($"it is {FileProbe.Describe(kind)}, not a file");
            return;
        }

        try
        {
            var bytes = FileProbe.ReadBounded(_path, MaxFileBytes);
            ReadOnlySpan<byte> json = bytes;
            if (json.StartsWith(Utf8Bom))
            {
                json = json[Utf8Bom.Length..];
            }

            ReadValues(json);
        }
        catch (FileTooLargeException)
        {
            KeepAside($"it is more than the {MaxFileBytes} bytes a preference file may be");
        }
        catch (Exception e) when (e is JsonException or IOException or UnauthorizedAccessException)
        {
            KeepAside(e.Message);
        }
    }

    /// <summary>
    /// Takes every whole-number value of the file's object. A value of another kind is dropped and
    /// a whole number beyond 32 bits is clamped, each alone: one bad preference costs that one, not
    /// the sound, the bindings and the rest. Throws <see cref="JsonException"/> when the file is not
    /// a JSON object at all.
    /// </summary>
    private void ReadValues(ReadOnlySpan<byte> json)
    {
        var reader = new Utf8JsonReader(json);
        using var document = JsonDocument.ParseValue(ref reader);
        if (document.RootElement.ValueKind != JsonValueKind.Object)
        {
            throw new JsonException($"The file holds {Describe(document.RootElement.ValueKind)}, not an object of names and whole numbers.");
        }

        List<string>? problems = null;
        foreach (var property in document.RootElement.EnumerateObject())
        {
            var value = property.Value;
            if (value.ValueKind == JsonValueKind.Number && value.TryGetInt32(out int number))
            {
                _values[property.Name] = number;
            }
            else if (value.ValueKind == JsonValueKind.Number && value.TryGetDecimal(out decimal big) && decimal.Truncate(big) == big)
            {
                int clamped = big > 0 ? int.MaxValue : int.MinValue;
                _values[property.Name] = clamped;
                (problems ??= []).Add($"{property.Name} ({value.GetRawText()} is beyond a 32-bit whole number: taken as {clamped})");
            }
            else
            {
                (problems ??= []).Add($"{property.Name} ({Describe(value.ValueKind)}{(value.ValueKind == JsonValueKind.Number ? " with a fraction" : string.Empty)}, not a whole number: dropped)");
            }
        }

        if (problems is not null)
        {
            _log.Write(LogLevel.Warning, $"Preferences file {_path}: {string.Join("; ", problems)}. The other preferences are kept.");
        }
    }

    private static string Describe(JsonValueKind kind) => kind switch
    {
        JsonValueKind.Object => "an object",
        JsonValueKind.Array => "a list",
        JsonValueKind.String => "a text",
        JsonValueKind.Number => "a number",
        JsonValueKind.True or JsonValueKind.False => "true or false",
        JsonValueKind.Null => "null",
        _ => "nothing",
    };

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
