/*
 * Serves the HTTP routes under /v1/players, where a signed-in player reads profiles and data and
 * changes only their own account. MapPlayers binds each route to a static handler, which checks
 * the request, calls Accounts or PlayerDataStore, and turns the result into a typed answer or a
 * problem. The handlers share no state; the caller's identity comes from the injected Caller.
 * Reads take an id that Resolve may replace, while changes go straight to caller.Me, so no id in a
 * request can aim them at another player. A store result of false or null becomes a 404.
 */
using Dropling.Server.Storage;
using Dropling.Server.Web;
using Microsoft.AspNetCore.Http.HttpResults;

namespace Dropling.Server.Features;

/// Profiles, names, player data, push tokens, export and deletion.
public static class Players
{
    public static void MapPlayers(this IEndpointRouteBuilder app, ServerOptions options)
    {
        // Authorization is set on the group, so a route added to g inherits it; the handlers use
        // caller.Me without checking it themselves.
        var g = app.MapGroup("/v1/players").RequireAuthorization();
        g.MapGet("/{id}/profile", GetProfile);
        g.MapPut("/me/display-name", SetDisplayName);
        g.MapGet("/{id}/data", GetData);
        // The body limit is attached to this route alone and comes from the server options.
        g.MapPut("/me/data", SetData).WithMetadata(new BodyLimit(options.MaxBodyBytes));
        g.MapPost("/me/push", RegisterPush);
        g.MapGet("/me/export", Export);
        g.MapDelete("/me", Delete);
    }

    /// "me" stands for the caller wherever an id goes.
    static string Resolve(string id, Caller caller) => id == "me" ? caller.Me.PlayerId : id;

    static async Task<Results<JsonAnswer<ProfileResponse>, ProblemHttpResult>> GetProfile(string id, Caller caller, Accounts accounts, CancellationToken ct)
    {
        var p = await accounts.GetProfileAsync(Resolve(id, caller), ct);
        if (p is null) return Problems.NotFound("PlayerNotFound", $"There is no player {id}.");
        // A player without a country gets an empty list of locations, not null.
        return JsonAnswer.Of(new ProfileResponse(p.PlayerId, p.DisplayName,
            p.CountryCode is null ? [] : [new Location(p.CountryCode)]));
    }

    static async Task<Results<Ok<DisplayNameResponse>, ProblemHttpResult>> SetDisplayName(DisplayNameRequest body, Caller caller,
        Accounts accounts, ILoggerFactory logs, CancellationToken ct)
    {
        // From here on the normalised name is used: it is what gets stored and sent back, and it
        // may differ from what the client typed.
        if (!DisplayNames.TryNormalise(body.DisplayName, out var name, out var error))
        {
            ServerLog.NameRefused(logs.CreateLogger("Dropling.Names"), caller.Me.PlayerId, error);
            return Problems.BadRequest("InvalidDisplayName", error);
        }
        if (!await accounts.SetDisplayNameAsync(caller.Me, name, ct)) return Gone();
        return TypedResults.Ok(new DisplayNameResponse(name));
    }

    static async Task<Results<Ok<DataResponse>, ProblemHttpResult>> GetData(string id, string? keys, Caller caller,
        PlayerDataStore data, CancellationToken ct)
    {
        // "a, b,,c" asks for a, b and c. Only a missing or empty parameter gives null; "," gives
        // an empty array instead.
        var wanted = string.IsNullOrEmpty(keys) ? null : keys.Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
        // The store is told both whose data is wanted and who is asking.
        var d = await data.GetAsync(Resolve(id, caller), caller.Me.Pid, wanted, ct);
        if (d is null) return Problems.NotFound("PlayerNotFound", $"There is no player {id}.");
        return TypedResults.Ok(new DataResponse(d));
    }

