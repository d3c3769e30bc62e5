/*
 * Checks that the generated content is deterministic. Fingerprint hashes the catalogue's meshes,
 * textures and sounds in catalogue order; the test takes one hash, empties the caches and expects
 * the rebuilt content to hash the same.
 */
using System.Runtime.InteropServices;
using System.Security.Cryptography;
using Drovane.Content;

namespace Drovane.Tests.Behaviour;

public class ContentDeterminismTests
{
    [Fact]
    public void Content_BuiltTwice_IsTheSameByteForByte()
    {
        var first = Fingerprint();
        var before = ContentCatalogue.Meshes().First().Mesh;
        ContentCaches.ResetAll();
        // A different mesh object shows that the reset really caused a rebuild. Without this check
        // the second hash could just read the cached arrays again and prove nothing.
        Assert.NotSame(before, ContentCatalogue.Meshes().First().Mesh);
        Assert.Equal(first, Fingerprint());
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
}
