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

    /// Only the spelling <see cref="Ticket"/> writes is a ticket. Base64 decoders also take the
    /// standard alphabet and ignore the unused low bits of the last character, so one ticket would
    /// otherwise have many spellings, and anything keyed on the text (the rate limiter) could be
    /// walked around.
    public static bool TryReadTicket(string ticket, out long sessionId, out byte[] secret)
    {
        sessionId = 0;
        secret = [];
        if (ticket.Length != 54) return false;
        foreach (char ch in ticket)
            if (!(char.IsAsciiLetterOrDigit(ch) || ch is '-' or '_')) return false;
        Span<char> s = stackalloc char[56];
        for (int i = 0; i < 54; i++) s[i] = ticket[i] switch { '-' => '+', '_' => '/', var c => c };
        s[54] = s[55] = '=';
        Span<byte> b = stackalloc byte[42];
        if (!Convert.TryFromBase64Chars(s, b, out int n) || n != 40) return false;
        // The last character carries 2 bits of the secret and 4 that must be zero.
        if ((Base64UrlValue(ticket[53]) & 0xF) != 0) return false;
        sessionId = System.Buffers.Binary.BinaryPrimitives.ReadInt64BigEndian(b);
        secret = b[8..40].ToArray();
        return sessionId > 0;
    }

    static int Base64UrlValue(char c) => c switch
    {
        >= 'A' and <= 'Z' => c - 'A',
        >= 'a' and <= 'z' => c - 'a' + 26,
        >= '0' and <= '9' => c - '0' + 52,
        '-' => 62,
        _ => 63,
    };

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
