using System.Security.Cryptography;
using System.Text;

namespace Dropling.Server.Storage;

/// Tickets and device identifiers never reach the database or the logs in the clear: only their
/// SHA-256 digests are stored and compared.
public static class Secrets
{
    public static string NewTicket() => Base64Url(RandomNumberGenerator.GetBytes(32));

    public static byte[] TicketHash(string ticket) => Digest("dropling-ticket:", ticket);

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

    static string Base64Url(byte[] b) =>
        Convert.ToBase64String(b).TrimEnd('=').Replace('+', '-').Replace('/', '_');
}
