using System.Text.Json;
using System.Text.Json.Nodes;
using Drovane.Platform.Storage;

namespace Drovane.Platform.Services;

/// <summary>Fields of the JSON summary written when the process ends (<c>--report FILE</c>).</summary>
public sealed class SessionReport
{
    private readonly SortedDictionary<string, Func<object?>> _fields = new(StringComparer.Ordinal);

    /// <summary>Sets a fixed value.</summary>
    public void Set(string key, object? value) => _fields[key] = () => value;

    /// <summary>Sets a value read when the report is written.</summary>
    public void Provide(string key, Func<object?> read) => _fields[key] = read ?? throw new ArgumentNullException(nameof(read));

    /// <summary>The report as a JSON object (keys sorted).</summary>
    public JsonObject ToJson()
    {
        var obj = new JsonObject();
        foreach (var (key, read) in _fields)
        {
            object? value;
            try
            {
                value = read();
            }
            catch (Exception e)
            {
                value = $"error: {e.Message}";
            }

            obj[key] = JsonSerializer.SerializeToNode(value);
        }

        return obj;
    }

    /// <summary>
    /// Checks, before a session, that <see cref="Write"/> will be able to write <paramref name="path"/>:
    /// the path is valid, is not a folder, and its folder (created if missing) takes a new file.
    /// Returns null when it can, else the reason. Leaves no file behind.
    /// </summary>
    public static string? CannotWrite(string path)
    {
        string full;
        try
        {
            full = Path.GetFullPath(path);
        }
        catch (Exception e) when (e is ArgumentException or NotSupportedException or PathTooLongException)
        {
            return e.Message;
        }

        if (Directory.Exists(full))
        {
            return "it is a folder";
        }

        if (AtomicFile.WillNotReplace(full) is { } taken)
        {
            return taken;
        }

        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(full)!);

            // The write goes through a temporary file beside the report: prove that one can be made.
            using var probe = new FileStream(full + ".tmp", FileMode.Create, FileAccess.Write, FileShare.None, 1, FileOptions.DeleteOnClose);
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException)
        {
            return e.Message;
        }
    }

    /// <summary>Writes the report atomically.</summary>
    public void Write(string path)
    {
        var text = ToJson().ToJsonString(new JsonSerializerOptions { WriteIndented = true });
        var full = Path.GetFullPath(path);
        Directory.CreateDirectory(Path.GetDirectoryName(full)!);
        AtomicFile.WriteAllBytes(full, System.Text.Encoding.UTF8.GetBytes(text + "\n"));
    }
}
