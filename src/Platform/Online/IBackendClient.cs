namespace Dropling.Platform.Online;

/// The game's online backend: accounts, profiles, player data, statistics and leaderboards.
/// Every call returns at once; later exactly one of its two handlers runs on the main thread
/// (through the frame queue), the success handler with the answer or the error handler with an
/// error carrying a report text. Calls that need a login fail through the error handler until
/// a login has succeeded.
public interface IBackendClient
{
    /// The game's title identifier; the game sets it at start when none is configured.
    string? TitleId { get; set; }

    /// Account identifier of the last successful login; empty before.
    string PlayFabId { get; }

    bool IsLoggedIn { get; }

    void LoginWithDeviceId(string deviceId, bool createAccount, string? region,
        Action<LoginResult> onSuccess, Action<BackendError> onError);

    void GetPlayerProfile(string playFabId, Action<PlayerProfile> onSuccess, Action<BackendError> onError);

    /// Answers the name as the service stored it (normalised).
    void UpdateUserTitleDisplayName(string displayName, Action<string> onSuccess, Action<BackendError> onError);

    /// All of the player's visible entries when <paramref name="keys"/> is null or empty.
    void GetUserData(string playFabId, IReadOnlyList<string>? keys,
        Action<Dictionary<string, UserDataRecord>> onSuccess, Action<BackendError> onError);

    /// Writes are sent in the order they are made, so the last one stands.
    void UpdateUserData(IReadOnlyDictionary<string, string> data, UserDataPermission permission,
        Action onSuccess, Action<BackendError> onError);

    /// Answers the values the service now holds (it keeps each statistic's maximum).
    void UpdatePlayerStatistics(IReadOnlyList<StatisticUpdate> statistics,
        Action<IReadOnlyList<StatisticUpdate>> onSuccess, Action<BackendError> onError);

    void GetLeaderboard(string statisticName, int startPosition, int maxResultsCount,
        Action<List<PlayerLeaderboardEntry>> onSuccess, Action<BackendError> onError);

    void GetLeaderboardAroundPlayer(string statisticName, int maxResultsCount,
        Action<List<PlayerLeaderboardEntry>> onSuccess, Action<BackendError> onError);

    void RegisterForPush(string deviceToken, bool sendPushNotificationConfirmation, string? confirmationMessage,
        Action onSuccess, Action<BackendError> onError);
}

public sealed class LoginResult
{
    public string PlayFabId = "";
    public string SessionTicket = "";
    public bool NewlyCreated;
}

public sealed class PlayerLocation
{
    /// Two-letter code such as "TW"; null when the service knows none.
    public string? CountryCode;
}

public sealed class PlayerProfile
{
    public string PlayerId = "";
    public string? DisplayName;
    public List<PlayerLocation> Locations = [];
}

public enum UserDataPermission { Private, Public }

public sealed class UserDataRecord
{
    public string Value = "";
    public UserDataPermission Permission;
    public DateTimeOffset LastUpdated;
}

public readonly record struct StatisticUpdate(string StatisticName, int Value);

public sealed class PlayerLeaderboardEntry
{
    public string PlayFabId = "";
    public string? DisplayName;
    /// 0 for the first place.
    public int Position;
    public int StatValue;
}

public sealed class BackendError
{
    /// HTTP status of the answer, 0 when none arrived (no network, timeout, not logged in).
    public int HttpStatus;
    /// Short machine name of the case, e.g. "InvalidDisplayName", "Timeout", "NotLoggedIn".
    public string Error = "";
    /// The service's explanation, for the log.
    public string ErrorMessage = "";

    /// One line for the log: what failed and why.
    public string GenerateErrorReport() =>
        HttpStatus > 0 ? $"{Error} ({HttpStatus}): {ErrorMessage}" : $"{Error}: {ErrorMessage}";

    public override string ToString() => GenerateErrorReport();
}
