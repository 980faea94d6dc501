using System.Security.Cryptography;
using System.Text;

namespace Dropling.Server.Web;

/// A service hosted inside the game listens on loopback, where every local user's programs reach
/// it too. Started with a key, it answers only requests that carry it: the key is made fresh at
/// each start and handed to the game's own clients in memory, so no other program knows it.
/// Refused requests go no further: they spend no rate-limit allowance and touch no data.
public static class AccessKey
{
    public const string Header = "X-Dropling-Key";

    /// 256 random bits, as URL-safe base64 text (fit for a header as it stands).
    public static string New() =>
        Convert.ToBase64String(RandomNumberGenerator.GetBytes(32)).TrimEnd('=').Replace('+', '-').Replace('/', '_');

    public static IApplicationBuilder UseAccessKey(this IApplicationBuilder app, string? key)
    {
        if (string.IsNullOrEmpty(key)) return app;
        var expected = Encoding.UTF8.GetBytes(key);
        return app.Use((ctx, next) =>
        {
            var sent = ctx.Request.Headers[Header];
            // Compared in constant time, so the answer's timing does not spell the key out.
            if (sent.Count == 1 && CryptographicOperations.FixedTimeEquals(Encoding.UTF8.GetBytes(sent[0] ?? ""), expected))
                return next(ctx);
            return Problems.WriteAsync(ctx, StatusCodes.Status403Forbidden, "ForeignClient",
                "This service answers only the game that started it.");
        });
    }
}
