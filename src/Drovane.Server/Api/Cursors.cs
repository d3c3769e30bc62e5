using System.Buffers.Binary;
using System.Security.Cryptography;
using System.Text;
using Drovane.Server.Ranking;

namespace Drovane.Server.Api;

/// <summary>
/// Paging cursors: the position after the last record of a page (score, time, player), bound to
/// its board and signed with a key kept in the database, so a cursor that no server of this
/// database issued is told apart from a real one, and every process reads the others' cursors.
/// </summary>
internal sealed class Cursors
{
    private const int MacLength = 16;
    private readonly byte[] _key;

    public Cursors(byte[] key) => _key = key;

    public string Issue(string boardId, RankKey after)
    {
        var id = Encoding.ASCII.GetBytes(after.PlayerId);
        var data = new byte[16 + id.Length + MacLength];
        BinaryPrimitives.WriteInt64BigEndian(data, after.Score);
        BinaryPrimitives.WriteInt64BigEndian(data.AsSpan(8), after.AchievedAt);
        id.CopyTo(data, 16);
        Sign(boardId, data.AsSpan(0, 16 + id.Length)).CopyTo(data.AsSpan(16 + id.Length));
        return Tokens.Base64Url(data);
    }

    public bool TryRead(string boardId, string text, out RankKey after)
    {
        after = default;
        if (text.Length is 0 or > 128)
        {
            return false;
        }

        byte[] data;
        try
        {
            string b64 = text.Replace('-', '+').Replace('_', '/');
            data = Convert.FromBase64String(b64.PadRight(b64.Length + ((4 - (b64.Length % 4)) % 4), '='));
        }
        catch (FormatException)
        {
            return false;
        }

        if (data.Length < 16 + 1 + MacLength)
        {
            return false;
        }

        var body = data.AsSpan(0, data.Length - MacLength);
        if (!CryptographicOperations.FixedTimeEquals(Sign(boardId, body), data.AsSpan(data.Length - MacLength)))
        {
            return false;
        }

        after = new RankKey(BinaryPrimitives.ReadInt64BigEndian(body), BinaryPrimitives.ReadInt64BigEndian(body[8..]), Encoding.ASCII.GetString(body[16..]));
        return true;
    }

    private byte[] Sign(string boardId, ReadOnlySpan<byte> body)
    {
        var input = new byte[Encoding.UTF8.GetByteCount(boardId) + 1 + body.Length];
        int n = Encoding.UTF8.GetBytes(boardId, input);
        input[n] = 0;
        body.CopyTo(input.AsSpan(n + 1));
        return HMACSHA256.HashData(_key, input)[..MacLength];
    }
}
