using System.Security.Cryptography;
using System.Text;

namespace Dropling.Server.Storage;

/// Tickets and device identifiers never reach the database or the logs in the clear: only their
/// SHA-256 digests are stored and compared.
public static class Secrets
{
    /// A ticket is the session's row id followed by 256 random bits; only the bits' digest is stored.
    public static byte[] NewSecret() => RandomNumberGenerator.GetBytes(32);

    public static string Ticket(long sessionId, byte[] secret)
    {
        Span<byte> b = stackalloc byte[40];
        System.Buffers.Binary.BinaryPrimitives.WriteInt64BigEndian(b, sessionId);
        secret.CopyTo(b[8..]);
        return Convert.ToBase64String(b).TrimEnd('=').Replace('+', '-').Replace('/', '_');
    }

    public static bool TryReadTicket(string ticket, out long sessionId, out byte[] secret)
    {
        sessionId = 0;
        secret = [];
        if (ticket.Length != 54) return false;
        var s = ticket.Replace('-', '+').Replace('_', '/') + "==";
        Span<byte> b = stackalloc byte[42];
        if (!Convert.TryFromBase64String(s, b, out int n) || n != 40) return false;
        sessionId = System.Buffers.Binary.BinaryPrimitives.ReadInt64BigEndian(b);
        secret = b[8..40].ToArray();
        return sessionId > 0;
    }

    public static byte[] SecretHash(byte[] secret) => SHA256.HashData(secret);

    public static bool SameHash(byte[] a, byte[] b) => CryptographicOperations.FixedTimeEquals(a, b);

    public static byte[] DeviceHash(string deviceId) => Digest("dropling-device:", deviceId);

    /// Sixteen upper-case hex digits: what players and the game see as the account identifier.
    public static string NewPlayerId() => Convert.ToHexString(RandomNumberGenerator.GetBytes(8));

    static byte[] Digest(string domain, string text)
    {
        int n = Encoding.UTF8.GetByteCount(domain) + Encoding.UTF8.GetByteCount(text);
        var buf = n <= 512 ? stackalloc byte[n] : new byte[n];
        int w = Encoding.UTF8.GetBytes(domain, buf);
        Encoding.UTF8.GetBytes(text, buf[w..]);
        return SHA256.HashData(buf);
    }

}
