/*
 * Defines the JSON bodies the web API takes and returns, and the source-generated context that
 * serialises them. Reference members of requests are nullable because a missing one arrives as
 * null, which leaves the refusal and its wording to the code that handles it. ServerJson holds the
 * shared rules: web naming, at most 16 levels of nesting, and numbers only as JSON numbers, so "5"
 * in quotes is refused. Types reached from a listed one, such as Location, need no entry, but a
 * new top-level body does.
 */
using System.Text.Json;
using System.Text.Json.Serialization;
using Dropling.Server.Storage;
using Microsoft.AspNetCore.Mvc;

namespace Dropling.Server.Web;

/// <summary>
/// A missing CreateAccount reads as false, so creating an account has to be asked for.
/// </summary>
public sealed record LoginRequest(string? DeviceId, bool CreateAccount, string? Region);
public sealed record LoginResponse(string PlayerId, string SessionTicket, bool NewlyCreated);

public sealed record Location(string? CountryCode);
public sealed record ProfileResponse(string PlayerId, string? DisplayName, IReadOnlyList<Location> Locations);

public sealed record DisplayNameRequest(string? DisplayName);
public sealed record DisplayNameResponse(string DisplayName);

public sealed record DataResponse(IReadOnlyDictionary<string, DataRecord> Data);
/// <summary>
/// The nullable values let a key sent with null be told apart from a key not sent.
/// </summary>
public sealed record DataUpdateRequest(Dictionary<string, string?>? Data, string? Permission, List<string>? KeysToRemove);

/// Value is nullable only so that a post without it is told so rather than stored as 0.
public sealed record StatisticValue(string? Name, long? Value);
public sealed record StatisticsRequest(List<StatisticValue>? Statistics);
public sealed record StatisticsResponse(IReadOnlyList<StatisticValue> Statistics);

public sealed record LeaderboardResponse(IReadOnlyList<LeaderboardEntry> Leaderboard);

public sealed record PushRequest(string? Token, bool SendConfirmation, string? ConfirmationMessage);

/// <summary>
/// The property: target puts the attribute on the generated property, where the serialiser looks; a
/// null Version is then left out of the body.
/// </summary>
public sealed record HealthResponse(string Status,
    [property: JsonIgnore(Condition = JsonIgnoreCondition.WhenWritingNull)] string? Version);

[JsonSourceGenerationOptions(JsonSerializerDefaults.Web, MaxDepth = 16, NumberHandling = JsonNumberHandling.Strict)]
[JsonSerializable(typeof(LoginRequest))]
[JsonSerializable(typeof(LoginResponse))]
[JsonSerializable(typeof(ProfileResponse))]
[JsonSerializable(typeof(DisplayNameRequest))]
[JsonSerializable(typeof(DisplayNameResponse))]
[JsonSerializable(typeof(DataResponse))]
[JsonSerializable(typeof(DataUpdateRequest))]
[JsonSerializable(typeof(StatisticsRequest))]
[JsonSerializable(typeof(StatisticsResponse))]
[JsonSerializable(typeof(LeaderboardResponse))]
[JsonSerializable(typeof(PushRequest))]
[JsonSerializable(typeof(HealthResponse))]
[JsonSerializable(typeof(AccountExport))]
[JsonSerializable(typeof(ProblemDetails))]
[JsonSerializable(typeof(HttpValidationProblemDetails))]
public sealed partial class ServerJson : JsonSerializerContext;
