using System.Security.Cryptography;
using System.Text;

namespace Drovane.Replay;

/// <summary>
/// Names the build of the simulation: the game's version, then a hash of it and of the game's and
/// the engine's own assemblies (their module version ids, which the compiler derives from their
/// contents), as "0.9.0-1a2b3c4d5e6f7a8b". A run recorded by one build may play differently in
/// another, so a replay carries it and is played only by its own; the version in front tells a
/// player which game recorded it. The window backend and the executable are not in it: they do
/// not take part in a run.
/// </summary>
public static class BuildId
{
    private static readonly Lazy<string> Value = new(Compute);

    /// <summary>This build's id: the version, a dash and 16 hexadecimal digits.</summary>
    public static string Current => Value.Value;

    private static string Compute()
    {
        var text = new StringBuilder(GameVersion.Build).Append(';');
        foreach (var assembly in new[] { typeof(BuildId).Assembly, typeof(Platform.Runtime).Assembly })
        {
            text.Append(assembly.GetName().Name).Append(':').Append(assembly.ManifestModule.ModuleVersionId.ToString("N")).Append(';');
        }

        return GameVersion.Number + "-" + Convert.ToHexStringLower(SHA256.HashData(Encoding.UTF8.GetBytes(text.ToString())).AsSpan(0, 8));
    }
}
