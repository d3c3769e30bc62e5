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

            obj[key] = ToNode(value);
        }

        return obj;
    }

    /// <summary>
    /// A value as JSON, the way the serializer would write it: numbers, texts, switches, lists,
    /// dictionaries, and any other object (the anonymous ones the fields are made of) as its
    /// public properties. Built by hand rather than by the serializer, which makes code for each
    /// anonymous type at run time and so cannot run in a program compiled ahead of time.
    /// </summary>
    internal static JsonNode? ToNode(object? value)
    {
        switch (value)
        {
            case null:
                return null;
            case JsonNode node:
                return node.DeepClone();
            case string text:
                return JsonValue.Create(text);
            case bool flag:
                return JsonValue.Create(flag);
            case int whole:
                return JsonValue.Create(whole);
            case long big:
                return JsonValue.Create(big);
            case ulong huge:
                return JsonValue.Create(huge);
            case short or byte or sbyte or ushort or uint:
                return JsonValue.Create(Convert.ToInt64(value, System.Globalization.CultureInfo.InvariantCulture));
            case float single:
                return float.IsFinite(single) ? JsonValue.Create(single) : throw new ArgumentException($"{single} is not a JSON number.", nameof(value));
            case double number:
                return double.IsFinite(number) ? JsonValue.Create(number) : throw new ArgumentException($"{number} is not a JSON number.", nameof(value));
            case decimal exact:
                return JsonValue.Create(exact);
            case Enum choice:
                return JsonValue.Create(Convert.ToInt64(choice, System.Globalization.CultureInfo.InvariantCulture));
            case DateTime or DateTimeOffset or TimeSpan or Guid:
                return JsonValue.Create(((IFormattable)value).ToString(value is DateTime or DateTimeOffset ? "O" : null, System.Globalization.CultureInfo.InvariantCulture));
            case System.Collections.IDictionary map:
                var mapped = new JsonObject();
                foreach (System.Collections.DictionaryEntry entry in map)
                {
                    mapped[Convert.ToString(entry.Key, System.Globalization.CultureInfo.InvariantCulture)!] = ToNode(entry.Value);
                }

                return mapped;
            case System.Collections.IEnumerable list:
                var array = new JsonArray();
                foreach (object? item in list)
                {
                    array.Add(ToNode(item));
                }

                return array;
            default:
                var fields = new JsonObject();
                foreach (var property in value.GetType().GetProperties(System.Reflection.BindingFlags.Public | System.Reflection.BindingFlags.Instance))
                {
                    if (property.GetIndexParameters().Length == 0)
                    {
                        fields[property.Name] = ToNode(property.GetValue(value));
                    }
                }

                return fields;
        }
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
