using System.Reflection;

namespace Drovane;

/// <summary>
/// The game's version: the repository's one number (Version in Directory.Build.props), with the
/// commit it was built from when the build knew it. The menu, the settings, <c>--version</c>, the
/// session report, the log's first line and the crash reports show it; a replay's build id can
/// take <see cref="Build"/>.
/// </summary>
public static class GameVersion
{
    private static readonly string Informational =
        typeof(GameVersion).Assembly.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion ?? "0.0.0";

    /// <summary>The version number, such as "0.9.0".</summary>
    public static string Number { get; } = NumberOf(Informational);

    /// <summary>The first 12 digits of the commit built from, or null when the build did not know it.</summary>
    public static string? Commit { get; } = CommitOf(Informational);

    /// <summary>The number with the commit ("0.9.0+b6d78be8605d"), or the number alone.</summary>
    public static string Build => Commit is null ? Number : $"{Number}+{Commit}";

    /// <summary>The version as the menu shows it: "v0.9.0".</summary>
    public static string Label => "v" + Number;

    internal static string NumberOf(string informational)
    {
        int plus = informational.IndexOf('+', StringComparison.Ordinal);
        return plus < 0 ? informational : informational[..plus];
    }

    internal static string? CommitOf(string informational)
    {
        int plus = informational.IndexOf('+', StringComparison.Ordinal);
        if (plus < 0 || plus == informational.Length - 1)
        {
            return null;
        }

        string commit = informational[(plus + 1)..];
        return commit.Length > 12 ? commit[..12] : commit;
    }
}
