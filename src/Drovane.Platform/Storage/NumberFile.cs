using System.Text.Json;
using System.Text.Json.Nodes;

namespace Drovane.Platform.Storage;

/// <summary>A small JSON file of whole numbers by name (<c>{"name": 123, …}</c>), written atomically.</summary>
public static class NumberFile
{
    /// <summary>
    /// The numbers in <paramref name="path"/> (0 or more each); empty when the file is absent. An
    /// unreadable file logs a warning naming <paramref name="what"/> and reads as empty.
    /// </summary>
    public static Dictionary<string, long> Read(string path, string what)
    {
        var values = new Dictionary<string, long>(StringComparer.Ordinal);
        try
        {
            if (File.Exists(path) && JsonNode.Parse(File.ReadAllText(path)) is JsonObject root)
            {
                foreach (var (name, value) in root)
                {
                    if (value is JsonValue v && v.TryGetValue(out long number) && number >= 0)
                    {
                        values[name] = number;
                    }
                }
            }
        }
        catch (Exception e) when (e is JsonException or IOException or UnauthorizedAccessException or InvalidOperationException)
        {
            Log.Warning($"{what} in {path} could not be read ({e.Message}); starting without them.");
        }

        return values;
    }

    /// <summary>Writes the numbers; false (with a warning naming <paramref name="what"/>) when the file could not be written.</summary>
    public static bool Write(string path, IReadOnlyDictionary<string, long> values, string what)
    {
        var root = new JsonObject();
        foreach (var (name, number) in values)
        {
            root[name] = number;
        }

        try
        {
            AtomicFile.WriteAllBytes(path, System.Text.Encoding.UTF8.GetBytes(root.ToJsonString()));
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"{what} could not be saved to {path}: {e.Message}");
            return false;
        }
    }
}
