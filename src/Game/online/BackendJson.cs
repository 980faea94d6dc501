/*
 * Defines the JSON bodies BackendClient sends and the answers it reads, with a source-generated
 * context that supplies the type info for its Json and Parse helpers. A type handed to those
 * helpers needs its own JsonSerializable line; types nested in it are picked up through it.
 */
using System.Text.Json;
using System.Text.Json.Serialization;

namespace Dropling.Game.Online;

// The service's wire format (camelCase JSON), kept apart from the game-facing result types.

sealed record LoginBody(string DeviceId, bool CreateAccount, string? Region);
/// <summary>
/// A property missing from the answer arrives as null or false, not as an error, so the login
/// reader checks the id and ticket itself.
/// </summary>
sealed record LoginAnswer(string? PlayerId, string? SessionTicket, bool NewlyCreated);

sealed record LocationAnswer(string? CountryCode);
sealed record ProfileAnswer(string? PlayerId, string? DisplayName, List<LocationAnswer>? Locations);

sealed record DisplayNameBody(string DisplayName);
sealed record DisplayNameAnswer(string? DisplayName);

sealed record DataRecordAnswer(string? Value, string? Permission, DateTimeOffset LastUpdated);
sealed record DataAnswer(Dictionary<string, DataRecordAnswer>? Data);
sealed record DataBody(IReadOnlyDictionary<string, string> Data, string Permission);

/// <summary>
/// Used in both directions. The value is long so that an oversized number still parses and then
/// fails at the client's checked cast.
/// </summary>
sealed record StatisticBody(string Name, long Value);
sealed record StatisticsBody(List<StatisticBody> Statistics);
sealed record StatisticsAnswer(List<StatisticBody>? Statistics);

sealed record EntryAnswer(string? PlayerId, string? DisplayName, long Position, long Value);
sealed record LeaderboardAnswer(List<EntryAnswer>? Leaderboard);

sealed record PushBody(string Token, bool SendConfirmation, string? ConfirmationMessage);

sealed record ProblemAnswer(string? Error, string? Title, string? Detail, int? Status);

[JsonSourceGenerationOptions(JsonSerializerDefaults.Web)]
[JsonSerializable(typeof(LoginBody))]
[JsonSerializable(typeof(LoginAnswer))]
[JsonSerializable(typeof(ProfileAnswer))]
[JsonSerializable(typeof(DisplayNameBody))]
[JsonSerializable(typeof(DisplayNameAnswer))]
[JsonSerializable(typeof(DataAnswer))]
[JsonSerializable(typeof(DataBody))]
[JsonSerializable(typeof(StatisticsBody))]
[JsonSerializable(typeof(StatisticsAnswer))]
[JsonSerializable(typeof(LeaderboardAnswer))]
[JsonSerializable(typeof(PushBody))]
[JsonSerializable(typeof(ProblemAnswer))]
sealed partial class BackendJson : JsonSerializerContext;
