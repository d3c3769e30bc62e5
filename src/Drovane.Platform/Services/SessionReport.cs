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

    /// <summary>Writes the report atomically.</summary>
    public void Write(string path)
    {
        var text = ToJson().ToJsonString(new JsonSerializerOptions { WriteIndented = true });
        var full = Path.GetFullPath(path);
        Directory.CreateDirectory(Path.GetDirectoryName(full)!);
        AtomicFile.WriteAllBytes(full, System.Text.Encoding.UTF8.GetBytes(text + "\n"));
    }
}