    static async Task<Results<NoContent, ProblemHttpResult>> SetData(DataUpdateRequest body, Caller caller, PlayerDataStore data, CancellationToken ct)
    {
        bool isPublic;
        switch (body.Permission)
        {
            // Leaving the permission out means private. The match is case-sensitive, so "public"
            // is refused.
            case null or "Private": isPublic = false; break;
            case "Public": isPublic = true; break;
            default: return Problems.BadRequest("InvalidPermission", "The permission must be \"Public\" or \"Private\".");
        }
        // Both lists are capped at the keys a player may hold, before anything is checked one by
        // one: a body of the largest size could otherwise name hundreds of thousands of keys.
        if (body.Data?.Count > PlayerDataStore.MaxKeys || body.KeysToRemove?.Count > PlayerDataStore.MaxKeys)
            return Problems.BadRequest("TooManyDataKeys", $"An update names at most {PlayerDataStore.MaxKeys} keys to write and {PlayerDataStore.MaxKeys} to remove.");
        var write = new Dictionary<string, string>(StringComparer.Ordinal);
        // Ordinal comparison keeps "Score" and "score" apart; a key listed twice counts once.
        var remove = new HashSet<string>(body.KeysToRemove ?? [], StringComparer.Ordinal);
        foreach (var (key, value) in body.Data ?? [])
        {
            if (PlayerDataStore.CheckKey(key) is { } bad) return Problems.BadRequest("InvalidDataKey", bad);
            // A null value asks for the key's removal. Its name has been checked by now, and there
            // is no value to check.
            if (value is null) { remove.Add(key); continue; }
            if (TextCheck.Problem(value) is { } odd) return Problems.BadRequest("InvalidDataValue", $"The value of \"{key}\" {odd}.");
            if (PlayerDataStore.CheckValue(key, value) is { } big) return Problems.BadRequest("DataValueTooLarge", big);
            write[key] = value;
        }
        // Counted again because null values joined the set: two lists each within the cap can
        // together name up to twice as many keys.
        if (remove.Count > PlayerDataStore.MaxKeys)
            return Problems.BadRequest("TooManyDataKeys", $"An update removes at most {PlayerDataStore.MaxKeys} keys.");
        // Names from KeysToRemove have not been checked until now.
        foreach (var key in remove)
            if (PlayerDataStore.CheckKey(key) is { } bad) return Problems.BadRequest("InvalidDataKey", bad);
        if (write.Count + remove.Count == 0) return Problems.BadRequest("NothingToUpdate", "The update names no keys.");
        var r = await data.WriteAsync(caller.Me, write, isPublic, remove, ct);
        // Any result other than the two named is answered as too many keys, so a new
        // WriteDataResult member needs its own arm here.
        return r switch
        {
            WriteDataResult.Ok => TypedResults.NoContent(),
            WriteDataResult.PlayerGone => Gone(),
            _ => Problems.BadRequest("TooManyDataKeys", $"A player keeps at most {PlayerDataStore.MaxKeys} data keys; remove some first."),
        };
    }

    /// The caller's ticket was good when the request came in, but the account was deleted since.
    static ProblemHttpResult Gone() => Problems.NotFound("PlayerNotFound", "The account no longer exists.");

    static async Task<Results<NoContent, ProblemHttpResult>> RegisterPush(PushRequest body, Caller caller, Accounts accounts, CancellationToken ct)
    {
        // The null test comes first, so Length and TextCheck only see a real string.
        if (string.IsNullOrWhiteSpace(body.Token) || body.Token.Length > 4096)
            return Problems.BadRequest("InvalidPushToken", "The push token must have 1 to 4096 characters.");
        if (TextCheck.Problem(body.Token) is { } bad) return Problems.BadRequest("InvalidPushToken", "The push token " + bad + ".");
        if (!await accounts.SetPushTokenAsync(caller.Me, body.Token, ct)) return Gone();
        return TypedResults.NoContent();
    }

    static async Task<Results<Ok<AccountExport>, ProblemHttpResult>> Export(Caller caller, Accounts accounts, CancellationToken ct)
    {
        var e = await accounts.ExportAsync(caller.Me, ct);
        return e is null ? Gone() : TypedResults.Ok(e);
    }

    static async Task<Results<NoContent, ProblemHttpResult>> Delete(Caller caller, Accounts accounts, ILoggerFactory logs, CancellationToken ct)
    {
        if (!await accounts.DeleteAsync(caller.Me, ct)) return Gone();
        // Logged only once the store has confirmed the deletion.
        ServerLog.Deleted(logs.CreateLogger("Dropling.Accounts"), caller.Me.PlayerId);
        return TypedResults.NoContent();
    }
}
