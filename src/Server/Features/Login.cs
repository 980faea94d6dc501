using Dropling.Server.Storage;
using Dropling.Server.Web;
using Microsoft.AspNetCore.Http.HttpResults;

namespace Dropling.Server.Features;

public static class Login
{
    public const int MaxDeviceIdLength = 128;

    public static void MapLogin(this IEndpointRouteBuilder app)
    {
        // Made once: the factory takes a lock on every logger it hands out.
        var log = app.ServiceProvider.GetRequiredService<ILoggerFactory>().CreateLogger("Dropling.Login");
        app.MapPost("/v1/login", (LoginRequest body, Accounts accounts, CancellationToken ct) => Handle(body, accounts, log, ct))
            .RequireRateLimiting(Limits.LoginPolicy);
    }

    static async Task<Results<JsonAnswer<LoginResponse>, ProblemHttpResult>> Handle(LoginRequest body, Accounts accounts, ILogger log, CancellationToken ct)
    {
        var id = body.DeviceId;
        if (string.IsNullOrWhiteSpace(id) || id.Length > MaxDeviceIdLength)
            return Problems.BadRequest("InvalidDeviceId", $"The device identifier must have 1 to {MaxDeviceIdLength} characters.");
        foreach (char ch in id)
            if (char.IsControl(ch))
                return Problems.BadRequest("InvalidDeviceId", "The device identifier contains a control character.");
        var outcome = await accounts.LoginAsync(id, body.CreateAccount, Country(body.Region), ct);
        if (outcome is null)
            return Problems.NotFound("AccountNotFound", "No account is linked to this device and creating one was not asked for.");
        // The account id is not a secret; the device id and the ticket are never logged.
        ServerLog.LoggedIn(log, outcome.PlayerId, outcome.NewlyCreated);
        return JsonAnswer.Of(new LoginResponse(outcome.PlayerId, outcome.Ticket, outcome.NewlyCreated));
    }

    /// Two letters, as the device reports its region ("tw", "TW"); anything else is not kept.
    internal static string? Country(string? region)
    {
        if (region is null) return null;
        var r = region.Trim();
        // Accept "zh-TW"/"en_US" style tags by their region part.
        int cut = r.LastIndexOfAny(['-', '_']);
        if (cut >= 0) r = r[(cut + 1)..];
        return r.Length == 2 && char.IsAsciiLetter(r[0]) && char.IsAsciiLetter(r[1]) ? r.ToUpperInvariant() : null;
    }
}
