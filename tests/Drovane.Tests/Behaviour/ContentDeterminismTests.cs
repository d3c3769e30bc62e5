using System.Reflection;
using System.Runtime.InteropServices;
using System.Runtime.Loader;
using System.Security.Cryptography;
using Drovane.Content.Cars;

namespace Drovane.Tests.Behaviour;

public class ContentDeterminismTests
{
    // The content is built once per process and never thrown away; a second copy of the game's
    // assemblies in a context of its own has caches of its own, so it builds everything again
    // while the tests beside this one keep theirs.
    [Fact]
    public void Content_BuiltTwice_IsTheSameByteForByte()
    {
        var first = Fingerprint();
        var fresh = new FreshGameContext(Path.GetDirectoryName(typeof(ContentDeterminismTests).Assembly.Location)!);
        try
        {
            var tests = fresh.LoadFromAssemblyPath(typeof(ContentDeterminismTests).Assembly.Location);
            var fingerprint = tests.GetType(typeof(ContentDeterminismTests).FullName!)!.GetMethod(nameof(Fingerprint), BindingFlags.NonPublic | BindingFlags.Static)!;
            var again = (string)fingerprint.Invoke(null, null)!;
            Assert.NotSame(typeof(CarModels).Assembly, fresh.Assemblies.Single(a => a.GetName().Name == typeof(CarModels).Assembly.GetName().Name));
            Assert.Equal(first, again);
        }
        finally
        {
            fresh.Unload();
        }
    }

    private static string Fingerprint()
    {
        using var sha = IncrementalHash.CreateHash(HashAlgorithmName.SHA256);
        foreach (var (_, m) in ContentCatalogue.Meshes())
        {
            sha.AppendData(MemoryMarshal.AsBytes(m.Vertices.AsSpan()));
            sha.AppendData(MemoryMarshal.AsBytes(m.Normals.AsSpan()));
            sha.AppendData(MemoryMarshal.AsBytes(m.Colors.AsSpan()));
            sha.AppendData(MemoryMarshal.AsBytes(m.Indices.AsSpan()));
        }

        foreach (var t in ContentCatalogue.Textures())
        {
            sha.AppendData(MemoryMarshal.AsBytes(t.Pixels.AsSpan()));
        }

        foreach (var s in ContentCatalogue.Sounds())
        {
            sha.AppendData(MemoryMarshal.AsBytes(s.Samples.AsSpan()));
        }

        return Convert.ToHexString(sha.GetHashAndReset());
    }

    /// <summary>The game's and the tests' own assemblies loaded anew; everything else is shared with the default context.</summary>
    private sealed class FreshGameContext(string folder) : AssemblyLoadContext("FreshGameContent", isCollectible: true)
    {
        protected override Assembly? Load(AssemblyName assemblyName) =>
            assemblyName.Name is { } name && name.StartsWith("Drovane", StringComparison.Ordinal) && File.Exists(Path.Combine(folder, name + ".dll"))
                ? LoadFromAssemblyPath(Path.Combine(folder, name + ".dll"))
                : null;
    }
}
