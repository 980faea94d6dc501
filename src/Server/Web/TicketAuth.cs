using System.Globalization;
using System.Reflection;
using System.Security.Claims;
using System.Text.Encodings.Web;
using Dropling.Server.Storage;
using Microsoft.AspNetCore.Authentication;
using Microsoft.Extensions.Options;

namespace Dropling.Server.Web;

/// "Authorization: Bearer &lt;ticket&gt;", checked against the sessions table on every request.
public sealed class TicketAuth(IOptionsMonitor<AuthenticationSchemeOptions> options, TicketAuth.Logs logger, UrlEncoder encoder, Accounts accounts)
    : AuthenticationHandler<AuthenticationSchemeOptions>(options, logger, encoder)
{
    /// The handler is made for every request and asks for its logger each time; the host's
    /// factory takes a lock for that. This one hands out the same logger.
    public sealed class Logs(ILoggerFactory inner) : ILoggerFactory
    {
        static readonly string Category = typeof(TicketAuth).FullName!;
        readonly ILogger _log = inner.CreateLogger(Category);

        public ILogger CreateLogger(string categoryName) => categoryName == Category ? _log : inner.CreateLogger(categoryName);
        public void AddProvider(ILoggerProvider provider) => inner.AddProvider(provider);
        public void Dispose() { } // the host's factory, disposed by the host
    }

    public const string SchemeName = "Ticket";
    const string PidClaim = "pid";
    const string PlayerClaim = "player";

    public static string? ReadTicket(HttpRequest request)
    {
        string? h = request.Headers.Authorization;
        if (h is null || !h.StartsWith("Bearer ", StringComparison.OrdinalIgnoreCase)) return null;
        var t = h[7..].Trim();
        return t.Length is > 0 and <= 64 ? t : null;
    }

    protected override async Task<AuthenticateResult> HandleAuthenticateAsync()
    {
        // Only routes that need a caller look the ticket up: "/health", the login and the tables
        // never touch the sessions table, and answer even when it cannot be read.
        if (Context.GetEndpoint()?.Metadata.GetMetadata<Microsoft.AspNetCore.Authorization.IAuthorizeData>() is null)
            return AuthenticateResult.NoResult();
        var ticket = ReadTicket(Request);
        if (ticket is null) return AuthenticateResult.NoResult();
        var me = await accounts.AuthenticateAsync(ticket, Context.RequestAborted);
        if (me is null) return AuthenticateResult.Fail("unknown or expired ticket");
        var id = new ClaimsIdentity(
            [new Claim(PidClaim, me.Pid.ToString(CultureInfo.InvariantCulture)), new Claim(PlayerClaim, me.PlayerId)], SchemeName);
        return AuthenticateResult.Success(new AuthenticationTicket(new ClaimsPrincipal(id), SchemeName));
    }

    protected override async Task HandleChallengeAsync(AuthenticationProperties properties)
    {
        Response.Headers.WWWAuthenticate = "Bearer";
        bool sent = ReadTicket(Request) is not null;
        await Problems.WriteAsync(Context, StatusCodes.Status401Unauthorized,
            sent ? "InvalidSessionTicket" : "NotAuthenticated",
            sent ? "The session ticket is unknown or has expired; log in again." : "This call needs a session ticket: log in first.");
    }

    internal static Me? FromUser(ClaimsPrincipal user)
    {
        var pid = user.FindFirst(PidClaim)?.Value;
        var player = user.FindFirst(PlayerClaim)?.Value;
        return pid is null || player is null ? null : new Me(long.Parse(pid, CultureInfo.InvariantCulture), player);
    }
}

/// Lets handlers take the caller as a parameter on routes that require a ticket.
public sealed class Caller
{
    public required Me Me { get; init; }

    /// <summary>
    /// Minimal APIs find this method by its name and signature, so keep both.
    /// </summary>
    public static ValueTask<Caller?> BindAsync(HttpContext ctx, ParameterInfo _) =>
        ValueTask.FromResult(TicketAuth.FromUser(ctx.User) is { } me ? new Caller { Me = me } : null);
}
