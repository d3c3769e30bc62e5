using System.Collections.Immutable;
using System.Text.Json;
using Drovane.Platform;

namespace Drovane.FrontEnd.Social;

/// <summary>
/// The game's web addresses: five community pages, the store page and the page of our other games,
/// read once per launch from "links.json" in the read-only data beside the executable. Only
/// absolute https addresses are kept; a missing, empty or refused address leaves its link out
/// (its button is hidden), and each problem is logged once, when the file is read.
/// </summary>
public sealed class GameLinks
{
    public const string FileName = "links.json";

    /// <summary>The keys of the file, in the order the social panel shows them.</summary>
    public static readonly ImmutableArray<string> SocialKeys = ["facebook", "instagram", "youtube", "googlePlus", "twitter"];

    public const string StoreKey = "store";
    public const string MoreGamesKey = "moreGames";

    private readonly Dictionary<string, Uri> _links = new(StringComparer.Ordinal);

    /// <summary>No address at all.</summary>
    public static GameLinks None { get; } = new();

    /// <summary>The address of <paramref name="key"/>, or null when it has none.</summary>
    public Uri? this[string key] => _links.TryGetValue(key, out var uri) ? uri : null;

    public Uri? Store => this[StoreKey];

    public Uri? MoreGames => this[MoreGamesKey];

    /// <summary>The links of <paramref name="runtime"/>: read from its read-only data the first time they are asked for.</summary>
    public static GameLinks Of(Runtime runtime)
    {
        ArgumentNullException.ThrowIfNull(runtime);
        return runtime.GetOrCreate(static r => Load(r.Folders.ReadOnly(FileName)));
    }

    /// <summary>Replaces the links of <paramref name="runtime"/> (a test's own addresses).</summary>
    public static void Use(Runtime runtime, GameLinks links)
    {
        ArgumentNullException.ThrowIfNull(runtime);
        ArgumentNullException.ThrowIfNull(links);
        runtime.Set(links);
    }

    /// <summary>Reads a links file; a missing or unreadable one gives no links.</summary>
    public static GameLinks Load(string path)
    {
        string text;
        try
        {
            text = File.ReadAllText(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"Links: {path} could not be read ({e.Message}); every link is hidden.");
            return new GameLinks();
        }

        return Parse(text, path);
    }

    /// <summary>Reads the text of a links file: one JSON object of key → address.</summary>
    public static GameLinks Parse(string text, string source)
    {
        var links = new GameLinks();
        JsonDocument doc;
        try
        {
            doc = JsonDocument.Parse(text);
        }
        catch (JsonException e)
        {
            Log.Warning($"Links: {source} is not JSON ({e.Message}); every link is hidden.");
            return links;
        }

        using (doc)
        {
            if (doc.RootElement.ValueKind != JsonValueKind.Object)
            {
                Log.Warning($"Links: {source} is not a JSON object; every link is hidden.");
                return links;
            }

            foreach (var entry in doc.RootElement.EnumerateObject())
            {
                if (entry.Value.ValueKind == JsonValueKind.Null || (entry.Value.ValueKind == JsonValueKind.String && entry.Value.GetString()!.Trim().Length == 0))
                {
                    continue;
                }

                if (entry.Value.ValueKind != JsonValueKind.String)
                {
                    Log.Warning($"Links: '{entry.Name}' in {source} is not text; that link is hidden.");
                    continue;
                }

                if (Check(entry.Value.GetString()!.Trim()) is { } uri)
                {
                    links._links[entry.Name] = uri;
                }
                else
                {
                    // The address itself is not repeated: it may be anything.
                    Log.Warning($"Links: '{entry.Name}' in {source} is not an https web address; that link is hidden.");
                }
            }
        }

        return links;
    }

    /// <summary>Makes a set of links from key → address pairs, checked as the file's are.</summary>
    public static GameLinks From(params (string Key, string Address)[] pairs)
    {
        var links = new GameLinks();
        foreach (var (key, address) in pairs)
        {
            if (Check(address) is { } uri)
            {
                links._links[key] = uri;
            }
        }

        return links;
    }

    // Only an absolute https address with a host: no script, file, data or app schemes.
    private static Uri? Check(string address) =>
        Uri.TryCreate(address, UriKind.Absolute, out var uri) && uri.Scheme == Uri.UriSchemeHttps && uri.Host.Length > 0 && string.IsNullOrEmpty(uri.UserInfo)
            ? uri
            : null;
}
